using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The controller's test actions for the auto-test driver and the menu steps: talk, tap the
/// newest chat line, cast with the reason of a refusal, attack, tap a monster at a wanted
/// distance, talk to an NPC from a script, take a worn item off and put it back on, open the
/// settings and the logout prompt. Each acts through the paths a player's taps take and reports
/// in lines beginning "AUTOTEST". Main thread only.
/// </summary>
internal sealed partial class AutoTestDriver
{
    /// <summary>Puts the text into the chat input and sends it.</summary>
    public void AutoTestSay(string text) => c.Chat.SendChat(text);

    /// <summary>Taps the newest chat-log line where it is on the screen, as a finger would, and reports what it hit.</summary>
    public void AutoTestChatTap()
    {
        var (screen, reply) = c.Hud.AutoTestNewestLine();
        var pointer = c.Hud.Root.Stage.Pointer;
        var hit = pointer.HitTest(screen);
        Log.Info("AUTOTEST chattap at " + Point(screen) + " line reply=" + (reply ?? "none") + " hit=" + (hit?.Name ?? "none"));
        if (hit != null && hit.Get<ChatLogTaps>() != null)
        {
            // Pressed and released on the spot: the pointer delivers the click to the hit.
            const int finger = 9;
            pointer.Press(finger, screen);
            pointer.Release(finger, screen);
        }

        Log.Info("AUTOTEST chattap box='" + c.SocialWindows.Chat.Value + "' whisper window " + c.SocialWindows.Whisper.Describe());
    }

