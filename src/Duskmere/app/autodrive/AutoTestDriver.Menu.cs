/*
 * Turns one short text into client actions for scripted runs, all through the controller c.
 * AutoTestMenu either queues the pieces of a text or hands it to RunStep, which offers it to a
 * chain of step methods; the first to return true has consumed it and ends the search. The
 * argument readers near the end return null for a wrong prefix and for a malformed value alike, so
 * such a step usually falls through to later methods. Strict and StrictU32 throw instead, and
 * AutoTestMenu turns that into a log line.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The auto-test menu steps: one short text opens or presses a window, taps an entity, casts,
/// walks, plays a view effect, changes an item, sends a request or reports a piece of client
/// state. A text holding "+" is only split and queued (the queue runs one step every 2 s). The
/// keywords are tried in a fixed order and the first that matches acts; what nothing matches
/// runs the side-menu entry of that label, else logs "AUTOTEST no menu button". A step that
/// fails is logged and the queue goes on.
/// </summary>
internal sealed partial class AutoTestDriver
{
    /// <summary>Runs one step, or queues the pieces of a text that holds "+".</summary>
    public void AutoTestMenu(string steps)
    {
        // A null text is run as an empty one, which matches no keyword and ends at the menu lookup
        // in RunStep.
        steps ??= string.Empty;
        // A "+" is a separator wherever it stands, even inside an argument: "say:a+b" becomes the
        // two steps "say:a" and "b".
        if (steps.Contains('+', StringComparison.Ordinal))
        {
            // Split neither trims nor drops empty pieces, so "a++b" hands "a", "" and "b" to the
            // queue, in that order.
            foreach (var piece in steps.Split('+'))
            {
                c.Verbs.QueueStep(piece);
            }

            return;
        }

        // The handler guards the immediate path, including the exceptions that Strict throws on
        // purpose for a malformed number.
        try
        {
            RunStep(steps);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the step did before it threw stays done; nothing is rolled back here.
            Log.Info("AUTOTEST step failed: " + steps + ": " + e.Message);
        }
    }

    /// <summary>
    /// Finds the method that accepts the step. "emotion:abc" shows the fall-through: I32 gives
    /// null, so ChatStep declines, no later method takes it, and the menu lookup and then the log
    /// line receive the whole text.
    /// </summary>
    private void RunStep(string s)
    {
        // The order is part of the behaviour, because some keywords occur in two methods. "cast:"
        // and "pick:" are tried in WorldStep first and reach SplitStep only when their argument is
        // refused there. Returning true means consumed, not successful: many steps return true
        // after doing nothing.
        if (ChatStep(s) || InterfaceStep(s) || WorldStep(s) || ItemStep(s) || ProgressStep(s) || LateStep(s) || SplitStep(s))
        {
            return;
        }

        // The lookup uses the complete step text, with colons and arguments, and not only the part
        // before the first colon.
        if (c.Menu.TryGetValue(s, out var open))
        {
            open();
            return;
        }

        Log.Info("AUTOTEST no menu button " + s);
    }

    // ----- chat, whispers and the emotion panel; generic steps -----
    private bool ChatStep(string s)
    {
        // Arg gives an empty string, not null, for a bare "say:", so that step is still consumed
        // and sends an empty text. Colons in the rest are kept.
        if (Arg(s, "say:") is { } said)
        {
            AutoTestSay(said);
            return true;
        }

        if (Arg(s, "traceq:") is { } trace)
        {
            c.Progression.Quests.AutoTest(trace);
            return true;
        }

        switch (s)
        {
            case "quests":
                c.Progression.Quests.Visible = true;
                return true;
            case "emotions":
                c.SocialWindows.TalkActs.Toggle();
                return true;
        }

        // The pattern fails both when the prefix is missing and when the number is malformed, so
        // one test covers the two cases and the text moves on to the next keyword.
        if (I32(Arg(s, "emotion:")) is { } code)
        {
            c.SocialWindows.TalkActs.Pick(code);
            return true;
        }

        if (I32(Arg(s, "talktab:")) is { } tab)
        {
            // The panel is toggled only while hidden; toggling an open one would switch it off
            // just before the tab is chosen.
            if (!c.SocialWindows.TalkActs.Visible)
            {
                c.SocialWindows.TalkActs.Toggle();
            }

            c.SocialWindows.TalkActs.ShowTab(tab);
            return true;
        }

        if (I32(Arg(s, "talkpage:")) is { } turn)
        {
            // The argument gives a direction, not a page number: 5 turns by 1, -3 by -1, and 0 is
            // passed as 0.
            c.SocialWindows.TalkActs.Turn(Math.Clamp(turn, -1, 1));
            return true;
        }

        switch (s)
        {
            case "channels":
                c.SocialWindows.ChatBar.ToggleChannels();
                return true;
            case "send":
                c.Chat.SendChat();
                return true;
            case "chattap":
                AutoTestChatTap();
                return true;
            case "closedialog":
                c.Progression.Dialog.AutoTestClose();
                return true;
            case "whisperstate":
                Log.Info("AUTOTEST whisper window " + c.SocialWindows.Whisper.Describe());
                return true;
            case "whisperdetails":
                c.SocialWindows.Whisper.AutoTestDetails();
                return true;
            case "whisperfaces":
                Log.Info("AUTOTEST whisper faces " + c.SocialWindows.ChatBar.DescribeWhispers());
                return true;
            case "whisperarrow":
                c.SocialWindows.ChatBar.NextWhisper();
                Log.Info("AUTOTEST whisper faces " + c.SocialWindows.ChatBar.DescribeWhispers());
                return true;
            case "whisperface":
                c.SocialWindows.ChatBar.AutoTestWhisperFace();
                Log.Info("AUTOTEST whisper face picked channel=" + WorldController.Channels[c.Chat.Channel].Key + " name='" + c.SocialWindows.ChatBar.Name.Value + "' line='" + c.SocialWindows.Chat.Value + "'");
                return true;
            case "observeclose":
                c.Items.Observe.Visible = false;
                return true;
        }

        if (Arg(s, "whisperreply:") is { } reply)
        {
            // The reply comes before the log line, so the description shows the window as the
            // reply left it.
            c.SocialWindows.Whisper.AutoTestReply(reply);
            Log.Info("AUTOTEST whisper window " + c.SocialWindows.Whisper.Describe());
            return true;
        }

        return false;
    }

    /// <summary>
    /// Handles button presses by label, the NPC listing, shop sales and the chat bar's name and
    /// channel. A refused number returns false here, while a label that is not found still counts
    /// as consumed.
    /// </summary>
    private bool InterfaceStep(string s)
    {
        if (Arg(s, "press:") is { } label)
        {
            // PressButton does the click and also reports whether it found a button, so evaluating
            // this condition is what performs the step.
            Log.Info(PressButton(label) ? "AUTOTEST press " + label : "AUTOTEST no button " + label);
            return true;
        }

        if (s == "npcs")
        {
            foreach (var e in c.World.Entities.Values)
            {
                // Lists by exclusion: an entity of whatever other kind is reported, not only
                // talking NPCs. The id printed is the one that "npc:" and "tapnpc:" take.
                if (e.Kind is EntityKind.Player or EntityKind.Monster or EntityKind.Boss)
                {
                    continue;
                }

                Log.Info("AUTOTEST npc " + e.Id.ToString(CultureInfo.InvariantCulture) + " " + e.Name + " " + e.Kind + " at " + MovementFeature.Cell(e.X, e.Y));
            }

            return true;
        }

        if (U32(Arg(s, "shopsell:")) is { } sold)
        {
            c.Items.Shop.AutoTestSell(sold);
            return true;
        }

        if (Arg(s, "chatname:") is { } name)
        {
            c.SocialWindows.ChatBar.Name.Value = name;
            return true;
        }

        // The index is checked against the channel list before use. With a list of 5, 0 to 4 are
        // accepted, while "channel:5" and "channel:-1" fall through and end as an unknown menu
        // button.
        if (I32(Arg(s, "channel:")) is { } channel && channel >= 0 && channel < WorldController.Channels.Count)
        {
            c.Chat.PickChannel(channel);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Clicks the first active, enabled, interactable button whose child text is the label, in the
    /// order a tap finds them: canvases from the front down, later siblings first, so the one on
    /// top is pressed.
    /// </summary>
    private bool PressButton(string label)
    {
        var canvases = c.Hud.Root.Stage.Canvases;
        var buttons = new List<Button>();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            // One list serves each canvas in turn and is emptied first, so the backward scan below
            // covers this canvas alone.
            buttons.Clear();
            canvases[i].FindComponents(buttons);
            for (var k = buttons.Count - 1; k >= 0; k--)
            {
                var b = buttons[k];
                // The label test stands last because it searches the button's children; a button
                // that cannot be pressed is dismissed before that. The comparison is exact,
                // including case.
                if (b.IsLive && b.Node.ActiveInHierarchy && b.IsInteractable && ChildText(b.Node) == label)
                {
                    b.OnClick.Invoke();
                    // Leaving at once limits the step to one click and avoids reading the lists
                    // again after a handler that may have changed the scene.
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The first Text found under the node decides, so a button with several texts is known only by
    /// that one. Without a text the result is null, which equals no label.
    /// </summary>
    private static string? ChildText(Node node)
    {
        var texts = new List<Text>();
        node.FindComponents(texts);
        return texts.Count > 0 ? texts[0].Value : null;
    }

    // ----- world, targets, combat, skills and effects -----
    private bool WorldStep(string s)
    {
        if (U16(Arg(s, "cast:")) is { } cast)
        {
            AutoTestCast(cast);
            return true;
        }

        if (s == "attack")
        {
            c.Combat.AttackNearest();
            return true;
        }

        // Read in the invariant culture, so "dashtime:0.35" means the same on each machine. The
        // value is stored without a range check.
        if (Invariant(Arg(s, "dashtime:")) is { } dash)
        {
            c.View.DashTime = (float)dash;
            return true;
        }

        if (I32(Arg(s, "tapmob:")) is { } cells)
        {
            AutoTestTapMonster(cells);
            return true;
        }

        // Modes 0 to 3 are accepted; U32 already refuses a minus sign, and "pk:4" falls through.
        // The step sends the request and does not set the local mode itself.
        if (U32(Arg(s, "pk:")) is { } mode && mode <= 3)
        {
            c.SendAction(DataAction.ChangePkMode, mode, 0);
            return true;
        }

        if (Arg(s, "tapplayer:") is { } player)
        {
            // The name must match exactly, and the first player found wins. The kind test keeps a
            // monster or NPC of the same name from being tapped.
            var found = c.World.Entities.Values.FirstOrDefault(e => e.Kind == EntityKind.Player && e.Name == player);
            if (found == null)
            {
                Log.Info("AUTOTEST tapplayer " + player + " not in view");
            }
            else
            {
                // Logged before the tap, so the status and the mayAttack answer are those the tap
                // started from.
                Log.Info("AUTOTEST tapplayer " + player + " status=0x" + found.Status.ToString("X", CultureInfo.InvariantCulture)
                    + " pk=" + c.Entry.PkMode + " mayAttack=" + (c.Combat.MayAttack(found) ? "True" : "False"));
                c.Combat.OnEntityTapped(found);
            }

            return true;
        }

        if (I32(Arg(s, "facepage:")) is { } facePage)
        {
            c.Items.Faces.AutoTestPage(facePage);
            return true;
        }

        if (I32(Arg(s, "facepick:")) is { } facePick)
        {
            c.Items.Faces.AutoTestPick(facePick);
            return true;
        }

        switch (s)
        {
            case "faceagree":
                c.Items.Faces.AutoTestAgree();
                return true;
            case "faceok":
                c.Items.Faces.AutoTestConfirm();
                return true;
        }

        switch (s)
        {
            case "dialogclose":
                c.Progression.Dialog.AutoTestClose();
                return true;
            case "xpmore":
                c.Widgets.SkillBar.NextXpPage(c.Hero);
                return true;
        }

        if (U16(Arg(s, "pick:")) is { } picked)
        {
            c.Widgets.SkillBar.AutoTestPick(picked, c.World, c.Hero);
            return true;
        }

        // The prefix alone consumes this step. "tapburst:7" lacks the count, so it does nothing
        // and is not reported as an unknown button.
        if (Arg(s, "tapburst:") is not null)
        {
            var p = s.Split(':');
            // The whole step was split, so the keyword is piece 0, the skill piece 1 and the count
            // piece 2. Further pieces are ignored.
            if (p.Length >= 3 && U16(p[1]) is { } skill && I32(p[2]) is { } count)
            {
                c.Combat.StartBurst(skill, count);
            }

            return true;
        }

        if (I32(Arg(s, "chatlog:")) is { } back)
        {
            c.Hud.ScrollLog(back);
            return true;
        }

        return false;
    }

    // ----- VIP, status, items and stores -----
    private bool ItemStep(string s)
    {
        switch (s)
        {
            case "vip":
                c.Progression.Vip.Visible = true;
                return true;
            case "viprights":
                c.Progression.VipRights.Visible = true;
                return true;
        }

        if (U32(Arg(s, "vipr:warehouse:")) is { } depot)
        {
            c.Social.RemoteWarehouse(depot);
            return true;
        }

        if (Arg(s, "vipr:teleport:") is not null)
        {
            // Splitting the whole step puts "vipr" and "teleport" in pieces 0 and 1.
            // "vipr:teleport:2:1" therefore gives action 2 and place 1; a different number of
            // pieces is consumed without effect.
            var p = s.Split(':');
            if (p.Length == 4 && Byte(p[2]) is { } action && U32(p[3]) is { } place)
            {
                c.Social.VipTeleport(action, place);
            }

            return true;
        }

        switch (s)
        {
            case "vipr:repair":
                c.Social.RemoteRepair();
                return true;
            case "vipr:compose":
                c.Progression.VipRights.Visible = false;
                c.Items.Workshop.OpenCompose();
                return true;
            case "mporb":
                c.Hud.TapMpOrb();
                return true;
        }

        if (Arg(s, "statustip:") is { } tip)
        {
            c.Widgets.Strip.AutoTestTap(tip);
            return true;
        }

        switch (s)
        {
            case "nojump":
                c.Movement.HoldJumps(true);
                return true;
            case "jumps":
                c.Movement.HoldJumps(false);
                return true;
            case "ghost":
                c.MarkDead();
                return true;
            case "fight":
                c.Widgets.Side.CombatShown = true;
                return true;
        }

        if (Arg(s, "art:") is { } art)
        {
            c.Items.Purify.AutoTest(art);
            return true;
        }

        switch (s)
        {
            case "racestore":
                c.Items.RaceStore.Open();
                return true;
            case "honorstore":
                c.Progression.Arena.OpenHonorStore();
                return true;
        }

        if (Arg(s, "race:") is { } race)
        {
            c.Items.RaceStore.AutoTest(race);
            return true;
        }

        // The number is an item type, not a uid. BagItem picks the first bag item of that type,
        // and its uid is what the request carries.
        if (U32(Arg(s, "use:")) is { } use)
        {
            var typeText = use.ToString(CultureInfo.InvariantCulture);
            if (BagItem(use) is not { } item)
            {
                Log.Info("AUTOTEST use " + typeText + ": none in the bag");
            }
            else
            {
                Log.Info("AUTOTEST use " + typeText + " uid " + item.Uid.ToString(CultureInfo.InvariantCulture));
                // The purify window is offered the item first. The use request goes out only when
                // the window declines, so an item it takes is not also used.
                if (!PurifyWindow.TryOpenWith(c.World.Inventory, item.Uid))
                {
                    SendItem(item.Uid, 0, ItemAction.Use);
                }
            }

            return true;
        }

        if (I32(Arg(s, "whpage:")) is { } page)
        {
            c.Items.Warehouse.AutoTestPage(page);
            return true;
        }

        return false;
    }

    // ----- progression and community windows -----
    private bool ProgressStep(string s)
    {
        if (s == "donate")
        {
            c.Progression.Nobility.Visible = true;
            return true;
        }

        if (I32(Arg(s, "noble:")) is { } medal)
        {
            if (c.Hero is { } hero)
            {
                // Changes the medal on the local hero record before the flash is played, and the
                // value is not checked. Without a hero the step is consumed and nothing happens.
                hero.NobilityMedal = medal;
                c.FlashNobility(medal, hero.Female, c.HeroId);
            }

            return true;
        }

        switch (s)
        {
            case "teamwin":
                c.SocialWindows.Team.Visible = true;
                return true;
            case "guildwin":
                c.OpenGuild();
                Log.Info("AUTOTEST guild window " + c.SocialWindows.Guild.Describe());
                return true;
        }

        if (Arg(s, "guildbtn:") is { } guildButton)
        {
            c.SocialWindows.Guild.AutoTestPress(guildButton);
            Log.Info("AUTOTEST guild window " + c.SocialWindows.Guild.Describe());
            return true;
        }

        if (s == "garmentscan")
        {
            if (ModelPack.Current is { } pack)
            {
                var lines = CharacterModel.ScanGarments(pack);
                // The first line of the scan is its summary and the rest are problems, so 4 lines
                // mean 3 problems. Max keeps an empty result at 0 instead of -1.
                Log.Info("AUTOTEST garmentscan " + (lines.Count > 0 ? lines[0] : string.Empty) + ", "
                    + Math.Max(0, lines.Count - 1).ToString(CultureInfo.InvariantCulture) + " problems");
                foreach (var problem in lines.Skip(1))
                {
                    Log.Info("AUTOTEST garmentscan bad " + problem);
                }
            }

            return true;
        }

        if (Arg(s, "settings:") is { } settings)
        {
            Log.Info("AUTOTEST " + c.Widgets.Settings.AutoTest(settings));
            return true;
        }

        if (Arg(s, "malltab:") is { } mall)
        {
            // The form is "malltab:tab[:pick[:try]]". "malltab:2:5:try" shows tab 2, picks 5 and
            // then tries that good on; without a pick, -1 is passed.
            var p = mall.Split(':');
            // Both numbers are read before the shop is opened, so a malformed one abandons the
            // step with the window untouched.
            var tab = Strict(p[0]);
            var pick = p.Length > 1 ? Strict(p[1]) : -1;
            // Opens the shop through its side-menu entry, and only when it is hidden. If there is
            // no such entry, the tab step below still runs.
            if (!c.Items.Shop.Visible && c.Menu.TryGetValue("Shop", out var openMall))
            {
                openMall();
            }

            Log.Info("AUTOTEST mall " + c.Items.Shop.AutoTestTab(tab, pick));
            if (p.Length > 2 && p[2] == "try" && c.Items.Shop.TryOn is { } tryOn)
            {
                tryOn(c.Items.Shop.AutoTestGood(pick));
            }

            return true;
        }

        if (s == "steedwin")
        {
            c.Progression.Steed.Visible = true;
            Log.Info("AUTOTEST " + c.Progression.Steed.Describe());
            return true;
        }

        if (Arg(s, "flowerwin:") is { } flowerTab)
        {
            // Strict throws on a malformed tab, so "flowerwin:x" is logged as a failed step and is
            // not offered to the later keywords. The other steps that use Strict behave the same
            // way.
            c.SocialWindows.Flowers.AutoTestTab(Strict(flowerTab));
            Log.Info("AUTOTEST flowers " + c.SocialWindows.Flowers.Describe());
            return true;
        }

        if (s == "flowerlog")
        {
            Log.Info("AUTOTEST flowers " + c.SocialWindows.Flowers.Describe());
            return true;
        }

        if (Arg(s, "flowersend:") is { } send)
        {
            var p = send.Split(':');
            // The line is optional, and -1 means none: TickFlowerWait presses a line only when it
            // is 0 or more.
            var line = p.Length > 1 ? Strict(p[1]) : -1;
            // Only registers the wait. TickFlowerWait acts once the named player is in view or
            // c.Now has reached this deadline, 8 past the present value. The name ends at the
            // first colon.
            c.Verbs.WaitForFlowers(p[0], line, c.Now + 8);
            return true;
        }

        if (Arg(s, "flowerpress:") is { } flowerLine)
        {
            c.SocialWindows.Flowers.AutoTestPress(Strict(flowerLine));
            return true;
        }

        if (s == "enlightwin")
        {
            c.Progression.Enlighten.Visible = true;
            Log.Info("AUTOTEST enlighten " + c.Progression.Enlighten.Describe());
            return true;
        }

        if (Arg(s, "enlightpress:") is { } enlight)
        {
            c.Progression.Enlighten.AutoTestPress(Strict(enlight));
            return true;
        }

        if (Arg(s, "detainwin:") is { } detain)
        {
            c.Progression.Detain.AutoTestTab(Strict(detain));
            Log.Info("AUTOTEST detain " + c.Progression.Detain.Describe());
            return true;
        }

        if (Arg(s, "tradein:") is { } tradeIn)
        {
            var n = StrictU32(tradeIn);
            // Numbers up to 100000 go through AutoTestGood, as the pick of "malltab:" does; larger
            // ones are passed to Open as they stand. "tradein:3" opens what AutoTestGood(3)
            // returns, "tradein:100001" opens 100001 itself. The bound also keeps the cast to int
            // from overflowing.
            c.Items.TradeIn.Open(n <= 100000 ? c.Items.Shop.AutoTestGood((int)n) : n);
            Log.Info("AUTOTEST tradein " + c.Items.TradeIn.Describe());
            return true;
        }

        if (s == "tradeinlog")
        {
            Log.Info("AUTOTEST tradein " + c.Items.TradeIn.Describe());
            return true;
        }

        if (Arg(s, "tradeinpress:") is { } press)
        {
            c.Items.TradeIn.AutoTestPress(Strict(press));
            Log.Info("AUTOTEST tradein " + c.Items.TradeIn.Describe());
            return true;
        }

        if (s == "tradeinok")
        {
            c.Items.TradeIn.AutoTestConfirm();
            return true;
        }

        if (Arg(s, "pvp:") is { } pvp)
        {
            Log.Info("AUTOTEST " + c.Progression.Pvp.AutoTest(pvp));
            return true;
        }

        if (Arg(s, "worldmap:") is { } map)
        {
            c.Progression.WorldMap.AutoTest(map);
            return true;
        }

        if (Arg(s, "guildboard:") is { } board)
        {
            c.SocialWindows.GuildBoard.AutoTest(board);
            return true;
        }

        if (Arg(s, "guildinput:") is { } input)
        {
            c.SocialWindows.Guild.AutoTestInput(input);
            return true;
        }

        if (s == "guildstate")
        {
            var guildId = c.Social.GuildId;
            // A missing guild name or hero prints as empty text, so the line keeps its fields in
            // place for whoever reads the log.
            Log.Info("AUTOTEST guild window " + c.SocialWindows.Guild.Describe() + " heroGuild=" + guildId.ToString(CultureInfo.InvariantCulture)
                + " label=" + (c.Social.GuildName ?? string.Empty) + " money=" + (c.Hero?.Money.ToString(CultureInfo.InvariantCulture) ?? string.Empty));
            return true;
        }

        if (Arg(s, "dialogtype:") is { } typed)
        {
            c.Progression.Dialog.AutoTestType(typed);
            return true;
        }

        if (I32(Arg(s, "teambtn:")) is { } button)
        {
            c.SocialWindows.Team.Press(button);
            return true;
        }

        if (I32(Arg(s, "teamslot:")) is { } slot)
        {
            c.SocialWindows.Team.AutoTestSelect(slot);
            return true;
        }

        if (I32(Arg(s, "teamopt:")) is { } option)
        {
            c.SocialWindows.Team.Option(option);
            return true;
        }

        if (s == "teamauto")
        {
            c.SocialWindows.Team.AutoTestAuto();
            return true;
        }

        if (U32(Arg(s, "teamtap:")) is { } member)
        {
            // Taps by entity id; when the id is not in view, the step is consumed without a tap or
            // a log line.
            TapEntity(member);
            return true;
        }

        return NobilityStep(s);
    }

    // ----- the nobility window and the VIP panel -----
    private bool NobilityStep(string s)
    {
        // Reached from the end of ProgressStep, whose result is this method's result. A new
        // keyword here is therefore tested after the ones in ProgressStep and before LateStep.
        if (I32(Arg(s, "nobtab:")) is { } nobTab)
        {
            c.Progression.Nobility.AutoTestTab(nobTab);
            return true;
        }

        if (I32(Arg(s, "nobmore:")) is { } ladderPage)
        {
            c.Progression.Nobility.AutoTestLadder(ladderPage);
            return true;
        }

        // Read as 64 bits, so an amount such as 3000000000, too large for an int, is accepted.
        if (I64(Arg(s, "nobdonate:")) is { } amount)
        {
            c.Progression.Nobility.AutoTestDonate(amount);
            return true;
        }

        if (s == "nobok")
        {
            c.Progression.Nobility.AutoTestConfirm();
            return true;
        }

        if (U16(Arg(s, "vipact:")) is { } vipAction)
        {
            c.Progression.Vip.AutoTestPress(vipAction);
            return true;
        }

        if (I32(Arg(s, "vippage:")) is { } vipPage)
        {
            c.Progression.Vip.AutoTestPage(vipPage);
            return true;
        }

        return false;
    }

    // ----- movement, effects and the hero's own items -----
    private bool LateStep(string s)
    {
        // Pair needs exactly two whole numbers: "leap:100,200" is taken, while "leap:100" or a
        // space after the comma makes it fall through.
        if (Pair(Arg(s, "leap:")) is { } leap)
        {
            c.Movement.AutoTestLeap(leap.X, leap.Y);
            return true;
        }

        if (Pair(Arg(s, "moveto:")) is { } to)
        {
            // The running attack is ended before the walk is ordered, so the hero does not set off
            // with an attack still in progress.
            c.Combat.StopAttack();
            c.Movement.MoveTo(to.X, to.Y);
            return true;
        }

        if (I32(Arg(s, "skilltab:")) is { } tab)
        {
            c.Widgets.SkillsScreen.Visible = true;
            c.Widgets.SkillsScreen.ShowTab(tab);
            return true;
        }

        switch (s)
        {
            case "arrows":
                c.Combat.StartArrowTest();
                return true;
            case "tapcompanion":
                TapCompanion();
                return true;
            case "crime":
                // Sets the lowest bit of the local hero status with OR, so the other bits stay,
                // and repeating the step changes nothing but the version.
                c.World.HeroStatus |= 1;
                c.World.Version++;
                return true;
        }

        if (U32(Arg(s, "twofold:")) is { } value)
        {
            // Builds a record in which the hero is both caster and sole target, and hands it
            // straight to the combat code. This step sends no request.
            c.Combat.OnSkillEffect(new SkillEffectPacket { Caster = c.HeroId, Skill = SkillCatalog.TwofoldBlades, Data = c.HeroId, Targets = [new(c.HeroId, value)] });
            return true;
        }

        if (Arg(s, "steedfx:") is { } steedFx)
        {
            var p = steedFx.Split(':');
            if (U16(p[0]) is { } skill)
            {
                // Packs the hero's cell into one number, X in the low 16 bits and Y above them. At
                // X 300 and Y 200 that is 300 + 200 * 65536 = 13107500.
                var record = new SkillEffectPacket { Caster = c.HeroId, Skill = skill, Data = (uint)(c.World.HeroX + (c.World.HeroY * 65536)) };
                if (p.Length > 1)
                {
                    // Adds each player whose name matches exactly, with the value 0. Without a
                    // name, or with no match, the record goes out with no added targets.
                    foreach (var e in c.World.Entities.Values.Where(e => e.Kind == EntityKind.Player && e.Name == p[1]))
                    {
                        record.Targets.Add(new(e.Id, 0));
                    }
                }

                c.Combat.OnSkillEffect(record);
            }

            return true;
        }

        if (Arg(s, "fakecast:") is { } fake)
        {
            FakeCast(fake.Split(':'));
            return true;
        }

        if (Arg(s, "record:") is { } rec)
        {
            var p = rec.Split(':');
            if (Invariant(p[0]) is { } seconds && c.AutoRecord is { } record)
            {
                /// <summary>
                /// A missing or malformed second number falls back to 30, whereas the first is
                /// required. "record:5" calls the recorder with 5 and 30.
                /// </summary>
                record((float)seconds, (p.Length > 1 ? I32(p[1]) : null) ?? 30);
            }

            return true;
        }

        if (Arg(s, "hud:") is { } hud)
        {
            // Only the exact text "0" passes false; "hud:1", "hud:off" and a bare "hud:" all pass
            // true. Without a handler the step does nothing.
            c.AutoHud?.Invoke(hud != "0");
            return true;
        }

        if (Invariant(Arg(s, "slowmo:")) is { } scale)
        {
            // The scale stays on the stage clock when the step ends; nothing here puts the earlier
            // value back, so a script has to do that with another "slowmo:" step.
            c.Hud.Root.Stage.Clock.TimeScale = (float)scale;
            return true;
        }

        return EffectStep(s) || HeroItemStep(s);
    }

    private bool EffectStep(string s)
    {
        if (Arg(s, "fx:") is { } fx)
        {
            var p = fx.Split(':');
            // The yaw is read in the current culture, unlike the other decimals here: where the
            // comma is the decimal sign, "1,5" is read and "1.5" is not. A missing or unreadable
            // yaw becomes 0 and the effect still plays.
            var yaw = p.Length > 1 && double.TryParse(p[1], NumberStyles.Float, CultureInfo.CurrentCulture, out var y) ? (float)y : 0;
            c.View.PlayEffect(p[0], c.HeroId, yaw, 1, false, 0);
            return true;
        }

        if (Arg(s, "throw:") is { } thrown)
        {
            var p = thrown.Split(':');
            // After the name come pairs of cell offsets from the hero. "throw:name:2:0:-1:3"
            // throws twice, at (+2, 0) and (-1, +3). The bound drops a lone last number, and a
            // malformed pair is skipped without stopping the rest.
            for (var i = 1; i + 1 < p.Length; i += 2)
            {
                if (I32(p[i]) is { } dx && I32(p[i + 1]) is { } dy)
                {
                    var cell = ((float)(c.World.HeroX + dx), (float)(c.World.HeroY + dy));
                    // The same cell is passed for both positions, so the throw has no distance to
                    // cover.
                    c.View.Throw(p[0], c.HeroId, 0, cell, cell, null);
                }
            }

            return true;
        }

        if (Arg(s, "ground:") is { } ground)
        {
            var p = ground.Split(':');
            if (p.Length >= 3 && I32(p[1]) is { } dx && I32(p[2]) is { } dy)
            {
                // The two numbers are offsets: with the hero at (100, 50), "ground:name:3:-2" runs
                // from (100, 50) to (103, 48).
                c.View.PlayGround(p[0], (c.World.HeroX, c.World.HeroY), (c.World.HeroX + dx, c.World.HeroY + dy));
            }

            return true;
        }

        if (U32(Arg(s, "emote:")) is { } code)
        {
            // The request is sent and the emote is also played locally right away, without waiting
            // for an answer.
            c.SendAction(DataAction.ChangeAction, code, 0);
            c.View.Emote(c.HeroId, code);
            return true;
        }

        return false;
    }

    private bool HeroItemStep(string s)
    {
        if (Byte(Arg(s, "unequip:")) is { } slot)
        {
            if (c.World.Inventory.Worn(slot) is { } worn)
            {
                // SendItem only writes the request, so the sound has to be started here.
                c.Combat.ItemSound(worn.Uid, ItemAction.Unequip);
                // Taking an item off passes its slot as the second number; the other item requests
                // in these steps pass 0 there.
                SendItem(worn.Uid, slot, ItemAction.Unequip);
            }

            return true;
        }

        if (U32(Arg(s, "drop:")) is { } drop)
        {
            if (BagItem(drop) is { } item)
            {
                c.Movement.Dropped();
                SendItem(item.Uid, 0, ItemAction.Drop);
            }

            return true;
        }

        if (U32(Arg(s, "equip:")) is { } equip)
        {
            // Sends the same request as "use:", but plays the item sound, does not offer the item
            // to the purify window and logs nothing when the bag has none.
            if (BagItem(equip) is { } item)
            {
                c.Combat.ItemSound(item.Uid, ItemAction.Use);
                SendItem(item.Uid, 0, ItemAction.Use);
            }

            return true;
        }

        // Without a map, or with a map that has no portals, the condition fails and "portal" is
        // passed on like an unknown keyword.
        if (s == "portal" && c.View.Map is { Portals.Count: > 0 } map)
        {
            var best = map.Portals[0];
            var bestDistance = int.MaxValue;
            foreach (var portal in map.Portals)
            {
                // Distance is the larger of the two axis differences: 3 across and 7 down count as
                // 7. The strict comparison below keeps the first portal among equals.
                var d = Math.Max(Math.Abs(portal.X - c.World.HeroX), Math.Abs(portal.Y - c.World.HeroY));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = portal;
                }
            }

            Log.Info("AUTOTEST walk to portal " + MovementFeature.Cell(best.X, best.Y) + " of " + map.Portals.Count.ToString(CultureInfo.InvariantCulture));
            c.Movement.MoveTo(best.X, best.Y);
            return true;
        }

        return false;
    }

    // ----- the split keywords, compared with the first ":" piece -----
    private bool SplitStep(string s)
    {
        // Matches the first piece exactly. A case with a "when" guard is skipped if an argument is
        // missing or malformed, and the step can still reach the menu lookup. Cases without a
        // guard, such as "hp" and "bag", ignore whatever follows the colon.
        var p = s.Split(':');
        // Returns null past the last piece, so the guards can ask for a missing argument without a
        // length check; the number readers turn that null into a failed match.
        var at = (int i) => i < p.Length ? p[i] : null;
        switch (p[0])
        {
            case "gem" when U32(at(1)) is { } gear && U32(at(2)) is { } gemType:
                c.Items.Bag.AutoTestGem(gear, gemType);
                return true;
            case "feed" when U32(at(1)) is { } fed && Byte(at(2)) is { } feedSlot:
                c.Items.Bag.AutoTestFeed(fed, feedSlot);
                return true;
            case "tradeadd" when U32(at(1)) is { } offered:
                // An offer that is not in the bag is consumed without a log line.
                if (BagItem(offered) is { } offer)
                {
                    Log.Info("AUTOTEST trade offer " + offered.ToString(CultureInfo.InvariantCulture) + " uid " + offer.Uid.ToString(CultureInfo.InvariantCulture)
                        + " to " + c.Items.Trade.Partner.ToString(CultureInfo.InvariantCulture));
                    c.Items.Trade.AutoTestAdd(offer.Uid);
                }

                return true;
            case "tradeaccept":
                c.Items.Trade.AutoTestAccept();
                return true;
            case "drag" when U32(at(1)) is { } index && at(2) is { } where:
                // The bag window drags by item type: the index names the bag item whose type it takes.
                var bag = c.World.Inventory.Bag();
                // An index past the end of the bag gives type 0 instead of an exception. The last
                // number is optional and defaults to 0.
                c.Items.Bag.AutoTestDrag(index < bag.Count ? bag[(int)index].Type : 0, where, U32(at(3)) ?? 0);
                return true;
            // WorldStep has already taken the plain "cast:12". What arrives here has something
            // after the number, as in "cast:12:5", where "12:5" was refused as a number and piece
            // 1 is 12.
            case "cast" when U16(at(1)) is { } skill:
                AutoTestCast(skill);
                return true;
            case "dragaim" when U16(at(1)) is { } skill && Invariant(at(2)) is { } x && Invariant(at(3)) is { } y:
                c.Widgets.Side.CombatShown = true;
                // The last two numbers are optional and become 0.6 and 0 when missing or
                // malformed; skill, x and y are required by the guard.
                c.Widgets.SkillBar.AutoTestDrag(skill, new Vector2((float)x, (float)y), (float)(Invariant(at(4)) ?? 0.6), (float)(Invariant(at(5)) ?? 0));
                return true;
            case "forcecast" when U16(at(1)) is { } skill:
                ForceCast(skill);
                return true;
            // WorldStep takes "pick:" as a skill when the number fits 16 bits, so this case sees
            // the larger ones: "pick:500" picks skill 500 on the bar, "pick:70000" targets the
            // friend with id 70000.
            case "pick" when U32(at(1)) is { } friend:
                c.Combat.TargetFriend(friend);
                return true;
            case "run" when at(1) is { } run:
                // Only "0" turns running off; other text, even an empty argument, turns it on.
                SettingsPanel.Running = run != "0";
                Log.Info("AUTOTEST run " + (SettingsPanel.Running ? "True" : "False"));
                return true;
            case "fly" when at(1) is { } fly:
                // Sets or clears bit 27 of the local status and leaves the other bits alone. The
                // "hp" step prints the status in hexadecimal, where this bit alone reads 8000000.
                c.World.HeroStatus = fly == "0" ? c.World.HeroStatus & ~(1UL << 27) : c.World.HeroStatus | (1UL << 27);
                Log.Info("AUTOTEST fly " + fly);
                return true;
            case "hp":
                var inv = CultureInfo.InvariantCulture;
                Log.Info("AUTOTEST hp " + (c.Hero?.Life.ToString(inv) ?? string.Empty) + " mana " + (c.Hero?.Mana.ToString(inv) ?? string.Empty)
                    + " stamina " + (c.Hero?.Stamina.ToString(inv) ?? string.Empty) + " status=0x" + c.World.HeroStatus.ToString("X", inv)
                    + " at " + MovementFeature.Cell(c.World.HeroX, c.World.HeroY));
                return true;
            case "pickup":
                // Takes the first item the collection yields, which need not be the nearest one.
                // With nothing on the ground the step is consumed silently.
                if (c.World.GroundItems.Values.FirstOrDefault() is { } ground)
                {
                    c.Movement.OnDropTapped(ground);
                }

                return true;
            case "dropsilver" when U32(at(1)) is { } amount:
                c.Items.Bag.AutoTestDropSilver(amount);
                return true;
            case "tapnpc" when U32(at(1)) is { } id:
                TapEntity(id);
                return true;
            case "finish" when Byte(at(1)) is { } slot:
                if (c.World.Inventory.Worn(slot) is { } worn)
                {
                    SendItem(worn.Uid, 0, ItemAction.TalismanFinishWithCrown);
                }

                return true;
            // The guard applies to both words. The search covers the whole inventory, not just the
            // Bag() list that BagItem looks through.
            case "lockitem" or "unlockitem" when U32(at(1)) is { } type:
                if (c.World.Inventory.Items.Values.FirstOrDefault(i => i.Type == type) is { } owned)
                {
                    c.Verbs.SocialAction(p[0] == "lockitem" ? "lock" : "unlock", owned.Uid);
                }

                return true;
            case "bagtype" when U32(at(1)) is { } type:
                c.Items.Bag.Visible = true;
                c.Items.Bag.AutoTestPickType(type);
                return true;
            case "bag":
                foreach (var item in c.World.Inventory.Bag())
                {
                    Log.Info("AUTOTEST bag " + item.Type.ToString(CultureInfo.InvariantCulture) + " uid " + item.Uid.ToString(CultureInfo.InvariantCulture));
                }

                return true;
            case "answer" when Byte(at(1)) is { } link:
                // The pieces after the link are joined again, so the typed text may hold colons:
                // "answer:1:a:b" answers link 1 with "a:b". Without a third piece the text is
                // null, while "answer:1:" sends an empty one.
                c.Verbs.Answer(link, p.Length > 2 ? string.Join(":", p.Skip(2)) : null);
                return true;
            case "social" when at(1) is { } verb:
                c.Verbs.SocialAction(verb, U32(at(2)) ?? 0);
                c.SocialWindows.Screen.Visible = true;
                return true;
            case "workshop" when at(1) is not null:
                c.Items.Workshop.Visible = true;
                // Rejoined with colons for the same reason: "workshop:a:b" hands "a:b" to the
                // window.
                c.Items.Workshop.AutoTest(string.Join(":", p.Skip(1)));
                return true;
        }

        if (s == "boothopen")
        {
            c.Verbs.OpenBooth(null);
            return true;
        }

        switch (p[0])
        {
            case "booth":
                // The booth receives the whole array, with the keyword still at index 0, so its
                // arguments start at index 1.
                c.Items.Booth.AutoTest(p);
                return true;
            case "npc" when U32(at(1)) is { } npc:
                if (!c.World.Entities.TryGetValue(npc, out var e))
                {
                    Log.Info("AUTOTEST npc " + npc.ToString(CultureInfo.InvariantCulture) + " not in sight");
                    return true;
                }

                Log.Info("AUTOTEST tap npc " + npc.ToString(CultureInfo.InvariantCulture) + " " + e.Name);
                c.Combat.OnEntityTapped(e);
                // The optional third piece is "buy" with a number attached: in "npc:123:buy2" the
                // text after the first three letters gives 2. A bare "buy" leaves an empty number,
                // so the NPC is tapped and nothing is bought.
                if (at(2) is { } buy && buy.StartsWith("buy", StringComparison.Ordinal) && I32(buy[3..]) is { } n)
                {
                    c.Items.Shop.AutoTestBuy(n);
                }

                return true;
        }

        return false;
    }

    /// <summary>"cast" with the skill bar's hold tables emptied for the cast and put back after it.</summary>
    private void ForceCast(ushort skill)
    {
        var bar = c.Widgets.SkillBar;
        // The three tables are saved together before they are cleared, because the finally block
        // puts back exactly these references.
        var (holds, both, pair) = (bar.Holds, bar.HoldsBoth, bar.HoldsPair);
        bar.Holds = null;
        bar.HoldsBoth = null;
        bar.HoldsPair = null;
        try
        {
            // The tables come back even when the cast throws, and the exception then goes on to
            // AutoTestMenu. They are empty only during this call, so code that looks at them later
            // sees the usual ones. AutoTestCast still refuses a skill the hero does not know.
            AutoTestCast(skill);
        }
        finally
        {
            (bar.Holds, bar.HoldsBoth, bar.HoldsPair) = (holds, both, pair);
        }
    }

    /// <summary>A made-up skill-effect record on the named player (the last found) or the nearest one.</summary>
    private void FakeCast(string[] p)
    {
        // The form is "skill:level:value[:name]", and the first three are required. A malformed
        // one ends the method silently, since the caller has already counted the step as consumed.
        if (p.Length < 3 || U16(p[0]) is not { } skill || U16(p[1]) is not { } level || U32(p[2]) is not { } value)
        {
            return;
        }

        Entity? target = null;
        if (p.Length > 3)
        {
            // A given name is binding: if no such player is in view, there is no fallback to the
            // nearest one, and the "no player near" line is logged.
            target = c.World.Entities.Values.LastOrDefault(e => e.Kind == EntityKind.Player && e.Name == p[3]);
        }
        else
        {
            var best = int.MaxValue;
            foreach (var e in c.World.Entities.Values)
            {
                // Distance is the larger axis difference, as for portals; among players equally
                // near, the strict comparison keeps the first.
                var d = Math.Max(Math.Abs(e.X - c.World.HeroX), Math.Abs(e.Y - c.World.HeroY));
                if (e.Kind == EntityKind.Player && d < best)
                {
                    best = d;
                    target = e;
                }
            }
        }

        if (target == null)
        {
            Log.Info("AUTOTEST fakecast: no player near");
            return;
        }

        Log.Info("AUTOTEST fakecast " + skill.ToString(CultureInfo.InvariantCulture) + " on " + target.Name + " value " + value.ToString(CultureInfo.InvariantCulture));
        // The record goes straight into the handler for skill effects, so the client shows the
        // result without a request being sent from here. Data holds the target's id, not a packed
        // cell as in "steedfx:".
        c.Combat.OnSkillEffect(new SkillEffectPacket { Caster = c.HeroId, Skill = skill, Level = level, Data = target.Id, Targets = [new(target.Id, value)] });
    }

    private void TapCompanion()
    {
        if (c.World.Entities.Values.FirstOrDefault(e => e.Companion) is not { } companion)
        {
            Log.Info("AUTOTEST companion none in view");
            return;
        }

        // Tapped before logging, so the line reports the targets and the status text that the tap
        // led to.
        c.Combat.OnEntityTapped(companion);
        var inv = CultureInfo.InvariantCulture;
        Log.Info("AUTOTEST companion " + companion.Id.ToString(inv) + " " + companion.Name + " tapped: friendTarget=" + c.Combat.FriendTarget.ToString(inv)
            + " attackTarget=" + c.Combat.AttackTarget.ToString(inv) + " status='" + c.StatusText + "'");
    }

    private void TapEntity(uint id)
    {
        // An id that is not in view is ignored without a log line.
        if (c.World.Entities.TryGetValue(id, out var e))
        {
            c.Combat.OnEntityTapped(e);
        }
    }

    /// <summary>
    /// Gives the first bag item of the type, in the order Bag() lists them, or null when there is
    /// none; callers must handle the null.
    /// </summary>
    private Item? BagItem(uint type) => c.World.Inventory.Bag().FirstOrDefault(i => i.Type == type);

    /// <summary>
    /// Writes one item request and leaves the local inventory as it is. Callers start sounds and do
    /// their own checks beforehand.
    /// </summary>
    private void SendItem(uint uid, uint id, ItemAction action) =>
        c.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));

    // ----- reading the arguments -----

    /// <summary>The rest of the step after the prefix, or null when the step does not begin with it.</summary>
    private static string? Arg(string step, string prefix) =>
        step.StartsWith(prefix, StringComparison.Ordinal) ? step[prefix.Length..] : null;

    /// <summary>Plain decimal digits, nothing else.</summary>
    private static bool Digits(ReadOnlySpan<char> t)
    {
        // An empty text is not a number, so a bare "cast:" or a lone "-" is refused.
        if (t.IsEmpty)
        {
            return false;
        }

        foreach (var c in t)
        {
            // The range test admits the ASCII digits only; char.IsDigit would also let through
            // digits of other scripts.
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Digits, with a leading "-" allowed.</summary>
    private static bool Signed(string t) => Digits(t.StartsWith('-') ? t.AsSpan(1) : t);

    /// <summary>
    /// A null passes through as null, which is why calls can wrap Arg directly. Out-of-range values
    /// are refused, not cut: "65535" is read, "65536" gives null.
    /// </summary>
    internal static ushort? U16(string? t) =>
        t != null && Digits(t) && ushort.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    internal static uint? U32(string? t) =>
        t != null && Digits(t) && uint.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Used for slots and similar small numbers; "255" is the largest text accepted and "256" gives
    /// null.
    /// </summary>
    internal static byte? Byte(string? t) =>
        t != null && Digits(t) && byte.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Takes "-5" but not "+5", and refuses spaces and numbers beyond the int range.
    /// </summary>
    internal static int? I32(string? t) =>
        t != null && Signed(t) && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    internal static long? I64(string? t) =>
        t != null && Signed(t) && long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>A float in the invariant culture: white space, sign, decimal point and exponent allowed.</summary>
    internal static double? Invariant(string? t) =>
        double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>"x,y" as two integers.</summary>
    private static (int X, int Y)? Pair(string? t)
    {
        // A null text stays null and fails the length test. "10,-5" gives (10, -5); one or three
        // pieces give null.
        var p = t?.Split(',');
        return p is { Length: 2 } && I32(p[0]) is { } x && I32(p[1]) is { } y ? (x, y) : null;
    }

    /// <summary>A strict integer: a malformed one abandons the step.</summary>
    private static int Strict(string t) =>
        I32(t) ?? throw new FormatException("'" + t + "' is not a whole number");

    /// <summary>
    /// Like Strict, but a minus sign is malformed too, so "-1" abandons the step.
    /// </summary>
    private static uint StrictU32(string t) =>
        U32(t) ?? throw new FormatException("'" + t + "' is not a whole number");
}
