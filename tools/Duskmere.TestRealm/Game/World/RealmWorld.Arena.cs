using System.Buffers.Binary;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The arena qualifier and the PK tournaments, the same bytes on both wires. A sign-up is answered
/// at once and an opponent, the Sparring Dummy, is found 2 s later; accepting fights and wins the
/// match (start, two scores, the result and a record back at status 0); declining or quitting
/// leaves. The record holds 1,200 Arena Points and 40,000 Honor Points, 12 heroes take part, the
/// daily and honor rankings have 12 rows with the hero among them and the season 30. A purchase in
/// the honor store (1009 with uid 6000) costs its price in Honor Points. The tournaments answer
/// with elite brackets (stage 2, 23 matches, five of the asked page), a top eight, team quarter
/// finals and the flag rankings; the first bracket ask also opens a match of 125 s with a score.
/// </summary>
public sealed partial class RealmWorld
{
    public const string ArenaOpponent = "Sparring Dummy";
    public const uint ArenaOpponentId = 2000301;
    public const int ArenaParticipants = 12;
    public const uint ArenaPoints = 1200;
    public const uint ArenaHonor = 40000;
    public const int ArenaFoundMs = 2000;
    public const uint HonorStoreShop = 6000;

    private static readonly string[] RankNames = ["Fenna", "Rowan", "Isolde", "Marek", "Garrick", "Cedric", "Mirelle", "Ansel", "Vesk", "Brina", "Harl"];

    private readonly Dictionary<RealmPlayer, long> _arenaFoundAt = [];
    private readonly Dictionary<uint, (uint Status, uint Honor)> _arena = [];
    private readonly HashSet<uint> _bracketsAsked = [];

    private static byte[] Arena(ushort type, Action<PacketWriter> body) => PacketWriter.Build(type, body);

    private (uint Status, uint Honor) ArenaOf(RealmPlayer player) =>
        _arena.TryGetValue(player.HeroId, out var a) ? a : (0u, ArenaHonor);

