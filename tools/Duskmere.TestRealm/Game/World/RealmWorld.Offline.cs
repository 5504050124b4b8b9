using System.Buffers.Binary;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Offline training, remote repair and the archer's quiver. On a 5165 realm an offline request
/// (2044 action 0) from a hero of level 70 or more is granted 125 minutes (action 0), its
/// confirmation (action 1) is answered with action 1 and the hero stays on the map for the
/// others after it leaves; lower heroes get no answer. A remote repair (1009 action 15) is
/// answered by a System line. Each accepted shot takes one arrow from the quiver worn in slot 5.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The lowest level granted offline training.</summary>
    public const int OfflineTrainingLevel = 70;

    /// <summary>The minutes of offline training granted.</summary>
    public const uint OfflineTrainingMinutes = 125;

    /// <summary>The answer to a remote repair.</summary>
    public const string RepairedLine = "Your gear has been repaired.";

    /// <summary>Heroes training offline: they stay on the map for the others after they leave.</summary>
    private readonly HashSet<uint> _training = [];

    private void OnOfflineTraining(RealmPlayer player, byte[] frame)
    {
        if (Protocol != 5165 || frame.Length < 12 || player.Hero == null || player.Hero.Level < OfflineTrainingLevel)
        {
            return;
        }

        var action = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(4));
        if (action == OfflineTGPacket.Ask)
        {
            player.Send(OfflineFrame(OfflineTGPacket.Ask, OfflineTrainingMinutes));
        }
        else if (action == OfflineTGPacket.Enter)
        {
            lock (_gate)
            {
                _training.Add(player.HeroId);
            }

            player.Send(OfflineFrame(OfflineTGPacket.Enter, 0));
        }
    }

    /// <summary>Frame 2044: u16 action, u16 0, u32 value.</summary>
    private static byte[] OfflineFrame(ushort action, uint value)
    {
        var f = new byte[12];
        BinaryPrimitives.WriteUInt16LittleEndian(f, 12);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), Msg.OfflineTG);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), action);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), value);
        return f;
    }

    private void RemoteRepair(RealmPlayer player) =>
        player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero!.Name, RepairedLine));

    /// <summary>A shot spends one arrow of the quiver in slot 5 (called under the world's lock).</summary>
    private void SpendArrow(RealmPlayer player)
    {
        if (LedgerFor(player.Account.Name) is not { } ledger)
        {
            return;
        }

        var quiver = ledger.Items.Values.FirstOrDefault(i => i.Location == 5 && i.Type is >= 1050000 and <= 1050999);
        if (quiver is not { Durability: > 0 })
        {
            return;
        }

        quiver.Durability--;
        player.Send(RealmWire.ItemInfo(Protocol, quiver, 3));
    }

    /// <summary>The kill's value: death kind 2 (knocked back) for a blow of at least 70 % of the monster's life, else 1.</summary>
    private static uint KillKind(int blow, int maxLife) => maxLife > 0 && blow * 100L >= maxLife * 70L ? 2u : 1u;
}
