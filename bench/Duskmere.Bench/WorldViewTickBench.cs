using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.DemoData.Maps;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// The world view's frame, headless (no drawing), on the demo map and model pack with 60 monsters
/// (MireRat models) around the hero.
/// "Walking": one engine step and one view tick a frame while the hero steps back and forth over a
/// ground-piece border every 18 frames (0.3 s steps at 60 frames a second), after every piece in
/// view has been decoded; the steady state. "FirstFrameOfAMap": the frame that meets a fresh map and
/// decodes its first 24 pieces, measured apart.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WorldViewTickBench
{
    private const uint HeroId = 1000001;
    private byte[] _pack = null!;
    private Stage _stage = null!;
    private Game.World _world = null!;
    private WorldView _view = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _pack = MapBuilder.Build();
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build())));
        Build();
        Warm();
    }

    [Benchmark]
    public int Walking()
    {
        // (32, 32) and (31, 32) lie in pieces on either side of a border; the view's edges stay put.
        if (++_frame % 18 == 0)
        {
            _world.HeroX = _world.HeroX == 32 ? 31 : 32;
        }

        _stage.Step(1 / 60.0);
        _view.Tick();
        return _view.LastLayered;
    }

    [IterationSetup(Target = nameof(FirstFrameOfAMap))]
    public void FreshMap()
    {
        Build();
    }

    [Benchmark]
    public bool FirstFrameOfAMap()
    {
        _stage.Step(1 / 60.0);
        _view.Tick();
        return _view.MapReady;
    }

    private void Build()
    {
        MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(_pack))));
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        var camera = Camera.CreateApplicationCamera(_stage);
        var worldCanvas = UiKit.CreateCanvas("WorldCanvas", camera, 100);
        var overlay = UiKit.CreateCanvas("WorldOverlay", camera, 12);
        _world = new Game.World();
        _world.Reset(HeroId);
        _world.PlaceHero(1002, 32, 32);
        for (var i = 0; i < 60; i++)
        {
            var id = 400001u + (uint)i;
            _world.Entities[id] = new Entity
            {
                Id = id,
                Kind = EntityKind.Monster,
                Name = "MireRat",
                X = 22 + (i % 10 * 2),
                Y = 24 + (i / 10 * 3),
                Life = 100,
                MaxLife = 100,
                Mesh = 101,
            };
        }

        _world.Version++;
        _view = new WorldView(worldCanvas, overlay, camera, _world) { Visible = true };
    }

    private void Warm()
    {
        for (var i = 0; i < 240; i++)
        {
            Walking();
        }

        if (!_view.MapReady)
        {
            throw new InvalidOperationException("the demo map did not become ready");
        }

        if (_view.Models.Count != 60)
        {
            throw new InvalidOperationException("the view holds " + _view.Models.Count + " character models, not 60");
        }
    }
}
