using System.Buffers.Binary;
using System.Text;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The hero's relations as the realm tells them: after the friend-list confirmation (action 76)
/// Mirelle as an online friend and Vesk as an offline enemy (1019); Mirelle as the mentor (2066
/// action 1, in each protocol's wire layout); the mentor prizes 900 experience, 2 gems and 250
/// milestones (2067 action 4); trade-partner requests for Mirelle answered at once (2046), and hers
/// after a whisper "partner"; and a whisper to a name no hero bears answered as offline (2170).
/// </summary>
public sealed partial class RealmWorld
{
    public const uint VeskId = 2000007;
    public const string VeskName = "Vesk";

    private readonly HashSet<uint> _contactsSeeded = [];

    /// <summary>
    /// Answers the friend-list confirmation: the hero's friends (Rowan starts with Mirelle among
    /// them), then Rowan's enemy Vesk, as 1019 add-friend and add-enemy notices.
    /// </summary>
    private void SendContacts(RealmPlayer player)
    {
        var bard = player.Hero?.Name == "Rowan";
        if (bard && _contactsSeeded.Add(player.HeroId))
        {
            FriendsOf(player.HeroId).Add(MirelleId);
        }

        ConfirmFriends(player);
        if (bard)
        {
            player.Send(Associate(VeskId, AssociatePacket.AddEnemy, online: false, VeskName));
        }
    }

    private static byte[] Associate(uint id, byte action, bool online, string name)
    {
        var f = new byte[36];
        Head(f, Msg.Associate);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), id);
        f[8] = action;
        f[9] = online ? (byte)1 : (byte)0;
        Ascii(name, f.AsSpan(20, 16));
        return f;
    }

    /// <summary>Mentor information requests: action 1 (the hero's mentor) is answered with Mirelle.</summary>
    private void OnMentorInfo(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 5 || frame[4] != SocialPackets.KindMentor)
        {
            return;
        }

        // The name list: the hero's name, then the mentor's.
        var names = new[] { player.Hero.Name, MirelleName };
        var list = new List<byte> { (byte)names.Length };
        foreach (var n in names)
        {
            var bytes = Encoding.ASCII.GetBytes(n);
            list.Add((byte)bytes.Length);
            list.AddRange(bytes);
        }

        // 5517 moves the id to 8, the online mark to 56 and the names to 76.
        var wide = Protocol == 5517;
        var namesAt = wide ? 76 : 68;
        var f = new byte[namesAt + list.Count];
        Head(f, Msg.MentorInfo);
        f[4] = SocialPackets.KindMentor;
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(wide ? 8 : 12), MirelleId);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(20), 1200);
        f[32] = 96;
        f[33] = 100;
        f[wide ? 56 : 48] = 1;
        list.CopyTo(f, namesAt);
        player.Send(f);
    }

    /// <summary>Prize requests: action 4 is answered with the claimable prizes.</summary>
    private void OnMentorPrize(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 5 || frame[4] != SocialPackets.PrizeAnswer)
        {
            return;
        }

        var f = new byte[36];
        Head(f, Msg.MentorPrize);
        f[4] = SocialPackets.PrizeAnswer;
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(24), 900);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(34), 250);
        player.Send(f);
    }

    /// <summary>
    /// Trade-partner requests and answers about Mirelle: action 0 (an invitation, or accepting
    /// hers) makes her an approved partner, 1 (declining hers) is answered as declined, 4 removes her.
    /// </summary>
    private void OnTradePartner(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 9 || BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4)) != MirelleId)
        {
            return;
        }

        var answer = frame[8] switch
        {
            0 => SocialPackets.PartnerAdded,
            1 => PartnerDeclined,
            SocialPackets.PartnerRemoved => SocialPackets.PartnerRemoved,
            _ => (byte)0,
        };
        if (answer == 0)
        {
            return;
        }

        var f = new byte[32];
        Head(f, Msg.TradePartner);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), MirelleId);
        f[8] = answer;
        f[9] = 1;
        Ascii(MirelleName, f.AsSpan(16, 16));
        player.Send(f);
    }

    /// <summary>The server's offline-message answer.</summary>
    private const ushort LeaveWordType = 2170;

    /// <summary>The trade-partner answer byte of a declined request.</summary>
    private const byte PartnerDeclined = 1;

    /// <summary>Mirelle asks the hero for a trade partnership (2046 action 0 with her id and name).</summary>
    private void AskPartnership(RealmPlayer player)
    {
        var f = new byte[32];
        Head(f, Msg.TradePartner);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), MirelleId);
        f[9] = 1;
        Ascii(MirelleName, f.AsSpan(16, 16));
        player.Send(f);
    }

    /// <summary>A whisper to a name no hero in the world bears: the offline answer 2170 (answer 1) with that name.</summary>
    private bool WhisperToOffline(RealmPlayer player, RealmWire.TalkLine line)
    {
        if (line.Channel != ChatType.Whisper || string.IsNullOrWhiteSpace(line.Hearer)
            || _players.Any(p => p.Hero != null && !p.Gone && string.Equals(p.Hero.Name, line.Hearer, StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }

        var name = Encoding.ASCII.GetBytes(line.Hearer.Length > 15 ? line.Hearer[..15] : line.Hearer);
        var f = new byte[8 + 2 + name.Length + 3];
        Head(f, LeaveWordType);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), 1);
        f[8] = 1;
        f[9] = (byte)name.Length;
        name.CopyTo(f.AsSpan(10));
        player.Send(f);
        return true;
    }
}
