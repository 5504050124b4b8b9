/*
 * Sets up everything a purification window test needs and undoes the shared settings afterwards.
 * The constructor switches the current culture and UiPack.Current, then builds the window against
 * a UI stage, a small item catalog, a world and a hand-set clock. Tests fill the inventory with
 * Add or feed bonus states through State, then act by node path: Tap goes through the stage's
 * pointer and runs a frame, while Label, Row and Shown read back what the window drew. Requests
 * the window makes end up in Sent and its messages in Status. Changes made without a tap need a
 * call to Frame before the window's tick can react to them.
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
/// The purification window on the toolkit's test stage (its unscaled clock driven by hand) over a
/// small catalog, a world whose inventory the test fills, a UTC clock that stands still, and
/// recording send and status delegates; the invariant culture.
/// </summary>
internal sealed class PurifyRig : IDisposable
{
    public const uint Katana = 601009;
    public const uint Sword = 410003;
    public const uint HighSword = 420009;
    public const uint Helmet = 111009;
    public const uint Necklace = 120009;
    public const uint Potion = 1000000;
    public const uint Stone = PurifyPacket.PermanentStone;
    public const uint BigStone = PurifyPacket.BigPermanentStone;
    public const uint Meteor = PurifyPacket.Meteor;
    public const uint MeteorBox = PurifyPacket.MeteorBox;

    /// <summary>Martial, sort 4, level 10, 3 meteors.</summary>
    public const uint MartialSoul = 800001;

    /// <summary>Dragon Soul, sort 4, phase 3, level 80, 10 meteors.</summary>
    public const uint DragonSoul = 800017;

    /// <summary>Critical Strike Lv1 for "Bow".</summary>
    public const uint BowMaterial = 721400;

    /// <summary>Intensification Lv2 for "Headgear".</summary>
    public const uint HeadMaterial = 724371;

    public static readonly DateTimeOffset Start = new(2026, 12, 27, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Levels here decide which gear a soul can take: the katana is level 10 and the Warden Blade
    /// level 90, on either side of the Dragon Soul's 80. The souls and refinery materials have no
    /// row in this table.
    /// </summary>
    public static readonly string ItemTypes = string.Join(
        "\n",
        ItemsScope.Row(Katana, "Dusk Katana", 0, 10, 900, 10, 20, 0, 3000, "Katana", 0, 0, 0, 3),
        ItemsScope.Row(Sword, "Shortsword", 0, 1, 300, 10, 20, 0, 3000, "Sword", 0, 0, 0, 3),
        ItemsScope.Row(HighSword, "Warden Blade", 0, 90, 900, 10, 20, 0, 3000, "Sword", 0, 0, 0, 3),
        ItemsScope.Row(Helmet, "Iron Cap", 0, 4, 600, 0, 0, 12, 3000, "Helmet", 0, 0, 8, 4),
        ItemsScope.Row(Necklace, "Amber Necklace", 0, 3, 600, 0, 0, 0, 3000, "Necklace", 0, 0, 0, 1),
        ItemsScope.Row(Potion, "Minor Healing Draught", 0, 1, 20, 0, 0, 0, 1, "Potion", 0, 0, 0, 1),
        ItemsScope.Row(Stone, "PermanentStone", 0, 1, 20, 0, 0, 0, 1, "Stone", 0, 0, 0, 1),
        ItemsScope.Row(BigStone, "BigPermanentStone", 0, 1, 20, 0, 0, 0, 1, "Stone", 0, 0, 0, 1),
        ItemsScope.Row(Meteor, "Meteor", 0, 1, 20, 0, 0, 0, 1, "Ore", 0, 0, 0, 1),
        ItemsScope.Row(MeteorBox, "MeteorBox", 0, 1, 20, 0, 0, 0, 1, "Ore", 0, 0, 0, 1));

    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the culture and pack
    /// from before the rig replaced them, ready for Dispose to put back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly UiPack? _pack = UiPack.Current;

    public PurifyRig(int width = 1920, int height = 1080, MemoryResourceStore? store = null, Stage? stage = null)
    {
        // The culture comes first so that numbers formatted while the window is built already
        // follow it. Catalog and pack follow, and the window is last because it takes the canvas,
        // the world and the clock.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Ui = new UiRig(width, height, store, stage);
        Catalog = new CatalogScope(("itemtype", ItemTypes));
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(ItemsScope.Pack(false, Katana, Sword, Helmet, Stone, BigStone, MartialSoul))));
        Window = new PurifyWindow(
            UiKit.Stretch("Hud", Ui.Canvas),
            () => null,
            (type, body) => Sent.Add((type, PacketWriter.Build(type, body)[4..])),
            Status.Add,
            World,
            Clock);
    }

    public UiRig Ui { get; }

    public CatalogScope Catalog { get; }

    public World World { get; } = new();

    public Inventory Inventory => World.Inventory;

    public UtcClock Clock { get; } = new() { Now = Start };

    public PurifyWindow Window { get; }

    public List<(ushort Type, byte[] Body)> Sent { get; } = [];

    public List<string> Status { get; } = [];

    public string Hint => Label("List/Hint");

    public string Detail => Label("Detail/Text");

    public string StatusLine => Label("Status");

    public string Go => Label("Go");

    /// <summary>
    /// Goes in through Inventory.Set as an add-item packet and returns the entry the inventory then
    /// holds under that uid. Slot 0 means the bag; other slots mean worn.
    /// </summary>
    public Item Add(uint uid, uint type, byte slot = 0, byte plus = 0)
    {
        Inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Durability = 1, MaxDurability = 1, Plus = plus, Location = slot, Action = ItemInfoPacket.AddItem });
        return Inventory.Items[uid];
    }

    /// <summary>Adds <paramref name="n"/> items of a type with uids from <paramref name="first"/>.</summary>
    public void AddMany(uint first, uint type, int n)
    {
        for (var i = 0; i < n; i++)
        {
            // Uids run on without gaps: AddMany(30, Meteor, 3) adds 30, 31 and 32, so ranges in
            // one test must not overlap.
            Add(first + (uint)i, type);
        }
    }

    /// <summary>An item-state list frame: (uid, mode, id, value at 12, value at 16, seconds) per entry.</summary>
    public static byte[] StateFrame(params (uint Uid, byte Mode, uint Id, int V12, int V16, uint Seconds)[] entries) =>
        PacketWriter.Build(PurifyPacket.State, w =>
        {
            w.U32((uint)entries.Length);
            foreach (var e in entries)
            {
                // Each entry takes 28 bytes: uid at 0, mode at 4, three zeros, id at 8, the two
                // values at 12 and 16, seconds at 20 and four zeros.
                w.U32(e.Uid).U8(e.Mode).Zeros(3).U32(e.Id).I32(e.V12).I32(e.V16).U32(e.Seconds).Zeros(4);
            }
        });

    /// <summary>
    /// OnItemState gets the whole frame, header included, unlike the trimmed bodies kept in Sent.
    /// </summary>
    public void State(params (uint Uid, byte Mode, uint Id, int V12, int V16, uint Seconds)[] entries) =>
        Window.OnItemState(StateFrame(entries));

    /// <summary>Moves the unscaled clock on, then runs the window's tick.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        // The clock must move before the tick, or the tick would still see the old time and
        // timeouts would show one frame late.
        Ui.Step(seconds);
        Window.Tick();
    }

    /// <summary>
    /// Walks down from the window's root one child name at a time, so a wrong path fails with the
    /// name that was missing. Hidden nodes are found too.
    /// </summary>
    public RectNode Node(string path)
    {
        Node n = Window.Root;
        foreach (var name in path.Split('/'))
        {
            n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
        }

        return (RectNode)n;
    }

    /// <summary>A tap on the named node's centre (its "Button" child when it has one) through the stage's pointer path.</summary>
    public void Tap(string path)
    {
        var node = Node(path);
        if (node.FindChild("Button") is RectNode button)
        {
            node = button;
        }

        Ui.Tap(node);
        // The extra frame lets the window redraw before the next assertion. It also moves the
        // clock by 1/60 second, which counts towards the window's timeouts.
        Frame();
    }

    public void TapRow(int row) => Tap("List/Row" + row);

    /// <summary>
    /// A node under a hidden parent counts as not shown, even when its own flag is on.
    /// </summary>
    public bool Shown(string path) => Node(path).ActiveInHierarchy;

    public bool Tappable(string path) => Node(path).FindChild("Button")!.Get<Button>()!.Interactable;

    public string Label(string path) => Node(path).FindComponent<Text>()!.Value;

    public string Row(int row) => Label("List/Row" + row + "/Text");

    public int RowsShown => Enumerable.Range(0, PurifyWindow.Rows).Count(i => Shown("List/Row" + i));

    public void Dispose()
    {
        // Puts back the pack and the culture saved at construction, so that later tests don't
        // inherit this rig's settings.
        UiPack.Current = _pack;
        Catalog.Dispose();
        Ui.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
