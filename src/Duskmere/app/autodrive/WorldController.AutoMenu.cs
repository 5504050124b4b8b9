/*
 * Runs the short text steps of an auto-test against the live client. Control goes from
 * AutoTestMenu to RunStep, which offers the text to one group of handlers after another; a handler
 * returns true once it has claimed the text, even if it then finds nothing to act on, and false to
 * pass it on. Handlers compare whole words or cut a prefix off with Arg, then read numbers through
 * parsers that give null for malformed text. Some steps only change local state such as World,
 * Combat or a window, while others also send a request through SendItem or SendAction.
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
public sealed partial class WorldController
{
    /// <summary>Runs one step, or queues the pieces of a text that holds "+".</summary>
    public void AutoTestMenu(string steps)
    {
        // A null text becomes the empty step, so the handlers below can rely on a real string. The
        // empty step matches no keyword and ends at the menu lookup.
        steps ??= string.Empty;
        // This test comes before any keyword, so no argument can hold a plus sign: "say:1+1" is
        // queued as the two steps "say:1" and "1".
        if (steps.Contains('+', StringComparison.Ordinal))
        {
            foreach (var piece in steps.Split('+'))
            {
                // Pieces go in unchanged and in order, empty ones included: "vip++hp" queues
                // "vip", an empty step and "hp". Nothing is trimmed, so a space beside the plus
                // stays in the piece and keeps it from matching its keyword.
                Verbs._autoSteps.Enqueue(piece);
            }

            return;
        }

        // Handlers throw to abandon a step, for instance when Strict meets a malformed number.
        // Catching here turns that into a log line, so one bad step cannot end the run. Whatever
        // the step changed before it threw stays changed.
        try
        {
            RunStep(steps);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info("AUTOTEST step failed: " + steps + ": " + e.Message);
        }
    }

    /// <summary>
    /// Finds the one handler for the step and falls back to the side menu.
    /// </summary>
    private void RunStep(string s)
    {
        // The order decides between keywords that occur twice, because the chain stops at the
        // first true. "pick:5" fits a ushort and is taken by WorldStep as a skill, while
        // "pick:70000" does not fit, falls through and reaches SplitStep, which takes it as a
        // friend target. Moving a group, or loosening a parser in an early one, can change what a
        // later keyword receives.
        if (ChatStep(s) || InterfaceStep(s) || WorldStep(s) || ItemStep(s) || ProgressStep(s) || LateStep(s) || SplitStep(s))
        {
            return;
        }

        // The label must equal a menu key in full, and it is looked up only after the keywords, so
        // a menu entry named like a keyword cannot be reached from here.
        if (_menu.TryGetValue(s, out var open))
        {
            open();
            return;
        }

        Log.Info("AUTOTEST no menu button " + s);
    }

    // ----- chat, whispers and the emotion panel; generic steps -----
    private bool ChatStep(string s)
    {
        // Arg returns all that follows the prefix, so further colons stay part of the text:
        // "say:a:b" says "a:b".
        if (Arg(s, "say:") is { } said)
        {
            AutoTestSay(said);
            return true;
        }

        if (Arg(s, "traceq:") is { } trace)
        {
            _questWindow.AutoTest(trace);
            return true;
        }

        switch (s)
        {
            case "quests":
                _questWindow.Visible = true;
                return true;
            case "emotions":
                _talkAct.Toggle();
                return true;
        }

        if (I32(Arg(s, "emotion:")) is { } code)
        {
            _talkAct.Pick(code);
            return true;
        }

        // The panel only has a toggle, so it is toggled just when hidden; toggling a visible panel
        // would close it before the tab is shown.
        if (I32(Arg(s, "talktab:")) is { } tab)
        {
            if (!_talkAct.Visible)
            {
                _talkAct.Toggle();
            }

            _talkAct.ShowTab(tab);
            return true;
        }

        // The turn is limited to one page either way: "talkpage:5" turns by 1 and "talkpage:-3" by
        // -1.
        if (I32(Arg(s, "talkpage:")) is { } turn)
        {
            _talkAct.Turn(Math.Clamp(turn, -1, 1));
            return true;
        }

        switch (s)
        {
            case "channels":
                _chatBar.ToggleChannels();
                return true;
            case "send":
                SendChat();
                return true;
            case "chattap":
                AutoTestChatTap();
                return true;
            case "closedialog":
                _dialog.AutoTestClose();
                return true;
            case "whisperstate":
                Log.Info("AUTOTEST whisper window " + _whisper.Describe());
                return true;
            case "whisperdetails":
                _whisper.AutoTestDetails();
                return true;
            case "whisperfaces":
                Log.Info("AUTOTEST whisper faces " + _chatBar.DescribeWhispers());
                return true;
            // Advances first and logs second, so the line describes the faces after the move;
            // "whisperfaces" gives the same line without moving.
            case "whisperarrow":
                _chatBar.NextWhisper();
                Log.Info("AUTOTEST whisper faces " + _chatBar.DescribeWhispers());
                return true;
            case "whisperface":
                _chatBar.AutoTestWhisperFace();
                Log.Info("AUTOTEST whisper face picked channel=" + Channels[Chat._channel].Key + " name='" + _chatBar.Name.Value + "' line='" + _chat.Value + "'");
                return true;
            case "observeclose":
                _observe.Visible = false;
                return true;
        }

        if (Arg(s, "whisperreply:") is { } reply)
        {
            _whisper.AutoTestReply(reply);
            Log.Info("AUTOTEST whisper window " + _whisper.Describe());
            return true;
        }

        return false;
    }

    /// <summary>
    /// Named buttons, the NPC listing, selling, and the chat bar's name and channel.
    /// </summary>
    private bool InterfaceStep(string s)
    {
        if (Arg(s, "press:") is { } label)
        {
            // The step counts as handled even when no such button exists, so the label is not
            // tried as a menu entry afterwards.
            Log.Info(PressButton(label) ? "AUTOTEST press " + label : "AUTOTEST no button " + label);
            return true;
        }

        if (s == "npcs")
        {
            // Lists the entities that are neither players, monsters nor bosses, with the ids that
            // "npc:" and "tapnpc:" take.
            foreach (var e in World.Entities.Values)
            {
                if (e.Kind is EntityKind.Player or EntityKind.Monster or EntityKind.Boss)
                {
                    continue;
                }

                Log.Info("AUTOTEST npc " + e.Id.ToString(CultureInfo.InvariantCulture) + " " + e.Name + " " + e.Kind + " at " + Cell(e.X, e.Y));
            }

            return true;
        }

        if (U32(Arg(s, "shopsell:")) is { } sold)
        {
            _shop.AutoTestSell(sold);
            return true;
        }

        if (Arg(s, "chatname:") is { } name)
        {
            _chatBar.Name.Value = name;
            return true;
        }

        // The index is checked before it is stored because "whisperface" indexes Channels with it.
        // An index outside the list leaves the step unclaimed, and it ends as an unknown menu
        // label.
        if (I32(Arg(s, "channel:")) is { } channel && channel >= 0 && channel < Channels.Count)
        {
            Chat._channel = channel;
            ShowChannel();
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
        var canvases = _hud.Root.Stage.Canvases;
        var buttons = new List<Button>();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            // FindComponents adds to the list it is given, so without clearing, the buttons of a
            // canvas further in front would be searched again along with those of this one.
            buttons.Clear();
            canvases[i].FindComponents(buttons);
            for (var k = buttons.Count - 1; k >= 0; k--)
            {
                var b = buttons[k];
                // The comparison is exact and case-sensitive. A button without any text yields
                // null here and so never equals a label.
                if (b.IsLive && b.Node.ActiveInHierarchy && b.IsInteractable && ChildText(b.Node) == label)
                {
                    b.OnClick.Invoke();
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Takes the value of the first Text that FindComponents reports for the node, or null when
    /// there is none; later texts of the same button are not looked at.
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
        // Claims the step only when everything after the prefix is one number. "cast:12:x" is not,
        // and falls through to SplitStep, which reads just the second piece and casts 12.
        if (U16(Arg(s, "cast:")) is { } cast)
        {
            AutoTestCast(cast);
            return true;
        }

        if (s == "attack")
        {
            AttackNearest();
            return true;
        }

        if (Invariant(Arg(s, "dashtime:")) is { } dash)
        {
            _view.DashTime = (float)dash;
            return true;
        }

        if (I32(Arg(s, "tapmob:")) is { } cells)
        {
            AutoTestTapMonster(cells);
            return true;
        }

        // Modes 0 to 3 are sent; "pk:4" is not claimed and ends as an unknown menu label.
        if (U32(Arg(s, "pk:")) is { } mode && mode <= 3)
        {
            SendAction(DataAction.ChangePkMode, mode, 0);
            return true;
        }

        if (Arg(s, "tapplayer:") is { } player)
        {
            // The name has to match exactly, and the first player found with it is used.
            var found = World.Entities.Values.FirstOrDefault(e => e.Kind == EntityKind.Player && e.Name == player);
            if (found == null)
            {
                Log.Info("AUTOTEST tapplayer " + player + " not in view");
            }
            else
            {
                // Logged before the tap, so status, mode and the attack verdict show what the tap
                // started from and not what it changed.
                Log.Info("AUTOTEST tapplayer " + player + " status=0x" + found.Status.ToString("X", CultureInfo.InvariantCulture)
                    + " pk=" + Entry._pkMode + " mayAttack=" + (MayAttack(found) ? "True" : "False"));
                OnEntityTapped(found);
            }

            return true;
        }

        if (I32(Arg(s, "facepage:")) is { } facePage)
        {
            _faceWindow.AutoTestPage(facePage);
            return true;
        }

        if (I32(Arg(s, "facepick:")) is { } facePick)
        {
            _faceWindow.AutoTestPick(facePick);
            return true;
        }

        switch (s)
        {
            case "faceagree":
                _faceWindow.AutoTestAgree();
                return true;
            case "faceok":
                _faceWindow.AutoTestConfirm();
                return true;
        }

        switch (s)
        {
            case "dialogclose":
                _dialog.AutoTestClose();
                return true;
            case "xpmore":
                _skillBar.NextXpPage(_hero);
                return true;
        }

        if (U16(Arg(s, "pick:")) is { } picked)
        {
            _skillBar.AutoTestPick(picked, World, _hero);
            return true;
        }

        // Splits the whole step, so the keyword is piece 0: "tapburst:1000:5" stores skill 1000
        // with 5 left. Nothing is cast here; the three Combat fields are only set, and a new step
        // overwrites a burst still under way. A malformed step is claimed without setting
        // anything.
        if (Arg(s, "tapburst:") is not null)
        {
            var p = s.Split(':');
            if (p.Length >= 3 && U16(p[1]) is { } skill && I32(p[2]) is { } count)
            {
                Combat._burstSkill = skill;
                Combat._burstLeft = count;
                Combat._burstNext = 0;
            }

            return true;
        }

        if (I32(Arg(s, "chatlog:")) is { } back)
        {
            _hud.ScrollLog(back);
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
                _vip.Visible = true;
                return true;
            case "viprights":
                _vipRights.Visible = true;
                return true;
        }

        if (U32(Arg(s, "vipr:warehouse:")) is { } depot)
        {
            RemoteWarehouse(depot);
            return true;
        }

        // Needs exactly four pieces: "vipr:teleport:1:1002" gives action 1 and place 1002. With
        // any other shape the step is still claimed, but no teleport is asked for.
        if (Arg(s, "vipr:teleport:") is not null)
        {
            var p = s.Split(':');
            if (p.Length == 4 && Byte(p[2]) is { } action && U32(p[3]) is { } place)
            {
                VipTeleport(action, place);
            }

            return true;
        }

        switch (s)
        {
            case "vipr:repair":
                RemoteRepair();
                return true;
            // Hides the rights window before the workshop opens on its compose page, so the two
            // are not shown together by this step.
            case "vipr:compose":
                _vipRights.Visible = false;
                _workshop.OpenCompose();
                return true;
            case "mporb":
                _hud.TapMpOrb();
                return true;
        }

        if (Arg(s, "statustip:") is { } tip)
        {
            _statusStrip.AutoTestTap(tip);
            return true;
        }

        switch (s)
        {
            // The flag outlives the step and holds for all later movement until "jumps" clears it.
            case "nojump":
                Movement._autoTestNoJump = true;
                return true;
            case "jumps":
                Movement._autoTestNoJump = false;
                return true;
            case "ghost":
                MarkDead();
                return true;
            case "fight":
                _side.CombatShown = true;
                return true;
        }

        if (Arg(s, "art:") is { } art)
        {
            _purify.AutoTest(art);
            return true;
        }

        switch (s)
        {
            case "racestore":
                _raceStore.Open();
                return true;
            case "honorstore":
                _arena.OpenHonorStore();
                return true;
        }

        if (Arg(s, "race:") is { } race)
        {
            _raceStore.AutoTest(race);
            return true;
        }

        // Uses the first bag item of that type. The purify window gets the first chance at it, and
        // the use request is sent only if that window declines; sending in both cases would use
        // the item while the window is opened for it.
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
                if (!PurifyWindow.TryOpenWith(World.Inventory, item.Uid))
                {
                    SendItem(item.Uid, 0, ItemAction.Use);
                }
            }

            return true;
        }

        if (I32(Arg(s, "whpage:")) is { } page)
        {
            _warehouse.AutoTestPage(page);
            return true;
        }

        return false;
    }

    // ----- progression and community windows -----
    private bool ProgressStep(string s)
    {
        if (s == "donate")
        {
            _nobility.Visible = true;
            return true;
        }

        // Sets the medal on the local hero and plays the flash without sending anything. With no
        // hero yet, the step is claimed and does nothing.
        if (I32(Arg(s, "noble:")) is { } medal)
        {
            if (_hero is { } hero)
            {
                hero.NobilityMedal = medal;
                FlashNobility(medal, hero.Female, HeroId);
            }

            return true;
        }

        switch (s)
        {
            case "teamwin":
                _teamWindow.Visible = true;
                return true;
            case "guildwin":
                OpenGuild();
                Log.Info("AUTOTEST guild window " + _guildWindow.Describe());
                return true;
        }

        if (Arg(s, "guildbtn:") is { } guildButton)
        {
            _guildWindow.AutoTestPress(guildButton);
            Log.Info("AUTOTEST guild window " + _guildWindow.Describe());
            return true;
        }

        if (s == "garmentscan")
        {
            if (ModelPack.Current is { } pack)
            {
                // The first line of the scan is its summary and each further line is one problem,
                // hence the count less one; Math.Max keeps an empty result from being reported as
                // -1 problems. Without a loaded model pack nothing is logged.
                var lines = CharacterModel.ScanGarments(pack);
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
            Log.Info("AUTOTEST " + _settings.AutoTest(settings));
            return true;
        }

        if (Arg(s, "malltab:") is { } mall)
        {
            // The form is tab, then optionally a pick, then optionally "try": "malltab:2:5:try"
            // shows tab 2, picks 5 and tries it on. A missing pick is passed on as -1. Both
            // numbers are read before the shop opens, so a malformed one abandons the step with
            // the window untouched.
            var p = mall.Split(':');
            var tab = Strict(p[0]);
            var pick = p.Length > 1 ? Strict(p[1]) : -1;
            // The menu entry is run only while the shop is hidden, which leaves a shop that is
            // already open as it is.
            if (!_shop.Visible && _menu.TryGetValue("Shop", out var openMall))
            {
                openMall();
            }

            Log.Info("AUTOTEST mall " + _shop.AutoTestTab(tab, pick));
            // The try-on handler receives the good looked up from the pick, so this has to follow
            // AutoTestTab, which sets the tab and the pick. Without a handler, "try" is ignored.
            if (p.Length > 2 && p[2] == "try" && _shop.TryOn is { } tryOn)
            {
                tryOn(_shop.AutoTestGood(pick));
            }

            return true;
        }

        if (s == "steedwin")
        {
            _steed.Visible = true;
            Log.Info("AUTOTEST " + _steed.Describe());
            return true;
        }

        if (Arg(s, "flowerwin:") is { } flowerTab)
        {
            _flowers.AutoTestTab(Strict(flowerTab));
            Log.Info("AUTOTEST flowers " + _flowers.Describe());
            return true;
        }

        if (s == "flowerlog")
        {
            Log.Info("AUTOTEST flowers " + _flowers.Describe());
            return true;
        }

        if (Arg(s, "flowersend:") is { } send)
        {
            var p = send.Split(':');
            var line = p.Length > 1 ? Strict(p[1]) : -1;
            // Nothing is sent here. The first piece, the line (-1 when left out) and a time 8 past
            // Now are stored as one value, so a second "flowersend:" replaces a first that is
            // still waiting.
            Verbs._flowerWait = (p[0], line, Now + 8);
            return true;
        }

        if (Arg(s, "flowerpress:") is { } flowerLine)
        {
            _flowers.AutoTestPress(Strict(flowerLine));
            return true;
        }

        if (s == "enlightwin")
        {
            _enlighten.Visible = true;
            Log.Info("AUTOTEST enlighten " + _enlighten.Describe());
            return true;
        }

        if (Arg(s, "enlightpress:") is { } enlight)
        {
            _enlighten.AutoTestPress(Strict(enlight));
            return true;
        }

        if (Arg(s, "detainwin:") is { } detain)
        {
            _detain.AutoTestTab(Strict(detain));
            Log.Info("AUTOTEST detain " + _detain.Describe());
            return true;
        }

        if (Arg(s, "tradein:") is { } tradeIn)
        {
            var n = StrictU32(tradeIn);
            // Numbers up to 100000 are taken as a position in the shop and turned into that good,
            // larger ones are passed on as they stand: "tradein:3" opens with the shop's good 3,
            // "tradein:100001" with 100001 itself. The bound also keeps the cast to int in range.
            _tradeIn.Open(n <= 100000 ? _shop.AutoTestGood((int)n) : n);
            Log.Info("AUTOTEST tradein " + _tradeIn.Describe());
            return true;
        }

        if (s == "tradeinlog")
        {
            Log.Info("AUTOTEST tradein " + _tradeIn.Describe());
            return true;
        }

        if (Arg(s, "tradeinpress:") is { } press)
        {
            _tradeIn.AutoTestPress(Strict(press));
            Log.Info("AUTOTEST tradein " + _tradeIn.Describe());
            return true;
        }

        if (s == "tradeinok")
        {
            _tradeIn.AutoTestConfirm();
            return true;
        }

        if (Arg(s, "pvp:") is { } pvp)
        {
            Log.Info("AUTOTEST " + _pvp.AutoTest(pvp));
            return true;
        }

        if (Arg(s, "worldmap:") is { } map)
        {
            _worldMap.AutoTest(map);
            return true;
        }

        if (Arg(s, "guildboard:") is { } board)
        {
            _guildBoard.AutoTest(board);
            return true;
        }

        if (Arg(s, "guildinput:") is { } input)
        {
            _guildWindow.AutoTestInput(input);
            return true;
        }

        // Puts the window's own description beside the guild id, guild name and money held outside
        // it, so that a log shows whether the two agree.
        if (s == "guildstate")
        {
            var guildId = Social._guildId;
            Log.Info("AUTOTEST guild window " + _guildWindow.Describe() + " heroGuild=" + guildId.ToString(CultureInfo.InvariantCulture)
                + " label=" + (Social._guildName ?? string.Empty) + " money=" + (_hero?.Money.ToString(CultureInfo.InvariantCulture) ?? string.Empty));
            return true;
        }

        if (Arg(s, "dialogtype:") is { } typed)
        {
            _dialog.AutoTestType(typed);
            return true;
        }

        if (I32(Arg(s, "teambtn:")) is { } button)
        {
            _teamWindow.Press(button);
            return true;
        }

        if (I32(Arg(s, "teamslot:")) is { } slot)
        {
            _teamWindow.AutoTestSelect(slot);
            return true;
        }

        if (I32(Arg(s, "teamopt:")) is { } option)
        {
            _teamWindow.Option(option);
            return true;
        }

        if (s == "teamauto")
        {
            _teamWindow.AutoTestAuto();
            return true;
        }

        // Acts like a tap on the entity with this id; the step is claimed even when the entity is
        // not in view.
        if (U32(Arg(s, "teamtap:")) is { } member)
        {
            TapEntity(member);
            return true;
        }

        // NobilityStep is not in RunStep's chain, so this call is the only way to its keywords; a
        // new keyword above that returns false early would cut them off.
        return NobilityStep(s);
    }

    // ----- the nobility window and the VIP panel -----
    private bool NobilityStep(string s)
    {
        if (I32(Arg(s, "nobtab:")) is { } nobTab)
        {
            _nobility.AutoTestTab(nobTab);
            return true;
        }

        if (I32(Arg(s, "nobmore:")) is { } ladderPage)
        {
            _nobility.AutoTestLadder(ladderPage);
            return true;
        }

        // Read as a long, so amounts beyond the int range, such as 3000000000, are accepted.
        if (I64(Arg(s, "nobdonate:")) is { } amount)
        {
            _nobility.AutoTestDonate(amount);
            return true;
        }

        if (s == "nobok")
        {
            _nobility.AutoTestConfirm();
            return true;
        }

        if (U16(Arg(s, "vipact:")) is { } vipAction)
        {
            _vip.AutoTestPress(vipAction);
            return true;
        }

        if (I32(Arg(s, "vippage:")) is { } vipPage)
        {
            _vip.AutoTestPage(vipPage);
            return true;
        }

        return false;
    }

    // ----- movement, effects and the hero's own items -----
    private bool LateStep(string s)
    {
        // Expects "leap:x,y" with a comma and no spaces. Anything else is left unclaimed.
        if (Pair(Arg(s, "leap:")) is { } leap)
        {
            AutoTestLeap(leap.X, leap.Y);
            return true;
        }

        if (Pair(Arg(s, "moveto:")) is { } to)
        {
            // The target is dropped before the walk starts, so that the hero is not walking to the
            // cell with an attack target still set.
            Combat._attackTarget = 0;
            MoveTo(to.X, to.Y);
            return true;
        }

        if (I32(Arg(s, "skilltab:")) is { } tab)
        {
            _skillsScreen.Visible = true;
            _skillsScreen.ShowTab(tab);
            return true;
        }

        switch (s)
        {
            case "arrows":
                StartArrowTest();
                return true;
            case "tapcompanion":
                TapCompanion();
                return true;
            // Sets the lowest status bit in the local World without sending anything. Version is
            // raised by hand because the status is written directly here.
            case "crime":
                World.HeroStatus |= 1;
                World.Version++;
                return true;
        }

        // Feeds a made-up record, in which the hero is both caster and sole target, to the same
        // OnSkillEffect that "fakecast:" and "steedfx:" use. The number after the prefix becomes
        // the value of that target.
        if (U32(Arg(s, "twofold:")) is { } value)
        {
            OnSkillEffect(new SkillEffectPacket { Caster = HeroId, Skill = TwofoldBlades, Data = HeroId, Targets = [new(HeroId, value)] });
            return true;
        }

        if (Arg(s, "steedfx:") is { } steedFx)
        {
            var p = steedFx.Split(':');
            if (U16(p[0]) is { } skill)
            {
                // Data carries the hero's cell in one number, x in the low 16 bits and y above
                // them: a hero at (100, 200) gives 100 + 200 * 65536 = 13107300.
                var record = new SkillEffectPacket { Caster = HeroId, Skill = skill, Data = (uint)(World.HeroX + (World.HeroY * 65536)) };
                if (p.Length > 1)
                {
                    // All players with that name become targets, each with the value 0. If the
                    // name is left out or not in view, the record goes out with no targets.
                    foreach (var e in World.Entities.Values.Where(e => e.Kind == EntityKind.Player && e.Name == p[1]))
                    {
                        record.Targets.Add(new(e.Id, 0));
                    }
                }

                OnSkillEffect(record);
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
            // "record:2.5:60" asks for 2.5 seconds at 60 frames per second; a rate that is missing
            // or malformed becomes 30. While no driver has set the hook, the step is claimed and
            // nothing is recorded.
            if (Invariant(p[0]) is { } seconds && AutoRecord is { } record)
            {
                record((float)seconds, (p.Length > 1 ? I32(p[1]) : null) ?? 30);
            }

            return true;
        }

        if (Arg(s, "hud:") is { } hud)
        {
            // Only "0" hides the HUD; any other text, even an empty one, shows it.
            AutoHud?.Invoke(hud != "0");
            return true;
        }

        // The scale stays on the stage's clock after the step, so a run has to give "slowmo:1" to
        // return to normal speed.
        if (Invariant(Arg(s, "slowmo:")) is { } scale)
        {
            _hud.Root.Stage.Clock.TimeScale = (float)scale;
            return true;
        }

        return EffectStep(s) || HeroItemStep(s);
    }

    /// <summary>
    /// Effects and motions played around the hero. Only "emote:" also sends a request; the others
    /// go to the view alone.
    /// </summary>
    private bool EffectStep(string s)
    {
        if (Arg(s, "fx:") is { } fx)
        {
            var p = fx.Split(':');
            // The yaw is optional, and one that is missing or cannot be read plays the effect at
            // 0.
            var yaw = p.Length > 1 && double.TryParse(p[1], NumberStyles.Float, CultureInfo.CurrentCulture, out var y) ? (float)y : 0;
            _view.PlayEffect(p[0], HeroId, yaw, 1, false, 0);
            return true;
        }

        if (Arg(s, "throw:") is { } thrown)
        {
            var p = thrown.Split(':');
            // After the name come pairs of offsets from the hero. With the hero at (100, 100),
            // "throw:a:1:2:-3:4" throws at (101, 102) and then at (97, 104). A last offset without
            // a partner is dropped, and a malformed pair is skipped without stopping the others.
            for (var i = 1; i + 1 < p.Length; i += 2)
            {
                if (I32(p[i]) is { } dx && I32(p[i + 1]) is { } dy)
                {
                    var cell = ((float)(World.HeroX + dx), (float)(World.HeroY + dy));
                    _view.Throw(p[0], HeroId, 0, cell, cell, null);
                }
            }

            return true;
        }

        if (Arg(s, "ground:") is { } ground)
        {
            var p = ground.Split(':');
            // The two numbers are offsets, so the effect runs from the hero's cell to a cell
            // relative to it: "ground:a:3:-2" with the hero at (50, 50) ends at (53, 48).
            if (p.Length >= 3 && I32(p[1]) is { } dx && I32(p[2]) is { } dy)
            {
                _view.PlayGround(p[0], (World.HeroX, World.HeroY), (World.HeroX + dx, World.HeroY + dy));
            }

            return true;
        }

        if (U32(Arg(s, "emote:")) is { } code)
        {
            // The request tells the server, and the call below plays the motion on the local hero
            // at once without waiting for an answer.
            SendAction(DataAction.ChangeAction, code, 0);
            _view.Emote(HeroId, code);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Steps on the hero's own items, and the walk to the nearest portal.
    /// </summary>
    private bool HeroItemStep(string s)
    {
        if (Byte(Arg(s, "unequip:")) is { } slot)
        {
            // The number names an equipment slot, not an item type. An empty slot makes no sound
            // and sends nothing, but the step is still claimed.
            if (World.Inventory.Worn(slot) is { } worn)
            {
                ItemSound(worn.Uid, ItemAction.Unequip);
                SendItem(worn.Uid, slot, ItemAction.Unequip);
            }

            return true;
        }

        if (U32(Arg(s, "drop:")) is { } drop)
        {
            if (BagItem(drop) is { } item)
            {
                // The time of the drop is noted before the request goes out, so it is already in
                // place when the answer arrives.
                Movement._droppedAt = Now;
                SendItem(item.Uid, 0, ItemAction.Drop);
            }

            return true;
        }

        if (U32(Arg(s, "equip:")) is { } equip)
        {
            if (BagItem(equip) is { } item)
            {
                // Equipping sends the same request as "use:", with id 0, but plays the item's
                // sound and does not offer the item to the purify window first.
                ItemSound(item.Uid, ItemAction.Use);
                SendItem(item.Uid, 0, ItemAction.Use);
            }

            return true;
        }

        // The map test is part of the condition, so without a map or portals the step stays
        // unclaimed and is reported as an unknown menu label. It also guarantees that the first
        // portal below exists.
        if (s == "portal" && _view.Map is { Portals.Count: > 0 } map)
        {
            var best = map.Portals[0];
            var bestDistance = int.MaxValue;
            foreach (var portal in map.Portals)
            {
                // Distance is the larger of the two axis differences. From (10, 10) a portal at
                // (14, 11) is 4 away and one at (12, 15) is 5 away, so the first is chosen. On a
                // tie the portal listed earlier wins.
                var d = Math.Max(Math.Abs(portal.X - World.HeroX), Math.Abs(portal.Y - World.HeroY));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = portal;
                }
            }

            Log.Info("AUTOTEST walk to portal " + Cell(best.X, best.Y) + " of " + map.Portals.Count.ToString(CultureInfo.InvariantCulture));
            MoveTo(best.X, best.Y);
            return true;
        }

        return false;
    }

    // ----- the split keywords, compared with the first ":" piece -----
    private bool SplitStep(string s)
    {
        var p = s.Split(':');
        // Gives null for a piece that is not there, and the number readers accept null, so the
        // guards below can test optional pieces without checking the length.
        var at = (int i) => i < p.Length ? p[i] : null;
        switch (p[0])
        {
            // In this switch the guard belongs to the match: "gem:5" lacks its second number,
            // matches no case and goes on to the menu lookup. Cases without a guard, such as "hp"
            // or "bag", ignore any further pieces.
            case "gem" when U32(at(1)) is { } gear && U32(at(2)) is { } gemType:
                _bag.AutoTestGem(gear, gemType);
                return true;
            case "feed" when U32(at(1)) is { } fed && Byte(at(2)) is { } feedSlot:
                _bag.AutoTestFeed(fed, feedSlot);
                return true;
            case "tradeadd" when U32(at(1)) is { } offered:
                // If the bag holds no item of that type, nothing is offered or logged, yet the
                // step counts as handled.
                if (BagItem(offered) is { } offer)
                {
                    Log.Info("AUTOTEST trade offer " + offered.ToString(CultureInfo.InvariantCulture) + " uid " + offer.Uid.ToString(CultureInfo.InvariantCulture)
                        + " to " + _trade.Partner.ToString(CultureInfo.InvariantCulture));
                    _trade.AutoTestAdd(offer.Uid);
                }

                return true;
            case "tradeaccept":
                _trade.AutoTestAccept();
                return true;
            case "drag" when U32(at(1)) is { } index && at(2) is { } where:
                // The bag window drags by item type: the index names the bag item whose type it takes.
                var bag = World.Inventory.Bag();
                // An index past the end of the bag gives type 0 in place of an exception, and a
                // missing fourth piece gives 0.
                _bag.AutoTestDrag(index < bag.Count ? bag[(int)index].Type : 0, where, U32(at(3)) ?? 0);
                return true;
            case "cast" when U16(at(1)) is { } skill:
                AutoTestCast(skill);
                return true;
            // Skill, x and y are required; the two numbers after them default to 0.6 and 0. The
            // combat controls are shown first, because the drag is played on the skill bar.
            case "dragaim" when U16(at(1)) is { } skill && Invariant(at(2)) is { } x && Invariant(at(3)) is { } y:
                _side.CombatShown = true;
                _skillBar.AutoTestDrag(skill, new Vector2((float)x, (float)y), (float)(Invariant(at(4)) ?? 0.6), (float)(Invariant(at(5)) ?? 0));
                return true;
            case "forcecast" when U16(at(1)) is { } skill:
                ForceCast(skill);
                return true;
            // Reached only by what WorldStep's "pick:" refuses, that is a number above 65535 or
            // one followed by more pieces. It stores the target and taps nothing.
            case "pick" when U32(at(1)) is { } friend:
                Combat._friendTarget = friend;
                return true;
            case "run" when at(1) is { } run:
                SettingsPanel.Running = run != "0";
                Log.Info("AUTOTEST run " + (SettingsPanel.Running ? "True" : "False"));
                return true;
            case "fly" when at(1) is { } fly:
                // Switches bit 27 of the local status and leaves the others alone: from 0x1,
                // "fly:1" gives 0x8000001 and "fly:0" gives 0x1 again. Nothing is sent.
                World.HeroStatus = fly == "0" ? World.HeroStatus & ~(1UL << 27) : World.HeroStatus | (1UL << 27);
                Log.Info("AUTOTEST fly " + fly);
                return true;
            case "hp":
                var inv = CultureInfo.InvariantCulture;
                Log.Info("AUTOTEST hp " + (_hero?.Life.ToString(inv) ?? string.Empty) + " mana " + (_hero?.Mana.ToString(inv) ?? string.Empty)
                    + " stamina " + (_hero?.Stamina.ToString(inv) ?? string.Empty) + " status=0x" + World.HeroStatus.ToString("X", inv)
                    + " at " + Cell(World.HeroX, World.HeroY));
                return true;
            case "pickup":
                // Takes whichever ground item comes first in the collection, not the nearest; with
                // none on the ground the step does nothing.
                if (World.GroundItems.Values.FirstOrDefault() is { } ground)
                {
                    OnDropTapped(ground);
                }

                return true;
            case "dropsilver" when U32(at(1)) is { } amount:
                _bag.AutoTestDropSilver(amount);
                return true;
            case "tapnpc" when U32(at(1)) is { } id:
                TapEntity(id);
                return true;
            case "finish" when Byte(at(1)) is { } slot:
                if (World.Inventory.Worn(slot) is { } worn)
                {
                    SendItem(worn.Uid, 0, ItemAction.TalismanFinishWithCrown);
                }

                return true;
            // The guard covers both words. The search runs over all of Inventory.Items and not
            // just Bag(), and acts on the first item of the type.
            case "lockitem" or "unlockitem" when U32(at(1)) is { } type:
                if (World.Inventory.Items.Values.FirstOrDefault(i => i.Type == type) is { } owned)
                {
                    SocialAction(p[0] == "lockitem" ? "lock" : "unlock", owned.Uid);
                }

                return true;
            case "bagtype" when U32(at(1)) is { } type:
                _bag.Visible = true;
                _bag.AutoTestPickType(type);
                return true;
            case "bag":
                foreach (var item in World.Inventory.Bag())
                {
                    Log.Info("AUTOTEST bag " + item.Type.ToString(CultureInfo.InvariantCulture) + " uid " + item.Uid.ToString(CultureInfo.InvariantCulture));
                }

                return true;
            case "answer" when Byte(at(1)) is { } link:
                // The rest is joined again so that the answer may hold colons: "answer:2:a:b"
                // answers link 2 with "a:b". "answer:2" passes null, which keeps a missing text
                // apart from the empty one of "answer:2:".
                Answer(link, p.Length > 2 ? string.Join(":", p.Skip(2)) : null);
                return true;
            case "social" when at(1) is { } verb:
                SocialAction(verb, U32(at(2)) ?? 0);
                _socialScreen.Visible = true;
                return true;
            case "workshop" when at(1) is not null:
                _workshop.Visible = true;
                // Rebuilds the text after the keyword with its colons, since the workshop splits
                // its own command.
                _workshop.AutoTest(string.Join(":", p.Skip(1)));
                return true;
        }

        // The whole step has to match here; its first piece differs from "booth", so the case
        // below would not catch it.
        if (s == "boothopen")
        {
            OpenBooth(null);
            return true;
        }

        switch (p[0])
        {
            case "booth":
                _booth.AutoTest(p);
                return true;
            case "npc" when U32(at(1)) is { } npc:
                // An id that is not in view is logged and the step ends there, so no purchase is
                // tried without its NPC.
                if (!World.Entities.TryGetValue(npc, out var e))
                {
                    Log.Info("AUTOTEST npc " + npc.ToString(CultureInfo.InvariantCulture) + " not in sight");
                    return true;
                }

                Log.Info("AUTOTEST tap npc " + npc.ToString(CultureInfo.InvariantCulture) + " " + e.Name);
                OnEntityTapped(e);
                // "npc:1234:buy3" taps NPC 1234 and then buys with 3 in the same step, without
                // waiting for an answer to the tap. A bare "buy" has no number after it, so only
                // the tap happens.
                if (at(2) is { } buy && buy.StartsWith("buy", StringComparison.Ordinal) && I32(buy[3..]) is { } n)
                {
                    _shop.AutoTestBuy(n);
                }

                return true;
        }

        return false;
    }

    /// <summary>"cast" with the skill bar's hold tables emptied for the cast and put back after it.</summary>
    private void ForceCast(ushort skill)
    {
        // The three tables are saved together and put back in the finally block, so a cast that
        // throws, which AutoTestMenu would only log, cannot leave later casts with empty tables.
        var (holds, both, pair) = (SkillBar.Holds, SkillBar.HoldsBoth, SkillBar.HoldsPair);
        SkillBar.Holds = null;
        SkillBar.HoldsBoth = null;
        SkillBar.HoldsPair = null;
        try
        {
            AutoTestCast(skill);
        }
        finally
        {
            (SkillBar.Holds, SkillBar.HoldsBoth, SkillBar.HoldsPair) = (holds, both, pair);
        }
    }

    /// <summary>A made-up skill-effect record on the named player (the last found) or the nearest one.</summary>
    private void FakeCast(string[] p)
    {
        // The pieces are skill, level, value and an optional name: "fakecast:1000:2:50" shows
        // skill 1000 at level 2 with value 50 on the nearest player. A malformed number ends the
        // step without a log line.
        if (p.Length < 3 || U16(p[0]) is not { } skill || U16(p[1]) is not { } level || U32(p[2]) is not { } value)
        {
            return;
        }

        Entity? target = null;
        if (p.Length > 3)
        {
            // A given name is binding: if no player carries it, the nearest one is not used
            // instead and the step reports that there is no player.
            target = World.Entities.Values.LastOrDefault(e => e.Kind == EntityKind.Player && e.Name == p[3]);
        }
        else
        {
            var best = int.MaxValue;
            foreach (var e in World.Entities.Values)
            {
                // Uses the larger axis difference, as the portal search does. The kind is tested
                // along with the distance, so a closer monster does not lower the best value and
                // shut out players further away.
                var d = Math.Max(Math.Abs(e.X - World.HeroX), Math.Abs(e.Y - World.HeroY));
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
        OnSkillEffect(new SkillEffectPacket { Caster = HeroId, Skill = skill, Level = level, Data = target.Id, Targets = [new(target.Id, value)] });
    }

    /// <summary>
    /// Taps the first entity marked as a companion and logs afterwards, so the line shows the
    /// friend target, attack target and status text that the tap left behind.
    /// </summary>
    private void TapCompanion()
    {
        if (World.Entities.Values.FirstOrDefault(e => e.Companion) is not { } companion)
        {
            Log.Info("AUTOTEST companion none in view");
            return;
        }

        OnEntityTapped(companion);
        var inv = CultureInfo.InvariantCulture;
        Log.Info("AUTOTEST companion " + companion.Id.ToString(inv) + " " + companion.Name + " tapped: friendTarget=" + Combat._friendTarget.ToString(inv)
            + " attackTarget=" + Combat._attackTarget.ToString(inv) + " status='" + StatusText + "'");
    }

    /// <summary>
    /// Goes through the same OnEntityTapped as the named taps; an id that is not in view is ignored
    /// without a log line.
    /// </summary>
    private void TapEntity(uint id)
    {
        if (World.Entities.TryGetValue(id, out var e))
        {
            OnEntityTapped(e);
        }
    }

    /// <summary>
    /// Turns an item type into a concrete item, since requests name the uid. With several of one
    /// type the first in bag order is taken; null means there is none, and callers must test for
    /// it.
    /// </summary>
    private Item? BagItem(uint type) => World.Inventory.Bag().FirstOrDefault(i => i.Type == type);

    /// <summary>
    /// All item requests of these steps pass through here. The meaning of id depends on the action:
    /// "unequip:" passes the slot, the others pass 0.
    /// </summary>
    private void SendItem(uint uid, uint id, ItemAction action) =>
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));

    // ----- reading the arguments -----

    /// <summary>The rest of the step after the prefix, or null when the step does not begin with it.</summary>
    private static string? Arg(string step, string prefix) =>
        step.StartsWith(prefix, StringComparison.Ordinal) ? step[prefix.Length..] : null;

    /// <summary>Plain decimal digits, nothing else.</summary>
    private static bool Digits(ReadOnlySpan<char> t)
    {
        // An empty text is refused, so "cast:" with nothing behind it is not a number. The same
        // check makes a lone "-" fail in Signed.
        if (t.IsEmpty)
        {
            return false;
        }

        foreach (var c in t)
        {
            // Compares with the ASCII range, so digits of other scripts, signs, spaces and
            // separators are all refused.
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
    /// Digits checks the form and TryParse the range: "65535" is read, while "65536" and "-1" give
    /// null. Leading zeros are accepted, so "007" is 7.
    /// </summary>
    internal static ushort? U16(string? t) =>
        t != null && Digits(t) && ushort.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    internal static uint? U32(string? t) =>
        t != null && Digits(t) && uint.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    internal static byte? Byte(string? t) =>
        t != null && Digits(t) && byte.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Takes a leading minus but no plus, and gives null outside the int range: "2147483648" is
    /// refused.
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
        // A null text passes through and gives null. "3,-4" becomes (3, -4), while "3, 4" fails on
        // the space and "3,4,5" on the number of pieces.
        var p = t?.Split(',');
        return p is { Length: 2 } && I32(p[0]) is { } x && I32(p[1]) is { } y ? (x, y) : null;
    }

    /// <summary>A strict integer: a malformed one abandons the step.</summary>
    private static int Strict(string t) =>
        I32(t) ?? throw new FormatException("'" + t + "' is not a whole number");

    /// <summary>
    /// The unsigned form of Strict, which refuses a minus sign too. Unlike the readers that return
    /// null, it ends the step with an exception, so the text is not offered to later keywords.
    /// </summary>
    private static uint StrictU32(string t) =>
        U32(t) ?? throw new FormatException("'" + t + "' is not a whole number");
}
