using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// The world map's tick on the demo map with its minimap and seven places (one city), shown: with
/// 200 living players in view every one of them steps a cell each frame, so every dot moves; after
/// the first tick the dots come from the pool, so a frame should allocate nothing. "NoPlayers" is
/// the same tick with only the hero and the places.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WorldMapTickBench
{
    private readonly World _crowd = new();
    private readonly World _alone = new();
    private Stage _stage = null!;
    private WorldMapWindow _withPlayers = null!;
    private WorldMapWindow _withoutPlayers = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryResourceStore();
        store.AddText(WorldMapWindow.Resource, string.Concat(Enumerable.Range(1, 7).Select(i => "[p]\nmapid=1002\nposx=" + (8 * i) + "\nposy=" + (7 * i) + "\ntitle=Place " + i + "\n")));
        Resources.Current = store;
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        Stage.Current = _stage;
        var camera = new Camera("Camera", _stage);
        var safe = UiKit.SafeArea(UiKit.CreateCanvas("UI", camera, 10));

        // Apart, so neither window's panel puts the other behind it.
        var hudA = UiKit.Stretch("HudA", safe);
        var hudB = UiKit.Stretch("HudB", safe);
        var wdf = new WdfArchive(new MemoryStream(MapBuilder.Build()));
        var map = new GameMapData(wdf, DemoIds.MapName, wdf.Read(MapPackWriter.GridPath(DemoIds.MapName))!);

        _crowd.PlaceHero(1002, 32, 32);
        _alone.PlaceHero(1002, 32, 32);
        for (uint i = 0; i < 200; i++)
        {
            _crowd.Entities[2000000 + i] = new Entity { Id = 2000000 + i, Kind = EntityKind.Player, X = 4 + (int)(i % 50), Y = 10 + (int)(i / 50) };
        }

        _withPlayers = new WorldMapWindow(hudA, () => _crowd, () => map, _ => { }, _ => { }, (_, _) => { }) { Visible = true };
        _withoutPlayers = new WorldMapWindow(hudB, () => _alone, () => map, _ => { }, _ => { }, (_, _) => { }) { Visible = true };
        _withPlayers.Tick();
        _withoutPlayers.Tick();
    }

    [Benchmark]
    public void Players200()
    {
        var d = (_step++ & 1) == 0 ? 1 : -1;
        foreach (var e in _crowd.Entities.Values)
        {
            e.Y += d;
        }

        _withPlayers.Tick();
    }

    [Benchmark(Baseline = true)]
    public void NoPlayers() => _withoutPlayers.Tick();
}
