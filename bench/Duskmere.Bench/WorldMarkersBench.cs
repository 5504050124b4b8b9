using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// Name markers with 200 entities around the hero (monsters, players of whom a tenth blink with
/// the crime colour and a tenth lead a team on a kill streak, NPCs, flag poles and gates), headless.
/// "SteadyFrame": one engine step and one view tick while the world's version stays put (marker
/// placement, crime blink, leader marks and kill badges). "Sync": a synchronisation over the 200
/// markers after a version change that altered nothing they show. "FirstSync": the synchronisation
/// of a fresh view, which makes all 200 markers.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WorldMarkersBench
{
    private const uint HeroId = 1000001;
    private Stage _stage = null!;
    private Game.World _world = null!;
    private WorldView _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
        Build();
        for (var i = 0; i < 120; i++)
        {
            SteadyFrame();
        }
    }

    [Benchmark]
    public int SteadyFrame()
    {
        _stage.Step(1 / 60.0);
        _view.Tick();
        return _view.Markers.Count;
    }

    [Benchmark]
    public int Sync()
    {
        _world.Version++;
        _view.SyncMarkers();
        return _view.Markers.Count;
    }

    [IterationSetup(Target = nameof(FirstSync))]
    public void FreshView() => Build();

    [Benchmark]
    public int FirstSync()
    {
        _view.SyncMarkers();
        return _view.MarkersMade;
    }

    private void Build()
    {
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        var camera = Camera.CreateApplicationCamera(_stage);
        var worldCanvas = UiKit.CreateCanvas("WorldCanvas", camera, 100);
        var overlay = UiKit.CreateCanvas("WorldOverlay", camera, 12);
        _world = new Game.World();
        _world.Reset(HeroId);
        _world.PlaceHero(0, 40, 40);
        _world.HeroLevel = 50;
        _world.HeroStatus = 1 | WorldView.TeamLeaderFlag;
        _world.GuildNames[9] = "Wolves";
        for (var i = 0; i < 200; i++)
        {
            var id = 400001u + (uint)i;
            var e = new Entity { Id = id, X = 30 + (i % 20), Y = 30 + (i / 20 * 2), Level = (ushort)(40 + (i % 20)), Life = 50, MaxLife = 100 };
            switch (i % 10)
            {
                case < 5:
                    e.Kind = EntityKind.Monster;
                    e.Name = "MireRat";
                    break;
                case < 8:
                    e.Kind = EntityKind.Player;
                    e.Name = "Rider" + i;
                    e.GuildId = 9;
                    e.GuildRank = 100;
                    e.Status = (i % 10) switch
                    {
                        5 => 1UL | (1UL << 14),
                        6 => WorldView.TeamLeaderFlag | UpdatePacket.Superman,
                        _ => 0UL,
                    };
                    e.Ko = 12;
                    break;
                case 8:
                    e.Kind = EntityKind.Npc;
                    e.Name = "Keeper";
                    break;
                default:
                    e.Kind = EntityKind.Npc;
                    e.Name = "Pole";
                    e.Sob = true;
                    e.SobFlag = (ushort)(i % 20 == 9 ? 10 : 21);
                    e.Life = 6_500_000;
                    e.MaxLife = 7_000_000;
                    break;
            }

            _world.Entities[id] = e;
        }

        _world.Version++;
        _view = new WorldView(worldCanvas, overlay, camera, _world) { Visible = true, AlwaysShowNames = true };
        _view.SetHeroName("Wayfarer");
        _stage.Step(1 / 60.0);
    }
}
