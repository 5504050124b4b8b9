using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The operations behind the VIP services, the side-menu entries that open the information
/// panel ("Events", "Guild") or the nobility ranking ("Rank"), and the leave-the-game prompt's
/// two buttons (log out, offline mode).
/// </summary>
public sealed partial class WorldController
{
    /// <summary>The PK events window.</summary>
    internal PvpEventsWindow PvpEvents => _pvp;

    /// <summary>The hero's right-hand weapon is a pickaxe.</summary>
    public bool HoldingPickaxe => World.HeroEquipment.TryGetValue(4, out var right) && right is >= 562000 and <= 562999;

    /// <summary>The VIP rights window's warehouse: opens the depot's warehouse from afar.</summary>
    public void RemoteWarehouse(uint depot)
    {
        Verbs._lastNpc = depot;
        _warehouse.Open(depot);
    }

    /// <summary>The VIP rights window's teleport: 1 takes the team, anything else the hero alone, to the chosen place.</summary>
    public void VipTeleport(byte action, uint place)
    {
        Send(VipTeleportType, w => w.U8(action).Zeros(3).U32(place).Zeros(20));
        SetStatus(action == 1 ? "VIP Team Teleport requested." : "VIP Teleport requested.");
    }

    /// <summary>The VIP rights window's repair of all worn gear; nothing before the hero entered the world.</summary>
    public void RemoteRepair()
    {
        if (_hero == null)
        {
            return;
        }

        var hero = HeroId;
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, hero, 0, ItemAction.RemoteRepair, 0));
        SetStatus("Remote repair requested.");
    }

    /// <summary>Closes the information panel when it shows a title starting with <paramref name="title"/>; otherwise runs <paramref name="open"/>.</summary>
    public void Toggle(string title, Action open)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(open);
        if (_info.Visible && _info.Title.StartsWith(title, StringComparison.Ordinal))
        {
            _info.Visible = false;
            return;
        }

        open();
    }

    /// <summary>The "Events" entry: the class PK lines, the champions and the PK tournaments, and the event NPCs to travel to.</summary>
    public void OpenEvents() => Toggle("Events", () =>
    {
        _info.Open("Events", ["/classpk"], [("PK champions", "/classpk champions"), ("PK tournaments", string.Empty)], null, "Asking the server...");
        _info.SetAction(1, () =>
        {
            _info.Visible = false;
            _pvp.Visible = true;
        });
        _info.Prepend(EventsTravel.Rows(SendCommand, SetStatus, () => World.MapId, MoveTo));
        _info.Show();
    });

    /// <summary>The plain guild panel ("Guild" entry, and the guild entry when the guild artwork is missing).</summary>
    public void OpenGuildPanel() => Toggle("Guild", () =>
    {
        _info.Open("Guild", null, [("Refresh", string.Empty), ("Leave guild", string.Empty)], null, "Asking the server...");
        _info.SetAction(0, AskGuildAttributes);
        _info.SetAction(1, () =>
        {
            if (Social._guildId != 0)
            {
                Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.Leave, 0));
            }
        });
        AskGuildAttributes();
        ShowGuild();
    });

    /// <summary>Refreshes the guild window and, while the information panel shows the guild, its lines.</summary>
    public void ShowGuild()
    {
        _guildWindow.Attr = Social._guild;
        _guildWindow.Name = Social._guildName;
        _guildWindow.Refresh();
        if (!_info.Visible || _info.Title != "Guild" || Social._guild is not { } g)
        {
            return;
        }

        if (g.GuildId == 0)
        {
            _info.SetLines([], "You are not in a guild. The Guild Director in Dazu Duvo creates guilds; a guild leader can invite you.");
            return;
        }

        var name = Social._guildName ?? "#" + g.GuildId.ToString(CultureInfo.InvariantCulture);
        var rank = g.Rank switch
        {
            100 => "Guild Leader",
            90 => "Deputy Leader",
            _ => "Member",
        };
        _info.SetLines(
            [
                ("Guild: " + name, null),
                ("Leader: " + g.Leader, null),
                ("Members: " + g.Members.ToString(CultureInfo.InvariantCulture), null),
                ("Guild fund: " + g.Fund.ToString("N0", CultureInfo.CurrentCulture) + " silver", null),
                ("Your rank: " + rank, null),
                ("Your donation: " + g.Donation.ToString("N0", CultureInfo.CurrentCulture) + " silver", null),
            ],
            string.Empty);
    }

    /// <summary>The "Rank" entry: the information panel closes and the nobility ranking toggles.</summary>
    public void OpenRank()
    {
        _info.Visible = false;
        _nobility.Toggle();
    }

    /// <summary>The logout prompt's log-out button: with a pickaxe in hand the mining stance ends first and the hero leaves 0.3 s later.</summary>
    public void PressLogOut()
    {
        if (!HoldingPickaxe)
        {
            Leave("Logged out.");
            return;
        }

        SendAction(DataAction.ChangeAction, StandAction, 0);
        _logoutPrompt.Visible = false;
        Entry._leaveAt = Now + 0.3f;
    }

    /// <summary>
    /// The logout prompt's offline-mode button: offline training goes on (its map), is asked of
    /// a 5165 realm, or, on 5517, a miner or a selling booth leaves at once and anyone else after a second press.
    /// </summary>
    public void AskOffline()
    {
        if (World.MapId == OfflineTgMap)
        {
            Leave("Offline training continues.");
            return;
        }

        if (!Wire5517.Enabled)
        {
            Entry._offlineMinutes = 0;
            _logoutPrompt.Wait();
            if (Trace)
            {
                Log.Info("AUTOTEST offline ask");
            }

            Send(Msg.OfflineTG, w => w.U16(0).U16(0).U32(0));
            return;
        }

        var pickaxe = HoldingPickaxe;
        var selling = _booth.Selling;
        if (!pickaxe && !selling && !Entry._offlineArmed)
        {
            Entry._offlineArmed = true;
            _logoutPrompt.Refuse("Offline mode keeps a miner, a Market booth with goods or an offline AutoHunt working; anyone else is logged out. Offline TG isn't available on this server. Press again to go anyway.");
            return;
        }

        Entry._offlineArmed = false;
        Leave(selling ? "Offline mode: your booth stays open. Log in any time to return."
            : pickaxe ? "Offline mode: mining goes on for up to 12 hours. Log in any time to return."
            : "Left the game. If your AutoHunt goes offline, it keeps hunting.");
    }

    /// <summary>Ends the game with a status text for the login screen.</summary>
    public void Leave(string text)
    {
        Entry._leaveAt = 0;
        _logoutPrompt.Visible = false;
        _settings.Visible = false;
        LogOut?.Invoke(text);
    }

    /// <summary>The guild-attributes query; none before the hero entered the world.</summary>
    private void AskGuildAttributes()
    {
        if (_hero != null)
        {
            Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 0));
        }
    }
}
