using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

public sealed partial class RealmWorld
{
    /// <summary>The looks of the demo monsters, as the demo model pack builds them.</summary>
    public const uint MireRatLook = 101;
    public const uint FenStalkerLook = 102;

    /// <summary>How far a monster strays from its home cell.</summary>
    public const int WanderRadius = 3;

    public const int MeleeReach = 3;
    public const int RangedReach = 12;

    /// <summary>
    /// The NPC of the shop 1001, look 1230 (NPC model 123, facing 0). It is sent without a name
    /// (names on the wire hold at most 15 characters): the client names it from its NPC table,
    /// "Quartermaster Brina".
    /// </summary>
    public const uint NpcId = 1001;
    public const ushort NpcMesh = 1230;
    public const ushort NpcType = 1;
    public const int NpcX = 31;
    public const int NpcY = 29;

    /// <summary>The ground item: a Minor Healing Draught (item type 1000000).</summary>
    public const uint ItemUid = 900001;
    public const uint ItemType = 1000000;

    private const ushort GroundCreate = 1;
    private const ushort GroundDelete = 2;
    private const ushort GroundPick = 3;

    private static readonly GroundThing DemoItem = new(ItemUid, ItemType, 34, 33);

    private readonly List<RealmMonster> _monsters;
    private readonly Random _random = new();
    private GroundThing _item;

    /// <summary>The monsters of the world with their life and cell now (for tests and the console).</summary>
    public IReadOnlyList<(uint Id, string Name, int Life, int X, int Y)> Monsters
    {
        get
        {
            lock (_gate)
            {
                return [.. _monsters.Select(m => (m.Id, m.Name, m.Life, m.X, m.Y))];
            }
        }
    }

    /// <summary>Names, levels and lives as in the shipped monster table.</summary>
    private static List<RealmMonster> DemoMonsters() =>
    [
        new(400001, "MireRat", MireRatLook, 3, 80, 34, 31),
        new(400002, "MireRat", MireRatLook, 3, 80, 28, 35),
        new(400003, "FenStalker", FenStalkerLook, 8, 420, 38, 37),
        new(GuardId, "GuardHarl", GuardLook, 20, GuardLife, GuardX, GuardY) { Still = true },
    ];

    /// <summary>The experience a kill gives: ten points a monster level.</summary>
    public static ulong KillExperience(int level) => (ulong)(10 * Math.Max(1, level));

    private static ulong KillExperience(RealmMonster m) => KillExperience(m.Level);

    private byte[] SpawnOf(RealmMonster m) =>
        RealmWire.Spawn(Protocol, m.Id, m.Look, (ushort)m.Life, m.Level, m.X, m.Y, m.Direction, m.Name);

    /// <summary>An attack, shot or spell on a monster in reach: damage, and a kill when its life runs out.</summary>
    private void OnInteract(RealmPlayer player, byte[] frame)
    {
        if (ToggleRiding(player, frame) || OnCast(player, frame))
        {
            return;
        }

        var r = RealmWire.ReadInteract(frame);
        if (r == null || player.Hero == null || r.Value.Attacker != player.HeroId
            || r.Value.Action is not (InteractAction.Attack or InteractAction.Shoot or InteractAction.MagicAttack))
        {
            return;
        }

        lock (_gate)
        {
            if (StrikeOther(player, r.Value))
            {
                return;
            }

            var m = _monsters.Find(x => x.Id == r.Value.Target);
            var reach = r.Value.Action == InteractAction.Attack ? MeleeReach : RangedReach;
            if (m is not { Alive: true } || Distance(player.X, player.Y, m.X, m.Y) > reach)
            {
                return;
            }

            var damage = Math.Min(m.Life, 10 + (player.Hero.Level * 2) + _random.Next(10));
            m.Life -= damage;
            var shown = r.Value.Action == InteractAction.Shoot ? InteractAction.Shoot : InteractAction.Attack;
            Broadcast(RealmWire.Interact(Protocol, player.HeroId, m.Id, m.X, m.Y, shown, (uint)damage));
            if (shown == InteractAction.Shoot)
            {
                SpendArrow(player);
            }

            Struck(player, m, Environment.TickCount64);
            if (!m.Alive)
            {
                m.RespawnAt = Environment.TickCount64 + (long)RespawnDelay.TotalMilliseconds;
                Broadcast(RealmWire.Interact(Protocol, player.HeroId, m.Id, m.X, m.Y, InteractAction.Kill, KillKind(damage, m.MaxLife)));
                DropFor(m, Environment.TickCount64);

                // The killer gains experience; the hero keeps it for the rest of the run.
                Gain(player, KillExperience(m));
                CountKill(player, m);
                FillXp(player);
            }
        }
    }

