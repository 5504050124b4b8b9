using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// A crowded view, headless: <see cref="Count"/> monsters, players and NPCs around the hero. One
/// frame after a respawn: a monster is described again a cell further on (the world's version
/// moves), then one engine step and one view tick, which synchronises and reorders every marker.
/// The cost should grow with the count, not with its square.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CrowdRespawnBench
{
    private const uint HeroId = 1000001;
    private Stage _stage = null!;
    private Game.World _world = null!;
    private WorldView _view = null!;
    private SpawnEntity _again = null!;
    private SpawnEntity _back = null!;
    private bool _flip;

    [Params(500, 1000, 2000, 4000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        var camera = Camera.CreateApplicationCamera(_stage);
        var worldCanvas = UiKit.CreateCanvas("WorldCanvas", camera, 100);
        var overlay = UiKit.CreateCanvas("WorldOverlay", camera, 12);
        _world = new Game.World();
        _world.Reset(HeroId);
        _world.PlaceHero(0, 100, 100);
        _world.HeroLevel = 50;
        for (var i = 0; i < Count; i++)
        {
            var x = (ushort)(70 + (i % 60));
            var y = (ushort)(70 + (i / 60 % 60));
            var name = "Crowd" + i;
            switch (i % 4)
            {
                case 3:
                    _world.Spawn(new SpawnNpc(1_000 + (uint)i, x, y, 1010, 2, name));
                    break;
                case 2:
                    _world.Spawn(new SpawnEntity { Id = 1_100_000 + (uint)i, Name = name, X = x, Y = y, Level = 40, Life = 100, Lookface = 1003 });
                    break;
                default:
                    _world.Spawn(new SpawnEntity { Id = 400_001 + (uint)i, Name = "MireRat", X = x, Y = y, Level = 40, Life = 100, Lookface = 101 });
                    break;
            }
        }

        _again = new SpawnEntity { Id = 400_001, Name = "MireRat", X = 71, Y = 70, Level = 40, Life = 100, Lookface = 101 };
        _back = new SpawnEntity { Id = 400_001, Name = "MireRat", X = 70, Y = 70, Level = 40, Life = 100, Lookface = 101 };
        _view = new WorldView(worldCanvas, overlay, camera, _world) { Visible = true, AlwaysShowNames = true };
        _view.SetHeroName("Wayfarer");
        for (var i = 0; i < 30; i++)
        {
            FrameAfterRespawn();
        }
    }

    [Benchmark]
    public int FrameAfterRespawn()
    {
        _flip = !_flip;
        _world.Spawn(_flip ? _again : _back);
        _stage.Step(1 / 60.0);
        _view.Tick();
        return _view.Markers.Count;
    }
}
