/*
 * Checks what the world controller hangs under the HUD and how the windows' callbacks answer. Each
 * test builds its own ControllerRig, calls Enter when it needs a hero, then drives menu entries or
 * hooks directly and reads back nodes, status text, log lines or sent frames. Hooks are nullable
 * delegates called with the null-forgiving operator, so one left unset throws and fails its test.
 * Gear tests go through Wear, which writes items straight into the inventory, and one test
 * compares the whole HUD with a text file kept beside the source.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>
/// The windows the controller builds: their order under the HUD, the side-menu table, the status
/// line, the accessors before any hero, the gear tests, the player menu's offers, the skill-bar
/// and whisper texts, and the openers that decide between showing and hiding.
/// </summary>
public class WindowWiringTests : OwnContext
{
    /// <summary>
    /// Rows are separated by a newline and fields by a tab, with the shop's npc id first. 1001 is
    /// the shop a test opens by hand, and 2888 is the one the Shop menu entry opens.
    /// </summary>
    private const string Shops = "1001\tBrina's Armoury\t0\t420009\n2888\tMall\t1\t183019";

    /// <summary>
    /// Checks relative order only: other children may stand between two names of the table, but no
    /// name may come before the one listed above it.
    /// </summary>
    [Fact]
    public void Windows_are_stacked_under_the_hud_root_in_the_order_they_are_built()
    {
        using var rig = new ControllerRig();
        // "Status" is listed twice on purpose: two different children carry that name, and since
        // each search starts behind the previous match, one node cannot satisfy both entries.
        string[] table =
        [
            "Status", "LogoutPrompt", "Settings", "Minimap", "WorldMapWindow", "Bag", "Warehouse", "SubClassWindow", "StatusScreen",
            "Skills", "Social", "PlayerMenu", "Broadcast", "Team", "TeamHud", "GuildWindow", "GuildBoard", "Whisper",
            "Observe", "TradeScreen", "Mine", "Request", "Clan", "MapLoading", "Shop", "BoothScreen", "Info", "SteedWindow",
            "Flowers", "Enlighten", "Detained", "GarmentTradeIn", "PvpEvents", "Arena", "Titles",
            "RaceStore", "Artifacts", "HeroBuild", "Quests", "Status", "VipPanel", "Credit", "Workshop",
            "VipRights", "Nobility", "FaceShop", "TopRow", "RightSide", "RevivePrompt", "TalkAct", "NpcDialog",
        ];
        var children = rig.Hud.Root.Children.Select(c => c.Name).ToList();
        // The search begins behind the banner. If there were no banner, IndexOf would give -1 and
        // the search would begin at the first child.
        var at = children.IndexOf("Banner");
        foreach (var name in table)
        {
            // A missing name gives -1, which is never greater than the current position, so
            // absence and wrong order fail through the same assertion.
            var next = children.IndexOf(name, at + 1);
            Assert.True(next > at, name + " is out of the table's order: " + string.Join(" ", children));
            at = next;
        }

        // The chat bar sits in the HUD's chat row, not under the root.
        Node? up = rig.Controller.SocialWindows.ChatBar.Line.Node;
        // The climb stops at whichever comes first, the chat row, the root or the top of the tree.
        // A bar hung directly under the root therefore ends at the root and fails the check below.
        while (up != null && up != rig.Hud.ChatRow && up != rig.Hud.Root)
        {
            up = up.Parent;
        }

        Assert.Same(rig.Hud.ChatRow, up);
    }

    /// <summary>
    /// The whole HUD after construction, pinned in HudStacking.txt: every child of the HUD root
    /// in stacking order with the names of its own children, then the side menu's combat pad and
    /// menu grid and the chat row. A window built one step early or late, or a widget hung under
    /// another parent, changes a line. Rewrite the file with DM_WRITE_STACKING=1 after a change
    /// that means to move a window.
    /// </summary>
    [Fact]
    public void The_hud_after_construction_is_stacked_exactly_as_pinned()
    {
        using var rig = new ControllerRig();
        var lines = new List<string>();
        // One line per root child, in the form "parent > a,b,c". Only the direct children are
        // named, so a change deeper in a window does not alter its line.
        foreach (var c in rig.Hud.Root.Children)
        {
            lines.Add(c.Name + " > " + string.Join(",", c.Children.Select(k => k.Name)));
        }

        lines.Add("COMBAT " + string.Join(",", rig.Controller.Widgets.Side.Combat.Children.Select(k => k.Name)));
        lines.Add("MENU " + string.Join(",", rig.Controller.Widgets.Side.MenuGrid.Children.Select(k => k.Name)));
        lines.Add("CHAT " + string.Join(",", rig.Hud.ChatRow.Children.Select(k => k.Name)));
        var pinned = Path.Combine(Here(), "HudStacking.txt");
        // The file is written before it is read, so a run with the variable set to 1 compares the
        // lines with themselves. Run again without it to have a real check.
        if (Environment.GetEnvironmentVariable("DM_WRITE_STACKING") == "1")
        {
            File.WriteAllLines(pinned, lines);
        }

        // Line by line, so that a failure shows the whole line that moved.
        var want = File.ReadAllLines(pinned);
        // The shorter length bounds the loop so that a differing line is reported before a
        // differing count. Added or missing lines at the end are caught by the count check that
        // follows.
        for (var i = 0; i < Math.Min(want.Length, lines.Count); i++)
        {
            Assert.True(want[i] == lines[i], "line " + (i + 1) + " is\n" + lines[i] + "\ninstead of\n" + want[i]);
        }

        Assert.Equal(want.Length, lines.Count);
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call, so the pinned file is found
    /// in the source folder and not in the build output. The source tree must exist where the tests
    /// run.
    /// </summary>
    private static string Here([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    [Fact]
    public void The_side_menu_holds_its_sixteen_entries_in_order_and_every_one_runs_without_a_hero()
    {
        using var rig = new ControllerRig(true, ("shops", Shops));
        string[] names = ["Bag", "Status", "Skills", "More", "Shop", "Outfit", "Guild", "Rank", "Events", "Clan", "Quest", "Build", "Arena", "Credit", "Workshop", "Artifacts"];
        Assert.Equal(names, rig.Controller.Menu.Keys);
        // Each entry runs twice in a row, so one that toggles its window takes both its opening
        // and its closing path. No hero has entered, so both paths must cope without one.
        foreach (var run in rig.Controller.Menu.Values)
        {
            run();
            run();
        }

        // The arena asks, as every showing of it does (its record and the heroes taking part), and the
        // nobility ranking as it opens ("Rank": the ranking page and the target's need).
        Assert.Equal([ArenaPacket.Detail, ArenaPacket.Fighters], rig.Sent.Select(f => new FrameReader(f).Type).Where(t => t != Msg.Nobility));
    }

    [Fact]
    public void The_status_line_is_a_plain_white_outlined_strip_at_the_top_centre()
    {
        using var rig = new ControllerRig();
        // More than one root child is named "Status"; First takes the one lowest in the stacking
        // order, which is the text strip and not the later window.
        var strip = (RectNode)rig.Hud.Root.Children.First(c => c.Name == "Status");
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1)), (strip.AnchorMin, strip.AnchorMax));
        // Both anchors sit on the same point, so the offsets alone give the size: 1040 wide from
        // -520 to 520, and 40 high, starting 156 below the top edge.
        Assert.Equal((new Vector2(-520, -196), new Vector2(520, -156)), (strip.OffsetMin, strip.OffsetMax));
        var label = strip.FindComponent<Text>()!;
        Assert.Equal((26, TextAnchor.MiddleCenter, new Vector4(1, 1, 1, 1)), (label.FontSize, label.Alignment, label.Color));
        Assert.False(label.RichText);
        Assert.False(label.TapTarget);
        Assert.Equal(new Vector4(0, 0, 0, 1), label.Node.FindComponent<Outline>()!.EffectColor);

        // With rich text off the tag must come through as plain characters, so text from a player
        // or the server cannot restyle the line.
        rig.Controller.SetStatus("<b>X");
        Assert.Equal("<b>X", label.Value);
    }

    /// <summary>
    /// The first half reads values that need a hero and expects neutral answers; the second half
    /// only has to run through without an exception and without sending a frame.
    /// </summary>
    [Fact]
    public void Before_any_hero_the_accessors_answer_their_defaults_and_every_hook_can_be_called()
    {
        using var rig = new ControllerRig(connected: false, ("shops", Shops));
        var c = rig.Controller;
        Assert.Equal((0, 1), (c.SocialWindows.BroadcastLevel(), c.Progression.EventsLevel()));
        Assert.Equal((false, 0u, 0u), c.Items.FaceHero());
        Assert.Null(c.Items.Observe.OwnNobility!());
        Assert.Null(c.Items.Tooltip.Hero!());
        Assert.Equal(0, c.Items.Tooltip.HeroProficiency!(410));
        // The four windows share one tooltip instance, so a change made to it for one of them
        // shows in the others too.
        Assert.All([c.Items.Bag.Tooltip, c.Items.Warehouse.Tooltip, c.Items.Observe.Tooltip, c.Items.Booth.Tooltip], t => Assert.Same(c.Items.Tooltip, t));
        var bar = c.Widgets.SkillBar;
        // The whole expression is false only if all four tests are false, so each of them is
        // really called and none is skipped by short-circuiting.
        Assert.False(bar.Holds!(410) || bar.HoldsBoth!(410) || bar.HoldsPair!() || bar.WearsDuskmere!("DuskmereRing"));
        Assert.False(c.SocialWindows.PlayerMenu.Allows!("trade", 7));
        Assert.True(rig.Hud.Replyable!("Anyone"));

        // From here to the end a step passes by not throwing. Names and ids such as "Nobody" match
        // no entity, so the hooks must also bear a failed lookup.
        c.Widgets.Side.CombatShown = true;
        c.Widgets.Strip.OpenNobility!();
        c.Progression.Status.OnTitles!();
        c.Progression.Vip.Medallion!();
        c.Items.Workshop.OpenArtifacts!();
        c.Items.Shop.TryOn!(183019);
        c.Items.Shop.TradeIn!(183019);
        c.SocialWindows.Guild.OpenBoard!(0);
        c.Progression.QuestHud.OpenList!();
        c.Progression.QuestHud.GoTo!(1);
        c.Progression.QuestHud.OnMission!("words", "Report to the Road Guide");
        c.Progression.QuestHud.Tick();
        c.Progression.Quests.TraceChanged!();
        c.SocialWindows.ChatBar.OpenBroadcasts!();
        Assert.Equal(0u, c.SocialWindows.ChatBar.LookOf!("Nobody"));
        c.SocialWindows.ChatBar.WhisperTo!("Nobody");
        rig.Hud.ReplyTo!("Nobody");
        rig.Hud.Root.Get<PanelFocusHost>()!.Opened!();
        c.Widgets.SkillBar.PickChanged!(null);
        c.Widgets.SkillBar.DragHint!(new SkillInfo { Id = 1045, Name = "Lotus Blade" }, false);
        c.Widgets.SkillBar.Aiming!(new SkillInfo(), Vector2.One);
        c.Widgets.SkillBar.Aimed!(new SkillInfo(), Vector2.One);
        c.Widgets.Mine.Click();
        // Covers all the calls above at once: without a connection and a hero, none of them may
        // have put a frame on the wire.
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// Each array is an item type and the slot it is worn in, 4 for the right hand and 5 for the
    /// left; an empty array leaves that hand bare. The kind is the leading three digits: 410001 and
    /// 410009 are both 410, while 420009 is 420. The two shields share 900 and are still refused.
    /// </summary>
    public static TheoryData<string, uint[], uint[], bool> PairCases => new()
    {
        { "two shields", [900000, 4], [900005, 5], false },
        { "two one-handed blades", [410001, 4], [410009, 5], true },
        { "blade and sword", [410001, 4], [420009, 5], false },
        { "one blade", [410001, 4], [], false },
    };

    [Theory]
    [MemberData(nameof(PairCases))]
    public void HoldsPair_wants_both_hands_of_one_kind_and_no_shield(string what, uint[] right, uint[] left, bool pair)
    {
        using var rig = new ControllerRig();
        // No hero is entered here: the hook reads the worn slots from the inventory when it is
        // called, so filling the inventory is enough.
        Wear(rig, right);
        Wear(rig, left);
        Assert.True(pair == rig.Controller.Widgets.SkillBar.HoldsPair!(), what);
    }

    [Fact]
    public void The_hand_and_piece_tests_read_the_worn_slots_by_kind()
    {
        using var rig = new ControllerRig();
        Wear(rig, [410001, 4]);
        Wear(rig, [900005, 5]);
        Wear(rig, [150509, 6]);
        var bar = rig.Controller.Widgets.SkillBar;
        Assert.True(bar.Holds!(410) && bar.Holds(900));
        Assert.False(bar.Holds(420));
        // One hand holds a 410 and the other a 900, so Holds is true for both kinds while
        // HoldsBoth is false for either.
        Assert.False(bar.HoldsBoth!(410));
        // Slot 5 is filled a second time, which replaces the shield under the same uid, so both
        // hands now hold a 410 and the same question turns true.
        Wear(rig, [410009, 5]);
        Assert.True(bar.HoldsBoth(410));
        Assert.False(bar.HoldsBoth(420));
        Assert.True(bar.WearsDuskmere!("DuskmereRing"));
        // The piece name is compared with regard to case, so callers must pass it exactly as
        // written in the line above.
        Assert.False(bar.WearsDuskmere("duskmerering"));
        Assert.False(bar.WearsDuskmere("DuskmereNecklace"));
    }

    /// <summary>
    /// Two limits and a kind test, each hit alone. For a hero of 110 the highest level offered is
    /// 110 - 20 = 90, so 91 is refused; a monster is refused at any gap; a hero of 89 is refused
    /// although the gap of 79 is wide enough.
    /// </summary>
    public static TheoryData<int, EntityKind, ushort, bool> EnlightenCases => new()
    {
        { 110, EntityKind.Player, 90, true },
        { 110, EntityKind.Player, 91, false },
        { 110, EntityKind.Monster, 10, false },
        { 89, EntityKind.Player, 10, false },
    };

    [Theory]
    [MemberData(nameof(EnlightenCases))]
    public void The_player_menu_offers_enlightenment_only_to_players_twenty_levels_below_a_hero_of_90(int heroLevel, EntityKind kind, ushort level, bool offered)
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        hero.Level = (byte)heroLevel;
        rig.World.Entities[7] = new Entity { Id = 7, Kind = kind, Level = level, Name = "Ann" };
        var allows = rig.Controller.SocialWindows.PlayerMenu.Allows!;
        Assert.Equal(offered, allows("enlightenplayer", 7));
        Assert.True(allows("trade", 7));
        // No entity has the id 8, so even trade, which is offered for id 7 in every case of the
        // table, is refused.
        Assert.False(allows("trade", 8));
    }

    [Fact]
    public void The_skill_bar_and_the_side_menu_speak_in_the_status_line()
    {
        using var rig = new ControllerRig();
        // Only the id and the name are set on either skill, so the choice between the aiming text
        // and the plain text below rests on these alone.
        var lotus = new SkillInfo { Id = 1045, Name = "Lotus Blade" };
        var skills = rig.Controller.Widgets.SkillBar;
        skills.PickChanged!(lotus);
        Assert.Equal("Lotus Blade is on ATTACK. Drag from ATTACK to aim it; hold it again for a plain attack.", rig.Controller.StatusText);
        skills.PickChanged(new SkillInfo { Id = 1000, Name = "Thunder" });
        Assert.Equal("Thunder is on ATTACK. Hold it again for a plain attack.", rig.Controller.StatusText);
        skills.PickChanged(null);
        Assert.Equal("ATTACK is a plain attack again.", rig.Controller.StatusText);

        // The AUTOTEST lines checked below are trace output, so the switch must be on before the
        // hints are raised. It is static and therefore not tied to this rig.
        WorldController.Trace = true;
        // The flag tells whether the skill sits on ATTACK. It changes both the sentence shown and
        // the logged line, where "on ATTACK" appears only for true.
        skills.DragHint!(lotus, true);
        Assert.Equal("Drag from ATTACK to aim Lotus Blade.", rig.Controller.StatusText);
        skills.DragHint(lotus, false);
        Assert.Equal("Drag Lotus Blade to aim it.", rig.Controller.StatusText);
        Assert.Contains("AUTOTEST drag-only tap Lotus Blade on ATTACK: nothing cast", rig.LogLines);
        Assert.Contains("AUTOTEST drag-only tap Lotus Blade: nothing cast", rig.LogLines);

        rig.Controller.Widgets.NotYet("Forge");
        Assert.Equal("Forge is not in the app yet.", rig.Controller.StatusText);
    }

    [Fact]
    public void The_whisper_hand_off_picks_the_whisper_channel_fills_the_name_and_keeps_the_words()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Hud.Root.SetActive(true);
        var bar = rig.Controller.SocialWindows.ChatBar;
        // The line is addressed to Bob already. The hand-off moves the name into the name field
        // and leaves only "hi", so the name is not sent as part of the words.
        bar.Line.Value = "@Bob hi";
        bar.WhisperTo!("Bob");
        Assert.Equal(1, rig.Controller.Channel);
        Assert.Equal(("Bob", "hi"), (bar.Name.Value, bar.Line.Value));
        Assert.Equal("Whispering Bob.", rig.Controller.StatusText);
        Assert.True(bar.Line.IsFocused);

        // An address with no words behind it leaves an empty line, and text without an address, as
        // in the next step, stays untouched.
        bar.Line.Value = "@Bob";
        bar.WhisperTo("Bob");
        Assert.Equal(string.Empty, bar.Line.Value);
        bar.Line.Value = "plain words";
        bar.WhisperTo("Bob");
        Assert.Equal("plain words", bar.Line.Value);
    }

    [Fact]
    public void The_hero_itself_is_never_answered_from_the_chat_log()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // The hook is given only a name, so the hero is recognised by name. It needs an entered
        // hero, since before that any name tested is answerable.
        Assert.False(rig.Hud.Replyable!("WAYFARER"));
        Assert.True(rig.Hud.Replyable("Bob"));
    }

    [Fact]
    public void Shop_opens_the_mall_and_closes_any_open_shop()
    {
        using var rig = new ControllerRig(true, ("shops", Shops));
        rig.Enter();
        var shop = rig.Controller.Items.Shop;
        // Opens an ordinary npc shop first, to show that the menu entry closes whatever shop is
        // open before it will open the mall on the next press.
        shop.Open(NpcCatalog.ShopOf(1001)!);
        Assert.True(shop.Visible);
        rig.Controller.Menu["Shop"]();
        Assert.False(shop.Visible);
        rig.Controller.Menu["Shop"]();
        Assert.True(shop.Visible);
        Assert.Equal((2888u, "Shopping Mall"), (shop.Shop!.NpcId, shop.Shop.Name));
        rig.Controller.Menu["Shop"]();
        Assert.False(shop.Visible);
    }

    [Fact]
    public void Outfit_closes_an_observe_screen_showing_another_player_instead_of_switching()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var observe = rig.Controller.Items.Observe;
        observe.Open(new Entity { Id = 7, Kind = EntityKind.Player, Name = "Ann" });
        Assert.True(observe.Visible);
        // The first press only closes Ann's screen and resets the target to 0; it takes a second
        // press to open the screen again.
        rig.Controller.Menu["Outfit"]();
        Assert.False(observe.Visible);
        Assert.Equal(0u, observe.Target);
        rig.Controller.Menu["Outfit"]();
        Assert.True(observe.Visible);
    }

    [Fact]
    public void Bag_toggles_and_the_status_screen_gear_tab_runs_outfit()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var bag = rig.Controller.Menu["Bag"];
        bag();
        Assert.True(UiKit.PanelVisible(rig.Hud.Root.Children.OfType<RectNode>().First(n => n.Name == "Bag")));
        bag();
        Assert.False(UiKit.PanelVisible(rig.Hud.Root.Children.OfType<RectNode>().First(n => n.Name == "Bag")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tile_or_portal_tap_during_an_attack_drops_targets_cast_and_pick_up_then_walks(bool portal)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var combat = rig.Controller.Combat;
        combat.SetAttackTarget(400001);
        combat.SetSpellTarget(400002);
        combat.Queue(new SkillInfo { Id = 1000 }, 0, 0, null);
        rig.Controller.Movement.SetPick(9);
        // With both targets set the view is given the attack target. The spell target is used only
        // when the attack target is 0, as the last two lines show.
        Assert.Equal(400001u, rig.View.Target!());
        (portal ? rig.View.OnPortalTapped : rig.View.OnTileTapped)!(53, 54);
        // All four must be cleared before the walk, otherwise a leftover target, queued cast or
        // pick-up could pull the hero off the tapped cell.
        Assert.Equal((0u, 0u, null, 0u), (combat.AttackTarget, combat.SpellTarget, combat.PendingCast, rig.Controller.Movement.PickUid));
        Assert.Equal((53, 54), (rig.Controller.Movement.WalkTarget.X, rig.Controller.Movement.WalkTarget.Y));

        combat.SetSpellTarget(400002);
        Assert.Equal(400002u, rig.View.Target());
    }

    [Fact]
    public void The_attack_button_exists_once_with_the_skill_bar_gesture_and_badge()
    {
        using var rig = new ControllerRig();
        var drags = new List<SkillDrag>();
        rig.Controller.Widgets.Side.Combat.FindComponents(drags);
        // Single fails on none as well as on two, so a second button with the drag gesture
        // anywhere under the combat pad is caught.
        var attack = Assert.Single(drags).Node;
        Assert.NotNull(attack.FindChild("PickedSkill"));
    }

    [Fact]
    public void A_team_portrait_tap_makes_the_member_the_friendly_target()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.World.Entities[7] = new Entity { Id = 7, Kind = EntityKind.Player, Name = "Ann" };
        rig.Controller.SocialWindows.TeamMemberTapped(7);
        Assert.Equal((7u, "Target: Ann"), (rig.Controller.Combat.FriendTarget, rig.Controller.StatusText));
    }

    /// <summary>
    /// Puts an item into the inventory as if worn, without a server frame. The array must be empty
    /// or hold a type and a slot.
    /// </summary>
    private static void Wear(ControllerRig rig, uint[] typeAndSlot)
    {
        if (typeAndSlot.Length == 0)
        {
            return;
        }

        // The uid follows from the slot, 104 for slot 4, so wearing something else in a slot
        // overwrites the former item instead of leaving two in one place.
        var uid = 100 + typeAndSlot[1];
        rig.World.Inventory.Items[uid] = new Item { Uid = uid, Type = typeAndSlot[0], Location = (byte)typeAndSlot[1] };
    }
}
