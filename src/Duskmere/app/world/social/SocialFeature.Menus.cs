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
internal sealed partial class SocialFeature
{
    /// <summary>The VIP rights window's warehouse: opens the depot's warehouse from afar.</summary>
    public void RemoteWarehouse(uint depot)
    {
        c.Verbs.MetNpc(depot);
        c.Items.Warehouse.Open(depot);
    }

    /// <summary>The VIP rights window's teleport: 1 takes the team, anything else the hero alone, to the chosen place.</summary>
    public void VipTeleport(byte action, uint place)
    {
        c.Send(WorldController.VipTeleportType, w => w.U8(action).Zeros(3).U32(place).Zeros(20));
        c.SetStatus(action == 1 ? "VIP Team Teleport requested." : "VIP Teleport requested.");
    }

    /// <summary>The VIP rights window's repair of all worn gear; nothing before the hero entered the world.</summary>
    public void RemoteRepair()
    {
        if (c.Hero == null)
        {
            return;
        }

        var hero = c.HeroId;
        c.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, hero, 0, ItemAction.RemoteRepair, 0));
        c.SetStatus("Remote repair requested.");
    }

    /// <summary>Closes the information panel when it shows a title starting with <paramref name="title"/>; otherwise runs <paramref name="open"/>.</summary>
    public void Toggle(string title, Action open)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(open);
        if (c.Widgets.Info.Visible && c.Widgets.Info.Title.StartsWith(title, StringComparison.Ordinal))
        {
            c.Widgets.Info.Visible = false;
            return;
        }

        open();
    }

    /// <summary>The "Events" entry: the class PK lines, the champions and the PK tournaments, and the event NPCs to travel to.</summary>
    public void OpenEvents() => Toggle("Events", () =>
    {
        c.Widgets.Info.Open("Events", ["/classpk"], [("PK champions", "/classpk champions"), ("PK tournaments", string.Empty)], null, "Asking the server...");
        c.Widgets.Info.SetAction(1, () =>
        {
            c.Widgets.Info.Visible = false;
            c.Progression.Pvp.Visible = true;
        });
        c.Widgets.Info.Prepend(EventsTravel.Rows(c.SendCommand, c.SetStatus, () => World.MapId, c.Movement.MoveTo));
        c.Widgets.Info.Show();
    });

    /// <summary>The plain guild panel ("Guild" entry, and the guild entry when the guild artwork is missing).</summary>
    public void OpenGuildPanel() => Toggle("Guild", () =>
    {
        c.Widgets.Info.Open("Guild", null, [("Refresh", string.Empty), ("Leave guild", string.Empty)], null, "Asking the server...");
        c.Widgets.Info.SetAction(0, AskGuildAttributes);
        c.Widgets.Info.SetAction(1, () =>
        {
            if (_guildId != 0)
            {
                c.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.Leave, 0));
            }
        });
        AskGuildAttributes();
        ShowGuild();
    });

    /// <summary>Refreshes the guild window and, while the information panel shows the guild, its lines.</summary>
    public void ShowGuild()
    {
        c.SocialWindows.Guild.Attr = _guild;
        c.SocialWindows.Guild.Name = _guildName;
        c.SocialWindows.Guild.Refresh();
        if (!c.Widgets.Info.Visible || c.Widgets.Info.Title != "Guild" || _guild is not { } g)
        {
            return;
        }

        if (g.GuildId == 0)
        {
            c.Widgets.Info.SetLines([], "You are not in a guild. The Guild Director in Dazu Duvo creates guilds; a guild leader can invite you.");
            return;
        }

        var name = _guildName ?? "#" + g.GuildId.ToString(CultureInfo.InvariantCulture);
        var rank = g.Rank switch
        {
            100 => "Guild Leader",
            90 => "Deputy Leader",
            _ => "Member",
        };
        c.Widgets.Info.SetLines(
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
        c.Widgets.Info.Visible = false;
        c.Progression.Nobility.Toggle();
    }

    /// <summary>The guild-attributes query; none before the hero entered the world.</summary>
    private void AskGuildAttributes()
    {
        if (c.Hero != null)
        {
            c.Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 0));
        }
    }
}