    /// <summary>A pick-up of the ground item from its cell or next to it: it leaves the ground and comes back later.</summary>
    private void OnGround(RealmPlayer player, byte[] frame)
    {
        var g = RealmWire.ReadGround(frame);
        if (g is not { Action: GroundPick } || player.Hero == null)
        {
            return;
        }

        lock (_gate)
        {
            if (PickDrop(player, g.Value.Uid))
            {
                return;
            }

            if (g.Value.Uid != _item.Uid || !_item.OnGround || Distance(player.X, player.Y, _item.X, _item.Y) > 1)
            {
                return;
            }

            _item = _item with { OnGround = false, BackAt = Environment.TickCount64 + (long)RespawnDelay.TotalMilliseconds };
            Broadcast(RealmWire.GroundItem(_item.Uid, _item.ItemType, _item.X, _item.Y, 0, GroundDelete));
        }
    }

    /// <summary>The world tick: respawns and wandering, until the world stops.</summary>
    private async Task TickLoop()
    {
        using var timer = new PeriodicTimer(TickInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                lock (_gate)
                {
                    Tick(Environment.TickCount64);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Tick(long now)
    {
        TickBroadcasts(now);
        ExpireDrops(now);
        StrikeBack(now);
        TickScripted(now);
        TickCrowd(now);
        TickArena(now);
        TickDeals(now);
        foreach (var m in _monsters)
        {
            if (!m.Alive)
            {
                if (now >= m.RespawnAt)
                {
                    Broadcast(RealmWire.Action(Protocol, m.Id, DataAction.RemoveEntity, 0, 0));
                    m.Respawn();
                    m.NextStepAt = now + (long)WanderInterval.TotalMilliseconds;
                    Broadcast(SpawnOf(m));
                }

                continue;
            }

            if (WanderInterval > TimeSpan.Zero && !m.Still && now >= m.NextStepAt)
            {
                // A little jitter, so the monsters do not all step on the same tick.
                var every = (long)WanderInterval.TotalMilliseconds;
                m.NextStepAt = now + every + _random.NextInt64(every / 4 + 1);
                Wander(m);
            }
        }

        if (!_item.OnGround && now >= _item.BackAt)
        {
            _item = _item with { OnGround = true };
            Broadcast(RealmWire.GroundItem(_item.Uid, _item.ItemType, _item.X, _item.Y, 0, GroundCreate));
        }
    }

    /// <summary>One step in a random direction that keeps the monster near home.</summary>
    private void Wander(RealmMonster m)
    {
        var start = _random.Next(8);
        for (var i = 0; i < 8; i++)
        {
            var d = (start + i) & 7;
            var x = m.X + Dx[d];
            var y = m.Y + Dy[d];
            if (OnMap(x, y) && Distance(m.HomeX, m.HomeY, x, y) <= WanderRadius)
            {
                m.X = x;
                m.Y = y;
                m.Direction = d;
                Broadcast(RealmWire.Walk(Protocol, m.Id, d, 0));
                return;
            }
        }
    }

    private sealed record GroundThing(uint Uid, uint ItemType, int X, int Y, bool OnGround = true, long BackAt = 0);
}
