using Duskmere.DemoData.Maps;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The demo map as the world knows it: the cells the demo data paints as blocked, the city gate
/// in the south opening of the walls, the portal north of the walls, the monsters' drops and the
/// demo hero's steed.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The city gate: a static object with the gate flag, whose footprint closes the south opening.</summary>
    public const uint GateId = 30001;

    /// <summary>The gate's mesh; its terrain NPC type is the mesh / 10.</summary>
    public const ushort GateMesh = 9000;

    public const int GateX = 34;
    public const int GateY = 45;
    public const uint GateLife = 10000;

    /// <summary>The demo map's portal.</summary>
    public const int PortalX = 32;
    public const int PortalY = 10;

    /// <summary>How long a monster's drop lies on the ground.</summary>
    public static readonly TimeSpan DropLifetime = TimeSpan.FromSeconds(60);

    public const uint SilverPile = 1090000;
    public const uint SilverPileAmount = 100;

    /// <summary>The gold pile the sparring rats leave, shown without a name.</summary>
    public const uint GoldPile = 1091000;
    public const uint GoldPileAmount = 1000;

    /// <summary>The steed the demo hero wears (slot 12, plus 0) and the riding skill it knows.</summary>
    public const uint SteedType = 300000;
    public const uint SteedUid = 800003;
    public const ushort RidingSkill = 7001;

    /// <summary>Status bit 50: the hero rides.</summary>
    public const ulong RidingBit = 1UL << 50;

    public const int StartVigor = 30;
    public const int StrideCost = 2;

    // Ride-code offsets 0..23: two cells in each direction, then the knight's moves twice.
    private static readonly int[] RideDx = [0, -2, -2, -2, 0, 2, 2, 2, -1, -2, -2, -1, 1, 2, 2, 1, -1, -2, -2, -1, 1, 2, 2, 1];
    private static readonly int[] RideDy = [2, 2, 0, -2, -2, -2, 0, 2, 2, 1, -1, -2, -2, -1, 1, 2, 2, 1, -1, -2, -2, -1, 1, 2];

    private readonly List<Drop> _drops = [];
    private readonly Dictionary<uint, int> _deaths = [];
    private uint _nextDropUid = 910001;
    private uint _nextItemUid = 810001;

    /// <summary>The drops on the ground now (for tests): uid, item type, cell.</summary>
    public IReadOnlyList<(uint Uid, uint ItemType, int X, int Y)> Drops
    {
        get
        {
            lock (_gate)
            {
                return [.. _drops.Select(d => (d.Uid, d.ItemType, d.X, d.Y))];
            }
        }
    }

    /// <summary>A cell no hero may stand on: off the map, painted blocked by the demo data, or under the gate.</summary>
    public static bool Blocked(int x, int y) => !OnMap(x, y) || Terrain.Blocked(x, y) || UnderGate(x, y);

    /// <summary>The three cells west of and one row north of the gate's cell: the south opening (31..33, 44).</summary>
    public static bool UnderGate(int x, int y) => y == GateY - 1 && x >= GateX - 3 && x <= GateX - 1;

    private byte[] GateFrame() => RealmWire.Sob(Protocol, GateId, GateLife, GateLife, GateX, GateY, GateMesh, SpawnSob.CityGate, "CityGate");

    /// <summary>The drop of a monster's death, in a fixed order: rats alternate a draught and silver, the stalker leaves its blade.</summary>
    private void DropFor(RealmMonster m, long now)
    {
        var deaths = _deaths.TryGetValue(m.Id, out var n) ? n : 0;
        _deaths[m.Id] = deaths + 1;
        uint type = m.Look == FenStalkerLook ? DuskbladeType : deaths % 2 == 0 ? ItemType : SilverPile;
        var drop = new Drop(_nextDropUid++, type, m.X, m.Y, now + (long)DropLifetime.TotalMilliseconds);
        _drops.Add(drop);
        Broadcast(RealmWire.GroundItem(drop.Uid, drop.ItemType, drop.X, drop.Y, 0, GroundCreate));
    }

    /// <summary>A sparring rat's kill leaves a gold pile on its cell, lying and picked like any other drop.</summary>
    private void DropGold(RealmMonster rat, long now)
    {
        var drop = new Drop(_nextDropUid++, GoldPile, rat.X, rat.Y, now + (long)DropLifetime.TotalMilliseconds);
        _drops.Add(drop);
        Broadcast(RealmWire.GroundItem(drop.Uid, drop.ItemType, drop.X, drop.Y, 0, GroundCreate));
    }

    /// <summary>A pick of a drop from its cell or next to it: it leaves the ground and goes to the picker.</summary>
    private bool PickDrop(RealmPlayer player, uint uid)
    {
        var drop = _drops.Find(d => d.Uid == uid);
        if (drop == null || Distance(player.X, player.Y, drop.X, drop.Y) > 1)
        {
            return drop != null;
        }

        _drops.Remove(drop);
        Broadcast(RealmWire.GroundItem(drop.Uid, drop.ItemType, drop.X, drop.Y, 0, GroundDelete));
        if (drop.ItemType is SilverPile or GoldPile)
        {
            var amount = drop.ItemType == GoldPile ? GoldPileAmount : SilverPileAmount;
            var hero = player.Hero! with { Money = player.Hero!.Money + amount };
            player.Hero = hero;
            _heroes[player.Account.AccountId] = hero;
            player.Send(RealmWire.Update(Protocol, player.HeroId, Duskmere.Net.UpdatePacket.Money, hero.Money));
        }
        else
        {
            player.Send(RealmWire.Item(Protocol, _nextItemUid++, drop.ItemType, 0));
        }

        return true;
    }

    /// <summary>Drops that lay out their time vanish.</summary>
    private void ExpireDrops(long now)
    {
        foreach (var drop in _drops.Where(d => now >= d.GoneAt).ToList())
        {
            _drops.Remove(drop);
            Broadcast(RealmWire.GroundItem(drop.Uid, drop.ItemType, drop.X, drop.Y, 0, GroundDelete));
        }
    }

    private void ShowDrops(RealmPlayer player)
    {
        player.Send(GateFrame());
        player.Send(ScarecrowFrame());
        foreach (var drop in _drops)
        {
            player.Send(RealmWire.GroundItem(drop.Uid, drop.ItemType, drop.X, drop.Y, 0, GroundCreate));
        }
    }

    /// <summary>The demo hero's steed and riding skill, told with the rest of its gear.</summary>
    private void TellSteed(RealmPlayer player)
    {
        // The steed itself is one of the ledger's items; the realm only teaches the skill here.
        player.Send(RealmWire.Skill(RidingSkill, 0, 0));
    }

    /// <summary>A cast of the riding skill mounts or dismounts: the status word and the vigor are told.</summary>
    private bool ToggleRiding(RealmPlayer player, byte[] frame)
    {
        if (RealmWire.Type(frame) != 1022 || frame.Length < 28 || BitConverter.ToUInt32(frame, 20) != 24)
        {
            return false;
        }

        var magic = InteractPacket.Unscramble(frame);
        if (magic.Skill != RidingSkill || magic.Attacker != player.HeroId || player.Hero == null)
        {
            return false;
        }

        lock (_gate)
        {
            var hero = player.Hero with { Status = player.Hero.Status ^ RidingBit };
            player.Hero = hero;
            _heroes[player.Account.AccountId] = hero;
            player.Send(RealmWire.Update(Protocol, player.HeroId, Duskmere.Net.UpdatePacket.StatusEffects, hero.Status));
            player.Send(RealmWire.Vigor((uint)player.Vigor));
        }

        return true;
    }

    /// <summary>A ride step: the ride code's offset, for 2 vigor; without the vigor or onto a blocked cell it is refused.</summary>
    private bool Ride(RealmPlayer player, int code)
    {
        code %= 24;
        var x = player.X + RideDx[code];
        var y = player.Y + RideDy[code];
        if (player.Vigor < StrideCost || Blocked(x, y))
        {
            return false;
        }

        player.X = x;
        player.Y = y;
        player.Vigor -= StrideCost;
        player.Send(RealmWire.Vigor((uint)player.Vigor));
        return true;
    }

    private sealed record Drop(uint Uid, uint ItemType, int X, int Y, long GoneAt);
}
