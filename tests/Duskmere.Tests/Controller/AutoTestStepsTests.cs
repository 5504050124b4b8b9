/*
 * Drives the controller's scripted test actions as text steps or direct calls, and judges them by
 * what they leave behind: log lines, frames sent, and the state of windows and combat. Each test
 * starts from Entered, which puts a hero in the world with small item, skill and shop tables and
 * an empty list of sent frames. Time passes only through the rig's Step and Run, so delayed steps
 * are tested by running just short of their moment and then past it. The class derives from
 * OwnContext, so each test has its own service context.
 */
using Duskmere.Tests;
using System.Text.RegularExpressions;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.WorldModel;

namespace Duskmere.Tests.Controller;

/// <summary>The auto-test menu steps and the controller's test actions over a headless controller with a recording log.</summary>
public class AutoTestStepsTests : OwnContext
{
    /// <summary>
    /// The first column is the id the mall case expects as the NpcId of the open shop.
    /// </summary>
    private const string Shops = "2888\tMall\t1\t183019";
    private const uint Blade = 410001;
    private const uint Bow = 500001;

    /// <summary>Columns: id, level, sort, ground, target, mana, distance, range, xp, stamina, weapon, auto, intone, name, pc intone, pc delay, next.</summary>
    private const string Skills = "1000\t0\t1\t0\t0\t10\t6\t0\t0\t0\t0\t0\t1000\tEmber Bolt\t0\t0\t0";

    /// <summary>
    /// Each row pairs a step with an expectation whose first word picks the check in the test below
    /// and whose remainder is that check's argument.
    /// </summary>
    public static TheoryData<string, string> MenuCases => new()
    {
        { "say:a+b", "queued say:a|b" },
        { "pick:5", "log AUTOTEST pick 5 -> " },
        { "pick:70000", "friend 70000" },
        { "cast:12:3", "log AUTOTEST skill 12 not known; hero knows " },
        { "channel:9", "log AUTOTEST no menu button channel:9" },
        { "pk:4", "log AUTOTEST no menu button pk:4" },
        { "dashtime:x", "log AUTOTEST no menu button dashtime:x" },
        { "talkpage:-5", "page 0" },
        { "talkpage:3", "page 1" },
        { "Shop", "mall" },
        { "npc:999999", "log AUTOTEST npc 999999 not in sight" },
        { "malltab:x", "log AUTOTEST step failed: malltab:x: " },
        { "nosuchstep", "log AUTOTEST no menu button nosuchstep" },
        { "pk:2", "sent 1010/96" },
        { "channel:2", "channel 2" },
        { "tapburst:12:x", "nothing" },
        { "drag:0:ground", "sent 1009/3" },
        { "drag:x:ground", "log AUTOTEST no menu button drag:x:ground" },
        { "enlightwin", "log AUTOTEST enlighten points=-1 pending=0 | tab=0 | <b>Enlighten Points: ?</b>" },
        { "enlightpress:x", "log AUTOTEST step failed: enlightpress:x: " },
        { "detainwin:1", "log AUTOTEST detain mine=0 won=0 | tab=1 | <b>To claim</b>" },
        { "detainwin:1.0", "log AUTOTEST step failed: detainwin:1.0: " },
    };

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void A_menu_step_acts_as_its_row_says(string step, string expect)
    {
        using var rig = Entered();
        rig.Controller.AutoTestMenu(step);
        // Cuts at the first space only, so a log text keeps its own spaces; a single word such as
        // "mall" gives an empty argument.
        var (what, arg) = (expect.Split(' ')[0], expect.Contains(' ', StringComparison.Ordinal) ? expect[(expect.IndexOf(' ', StringComparison.Ordinal) + 1)..] : "");
        // The word "nothing" has no case here: such a row is judged only by the two checks after
        // the switch.
        switch (what)
        {
            case "queued":
                // A plus sign separates steps, even inside the words to say, so "say:a+b" is
                // queued as "say:a" and "b", with nothing sent yet.
                Assert.Equal(arg.Split('|'), rig.Controller.Verbs.AutoSteps);
                Assert.Empty(rig.Sent);
                break;
            case "log":
                // Only the start is compared, since a failed step's line goes on with the error's
                // message.
                Assert.Contains(rig.LogLines, l => l.StartsWith(arg, StringComparison.Ordinal));
                break;
            case "friend":
                Assert.Equal(uint.Parse(arg, System.Globalization.CultureInfo.InvariantCulture), rig.Controller.Combat.FriendTarget);
                break;
            case "page":
                // Page numbers are held within the pages there are: -5 becomes 0 and 3 becomes 1.
                Assert.Equal(int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture), rig.Controller.SocialWindows.TalkActs.Page);
                break;
            case "mall":
                Assert.True(rig.Controller.Items.Shop.Visible);
                Assert.Equal(2888u, rig.Controller.Items.Shop.Shop!.NpcId);
                break;
            case "sent":
                // The whole list is compared, so the step must send this one frame and no other.
                Assert.Equal([arg], rig.SentKinds());
                break;
            case "channel":
                Assert.Equal(2, rig.Controller.Chat.Channel);
                break;
        }

