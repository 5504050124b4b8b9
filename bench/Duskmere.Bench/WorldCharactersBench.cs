using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// The world view's character pass, headless, over the demo model pack: the hero and 199 entities
/// around it (demo bodies in gear, half of them running in step, and MireRats, some swinging).
/// "Pass": one <see cref="WorldView.TickCharacters"/> (set-up, motion choice, placement and every
/// model's own tick) and the layering that empties its list. "ModelTicks": only the models' own
/// ticks, the floor the pass is compared with. Allocation per pass should be 0 in this steady state.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WorldCharactersBench
{
    private const uint HeroId = 1000001;
    private readonly List<CharacterModel> _models = [];
    private Stage _stage = null!;
    private Game.World _world = null!;
    private WorldView _view = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build())));
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        var camera = Camera.CreateApplicationCamera(_stage);
        var worldCanvas = UiKit.CreateCanvas("WorldCanvas", camera, 100);
        var overlay = UiKit.CreateCanvas("WorldOverlay", camera, 12);
        _world = new Game.World();
        _world.Reset(HeroId);
        _world.PlaceHero(0, 40, 40);
        _world.HeroLookface = 4;
        _world.HeroEquipment[3] = DemoIds.Armor;
        _world.HeroEquipment[4] = DemoIds.Sword;
        for (var i = 0; i < 199; i++)
        {
            var id = 2000001u + (uint)i;
            var e = new Entity { Id = id, X = 30 + (i % 20), Y = 30 + (i / 20 * 2), Life = 50, MaxLife = 100, StepSeconds = 0.3f };
            if (i % 2 == 0)
            {
                e.Kind = EntityKind.Player;
                e.Lookface = (uint)(1 + (i / 2 % 4));
                e.Armor = DemoIds.Armor;
                e.Helmet = DemoIds.Helmet;
                e.WeaponR = DemoIds.Sword;
                e.Hair = 310;
                e.Running = i % 4 == 0;
            }
            else
            {
                e.Id = 400001u + (uint)i;
                e.Kind = EntityKind.Monster;
                e.Mesh = 101;
            }

            _world.Entities[e.Id] = e;
        }

        _world.Version++;
        _view = new WorldView(worldCanvas, overlay, camera, _world) { Visible = true };
        for (var i = 0; i < 120; i++)
        {
            _stage.Step(1 / 60.0);
            _view.Tick();
        }

        _models.AddRange(_view.Models.Values);
        _models.Add(_view.HeroModel!);
        Console.WriteLine("// WorldCharactersBench: " + _models.Count + " models");
    }

    [Benchmark]
    public void Pass()
    {
        _stage.Step(1 / 60.0);
        if (++_frame % 60 == 0)
        {
            foreach (var e in _world.Entities.Values)
            {
                if (e.Kind == EntityKind.Monster && e.Id % 4 == 0)
                {
                    _view.EntityAttack(e.Id, null);
                }
            }
        }

        _view.TickCharacters();
        _view.ApplyLayers();
    }

    [Benchmark(Baseline = true)]
    public void ModelTicks()
    {
        _stage.Step(1 / 60.0);
        foreach (var m in _models)
        {
            m.Tick(1 / 60f);
        }
    }
}
