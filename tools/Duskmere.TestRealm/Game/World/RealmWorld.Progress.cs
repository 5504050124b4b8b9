/*
 * Checks a hero's request frame, changes the state held for that hero or account, and sends back
 * frames carrying the new values. The three handlers share one path: test the hero and the frame
 * length, read the fields, then take _gate to check the request against the state, change it and
 * answer. Sub-class and title standing sits in two dictionaries keyed by account name, filled on
 * first use by SubClassFor and TitlesFor; these take no lock themselves, so callers must hold
 * _gate. Attribute points live in the hero record instead.
 */
using System.Buffers.Binary;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The progression requests: attribute points (1024), sub-classes (2320) and titles (1130). Only the
/// veteran has sub-classes and titles; every other hero gets empty lists. Only valid requests are
/// answered; an upgrade the Study Points do not cover gets a System line.
/// </summary>
public sealed partial class RealmWorld
{
    public const string StudyShortLine = "You do not have enough Study Points for that.";

    private readonly Dictionary<string, SubClasses> _subClasses = new(StringComparer.Ordinal);
    /// <summary>
    /// The value is a tuple, so a lookup yields a copy: changing the worn title means storing a new
    /// tuple, while the Owned list inside is shared by reference.
    /// </summary>
    private readonly Dictionary<string, (List<byte> Owned, byte Worn)> _titles = new(StringComparer.Ordinal);

    /// <summary>An account's sub-class standing: Study Points, the active class and (class, phase, level) rows.</summary>
    private sealed class SubClasses
    {
        public ulong Study { get; set; }

        /// <summary>
        /// 0 stands for no active class, and is accepted by Activate without a matching row.
        /// </summary>
        public byte Active { get; set; }

        public List<(byte Class, byte Phase, byte Level)> Rows { get; } = [];
    }

    /// <summary>An account's Study Points and sub-class rows, for tests.</summary>
    public (ulong Study, byte Active, List<(byte Class, byte Phase, byte Level)> Rows) SubClassesOf(string account)
    {
        // The rows are copied under the lock, so the caller can walk them while a later upgrade
        // changes the live list.
        lock (_gate)
        {
            var s = SubClassFor(account);
            return (s.Study, s.Active, s.Rows.ToList());
        }
    }

    /// <summary>An account's titles and the worn one, for tests.</summary>
    public (List<byte> Owned, byte Worn) TitlesOf(string account)
    {
        lock (_gate)
        {
            var t = TitlesFor(account);
            return (t.Owned.ToList(), t.Worn);
        }
    }

    /// <summary>
    /// The same instance is returned on each call for an account, so handlers change it in place
    /// and need not store it back.
    /// </summary>
    private SubClasses SubClassFor(string account)
    {
        if (!_subClasses.TryGetValue(account, out var s))
        {
            s = new SubClasses();
            if (account == "veteran")
            {
                s.Study = 1200;
                s.Active = 1;
                s.Rows.AddRange([(1, 5, 6), (4, 2, 2), (9, 9, 9)]);
            }

            _subClasses[account] = s;
        }

        return s;
    }

    /// <summary>
    /// Unlike SubClassFor, the result is a tuple copy; a caller that changes Worn must write it
    /// back to _titles.
    /// </summary>
    private (List<byte> Owned, byte Worn) TitlesFor(string account)
    {
        if (!_titles.TryGetValue(account, out var t))
        {
            t = account == "veteran" ? ([11, 12], 11) : ([], 0);
            _titles[account] = t;
        }

        return t;
    }

