/*
 * Tests the bar of four item boxes and the emote button placed after it. A tap on a bound box uses
 * an item, a tap on an empty box or a long hold opens a picker, and the choice is kept in the
 * settings store. The nested Bar wires both controls to one HudKit, one inventory and one store,
 * and records used item ids and played emotes in lists. The bar notices bag and pack changes in
 * Tick, so a test must run a frame after such a change before it reads a box.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Shell;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class ItemBarTests : OwnContext
{
    private const uint Mana = 1001000;
    private const uint Healing = 1000000;
    private const uint Soul = 700001;

    private sealed class Bar : IDisposable
    {
        public Bar(params (string Key, int Value)[] stored)
        {
            // The settings are filled before the controls are built, so that they start with the
            // stored choices.
            foreach (var (key, value) in stored)
            {
                Store.SetInt(key, value);
            }

            Kit = new HudKit(settings: Store);
            Items = new ItemBar(Kit.Hud.Root, Inventory, Used.Add);
            // The bar has to exist first, because the emote button takes its position from the
            // bar's next free place.
            Emote = new EmoteButton(Kit.Hud.Root, Items.NextBoxAt, 84, Emotes.Add);
        }

        public CountingStore Store { get; } = new();

        public HudKit Kit { get; }

        public Inventory Inventory { get; } = new();

        public ItemBar Items { get; }

        public EmoteButton Emote { get; }

        public List<uint> Used { get; } = [];

        public List<uint> Emotes { get; } = [];

        /// <summary>
        /// The unique id names one item and the type says what it is; giving several ids of one
        /// type is how the tests raise a count.
        /// </summary>
        public void Give(uint uid, uint type, byte colour = 0) => Inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Color = colour });

        /// <summary>
        /// The stage steps first so that Tick sees this frame's time and input.
        /// </summary>
        public void Frame(double seconds = 1.0 / 60)
        {
            Kit.Rig.Step(seconds);
            Items.Tick();
        }

        public void Tap(RectNode node)
        {
            Kit.Rig.Tap(node);
            // The extra frame lets the bar act on what the tap changed before the test looks.
            Frame();
        }

        /// <summary>Presses the node, holds for <paramref name="seconds"/> in frames of 0.1 s, then releases.</summary>
        public void Hold(RectNode node, double seconds)
        {
            // Press and release share this one screen point, so the hold never leaves the node.
            var at = node.LocalToScreen(node.Rect.Center);
            Kit.Rig.Stage.Pointer.Press(0, at);
            // The small margin keeps rounding in the repeated 0.1 from adding a frame: 0.6 gives
            // six frames, 0.3 gives three.
            for (var t = 0.0; t < seconds - 1e-6; t += 0.1)
            {
                Frame(0.1);
            }

            Kit.Rig.Stage.Pointer.Release(0, at);
            Frame();
        }

        public RectNode Named(RectNode under, string name) => (RectNode)under.FindChild(name)!;

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>A pack with one plain icon for each type: red for mana, green for healing, blue for the soul.</summary>
    private static UiPack IconPack()
    {
        var wdf = new WdfWriter();
        var index = new IconIndexWriter();
        foreach (var (type, name, rgba) in new[] { (Mana, "mana", 0xff2020ffu), (Healing, "heal", 0x20ff20ffu), (Soul, "soul", 0x2020ffffu) })
        {
            // Four bytes for each of the 8 x 8 pixels. The colour is taken from the top three
            // bytes of the number, and alpha is written as 255 regardless of the lowest byte.
            var pixels = new byte[8 * 8 * 4];
            for (var i = 0; i < pixels.Length; i += 4)
            {
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), 255);
            }

            // The index leads from type to name and the archive from name to picture, so both
            // entries must use the same name.
            index.Add(type, name);
            wdf.Add("dm/icon/" + name + ".png", PictureWriter.Png(8, 8, pixels));
        }

        // The index is built after the loop, when it holds all three types.
        wdf.Add(IconIndexWriter.IconsPath, index.Build());
        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    [Fact]
    public void With_nothing_stored_the_boxes_are_empty_and_a_tap_opens_the_picker_for_that_box()
    {
        using var b = new Bar();
        // Owning mana binds nothing: the boxes stay at type 0 until the player picks.
        b.Give(5, Mana);
        b.Frame();
        Assert.Equal([0u, 0, 0, 0], b.Items.Types);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(string.Empty, b.Items.CountText(i)));
        Assert.Equal(new Vector2(396, 360), b.Items.NextBoxAt);
        // Boxes start at 20 and stand 94 apart, so the fourth is at 302 and the next free place at
        // 20 + 94 * 4 = 396.
        Assert.Equal(new Vector2(20 + 94 * 3, 360), UiRig.RectIn(b.Items.Boxes[3], b.Kit.Hud.Root).Min, Near.Units);

        b.Tap(b.Items.Boxes[2]);
        Assert.True(UiKit.PanelVisible(b.Items.Picker));
        Assert.Equal(2, b.Items.Picking);
        Assert.Empty(b.Used);
    }

    [Fact]
    public void Twenty_five_types_list_the_first_twenty_by_unique_id_in_four_rows_of_five_and_a_type_once()
    {
        using var b = new Bar();
        for (uint i = 0; i < 25; i++)
        {
            // Ids fall as types rise: type 2000000 has id 100 and type 2000024 has id 76. Sorting
            // by id therefore lists the types from 2000024 down to 2000005, the reverse of the
            // order they were given in.
            b.Give(100 - i, 2000000 + i);
        }

        // Two more items of a type already listed; they must not add rows.
        b.Give(200, 2000024);
        b.Give(201, 2000024);
        b.Items.OpenPicker(0);
        Assert.Equal(20, b.Items.PickerRows.Count);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (uint)(2000024 - i)), b.Items.PickerTypes);
        var list = b.Named(b.Items.Picker, "List");
        foreach (var n in new[] { 0, 4, 5, 19 })
        {
            var r = UiRig.RectIn(b.Items.PickerRows[n], list);
            // Cells are 160 x 104 on a 170 x 112 grid, filled from the top while y is measured
            // from the bottom. Number 19 is column 4, row 3: x is 680 and y is the list's height
            // less 440.
            Assert.Equal(new RectF((n % 5) * 170, list.Rect.Height - ((n / 5) * 112) - 104, 160, 104), r, Near.Units);
        }

        // This type is shown with its number as its name.
        Assert.Equal("2000024", b.Items.PickerRows[0].FindChild("Name")!.FindComponent<Text>()!.Value);

        // A second opening rebuilds the rows.
        b.Items.OpenPicker(1);
        b.Frame();
        Assert.Equal(20, b.Items.PickerRows.Count);
        // Twenty children, not forty: the first opening's rows have been removed.
        Assert.Equal(20, list.Children.Count);
    }

    [Fact]
    public void Binding_the_second_box_stores_and_flushes_itembar_1_and_empty_this_box_writes_0()
    {
        using var b = new Bar();
        b.Give(11, Mana);
        b.Give(12, Mana);
        b.Give(13, Mana);
        b.Frame();
        b.Tap(b.Items.Boxes[1]);
        Assert.Equal([Mana], b.Items.PickerTypes);
        b.Tap(b.Items.PickerRows[0]);
        // The default of -1 tells a key that was never written from a stored 0. One choice causes
        // one flush, so it is saved at once.
        Assert.Equal((Mana, 1), ((uint)b.Store.GetInt("itembar.1", -1), b.Store.Flushes));
        Assert.False(b.Items.Picker.ActiveSelf);
        Assert.Equal("3", b.Items.CountText(1));
        Assert.Empty(b.Used);

        // The box is bound now, and a plain tap would use an item, so the picker has to be reached
        // by holding.
        b.Hold(b.Items.Boxes[1], 0.6);
        b.Tap(b.Named(b.Items.Picker, "EmptyBox"));
        Assert.Equal((0, 2), (b.Store.GetInt("itembar.1", -1), b.Store.Flushes));
        Assert.Equal(string.Empty, b.Items.CountText(1));
        Assert.Empty(b.Used);
    }

    [Fact]
    public void A_tap_uses_the_lowest_unique_id_and_the_count_drops_at_the_next_version_down_to_a_dimmed_0()
    {
        using var b = new Bar(("itembar.0", (int)Mana));
        UiPack.Current = IconPack();
        b.Give(31, Mana);
        // Id 22 arrives after 31 yet is used first: the lowest id decides, not the order of
        // arrival. The healing item is not counted in the mana box.
        b.Give(22, Mana);
        b.Give(40, Healing);
        b.Frame();
        Assert.Equal("2", b.Items.CountText(0));
        Assert.True(b.Items.Icon(0).Node.ActiveSelf);
        Assert.Equal(Vector4.One, b.Items.Icon(0).Color);

        b.Tap(b.Items.Boxes[0]);
        Assert.Equal([22u], b.Used);
        // Using an item only reports its id; the count follows the bag and stays at 2 until items
        // are really removed.
        Assert.Equal("2", b.Items.CountText(0));
        b.Inventory.Remove(22);
        b.Inventory.Remove(31);
        b.Frame();
        Assert.Equal("0", b.Items.CountText(0));
        Assert.Equal(new Vector4(1, 1, 1, 0.35f), b.Items.Icon(0).Color);
        // An empty stock keeps its binding, so this tap neither uses anything nor opens the picker
        // as an unbound box would.
        b.Tap(b.Items.Boxes[0]);
        Assert.Equal([22u], b.Used);
        Assert.False(b.Items.Picker.ActiveSelf);
    }

    [Fact]
    public void A_hold_of_0_6_s_opens_the_picker_and_uses_nothing_and_sliding_off_cancels()
    {
        using var b = new Bar(("itembar.3", (int)Mana));
        b.Give(5, Mana);
        b.Frame();
        b.Hold(b.Items.Boxes[3], 0.6);
        Assert.True(UiKit.PanelVisible(b.Items.Picker));
        Assert.Equal(3, b.Items.Picking);
        // The release after a long hold must not also count as a tap.
        Assert.Empty(b.Used);

        b.Tap(b.Named(b.Items.Picker, "XRim"));
        Assert.False(b.Items.Picker.ActiveSelf);
        // A hold of 0.3 s is still short enough to be a tap and uses the item.
        b.Hold(b.Items.Boxes[3], 0.3);
        Assert.Equal([5u], b.Used);
    }

    [Fact]
    public void An_item_with_a_soul_shows_the_souls_look_in_the_picker_but_the_box_shows_its_own_type()
    {
        using var b = new Bar(("itembar.0", (int)Mana));
        var pack = IconPack();
        UiPack.Current = pack;
        // The soul is tied to item id 9. The picker draws that item and so shows its soul, whereas
        // a box stands for a type and shows the type's own icon, both in colour 3.
        b.Inventory.Purified(9, 8, Soul);
        b.Give(9, Mana, colour: 3);
        b.Frame();
        Assert.Same(pack.Icon(Mana, 3), b.Items.Icon(0).Texture);
        b.Items.OpenPicker(1);
        var icon = b.Items.PickerRows[0].FindChild("Icon")!;
        Assert.Same(pack.Icon(Soul, 3), icon.Get<RawImage>()!.Texture);
        // Guards the check above: if the pack gave one picture for both types, it would pass
        // without proving anything.
        Assert.NotSame(pack.Icon(Mana, 3), icon.Get<RawImage>()!.Texture);
    }

    [Fact]
    public void The_boxes_redraw_once_when_the_pack_arrives_and_not_again_for_an_unchanged_bag()
    {
        using var b = new Bar(("itembar.0", (int)Mana));
        b.Give(5, Mana);
        b.Frame();
        Assert.False(b.Items.Icon(0).Node.ActiveSelf);
        UiPack.Current = IconPack();
        for (var i = 0; i < 100; i++)
        {
            b.Frame();
        }

        // One redraw without the pack and one after it arrives; the remaining frames find the same
        // bag and pack and add none.
        Assert.Equal(2, b.Items.Redraws);
        Assert.True(b.Items.Icon(0).Node.ActiveSelf);
    }

    /// <summary>
    /// A stored -3 is clamped and gives the same SIT, code 250, as having nothing stored. The label
    /// and the code that is played must come from the same choice.
    /// </summary>
    [Theory]
    [InlineData(null, "SIT", 250u)]
    [InlineData(12, "SAD", 170u)]
    [InlineData(-3, "SIT", 250u)]
    [InlineData(4, "WAVE", 190u)]
    public void The_emote_button_reads_its_clamped_choice_and_a_tap_plays_it(int? stored, string label, uint code)
    {
        // Null stores no key at all, which is a different case from storing a number.
        using var b = new Bar(stored is { } s ? [("emote", s)] : []);
        Assert.Equal(label, b.Emote.Label);
        Assert.Equal(new Vector2(396, 360), UiRig.RectIn(b.Emote.Root, b.Kit.Hud.Root).Min, Near.Units);
        b.Tap(b.Emote.Root);
        Assert.Equal([code], b.Emotes);
        Assert.False(b.Emote.Picker.ActiveSelf);
    }

    [Fact]
    public void A_hold_opens_the_emote_picker_and_dance_plays_stores_and_closes_it()
    {
        using var b = new Bar();
        b.Hold(b.Emote.Root, 0.6);
        Assert.True(UiKit.PanelVisible(b.Emote.Picker));
        Assert.Empty(b.Emotes);
        var dance = b.Named(b.Emote.Picker, "Dance");
        Assert.Equal(new RectF(24 + 180 * 2, 420 - 150 - 86, 170, 70), UiRig.RectIn(dance, b.Emote.Picker), Near.Units);
        b.Tap(dance);
        Assert.Equal([1u], b.Emotes);
        // What is stored is the choice's number, 6, not the code that was played, 1.
        Assert.Equal((6, 1), (b.Store.GetInt("emote", -1), b.Store.Flushes));
        Assert.Equal("DANCE", b.Emote.Label);
        Assert.False(b.Emote.Picker.ActiveSelf);
    }
}
