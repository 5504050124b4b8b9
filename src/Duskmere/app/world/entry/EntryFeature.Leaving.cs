using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Leaving the game: the logout prompt's two buttons (log out, offline mode).</summary>
internal sealed partial class EntryFeature
{
    /// <summary>The hero's right-hand weapon is a pickaxe.</summary>
    public bool HoldingPickaxe => World.HeroEquipment.TryGetValue(4, out var right) && right is >= 562000 and <= 562999;

    /// <summary>The logout prompt's log-out button: with a pickaxe in hand the mining stance ends first and the hero leaves 0.3 s later.</summary>
    public void PressLogOut()
    {
        if (!HoldingPickaxe)
        {
            Leave("Logged out.");
            return;
        }

        c.SendAction(DataAction.ChangeAction, WorldController.StandAction, 0);
        c.Widgets.LogoutPrompt.Visible = false;
        _leaveAt = c.Now + 0.3f;
    }

    /// <summary>
    /// The logout prompt's offline-mode button: offline training goes on (its map), is asked of
    /// a 5165 realm, or, on 5517, a miner or a selling booth leaves at once and anyone else after a second press.
    /// </summary>
    public void AskOffline()
    {
        if (World.MapId == WorldController.OfflineTgMap)
        {
            Leave("Offline training continues.");
            return;
        }

        if (!c.Protocol.Speaks5517)
        {
            _offlineMinutes = 0;
            c.Widgets.LogoutPrompt.Wait();
            if (WorldController.Trace)
            {
                Log.Info("AUTOTEST offline ask");
            }

            c.Send(Msg.OfflineTG, w => w.U16(0).U16(0).U32(0));
            return;
        }

        var pickaxe = HoldingPickaxe;
        var selling = c.Items.Booth.Selling;
        if (!pickaxe && !selling && !_offlineArmed)
        {
            _offlineArmed = true;
            c.Widgets.LogoutPrompt.Refuse("Offline mode keeps a miner, a Market booth with goods or an offline AutoHunt working; anyone else is logged out. Offline TG isn't available on this server. Press again to go anyway.");
            return;
        }

        _offlineArmed = false;
        Leave(selling ? "Offline mode: your booth stays open. Log in any time to return."
            : pickaxe ? "Offline mode: mining goes on for up to 12 hours. Log in any time to return."
            : "Left the game. If your AutoHunt goes offline, it keeps hunting.");
    }

    /// <summary>Ends the game with a status text for the login screen.</summary>
    public void Leave(string text)
    {
        _leaveAt = 0;
        c.Widgets.LogoutPrompt.Visible = false;
        c.Widgets.Settings.Visible = false;
        c.LogOut?.Invoke(text);
    }
}
