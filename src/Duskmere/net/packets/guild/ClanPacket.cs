namespace Duskmere.Net;

/// <summary>
/// The clan packet 1312: u32 sub-type at 4, u32 uid at 8 (a player or clan id), u32 at 12 (zero
/// in requests), then either a u32 parameter at 16 padded to a 76-byte body or a counted UTF-8
/// string list at 16. Its readers never fail: short frames give zeros, empty texts or lists.
/// </summary>
public static partial class ClanPacket
{
    public const ushort Type = Msg.Clan;

    public const uint Info = 1;
    public const uint PlayerClan = 2;
    public const uint ClanName = 3;
    public const uint Members = 4;
    public const uint Invite = 9;
    public const uint AnswerInvite = 10;
    public const uint Apply = 11;
    public const uint AnswerApply = 12;
    public const uint EnemyList = 13;
    public const uint AddEnemy = 14;
    public const uint DelEnemy = 15;
    public const uint AllyList = 16;
    public const uint AskAlly = 17;
    public const uint AnswerAlly = 18;
    public const uint AllyAdded = 19;
    public const uint DelAlly = 20;
    public const uint Transfer = 21;
    public const uint Kick = 22;
    public const uint Quit = 23;
    public const uint Notice = 24;
    public const uint SetNotice = 25;
    public const uint Donate = 26;
    public const uint WarInfo = 29;

    /// <summary>Server-side name of 14.</summary>
    public const uint EnemyAdded = 14;

    /// <summary>Server-side name of 15.</summary>
    public const uint EnemyRemoved = 15;

    /// <summary>Server-side name of 20.</summary>
    public const uint AllyRemoved = 20;

    public const int RankLeader = 100;
    public const int RankSpouse = 11;
    public const int RankMember = 10;

    /// <summary>The body length of a fixed clan request.</summary>
    public const int Body = 76;

    /// <summary>Most members by clan level 0 to 5.</summary>
    public static readonly IReadOnlyList<int> MaxMembers = [0, 6, 8, 10, 12, 15];

    /// <summary>Silver to reach clan level 0 to 5.</summary>
    public static readonly IReadOnlyList<long> UpgradeCost = [0, 0, 2000000, 5000000, 10000000, 20000000];

    /// <summary>Appends the 76-byte request: u32 sub-type, u32 uid, u32 0, u32 parameter, 60 zero bytes.</summary>
    public static void Write(PacketWriter w, uint subtype, uint uid, uint parameter)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(subtype).U32(uid).U32(0).U32(parameter).Zeros(Body - 16);
    }

    /// <summary>
    /// Appends u32 sub-type, u32 uid, u32 0, byte 1, then the text as one counted UTF-8 string
    /// and max(62 - its length, 3) zero bytes: a 76-byte body for texts of up to 59 bytes, 17 +
    /// length bytes for longer ones. The text is cut at a character boundary so that its UTF-8
    /// form fits its length byte (at most 255 bytes); a character is never split.
    /// </summary>
    public static void WriteString(PacketWriter w, uint subtype, string? text, uint uid)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(subtype).U32(uid).U32(0).U8(1);
        var start = w.Length;
        w.Counted(text, 255);
        var length = w.Length - start - 1;
        w.Zeros(Math.Max(62 - length, 3));
    }

    /// <summary>Leader for 100, Leader's Spouse for 11, Member for anything else.</summary>
    public static string RankName(int rank) => rank switch
    {
        RankLeader => "Leader",
        RankSpouse => "Leader's Spouse",
        _ => "Member",
    };
}
