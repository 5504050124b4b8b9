using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// The world view's effect and aura passes, headless, over the demo model pack: 40 endless effects
/// (particle motes, a piece with particles, a shape-only ribbon, bubbles) on ten dashing rats, and 20
/// auras (ten entities with the poison and the might bits). "Effects": one
/// <see cref="WorldView.TickEffects"/>; "Auras": one aura pass; "StepOnly": the stage's own step both include. Allocation should be 0 in this steady state.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WorldEffectsBench
{
    private const uint HeroId = 1000001;
    private Stage _stage = null!;
    private WorldView _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build())));
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        var camera = Camera.CreateApplicationCamera(_stage);
        var worldCanvas = UiKit.CreateCanvas("WorldCanvas", camera, 100);
        var overlay = UiKit.CreateCanvas("WorldOverlay", camera, 12);
        var world = new Game.World();
        world.Reset(HeroId);
        world.PlaceHero(0, 40, 40);
        for (var i = 0; i < 10; i++)
        {
            var id = 400001u + (uint)i;
            world.Entities[id] = new Entity
            {
                Id = id, Kind = EntityKind.Monster, Mesh = 101, Name = "MireRat", X = 36 + i, Y = 44, Life = 50, MaxLife = 80,
                Status = (1UL << WorldFx.PoisonBit) | (1UL << WorldFx.MightBit),
            };
        }

        world.Version++;
        _view = new WorldView(worldCanvas, overlay, camera, world) { Visible = true, DashTime = 1e6f };

        // Effects that last as long as a dash stay endless: each of the ten rats dashes for good
        // and carries four of them (once the dash's own flash has ended).
        Run(30);
        foreach (var e in world.Entities.Values)
        {
            e.X++;
            _view.StartDash(e.Id, e.X, e.Y);
        }

        Run(120);
        string[] names = ["dm-sparkle", "dm-might", "dm-streak", "dm-poison"];
        var ids = world.Entities.Keys.ToList();
        for (var i = 0; i < WorldView.MaxEffects; i++)
        {
            _view.PlayEffect(names[i % names.Length], ids[i % ids.Count], 0, 1, false, 0, whileDashing: true);
        }

        Run(120);

        Console.WriteLine("// WorldEffectsBench: " + _view.Effects.Count + " effects, " + _view.Auras.Count + " auras");
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _stage.Step(1 / 60.0);
            _view.Tick();
        }
    }

    [Benchmark(Baseline = true)]
    public void StepOnly() => _stage.Step(1 / 60.0);

    [Benchmark]
    public void Effects()
    {
        _stage.Step(1 / 60.0);
        _view.TickEffects();
    }

    [Benchmark]
    public void Auras()
    {
        _stage.Step(1 / 60.0);
        _view.TickAuras();
    }
}
