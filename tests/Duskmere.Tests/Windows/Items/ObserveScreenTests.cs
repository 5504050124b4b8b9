/*
 * Checks which equipment the observe screen shows in its cells and on its figure, for another
 * player, for the hero's own outfit and for a garment being tried on. Open takes an entity and Add
 * then fills slots from equipment packets, while OpenOwn and TryOn read an Inventory. PreviewLook
 * is called directly to get the figure's look without drawing a frame, and it also refreshes the
 * cells and the nobility badge. The constructor installs the character fixture before making the
 * screen, and Dispose puts the earlier model pack back.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Characters;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>The observe screen over the items fixture catalog and the character fixture pack, driven through the pointer path.</summary>
public sealed class ObserveScreenTests : OwnContext
{
    private const ulong Riding = 1UL << 50;

    private readonly ModelPack? _previous = ModelPack.Current;
    private readonly UiRig _ui = new();
    /// <summary>
    /// The three icon ids match the helmet, armour and bow that Fenna wears, so other item types
    /// have no icon in this pack.
    /// </summary>
    private readonly ItemsScope _items = new(true, 111009, 130009, 500009);
    /// <summary>
    /// Lookface 1004 comes out as body 4 in the own-outfit test, which tells the hero's figure
    /// apart from the default body 3.
    /// </summary>
    private readonly World _world = new() { HeroLookface = 1004, HeroHair = 310 };
    private readonly ObserveScreen _screen;

    public ObserveScreenTests()
    {
        ModelPack.Current = CharacterPackFixture.Build();
        _screen = new ObserveScreen(UiKit.Stretch("Hud", _ui.Canvas), _world);
    }

    protected override void Dispose(bool disposing)
    {
        ModelPack.Current = _previous;
        _items.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// The name holds a markup tag so that the title test can see it neutralised. Lookface 20003
    /// gives body 3. The steed fields are set even when status is 0, so a test can show that
    /// riding, not owning a steed, puts it in the look.
    /// </summary>
    private static Entity Fenna(ulong status = 0) => new()
    {
        Id = 3000001,
        Kind = EntityKind.Player,
        Name = "Fenna<b>",
        Lookface = 2_0003,
        Hair = 320,
        Helmet = 111009,
        Armor = 130009,
        WeaponR = 500009,
        ArmorColor = 4,
        Nobility = 3,
        Status = status,
        SteedType = 300000,
        SteedColor = 0x336699,
        SteedPlus = 3,
    };

    /// <summary>
    /// Uid carries the owner's entity id here, not an item id; the screen compares it with its
    /// Target.
    /// </summary>
    private static ItemInfoPacket Worn(uint owner, byte slot, uint type, byte plus = 0) => new()
    {
        Uid = owner,
        ItemType = type,
        Location = slot,
        Plus = plus,
        Durability = 3000,
        MaxDurability = 3000,
        Action = ItemInfoPacket.OtherPlayerEquipment,
    };

    [Fact]
    public void Observing_titles_the_window_and_empties_every_slot_until_the_packets()
    {
        _screen.Open(Fenna());
        Assert.True(_screen.Visible);
        Assert.Equal(3000001u, _screen.Target);
        // A zero-width space goes in after the "<", so the name can't open a tag in the title
        // text.
        Assert.Equal("Fenna<\u200Bb>'s equipment", _screen.Title);
        Assert.All(Inventory.GearSlots, s => Assert.Equal(ObserveScreen.NotEquipped, _screen.SlotText(s)));
        Assert.Equal(16, Inventory.GearSlots.Count(s => _screen.Root.FindChild("Slot" + s) != null));

        // None of these three may fill a gear slot: the first names another owner, and the other
        // two have the right owner but use slots 13 and 0.
        _screen.Add(Worn(3000002, 4, 500009));
        _screen.Add(Worn(3000001, 13, 500009));
        _screen.Add(Worn(3000001, 0, 500009));
        Assert.All(Inventory.GearSlots, s => Assert.Null(_screen.Shown(s)));

        _screen.Add(Worn(3000001, 4, 500009, plus: 2));
        // Type 999999 has no catalog row and no icon, so the cell falls back to "Item" with the
        // number and its icon image stays disabled.
        _screen.Add(Worn(3000001, 17, 999999));
        Assert.Equal("Ashwood Bow (+2)", _screen.SlotText(4));
        Assert.Equal("Item 999999", _screen.SlotText(17));
        Assert.Equal(500009u, _screen.Shown(4)!.Type);
        Assert.True(_screen.Root.FindChild("Slot4")!.FindChild("Icon")!.Get<RawImage>()!.Enabled);
        Assert.False(_screen.Root.FindChild("Slot17")!.FindChild("Icon")!.Get<RawImage>()!.Enabled);

        // Closed: late packets are ignored.
        _screen.Visible = false;
        Assert.Equal(0u, _screen.Target);
        _screen.Add(Worn(3000001, 1, 111009));
        Assert.Null(_screen.Shown(1));
    }

    [Fact]
    public void An_unanswered_slot_keeps_the_entity_look_and_a_rider_shows_the_steed_at_once()
    {
        _screen.Open(Fenna(Riding));
        var look = _screen.PreviewLook();
        Assert.Equal(3, look.Body);
        Assert.Equal((111009u, 130009u, 500009u, (byte)4, (ushort)320), (look.Helmet, look.Armor, look.WeaponR, look.ArmorColor, look.Hair));
        // The coat index is stored plus one, which leaves 0 free to mean that there is no steed.
        Assert.Equal(CharacterLook.SteedCoat(0x336699) + 1, look.Steed);
        Assert.Equal(3, look.SteedPlus);

        // The packet for slot 3 replaces the entity's armour colour 4 with 7. No packet came for
        // slot 1, so the helmet still comes from the entity.
        _screen.Add(Worn(3000001, 3, 130009) with { Color = 7 });
        look = _screen.PreviewLook();
        Assert.Equal((111009u, (byte)7), (look.Helmet, look.ArmorColor));
        Assert.Equal(0u, look.ArmorSoul);

        _screen.Open(Fenna());
        Assert.Equal((0, 0), (_screen.PreviewLook().Steed, _screen.PreviewLook().SteedPlus));
    }

    [Fact]
    public void The_own_outfit_follows_the_inventory_at_the_next_render_and_the_steed_only_while_riding()
    {
        var inventory = new Inventory();
        inventory.Set(new ItemInfoPacket { Uid = 1, ItemType = 111009, Location = 1, Durability = 100, MaxDurability = 100 });
        inventory.Set(new ItemInfoPacket { Uid = 2, ItemType = 130009, Location = 3, Durability = 100, MaxDurability = 100 });
        inventory.Set(new ItemInfoPacket { Uid = 3, ItemType = 300000, Location = 12, Plus = 5, SteedColor = 0x336699 });
        _screen.OpenOwn("Wayfarer", inventory);
        Assert.Equal("Outfit", _screen.Title);
        Assert.Equal(0u, _screen.Target);
        Assert.Equal("Iron Cap", _screen.SlotText(1));

        var look = _screen.PreviewLook();
        Assert.Equal((4, (ushort)310, 111009u, 130009u), (look.Body, look.Hair, look.Helmet, look.Armor));
        // Slot 12 already holds a steed, but the hero's status lacks the riding bit, so the look
        // leaves it out.
        Assert.Equal(0, look.Steed);

        _world.HeroStatus = Riding;
        look = _screen.PreviewLook();
        Assert.Equal((CharacterLook.SteedCoat(0x336699) + 1, 5), (look.Steed, look.SteedPlus));

        inventory.Unequipped(1);
        // The cell still has the old text because changing the inventory doesn't touch the screen.
        // The PreviewLook call below reads the inventory again and updates the cell too.
        Assert.Equal("Iron Cap", _screen.SlotText(1));
        look = _screen.PreviewLook();
        Assert.Equal(0u, look.Helmet);
        Assert.Equal(ObserveScreen.NotEquipped, _screen.SlotText(1));
    }

    [Fact]
    public void Trying_on_replaces_the_garment_on_the_figure_while_the_cell_shows_the_worn_one()
    {
        var inventory = new Inventory();
        inventory.Set(new ItemInfoPacket { Uid = 9, ItemType = 183009, Location = 9 });
        _screen.TryOn("Wayfarer", inventory, 184009);
        // Type 184009 isn't in the fixture catalog, so the title uses the general wording; 130009
        // below has a row and is named.
        Assert.Equal("Trying on a garment", _screen.Title);
        Assert.Equal(184009u, _screen.PreviewLook().Garment);
        Assert.Equal(183009u, _screen.Shown(9)!.Type);
        Assert.Equal("Item 183009", _screen.SlotText(9));

        _screen.TryOn("Wayfarer", inventory, 130009);
        Assert.Equal("Trying on Wayfarer Mail", _screen.Title);
    }

    [Fact]
    public void Without_a_world_the_own_outfit_is_body_3_and_hair_0()
    {
        var screen = new ObserveScreen(UiKit.Stretch("Hud2", _ui.Canvas), null);
        screen.OpenOwn(null, new Inventory());
        var look = screen.PreviewLook();
        Assert.Equal((3, (ushort)0), (look.Body, look.Hair));
    }

    [Fact]
    public void Two_taps_show_then_hide_a_tooltip_and_another_cell_moves_it()
    {
        _screen.Open(Fenna());
        _screen.Add(Worn(3000001, 1, 111009));
        _screen.Add(Worn(3000001, 4, 500009));
        // No packet filled slot 8, and a tap on an empty cell opens no tooltip.
        Tap("Slot8");
        Assert.Null(_screen.TipPlace);

        Tap("Slot1");
        Assert.Equal(1, _screen.TipSlot);
        var tip = _screen.TipPlace!.Value;
        // The left edge is fixed at 362 for slot 1, whatever the tooltip's width.
        Assert.Equal(30 + 320 + 12, tip.Left);
        Assert.Equal(150, tip.Top);
        Assert.StartsWith("<color=", _screen.Root.FindChild("Tooltip")!.FindComponent<Text>()!.Value, StringComparison.Ordinal);

        Tap("Slot4");
        tip = _screen.TipPlace!.Value;
        Assert.Equal(4, _screen.TipSlot);
        // For slot 4 the right edge is the fixed one, at 1090 - 12 = 1078, so the left edge
        // depends on the measured width. The comparison is rounded to two decimals for that
        // reason.
        Assert.Equal(1090 - 12 - tip.Width, tip.Left, 2);

        Tap("Slot4");
        Assert.Null(_screen.TipPlace);
    }

    [Fact]
    public void A_low_cell_keeps_its_tooltip_inside_the_window()
    {
        _screen.Open(Fenna());
        _screen.Add(Worn(3000001, 18, 130009));
        _screen.ShowTip(18);
        var tip = _screen.TipPlace!.Value;
        Assert.True(tip.Top >= 116);
        // The bottom has to stay 8 above the window's lower edge. A tooltip too tall for that is
        // held at the top limit of 116 and may run past it.
        Assert.True(tip.Top + tip.Height <= ObserveScreen.Height - 8 || tip.Top == 116);
        // 150 + 7 × 88 = 766, so the tooltip must start higher than that.
        Assert.True(tip.Top < 150 + (7 * 88));
    }

    [Fact]
    public void The_badge_shows_for_a_medal_above_0_and_the_own_outfit_asks_the_hero()
    {
        var badge = _screen.Root.FindChild("Character")!.FindChild("Nobility")!;
        _screen.Open(Fenna());
        // Opening alone isn't relied on to set the badge; PreviewLook runs after each change and
        // updates it.
        _screen.PreviewLook();
        Assert.True(badge.ActiveSelf);

        // OwnNobility is still unset here, which hides the badge just as a hook returning null
        // does further down.
        _screen.OpenOwn("Wayfarer", new Inventory());
        _screen.PreviewLook();
        Assert.False(badge.ActiveSelf);
        _screen.OwnNobility = () => (12, true);
        _screen.PreviewLook();
        Assert.True(badge.ActiveSelf);
        _screen.OwnNobility = () => null;
        _screen.PreviewLook();
        Assert.False(badge.ActiveSelf);
        Assert.Equal("infanta", NobilityWindow.ArtName(12, true));
        Assert.Equal("white", NobilityWindow.ArtName(2, false));
    }

    [Fact]
    public void The_preview_draws_the_observed_figure_while_the_window_is_in_front()
    {
        _screen.Open(Fenna());
        // One frame is enough to make the preview ready and turn its image from transparent to
        // opaque white.
        _ui.Step(0.05);
        Assert.True(_screen.Preview.Ready);
        Assert.Equal(Vector4.One, _screen.Root.FindChild("Character")!.FindChild("PaperDoll")!.Get<RawImage>()!.Color);
    }

    /// <summary>
    /// Steps a frame after the tap so that the asserts that follow read the state after an update.
    /// </summary>
    private void Tap(string cell)
    {
        _ui.Tap((RectNode)_screen.Root.FindChild(cell)!);
        _ui.Step();
    }
}
