using System.Globalization;
using System.Text;

namespace Duskmere.Net;

public static partial class ClanPacket
{
    /// <summary>A clan's summary (the <see cref="Info"/> answer).</summary>
    public sealed record Summary
    {
        public uint Id { get; init; }

        public int MemberCount { get; init; }

        public int Level { get; init; }

        public int MyRank { get; init; }

        public int BpLevel { get; init; }

        public long Fund { get; init; }

        public long MyDonation { get; init; }

        public string Name { get; init; } = "";

        public string Leader { get; init; } = "";
    }

    /// <summary>One clan member.</summary>
    public sealed record Member(string Name, int Level, int Rank, int Profession, bool Online, bool Female, uint Donation);

    /// <summary>An allied or enemy clan.</summary>
    public sealed record Relation(uint Id, string Name, string Leader);

    private const int MemberRecord = 36;
    private const int RelationRecord = 56;

    /// <summary>The sub-type at 4, or 0 for a frame shorter than 8 bytes.</summary>
    public static uint Subtype(ReadOnlySpan<byte> frame) => new FrameReader(frame).U32Or0(4);

    /// <summary>The uid at 8, or 0 for a frame shorter than 12 bytes.</summary>
    public static uint Uid(ReadOnlySpan<byte> frame) => new FrameReader(frame).U32Or0(8);

    /// <summary>The string list at 16, read leniently.</summary>
    public static List<string> Texts(ReadOnlySpan<byte> frame) => Strings.Read(frame, 16);

    /// <summary>
    /// UTF-8 text of at most <paramref name="max"/> bytes from <paramref name="offset"/>, ending
    /// before the first zero byte and at the frame's end; empty when <paramref name="max"/> is 0
    /// or less.
    /// </summary>
    public static string Fixed(ReadOnlySpan<byte> frame, int offset, int max)
    {
        var bytes = new FrameReader(frame).Clamp(offset, max);
        var zero = bytes.IndexOf((byte)0);
        if (zero >= 0)
        {
            bytes = bytes[..zero];
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The clan's summary: the id at 8 (or, when that is 0, the first number of the first string),
    /// the numbers of the first string (parts 1, 3, 4, 5, 7 and 11; a missing part or one that is
    /// not a number reads 0), the name (second string) and the leader (third string).
    /// </summary>
    public static Summary ParseInfo(ReadOnlySpan<byte> frame)
    {
        var id = Uid(frame);
        var list = Texts(frame);
        if (list.Count == 0)
        {
            return new Summary { Id = id };
        }

        var parts = list[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        long Part(int i) => i < parts.Length && long.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

        return new Summary
        {
            Id = id != 0 ? id : unchecked((uint)Part(0)),
            MemberCount = unchecked((int)Part(1)),
            Fund = Part(3),
            Level = unchecked((int)Part(4)),
            MyRank = unchecked((int)Part(5)),
            BpLevel = unchecked((int)Part(7)),
            MyDonation = Part(11),
            Name = list.Count > 1 ? list[1] : string.Empty,
            Leader = list.Count > 2 ? list[2] : string.Empty,
        };
    }

    /// <summary>
    /// A player's clan and rank: the player id at 8, the clan id and rank from the first string's
    /// first two numbers (0 when missing or not numbers). False only when the frame carries no
    /// string at all.
    /// </summary>
    public static bool ParsePlayerClan(ReadOnlySpan<byte> frame, out uint player, out uint clan, out int rank)
    {
        player = Uid(frame);
        clan = 0;
        rank = 0;
        var list = Texts(frame);
        if (list.Count == 0)
        {
            return false;
        }

        var parts = list[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return true;
        }

        clan = uint.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        if (parts.Length > 1)
        {
            rank = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) ? k : 0;
        }

        return true;
    }

    /// <summary>The member list: u16 count at 16, then 36-byte records from 20; records cut by the frame's end are left out.</summary>
    public static List<Member> ParseMembers(ReadOnlySpan<byte> frame)
    {
        var members = new List<Member>();
        var r = new FrameReader(frame);
        if (r.Length < 20)
        {
            return members;
        }

        int count = r.U16(16);
        for (var k = 0; k < count; k++)
        {
            var at = 20 + (MemberRecord * k);
            if (!r.Has(at, MemberRecord))
            {
                break;
            }

            members.Add(new Member(
                Fixed(frame, at, 16),
                r.I32(at + 16),
                r.U16(at + 20),
                r.I32(at + 24),
                r.U8(at + 22) != 0,
                r.I32(at + 28) == 1,
                r.U32(at + 32)));
        }

        return members;
    }

    /// <summary>The allied or enemy clans: u16 count at 16, then 56-byte records from 20; records cut by the frame's end are left out.</summary>
    public static List<Relation> ParseRelations(ReadOnlySpan<byte> frame)
    {
        var relations = new List<Relation>();
        var r = new FrameReader(frame);
        if (r.Length < 20)
        {
            return relations;
        }

        int count = r.U16(16);
        for (var k = 0; k < count; k++)
        {
            var at = 20 + (RelationRecord * k);
            if (!r.Has(at, RelationRecord))
            {
                break;
            }

            relations.Add(new Relation(r.U32(at), Fixed(frame, at + 4, 36), Fixed(frame, at + 40, 16)));
        }

        return relations;
    }
}
