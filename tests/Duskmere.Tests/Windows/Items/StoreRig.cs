/*
 * Sets up a UI stage over a small fixed item table for window tests and keeps lists of what was
 * sent, said and asked for the test to check. The constructor swaps shared state: the current
 * culture, the catalog tables, the trade-in worths and the UI pack. Dispose puts the culture and
 * pack back, so a test must dispose the rig before another one is built. Input and output go
 * through child paths such as "A/B", which Node resolves for Tap, Label and Tappable.
 */
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>
/// The toolkit's test stage with fixture tables (items, the race store's goods, the trade-in
/// worths), an optional UI pack, recording send, status and prompt delegates and the invariant
/// culture, for the race store, the trade-in and the avatar shop.
/// </summary>
internal sealed class StoreRig : IDisposable
{
    public const uint Draught = 1000000;
    public const uint Jewel = 1000010;
    public const uint OldCoat = 183305;
    public const uint OldGown = 183315;
    public const uint NewRobe = 183325;

    public static readonly string ItemTypes = string.Join(
        "\n",
        ShopRig.Row(Draught, "Minor Healing Draught", 1, 20, 0, "Potion", 0),
        ShopRig.Row(Jewel, "Crown Jewel", 0, 0, 0, "Treasure", 0),
        ShopRig.Row(OldCoat, "Old Coat", 0, 0, 500, "Garment", 0),
        ShopRig.Row(OldGown, "Old Gown", 0, 0, 700, "Garment", 0),
        ShopRig.Row(NewRobe, "Dusk Robe", 0, 0, 2000, "Garment", 0));

    /// <summary>
    /// Field initializers run before the constructor body, so both fields hold the values from
    /// before the rig changes them.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly UiPack? _pack = UiPack.Current;

    public StoreRig(string? goods = null, string? worths = null, UiPack? pack = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Ui = new UiRig();
        var tables = new List<(string, string)> { ("itemtype", ItemTypes) };
        // A null table is left out altogether, so a test can run a window without its goods or
        // worths asset.
        if (goods != null)
        {
            tables.Add((RaceStoreWindow.GoodsAsset, goods));
        }

        if (worths != null)
        {
            tables.Add((GarmentTradeIn.PriceAsset, worths));
        }

        Catalog = new CatalogScope(tables.ToArray());
        GarmentTradeIn.ResetValues();
        // Set even when the argument is null, so a pack left current elsewhere does not reach the
        // windows built on this stage.
        UiPack.Current = pack;
        Hud = UiKit.Stretch("Hud", Ui.Canvas);
    }

    public UiRig Ui { get; }

    public CatalogScope Catalog { get; }

    public Node Hud { get; }

    public Inventory Inventory { get; } = new();

    public HeroInfo? Hero { get; set; } = new() { Id = 1000042, StormrealmPoints = 3_200, Money = 1_000 };

    public List<(ushort Type, byte[] Frame)> Sent { get; } = [];

    public List<string> Said { get; } = [];

    public List<(string Question, Action Yes)> Asked { get; } = [];

    /// <summary>
    /// The frame is built at once, so the list holds finished bytes rather than a body that runs
    /// later.
    /// </summary>
    public void Send(ushort type, Action<PacketWriter> body) => Sent.Add((type, PacketWriter.Build(type, body)));

    /// <summary>
    /// Stores the item by way of a packet, then sets the lock on the stored object. The result is
    /// the inventory's own instance, so changes a test makes to it are seen there.
    /// </summary>
    public Item Add(uint uid, uint type, bool locked = false, byte location = 0)
    {
        Inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Durability = 1, MaxDurability = 1, Location = location, Action = ItemInfoPacket.AddItem });
        Inventory.Items[uid].Locked = locked;
        return Inventory.Items[uid];
    }

    public void Frame() => Ui.Step();

    public static RectNode Node(RectNode root, string path)
    {
        Node n = root;
        foreach (var name in path.Split('/'))
        {
            n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
        }

        return (RectNode)n;
    }

    /// <summary>A tap on the node (its "Button" child when it has one) through the stage's pointer path, then a frame.</summary>
    public void Tap(RectNode root, string path)
    {
        var node = Node(root, path);
        if (node.FindChild("Button") is RectNode button)
        {
            node = button;
        }

        Ui.Tap(node);
        Frame();
    }

    public static string Label(RectNode root, string path) => Node(root, path).FindComponent<Text>()!.Value;

    public static bool Tappable(RectNode root, string path) => Node(root, path).FindChild("Button")!.Get<Button>()!.Interactable;

    public void Dispose()
    {
        // Undoes the constructor roughly in reverse; the culture comes last, so the other steps
        // still run under the invariant one.
        UiPack.Current = _pack;
        GarmentTradeIn.ResetValues();
        Catalog.Dispose();
        Ui.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
