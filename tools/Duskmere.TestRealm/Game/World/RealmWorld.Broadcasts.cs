using System.Buffers.Binary;
using System.Text;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The paid broadcast channel (2050 requests and answers, 2051 list pages): a queue that starts
/// with twelve messages of other senders, sends one message a minute (or at once on
/// <see cref="ReleaseBroadcast"/>) to every hero as a talk line of type 2500, takes new messages
/// for Crowns and moves queued ones forward. Page 0 always goes out in two frames (entries 0 to 5,
/// then 6 to 9), so a client must gather a page from several frames.
/// </summary>
public sealed partial class RealmWorld
{
    public const int BroadcastLevel = 50;
    public const uint BroadcastCost = 5;
    public const uint BroadcastUrgentFirstCost = 15;
    public const uint BroadcastUrgentCost = 5;
    public const int BroadcastPage = 10;

    /// <summary>The first queued message of another sender.</summary>
    public const string FirstQueuedBroadcast = "Grüße ✦";

    private static readonly string[] QueuedTexts =
    [
        FirstQueuedBroadcast, "Selling a +6 blade at the west gate", "Free gold at the fountain", "Team for the crypt, 2 more",
        "Duskwardens recruit!", "Who has seen Vesk?", "Meet at the arena at nine", "Buying moonstones", "Happy hunting, all",
        "Lost: a red steed", "Guild war tonight", "The market opens at dawn",
    ];

    private readonly List<QueuedBroadcast> _broadcasts = QueuedTexts
        .Select((t, i) => new QueuedBroadcast((uint)(9001 + i), 2000100 + (uint)(i % 4), "Herald" + (i % 4 + 1), 5, t))
        .ToList();

    private readonly Dictionary<uint, List<uint>> _listed = [];
    private readonly Dictionary<uint, uint> _crowns = [];
    private uint _nextBroadcastId = 9100;
    private long _releaseAt = -1;

    /// <summary>How often the head of the queue goes out; zero sends only on <see cref="ReleaseBroadcast"/>.</summary>
    public TimeSpan BroadcastInterval { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Sends the head of the queue now, as a broadcast talk line to every hero in the world.</summary>
    public void ReleaseBroadcast()
    {
        lock (_gate)
        {
            Release();
        }
    }

    /// <summary>The hero's Crowns balance as the world keeps it (starting from the account's).</summary>
    public uint CrownsOf(uint heroId)
    {
        lock (_gate)
        {
            return Crowns(heroId);
        }
    }

    private uint Crowns(uint heroId) =>
        _crowns.TryGetValue(heroId, out var c) ? c : _heroes.TryGetValue(heroId, out var h) ? h.Crowns : 0;

    private void TickBroadcasts(long now)
    {
        if (BroadcastInterval <= TimeSpan.Zero)
        {
            return;
        }

        // The queue's clock runs while someone has the surroundings (only they hear it): a head released
        // to nobody would be lost to the first hero, however long its login took.
        if (_releaseAt < 0 || !_players.Exists(p => p.Surrounded))
        {
            _releaseAt = now + (long)BroadcastInterval.TotalMilliseconds;
        }
        else if (now >= _releaseAt)
        {
            _releaseAt = now + (long)BroadcastInterval.TotalMilliseconds;
            Release();
        }
    }

    private void Release()
    {
        if (_broadcasts.Count == 0)
        {
            return;
        }

        var head = _broadcasts[0];
        _broadcasts.RemoveAt(0);
        Broadcast(RealmWire.Talk(ChatType.Broadcast, head.Name, AllUsers, head.Text));
    }

    private void OnBroadcast(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 13)
        {
            return;
        }

        var action = frame[4];
        var data = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
        lock (_gate)
        {
            switch (action)
            {
                case 1:
                    List(player, data, _broadcasts);
                    break;
                case 2:
                    List(player, data, _broadcasts.Where(b => b.Sender == player.HeroId).ToList());
                    break;
                case 3:
                    Queue(player, frame);
                    break;
                case 4:
                case 5:
                    Urgent(player, action, data);
                    break;
            }
        }
    }

