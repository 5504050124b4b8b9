/*
 * Times how long a list takes to absorb many distinct entries, for six kinds of list chosen by a
 * parameter. Setup prepares the input once per parameter set. Before each iteration Fresh builds a
 * new, empty list and stores in _fill a closure that feeds it; Fill then runs only that closure.
 * The feeding therefore never starts from a list filled by an earlier iteration. Both methods swap
 * the static log sink for a recording one and put the old one back afterwards.
 */
using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// Lists that server frames fill, headless: the time to feed <see cref="Entries"/> distinct
/// entries into a fresh list (whispers from as many names, captured system lines, inventory items,
/// booth goods, clan allies, item states). Each list is bounded, so the cost should grow with the
/// entries fed, not with their square.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ListFillBench
{
    private Stage _stage = null!;
    private Node _hud = null!;
    private ItemInfoPacket[] _items = [];
    private VendorItemPacket[] _goods = [];
    private byte[][] _allies = [];
    private TalkMessage[] _lines = [];
    private PurifyPacket.Entry[] _states = [];

    [Params(10_000, 100_000)]
    public int Entries { get; set; }

    /// <summary>
    /// These names are matched by the switch in Fresh. A new one needs its own arm there, since any
    /// unknown name falls through to the item states.
    /// </summary>
    [Params("whispers", "info lines", "inventory", "booth goods", "clan allies", "item states")]
    public string List { get; set; } = "whispers";

    /// <summary>
    /// Does nothing until Fresh replaces it, and is replaced again before every iteration.
    /// </summary>
    private Action _fill = () => { };

    [GlobalSetup]
    public void Setup()
    {
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        var camera = Camera.CreateApplicationCamera(_stage);
        _hud = UiKit.Stretch("Hud", UiKit.CreateCanvas("Ui", camera, 10));
        // Packets are built and parsed here, so the inventory case times Set alone. Ids start at
        // 10,000 and rise by one, which keeps every item distinct.
        _items = [.. Enumerable.Range(0, Entries).Select(i => ItemInfoPacket.Parse(PacketWriter.Build(Msg.ItemInfo, w => w.U32(10_000u + (uint)i).U32(410301).U16(100).U16(100).U8(1).U8(0).U8(0).Zeros(29))))];
        _goods = [.. Enumerable.Range(0, Entries).Select(i => VendorItemPacket.Parse(PacketWriter.Build(Msg.VendorItem, w => w.U32(40_000u + (uint)i).U32(7777).U32(100).U32(410301).U16(40).U16(50).U16(1).Zeros(26))))];
        // Kept as raw frames, unlike the other packets, because ClanWindow.OnPacket takes the
        // bytes; reading them is part of the measured time.
        _allies = [.. Enumerable.Range(0, Entries).Select(i => PacketWriter.Build(Msg.Clan, w => ClanPacket.WriteString(w, ClanPacket.AllyAdded, "Clan" + i, 5_000u + (uint)i)))];
        _lines = [.. Enumerable.Range(0, Entries).Select(i => new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Event " + i + " opens at the gate" })];
        // Each packet carries a single state, so the first parsed entry is taken.
        _states = [.. Enumerable.Range(0, Entries).Select(i => PurifyPacket.Parse(PacketWriter.Build(Msg.ItemState, w => w.U32(1).U32(10_000u + (uint)i).U8(8).Zeros(3).U32(800001).Zeros(16)))[0])];
    }

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default calls the benchmark once per iteration,
    /// so one Fresh serves exactly one Fill.
    /// </summary>
    [IterationSetup]
    public void Fresh()
    {
        var log = Log.Sink;
        Log.Sink = new RecordingLogSink();
        try
        {
            _fill = List switch
            {
                "whispers" => Whispers(),
                "info lines" => InfoLines(),
                "inventory" => InventoryItems(),
                "booth goods" => BoothGoods(),
                "clan allies" => ClanAllies(),
                _ => ItemStates(),
            };
        }
        finally
        {
            // Restored in a finally block, so an exception while building the list cannot leave
            // the recording sink installed.
            Log.Sink = log;
        }
    }

    [Benchmark]
    public void Fill()
    {
        var log = Log.Sink;
        // A new sink for each fill, so messages logged while feeding go to memory and do not pile
        // up across iterations.
        Log.Sink = new RecordingLogSink();
        try
        {
            _fill();
        }
        finally
        {
            Log.Sink = log;
        }
    }

    /// <summary>
    /// Builds the window outside the measured part and returns only the feeding loop, as the other
    /// five factories do. The delegates are stubs that return null or zero or do nothing.
    /// </summary>
    private Action Whispers()
    {
        var w = new WhisperWindow(_hud, _ => null, _ => null, () => 0, (_, _) => { }, (_, _) => { }, _ => null);
        return () =>
        {
            for (var i = 0; i < Entries; i++)
            {
                // The name is concatenated inside the loop, so its allocation counts towards this
                // case; the index makes every caller a new one.
                w.Received("Caller" + i, "hello", 0);
            }
        };
    }

    private Action InfoLines()
    {
        var panel = new InfoPanel(_hud, _ => { });
        // Opened before the closure is returned, so the feeding starts with the panel already open
        // and opening it is not timed.
        panel.Open("Events", ["/events"], null, null, "Waiting...");
        return () =>
        {
            foreach (var line in _lines)
            {
                panel.Take(line);
            }
        };
    }

    private Action InventoryItems()
    {
        var inventory = new Inventory();
        return () =>
        {
            foreach (var item in _items)
            {
                inventory.Set(item);
            }
        };
    }

    private Action BoothGoods()
    {
        var booth = new BoothScreen(_hud, new Inventory(), () => null, (_, _, _) => { }, () => { }, _ => { }, _ => { }, (_, _) => { });
        // The id matches the 7777 written into every packet in _goods; change both together, so
        // that the goods belong to the booth being browsed.
        booth.Browse(7777, "Ansel");
        return () =>
        {
            foreach (var good in _goods)
            {
                booth.AddGood(good);
            }
        };
    }

    private Action ClanAllies()
    {
        var clan = new ClanWindow(_hud, () => null, (_, _) => { }, _ => { }, new Game.World());
        return () =>
        {
            foreach (var frame in _allies)
            {
                clan.OnPacket(frame);
            }
        };
    }

    private Action ItemStates()
    {
        var state = new ArtifactState();
        return () =>
        {
            foreach (var e in _states)
            {
                // Every entry has its own id, from 10,000 upwards, so no call repeats an item
                // already applied.
                state.Apply(e);
            }
        };
    }
}
