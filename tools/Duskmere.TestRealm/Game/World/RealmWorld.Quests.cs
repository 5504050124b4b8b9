using System.Buffers.Binary;
using System.Globalization;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Quests (1134 status, 1135 detail; the same bytes on either wire). A status query (action 3)
/// gets one list with a row per asked id from the realm's own table: 2001 accepted with a
/// 3,600 s timer, 2002 in state 5, 2003 finished, the rest not taken. An accept (action 1) gets
/// action 1 for its id; a detail query the seven counters (2001: 2 of 5 at the first). Each
/// MireRat the hero kills moves the first counter of 2001 one on, up to 5, and the new counters go
/// to the hero at once (1135), so the tracker and the journal show the progress. The chat
/// command "/quest auto" puts the hero on the Newcomer Road (two System lines); "/quest auto N"
/// answers that quest N runs on auto.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint QuestTimed = 2001;
    public const uint QuestStateFive = 2002;
    public const uint QuestFinished = 2003;
    public const uint QuestTimer = 3600;

    public const string RoadWalkLine = "Newcomer Road: your hero now walks the road.";
    public const string RoadOrdersLine = "Newcomer Road: orders: Rat Warren (step 1/3). Go to the Road Guide in Dazu Duvo (35,30). Progress: 0/5.";

    /// <summary>The monster quest 2001 counts, its target and the count a hero starts with.</summary>
    public const string QuestCountedMonster = "MireRat";
    public const int QuestKillTarget = 5;
    public const int QuestKillStart = 2;

    private const int QuestRow = 12;

    // Quest 2001's kill counter by account, kept until the realm stops (under the world's lock).
    private readonly Dictionary<string, int> _questKills = new(StringComparer.Ordinal);

    private readonly System.Collections.Concurrent.ConcurrentQueue<uint> _questsAsked = new();

    /// <summary>Every quest id asked for by a status query, in order of arrival.</summary>
    public IReadOnlyCollection<uint> QuestsAsked => _questsAsked;

    private static (ushort State, uint Value) QuestState(uint id) => id switch
    {
        QuestTimed => (0, QuestTimer),
        QuestStateFive => (5, 0),
        QuestFinished => (1, 0),
        _ => (2, 0),
    };

    private static byte[] QuestStatus(ushort action, IReadOnlyList<(uint Id, ushort State, uint Value)> rows) =>
        PacketWriter.Build(1134, w =>
        {
            w.U16(action).U16((ushort)rows.Count);
            foreach (var (id, state, value) in rows)
            {
                w.U32(id).U16(state).U16(0).U32(value);
            }
        });

    /// <summary>Status queries and accepts.</summary>
    private void OnQuestStatus(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 8)
        {
            return;
        }

        var action = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(4));
        var count = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(6)), (frame.Length - 8) / QuestRow);
        var ids = Enumerable.Range(0, count).Select(i => BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8 + (QuestRow * i)))).ToList();
        if (action == 3)
        {
            foreach (var id in ids)
            {
                _questsAsked.Enqueue(id);
            }

            player.Send(QuestStatus(3, ids.Select(id => (id, QuestState(id).State, QuestState(id).Value)).ToList()));
        }
        else if (action == 1 && ids.Count > 0)
        {
            player.Send(QuestStatus(1, [(ids[0], (ushort)0, 0u)]));
        }
    }

    /// <summary>Detail queries: the seven counters of the quest.</summary>
    private void OnQuestDetail(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 12)
        {
            return;
        }

        var id = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
        uint first;
        lock (_gate)
        {
            first = id == QuestTimed ? (uint)QuestKillsOf(player) : 0u;
        }

        player.Send(QuestDetail(id, first));
    }

    /// <summary>Quest 2001's kill counter of the hero now (for tests).</summary>
    public int QuestKills(string account)
    {
        lock (_gate)
        {
            return _questKills.TryGetValue(account, out var n) ? n : QuestKillStart;
        }
    }

    private int QuestKillsOf(RealmPlayer player) =>
        _questKills.TryGetValue(player.Account.Name, out var n) ? n : QuestKillStart;

    /// <summary>A kill by the hero (under the world's lock): a counted monster moves 2001's counter and tells the hero.</summary>
    private void CountKill(RealmPlayer player, RealmMonster m)
    {
        var kills = QuestKillsOf(player);
        if (m.Name != QuestCountedMonster || kills >= QuestKillTarget)
        {
            return;
        }

        _questKills[player.Account.Name] = ++kills;
        player.Send(QuestDetail(QuestTimed, (uint)kills));
    }

    private static byte[] QuestDetail(uint id, uint first) =>
        PacketWriter.Build(1135, w => w.U16(0).U16(0).U32(id).U32(first).Zeros(24));

    /// <summary>"/quest auto" and "/quest auto N"; false for any other line.</summary>
    private bool QuestCommand(RealmPlayer player, string words)
    {
        var hero = player.Hero!.Name;
        if (words == "/quest auto")
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, hero, RoadWalkLine));
            player.Send(RealmWire.Talk(ChatType.System, SystemName, hero, RoadOrdersLine));
            return true;
        }

        if (words.StartsWith("/quest auto ", StringComparison.Ordinal)
            && uint.TryParse(words["/quest auto ".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, hero, "Quest " + id.ToString(CultureInfo.InvariantCulture) + " runs on auto."));
            return true;
        }

        return false;
    }
}
