/*
 * Drives the social window by taps and frames, and checks the rows it draws and the acts it hands
 * out. The nested Kit builds the window over its own world with the hero at (100, 100) and records
 * each act as a key and an id; nothing carries the act out, so the world stays as the test set it.
 * Tests write contacts, players and items straight into that world. When a section is already on
 * screen, a version has to move before the next frame redraws it. Rows are read back as text and
 * button captions, in order.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

public sealed class SocialScreenTests : OwnContext
{
    private const uint HeroId = 1000001;

    /// <summary>A social window over a fresh world, shown and drawn, with every act recorded.</summary>
    private sealed class Kit : IDisposable
    {
        /// <summary>
        /// Disposed last, so the culture stays in force while the rig is torn down.
        /// </summary>
        private readonly CultureScope _culture;

        public Kit(string culture = "en-US")
        {
            // Set before the window exists, because its number texts follow the culture: the same
            // 900 experience reads 1.50 in en-US and 1,50 in de-DE.
            _culture = new CultureScope(Cultures.Get(culture));
            Rig = new UiRig();
            // The catalogue is static, so it is reset here and again in Dispose to keep tests
            // apart. The lock test counts on this state when it expects bare type ids such as
            // 111003 in place of item names.
            ItemCatalog.Reset();
            World.HeroId = HeroId;
            World.HeroX = 100;
            World.HeroY = 100;
            Screen = new SocialScreen(UiKit.Stretch("Hud", Rig.Canvas), World.Social, () => HeroId, (k, id) => Acts.Add((k, id)), World);
        }

        public UiRig Rig { get; }

        /// <summary>
        /// Property initialisers run before the constructor body, so the constructor can already
        /// place the hero in this world and pass it to the window.
        /// </summary>
        public World World { get; } = new();

        public SocialScreen Screen { get; }

        public List<(string Key, uint Id)> Acts { get; } = [];

        public void Show()
        {
            Screen.Visible = true;
            Frame();
        }

        /// <summary>One frame: the stage steps, then the controller ticks the window.</summary>
        public void Frame()
        {
            Rig.Step();
            Screen.Tick();
        }

        public List<RectNode> Rows => Screen.Root.Children.OfType<RectNode>().Where(n => n.Name == "Row").ToList();

        /// <summary>
        /// The rows in use, in child order; the index given to TapRow counts within this list from
        /// 0. It is built anew on each access, so read it again after a frame that may have changed
        /// the rows.
        /// </summary>
        public List<RectNode> Shown => Rows.Where(r => r.ActiveSelf).ToList();

        public string Info => Label("Info");

        public string Label(string name) => Screen.Root.FindChild(name)!.FindComponent<Text>()!.Value;

        public bool Active(string name) => Screen.Root.FindChild(name)!.ActiveSelf;

        /// <summary>
        /// Runs no frame itself, unlike TapRow, so tests call Frame before they read the new
        /// section.
        /// </summary>
        public void TapNav(string label) => Rig.Tap((RectNode)Screen.Root.FindChild("SocialNavigation")!.FindChild(label)!.FindChild("Button")!);

        /// <summary>Taps a row's button ("Act", "ActA" or "ActB") and runs the frame after it.</summary>
        public void TapRow(int row, string button = "Act")
        {
            Rig.Tap((RectNode)Shown[row].FindChild(button)!.FindChild("Button")!);
            Frame();
        }

        /// <summary>
        /// Does not raise Social.Version. Called after Show, it needs the version raised by the
        /// test before the row appears.
        /// </summary>
        public void Friend(uint id, string name, bool online) =>
            World.Social.Friends[id] = new Contact { Id = id, Name = name, Online = online };

        /// <summary>
        /// An entity in the world is what the window treats as in view, whatever the Online flag of
        /// a contact with the same id says.
        /// </summary>
        public void Player(uint id, string name, int x, int y, ushort level = 80) =>
            World.Entities[id] = new Entity { Id = id, Kind = EntityKind.Player, Name = name, X = x, Y = y, Level = level };

        public void Dispose()
        {
            ItemCatalog.Reset();
            Rig.Dispose();
            _culture.Dispose();
        }
    }

    private static string RowText(RectNode row) => row.FindChild("Text")!.FindComponent<Text>()!.Value;

    /// <summary>
    /// A hidden button reads as "-", so one comparison covers both the caption and whether the
    /// button is there.
    /// </summary>
    private static string Caption(RectNode row, string button) =>
        row.FindChild(button)!.ActiveSelf ? row.FindChild(button)!.FindComponent<Text>()!.Value : "-";

    [Fact]
    public void Friends_count_online_ones_and_mark_each_contact_by_its_state_and_presence()
    {
        using var kit = new Kit();
        kit.Friend(2000001, "Mirelle", online: true);
        kit.Friend(2000005, "Oswin<b>", online: false);
        kit.Friend(2000003, "Tamsin", online: true);
        kit.Player(2000005, "Oswin<b>", 110, 100); // offline, but in view
        kit.Player(2000001, "Mirelle", 101, 100);
        kit.Show();

        Assert.Equal("3 friends, 2 online. Tap a player in the world to make friends.", kit.Info);
        var rows = kit.Shown;
        Assert.Equal(3, rows.Count);
        // Online contacts come first: Tamsin, added last, stands above the offline Oswin. Whisper
        // depends on being online and View on being in view, so Oswin gets View without Whisper
        // and Tamsin the reverse. The "nearby" mark needs both, and an offline contact in view
        // reads "offline". The tag in Oswin's name must come out escaped, or it would act as
        // markup in this rich text.
        Assert.Equal(
            [
                ("<color=#7fdc7f>●</color> Mirelle  <color=#8a8494>nearby</color>", "Remove", "Whisper", "View"),
                ("<color=#7fdc7f>●</color> Tamsin", "Remove", "Whisper", "-"),
                ("<color=#8a8494>●</color> " + UiKit.Escape("Oswin<b>") + "  <color=#8a8494>offline</color>", "Remove", "-", "View"),
            ],
            rows.Select(r => (RowText(r), Caption(r, "Act"), Caption(r, "ActA"), Caption(r, "ActB"))).ToList());
        Assert.False(kit.Active("EmptySocial"));
        Assert.False(kit.Active("Main"));
        Assert.False(kit.Active("Page"));

        // A row with extra buttons narrows its text to 45 % of the row; one without keeps 70 %.
        Assert.Equal(0.45f, ((RectNode)rows[0].FindChild("Text")!).AnchorMax.X);
        kit.World.Social.Friends.Remove(2000003);
        kit.World.Social.Friends.Remove(2000005);
        // Offline and out of view, Mirelle loses both extra buttons, which is the case where the
        // text may take the wider share. It ends at 0.7 and the button starts at 0.72, so the two
        // don't overlap.
        kit.World.Social.Friends[2000001].Online = false;
        kit.World.Entities.Clear();
        kit.World.Social.Version++;
        kit.Frame();
        Assert.Equal(0.7f, ((RectNode)kit.Shown[0].FindChild("Text")!).AnchorMax.X);
        Assert.Equal(0.72f, ((RectNode)kit.Shown[0].FindChild("Act")!).AnchorMin.X);
    }

    [Fact]
    public void Remove_takes_two_taps_on_the_same_row_and_a_section_change_disarms()
    {
        using var kit = new Kit();
        kit.Friend(2000001, "Mirelle", online: true);
        kit.Friend(2000003, "Tamsin", online: false);
        kit.Show();

        // The first tap only arms the row and changes its caption; no act goes out.
        kit.TapRow(0);
        Assert.Empty(kit.Acts);
        Assert.Equal(("Tap again", "Remove"), (Caption(kit.Shown[0], "Act"), Caption(kit.Shown[1], "Act")));

        kit.TapRow(1); // the arming moves
        Assert.Empty(kit.Acts);
        Assert.Equal(("Remove", "Tap again"), (Caption(kit.Shown[0], "Act"), Caption(kit.Shown[1], "Act")));

        // Going to another section and back must disarm the row, or a single later tap would
        // remove the friend.
        kit.TapNav("ENEMIES");
        kit.Frame();
        kit.TapNav("FRIENDS");
        kit.Frame();
        Assert.Equal(("Remove", "Remove"), (Caption(kit.Shown[0], "Act"), Caption(kit.Shown[1], "Act")));
        kit.TapRow(1);
        kit.TapRow(1);
        // The act is only a request: Tamsin is still in the world's list, so her row remains, and
        // its caption has gone back from the armed state.
        Assert.Equal([("unfriend", 2000003u)], kit.Acts);
        Assert.Equal("Remove", Caption(kit.Shown[1], "Act"));

        // Enemies: names in red, the same two taps.
        kit.World.Social.Enemies[2000007] = new Contact { Id = 2000007, Name = "Vesk", Online = false };
        kit.World.Social.Version++;
        kit.TapNav("ENEMIES");
        kit.Frame();
        Assert.Equal("1 enemies, 0 online. Players who kill you are added here.", kit.Info);
        Assert.Equal("<color=#8a8494>●</color> <color=#e06060>Vesk</color>  <color=#8a8494>offline</color>", RowText(kit.Shown[0]));
        kit.TapRow(0);
        kit.TapRow(0);
        Assert.Equal(("unenemy", 2000007u), kit.Acts[^1]);
    }

    [Fact]
    public void Whisper_goes_to_the_controller_hook_else_to_a_player_in_view_and_view_observes()
    {
        using var kit = new Kit();
        kit.Friend(2000001, "Mirelle", online: true);
        kit.Friend(2000003, "Tamsin", online: true);
        kit.Player(2000001, "Mirelle", 100, 101);
        kit.Show();

        kit.TapRow(1, "ActA"); // no hook and not in view: nothing
        Assert.Empty(kit.Acts);
        Assert.True(kit.Screen.Visible);

        // Without a hook the whisper goes out as an act with the player's id, which needs the
        // player in view. It closes the window, while the tap above that led nowhere left it open.
        kit.TapRow(0, "ActA");
        Assert.Equal([("whisper", 2000001u)], kit.Acts);
        Assert.False(kit.Screen.Visible);

        var whispered = new List<string>();
        // The hook receives the name, not the id, and so also reaches Tamsin, who is out of view.
        kit.Screen.Whisper = whispered.Add;
        kit.Show();
        kit.TapRow(1, "ActA");
        Assert.Equal(["Tamsin"], whispered);
        Assert.False(kit.Screen.Visible);

        kit.Show();
        kit.TapRow(0, "ActB");
        Assert.Equal(("observe", 2000001u), kit.Acts[^1]);
        Assert.False(kit.Screen.Visible);
    }

    /// <summary>
    /// Experience is shown in balls of 600, so 900 gives 1.50. Milestones count in full hundreds,
    /// rounded down: 250 gives 2, 100 gives 1, and 99 gives 0. Gems are shown as they are. A claim
    /// that shows zero has no button.
    /// </summary>
    [Theory]
    [InlineData("en-US", 900u, 0, 250, "1.50", true, "2", true)]
    [InlineData("de-DE", 900u, 3, 99, "1,50", true, "0", false)]
    [InlineData("en-US", 0u, 0, 100, "0.00", false, "1", true)]
    public void Mentor_claims_show_balls_with_two_decimals_gems_and_whole_milestones(
        string culture, uint exp, int gems, int milestones, string balls, bool claimExp, string stones, bool choose)
    {
        using var kit = new Kit(culture);
        kit.World.Social.ClaimExperience = exp;
        kit.World.Social.ClaimSuperGems = (ushort)gems;
        kit.World.Social.ClaimMilestones = (ushort)milestones;
        kit.Show();
        kit.TapNav("MENTOR");
        kit.Frame();

        // Opening the section asks for fresh mentor data by itself, before any button is tapped.
        // The id is 0 because the act concerns no player.
        Assert.Equal([("mentorrefresh", 0u)], kit.Acts);
        Assert.Equal("Mentorship / shared battle power and server-confirmed rewards", kit.Info);
        Assert.True(kit.Active("Main"));
        Assert.Equal("REFRESH MENTOR & REWARDS", kit.Label("Main"));
        var rows = kit.Shown;
        Assert.Equal(3, rows.Count);
        Assert.Equal(("Claimable EXP: " + balls + " EXP balls", claimExp ? "Claim EXP" : "-"), (RowText(rows[0]), Caption(rows[0], "Act")));
        Assert.Equal(("Claimable Super Gems: " + gems.ToString(CultureInfo.InvariantCulture), gems != 0 ? "Choose gems" : "-"), (RowText(rows[1]), Caption(rows[1], "Act")));
        Assert.Equal(("Claimable +6 Stones / DB Scrolls: " + stones, choose ? "Choose rewards" : "-"), (RowText(rows[2]), Caption(rows[2], "Act")));
        Assert.False(kit.Active("EmptySocial"));

        if (claimExp)
        {
            // Claiming experience takes a single tap, without the arming that Remove has.
            kit.TapRow(0);
            Assert.Equal(("claimexp", 0u), kit.Acts[^1]);
        }

        kit.Rig.Tap((RectNode)kit.Screen.Root.FindChild("Main")!.FindChild("Button")!);
        Assert.Equal(("mentorrefresh", 0u), kit.Acts[^1]);
    }

    [Fact]
    public void Mentor_section_lists_mentor_apprentices_and_nearby_players_within_18_cells()
    {
        using var kit = new Kit();
        var s = kit.World.Social;
        s.Mentor = new MentorContact { Id = 2000001, Name = "Mirelle", Level = 96, SharedPower = 1200, Online = true };
        s.Apprentices[2000003] = new MentorContact { Id = 2000003, Name = "Tamsin", Level = 40, Online = false };
        kit.Player(2000001, "Mirelle", 101, 100);         // the mentor: never a candidate
        kit.Player(2000003, "Tamsin", 102, 100);          // an apprentice: never a candidate
        // The larger of the two axis distances counts, not the straight line: Isolde is at max(18,
        // 18) = 18 and just in, Garrick at max(19, 0) = 19 and out.
        kit.Player(2000102, "Isolde", 118, 82, 70);       // 18 diagonally: in
        kit.Player(2000101, "Garrick", 119, 100, 60);     // 19 along one axis: out
        kit.Player(2000103, "Marek", 100, 90, 50);
        kit.Player(HeroId, "Rowan", 100, 100);            // the hero: never a candidate
        // Stands on the hero's own cell, so only its kind can keep it off the list.
        kit.World.Entities[400001] = new Entity { Id = 400001, Kind = EntityKind.Monster, Name = "MireRat", X = 100, Y = 100 };
        kit.Show();
        // ShowSection draws at once: the rows are read below without a frame in between.
        kit.Screen.ShowSection(SocialScreen.MentorSection);

        // The order is mentor, apprentices, the three claims, then candidates. The claims keep
        // their rows at zero. Marek is only 10 cells away and still comes after Isolde, so
        // candidates are not sorted by distance. These seven rows fit on one page, hence no page
        // label.
        Assert.Equal(
            [
                ("Mentor: Mirelle  Lv.96  Shared BP 1200", "Leave"),
                ("Apprentice: Tamsin  Lv.40  Offline", "End link"),
                ("Claimable EXP: 0.00 EXP balls", "-"),
                ("Claimable Super Gems: 0", "-"),
                ("Claimable +6 Stones / DB Scrolls: 0", "-"),
                ("Nearby: Isolde  Lv.70", "Request link"),
                ("Nearby: Marek  Lv.50", "Request link"),
            ],
            kit.Shown.Select(r => (RowText(r), Caption(r, "Act"))).ToList());
        Assert.False(kit.Active("Page"));

        // Leaving a mentor and ending a link go out on the first tap. The rows stay in place after
        // each act, so index 5 is still Isolde; the leading mentorrefresh came from opening the
        // section.
        kit.TapRow(0);
        kit.TapRow(1);
        kit.TapRow(5);
        Assert.Equal([("mentorrefresh", 0u), ("leavementor", 2000001u), ("expel", 2000003u), ("mentor", 2000102u)], kit.Acts);
    }

    [Fact]
    public void Partners_show_approval_and_candidates_that_are_not_partners_yet()
    {
        using var kit = new Kit();
        var s = kit.World.Social;
        // The minutes left decide the approval text: 0 reads "Approved" and 42 reads "Pending
        // 42m". The online state is printed separately.
        s.Partners[2000002] = new TradePartnerContact { Id = 2000002, Name = "Ansel", Online = true, Minutes = 0 };
        s.Partners[2000004] = new TradePartnerContact { Id = 2000004, Name = "Brom", Online = false, Minutes = 42 };
        // Ansel is in view but already a partner, so he gets no "Nearby" row. Garrick, 18 cells
        // off along y, is just close enough to be offered.
        kit.Player(2000002, "Ansel", 100, 100);
        kit.Player(2000101, "Garrick", 100, 118);
        kit.Show();
        kit.TapNav("TRADE PARTNERS");
        kit.Frame();

        Assert.Equal("Trade partners / server-approved partners may trade locked items", kit.Info);
        Assert.Equal(
            [("Ansel  Online  Approved", "Remove"), ("Brom  Offline  Pending 42m", "Remove"), ("Nearby: Garrick", "Invite partner")],
            kit.Shown.Select(r => (RowText(r), Caption(r, "Act"))).ToList());
        kit.TapRow(1);
        kit.TapRow(2);
        Assert.Equal([("unpartner", 2000004u), ("partner", 2000101u)], kit.Acts);
        Assert.False(kit.Active("Main"));

        // With no partners and nobody near there are no rows at all, and the hint text takes their
        // place.
        s.Partners.Clear();
        kit.World.Entities.Clear();
        s.Version++;
        kit.Frame();
        Assert.Empty(kit.Shown);
        Assert.True(kit.Active("EmptySocial"));
        Assert.Equal("No trade partners yet. Invite a nearby player here or from their player menu.", kit.Label("EmptySocial"));
    }

    [Fact]
    public void Locks_list_locked_worn_by_slot_then_carried_then_unlocked_with_their_buttons()
    {
        using var kit = new Kit();
        var inv = kit.World.Inventory;
        // Location 0 means carried; other values are the slot an item is worn in.
        void Add(uint uid, uint type, byte location, bool locked, byte plus = 0, bool pending = false) =>
            inv.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Location = location, Locked = locked, Plus = plus, UnlockPending = pending });
        Add(10, 150013, 0, locked: true);               // carried locked ring
        Add(11, 130003, 3, locked: true, plus: 3);      // worn locked armor
        Add(12, 111003, 1, locked: true, pending: true); // worn locked helmet, unlocking
        Add(13, 480013, 24, locked: false);             // alternative right hand, unlocked
        Add(14, 1000000, 0, locked: false);             // a potion: not lockable
        Add(15, 150509, 6, locked: true);               // a Duskmere ring: soulbound
        Add(9, 160013, 0, locked: false);               // carried unlocked boots
        kit.Show();
        kit.TapNav("ITEM LOCKS");
        kit.Frame();

        Assert.StartsWith("Locked equipment can't be traded", kit.Info, StringComparison.Ordinal);
        // Lock state sorts first, then worn before carried, then the slot: locked slots 1, 3 and
        // 6, the carried ring, and last the unlocked pair with slot 24 ahead of the boots. The
        // boots have the lowest uid and still come last, so uid does not lead the order. Only worn
        // items name their slot. The soulbound ring is locked but offers no button, and the potion
        // gets no row.
        Assert.Equal(
            [
                ("<color=#e0a040>Unlocking</color>  111003  <color=#8a8494>Helmet</color>", "Unlock"),
                ("<color=#e0c060>Locked</color>  130003 (+3)  <color=#8a8494>Armor</color>", "Unlock"),
                ("<color=#c89cf0>Soulbound</color>  150509  <color=#8a8494>Ring</color>", "-"),
                ("<color=#e0c060>Locked</color>  150013", "Unlock"),
                ("<color=#8a8494>Unlocked</color>  480013  <color=#8a8494>Alt. Right hand</color>", "Lock"),
                ("<color=#8a8494>Unlocked</color>  160013", "Lock"),
            ],
            kit.Shown.Select(r => (RowText(r), Caption(r, "Act"))).ToList());
        kit.TapRow(3);
        kit.TapRow(5);
        Assert.Equal([("unlock", 10u), ("lock", 9u)], kit.Acts);

        // Clearing the inventory is enough to bring a redraw, with no change to Social.Version.
        // This section reports emptiness in a row without a button.
        inv.Clear();
        kit.Frame();
        Assert.Equal(("You have no equipment to lock.", "-"), (RowText(kit.Shown.Single()), Caption(kit.Shown[0], "Act")));
    }

    [Fact]
    public void Seventeen_friends_page_in_threes_eight_fit_one_page_and_turning_keeps_the_arming()
    {
        using var kit = new Kit();
        for (uint i = 1; i <= 17; i++)
        {
            kit.Friend(3000000 + i, "F" + i.ToString(CultureInfo.InvariantCulture), online: false);
        }

        kit.Show();
        // Eight rows fit on a page, so 17 friends split into 8 + 8 + 1 over three pages.
        Assert.Equal(("1 / 3", 8), (kit.Label("Page"), kit.Shown.Count));
        Assert.True(kit.Active("Page") && kit.Active("Previous") && kit.Active("Next"));
        Assert.False(kit.Screen.Root.FindChild("Previous")!.FindComponent<Button>()!.Interactable);
        // Arms the first row before the pages turn, to be checked again after the way back.
        kit.TapRow(0);

        // Two taps without a frame between them must both count, moving from page 1 to page 3.
        kit.Rig.Tap((RectNode)kit.Screen.Root.FindChild("Next")!.FindChild("Button")!);
        kit.Rig.Tap((RectNode)kit.Screen.Root.FindChild("Next")!.FindChild("Button")!);
        kit.Frame();
        Assert.Equal(("3 / 3", 1), (kit.Label("Page"), kit.Shown.Count));
        Assert.False(kit.Screen.Root.FindChild("Next")!.FindComponent<Button>()!.Interactable);
        kit.Rig.Tap((RectNode)kit.Screen.Root.FindChild("Previous")!.FindChild("Button")!);
        kit.Rig.Tap((RectNode)kit.Screen.Root.FindChild("Previous")!.FindChild("Button")!);
        kit.Frame();
        Assert.Equal("Tap again", Caption(kit.Shown[0], "Act"));

        // Removes ids 9 to 17 and leaves exactly eight friends, the most that fit without the page
        // controls.
        for (uint i = 9; i <= 17; i++)
        {
            kit.World.Social.Friends.Remove(3000000 + i);
        }

        kit.World.Social.Version++;
        kit.Frame();
        Assert.Equal(8, kit.Shown.Count);
        Assert.False(kit.Active("Page") || kit.Active("Previous") || kit.Active("Next"));
    }

    [Fact]
    public void Redraws_only_when_a_version_moves_or_a_button_forces_it()
    {
        using var kit = new Kit();
        kit.Friend(2000001, "Mirelle", online: true);
        kit.Show();
        // Kept across redraws on purpose: a redraw writes into the same text node, so a "stale"
        // put in by hand survives just as long as nothing is redrawn.
        var label = kit.Shown[0].FindChild("Text")!.FindComponent<Text>()!;
        label.Value = "stale";
        for (var i = 0; i < 100; i++)
        {
            kit.Frame();
        }

        Assert.Equal("stale", label.Value);
        kit.World.Version++;
        kit.Frame();
        Assert.NotEqual("stale", label.Value);

        label.Value = "stale";
        // The inventory is already empty, yet clearing it still counts as a change and brings a
        // redraw, even with the friends section on screen.
        kit.World.Inventory.Clear();
        kit.Frame();
        Assert.NotEqual("stale", label.Value);

        // Hidden, nothing is drawn; showing again forces a redraw of the same section.
        kit.Screen.Visible = false;
        label.Value = "stale";
        kit.World.Social.Version++;
        kit.Frame();
        Assert.Equal("stale", label.Value);
        kit.Show();
        Assert.NotEqual("stale", label.Value);
    }

    [Fact]
    public void Links_and_team_hand_their_keys_to_the_controller()
    {
        using var kit = new Kit();
        kit.Show();
        // These entries hand over a key with id 0 and leave the window open on its section, so the
        // taps can follow each other without showing it again.
        foreach (var label in new[] { "TEAM", "BOOTH", "STEED", "FLOWERS", "ENLIGHTEN", "DETAINED" })
        {
            kit.TapNav(label);
        }

        // Section 0 and anything below it stand for the team entry: each call sends "teamwindow"
        // and keeps the current section, which is why that key ends the list twice.
        kit.Screen.ShowSection(0);
        kit.Screen.ShowSection(-3);
        Assert.Equal(
            [("teamwindow", 0u), ("booth", 0u), ("steed", 0u), ("flowers", 0u), ("enlighten", 0u), ("detained", 0u), ("teamwindow", 0u), ("teamwindow", 0u)],
            kit.Acts);
        Assert.Equal(SocialScreen.FriendsSection, kit.Screen.Section);
        Assert.Equal("No friends yet. Tap a player in the world and choose Make friends.", kit.Label("EmptySocial"));

        kit.Screen.ShowSection(9); // clamped to the last section
        Assert.Equal(SocialScreen.EnemiesSection, kit.Screen.Section);
        Assert.Equal("No enemies. Players who kill you are listed here.", kit.Label("EmptySocial"));

        kit.Rig.Tap((RectNode)kit.Screen.Root.FindChild("XRim")!.FindChild("Face")!);
        Assert.False(kit.Screen.Visible);
    }
}