    /// <summary>2205: sign-up, quit, answer and buy-points requests.</summary>
    private void OnArenaInteractive(RealmPlayer player, byte[] f)
    {
        if (f.Length < 16 || player.Hero == null)
        {
            return;
        }

        var type = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4));
        var option = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(8));
        lock (_gate)
        {
            var (_, honor) = ArenaOf(player);
            switch (type)
            {
                case ArenaPacket.SignUp:
                    _arena[player.HeroId] = (ArenaPacket.Waiting, honor);
                    player.Send(ArenaNotice(ArenaPacket.SignedUp, 0, player.HeroId, player.Hero.Name));
                    _arenaFoundAt[player] = Environment.TickCount64 + ArenaFoundMs;
                    break;
                case ArenaPacket.Answer when option == ArenaPacket.Accept:
                    _arena[player.HeroId] = (ArenaPacket.Fighting, honor);
                    player.Send(ArenaNotice(ArenaPacket.Start, 0, ArenaOpponentId, ArenaOpponent));
                    player.Send(ArenaScore(player, 1200, 300));
                    player.Send(ArenaScore(player, 4800, 900));
                    _arena[player.HeroId] = (ArenaPacket.None, honor);
                    player.Send(ArenaNotice(ArenaPacket.Result, 1, ArenaOpponentId, ArenaOpponent));
                    player.Send(ArenaDetail(player));
                    break;
                case ArenaPacket.Answer:
                case ArenaPacket.Quit:
                case ArenaPacket.QuitMatch:
                    _arena[player.HeroId] = (ArenaPacket.None, honor);
                    _arenaFoundAt.Remove(player);
                    player.Send(ArenaNotice(ArenaPacket.Left, 0, player.HeroId, player.Hero.Name));
                    break;
            }
        }
    }

    /// <summary>Called from the world tick: the opponent found 2 s after a sign-up.</summary>
    private void TickArena(long now)
    {
        foreach (var (player, at) in _arenaFoundAt.ToList())
        {
            if (now < at)
            {
                continue;
            }

            _arenaFoundAt.Remove(player);
            if (player.Gone)
            {
                continue;
            }

            _arena[player.HeroId] = (ArenaPacket.Inviting, ArenaOf(player).Honor);
            player.Send(ArenaNotice(ArenaPacket.Found, 0, ArenaOpponentId, ArenaOpponent));
        }
    }

    /// <summary>A purchase in the honor store: the price in Honor Points, told by a new record.</summary>
    private bool HonorStoreBuy(RealmPlayer player, RealmWire.ItemRequest r)
    {
        if (r.Uid != HonorStoreShop || r.Action != ItemAction.BuyFromNpc)
        {
            return false;
        }

        var good = ArenaPacket.HonorStore.FirstOrDefault(g => g.ItemType == r.Id);
        var (status, honor) = ArenaOf(player);
        if (good.ItemType != 0 && honor >= good.Price)
        {
            _arena[player.HeroId] = (status, honor - good.Price);
            player.Send(ArenaDetail(player));
        }

        return true;
    }

    private byte[] ArenaNotice(uint type, uint option, uint uid, string name) =>
        Arena(ArenaPacket.Interactive, w => w.U32(type).U32(option).U32(uid).Fixed(name, 16).U32(0).U32(20).U32(0).U32(1180).U32(118));

    private byte[] ArenaScore(RealmPlayer player, uint mine, uint theirs) =>
        Arena(ArenaPacket.Score, w => w.U32(player.HeroId).Fixed(player.Hero!.Name, 16).U32(mine).U32(ArenaOpponentId).Fixed(ArenaOpponent, 16).U32(theirs));

    private byte[] ArenaDetail(RealmPlayer player)
    {
        var (status, honor) = ArenaOf(player);
        return Arena(ArenaPacket.Detail, w => w.U32(3).U32(0).U32(status).U32(40).U32(12).U32(2).U32(1).U32(90000).U32(honor).U32(ArenaPoints));
    }

    private void OnArenaFighters(RealmPlayer player, byte[] f) =>
        player.Send(Arena(ArenaPacket.Fighters, w => w.U32(1).U32(0).U32(0).U32(ArenaParticipants)));

    private void OnArenaDetail(RealmPlayer player, byte[] f)
    {
        lock (_gate)
        {
            player.Send(ArenaDetail(player));
        }
    }

    /// <summary>2207: a page of the daily (0) or honor (1) ranking, 12 rows in all with the hero third.</summary>
    private void OnArenaRanking(RealmPlayer player, byte[] f)
    {
        if (f.Length < 8 || player.Hero == null)
        {
            return;
        }

        var kind = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(4));
        var page = Math.Max(BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(6)), (ushort)1);
        var names = RankNames.Take(2).Append(player.Hero.Name).Concat(RankNames.Skip(2)).Take(12).ToList();
        var rows = names.Skip((page - 1) * 10).Take(10).ToList();
        player.Send(Arena(ArenaPacket.Ranking, w =>
        {
            w.U16(kind).U16(page).U16((ushort)names.Count).U16(0).U32((uint)rows.Count);
            for (var i = 0; i < rows.Count; i++)
            {
                var rank = ((page - 1) * 10) + i + 1;
                w.U16((ushort)rank).Fixed(rows[i], 16).Zeros(2).U32((uint)(kind == 1 ? 90000 - (rank * 5000) : 1800 - (rank * 40))).U32(rank % 2 == 0 ? 40u : 20u).U32((uint)(130 - rank)).Zeros(4);
            }
        }));
    }

    /// <summary>2208: the last season, 30 rows.</summary>
    private void OnArenaSeason(RealmPlayer player, byte[] f) =>
        player.Send(Arena(ArenaPacket.Season, w =>
        {
            w.U32(30);
            for (var i = 0; i < 30; i++)
            {
                w.U32(0).Fixed(i < RankNames.Length ? RankNames[i] : "Hero" + i, 16).Zeros(4).U32((uint)(125 - i)).U32(20).Zeros(4).U32((uint)(i + 1)).U32((uint)(3000 - (i * 50))).U32((uint)(30 - i)).U32((uint)i);
            }
        }));

    /// <summary>2219: the elite brackets of the asked page (a round of 23 at stage 2); the first ask also opens a match.</summary>
    private void OnEliteBrackets(RealmPlayer player, byte[] f)
    {
        if (f.Length < 24 || player.Hero == null)
        {
            return;
        }

        var page = Math.Max((int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(6)), 1);
        var first = (page - 1) * 5;
        var count = Math.Min(5, 23 - first);
        var frame = new byte[24 + (count * 100) + 40];
        void U16(int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(at), (ushort)v);
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(at), v);
        U16(0, frame.Length);
        U16(2, PvpBrackets);
        U32(10, 23);
        U16(16, 2);
        U32(20, (uint)Math.Max(count, 0));
        for (var k = 0; k < count; k++)
        {
            var b = k * 100;
            var index = first + k;
            U16(b + 28, 2);
            U16(b + 30, index);
            U16(b + 32, index % 3 == 0 ? 1 : index % 3 == 1 ? 0 : 4);
            var a = index == 0 ? player.Hero.Name : RankNames[(2 * index) % RankNames.Length];
            var c = index == 0 ? ArenaOpponent : RankNames[((2 * index) + 1) % RankNames.Length];
            System.Text.Encoding.ASCII.GetBytes(a).CopyTo(frame, b + 42);
            U32(b + 58, index % 3 == 1 ? 3u : 1u);
            U16(b + 62, (index % 4) + 1);
            System.Text.Encoding.ASCII.GetBytes(c).CopyTo(frame, b + 72);
            U32(b + 88, index % 3 == 1 ? 2u : 1u);
        }

        player.Send(frame);
        lock (_gate)
        {
            if (_bracketsAsked.Add(player.HeroId))
            {
                player.Send(Arena(PvpEliteUi, w => w.U16(2).Zeros(38).U16(125).U16(0)));
                player.Send(Arena(PvpEliteScore, w => w.U32(0).Fixed(player.Hero.Name, 16).U32(2).U32(0).Fixed(ArenaOpponent, 16).U32(1)));
            }
        }
    }

    /// <summary>2223: the last elite top eight.</summary>
    private void OnEliteTop(RealmPlayer player, byte[] f) =>
        player.Send(Arena(PvpEliteTop, w =>
        {
            w.Zeros(12).U32(8);
            for (var i = 0; i < 8; i++)
            {
                w.Zeros(12).U32((uint)(i + 1)).Fixed(i == 0 ? "Greymantle" : RankNames[i], 16).Zeros(4);
            }
        }));

    /// <summary>2232: the team quarter finals (stage 5).</summary>
    private void OnTeamBrackets(RealmPlayer player, byte[] f)
    {
        string[] teams = ["Duskwardens", "Emberhold", "Moonriders", "Ashen Vow", "Greyhawks", "Tidecallers", "Stonewall", "Nightglass"];
        var frame = new byte[24 + (4 * 154) + 40];
        void U16(int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(at), (ushort)v);
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(at), v);
        U16(0, frame.Length);
        U16(2, PvpTeamBrackets);
        U32(10, 4);
        U16(16, 5);
        U32(20, 4);
        for (var k = 0; k < 4; k++)
        {
            var b = k * 154;
            U16(b + 28, 2);
            U16(b + 30, k);
            U16(b + 32, k == 0 ? 1 : 0);
            for (var s = 0; s < 2; s++)
            {
                var at = 42 + b + (s * 48);
                U32(at, (uint)(s + 2));
                System.Text.Encoding.ASCII.GetBytes(teams[(2 * k) + s]).CopyTo(frame, at + 4);
                U32(at + 36, k == 0 ? 1u : 0u);
            }
        }

        player.Send(frame);
    }

    /// <summary>2224: the flag rankings (sub-types 1 and 2) and the bases held (5).</summary>
    private void OnWarFlag(RealmPlayer player, byte[] f)
    {
        foreach (var sub in new ushort[] { 2, 1 })
        {
            player.Send(Arena(PvpWarFlag, w =>
            {
                w.U16(sub).U16(0).U32(0).Zeros(16).U16(5).Zeros(2);
                for (var i = 0; i < 5; i++)
                {
                    w.U16((ushort)(i + 1)).U16(0).U32((uint)((sub == 2 ? 9000 : 400) - (i * (sub == 2 ? 1200 : 50)))).Fixed(i == 0 ? "Duskwardens" : RankNames[i], 16);
                }
            }));
        }

        player.Send(Arena(PvpWarFlag, w => w.U16(5).U16(0).U32(2).Zeros(20)));
    }

    private const ushort ArenaInteractiveType = ArenaPacket.Interactive;
    private const ushort ArenaFightersType = ArenaPacket.Fighters;
    private const ushort ArenaRankingType = ArenaPacket.Ranking;
    private const ushort ArenaSeasonType = ArenaPacket.Season;
    private const ushort ArenaDetailType = ArenaPacket.Detail;
    private const ushort PvpEliteUi = 2218;
    private const ushort PvpBrackets = 2219;
    private const ushort PvpEliteScore = 2222;
    private const ushort PvpEliteTop = 2223;
    private const ushort PvpWarFlag = 2224;
    private const ushort PvpTeamBrackets = 2232;
}
