/*
 * Checks four hero windows: StatusScreen, SubClassWindow, SteedWindow and TitlesWindow. A test
 * builds a window on the shared HUD with recording delegates, feeds it a hero record, an inventory
 * or a hand-built packet, and then reads labels by node path or taps buttons. In the sub-class and
 * titles windows a tap just sends a request, and the shown state changes when a packet comes in.
 * The constructor replaces the current culture and the global UI pack, and Dispose puts both back.
 */
using Duskmere.Tests;
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.Ui;
using Duskmere.Tests.Windows.Items;

namespace Duskmere.Tests.Progression;

/// <summary>
/// The status sheet, the sub-class, steed and titles windows on the test stage, tapped through the
/// pointer path on a hand-driven clock, over a small catalog ("levexp" up to level 2, two steeds)
/// and a UI pack holding the faces 1 and 2.
/// </summary>
public sealed class HeroSheetTests : OwnContext
{
    /// <summary>
    /// Field initializers run before the constructor body, so this and the pack below hold the
    /// values from before the test changed them.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly UiPack? _pack = UiPack.Current;
    private readonly CatalogScope _catalog;
    private readonly UiRig _ui;
    private readonly RectNode _hud;
    /// <summary>
    /// The sub-class and titles windows read this through a delegate, so a test can change the
    /// hero, or set it to null, after the window is built.
    /// </summary>
    private HeroInfo? _hero;

    public HeroSheetTests()
    {
        // Expected texts such as "50,000,000" and "25.00%" depend on the culture's separators.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Level 1 needs 1000 experience and level 2 needs 4000. Level 3 has no row, which is how a
        // test reaches the "max" text.
        _catalog = new CatalogScope(
            ("levexp", "1 1000\n2 4000\n"),
            ("itemtype", ItemsScope.Row(300000, "Marsh Pony", 0, 1, 5000, 0, 0, 0, 0, "Steed", 0, 0, 0, 0) + "\n" + ItemsScope.Row(300010, "Dun Courser", 0, 1, 5000, 0, 0, 0, 0, "Steed", 0, 0, 0, 0)));
        _ui = new UiRig(store: _catalog.Store);
        var wdf = new WdfWriter();
        // The entry names carry the face number, which is the lookface divided by 10,000: 1_0004
        // gives face 1 and 2_0004 gives face 2.
        wdf.Add("dm/ui/face/1.png", UiRig.Png(8, 8));
        wdf.Add("dm/ui/face/2.png", UiRig.Png(8, 8));
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
        _hud = UiKit.Stretch("Hud", _ui.Canvas);
    }

