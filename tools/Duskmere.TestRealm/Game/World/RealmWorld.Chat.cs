using System.Buffers.Binary;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Talk by channel: nearby talk and ghost talk reach the other heroes on the map, world talk
/// every other hero, a whisper only the hero its hearer names (ignoring case, with the sender's
/// look), team lines the connected team and the sender, friend lines the connected friends.
/// The client shows its own talk, ghost, friend and world lines itself, so those are not sent
/// back. Lines starting "/" are commands: answered here when known, never repeated. The speaker
/// is always the sender's hero.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The answer to "/autohunt status": auto-hunt is never running in this realm.</summary>
    public const string AutoHuntStatus = "Auto-hunt is off. Type /autohunt to start.";

    /// <summary>The commands this file answers; true when the line was a command (it is then never repeated).</summary>
    private bool ChatCommand(RealmPlayer player, string words)
    {
        if (!words.StartsWith('/'))
        {
            return false;
        }

        if (string.Equals(words.Trim(), "/autohunt status", StringComparison.Ordinal))
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero!.Name, AutoHuntStatus));
        }

        QuestCommand(player, words.Trim());
        HeroBuildCommand(player, words.Trim());

        return true;
    }

    /// <summary>Repeats one talk line on its channel.</summary>
    private void RouteTalk(RealmPlayer player, RealmWire.TalkLine line)
    {
        var hero = player.Hero!;
        switch (line.Channel)
        {
            case ChatType.Talk:
            case ChatType.Ghost:
            case ChatType.World:
                ToOthers(player, RealmWire.Talk(line.Channel, hero.Name, AllUsers, line.Words));
                break;
            case ChatType.Whisper:
                var hearer = _players.FirstOrDefault(p => p != player && p.Hero != null && string.Equals(p.Hero.Name, line.Hearer, StringComparison.OrdinalIgnoreCase));
                if (hearer != null)
                {
                    var f = RealmWire.Talk(ChatType.Whisper, hero.Name, hearer.Hero!.Name, line.Words);
                    BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(20), hero.Lookface);
                    hearer.Send(f);
                }

                break;
            case ChatType.Team:
                var team = Team(player.HeroId);
                var teamLine = RealmWire.Talk(ChatType.Team, hero.Name, AllUsers, line.Words);
                if (team == null)
                {
                    player.Send(teamLine);
                }
                else
                {
                    ToTeam(team, teamLine);
                }

                break;
            case ChatType.Friend:
                var friends = FriendsOf(player.HeroId);
                var friendLine = RealmWire.Talk(ChatType.Friend, hero.Name, AllUsers, line.Words);
                foreach (var p in _players.Where(p => p != player && friends.Contains(p.HeroId)))
                {
                    p.Send(friendLine);
                }

                break;
        }
    }

    /// <summary>A frame to every other hero in the world.</summary>
    private void ToOthers(RealmPlayer player, byte[] frame)
    {
        foreach (var p in _players)
        {
            if (p != player && p.Surrounded)
            {
                p.Send(frame);
            }
        }
    }
}
