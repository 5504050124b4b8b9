using System.Buffers.Binary;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Teams (frames 1023, 1026 and 2045). A team lives for the run; each change goes to every
/// connected member. A hero creates a team and captains it; inviting Mirelle makes her join at
/// once, inviting a hero in the world asks him, and his acceptance joins him. Asking a captain to
/// join asks him (his acceptance joins the asker), or, when Mirelle captains, is granted at once.
/// A whisper "team" to Mirelle makes her lead a team of her own and invite the hero. Leave, kick
/// and dismiss are echoed and the leavers reported removed; the option switches are echoed; the
/// captain's auto-invite switch is answered. Every request is checked against the sender's place:
/// only a captain invites, kicks, dismisses and sets options, and only a pending invitation or
/// request can be accepted.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>Mirelle's look as a team member: portrait 3.</summary>
    public const uint MirelleTeamLook = 32001;

    public const ushort MirelleTeamLife = 1500;
    public const ushort MirelleTeamMaxLife = 3000;

    public const int MaxTeam = 5;

    private readonly Dictionary<uint, List<uint>> _teams = [];
    private readonly HashSet<(uint From, uint To)> _teamInvites = [];
    private readonly HashSet<(uint From, uint To)> _teamAsks = [];

    /// <summary>The members of the team <paramref name="heroId"/> is in, captain first, or null.</summary>
    public IReadOnlyList<uint>? TeamOf(uint heroId)
    {
        lock (_gate)
        {
            return Team(heroId)?.ToArray();
        }
    }

    private List<uint>? Team(uint id) => _teams.Values.FirstOrDefault(t => t.Contains(id));

    private List<uint>? Captained(uint id) => _teams.TryGetValue(id, out var t) ? t : null;

    private void OnTeam(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 12)
        {
            return;
        }

        var action = (byte)BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4));
        var id = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
        var hero = player.HeroId;
        lock (_gate)
        {
            switch (action)
            {
                case TeamPacket.Create when Team(hero) == null:
                    _teams[hero] = [hero];
                    player.Send(TeamFrame(TeamPacket.Create, hero));
                    break;
                case TeamPacket.RequestInvite:
                    Invite(hero, id);
                    break;
                case TeamPacket.AcceptInvite when _teamInvites.Remove((id, hero)):
                    Join(Captained(id), hero);
                    break;
                case TeamPacket.RequestJoin:
                    AskToJoin(player, id);
                    break;
                case TeamPacket.AcceptJoin when _teamAsks.Remove((id, hero)):
                    Join(Captained(hero), id);
                    break;
                case TeamPacket.Leave when Team(hero) is { } team:
                    if (team[0] == hero)
                    {
                        Dismiss(hero, team);
                    }
                    else
                    {
                        Remove(team, hero, TeamPacket.Leave);
                    }

                    break;
                case TeamPacket.Kick when Captained(hero) is { } team && id != hero && team.Contains(id):
                    Remove(team, id, TeamPacket.Kick);
                    break;
                case TeamPacket.Dismiss when Captained(hero) is { } team:
                    Dismiss(hero, team);
                    break;
                case >= TeamPacket.ForbidNewMembers and <= TeamPacket.AllowItems when Captained(hero) is { } team:
                    ToTeam(team, TeamFrame(action, hero));
                    break;
            }
        }
    }

    /// <summary>The captain's auto-invite switch (kind 0) is answered with kind 2 and the same switch.</summary>
    private void OnTeamLeader(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 12 || BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(4)) != TeamLeaderPacket.AutoInvite)
        {
            return;
        }

        var on = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
        lock (_gate)
        {
            if (on <= 1 && Captained(player.HeroId) != null)
            {
                var f = new byte[20];
                Head(f, Msg.TeamLeader);
                BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), TeamLeaderPacket.AutoInviteResult);
                f[8] = (byte)on;
                player.Send(f);
            }
        }
    }

    /// <summary>A whisper "team" to Mirelle: she leads a team of her own and invites the hero.</summary>
    private bool TeamWhisper(RealmPlayer player, RealmWire.TalkLine line)
    {
        if (line.Channel != ChatType.Whisper || !string.Equals(line.Hearer, MirelleName, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(line.Words.Trim(), "team", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var hero = player.Hero!.Name;
        if (Team(MirelleId) == null)
        {
            _teams[MirelleId] = [MirelleId];
        }

        player.Send(RealmWire.Talk(ChatType.Whisper, MirelleName, hero, "Come along, " + hero + ". I have sent you my invitation."));
        if (Captained(MirelleId) != null)
        {
            _teamInvites.Add((MirelleId, player.HeroId));
            player.Send(TeamFrame(TeamPacket.RequestInvite, MirelleId));
        }

        return true;
    }

    private void Invite(uint captain, uint id)
    {
        var team = Captained(captain);
        if (team == null || team.Count >= MaxTeam || id == captain || Team(id) != null)
        {
            return;
        }

        if (id == MirelleId)
        {
            Join(team, MirelleId);
        }
        else if (InWorld(id) is { } other)
        {
            _teamInvites.Add((captain, id));
            other.Send(TeamFrame(TeamPacket.RequestInvite, captain));
        }
    }

    private void AskToJoin(RealmPlayer player, uint captain)
    {
        var team = Captained(captain);
        if (team == null || Team(player.HeroId) != null)
        {
            return;
        }

        if (captain == MirelleId)
        {
            Join(team, player.HeroId);
        }
        else if (InWorld(captain) is { } other)
        {
            _teamAsks.Add((player.HeroId, captain));
            other.Send(TeamFrame(TeamPacket.RequestJoin, player.HeroId));
        }
    }

    /// <summary>Puts <paramref name="id"/> in the team and tells every member about every member, the team in its order.</summary>
    private void Join(List<uint>? team, uint id)
    {
        if (team == null || team.Count >= MaxTeam || Team(id) != null)
        {
            return;
        }

        team.Add(id);
        foreach (var member in team)
        {
            ToTeam(team, MemberFrame(member, removed: false));
        }
    }

    private void Remove(List<uint> team, uint id, byte action)
    {
        var frame = TeamFrame(action, id);
        ToTeam(team, frame);
        team.Remove(id);
        ToTeam(team, MemberFrame(id, removed: true));
    }

    private void Dismiss(uint captain, List<uint> team)
    {
        ToTeam(team, TeamFrame(TeamPacket.Dismiss, captain));
        foreach (var gone in team)
        {
            foreach (var to in team.Where(t => t != gone))
            {
                InWorld(to)?.Send(MemberFrame(gone, removed: true));
            }
        }

        _teams.Remove(captain);
    }

    private void ToTeam(List<uint> team, byte[] frame)
    {
        foreach (var id in team)
        {
            InWorld(id)?.Send(frame);
        }
    }

    /// <summary>Frame 1023: u32 action, u32 id, u64 0.</summary>
    private static byte[] TeamFrame(byte action, uint id)
    {
        var f = new byte[20];
        Head(f, Msg.Team);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), action);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), id);
        return f;
    }

    /// <summary>Frame 1026: removed flag at 4, name 8..23, id, look, u16 max life, u16 life. Mirelle always at 1,500 of 3,000.</summary>
    private byte[] MemberFrame(uint id, bool removed)
    {
        var (name, look, max, life) = id == MirelleId
            ? (MirelleName, MirelleTeamLook, MirelleTeamMaxLife, MirelleTeamLife)
            : _players.FirstOrDefault(p => p.HeroId == id && p.Hero != null)?.Hero is { } h
                ? (h.Name, h.Lookface, h.MaxLife, (ushort)Math.Clamp(h.LifeNow, 0, ushort.MaxValue))
                : ("", 0u, (ushort)0, (ushort)0);
        var f = new byte[36];
        Head(f, Msg.TeamMember);
        f[4] = removed ? (byte)1 : (byte)0;
        Ascii(name, f.AsSpan(8, 16));
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(24), id);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(28), look);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(32), max);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(34), life);
        return f;
    }
}