    protected override void Dispose(bool disposing)
    {
        UiPack.Current = _pack;
        // The rig was built over the catalog's store, so it is disposed before the catalog.
        _ui.Dispose();
        _catalog.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// Returns a new record on each call, so a test may change it freely. Some values are awkward
    /// on purpose for the tests below: Life is above MaxLife, the name holds a tag, and one part of
    /// the battle power is negative.
    /// </summary>
    private static HeroInfo Greymantle() => new()
    {
        Id = 1000001,
        Name = "Greymantle<b>",
        Level = 1,
        Class = 20,
        Reborn = 1,
        Lookface = 1_0004,
        ExtraStats = 3,
        Strength = 40,
        Agility = 10,
        Vitality = 30,
        Spirit = 0,
        Life = 900,
        MaxLife = 800,
        Mana = 10,
        MaxMana = 50,
        Stamina = 80,
        Xp = 12,
        Experience = 250,
        Money = 50_000_000,
        StormrealmPoints = 600,
        PkPoints = 45,
        Spouse = "Linnea",
        PersonalBattlePower = 120,
        SharedBattlePower = 5,
        BonusBattlePower = -2,
    };

    /// <summary>
    /// Follows child names split by "/" and returns the text component of the last node. A missing
    /// step throws with the whole path, which says more than a null reference would.
    /// </summary>
    private static Text Label(Node root, string path)
    {
        var n = root;
        foreach (var part in path.Split('/'))
        {
            n = n.FindChild(part) ?? throw new InvalidOperationException("no " + path);
        }

        return n.FindComponent<Text>()!;
    }

    /// <summary>
    /// Finds the node as Label does, taps it through the rig and steps the stage once before the
    /// caller asserts.
    /// </summary>
    private void Tap(Node root, string path)
    {
        var n = root;
        foreach (var part in path.Split('/'))
        {
            n = n.FindChild(part) ?? throw new InvalidOperationException("no " + path);
        }

        _ui.Tap((RectNode)n);
        _ui.Step();
    }

    /// <summary>
    /// Unless a test says otherwise the VIP tier is 2, which the sheet shows as "Silver", and there
    /// is no look, so the sheet has no paper doll.
    /// </summary>
    private StatusScreen Sheet(List<byte[]> sent, int vip = 2, Func<CharacterLook>? look = null) =>
        new(_hud, sent.Add, () => { }, _ => { }, look, () => "Duskwardens", () => vip);

    [Fact]
    public void Three_free_points_take_three_plus_taps_and_confirm_hands_their_bytes()
    {
        var sent = new List<byte[]>();
        var sheet = Sheet(sent);
        sheet.Show(Greymantle());
        sheet.Visible = true;
        // There are three points for four rounds. The plus button hides when the points run out,
        // so the fourth round finds it inactive and taps nothing.
        for (var i = 0; i < 4; i++)
        {
            if (sheet.Root.FindChild("Plus0")!.ActiveSelf)
            {
                Tap(sheet.Root, "Plus0/Face");
            }
        }

        Assert.Equal(3, sheet.QueuedOn(0));
        Assert.False(sheet.Root.FindChild("Plus0")!.ActiveSelf);
        // The four attributes draw on the same points, so the plus of an untouched attribute hides
        // as well.
        Assert.False(sheet.Root.FindChild("Plus3")!.ActiveSelf);
        Assert.Equal("40  <color=#7fdc7f>+3</color>", Label(sheet.Root, "Attr0").Value);
        Assert.Equal("Attribute Points (Remaining: <color=#7fdc7f>0</color>)", Label(sheet.Root, "Points").Value);
        // With no points left a direct Queue call is ignored and the total stays at 3.
        sheet.Queue(1);
        Assert.Equal(3, sheet.Queued);

        Tap(sheet.Root, "Confirm/Button");
        // The message has one byte for each attribute, in index order: three points on attribute 0
        // and none on the others.
        Assert.Equal([3, 0, 0, 0], Assert.Single(sent));
        Assert.Equal(0, sheet.Queued);
        Assert.False(sheet.Root.FindChild("Confirm")!.ActiveSelf);
        // Confirm empties the queue without touching the record, so the sheet is back at 40.
        Assert.Equal("40", Label(sheet.Root, "Attr0").Value);
    }

    [Fact]
    public void Showing_again_clears_the_queue_and_a_new_record_while_shown_keeps_it()
    {
        var sheet = Sheet([]);
        sheet.Show(Greymantle());
        sheet.Visible = true;
        sheet.Queue(2);
        // A new record for a sheet on screen must not cost the player the points already queued.
        sheet.Show(Greymantle());
        Assert.Equal(1, sheet.QueuedOn(2));
        // Setting Visible to true on a shown sheet is not an opening, so the queue stays; hiding
        // and showing it clears the queue.
        sheet.Visible = true;
        Assert.Equal(1, sheet.Queued);
        sheet.Visible = false;
        sheet.Visible = true;
        Assert.Equal(0, sheet.Queued);

        sheet.Queue(2);
        Tap(sheet.Root, "Reset/Button");
        Assert.Equal(0, sheet.Queued);
    }

    /// <summary>
    /// The rows sit on both sides of each bound: 100 and up is grey, 30 to 99 is red, and 29 has no
    /// colour tag.
    /// </summary>
    [Theory]
    [InlineData(120, "<color=#8a8a8a>120</color>")]
    [InlineData(100, "<color=#8a8a8a>100</color>")]
    [InlineData(99, "<color=#ff6a5c>99</color>")]
    [InlineData(45, "<color=#ff6a5c>45</color>")]
    [InlineData(30, "<color=#ff6a5c>30</color>")]
    [InlineData(29, "29")]
    public void Pk_points_are_grey_above_99_and_red_from_30(int points, string shown) =>
        Assert.Equal(shown, StatusScreen.Pk(points));

    [Fact]
    public void The_sheet_reads_the_record()
    {
        var sheet = Sheet([]);
        var hero = Greymantle();
        hero.BlessedUntil = DateTime.Now.AddHours(1);
        sheet.Show(hero);
        sheet.Visible = true;
        // A zero-width space after "<" breaks the tag, so the name is shown as written instead of
        // turning the text bold.
        Assert.Equal("Greymantle<\u200Bb>", Label(sheet.Root, "Hero/Plate/Name").Value);
        Assert.Equal("Warrior  ·  Reborn 1", Label(sheet.Root, "Hero/Class").Value);
        // The total is 120 of its own plus 5 shared minus 2 bonus, which gives 123.
        Assert.Equal("Battle Power  123", Label(sheet.Root, "Hero/Power").Value);
        Assert.NotNull(sheet.Root.FindChild("Hero")!.FindChild("Power")!.FindComponent<Slant>());
        string[] facts = ["<color=#ff6a5c>45</color>", "Duskwardens", "Linnea", "Lv. 1", "Silver"];
        Assert.Equal(facts, Enumerable.Range(0, 5).Select(i => Label(sheet.Root, "Fact" + i).Value));
        // Life 900 is above its maximum of 800, so the maximum shown is raised to 900. Experience
        // is 250 of the 1000 that level 1 needs, hence 25.00%.
        string[] pools = ["900 / 900", "10 / 50", "80 / 150", "12 / 100", "25.00%", "<color=#f2c568>50,000,000</color>", "600"];
        Assert.Equal(pools, Enumerable.Range(0, 7).Select(i => Label(sheet.Root, "Pool" + i).Value));

        // Level 3 has no row in "levexp", a stamina of -1 counts as not known, and the spouse name
        // "None" reads as "Single".
        hero.Level = 3;
        hero.Stamina = -1;
        hero.Spouse = "None";
        sheet.Show(hero);
        Assert.Equal("max", Label(sheet.Root, "Pool4").Value);
        Assert.Equal("-", Label(sheet.Root, "Pool2").Value);
        Assert.Equal("Single", Label(sheet.Root, "Fact2").Value);
    }

    /// <summary>
    /// A tier below 0 shows as a dash, and a tier without a name, such as 7, shows as its number.
    /// </summary>
    [Theory]
    [InlineData(-1, "-")]
    [InlineData(0, "None")]
    [InlineData(4, "Duskmere")]
    [InlineData(7, "7")]
    public void The_vip_fact_names_the_tier(int tier, string shown)
    {
        var sheet = Sheet([], tier);
        sheet.Show(Greymantle());
        sheet.Visible = true;
        Assert.Equal(shown, Label(sheet.Root, "Fact4").Value);
    }

    [Fact]
    public void The_face_loads_only_when_its_number_changes_and_not_below_10000()
    {
        var sheet = Sheet([]);
        var hero = Greymantle();
        // 1004 is below 10,000 and so has no face number: the image stays off and nothing is
        // loaded.
        hero.Lookface = 1004;
        sheet.Show(hero);
        sheet.Visible = true;
        var face = sheet.Root.FindChild("Portrait")!.FindChild("Clip")!.FindChild("Face")!.Get<RawImage>()!;
        Assert.False(face.Enabled);
        Assert.Equal(0, sheet.FaceLoads);

        hero.Lookface = 2_0004;
        sheet.Show(hero);
        // The redraw meets the same lookface again, so the load count must stay at 1.
        sheet.Redraw();
        Assert.True(face.Enabled);
        Assert.Equal(1, sheet.FaceLoads);
        hero.Lookface = 1_0004;
        sheet.Show(hero);
        Assert.Equal(2, sheet.FaceLoads);
    }

    [Fact]
    public void With_a_look_the_hero_panel_carries_the_paper_doll_else_the_portrait()
    {
        var doll = Sheet([], look: () => new CharacterLook { Body = 4 });
        Assert.NotNull(doll.PaperDoll);
        // The "PaperDoll" node is there with and without a look; the portrait child inside it
        // tells the two cases apart.
        Assert.Null(doll.Root.FindChild("Hero")!.FindChild("PaperDoll")!.FindChild("Portrait"));
        // The guild delegate returns null here, which the sheet shows as "None".
        var plain = new StatusScreen(_hud, _ => { }, () => { }, _ => { }, null, () => null, () => -1);
        Assert.Null(plain.PaperDoll);
        plain.Show(Greymantle());
        plain.Visible = true;
        Assert.True(plain.Root.FindChild("Hero")!.FindChild("PaperDoll")!.FindChild("Portrait")!.Get<RawImage>()!.Enabled);
        Assert.Equal("None", Label(plain.Root, "Fact1").Value);
    }

    [Fact]
    public void The_tabs_hide_the_sheet_and_open_their_view_and_the_links_open_their_windows()
    {
        var opened = new List<string>();
        var sub = 0;
        var titles = 0;
        var sheet = new StatusScreen(_hud, _ => { }, () => sub++, opened.Add, null, () => null, () => -1) { OnTitles = () => titles++ };
        sheet.Show(Greymantle());
        sheet.Visible = true;
        // The sheet's own tab leaves it open, while the Gear tab hides it and passes on the name
        // of the view.
        Tap(sheet.Root, "StatusTab");
        Assert.True(sheet.Visible);
        Tap(sheet.Root, "GearTab");
        Assert.False(sheet.Visible);
        Assert.Equal(["Gear"], opened);
        // The Gear tab has hidden the sheet, so it is shown again before its links are tapped.
        sheet.Visible = true;
        Tap(sheet.Root, "SubClass");
        Tap(sheet.Root, "Titles");
        Assert.Equal((1, 1), (sub, titles));
    }

    // Sub-class frames: u16 length, u16 2320, u16 action, byte id, byte value, then the tail.
    private static byte[] Sub(ushort action, byte id = 0, byte value = 0, int length = 8)
    {
        var f = new byte[length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), SubClassPacket.Type);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), action);
        f[6] = id;
        f[7] = value;
        return f;
    }

    /// <summary>
    /// Builds a list frame: study points as a u64 at offset 6, over the bytes that Sub uses for id
    /// and value, the row count at 22, and three bytes a row from 26. Three rows make 26 + 9 = 35
    /// bytes.
    /// </summary>
    private static byte[] SubList(ulong study, params (byte Id, byte Phase, byte Level)[] rows)
    {
        var f = Sub(SubClassPacket.List, length: 26 + (3 * rows.Length));
        BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(6), study);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(22), rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            (f[26 + (3 * i)], f[27 + (3 * i)], f[28 + (3 * i)]) = rows[i];
        }

        return f;
    }

    [Fact]
    public void Sub_classes_follow_the_server_and_the_buttons_only_send()
    {
        var sent = new List<(ushort Action, byte Id)>();
        _hero = Greymantle();
        // Level 100 is below the 110 that the next phase of class 1 asks for, so its row starts
        // without "(ready)".
        _hero.Level = 100;
        var win = new SubClassWindow(_hud, () => _hero, (a, c) => sent.Add((a, c)));
        win.Visible = true;
        // Opening the window asks the server for the current state once.
        Assert.Equal([(SubClassPacket.Info, (byte)0)], sent);

        win.OnPacket(Sub(SubClassPacket.Joined, 2, 0));
        // A newly joined class starts at phase 1 and level 1.
        Assert.Equal(((byte)1, (byte)1), win.Joined[2]);
        win.OnPacket(SubList(250, (1, 5, 6), (4, 2, 2), (9, 9, 9)));
        // A list replaces the whole set, so class 2, joined a moment ago but absent from the list,
        // is gone.
        Assert.False(win.Joined.ContainsKey(2));
        win.OnPacket(Sub(SubClassPacket.Active, 1));
        Assert.Equal("Study Points  250      Active  <color=#ffffff>Martial Artist (Phase 5)</color>", win.Summary);
        Assert.StartsWith("<b>Martial Artist</b>  <color=#7fdc7f>ACTIVE</color>   Phase 5   Level 6", win.RowText(0), StringComparison.Ordinal);
        Assert.EndsWith("   Phase 6: level 6, 1 reborn Lv 110</size>", win.RowText(0), StringComparison.Ordinal);
        // Row 6 shows class 9, which is at phase 9 already, so no next phase is named. Rows go by
        // position and not by class id.
        Assert.DoesNotContain("Phase 10", win.RowText(6), StringComparison.Ordinal);
        Assert.EndsWith("</color></size>", win.RowText(6), StringComparison.Ordinal);
        Assert.Equal("<b>Warlock</b>\n<color=#9aa0a0>Not joined. Join at the Warlock leader in the Job Center (level 70).</color>", win.RowText(1));

        _hero.Level = 110;
        // The record was changed in place, which tells the window nothing, so it needs a redraw to
        // show the new level.
        win.Redraw();
        Assert.EndsWith("Lv 110 (ready)</size>", win.RowText(0), StringComparison.Ordinal);

        // 250 points against the Sage's 300 at level 2: shown, not pressable.
        var sage = win.Root.FindChild("Row3")!;
        Assert.Equal("UPG " + SubClassPacket.UpgradeCost(4, 2).ToString("N0", CultureInfo.InvariantCulture), Label(sage, "Upgrade").Value);
        Assert.True(SubClassPacket.UpgradeCost(4, 2) > 250);
        Assert.False(sage.FindChild("Upgrade")!.FindComponent<Button>()!.Interactable);
        // The upgrade button is hidden at level 9, and the active class has no "Use" button.
        Assert.False(win.Root.FindChild("Row6")!.FindChild("Upgrade")!.ActiveSelf);
        Assert.False(win.Root.FindChild("Row0")!.FindChild("Use")!.ActiveSelf);

        sent.Clear();
        Tap(sage, "Use");
        Tap(win.Root, "Deactivate");
        // Deactivating uses the same action as activating, with class id 0.
        Assert.Equal([(SubClassPacket.Activate, (byte)4), (SubClassPacket.Activate, (byte)0)], sent);
        // Neither tap changes the active class; that waits for an Active frame from the server.
        Assert.Equal(1, win.ActiveClass);

        // Level-ups stop at 9 and need a joined class; a 25-byte list is ignored whole.
        win.OnPacket(Sub(SubClassPacket.LevelUp, 9));
        // Class 3 was not joined, so neither the level-up nor the promotion may add it.
        win.OnPacket(Sub(SubClassPacket.LevelUp, 3));
        win.OnPacket(Sub(SubClassPacket.Promoted, 3, 4));
        Assert.Equal(((byte)9, (byte)9), win.Joined[9]);
        Assert.False(win.Joined.ContainsKey(3));
        // The cut falls inside the 26-byte head, so there is no whole list to read, and both the
        // study points and the joined classes must stay.
        var shortList = SubList(999, (3, 1, 1))[..25];
        win.OnPacket(shortList);
        Assert.Equal(250u, win.Study);
        Assert.True(win.Joined.ContainsKey(1));
        win.OnPacket(Sub(SubClassPacket.Study, length: 22));
        Assert.Equal(0u, win.Study);
    }

    /// <summary>
    /// Location 12 is the steed slot. The bag steeds have uids from 10 up and a plus equal to their
    /// index, so a row can be traced back to its item.
    /// </summary>
    private Inventory Steeds(int bag, byte plus = 3, uint coat = 0x336699)
    {
        var inventory = new Inventory();
        inventory.Set(new ItemInfoPacket { Uid = 1, ItemType = 300000, Location = 12, Plus = plus, SteedColor = coat });
        for (var i = 0; i < bag; i++)
        {
            inventory.Set(new ItemInfoPacket { Uid = (uint)(10 + i), ItemType = 300010, Plus = (byte)i });
        }

        return inventory;
    }

    /// <summary>
    /// The lowest byte is written first: 0x336699 holds 99, 66, 33 from the bottom up. The top byte
    /// FF is dropped, and 0 means the standard coat.
    /// </summary>
    [Theory]
    [InlineData(0u, "standard")]
    [InlineData(0x336699u, "#996633")]
    [InlineData(0xFF010203u, "#030201")]
    public void A_coat_reads_from_the_lowest_byte_up(uint colour, string shown) =>
        Assert.Equal(shown, SteedWindow.Coat(colour));

    [Fact]
    public void The_steed_window_shows_the_worn_steed_and_five_bag_rows_and_mounts_through_the_pointer()
    {
        var mounted = new List<uint>();
        // A vigor of -1 stands for a value not known yet and shows as "?".
        var vigor = -1;
        var knows = false;
        var rides = 0;
        // Seven steeds are in the bag, more than the five rows checked below.
        var inventory = Steeds(7, plus: 15);
        var win = new SteedWindow(_hud, inventory, () => false, () => knows, () => vigor, () => rides++, mounted.Add, (_, _, _, _, _) => { });
        win.Visible = true;
        Assert.Equal(
            "<b>Marsh Pony (+15)</b>\nLineage level 12: speed +100 %\nCoat #996633\nVigor ? / 4030   <color=#a6a8ae>(galloping uses 2 a stride; it refills while you walk or stand)</color>\nNot mounted",
            win.SteedText);
        Assert.Equal(SteedWindow.TrainerHint, win.Hint);
        Assert.False(win.Root.FindChild("Ride")!.FindComponent<Button>()!.Interactable);
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(win.Root.FindChild("Row" + i)!.ActiveSelf));
        Assert.DoesNotContain("No steeds", Label(win.Root, "Row0/Text").Value, StringComparison.Ordinal);
        Assert.Equal("<b>Dun Courser</b> +1   coat standard", Label(win.Root, "Row1/Text").Value);

        Tap(win.Root, "Row2/Mount");
        // Row 2 is the third bag steed, and its uid is 10 + 2 = 12.
        Assert.Equal([12u], mounted);

        // Without an inventory change it redraws every half second of real time.
        knows = true;
        vigor = 55;
        var redraws = win.Redraws;
        _ui.Step(0.1);
        win.Tick();
        Assert.True(win.Redraws > redraws);
        redraws = win.Redraws;
        // 0.2 s after the last redraw is too soon. The next step makes it 0.2 + 0.35 = 0.55 s,
        // past the half second, so exactly one more redraw follows.
        _ui.Step(0.2);
        win.Tick();
        Assert.Equal(redraws, win.Redraws);
        _ui.Step(0.35);
        win.Tick();
        Assert.Equal(redraws + 1, win.Redraws);
        // The new vigor shows up without an inventory change because a redraw asks the delegates
        // again.
        Assert.Contains("Vigor 55 / 4030", win.SteedText, StringComparison.Ordinal);
        Assert.Equal(SteedWindow.RidingHint, win.Hint);
        Assert.True(win.Root.FindChild("Ride")!.FindComponent<Button>()!.Interactable);
        // Ride can be pressed now because the hero knows how to ride; it was disabled while that
        // delegate returned false.
        Tap(win.Root, "Ride");
        Assert.Equal(1, rides);
        Assert.StartsWith("steed: <b>Marsh Pony (+15)</b> / Lineage level 12", win.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_steed_the_window_says_so_and_ride_cannot_be_pressed()
    {
        // Riding is known and vigor is there, so the empty steed slot is what keeps Ride disabled.
        var win = new SteedWindow(_hud, new Inventory(), () => false, () => true, () => 10, () => { }, _ => { }, (_, _, _, _, _) => { });
        win.Visible = true;
        Assert.StartsWith("No steed in the steed slot.", win.SteedText, StringComparison.Ordinal);
        Assert.False(win.Root.FindChild("Ride")!.FindComponent<Button>()!.Interactable);
        // The note for an empty bag borrows the text of row 0, so that row stays shown with its
        // Mount button hidden.
        Assert.Equal("<color=#a6a8ae>No steeds in your bag.</color>", Label(win.Root, "Row0/Text").Value);
        Assert.False(win.Root.FindChild("Row0")!.FindChild("Mount")!.ActiveSelf);
        Assert.False(win.Root.FindChild("Row1")!.ActiveSelf);
    }

    // Title frames: u16 length, u16 1130, u32 hero, byte title, byte action, byte count, the ids.
    private static byte[] Title(uint hero, byte action, byte title, params byte[] ids)
    {
        var f = new byte[11 + ids.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), TitlePacket.Type);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), hero);
        (f[8], f[9], f[10]) = (title, action, (byte)ids.Length);
        ids.CopyTo(f, 11);
        return f;
    }

    [Fact]
    public void Titles_follow_the_server_and_remove_sends_title_0()
    {
        _hero = Greymantle();
        var sent = new List<(ushort Type, byte[] Body)>();
        var said = new List<string>();
        var win = new TitlesWindow(_hud, () => _hero, (t, write) => sent.Add((t, ItemPacketBody(write))), said.Add);
        win.Visible = true;
        // No list has come in yet, so the window says it is waiting instead of showing an empty
        // set.
        Assert.Equal("Asking the server...", win.Summary);
        Assert.Equal(TitlePacket.Type, sent[0].Type);
        // 41420F00 is the hero id 1000001 with the lowest byte first. Title 0 and action 4 follow,
        // which asks for the list.
        Assert.Equal(Convert.FromHexString("41420F00" + "0004" + "0000"), sent[0].Body);

        win.OnPacket(Title(1000001, TitlePacket.List, 12, 19, 18, 17, 16, 15, 14, 13, 12, 11, 20));
        Assert.Equal("Worn  <color=#ffffff>Elite PK Champion (Low)</color>      Owned  10", win.Summary);
        Assert.All(Enumerable.Range(0, 9), i => Assert.True(win.Root.FindChild("Row" + i)!.ActiveSelf));
        // The frame lists the ids in mixed order, yet title 11 is in row 0 and title 12 in row 1,
        // so the rows are sorted by id.
        Assert.StartsWith("<b>Golden Racer</b>\n", Label(win.Root, "Row0/Text").Value, StringComparison.Ordinal);
        Assert.Equal("<b>Elite PK Champion (Low)</b>  <color=#7fdc7f>WORN</color>\n<size=18><color=#9aa0a0>Elite PK Tournament (below level 130); held until that group's next results.</color></size>", Label(win.Root, "Row1/Text").Value);
        Assert.Equal("REMOVE", Label(win.Root, "Row1/Act").Value);
        Assert.Equal("USE", Label(win.Root, "Row0/Act").Value);

        // These four frames change nothing: title 11 is owned already, title 0 is no title, and
        // the two losses carry another hero's id or none.
        win.OnPacket(Title(1000001, TitlePacket.Gained, 11));
        win.OnPacket(Title(1000001, TitlePacket.Gained, 0));
        win.OnPacket(Title(2000001, TitlePacket.Lost, 11));
        win.OnPacket(Title(0, TitlePacket.Lost, 11));
        Assert.Equal(10, win.Owned.Count);

        sent.Clear();
        Tap(win.Root, "Row1/Act");
        // The worn title's button sends action 3 with title 0, which takes the title off.
        Assert.Equal(Convert.FromHexString("41420F00" + "0003" + "0000"), sent.Single().Body);
        Assert.Equal(["Title removed."], said);
        // The worn title stays 12 after the tap, until the server says otherwise.
        Assert.Equal(12, win.Worn);
        Tap(win.Root, "Row0/Act");
        // 0B is title 11, sent with the same action 3 that took a title off before.
        Assert.Equal(Convert.FromHexString("41420F00" + "0B03" + "0000"), sent[^1].Body);
        Assert.Equal("Wearing Golden Racer.", said[^1]);

        // Losing the worn title also clears what is worn, and the owned count drops from 10 to 9.
        win.OnPacket(Title(1000001, TitlePacket.Lost, 12));
        Assert.Equal("Worn  <color=#ffffff>none</color>      Owned  9", win.Summary);

        // Without a hero id every frame applies; an empty list shows the note.
        _hero = null;
        win.OnPacket(Title(5, TitlePacket.List, 0));
        Assert.Empty(win.Owned);
        Assert.True(win.Root.FindChild("Empty")!.ActiveSelf);
    }

    /// <summary>
    /// Builds a frame with a throwaway type and cuts off the four bytes of length and type, so that
    /// just the body is compared. The real type is recorded beside it.
    /// </summary>
    private static byte[] ItemPacketBody(Action<PacketWriter> write) => PacketWriter.Build(1, write)[4..];
}
