/*
 * Answers three kinds of client request that the world's handler table routes here by frame type:
 * VIP services, VIP teleports and nobility. The two VIP handlers change no state: they echo the
 * request as a System line, and the service one adds a fixed snapshot. Nobility requests run under
 * the world's lock, because a donation reads and rewrites the hero's balance and the running total
 * together. The ranking pages come from the constant donor list, so a hero's own donations never
 * appear in them.
 */
using System.Buffers.Binary;
using System.Globalization;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>The VIP services (65001), the VIP teleport (1128) and the nobility donations and ranking (2064).</summary>
public sealed partial class RealmWorld
{
    /// <summary>The tier every hero's VIP status names (Gold: VIP level 4).</summary>
    public const uint VipTier = 3;

    /// <summary>The donors of the ranking, best first: a heroine King and a name holding a "&lt;".</summary>
    public static readonly IReadOnlyList<(uint Look, string Name, long Donation, int Medal, int Place)> Donors =
    [
        (2001, "Ysolde", 900_000_000, 12, 0),
        (1003, "Brannoc", 640_000_000, 12, 1),
        (1004, "Corvin", 410_000_000, 12, 2),
        (2002, "Ilsa<b>", 350_000_000, 9, 3),
        (1003, "Tamsin", 300_000_000, 9, 4),
        (1003, "Odran", 280_000_000, 9, 5),
        (1004, "Wenna", 260_000_000, 9, 6),
        (2001, "Maelis", 240_000_000, 9, 7),
        (1003, "Hollis", 220_000_000, 9, 8),
        (1004, "Garrow", 210_000_000, 9, 9),
        (1003, "Pell", 150_000_000, 7, 10),
        (2002, "Rhosyn", 120_000_000, 7, 11),
        (1004, "Tobin", 90_000_000, 7, 12),
    ];

    /// <summary>The donation total each medal needs.</summary>
    private static readonly Dictionary<int, long> NobleTotals = new() { [12] = 900_000_001, [9] = 350_000_001, [7] = 150_000_001, [5] = 200_000_000, [3] = 100_000_000, [1] = 30_000_000 };

    /// <summary>
    /// Silver value donated so far, by hero id rather than account id; a hero without an entry
    /// counts as zero. Read and written only under the world's lock.
    /// </summary>
    private readonly Dictionary<uint, long> _donated = [];

    /// <summary>
    /// The ranges are renumbered from their start: action 10 gives "city teleport 1" and 14 gives
    /// 5, while filters count from zero, so 20 gives "loot filter 0". Unlisted numbers still get a
    /// name, so every nonzero action can be echoed.
    /// </summary>
    private static string VipActionName(ushort action) => action switch
    {
        >= 10 and <= 14 => "city teleport " + (action - 9).ToString(CultureInfo.InvariantCulture),
        >= 20 and <= 26 => "loot filter " + (action - 20).ToString(CultureInfo.InvariantCulture),
        30 => "deposit Meteors",
        31 => "deposit DragonBalls",
        32 => "withdraw Meteors",
        33 => "withdraw DragonBalls",
        40 => "upgrade quality",
        41 => "upgrade level",
        _ => "action " + action.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>65001: action 0 gets the snapshot; any other action a System line naming it and a new snapshot.</summary>
    private void OnVip(RealmPlayer player, byte[] frame)
    {
        // The action is two bytes at offset 6, so a frame under 8 bytes cannot hold it.
        if (player.Hero == null || frame.Length < 8)
        {
            return;
        }

        var action = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(6));
        if (action != 0)
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero.Name, "VIP service: " + VipActionName(action) + "."));
        }

        // Sent for every action, zero included, and always with the same values.
        player.Send(RealmWire.VipSnapshot(3, VipTier, 2, 1234, 5));
    }

    /// <summary>1128: a System line naming the place and whether the team follows.</summary>
    private void OnVipTeleport(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 12)
        {
            return;
        }

        var team = frame[4] == 1;
        var place = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
        var words = string.Create(CultureInfo.InvariantCulture, $"VIP {(team ? "team teleport" : "teleport")} to place {place}.");
        player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero.Name, words));
    }

    /// <summary>2064: 1 donates (silver first, else Crowns at 50,000 silver each), 2 lists a page of ten, 4 tells what a medal still needs.</summary>
    private void OnNobility(RealmPlayer player, byte[] frame)
    {
        // Twelve bytes cover the action at 4 and a four-byte argument at 8.
        if (player.Hero == null || frame.Length < 12)
        {
            return;
        }

        var action = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4));
        lock (_gate)
        {
            var donated = _donated.GetValueOrDefault(player.HeroId);
            switch (action)
            {
                // The amount is eight bytes at offset 8, so a donation needs 16 bytes; a shorter
                // one matches no case and goes unanswered.
                case 1 when frame.Length >= 16:
                    Donate(player, BinaryPrimitives.ReadInt64LittleEndian(frame.AsSpan(8)), donated);
                    break;
                case 2:
                    // Capped before the cast so that neither it nor the multiplication by ten can
                    // overflow. With 13 donors, page 1 holds the last three, and later pages are
                    // answered with no rows.
                    var page = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8)), 100);
                    var rows = Donors.Skip(page * 10).Take(10).ToList();
                    player.Send(RealmWire.NobilityList(Protocol, page, (Donors.Count + 9) / 10, rows));
                    break;
                case 4:
                    var medal = (int)BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
                    // With 30,000,000 donated, medal 3 still needs 70,000,000. A total already
                    // reached, or a medal not in the table, gives 0.
                    var need = NobleTotals.TryGetValue(medal, out var total) ? Math.Max(total - donated, 0) : 0;
                    player.Send(RealmWire.NobilityRemaining((uint)Math.Min(need, uint.MaxValue)));
                    break;
            }
        }
    }

    /// <summary>
    /// Call with the world's lock held and the total just read under it, since the new total is
    /// built from that value.
    /// </summary>
    private void Donate(RealmPlayer player, long amount, long donated)
    {
        var hero = player.Hero!;
        // Also turns away zero and negative amounts, which would otherwise pass the silver check
        // and raise the balance.
        if (amount < 3_000_000)
        {
            return;
        }

        if (hero.Money >= amount)
        {
            hero = hero with { Money = (uint)(hero.Money - amount) };
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, hero.Money));
        }
        else if (hero.Crowns >= amount / 50_000)
        {
            // 3,000,000 silver costs 60 Crowns.
            hero = hero with { Crowns = (uint)(hero.Crowns - (amount / 50_000)) };
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Crown, hero.Crowns));
        }
        else
        {
            return;
        }

        // The payment made a changed copy of the hero, so both the player and the world's table
        // must receive it, or they would disagree on the balance.
        player.Hero = hero;
        _heroes[player.Account.AccountId] = hero;
        var total = donated + amount;
        _donated[player.HeroId] = total;
        var medal = total >= 200_000_000 ? 5 : total >= 100_000_000 ? 3 : total >= 30_000_000 ? 1 : 0;
        player.Send(RealmWire.NobilityInfo(Protocol, player.HeroId, total, medal, -1));
    }
}
