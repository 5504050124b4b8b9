namespace Duskmere.Net;

/// <summary>
/// The arena qualifier packets 2205 to 2211: the interactive frame (requests and notices),
/// fighters, ranking, season, detail and score lists, and the honor store. Readers never fail on
/// a short frame.
/// </summary>
public static partial class ArenaPacket
{
    public const ushort Interactive = Msg.ArenaInteractive;
    public const ushort Fighters = Msg.ArenaFighters;
    public const ushort Ranking = Msg.ArenaRanking;
    public const ushort Season = Msg.ArenaSeason;
    public const ushort Detail = Msg.ArenaDetail;
    public const ushort Score = Msg.ArenaScore;
    public const ushort Watch = Msg.ArenaWatch;

    // Request kinds of the interactive frame.
    public const uint SignUp = 0;
    public const uint Quit = 1;
    public const uint Answer = 3;
    public const uint GiveUp = 4;
    public const uint BuyPoints = 5;
    public const uint QuitMatch = 11;

    // Answer options.
    public const uint Accept = 1;
    public const uint Decline = 2;

    // Notice kinds of the interactive frame.
    public const uint SignedUp = 0;
    public const uint Left = 1;
    public const uint Found = 2;
    public const uint OpponentGaveUp = 4;
    public const uint Status = 6;
    public const uint Kicked = 7;
    public const uint Start = 8;
    public const uint Result = 9;

    // Arena statuses.
    public const uint None = 0;
    public const uint Waiting = 1;
    public const uint Inviting = 2;
    public const uint Fighting = 5;

    /// <summary>The lowest hero level that may sign up.</summary>
    public const int MinLevel = 70;

    /// <summary>Arena points can be bought up to this many.</summary>
    public const int BuyCap = 1500;

    /// <summary>Silver price of one arena point.</summary>
    public const int SilverPerPoint = 6000;

    /// <summary>The shop id of the honor store.</summary>
    public const uint HonorStoreId = 6000;

    /// <summary>Most rows read from one ranking frame.</summary>
    public const int MaxRankingRows = 10;

    /// <summary>Most rows read from one season frame.</summary>
    public const int MaxSeasonRows = 50;

    /// <summary>The interactive frame: a request kind or notice kind with its option or status.</summary>
    public sealed record Info
    {
        public uint Type { get; init; }

        public uint Option { get; init; }

        public uint Uid { get; init; }

        public uint Rank { get; init; }

        public uint Class { get; init; }

        public uint Points { get; init; }

        public uint Level { get; init; }

        public string Name { get; init; } = "";
    }

    /// <summary>The hero's arena record (frame 2209).</summary>
    public sealed record DetailInfo(
        uint Rank,
        uint Activity,
        uint Status,
        uint TotalWin,
        uint TotalLose,
        uint TodayWin,
        uint TodayLose,
        uint HonorTotal,
        uint Honor,
        uint Points);

    /// <summary>One row of a ranking or season list.</summary>
    public readonly record struct RankRow(int Rank, int Level, int Class, int Win, int Lose, long Value, string Name);

    /// <summary>Appends the 48-byte interactive request: u32 type, u32 option, u32 uid, 36 zero bytes.</summary>
    public static void WriteInteractive(PacketWriter w, uint type, uint option, uint uid)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(type).U32(option).U32(uid).Zeros(36);
    }

    /// <summary>Appends the 24-byte fighters request: u32 page, 20 zero bytes.</summary>
    public static void WriteFighters(PacketWriter w, uint page)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(page).Zeros(20);
    }

    /// <summary>Appends the 12-byte ranking request: u16 kind, u16 page, 8 zero bytes.</summary>
    public static void WriteRanking(PacketWriter w, ushort kind, ushort page)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U16(kind).U16(page).Zeros(8);
    }

    /// <summary>Appends the season request: u32 0.</summary>
    public static void WriteSeason(PacketWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(0);
    }

    /// <summary>Appends the detail request: 40 zero bytes.</summary>
    public static void WriteDetail(PacketWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.Zeros(40);
    }

    /// <summary>
    /// Appends the item-action body (type 1009) that buys one <paramref name="itemType"/> in the
    /// honor store: u32 shop 6000, u32 item type, u32 <see cref="ItemAction.BuyFromNpc"/>, u32
    /// the current tick, u32 amount 1.
    /// </summary>
    public static void WriteStoreBuy(PacketWriter w, uint itemType)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(HonorStoreId)
            .U32(itemType)
            .U32((uint)ItemAction.BuyFromNpc)
            .U32(unchecked((uint)NetTicks.Now()))
            .U32(1);
    }
}