    /// <summary>A screen point as "(x.xx, y.yy)".</summary>
    internal static string Point(Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Y:0.00})");

    /// <summary>Casts a known skill through the cast path; a refusal is reported with the status text and the hero's mana.</summary>
    public void AutoTestCast(ushort skill)
    {
        if (!c.World.Skills.ContainsKey(skill))
        {
            Log.Info("AUTOTEST skill " + skill.ToString(CultureInfo.InvariantCulture) + " not known; hero knows "
                + string.Join(",", c.World.Skills.Keys.Select(k => k.ToString(CultureInfo.InvariantCulture))));
            return;
        }

        c.SetStatus(string.Empty);
        c.Combat.Cast(skill, 0);
        if (c.Combat.PendingCast == null)
        {
            Log.Info("AUTOTEST skill " + skill.ToString(CultureInfo.InvariantCulture) + " refused: " + c.StatusText
                + " (MP " + (c.Hero?.Mana.ToString(CultureInfo.InvariantCulture) ?? string.Empty) + ")");
        }
    }

    /// <summary>The attack button: the nearest attackable monster.</summary>
    public void AutoTestAttack() => c.Combat.AttackNearest();

    /// <summary>Taps the attackable monster whose distance is nearest to <paramref name="cells"/> (the first of equals) and reports the pick and the hero's reach.</summary>
    public void AutoTestTapMonster(int cells)
    {
        Entity? pick = null;
        var pickDistance = 0;
        var best = long.MaxValue;
        foreach (var e in c.World.Entities.Values)
        {
            if (e.Kind is not (EntityKind.Monster or EntityKind.Boss) || e.Pet || !c.Combat.MayAttack(e))
            {
                continue;
            }

            var distance = Math.Max(Math.Abs(e.X - c.World.HeroX), Math.Abs(e.Y - c.World.HeroY));
            var difference = Math.Abs((long)distance - cells);
            if (difference < best)
            {
                best = difference;
                pick = e;
                pickDistance = distance;
            }
        }

        var inv = CultureInfo.InvariantCulture;
        Log.Info("AUTOTEST tapmob wanted=" + cells.ToString(inv)
            + " got=" + (pick == null ? "none" : pick.Name) + " dist=" + (pick == null ? "none" : pickDistance.ToString(inv))
            + " reach=" + c.Combat.AttackReach.ToString(inv) + " hero=" + c.World.HeroX.ToString(inv) + "," + c.World.HeroY.ToString(inv));
        if (pick != null)
        {
            c.Combat.OnEntityTapped(pick);
        }
    }

    /// <summary>
    /// Talks to an NPC from a script "id[:a,b,...]": the dialog opens titled with the NPC's name,
    /// every page it shows is logged and answered with the next queued option (0-255), and the
    /// click 2031 goes out when there is a client.
    /// </summary>
    public void AutoTestNpc(string spec)
    {
        spec ??= string.Empty;
        var parts = spec.Split(':');
        if (!uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            Log.Info("AUTOTEST npc: bad DM_NPC " + spec);
            return;
        }

        var answers = new Queue<byte>();
        if (parts.Length > 1)
        {
            foreach (var piece in parts[1].Split(','))
            {
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var option) && option is >= 0 and <= 255)
                {
                    answers.Enqueue((byte)option);
                }
            }
        }

        c.Progression.Dialog.OnShown = c.Verbs.DialogWatcher(answers);
        c.World.Entities.TryGetValue(id, out var npc);
        var title = string.IsNullOrEmpty(npc?.Name) ? "NPC" : npc.Name;
        c.Progression.Dialog.Begin(title, npc?.Mesh ?? 0);
        Log.Info("AUTOTEST npc name " + (npc?.Name ?? "not on screen"));
        c.Verbs.MetNpc(id);
        Log.Info("AUTOTEST npc click " + id.ToString(CultureInfo.InvariantCulture));
        c.Verbs.ClickNpc(id);
    }

    /// <summary>Shows the bag on its first page; "swap:slot" takes the item worn there off and puts it back on 3 s (real time) later.</summary>
    public void AutoTestBag(string command)
    {
        c.Items.Bag.Visible = true;
        c.Items.Bag.PickBag(0);
        command ??= string.Empty;
        if (!command.StartsWith("swap:", StringComparison.Ordinal)
            || !int.TryParse(command.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot))
        {
            return;
        }

        var slotText = slot.ToString(CultureInfo.InvariantCulture);
        if (c.World.Inventory.Worn(slot) is not { } item)
        {
            Log.Info("AUTOTEST bag: nothing worn in slot " + slotText);
            return;
        }

        Log.Info("AUTOTEST bag: taking off " + (ItemCatalog.Get(item.Type)?.Name ?? item.Type.ToString(CultureInfo.InvariantCulture)) + " from slot " + slotText);
        c.Verbs.TakeOff(item.Uid, (uint)slot);
        c.Verbs.HoldSwap(item.Uid, (float)c.RealNow + ReequipDelay);
    }

    /// <summary>The auto-test flower wait: send flowers once the named player is in view, or give up at the deadline.</summary>
    internal void TickFlowerWait()
    {
        if (c.Verbs.FlowerWait is not { } wait)
        {
            return;
        }

        var player = c.PlayerNamed(wait.Name);
        if (player == null && c.Now < wait.Until)
        {
            return;
        }

        var flowers = c.SocialWindows.Flowers;
        if (player != null)
        {
            flowers.SendToId = player.Id;
            flowers.SendName = player.Name;
            flowers.Visible = true;
        }

        var canSend = FlowerWindow.CanSend(c.Hero, player) ? "True" : "False";
        Log.Info("AUTOTEST flowers send " + (player?.Name ?? "nobody") + " canSend=" + canSend + " | " + flowers.Describe());
        if (player != null && wait.Line >= 0)
        {
            flowers.AutoTestPress(wait.Line);
        }

        c.Verbs.EndFlowerWait();
    }

    /// <summary>Every frame: puts the bag action's item back on once its time has come, even when the item is gone.</summary>
    public void TickAutoTestBag()
    {
        if (!c.Verbs.TakeSwapDue(c.RealNow, out var uid))
        {
            return;
        }

        var where = c.World.Inventory.Items.TryGetValue(uid, out var item) ? item.Location.ToString(CultureInfo.InvariantCulture) : "gone";
        Log.Info("AUTOTEST bag: item now at location " + where + "; putting it back on");
        c.Verbs.PutBack(uid);
    }

    /// <summary>Turns always-shown names on (stored, not flushed) and shows the settings window with the stored settings.</summary>
    public void AutoTestSettings()
    {
        Duskmere.Engine.Settings.Current.SetInt(SettingsPanel.ShowNameKey, 1);
        c.View.AlwaysShowNames = true;
        c.Widgets.Settings.Visible = true;
        c.Widgets.Settings.Refresh();
    }

    /// <summary>Shows the settings and the logout prompt (its in-training text on the offline training map); <paramref name="mine"/> presses MINE first.</summary>
    public void AutoTestLogoutOpen(bool mine)
    {
        if (mine)
        {
            c.Widgets.Mine.OnClick.Invoke();
        }

        c.Widgets.Settings.Visible = true;
        c.Widgets.Settings.Refresh();
        c.Widgets.LogoutPrompt.Open(c.World.MapId == WorldController.OfflineTgMap);
    }

    /// <summary>Clicks the logout prompt's OFFLINE MODE button (true) or its LOG OUT button.</summary>
    public void AutoTestLogoutPress(bool offline) => c.Widgets.LogoutPrompt.Press(offline);
}
