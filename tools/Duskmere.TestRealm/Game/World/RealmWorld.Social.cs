using System.Buffers.Binary;
using System.Text;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The hero's relations as the realm tells them: after the friend-list confirmation (action 76)
/// Mirelle as an online friend and Vesk as an offline enemy (1019); Mirelle as the mentor (2066
/// action 1, in each protocol's wire layout); the mentor prizes 900 experience, 2 gems and 250
/// milestones (2067 action 4); and trade-partner requests for Mirelle answered at once (2046).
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

    /// <summary>Trade-partner requests about Mirelle: action 0 (invite) makes her an approved partner, action 4 removes her.</summary>
    private void OnTradePartner(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 9 || BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4)) != MirelleId)
        {
            return;
        }

        var answer = frame[8] switch
        {
            0 => SocialPackets.PartnerAdded,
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
}