    /// <summary>A page of the list; page 0 in two frames.</summary>
    private void List(RealmPlayer player, uint page, List<QueuedBroadcast> list)
    {
        var rows = list.Skip((int)Math.Min(page, 1000) * BroadcastPage).Take(BroadcastPage).ToList();
        _listed[player.HeroId] = rows.Select(r => r.Id).ToList();
        if (page == 0 && rows.Count > 6)
        {
            player.Send(ListFrame(page, 0, rows.Take(6)));
            player.Send(ListFrame(page, 6, rows.Skip(6)));
            return;
        }

        player.Send(ListFrame(page, 0, rows));
    }

    private byte[] ListFrame(uint page, int first, IEnumerable<QueuedBroadcast> rows)
    {
        var list = rows.ToList();
        var f = new byte[12 + (112 * list.Count)];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), 2051);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), page);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(8), (ushort)first);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(10), (ushort)list.Count);
        for (var k = 0; k < list.Count; k++)
        {
            var e = list[k];
            var at = f.AsSpan(12 + (112 * k), 112);
            BinaryPrimitives.WriteUInt32LittleEndian(at, e.Id);
            BinaryPrimitives.WriteUInt32LittleEndian(at[4..], (uint)_broadcasts.IndexOf(e));
            BinaryPrimitives.WriteUInt32LittleEndian(at[8..], e.Sender);
            Cut(e.Name, at.Slice(12, 16));
            BinaryPrimitives.WriteUInt32LittleEndian(at[28..], e.Spent);
            Cut(e.Text, at.Slice(32, 80));
        }

        return f;
    }

    private void Queue(RealmPlayer player, byte[] frame)
    {
        if (frame[12] != 1 || frame.Length < 14 || frame.Length < 14 + frame[13] || player.Hero!.Level < BroadcastLevel)
        {
            return;
        }

        var text = Encoding.UTF8.GetString(frame, 14, frame[13]);
        if (text.Length == 0 || !Charge(player, BroadcastCost))
        {
            return;
        }

        _broadcasts.Add(new QueuedBroadcast(_nextBroadcastId++, player.HeroId, player.Hero.Name, BroadcastCost, text));
        player.Send(Answer(3, (uint)_broadcasts.Count));
    }

    private void Urgent(RealmPlayer player, byte action, uint row)
    {
        if (!_listed.TryGetValue(player.HeroId, out var rows) || row >= rows.Count)
        {
            return;
        }

        var at = _broadcasts.FindIndex(b => b.Id == rows[(int)row]);
        if (at <= 0)
        {
            return;
        }

        var cost = action == 4 ? BroadcastUrgentFirstCost : BroadcastUrgentCost;
        if (!Charge(player, cost))
        {
            return;
        }

        var entry = _broadcasts[at] with { Spent = _broadcasts[at].Spent + cost };
        _broadcasts.RemoveAt(at);
        var to = action == 4 ? 0 : Math.Max(at - 5, 0);
        _broadcasts.Insert(to, entry);
        player.Send(Answer(action, (uint)to + 1));
    }

    private bool Charge(RealmPlayer player, uint cost)
    {
        var balance = Crowns(player.HeroId);
        if (balance < cost)
        {
            return false;
        }

        _crowns[player.HeroId] = balance - cost;
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Crown, balance - cost));
        return true;
    }

    private static byte[] Answer(byte action, uint place)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, 16);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), 2050);
        f[4] = action;
        f[5] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), place);
        return f;
    }

    /// <summary>The text's UTF-8 bytes cut at a character boundary to the field.</summary>
    private static void Cut(string text, Span<byte> field)
    {
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var need = rune.Utf8SequenceLength;
            if (n + need > field.Length)
            {
                break;
            }

            n += rune.EncodeToUtf8(field[n..]);
        }
    }

    private sealed record QueuedBroadcast(uint Id, uint Sender, string Name, uint Spent, string Text);
}
