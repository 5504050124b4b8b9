/*
 * Times the tick of one visible bag window, with and without an inventory change before it. Setup
 * builds everything in memory: the item type table, an icon pack, a stage on a manual clock and an
 * inventory of 40 items. The static Resources, UiPack and Stage values are assigned before the bag
 * is constructed. Both benchmarks then tick that same bag, and only the second one touches the
 * inventory.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// <see cref="BagScreen.Tick"/> of a shown bag of 40 items (blades, bows and stacks of draughts,
/// with icons and a picked item whose tooltip is shown): "Unchanged" is a frame with the same
/// inventory version and wallet (should allocate nothing); "AfterVersionChange" updates one
/// draught's count first, so the whole window redraws.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BagScreenTickBench
{
    private readonly uint[] _types = [420009, 500009, 1000000, 1001000];
    private Inventory _inventory = null!;
    private BagScreen _bag = null!;
    /// <summary>
    /// Starts at the durability Setup gives the item with Uid 102, so the first update already
    /// changes it.
    /// </summary>
    private ushort _count = 2;

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Resources.Current = new MemoryResourceStore()
            .AddText("itemtype", string.Join("\n", _types.Select(Row)))
            .AddText("itemdesc", "420009\tDuskblade\tA plain blade tempered in the smithies of Greyhollow at nightfall.");
        var wdf = new WdfWriter();
        var index = new StringBuilder();
        foreach (var t in _types)
        {
            // Each index row pairs an id with a picture name: 420009 gives "420009 i420009", and
            // its picture is added as dm/icon/i420009.png.
            index.Append(t).Append(" i").Append(t).Append('\n');
            wdf.Add("dm/icon/i" + t + ".png", PictureWriter.Png(8, 8, new byte[8 * 8 * 4]));
        }

        wdf.Add(UiPack.IconIndexPath, Encoding.ASCII.GetBytes(index.ToString()));
        wdf.Add(ItemTooltip.AddsPath, Encoding.ASCII.GetBytes("420009 1 0 6 4 0 0 0 0 0\n"));
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));

        var stage = new Stage(new ManualTime());
        Stage.Current = stage;
        stage.Screen.Resize(1920, 1080);
        var canvas = UiKit.CreateCanvas("UI", new Camera("Camera", stage), 10);
        _inventory = new Inventory();
        for (uint i = 0; i < 40; i++)
        {
            // The four types repeat in order, ten items each; i = 2 gives Uid 102 of type 1000000.
            var type = _types[i % 4];
            _inventory.Set(new ItemInfoPacket { Uid = 100 + i, ItemType = type, Durability = 2, MaxDurability = type >= 1000000 ? (ushort)10 : (ushort)3000, Plus = (byte)(i % 3), Action = ItemInfoPacket.AddItem });
        }

        _bag = new BagScreen(UiKit.Stretch("Hud", canvas), _inventory, (_, _, _) => { })
        {
            Wallet = () => (125_000, 3_200, 40),
        };
        _bag.Visible = true;
        _bag.PickBag(0);
        // Ticking once here keeps the first drawing of the window out of the measurements.
        _bag.Tick();
        stage.Step(0.016);
    }

    [Benchmark]
    public void Unchanged() => _bag.Tick();

    [Benchmark]
    public void AfterVersionChange()
    {
        // Alternates 3, 2, 3, so each call stores a count that differs from the last and never
        // repeats the current one.
        _count = (ushort)(_count == 2 ? 3 : 2);
        _inventory.Set(new ItemInfoPacket { Uid = 102, ItemType = 1000000, Durability = _count, MaxDurability = 10, Action = ItemInfoPacket.Update });
        _bag.Tick();
    }

    /// <summary>
    /// Columns are positional, so their order and number must stay as they are; types differ only
    /// in id and name.
    /// </summary>
    private static string Row(uint id) =>
        string.Join("\t", id, "Item" + id, 0, 1, 300, 10, 20, 0, 0, 0, 3000, 0, 0, 0, 0, 0, "Kind", 0, 0, 0, 0, 0, 0, 1, 0);
}
