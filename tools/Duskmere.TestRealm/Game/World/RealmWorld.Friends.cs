using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Friends and the scripted player Mirelle. Mirelle stands near the start square; a whisper
/// "friend" to her makes her ask the hero for friendship (1019 action 10), and the hero's
/// request or acceptance for her id makes them friends (1019 action 11). Between two heroes in
/// the world a request reaches the other as a request; his request back makes both friends.
/// Friend lists are kept per hero for as long as the realm runs.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint MirelleId = 2000001;
    public const string MirelleName = "Mirelle";

    /// <summary>Her look: portrait 3, body 2 (a woman).</summary>
    public const uint MirelleLook = 30002;

    public const ushort MirelleLevel = 96;
    public const int MirelleX = 35;
    public const int MirelleY = 31;

    private const byte FriendRequest = AssociatePacket.RequestFriend;

    private readonly Dictionary<uint, SortedSet<uint>> _friends = [];
    private readonly HashSet<(uint From, uint To)> _friendAsks = [];

    private SortedSet<uint> FriendsOf(uint heroId)
    {
        if (!_friends.TryGetValue(heroId, out var set))
        {
            set = [];
            _friends[heroId] = set;
        }

        return set;
    }

    private RealmPlayer? InWorld(uint heroId) => _players.FirstOrDefault(p => p.HeroId == heroId && p.Hero != null && !p.Gone);

    /// <summary>Mirelle as the hero sees her on arriving.</summary>
    private void ShowScripted(RealmPlayer player)
    {
        // Spawned whole, then hurt at once: the client learns her maximum from the spawn.
        player.Send(RealmWire.Spawn(Protocol, MirelleId, MirelleLook, MirelleMaxLife, MirelleLevel, MirelleX, MirelleY, 0, MirelleName));
        player.Send(RealmWire.Update(Protocol, MirelleId, UpdatePacket.Life, (ulong)_mirelleLife));
    }

    /// <summary>A whisper to Mirelle: she answers it, "friend" makes her ask for friendship and "partner" for a trade partnership. False for any other line.</summary>
    private bool WhisperToScripted(RealmPlayer player, RealmWire.TalkLine line)
    {
        if (line.Channel != ChatType.Whisper || !string.Equals(line.Hearer, MirelleName, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var hero = player.Hero!.Name;
        if (string.Equals(line.Words.Trim(), "friend", StringComparison.OrdinalIgnoreCase))
        {
            player.Send(RealmWire.Talk(ChatType.Whisper, MirelleName, hero, "Gladly, " + hero + ". I have sent you my request."));
            player.Send(RealmWire.Associate(MirelleId, FriendRequest, true, MirelleName));
        }
        else if (string.Equals(line.Words.Trim(), "partner", StringComparison.OrdinalIgnoreCase))
        {
            AskPartnership(player);
        }
        else
        {
            player.Send(RealmWire.Talk(ChatType.Whisper, MirelleName, hero, "Well met, " + hero + "."));
        }

        return true;
    }

    /// <summary>Friend requests, acceptances and removals (frame 1019).</summary>
    private void OnAssociate(RealmPlayer player, byte[] frame)
    {
        var a = RealmWire.ReadAssociate(frame);
        if (a == null || player.Hero == null || a.Value.Id == player.HeroId)
        {
            return;
        }

        lock (_gate)
        {
            var (id, action) = a.Value;
            if (action == FriendRequest)
            {
                AskFriend(player, id);
            }
            else if (action == AssociatePacket.RemoveFriend)
            {
                Unfriend(player, id);
            }
        }
    }

    private void AskFriend(RealmPlayer player, uint id)
    {
        if (id == MirelleId)
        {
            FriendsOf(player.HeroId).Add(MirelleId);
            player.Send(RealmWire.Associate(MirelleId, AssociatePacket.NewFriend, true, MirelleName));
            return;
        }

        if (InWorld(id) is not { } other)
        {
            return;
        }

        if (_friendAsks.Remove((id, player.HeroId)))
        {
            _friendAsks.Remove((player.HeroId, id));
            FriendsOf(player.HeroId).Add(id);
            FriendsOf(id).Add(player.HeroId);
            player.Send(RealmWire.Associate(id, AssociatePacket.NewFriend, true, other.Hero!.Name));
            other.Send(RealmWire.Associate(player.HeroId, AssociatePacket.NewFriend, true, player.Hero!.Name));
            return;
        }

        _friendAsks.Add((player.HeroId, id));
        other.Send(RealmWire.Associate(player.HeroId, FriendRequest, true, player.Hero!.Name));
    }

    private void Unfriend(RealmPlayer player, uint id)
    {
        if (!FriendsOf(player.HeroId).Remove(id))
        {
            return;
        }

        player.Send(RealmWire.Associate(id, AssociatePacket.RemoveFriend, id == MirelleId || InWorld(id) != null, NameOf(id)));
        if (FriendsOf(id).Remove(player.HeroId) && InWorld(id) is { } other)
        {
            other.Send(RealmWire.Associate(player.HeroId, AssociatePacket.RemoveFriend, true, player.Hero!.Name));
        }
    }

    /// <summary>The hero confirmed it is ready for its lists: one 1019 action 15 per friend, with whether the friend is on line.</summary>
    private void ConfirmFriends(RealmPlayer player)
    {
        foreach (var id in FriendsOf(player.HeroId))
        {
            player.Send(RealmWire.Associate(id, AssociatePacket.AddFriend, id == MirelleId || InWorld(id) != null, NameOf(id)));
        }
    }

    private string NameOf(uint id) =>
        id == MirelleId ? MirelleName
        : InWorld(id)?.Hero?.Name ?? _heroes.GetValueOrDefault(id)?.Name ?? string.Empty;
}
