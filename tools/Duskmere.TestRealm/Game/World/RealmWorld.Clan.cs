/*
 * Keeps one scripted clan in memory and answers the clan requests that change or read it. OnClan
 * takes _gate, decodes a request and picks a case whose guard checks the sender's standing; the
 * case then changes the roster, fund, bulletin or relation lists and sends the result out.
 * Membership is looked up by hero name through ClanFellowOf, while pending invitations and
 * applications are held by hero id. State is changed before the frames are built, because the
 * frame builders read the live fields. The helpers that send or change things take no lock
 * themselves.
 */
using System.Globalization;
using System.Text;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The clan Emberhold (301, level 2): Rowan leads it, Mirelle is his spouse, Wayfarer a member and
/// Ashgrove an offline one; its fund, bulletin, one ally (Stonewake) and one enemy (Thornveil).
/// One frame type (1312) goes both ways. A member is told the clan after the location handshake
/// (summary, ally and enemy lists, bulletin) and every hero which clan the players in view are
/// in. Requests are checked against the sender's place (only the leader posts, hands over, kicks,
/// sets enemies and allies and invites); every change goes to the connected members. Texts are
/// UTF-8 both ways.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint ClanId = 301;
    public const string ClanName = "Emberhold";
    public const uint ClanStartFund = 250000;
    public const string ClanBulletin = "Clan war tonight at 20:30 — ¡Ánimo!";

    /// <summary>
    /// Sent in the summary line and also used by JoinClan as the index into the member limits, so
    /// changing it changes how many heroes fit.
    /// </summary>
    private const int ClanLevel = 2;

    /// <summary>
    /// The choice of clans that can be made enemies; a name that is not listed here is ignored by
    /// AddClanRelation.
    /// </summary>
    private static readonly (uint Id, string Name, string Leader)[] KnownClans =
    [
        (302, "Stonewake", "Brannoc"), (303, "Thornveil", "Vesk"), (304, "Mosswood", "Bran"), (305, "Greyhollow", "Ash"),
        (306, "Ravenmere", "Corvin"), (307, "Fenwatch", "Sedge"),
    ];

    /// <summary>
    /// Arguments are name, level, rank, donation and profession. The list order is the order of the
    /// member frame. The donations add up to 106200, not to the starting fund, since the fund is a
    /// separate number.
    /// </summary>
    private readonly List<ClanFellow> _clan =
    [
        new("Rowan", 60, ClanPacket.RankLeader, 100000, 60),
        new(MirelleName, 80, ClanPacket.RankSpouse, 0, 100),
        new("Wayfarer", 15, ClanPacket.RankMember, 5000, 10),
        new("Ashgrove", 42, ClanPacket.RankMember, 1200, 20),
    ];

    private readonly List<(uint Id, string Name, string Leader)> _clanAllies = [(302, "Stonewake", "Brannoc")];
    private readonly List<(uint Id, string Name, string Leader)> _clanEnemies = [(303, "Thornveil", "Vesk")];
    /// <summary>
    /// Hero ids with an open invitation, put in by a leader's invite or by ClanWhisper and taken
    /// out when the hero accepts.
    /// </summary>
    private readonly HashSet<uint> _clanInvited = [];
    private readonly HashSet<uint> _clanApplied = [];
    private long _clanFund = ClanStartFund;
    private string _clanNotice = ClanBulletin;

    /// <summary>The clan bulletin as the realm holds it now.</summary>
    public string ClanNoticeNow
    {
        get
        {
            lock (_gate)
            {
                return _clanNotice;
            }
        }
    }

    /// <summary>The names of the clan's members now.</summary>
    public IReadOnlyList<string> ClanMembersNow
    {
        get
        {
            // The list is copied while the lock is held; a lazy Select would read _clan only after
            // the lock was released.
            lock (_gate)
            {
                return _clan.Select(m => m.Name).ToList();
            }
        }
    }

    /// <summary>
    /// Matches the hero's name exactly, case included. A player without a hero has a null name,
    /// which equals no member, so the result is null.
    /// </summary>
    private ClanFellow? ClanFellowOf(RealmPlayer p) => _clan.Find(m => string.Equals(m.Name, p.Hero?.Name, StringComparison.Ordinal));

    /// <summary>
    /// Mirelle counts as online without any look at the connections; another member needs a
    /// connected player whose hero has exactly that name.
    /// </summary>
    private bool ClanOnline(ClanFellow m) =>
        m.Name == MirelleName || _players.Exists(p => !p.Gone && p.Hero != null && string.Equals(p.Hero.Name, m.Name, StringComparison.Ordinal));

    /// <summary>
    /// Evaluated afresh on each loop, so a member just removed from _clan is skipped and one just
    /// added is included.
    /// </summary>
    private IEnumerable<RealmPlayer> ClanPlayers() => _players.Where(p => !p.Gone && p.Hero != null && ClanFellowOf(p) != null);

    private static byte[] ClanFrame(uint subtype, uint uid, params string[] texts) =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            // The number of texts is written as one byte ahead of them, so a frame can announce at
            // most 255.
            w.U32(subtype).U32(uid).U32(0).U8((byte)texts.Length);
            foreach (var t in texts)
            {
                w.Counted(t);
            }
        });

    private byte[] ClanInfoFor(RealmPlayer p)
    {
        if (ClanFellowOf(p) is not { } me)
        {
            // Uid 0 with the single text "0" is the "no clan" answer, the same one Part sends to a
            // hero who leaves.
            return ClanFrame(ClanPacket.Info, 0, "0");
        }

        var leader = _clan.Find(m => m.Rank == ClanPacket.RankLeader)?.Name ?? string.Empty;
        // The fields are positional, parted by single spaces. For Wayfarer at the start it reads
        // "301 4 0 250000 2", his rank, then "0 7 0 0 0 5000". Rank and donation are the
        // receiver's own, which is why TellClanInfo builds this frame once per player.
        var line = string.Create(CultureInfo.InvariantCulture, $"{ClanId} {_clan.Count} 0 {_clanFund} {ClanLevel} {me.Rank} 0 7 0 0 0 {me.Donation}");
        return ClanFrame(ClanPacket.Info, ClanId, line, ClanName, leader);
    }

    private byte[] ClanMembersFrame() =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            w.U32(ClanPacket.Members).U32(ClanId).U32(0).U16((ushort)_clan.Count).U16(0);
            foreach (var m in _clan)
            {
                w.Fixed(m.Name, 16).I32(m.Level).U16((ushort)m.Rank).Bool(ClanOnline(m)).U8(0).I32(m.Profession).I32(m.Name == MirelleName ? 1 : 0).U32((uint)m.Donation);
            }
        });

    private static byte[] ClanRelationsFrame(uint subtype, List<(uint Id, string Name, string Leader)> list) =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            w.U32(subtype).U32(0).U32(0).U16((ushort)list.Count).U16(0);
            foreach (var (id, name, leader) in list)
            {
                w.U32(id).Fixed(name, 36).Fixed(leader, 16);
            }
        });

    /// <summary>After the location handshake: a member gets the clan; every hero which clans the players in view are in.</summary>
    private void TellClan(RealmPlayer player)
    {
        if (ClanFellowOf(player) != null)
        {
            player.Send(ClanInfoFor(player));
            player.Send(ClanRelationsFrame(ClanPacket.AllyList, _clanAllies));
            player.Send(ClanRelationsFrame(ClanPacket.EnemyList, _clanEnemies));
            player.Send(ClanFrame(ClanPacket.Notice, ClanId, _clanNotice));
            // The members already connected learn of this hero here; the loop further down tells
            // this hero about them.
            foreach (var other in ClanPlayers().Where(o => o != player))
            {
                other.Send(ClanFrame(ClanPacket.PlayerClan, player.HeroId, ClanId + " " + ClanFellowOf(player)!.Rank));
            }
        }

        // Mirelle is announced on her own because the loop below covers connected players only.
        // This goes to clanless heroes too.
        player.Send(ClanFrame(ClanPacket.PlayerClan, MirelleId, ClanId + " " + ClanPacket.RankSpouse));
        foreach (var other in ClanPlayers().Where(o => o != player))
        {
            player.Send(ClanFrame(ClanPacket.PlayerClan, other.HeroId, ClanId + " " + ClanFellowOf(other)!.Rank));
        }
    }

    private void ToClan(byte[] frame)
    {
        foreach (var p in ClanPlayers())
        {
            p.Send(frame);
        }
    }

    private void TellClanInfo()
    {
        foreach (var p in ClanPlayers())
        {
            p.Send(ClanInfoFor(p));
            p.Send(ClanMembersFrame());
        }
    }

    // The one string of a text request, UTF-8: count byte at 16, length at 17, the bytes after it.
    private static string ClanText(byte[] frame) =>
        frame.Length > 17 && frame[16] > 0 ? Encoding.UTF8.GetString(frame, 18, Math.Min(frame[17], frame.Length - 18)) : string.Empty;

    /// <summary>Clan requests (1312).</summary>
    private void OnClan(RealmPlayer player, byte[] frame)
    {
        // Subtype and uid are read from the first 12 bytes, so a shorter frame is dropped before
        // either is touched.
        if (player.Hero == null || frame.Length < 12)
        {
            return;
        }

        lock (_gate)
        {
            var subtype = ClanPacket.Subtype(frame);
            var uid = ClanPacket.Uid(frame);
            // These four bytes overlap the count and length bytes that ClanText reads, so the
            // subtype decides which reading applies. A frame under 20 bytes gives 0, which no
            // answer case accepts.
            var param = frame.Length >= 20 ? BitConverter.ToUInt32(frame, 16) : 0;
            var me = ClanFellowOf(player);
            // False for a non-member as well, since a null rank equals no number; cases guarded by
            // it can therefore rely on me being set.
            var leads = me?.Rank == ClanPacket.RankLeader;
            switch (subtype)
            {
                case ClanPacket.Info:
                    player.Send(ClanInfoFor(player));
                    break;
                case ClanPacket.Members when me != null:
                    player.Send(ClanMembersFrame());
                    break;
                // Here uid carries the amount of silver, not an id. Zero and amounts above the
                // sender's silver are ignored. A gift of 500 takes 500 from the hero and adds 500
                // to both the member's donation and the fund.
                case ClanPacket.Donate when me != null && uid > 0 && SilverOf(player) >= uid:
                    SetSilver(player, SilverOf(player) - uid);
                    me.Donation += uid;
                    _clanFund += uid;
                    TellClanInfo();
                    break;
                case ClanPacket.SetNotice when leads:
                    _clanNotice = ClanText(frame);
                    ToClan(ClanFrame(ClanPacket.Notice, ClanId, _clanNotice));
                    break;
                // The heir must be another member and online. Both ranks change before anyone is
                // told, so the summaries already name the new leader.
                case ClanPacket.Transfer when leads && ClanMember(ClanText(frame)) is { } heir && heir != me && ClanOnline(heir):
                    heir.Rank = ClanPacket.RankLeader;
                    me!.Rank = ClanPacket.RankMember;
                    TellClanInfo();
                    break;
                // An offline member can be kicked; the leader and the spouse cannot.
                case ClanPacket.Kick when leads && ClanMember(ClanText(frame)) is { } kicked && kicked != me && kicked.Rank != ClanPacket.RankSpouse:
                    Part(kicked);
                    break;
                // A leader has to hand over the clan before quitting, and the spouse cannot quit.
                case ClanPacket.Quit when me != null && !leads && me.Rank != ClanPacket.RankSpouse:
                    Part(me);
                    break;
                case ClanPacket.AddEnemy when leads:
                    AddClanRelation(ClanText(frame));
                    break;
                case ClanPacket.DelEnemy or ClanPacket.DelAlly when leads:
                    DropClanRelation(subtype, ClanText(frame));
                    break;
                case ClanPacket.Invite when leads && InWorld(uid) is { } invited && ClanFellowOf(invited) == null:
                    _clanInvited.Add(uid);
                    invited.Send(ClanFrame(ClanPacket.Invite, ClanId, ClanName, player.Hero.Name));
                    break;
                // Here uid is the clan's id and param 1 means yes. Remove stands last in the
                // guard, so the invitation is used up only when the other tests have passed.
                case ClanPacket.AnswerInvite when uid == ClanId && param == 1 && me == null && _clanInvited.Remove(player.HeroId):
                    JoinClan(player);
                    break;
                // Must stay ahead of the general Apply case: Mirelle accepts at once, while an
                // application to a player waits for that leader's answer.
                case ClanPacket.Apply when me == null && uid == MirelleId:
                    JoinClan(player);
                    break;
                case ClanPacket.Apply when me == null && InWorld(uid) is { } leader && ClanFellowOf(leader)?.Rank == ClanPacket.RankLeader:
                    _clanApplied.Add(player.HeroId);
                    leader.Send(ClanFrame(ClanPacket.Apply, player.HeroId));
                    break;
                // Here uid is the applicant's hero id. The membership test matters because the
                // applicant may have joined by another way since applying.
                case ClanPacket.AnswerApply when leads && param == 1 && _clanApplied.Remove(uid) && InWorld(uid) is { } applicant && ClanFellowOf(applicant) == null:
                    JoinClan(applicant);
                    break;
            }
        }
    }

    /// <summary>
    /// Ignores case, unlike ClanFellowOf, because the name comes from the text of a request.
    /// </summary>
    private ClanFellow? ClanMember(string name) => _clan.Find(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    // Whoever leaves is told "no clan"; the rest get the fresh summary and members.
    private void Part(ClanFellow m)
    {
        // Found by name among the connected players and fixed as a list, since it is walked
        // several times. For an offline member it is empty, and only the remaining members get
        // frames.
        var gone = _players.Where(p => !p.Gone && string.Equals(p.Hero?.Name, m.Name, StringComparison.Ordinal)).ToList();
        // Has to come before TellClanInfo, which would otherwise still count and list the leaver.
        _clan.Remove(m);
        foreach (var p in gone)
        {
            p.Send(ClanFrame(ClanPacket.Info, 0, "0"));
        }

        TellClanInfo();
        foreach (var p in _players.Where(p => !p.Gone))
        {
            foreach (var g in gone)
            {
                p.Send(ClanFrame(ClanPacket.PlayerClan, g.HeroId, "0 0"));
            }
        }
    }

    private void JoinClan(RealmPlayer player)
    {
        // A full clan turns the hero away without a reply. Callers check beforehand that the hero
        // is not a member; no duplicate test is made here.
        if (_clan.Count >= ClanPacket.MaxMembers[ClanLevel])
        {
            return;
        }

        // Added before TellClanInfo so that the newcomer is among its receivers and gets the
        // summary and member list too.
        _clan.Add(new ClanFellow(player.Hero!.Name, player.Hero.Level, ClanPacket.RankMember, 0, player.Hero.Profession));
        TellClanInfo();
        player.Send(ClanRelationsFrame(ClanPacket.AllyList, _clanAllies));
        player.Send(ClanRelationsFrame(ClanPacket.EnemyList, _clanEnemies));
        player.Send(ClanFrame(ClanPacket.Notice, ClanId, _clanNotice));
        foreach (var p in _players.Where(p => !p.Gone))
        {
            p.Send(ClanFrame(ClanPacket.PlayerClan, player.HeroId, ClanId + " " + ClanPacket.RankMember));
        }
    }

    private void AddClanRelation(string name)
    {
        var known = KnownClans.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));
        // An unknown name yields a default tuple whose Name is null. At most five enemies are
        // kept, and a clan cannot be listed twice or be ally and enemy at once: at the start
        // Stonewake and Thornveil are refused, Mosswood is taken.
        if (known.Name == null || _clanEnemies.Count >= 5 || _clanEnemies.Exists(c => c.Id == known.Id) || _clanAllies.Exists(c => c.Id == known.Id))
        {
            return;
        }

        _clanEnemies.Add(known);
        ToClan(ClanFrame(ClanPacket.EnemyAdded, known.Id, known.Name, known.Leader));
    }

    private void DropClanRelation(uint subtype, string name)
    {
        // The request's subtype picks the list and is also sent back as the subtype of the notice.
        var list = subtype == ClanPacket.DelAlly ? _clanAllies : _clanEnemies;
        var i = list.FindIndex(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));
        if (i < 0)
        {
            return;
        }

        // Read before the removal, after which index i would point at the next entry or past the
        // end.
        var (id, clan, _) = list[i];
        list.RemoveAt(i);
        ToClan(ClanFrame(subtype, id, clan));
    }

    /// <summary>A whisper "clan" to Mirelle: she invites a clanless hero into Emberhold.</summary>
    private bool ClanWhisper(RealmPlayer player, RealmWire.TalkLine line)
    {
        if (line.Channel != ChatType.Whisper || !string.Equals(line.Hearer, MirelleName, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(line.Words.Trim(), "clan", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var hero = player.Hero!.Name;
        if (ClanFellowOf(player) != null)
        {
            player.Send(RealmWire.Talk(ChatType.Whisper, MirelleName, hero, "You are one of us already, " + hero + "."));
            return true;
        }

        // Recorded under the hero's id so that the later AnswerInvite passes its guard; the frame
        // alone would not let the hero in.
        _clanInvited.Add(player.HeroId);
        player.Send(RealmWire.Talk(ChatType.Whisper, MirelleName, hero, "Join us, " + hero + ". I have sent you our invitation."));
        player.Send(ClanFrame(ClanPacket.Invite, ClanId, ClanName, MirelleName));
        return true;
    }

    /// <summary>One member of the clan as the realm keeps it.</summary>
    private sealed class ClanFellow(string name, int level, int rank, long donation, int profession)
    {
        public string Name { get; } = name;

        /// <summary>
        /// Set when the entry is made and not changed later, so the member list shows a hero's
        /// level as it was on joining.
        /// </summary>
        public int Level { get; } = level;

        public int Rank { get; set; } = rank;

        public long Donation { get; set; } = donation;

        public int Profession { get; } = profession;
    }
}