    /// <summary>1024: four point counts (5165 bytes at 4, 5517 u32 from 8); at most the free points.</summary>
    private void OnAssign(RealmPlayer player, byte[] f)
    {
        // These are the ends of the last count read: bytes 4 to 7 need 8 bytes, and four u32 from
        // 8 need 24.
        if (player.Hero == null || f.Length < (Protocol == 5517 ? 24 : 8))
        {
            return;
        }

        var points = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            points[i] = Protocol == 5517 ? BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(8 + (4 * i))) : f[4 + i];
        }

        lock (_gate)
        {
            var hero = player.Hero;
            // Summed as 64 bits because four u32 counts can exceed 32 bits; a wrapped sum could
            // pass as a small one and slip under the free points.
            var sum = points.Aggregate(0UL, (a, p) => a + p);
            if (sum == 0 || sum > hero.FreePoints)
            {
                return;
            }

            var r = hero.Raised;
            // Since the sum is within FreePoints, the subtraction cannot go below zero. With 10
            // free points and counts 3, 0, 2, 0, the hero keeps 5, and Strength and Vitality rise
            // by 3 and 2.
            hero = hero with
            {
                FreePoints = (ushort)(hero.FreePoints - sum),
                Raised = ((ushort)(r.Strength + points[0]), (ushort)(r.Agility + points[1]), (ushort)(r.Vitality + points[2]), (ushort)(r.Spirit + points[3])),
            };
            player.Hero = hero;
            // The changed record is a new object, so both the player and the hero table must be
            // given it, or they would disagree.
            _heroes[player.Account.AccountId] = hero;
            // The order must match that of the counts and of the index Attribute takes, as one i
            // serves all three.
            uint[] ids = [UpdatePacket.Strength, UpdatePacket.Agility, UpdatePacket.Vitality, UpdatePacket.Spirit];
            for (var i = 0; i < 4; i++)
            {
                if (points[i] != 0)
                {
                    player.Send(RealmWire.Update(Protocol, player.HeroId, ids[i], hero.Attribute(i)));
                }
            }

            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.AdditionalPoint, hero.FreePoints));
        }
    }

    /// <summary>2320: Info gets the list and the active class, Activate the active class, Upgrade a level and the points.</summary>
    private void OnSubClass(RealmPlayer player, byte[] f)
    {
        if (player.Hero == null || f.Length < 7)
        {
            return;
        }

        var action = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(4));
        var id = f[6];
        lock (_gate)
        {
            var s = SubClassFor(player.Account.Name);
            switch (action)
            {
                case SubClassPacket.Info:
                    // A fixed part of 26 bytes, then three bytes a row: the veteran's three rows
                    // make 35. Bytes not written here stay zero.
                    var list = new byte[26 + (3 * s.Rows.Count)];
                    SubHead(list, SubClassPacket.List);
                    BinaryPrimitives.WriteUInt64LittleEndian(list.AsSpan(6), s.Study);
                    BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(22), s.Rows.Count);
                    for (var i = 0; i < s.Rows.Count; i++)
                    {
                        (list[26 + (3 * i)], list[27 + (3 * i)], list[28 + (3 * i)]) = s.Rows[i];
                    }

                    player.Send(list);
                    player.Send(SubFrame(SubClassPacket.Active, s.Active));
                    break;
                // A class without a row fails this guard and matches no other case, so it gets no
                // answer and Active stays as it was.
                case SubClassPacket.Activate when id == 0 || s.Rows.Exists(r => r.Class == id):
                    s.Active = id;
                    player.Send(SubFrame(SubClassPacket.Active, id));
                    break;
                case SubClassPacket.Upgrade:
                    var at = s.Rows.FindIndex(r => r.Class == id);
                    if (at < 0)
                    {
                        return;
                    }

                    var row = s.Rows[at];
                    // The price depends on the class and its level before the upgrade; a cost of 0
                    // ends the request silently instead of granting a free level.
                    var cost = SubClassPacket.UpgradeCost(id, row.Level);
                    if (cost == 0)
                    {
                        return;
                    }

                    // Must come before the subtraction: Study is unsigned and would wrap to a huge
                    // balance.
                    if (cost > s.Study)
                    {
                        player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero.Name, StudyShortLine));
                        return;
                    }

                    s.Study -= cost;
                    // Rows holds value tuples, so the whole row is replaced; only its level
                    // changes.
                    s.Rows[at] = (row.Class, row.Phase, (byte)(row.Level + 1));
                    player.Send(SubFrame(SubClassPacket.LevelUp, id));
                    var study = new byte[22];
                    SubHead(study, SubClassPacket.Study);
                    BinaryPrimitives.WriteUInt64LittleEndian(study.AsSpan(6), s.Study);
                    player.Send(study);
                    break;
            }
        }
    }

    /// <summary>1130: List gets the owned titles and the worn one; Select of an owned title or 0 gets Select.</summary>
    private void OnTitle(RealmPlayer player, byte[] f)
    {
        if (player.Hero == null || f.Length < 10)
        {
            return;
        }

        var title = f[8];
        var action = f[9];
        lock (_gate)
        {
            var t = TitlesFor(player.Account.Name);
            if (action == TitlePacket.List)
            {
                player.Send(TitleFrame(player.HeroId, TitlePacket.List, t.Worn, t.Owned));
            }
            else if (action == TitlePacket.Select && (title == 0 || t.Owned.Contains(title)))
            {
                // Select 0 is let through without being owned, which leaves no title worn.
                _titles[player.Account.Name] = (t.Owned, title);
                player.Send(TitleFrame(player.HeroId, TitlePacket.Select, title, []));
            }
        }
    }

    private static void SubHead(byte[] f, ushort action)
    {
        // The length comes from the array itself, so the caller must allocate the frame at its
        // final size first.
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), SubClassPacket.Type);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), action);
    }

    private static byte[] SubFrame(ushort action, byte id, byte value = 0)
    {
        var f = new byte[8];
        SubHead(f, action);
        f[6] = id;
        f[7] = value;
        return f;
    }

    /// <summary>
    /// Eleven bytes and one more per title: the veteran's two make 13, while a Select answer passes
    /// an empty list and stays at 11 with a count of 0.
    /// </summary>
    private static byte[] TitleFrame(uint hero, byte action, byte title, List<byte> owned)
    {
        var f = new byte[11 + owned.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), TitlePacket.Type);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), hero);
        (f[8], f[9], f[10]) = (title, action, (byte)owned.Count);
        owned.CopyTo(f, 11);
        return f;
    }
}
