/*
 * Gives the shop tests a window that needs no realm: a test fills the bag with Add, opens a shop
 * built by Make, taps controls by path and reads back labels, while outgoing requests collect in
 * Sent. The constructor replaces ambient state (the culture, the catalogs and the current UiPack)
 * and Dispose puts it back, so a rig belongs in a using. Open and Tap run a frame themselves;
 * after changing the hero or the bag directly, a test calls Frame to see the result.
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
/// A shop screen on the toolkit's test stage over a small catalog of its own (silver goods,
/// Crown-priced robes for either sex, one very dear good), an optional mall file, a settable
/// hero and a recording send delegate; the invariant culture.
/// </summary>
internal sealed class ShopRig : IDisposable
{
    public const uint Draught = 1000000;
    public const uint Dear = 1000010;
    public const uint Sword = 410003;
    public const uint Robe = 183305;
    public const uint Gown = 183315;
    public const uint Coat = 183325;

    /// <summary>
    /// The rows cover the special cases: three of the Dear good cost more than 32 bits can hold,
    /// the garments have no silver price, and their gender column is 0, 2 and 1.
    /// </summary>
    public static readonly string ItemTypes = string.Join(
        "\n",
        Row(Draught, "Minor Healing Draught", 1, 20, 0, "Potion", 0),
        Row(Dear, "Crown Jewel", 0, 2_000_000_000, 0, "Treasure", 0),
        Row(Sword, "Shortsword", 1, 300, 0, "Sword", 0),
        Row(Robe, "Dusk Robe", 0, 0, 990, "Garment", 0),
        Row(Gown, "Moon Gown", 0, 0, 1200, "Garment", 2),
        Row(Coat, "Warden Coat", 0, 0, 1100, "Garment", 1));

    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the earlier values
    /// that Dispose restores.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly UiPack? _pack = UiPack.Current;

    public ShopRig(string? mall = null)
    {
        // Fixes the digit grouping that the tests expect, such as 125,000.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Ui = new UiRig();
        var tables = new List<(string, string)> { ("itemtype", ItemTypes) };
        if (mall != null)
        {
            tables.Add(("Shop/emoneyshop", mall));
        }

        Catalog = new CatalogScope(tables.ToArray());
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(ItemsScope.Pack(false, Draught, Robe, Gown, Sword))));
        // The hero is read through a delegate at each call, so a test may change it or set it to
        // null after the window is built.
        Screen = new ShopScreen(UiKit.Stretch("Hud", Ui.Canvas), Inventory, () => Hero, (npc, id, action, amount) => Sent.Add((npc, id, action, amount)));
    }

    public UiRig Ui { get; }

    public CatalogScope Catalog { get; }

    public Inventory Inventory { get; } = new();

    public ShopScreen Screen { get; }

    public HeroInfo? Hero { get; set; } = new() { Money = 125_000, StormrealmPoints = 3_200, Lookface = 1003 };

    public List<(uint Npc, uint Id, ItemAction Action, uint Amount)> Sent { get; } = [];

    public string Title => Screen.Root.FindChild("Title")!.FindComponent<Text>()!.Value;

    public string Detail => Node("Detail/Text").FindComponent<Text>()!.Value;

    /// <summary>
    /// The position of a column gives it its meaning: price is the fifth, crown the sixteenth and
    /// gender the nineteenth, so the zeros between them must stay.
    /// </summary>
    public static string Row(uint id, string name, int level, int price, int crown, string type, int gender) =>
        string.Join("\t", id, name, 0, level, price, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, crown, type, 0, gender, 0, 0, 0, 0, 1, 0);

    public static Shop Make(uint npc, string name, bool crown, IEnumerable<uint> items)
    {
        var shop = new Shop { NpcId = npc, Name = name, ForCrown = crown };
        shop.Items.AddRange(items);
        return shop;
    }

    public Item Add(uint uid, uint type, bool locked = false, byte plus = 0)
    {
        // The item goes in as a parsed packet would; the lock is then set on the stored item
        // itself.
        Inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Durability = 1, MaxDurability = 1, Plus = plus, Action = ItemInfoPacket.AddItem });
        Inventory.Items[uid].Locked = locked;
        return Inventory.Items[uid];
    }

    public void Open(Shop shop)
    {
        Screen.Open(shop);
        Frame();
    }

    public void Frame()
    {
        Screen.Tick();
        Ui.Step();
    }

    public RectNode Node(string path)
    {
        Node n = Screen.Root;
        foreach (var name in path.Split('/'))
        {
            // Names the missing step and the full path, so a renamed control is easy to find from
            // the failure.
            n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
        }

        return (RectNode)n;
    }

    /// <summary>A tap on the named node's centre through the stage's pointer path, then a frame.</summary>
    public void Tap(string path)
    {
        var node = Node(path);
        // The named node is only the rectangle that places a button; the control that takes the
        // tap is its Button child.
        if (node.FindChild("Button") is RectNode button)
        {
            node = button;
        }

        Ui.Tap(node);
        Frame();
    }

    /// <summary>Whether a button (its placing rectangle) or a plain node is on screen.</summary>
    public bool Shown(string path) => Node(path).ActiveInHierarchy;

    public bool Enabled(string path) => Node(path).FindChild("Button")!.Get<Button>()!.Interactable;

    public string Label(string path) => Node(path).FindComponent<Text>()!.Value;

    public Image Back(int cell) => Node("Cell" + cell).Get<Image>()!;

    public void Dispose()
    {
        UiPack.Current = _pack;
        Catalog.Dispose();
        Ui.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