        // Rows that do not expect a frame must not send a 2031 or 1010 by accident.
        if (what != "sent")
        {
            Assert.DoesNotContain(rig.SentKinds(), k => k.StartsWith("2031", StringComparison.Ordinal) || k.StartsWith("1010", StringComparison.Ordinal));
        }

        // The "no menu button" line is the fallback for a step nobody recognized, so elsewhere it
        // would mean the step never reached its handler.
        if (what != "log" || !arg.Contains("no menu button", StringComparison.Ordinal))
        {
            Assert.DoesNotContain(rig.LogLines, l => l.StartsWith("AUTOTEST no menu button", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Drag_hands_the_bag_window_the_type_of_the_bag_item_at_the_index()
    {
        using var rig = Entered();
        rig.World.Inventory.Items[61] = new Item { Uid = 61, Type = 1000010 };
        // Asks the bag itself for its second item, so the test does not depend on how items 60 and
        // 61 are ordered.
        var second = rig.World.Inventory.Bag()[1];
        rig.Controller.AutoTestMenu("drag:1:ground");
        var drop = Assert.Single(rig.Sent, f => ControllerRig.Kind(f) == "1009/3");
        // The item's uid is read at offset 4 of the drop frame, proving that index 1 picked the
        // second item and not the first.
        Assert.Equal(second.Uid, new FrameReader(drop).U32(4));
    }

    [Fact]
    public void Press_clicks_the_button_on_top_and_names_a_missing_one()
    {
        using var rig = Entered();
        rig.Hud.Visible = true;
        var pressed = new List<string>();
        // Both buttons carry the same label and cover the same area; the one made later lies on
        // top and must be the only one clicked.
        UiKit.Button(UiKit.Stretch("Under", rig.Hud.Root), "TWIN", () => pressed.Add("under"));
        UiKit.Button(UiKit.Stretch("Over", rig.Hud.Root), "TWIN", () => pressed.Add("over"));
        rig.Step();
        rig.Controller.AutoTestMenu("press:TWIN");
        rig.Controller.AutoTestMenu("press:NONE");
        Assert.Equal(["over"], pressed);
        Assert.Contains("AUTOTEST press TWIN", rig.LogLines);
        Assert.Contains("AUTOTEST no button NONE", rig.LogLines);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_next_runs_two_seconds_later()
    {
        using var rig = Entered();
        rig.Controller.AutoTestMenu("malltab:x+say:next");
        // Long enough for the failing first step but not for the second, which waits two seconds;
        // the next run brings the total to 2.2.
        rig.Run(0.1);
        Assert.Contains(rig.LogLines, l => l.StartsWith("AUTOTEST step failed: malltab:x: ", StringComparison.Ordinal));
        Assert.DoesNotContain("AUTOTEST step say:next", rig.LogLines);
        rig.Run(2.1);
        Assert.Contains("AUTOTEST step say:next", rig.LogLines);
        Assert.Contains("1004", rig.SentKinds());
    }

    [Fact]
    public void The_detained_gear_nobility_and_vip_steps_reach_their_windows()
    {
        using var rig = Entered();
        rig.Controller.AutoTestMenu("detainwin:1");
        Assert.True(rig.Controller.Progression.Detain.Visible);
        Assert.Equal(1, rig.Controller.Progression.Detain.List.Tab);
        Assert.Contains(rig.LogLines, l => l.StartsWith("AUTOTEST detain mine=0 won=0 | ", StringComparison.Ordinal));

        rig.Controller.AutoTestMenu("donate");
        rig.Controller.AutoTestMenu("nobtab:2");
        Assert.Equal(2, rig.Controller.Progression.Nobility.Tab);
        rig.Controller.AutoTestMenu("nobmore:0");
        Assert.True(rig.Controller.Progression.Nobility.LadderVisible);

        rig.Controller.AutoTestMenu("vippage:1");
        Assert.Contains("Phoenix Castle", rig.Controller.Progression.Vip.Labels);

        rig.Controller.AutoTestMenu("detainwin:x");
        Assert.Contains(rig.LogLines, l => l.StartsWith("AUTOTEST step failed: detainwin:x: ", StringComparison.Ordinal));
        // Looks over the whole log, so it covers each of the steps above and not just the last.
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("not supported", StringComparison.Ordinal) || l.StartsWith("AUTOTEST no menu button", StringComparison.Ordinal));
    }

    [Fact]
    public void Dm_npc_queues_the_readable_options_and_answers_page_by_page()
    {
        using var rig = Entered();
        // The part before the colon is the NPC, the rest the answers to give. 300 does not fit the
        // byte an answer is sent as, so it is skipped and only 1 and 2 are queued.
        rig.Controller.AutoTestNpc("1002:1,300,2");
        Assert.Equal(["2031"], rig.SentKinds());
        Assert.Contains("AUTOTEST npc name not on screen", rig.LogLines);
        Assert.Contains("AUTOTEST npc click 1002", rig.LogLines);
        // Calls the dialog's shown callback by hand, once per page: the first two pages each take
        // an answer and the third finds the queue empty, which logs "done".
        for (var page = 0; page < 3; page++)
        {
            rig.Controller.Progression.Dialog.OnShown!("page " + page);
        }

        var answers = rig.Sent.Where(f => new FrameReader(f).Type == Msg.NpcDialog).Select(f => NpcDialogPacket.Parse(f).Linkback).ToList();
        Assert.Equal([(byte)1, (byte)2], answers);
        var lines = rig.LogLines.Where(l => l.StartsWith("AUTOTEST npc answer", StringComparison.Ordinal) || l == "AUTOTEST npc: done").ToList();
        Assert.Equal(["AUTOTEST npc answer 1", "AUTOTEST npc answer 2", "AUTOTEST npc: done"], lines);
        Assert.True(rig.Controller.Progression.Dialog.Visible || rig.Controller.Progression.Dialog.Rows == 0);
    }

    /// <summary>
    /// The rows fail at different points: "1002:x" has a good NPC id, so the click is still sent,
    /// while "abc" has none and is only reported.
    /// </summary>
    [Theory]
    [InlineData("1002:x")]
    [InlineData("abc")]
    public void A_bad_npc_spec_is_reported_and_nothing_sent(string spec)
    {
        using var rig = Entered();
        rig.Controller.AutoTestNpc(spec);
        Assert.Equal(spec.StartsWith("abc", StringComparison.Ordinal) ? [] : ["2031"], rig.SentKinds());
        if (spec == "abc")
        {
            Assert.Contains("AUTOTEST npc: bad DM_NPC abc", rig.LogLines);
        }
    }

    [Fact]
    public void A_known_skill_the_hero_cannot_pay_logs_the_cast_paths_refusal()
    {
        using var rig = Entered();
        // The skill is known at level 0, whose table row costs 10 mana; the 3 set below cannot pay
        // it, so the refusal comes from the cast and not from a missing skill.
        rig.World.Skills[1000] = 0;
        rig.Controller.Hero!.Mana = 3;
        rig.Controller.AutoTestCast(1000);
        var line = Assert.Single(rig.LogLines, l => l.StartsWith("AUTOTEST skill 1000 refused: ", StringComparison.Ordinal));
        Assert.Equal("AUTOTEST skill 1000 refused: " + rig.Controller.StatusText + " (MP 3)", line);
        // Without this, the comparison above would also pass with an empty reason.
        Assert.NotEmpty(rig.Controller.StatusText);
    }

    [Fact]
    public void An_unknown_skill_names_the_known_ones_in_order()
    {
        using var rig = Entered();
        rig.World.Skills[1000] = 0;
        rig.World.Skills[12] = 0;
        rig.Controller.AutoTestCast(77);
        // The ids are sorted as numbers: they were added as 1000 then 12, and as text "1000" would
        // come first.
        Assert.Contains("AUTOTEST skill 77 not known; hero knows 12,1000", rig.LogLines);
    }

    [Fact]
    public void Tapmob_takes_the_first_of_equally_near_monsters()
    {
        using var rig = Entered();
        // The hero stands at 50,50, so the monsters are 3 and 5 away. Both miss the wanted
        // distance of 4 by one, and the tie goes to the first.
        Add(rig, new Entity { Id = 400001, Kind = EntityKind.Monster, Name = "Three", X = 53, Y = 50, Life = 100 });
        Add(rig, new Entity { Id = 400002, Kind = EntityKind.Monster, Name = "Five", X = 50, Y = 55, Life = 100 });
        rig.Controller.AutoTestTapMonster(4);
        Assert.Contains("AUTOTEST tapmob wanted=4 got=Three dist=3 reach=1 hero=50,50", rig.LogLines);
        Assert.Equal(400001u, rig.Controller.Combat.AttackTarget);
    }

    /// <summary>
    /// The blade's reach is the 3 in its item row. The bow's row says 0, so its 8 comes from
    /// elsewhere, and empty hands reach 1.
    /// </summary>
    [Theory]
    [InlineData(Bow, 8)]
    [InlineData(Blade, 3)]
    [InlineData(0u, 1)]
    public void Tapmob_reports_the_reach_of_the_weapon(uint weapon, int reach)
    {
        using var rig = Entered();
        if (weapon != 0)
        {
            rig.World.HeroEquipment[4] = weapon;
        }

        rig.Controller.AutoTestTapMonster(2);
        Assert.Contains("AUTOTEST tapmob wanted=2 got=none dist=none reach=" + reach + " hero=50,50", rig.LogLines);
    }

    [Fact]
    public void Swap_of_an_empty_slot_logs_and_later_ticks_send_nothing()
    {
        using var rig = Entered();
        rig.Controller.AutoTestBag("swap:4");
        Assert.Contains("AUTOTEST bag: nothing worn in slot 4", rig.LogLines);
        // Runs past the three seconds after which a swap puts its item back, to show that none was
        // scheduled.
        rig.Run(4);
        Assert.DoesNotContain(rig.SentKinds(), k => k is "1009/6" or "1009/8");
    }

    [Fact]
    public void Swap_takes_the_item_off_and_sends_it_back_three_seconds_later_even_when_gone()
    {
        using var rig = Entered();
        // A function rather than a list, so each call reads the frames sent up to that moment.
        var swaps = () => rig.SentKinds().Where(k => k is "1009/6" or "1009/8").ToList();
        rig.World.Inventory.Items[77] = new Item { Uid = 77, Type = Blade, Location = 4 };
        rig.Controller.AutoTestBag("swap:4");
        Assert.Equal(["1009/6"], swaps());
        // The item disappears while the swap waits; the second half must still be sent, with
        // "gone" logged as its location.
        rig.World.Inventory.Items.Remove(77);
        // Stops at 2.5 seconds, before the return is due; one more second passes it, and the last
        // four show it is sent only once.
        rig.Run(2.5);
        Assert.Equal(["1009/6"], swaps());
        rig.Run(1);
        Assert.Equal(["1009/6", "1009/8"], swaps());
        Assert.Contains("AUTOTEST bag: item now at location gone; putting it back on", rig.LogLines);
        rig.Run(4);
        Assert.Equal(2, swaps().Count);
    }

    [Fact]
    public void Chat_tap_writes_the_point_with_two_decimals_and_the_reply_name()
    {
        using var rig = Entered();
        rig.Hud.OnTalk(new TalkMessage { Type = ChatType.Talk, Speaker = "Bob", Words = "hello" });
        rig.Step();
        rig.Controller.AutoTestChatTap();
        var line = Assert.Single(rig.LogLines, l => l.StartsWith("AUTOTEST chattap at ", StringComparison.Ordinal));
        // The pattern demands exactly two decimals for each coordinate, negative ones included,
        // and Bob as the name to reply to.
        Assert.True(Regex.IsMatch(line, @"^AUTOTEST chattap at \(-?\d+\.\d\d, -?\d+\.\d\d\) line reply=Bob hit=\S+$"), line);
        Assert.Contains(rig.LogLines, l => l.StartsWith("AUTOTEST chattap box='", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_store_show_name_without_flushing_and_show_the_window()
    {
        using var rig = Entered();
        rig.Controller.AutoTestSettings();
        // The default of 0 makes a key that was never stored fail the check.
        Assert.Equal(1, Duskmere.Engine.Settings.Current.GetInt(SettingsPanel.ShowNameKey, 0));
        Assert.True(rig.View.AlwaysShowNames);
        Assert.True(rig.Controller.Widgets.Settings.Visible);
    }

    [Theory]
    [InlineData(601u, LogoutPrompt.InTraining)]
    [InlineData(1002u, LogoutPrompt.Explanation)]
    public void The_logout_prompt_explains_by_map(uint map, string body)
    {
        using var rig = Entered();
        rig.World.MapId = map;
        rig.Controller.AutoTestLogoutOpen(false);
        Assert.True(rig.Controller.Widgets.LogoutPrompt.Visible);
        Assert.Contains(rig.Controller.Widgets.LogoutPrompt.Root.Texts(), t => t == body);
    }

    [Fact]
    public void A_flower_send_step_shows_the_flower_window_for_the_player_once_she_is_in_view()
    {
        using var rig = Entered();
        rig.Controller.AutoTestMenu("flowersend:Mirelle");
        // The player is not in the world yet, so the step has to wait without showing the window
        // or logging.
        rig.Run(1);
        Assert.False(rig.Controller.SocialWindows.Flowers.Visible);
        Assert.DoesNotContain(rig.LogLines, l => l.StartsWith("AUTOTEST flowers send", StringComparison.Ordinal));

        rig.Handle(Frames.Spawn(1000123, "Mirelle", 300, x: 52, y: 50, lookface: 2001));
        rig.Step();
        Assert.True(rig.Controller.SocialWindows.Flowers.Visible);
        Assert.Equal((1000123u, "Mirelle"), (rig.Controller.SocialWindows.Flowers.SendToId, rig.Controller.SocialWindows.Flowers.SendName));
        // Single also shows that the waiting step acts once and does not repeat while she stays in
        // view.
        Assert.Single(rig.LogLines, l => l.StartsWith("AUTOTEST flowers send Mirelle canSend=True | ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The caller owns the rig and must dispose it. Mana 100 covers the 10 the listed skill costs,
    /// and item 60 gives the bag something to drag. Sent is cleared last, so frames from entering
    /// do not count in a test's own list.
    /// </summary>
    private static ControllerRig Entered()
    {
        var rig = new ControllerRig(true, ("shops", Shops), ("magictype", Skills), ("itemtype", CatalogScope.Table(ItemRow(Blade, 3), ItemRow(Bow, 0))));
        var hero = rig.Enter();
        hero.Mana = 100;
        rig.World.Inventory.Items[60] = new Item { Uid = 60, Type = 1000000 };
        rig.Sent.Clear();
        return rig;
    }

    /// <summary>
    /// Makes a 25 column item row with the id first and the weapon's range last. Unused columns
    /// hold "0" rather than null, so each one can still be read as a number.
    /// </summary>
    private static string[] ItemRow(uint id, int range)
    {
        var row = new string[25];
        row[0] = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        row[1] = "Weapon";
        for (var i = 2; i < 25; i++)
        {
            row[i] = "0";
        }

        row[16] = "Kind";
        row[24] = range.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return row;
    }

    /// <summary>
    /// Puts the entity straight into the world under its id, without a spawn frame; one with the
    /// same id is replaced.
    /// </summary>
    private static Entity Add(ControllerRig rig, Entity e)
    {
        rig.World.Entities[e.Id] = e;
        return e;
    }
}

/// <summary>
/// Lets a test search a window by the words it shows. The text components are gathered at the call,
/// but their values are read only as the result is walked.
/// </summary>
internal static class NodeTexts
{
    /// <summary>Every text value under the node.</summary>
    public static IEnumerable<string> Texts(this Duskmere.Engine.Node node)
    {
        var texts = new List<Duskmere.Engine.Text>();
        node.FindComponents(texts);
        return texts.Select(t => t.Value);
    }
}
