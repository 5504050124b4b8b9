using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// The minimap's tick with 40 entities around a walking hero on a 100 x 100 map with a 512 x 256
/// picture, at close zoom: after the first tick the dots come from the pool, so a frame should
/// allocate nothing. Every entity steps one cell each frame, so every dot moves; in "Walking" the
/// hero steps too, which rewrites the coordinates line (its one string a frame).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MinimapTickBench
{
    private readonly World _world = new();
    private Stage _stage = null!;
    private Minimap _minimap = null!;
    private GameMapData _map = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        Resources.Current = new MemoryResourceStore();
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        Stage.Current = _stage;
        var camera = new Camera("Camera", _stage);
        var canvas = UiKit.CreateCanvas("UI", camera, 10);
        var hud = UiKit.Stretch("Hud", UiKit.SafeArea(canvas));
        _minimap = new Minimap(hud, () => { });

        var pack = new MapPackWriter()
            .Map(1002, "bench", new MapGridWriter(100, 100, 13, 13))
            .Minimap("bench", MapPictureWriter.Jpeg(512, 256, (x, y) => ((byte)x, (byte)y, 60)))
            .Build();
        var wdf = new WdfArchive(new MemoryStream(pack));
        _map = new GameMapData(wdf, "bench", wdf.Read(MapPackWriter.GridPath("bench"))!);

        _world.PlaceHero(1002, 50, 50);
        for (uint i = 0; i < 40; i++)
        {
            var kind = (i % 4) switch { 0 => EntityKind.Player, 1 => EntityKind.Boss, 2 => EntityKind.Npc, _ => EntityKind.Monster };
            _world.Entities[400001 + i] = new Entity { Id = 400001 + i, Kind = kind, X = 44 + (int)(i % 12), Y = 44 + (int)(i / 12) };
        }

        Tick();
    }

    [Benchmark]
    public void Walking()
    {
        _world.HeroX += (_step & 1) == 0 ? 1 : -1;
        Tick();
    }

    [Benchmark]
    public void Tick()
    {
        var d = (_step++ & 1) == 0 ? 1 : -1;
        foreach (var e in _world.Entities.Values)
        {
            e.Y += d;
        }

        _minimap.Tick(_world, _map);
    }
}
