/*
 * Holds one guild's state in memory and serves it over two request paths: OnGuildRequest switches
 * on an action number, OnGuildBoard on the frame type. Both resolve the sender to a GuildFellow by
 * hero name, and the case guards combine rank, frame length and amounts; a request that fails its
 * guard matches no case and does nothing there. Handlers change the shared lists, fund and texts
 * first and build frames afterwards, because the frame builders read the live state.
 * TellAttributes, PushMembers and ToFellows then carry a change to connected members. OnGuildBoard
 * and the public getters take _gate, while OnGuildRequest takes no lock itself.
 */
using System.Buffers.Binary;
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The guild Duskwardens (7001): Rowan leads it, Mirelle is his deputy, Wayfarer and fourteen
/// offline members belong to it; its fund, bulletin, one ally (Lanternfolk) and one enemy
/// (Blackfen). A member is told the guild after the location handshake and on every attribute
/// query (1106, the ally and enemy strings and the bulletin). The guild requests (1107) change
/// the guild for every connected member; the board's frames answer the member pages (2102), the
/// donation rankings (2101), the recruitment ads (2225 to 2227) and the arsenal (2201 to 2203).
/// Only the leader sets the bulletin, allies and enemies and appoints; officers expel.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint GuildStartFund = 1500000;
    public const string GuildBulletin = "Muster at the west gate at dusk. Bring torches!";
    public const uint AllyGuildId = 7002;
    public const string AllyGuildName = "Lanternfolk";
    public const uint EnemyGuildId = 7003;
    public const string EnemyGuildName = "Blackfen";

    /// <summary>The own ad's end stamp (digits YYMMDDhhmm).</summary>
    public const long GuildAdDue = 2612312359;

    /// <summary>What unlocking an arsenal takes from the fund.</summary>
    public const uint ArsenalPrice = 100000;

    /// <summary>
    /// Ranks are compared as thresholds: 1000 and up acts as leader, and the literal 980 used
    /// further down is the officer floor, so the deputy's 990 passes it and a member's 200 does
    /// not.
    /// </summary>
    private const int GuildLeader = 1000;
    private const int GuildDeputy = 990;
    private const int GuildMember = 200;
    private const int MemberPage = 12;

    /// <summary>Guilds the realm knows by name, for allies, enemies and ads.</summary>
    private static readonly (uint Id, string Name)[] KnownGuilds =
    [
        (GuildId, GuildName), (AllyGuildId, AllyGuildName), (EnemyGuildId, EnemyGuildName), (7004, "Oakmoor"), (7005, "Fenwatch"),
        (7006, "Ravenmere"), (7007, "Stonewake"), (7008, "Thornveil"), (7009, "Greyhollow"), (WolvesGuildId, WolvesGuildName),
    ];

    /// <summary>
    /// The position in this array matters: StartFellows derives level and donated silver from it,
    /// and StartInscribed picks item owners by it.
    /// </summary>
    private static readonly string[] OfflineMembers =
    [
        "Alder", "Bramble", "Cinder", "Dunmore", "Ember", "Fenwick", "Gorse", "Hollin", "Ivy", "Juniper", "Kestrel", "Larch", "Moss", "Nettle",
    ];

    /// <summary>
    /// List order is visible to clients: member pages are cut from it, and Values derives several
    /// ranking columns from the index. New members go to the end.
    /// </summary>
    private readonly List<GuildFellow> _fellows = StartFellows();
    private readonly List<(uint Id, string Name)> _allies = [(AllyGuildId, AllyGuildName)];
    private readonly List<(uint Id, string Name)> _enemies = [(EnemyGuildId, EnemyGuildName)];
    /// <summary>
    /// Silver by hero id for players whose account has no ledger. An entry appears on the first
    /// SetSilver; until then SilverOf falls back to the hero's own Money.
    /// </summary>
    private readonly Dictionary<uint, uint> _purses = [];
    /// <summary>
    /// Indexed by arsenal number 0 to 7, the same number the Arsenal field of _inscribed holds.
    /// </summary>
    private readonly bool[] _arsenalOpen = [true, true, true, false, false, false, false, false];
    /// <summary>
    /// Uid identifies an inscription, and OnArsenalAct refuses a uid that is already listed. Owner
    /// is a member name matched as text, so it must be spelled exactly like GuildFellow.Name.
    /// </summary>
    private readonly List<(int Arsenal, uint Uid, uint Type, string Owner, uint Points)> _inscribed = StartInscribed();
    private uint _fund = GuildStartFund;
    private string _bulletin = GuildBulletin;
    private string _ownAd = "Duskwardens hold the west gate. All welcome.";
    /// <summary>
    /// Kept as decimal digits rather than a time value, so it needs parsing before any date
    /// arithmetic; see PostAd.
    /// </summary>
    private long _ownAdDue = GuildAdDue;

    /// <summary>The bulletin as the realm holds it now.</summary>
    public string GuildBulletinNow
    {
        get
        {
            lock (_gate)
            {
                return _bulletin;
            }
        }
    }

    /// <summary>The guild fund as the realm holds it now.</summary>
    public uint GuildFund
    {
        get
        {
            lock (_gate)
            {
                return _fund;
            }
        }
    }

    private static List<GuildFellow> StartFellows()
    {
        var all = new List<GuildFellow>
        {
            new("Rowan", 60, GuildLeader, 100000),
            new(MirelleName, 80, GuildDeputy, 40000),
            new("Wayfarer", 15, GuildMember, 5000),
        };
        // Level and silver grow with the index: Alder (0) is level 20 with 1000 silver, Nettle
        // (13) is level 59 with 14000. With the three above, the guild starts at 17 members, which
        // is one full page of 12 and one of 5.
        for (var i = 0; i < OfflineMembers.Length; i++)
        {
            all.Add(new GuildFellow(OfflineMembers[i], 20 + (3 * i), GuildMember, (uint)(1000 * (i + 1))));
        }

        return all;
    }

    // The Headgear arsenal holds twenty items of several owners; the Armor one two of Rowan's.
    private static List<(int, uint, uint, string, uint)> StartInscribed()
    {
        var all = new List<(int, uint, uint, string, uint)>();
        for (var i = 0; i < 20; i++)
        {
            // Uids run from 880001 to 880020 and types alternate between 111008 and 111009.
            // Indexes divisible by 3 belong to Rowan, seven items in all; the others take the
            // offline name at i modulo 14, so i = 16 gives Cinder. Points climb from 300 to 490,
            // 7900 together.
            all.Add((0, 880001 + (uint)i, 111008 + (uint)(i % 2), i % 3 == 0 ? "Rowan" : OfflineMembers[i % OfflineMembers.Length], 300 + (10 * (uint)i)));
        }

        // Arsenal 1 starts with one item of Rowan's and one of Wayfarer's, 1050 points together.
        all.Add((1, 880101, 130008, "Rowan", 450));
        all.Add((1, 880102, 130009, "Wayfarer", 600));
        return all;
    }

    /// <summary>
    /// The match is exact and case-sensitive, and a null name finds nobody.
    /// </summary>
    private GuildFellow? Fellow(string? name) => _fellows.Find(f => string.Equals(f.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// Membership is looked up by hero name on each call and not stored on the player, so removing
    /// a fellow from the list ends it at once. A player without a hero counts as a non-member.
    /// </summary>
    private GuildFellow? FellowOf(RealmPlayer player) => Fellow(player.Hero?.Name);

    /// <summary>
    /// Mirelle counts as online without any connection, so she passes the check in Appoint; anyone
    /// else needs a connected player whose hero has the same name.
    /// </summary>
    private bool Online(GuildFellow f) =>
        f.Name == MirelleName || _players.Exists(p => !p.Gone && p.Hero != null && string.Equals(p.Hero.Name, f.Name, StringComparison.Ordinal));

    private IEnumerable<RealmPlayer> ConnectedFellows() => _players.Where(p => !p.Gone && FellowOf(p) != null);

    private void ToFellows(byte[] frame)
    {
        foreach (var p in ConnectedFellows())
        {
            p.Send(frame);
        }
    }

    /// <summary>
    /// The first source that exists wins: the account's ledger, then the purse, then the hero's
    /// Money, then 0. SetSilver must write to the place this reads first.
    /// </summary>
    private uint SilverOf(RealmPlayer p) =>
        LedgerFor(p.Account.Name) is { } l ? l.Silver : _purses.TryGetValue(p.HeroId, out var s) ? s : p.Hero?.Money ?? 0;

    /// <summary>
    /// Stores the new total, not a difference, and sends that same total to the client. Callers
    /// check beforehand that a subtraction cannot go below zero.
    /// </summary>
    private void SetSilver(RealmPlayer p, uint silver)
    {
        if (LedgerFor(p.Account.Name) is { } l)
        {
            l.Silver = silver;
        }
        else
        {
            _purses[p.HeroId] = silver;
        }

        p.Send(RealmWire.Update(Protocol, p.HeroId, UpdatePacket.Money, silver));
    }

    /// <summary>
    /// The member's guild attributes: on 5517 the wire's 48-byte layout with the board rank code
    /// (the client rebuilds it), on 5165 the 40-byte one with the rank byte.
    /// </summary>
    private byte[] GuildAttrFor(GuildFellow? f)
    {
        // A non-member still gets a frame, with guild id 0 and an empty leader name; Leave sends
        // it to the player who has just been removed.
        if (f == null)
        {
            return RealmWire.GuildAttr(0, 0, 0, 0, 0, string.Empty);
        }

        var members = (uint)_fellows.Count;
        if (Protocol != 5517)
        {
            // Turns the board rank into the rank byte: 1000 becomes 100, 990 becomes 90 and 200
            // becomes 50.
            var rank = f.Rank >= GuildLeader ? (byte)100 : f.Rank >= 980 ? (byte)90 : (byte)50;
            return RealmWire.GuildAttr(GuildId, f.Silver, _fund, members, rank, LeaderName());
        }

        // The fields add up to 44 bytes, and the 4-byte frame header brings them to 48. Changing a
        // width here shifts the fields after it for the client.
        return PacketWriter.Build(Msg.GuildAttr, w => w.U32(GuildId).U32(f.Silver).U32(_fund).Zeros(8).U32(members).U16((ushort)f.Rank).U16(0).Fixed(LeaderName(), 16));
    }

    /// <summary>
    /// Relies on there being one leader. Appoint demotes the old one when it promotes a new one,
    /// and neither Leave nor expulsion can remove the leader.
    /// </summary>
    private string LeaderName() => _fellows.Find(f => f.Rank >= GuildLeader)?.Name ?? string.Empty;

    /// <summary>Everything a member is told about the guild: attributes, allies, enemies and the bulletin.</summary>
    private void TellGuild(RealmPlayer player)
    {
        // The attributes go out first and unconditionally, so a non-member is told of having no
        // guild; the rest is for members only.
        var f = FellowOf(player);
        player.Send(GuildAttrFor(f));
        if (f == null)
        {
            return;
        }

        foreach (var (id, name) in _allies)
        {
            player.Send(RealmWire.Strings(id, StringsPacket.Ally, name));
        }

        foreach (var (id, name) in _enemies)
        {
            player.Send(RealmWire.Strings(id, StringsPacket.Enemy, name));
        }

        player.Send(PacketWriter.Build(Msg.Guild, w => GuildPacket.WriteText(w, GuildPacket.SetAnnounce, 0, _bulletin)));
    }

    /// <summary>
    /// Builds a separate frame for each member because donated silver and rank differ, unlike
    /// ToFellows, which sends one shared frame to everybody.
    /// </summary>
    private void TellAttributes()
    {
        foreach (var p in ConnectedFellows())
        {
            p.Send(GuildAttrFor(FellowOf(p)));
        }
    }

    // The one string of a text request: count byte at 24, length at 25, the ASCII bytes after it.
    private static string GuildText(byte[] frame) =>
        frame.Length > 25 && frame[24] > 0 ? System.Text.Encoding.ASCII.GetString(frame, 26, Math.Min(frame[25], frame.Length - 26)) : string.Empty;

    /// <summary>The guild requests other than the name queries of the member's own and the scripted guild.</summary>
    private void OnGuildRequest(RealmPlayer player, uint action, uint data, byte[] frame)
    {
        // Null for a non-member. The rank guards below then fail by themselves, since comparing a
        // null rank with >= yields false.
        var me = FellowOf(player);
        switch (action)
        {
            case GuildPacket.QueryAttributes:
                TellGuild(player);
                break;
            // When nothing matches, FirstOrDefault returns a default tuple whose Name is null; the
            // pattern rejects it, so an unknown id gets no reply.
            case GuildPacket.QueryName when KnownGuilds.FirstOrDefault(g => g.Id == data && g.Id != GuildId && g.Id != WolvesGuildId) is { Name: { } name }:
                player.Send(RealmWire.Strings(data, StringsPacket.GuildName, name));
                break;
            case GuildPacket.SetAnnounce when me?.Rank >= GuildLeader:
                // GuildText returns an empty string when the request carries no text, so such a
                // request clears the bulletin.
                _bulletin = GuildText(frame);
                ToFellows(PacketWriter.Build(Msg.Guild, w => GuildPacket.WriteText(w, GuildPacket.SetAnnounce, 0, _bulletin)));
                Log.Info("RealmWorld: the guild bulletin is now \"" + _bulletin + "\"");
                break;
            case GuildPacket.SetAlly or GuildPacket.SetEnemy when me?.Rank >= GuildLeader:
                AddRelation(action == GuildPacket.SetAlly, GuildText(frame));
                break;
            case GuildPacket.ClearAlly or GuildPacket.ClearEnemy when me?.Rank >= GuildLeader:
                DropRelation(action, GuildText(frame));
                break;
            // The guards keep both unsigned amounts from wrapping: the donor must hold the sum,
            // and the fund must have room for it. With 1500000 in the fund, the largest donation
            // that fits is 4293467295.
            case GuildPacket.Donate when me != null && data > 0 && SilverOf(player) >= data && _fund <= uint.MaxValue - data:
                SetSilver(player, SilverOf(player) - data);
                me.Silver += data;
                _fund += data;
                TellAttributes();
                break;
            // The leader has to hand over first. After the removal TellAttributes no longer
            // reaches this player, which is why the empty attributes are sent directly.
            case GuildPacket.Leave when me != null && me.Rank < GuildLeader:
                _fellows.Remove(me);
                player.Send(GuildAttrFor(null));
                TellAttributes();
                PushMembers();
                break;
            // Here data carries the new rank and the text names the member to appoint.
            case 28 when me?.Rank >= GuildLeader:
                Appoint(me, Fellow(GuildText(frame)), (int)data);
                break;
            // The expeller's rank sets a ceiling the target must stay below: 1000 for the leader,
            // 980 for other officers, and 0, which no rank is under, for members. Mirelle at 990
            // can expel Wayfarer at 200, but not someone else at 990.
            case 4 when me != null && Fellow(GuildText(frame)) is { } target && target != me && target.Rank < (me.Rank >= GuildLeader ? GuildLeader : me.Rank >= 980 ? 980 : 0):
                _fellows.Remove(target);
                TellAttributes();
                PushMembers();
                break;
            // Each Crown given counts as 20 in the donation column, so 5 Crowns add 100. Limiting
            // data to uint.MaxValue / 20 keeps that product from overflowing. No attributes are
            // sent, as that frame carries no Crowns value.
            case 20 when me != null && data > 0 && data <= uint.MaxValue / 20 && Crowns(player.HeroId) >= data:
                _crowns[player.HeroId] = Crowns(player.HeroId) - data;
                player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Crown, _crowns[player.HeroId]));
                me.Crowns += 20 * data;
                break;
        }
    }

    private void AddRelation(bool ally, string name)
    {
        // Case is ignored in the typed name, while the stored entry and the broadcast use the
        // spelling from KnownGuilds. The own guild cannot be chosen.
        var known = KnownGuilds.FirstOrDefault(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase) && g.Id != GuildId);
        if (known.Name == null)
        {
            return;
        }

        var (list, other) = ally ? (_allies, _enemies) : (_enemies, _allies);
        // A guild may be on one of the two lists only, and each list stops at five. Blackfen
        // starts as an enemy, so it must be cleared there before it can become an ally.
        if (list.Exists(g => g.Id == known.Id) || other.Exists(g => g.Id == known.Id) || list.Count >= 5)
        {
            return;
        }

        list.Add(known);
        ToFellows(RealmWire.Strings(known.Id, ally ? StringsPacket.Ally : StringsPacket.Enemy, known.Name));
    }

    private void DropRelation(uint action, string name)
    {
        // The action picks the list and is also echoed in the broadcast, so clients learn which
        // relation ended; they get the guild's id, not its name.
        var list = action == GuildPacket.ClearAlly ? _allies : _enemies;
        var i = list.FindIndex(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase));
        if (i < 0)
        {
            return;
        }

        // Read the id before RemoveAt, because afterwards index i points at the next entry or past
        // the end.
        var id = list[i].Id;
        list.RemoveAt(i);
        ToFellows(PacketWriter.Build(Msg.Guild, w => GuildPacket.Write(w, action, id)));
    }

    // Appointments need the member online; handing over makes the leader a member.
    private void Appoint(GuildFellow leader, GuildFellow? target, int rank)
    {
        // Only the three listed ranks can be given. Excluding the leader as target matters: the
        // handover below would otherwise demote and promote the same person.
        if (target == null || target == leader || !Online(target) || rank is not (GuildLeader or GuildDeputy or GuildMember))
        {
            return;
        }

        if (rank == GuildLeader)
        {
            leader.Rank = GuildMember;
        }

        target.Rank = rank;
        // Sent after both ranks are set, so that LeaderName already yields the new leader in the
        // attribute frames.
        TellAttributes();
        PushMembers();
    }

    /// <summary>A fresh member chain from the first page to every connected member.</summary>
    private void PushMembers()
    {
        foreach (var p in ConnectedFellows())
        {
            p.Send(MemberFrame(0));
        }
    }

    private byte[] MemberFrame(uint start)
    {
        // The clamp keeps a huge start from turning negative in the cast, which would make Skip
        // return the first page. With 17 members, start 12 gives five rows and start 17 gives
        // none.
        var rows = _fellows.Skip((int)Math.Min(start, int.MaxValue)).Take(MemberPage).ToList();
        return PacketWriter.Build(GuildBoardMembers, w =>
        {
            w.U16(0).U16(0).U32(start).U32((uint)rows.Count);
            foreach (var f in rows)
            {
                w.Fixed(f.Name, 16).U32(0).Zeros(4).U32((uint)f.Level).U32((uint)f.Rank).Zeros(4).U32(f.Silver).Bool(Online(f)).Zeros(7);
            }
        });
    }

    /// <summary>
    /// These numbers serve as request and reply types alike, though not always in pairs:
    /// GuildArsenalAct is answered with GuildArsenalInfo, and GuildRecruitAct can be answered with
    /// GuildRecruitPost.
    /// </summary>
    private const ushort GuildBoardRanking = 2101;
    private const ushort GuildBoardMembers = 2102;
    private const ushort GuildArsenalInfo = 2201;
    private const ushort GuildArsenalItems = 2202;
    private const ushort GuildArsenalAct = 2203;
    private const ushort GuildRecruitPost = 2225;
    private const ushort GuildRecruitBoard = 2226;
    private const ushort GuildRecruitAct = 2227;

    /// <summary>The guild board's requests: member pages, rankings, ads, the own ad and the arsenal.</summary>
    private void OnGuildBoard(RealmPlayer player, byte[] frame)
    {
        // Eight bytes cover every read at offsets 4 to 7; the cases that read further check their
        // own minimum length.
        if (player.Hero == null || frame.Length < 8)
        {
            return;
        }

        lock (_gate)
        {
            var me = FellowOf(player);
            switch (RealmWire.Type(frame))
            {
                case GuildBoardMembers when me != null && frame.Length >= 12:
                    player.Send(MemberFrame(BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8))));
                    break;
                case GuildBoardRanking when me != null:
                    player.Send(RankingFrame(frame[4], frame[5]));
                    break;
                // Ads are open to non-members, and so is GuildRecruitAct below, since that is how
                // a hero joins.
                case GuildRecruitBoard:
                    player.Send(AdsFrame(BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4))));
                    break;
                case GuildRecruitAct when frame.Length >= 12:
                    OnRecruitAct(player, me, BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(4)), BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8)));
                    break;
                case GuildRecruitPost when me?.Rank >= 980 && frame.Length >= 4 + 280:
                    PostAd(player, frame);
                    break;
                case GuildArsenalAct when me != null && frame.Length >= 16:
                    OnArsenalAct(player, me, frame);
                    break;
                case GuildArsenalItems when me != null && frame.Length >= 20:
                    player.Send(ArsenalItemsFrame(BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8)), BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(16))));
                    break;
            }
        }
    }

    // Ten values a member: silver, Crowns donation, guide, PK, arsenal, four flowers, total.
    private uint[] Values(GuildFellow f, int i)
    {
        var arsenal = (uint)_inscribed.Where(x => x.Owner == f.Name).Sum(x => x.Points);
        uint[] v = [f.Silver, f.Crowns, (uint)(7 * (i % 5)), (uint)(3 * (i % 4)), arsenal, (uint)(i % 3), (uint)(i % 2), 0, (uint)(i % 4 == 0 ? 1 : 0), 0];
        // Fills the last slot from the nine before it, so it has to run after the array is built.
        v[9] = (uint)v.Take(9).Sum(x => (long)x);
        return v;
    }

    private byte[] RankingFrame(byte kind, byte page)
    {
        // A kind above 9 sorts by the total, while the reply still echoes the kind as it was
        // asked.
        var k = Math.Min((int)kind, 9);
        // Values needs the list index, so it is computed before sorting. Equal values fall back to
        // the name in ordinal order, which keeps pages consistent with each other.
        var ranked = _fellows.Select((f, i) => (f, v: Values(f, i))).OrderByDescending(x => x.v[k]).ThenBy(x => x.f.Name, StringComparer.Ordinal).ToList();
        // Pages count from 0 and hold ten rows. The position written in each row also counts from
        // 0, so page 1 starts at 10.
        var rows = ranked.Skip(page * 10).Take(10).ToList();
        return PacketWriter.Build(GuildBoardRanking, w =>
        {
            w.U8(kind).U8(0).U8((byte)rows.Count).U8(0).U16((ushort)ranked.Count).U16(0);
            for (var i = 0; i < rows.Count; i++)
            {
                w.Zeros(4).U32((uint)rows[i].f.Rank).U32((uint)((page * 10) + i));
                foreach (var value in rows[i].v)
                {
                    w.U32(value);
                }

                w.Fixed(rows[i].f.Name, 16);
            }
        });
    }

    /// <summary>
    /// Rebuilt on each call because the first row shows the live leader, ad text and member count.
    /// </summary>
    private (uint Guild, string Name, string Leader, string Text, uint Members, bool Auto, int Level, int Reborn)[] AllAds() =>
    [
        (GuildId, GuildName, LeaderName(), _ownAd, (uint)_fellows.Count, true, 0, 0),
        (AllyGuildId, AllyGuildName, "Brannoc", "Lanterns at the ford every night; bring oil, leave fear.", 24, false, 40, 0),
        (EnemyGuildId, EnemyGuildName, "Vesk", "<size=60>BLACKFEN</size> takes the strong only.", 31, false, 70, 1),
        (7004, "Oakmoor", "Hale", new string('O', 30) + " oaks stand, oaks stay, oaks remember every season " + new string('!', 10), 9, true, 0, 0),
        (7005, "Fenwatch", "Sedge", "We watch the fens.", 12, false, 20, 0),
        (7006, "Ravenmere", "Corvin", "Ravens fly at dawn.", 18, true, 30, 0),
        (7007, "Stonewake", "Brannoc", "Stone on stone.", 7, false, 50, 2),
        (7008, "Thornveil", "Vesk", "Thorns guard the veil.", 15, false, 60, 0),
        (7009, "Greyhollow", "Ash", "Quiet folk of the hollow.", 5, true, 0, 0),
    ];

    private byte[] AdsFrame(uint start)
    {
        var ads = AllAds();
        // Four ads a page: the nine ads come as 4, 4 and 1 for starts 0, 4 and 8. A start past the
        // end gives an empty page that still reports the total.
        var page = ads.Skip((int)Math.Min(start, int.MaxValue)).Take(4).ToList();
        return PacketWriter.Build(GuildRecruitBoard, w =>
        {
            w.U32(start).U32((uint)page.Count).U32((uint)ads.Length).Zeros(8);
            foreach (var ad in page)
            {
                // Only the own guild shows its real fund; the others show a fixed 250000.
                w.U32(ad.Guild).Fixed(ad.Text, 255).Fixed(ad.Name, 36).Fixed(ad.Leader, 16).Zeros(5).U32(ad.Members).I64(ad.Guild == GuildId ? _fund : 250000)
                    .U16(ad.Auto ? (ushort)1 : (ushort)0).U16((ushort)ad.Level).U16((ushort)ad.Reborn).Zeros(10);
            }
        });
    }

    /// <summary>
    /// The end stamp goes out as its decimal digits in an unsigned 32-bit field, not as a count of
    /// seconds.
    /// </summary>
    private byte[] OwnAdFrame() => PacketWriter.Build(GuildRecruitPost, w => w.U32(GuildId).Fixed(_ownAd, 260).U32((uint)_ownAdDue).Zeros(4));

    private void OnRecruitAct(RealmPlayer player, GuildFellow? me, ushort sub, uint value)
    {
        // Sub 2 returns the own ad to officers. Sub 1 joins the guild, which works only for this
        // guild's id and for a hero who is not yet a member.
        if (sub == 2 && me?.Rank >= 980)
        {
            player.Send(OwnAdFrame());
        }
        else if (sub == 1 && value == GuildId && me == null && player.Hero is { } hero)
        {
            // The hero must be in the list before TellGuild runs, or it would send the non-member
            // attributes. Level is copied at this moment and does not follow the hero later.
            _fellows.Add(new GuildFellow(hero.Name, hero.Level, GuildMember, 0));
            TellGuild(player);
            TellAttributes();
        }
    }

    // The post: guild id, 256 bytes of text, the bid; a bid above 0 runs the ad 7 more days.
    private void PostAd(RealmPlayer player, byte[] frame)
    {
        // The guild id takes bytes 4 to 7 and the text bytes 8 to 263, which puts the bid at 264.
        var bid = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4 + 260));
        // Checked before anything changes, so a bid the fund cannot cover leaves the old text in
        // place too.
        if (bid > _fund)
        {
            return;
        }

        var text = frame.AsSpan(8, 256);
        // The text ends at the first zero byte; with none, all 256 bytes are used.
        var end = text.IndexOf((byte)0);
        _ownAd = System.Text.Encoding.ASCII.GetString(end < 0 ? text : text[..end]);
        if (bid > 0)
        {
            _fund -= bid;
            // Digits cannot be added to directly, so the stamp goes through a date to carry months
            // and years: 2612312359 becomes 2701072359. The size of the bid does not change the
            // seven days. The padding keeps ten digits when the year starts with 0.
            var due = DateTime.ParseExact(_ownAdDue.ToString("0000000000", CultureInfo.InvariantCulture), "yyMMddHHmm", CultureInfo.InvariantCulture).AddDays(7);
            _ownAdDue = long.Parse(due.ToString("yyMMddHHmm", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            TellAttributes();
        }

        player.Send(OwnAdFrame());
    }

    private byte[] ArsenalFrame(GuildFellow me)
    {
        // Sums count closed arsenals as well; only bp below looks at which ones are open.
        var points = Enumerable.Range(0, 8).Select(a => (uint)_inscribed.Where(x => x.Arsenal == a).Sum(x => x.Points)).ToArray();
        var mine = (uint)_inscribed.Where(x => x.Owner == me.Name).Sum(x => x.Points);
        // Takes the five highest open arsenals, one for each full 100 points. The filter needs the
        // arsenal index, so it comes before the sort. At the start 7900, 1050 and 0 give 79 + 10 +
        // 0 = 89.
        var bp = (uint)points.Where((_, a) => _arsenalOpen[a]).OrderByDescending(p => p).Take(5).Sum(p => p / 100);
        return PacketWriter.Build(GuildArsenalInfo, w =>
        {
            w.Zeros(4).U32(bp).U32(mine).U32(mine / 100).U32(8);
            for (var a = 0; a < 8; a++)
            {
                w.U32((uint)a).U32(points[a] / 100).Zeros(4).U32(points[a]).Zeros(4).Bool(_arsenalOpen[a]).Zeros(3);
            }
        });
    }

    private void OnArsenalAct(RealmPlayer player, GuildFellow me, byte[] frame)
    {
        var action = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4));
        var d1 = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
        var d2 = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(12));
        switch (action)
        {
            // The range check on d1 must stand before the array access. An arsenal that is already
            // open is not charged again.
            case 0 when me.Rank >= GuildLeader && d1 < 8 && !_arsenalOpen[d1] && _fund >= ArsenalPrice:
                _arsenalOpen[d1] = true;
                _fund -= ArsenalPrice;
                TellAttributes();
                break;
            // The item must be in the sender's own ledger, its type must end in 8 or 9, and its
            // uid must not be inscribed yet. The last digit sets the points: type 160009 earns 900
            // and ArsenalOf puts it in arsenal 4.
            case 1 when LedgerFor(player.Account.Name)?.Items.GetValueOrDefault(d2) is { } item && item.Type % 10 is 8 or 9 && !_inscribed.Exists(x => x.Uid == d2):
                _inscribed.Add((ArsenalOf(item.Type), d2, item.Type, me.Name, 100 * (item.Type % 10)));
                break;
            case 2:
                // Matching the owner as well means members can withdraw only their own items.
                _inscribed.RemoveAll(x => x.Uid == d2 && x.Owner == me.Name);
                break;
        }

        // Sent whatever happened above, so a refused or unknown action works as a plain query of
        // the current state.
        player.Send(ArsenalFrame(me));
    }

    // The arsenal of an item by its kind: headgear, armour, weapons, rings, boots, necklaces, fans, towers.
    private static int ArsenalOf(uint type) => (type / 1000) switch
    {
        >= 111 and <= 118 => 0,
        >= 130 and <= 139 => 1,
        150 or 151 or 152 => 3,
        160 => 4,
        120 or 121 => 5,
        201 => 6,
        202 => 7,
        _ => 2,
    };

    private byte[] ArsenalItemsFrame(uint begin, uint arsenal)
    {
        // Numbers above 7 are clamped to 8, which no item has, so they give an empty list.
        var items = _inscribed.Where(x => x.Arsenal == (int)Math.Min(arsenal, 8)).ToList();
        // Positions count from 1 here, and a begin of 0 is read as 1. Asking for 17 in the
        // starting Headgear arsenal returns items 17 to 20, while the header still names 24 as the
        // end of the range.
        var first = Math.Max(1u, begin);
        var page = items.Skip((int)Math.Min(first - 1, int.MaxValue)).Take(8).ToList();
        return PacketWriter.Build(GuildArsenalItems, w =>
        {
            w.Zeros(4).U32(first).U32(first + 7).U32(arsenal).U32((uint)items.Count).Zeros(16).U32((uint)page.Count);
            for (var i = 0; i < page.Count; i++)
            {
                var x = page[i];
                w.U32(x.Uid).I32((int)first + i).Fixed(x.Owner, 16).U32(x.Type).U8(0).U8((byte)(i % 4)).U8(i % 3 == 0 ? (byte)12 : (byte)0).U8(0).Zeros(4).U32(x.Points);
            }
        });
    }

    /// <summary>One member of the guild as the realm keeps it.</summary>
    private sealed class GuildFellow(string name, int level, int rank, uint silver)
    {
        /// <summary>
        /// The key that ties a fellow to a connected hero and to inscriptions.
        /// </summary>
        public string Name { get; } = name;

        public int Level { get; } = level;

        public int Rank { get; set; } = rank;

        /// <summary>
        /// Total silver donated to the fund, not what the member carries; SilverOf gives that.
        /// </summary>
        public uint Silver { get; set; } = silver;

        /// <summary>
        /// Donation credit at 20 for each Crown given, not a balance of Crowns.
        /// </summary>
        public uint Crowns { get; set; }
    }
}
