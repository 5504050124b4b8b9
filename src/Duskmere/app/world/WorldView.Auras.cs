using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Ground effects and auras. A ground effect plays once at its origin, or, when the catalog lays
/// it out in ground steps, as a timed series along its direction. Auras are endless effects kept
/// on the hero and on living entities while a status bit the catalog names, the hero's fatal
/// strike or shuriken vortex, or a named halo holds; the frame pass wants them again every frame
/// and drops the ones no longer wanted.
/// </summary>
public sealed partial class WorldView
{
    /// <summary>Ground units in one cell, for the catalog's ground steps.</summary>
    public const float GroundUnitsPerCell = 37.5f;

    /// <summary>No aura is made while this many exist.</summary>
    public const int MaxAuras = 60;

    /// <summary>Aura keys past the 64 status bits: a named halo, the fatal-strike and the vortex screens.</summary>
    public const int HaloKey = 64;
    public const int FatalStrikeScreenKey = 65;
    public const int VortexScreenKey = 66;

    public const string FatalStrikeScreen = "endureXPscreen";
    public const string VortexScreen = "cyclonehanddart";

    private const ulong FatalStrikeScreenBit = 1UL << 47;

    private readonly Dictionary<(uint Id, int Key), Aura> _auras = [];
    private readonly HashSet<(uint Id, int Key)> _aurasWanted = [];
    private readonly List<(uint Id, int Key)> _aurasGone = [];

    /// <summary>The kept auras by entity and key (tests and diagnostics).</summary>
    internal IReadOnlyDictionary<(uint Id, int Key), Aura> Auras => _auras;

    /// <summary>
    /// Plays a ground effect from <paramref name="origin"/> toward <paramref name="toward"/> (cells):
    /// once at the origin, turned along the line, or as the catalog's ground steps laid along it
    /// (the hero's facing when the line is shorter than a tenth of a cell), each when its delay is up.
    /// </summary>
    public void PlayGround(string name, (float X, float Y) origin, (float X, float Y) toward)
    {
        ArgumentNullException.ThrowIfNull(name);
        var steps = ModelPack.Current?.GroundSteps(name);
        if (steps == null || steps.Count == 0)
        {
            PlayEffectAt(name, origin.X, origin.Y, 0, FacingYaw(origin, toward), 1, false, 0, false);
            return;
        }

        var dir = new Vector2(toward.X - origin.X, toward.Y - origin.Y);
        if (dir.LengthSquared() <= 0.01f)
        {
            var facing = _world.HeroDirection & 7;
            dir = new Vector2(Direction.DX[facing], Direction.DY[facing]);
        }

        var length = dir.Length();
        dir = length <= 1e-5f ? Vector2.Zero : dir / length;
        var side = new Vector2(-dir.Y, dir.X);
        var now = Now;
        foreach (var step in steps)
        {
            var cell = new Vector2(origin.X, origin.Y) + (dir * (step.Forward / GroundUnitsPerCell)) + (side * (step.Side / GroundUnitsPerCell));
            _groundQueue.Add((now + (step.DelayMs / 1000f), step.Effect, cell.X, cell.Y, 0));
        }
    }

    // The aura pass of the frame, after layering: want every aura whose condition holds, drop the rest.
    // Internal for the bench; only the frame pass calls it.
    internal void TickAuras()
    {
        _aurasWanted.Clear();
        var pack = ModelPack.Current;
        if (pack != null && pack.StatusEffects.Count > 0 && _root.ActiveInHierarchy)
        {
            var size = EffectSize;
            var heroId = _world.HeroId;
            var hero = (_heroShown.X, _heroShown.Y);
            var status = _world.HeroStatus;
            WantAuras(pack, heroId, status, hero, size);
            if ((status & FatalStrikeScreenBit) != 0)
            {
                WantAura(pack, heroId, FatalStrikeScreenKey, FatalStrikeScreen, hero, size);
            }

            if ((status & VortexBit) != 0)
            {
                WantAura(pack, heroId, VortexScreenKey, VortexScreen, hero, size);
            }

            foreach (var e in _world.Entities.Values)
            {
                if (e.Status != 0 && !e.Dead)
                {
                    WantAuras(pack, e.Id, e.Status, AuraCell(e), size);
                }
            }

            foreach (var (id, name) in _world.Halos)
            {
                if (id == heroId)
                {
                    WantAura(pack, id, HaloKey, name, hero, size);
                }
                else if (_world.Entities.TryGetValue(id, out var e) && !e.Dead)
                {
                    WantAura(pack, id, HaloKey, name, AuraCell(e), size);
                }
            }
        }

        _aurasGone.Clear();
        foreach (var key in _auras.Keys)
        {
            if (!_aurasWanted.Contains(key))
            {
                _aurasGone.Add(key);
            }
        }

        foreach (var key in _aurasGone)
        {
            DropAura(key);
        }
    }

    private (float X, float Y) AuraCell(Entity e) => _shownAt.TryGetValue(e.Id, out var shown) ? shown : (e.X, e.Y);

    private void WantAuras(ModelPack pack, uint id, ulong status, (float X, float Y) at, float size)
    {
        if (status == 0)
        {
            return;
        }

        foreach (var (bit, name) in pack.StatusEffects)
        {
            if (bit is >= 0 and < 64 && (status & (1UL << bit)) != 0)
            {
                WantAura(pack, id, bit, name, at, size);
            }
        }
    }

    private void WantAura(ModelPack pack, uint id, int key, string name, (float X, float Y) at, float size)
    {
        var k = (id, key);
        if (_auras.TryGetValue(k, out var aura) && !string.Equals(aura.Name, name, StringComparison.Ordinal))
        {
            DropAura(k);
            aura = null;
        }

        if (aura == null)
        {
            var record = _auras.Count < MaxAuras ? pack.GetEffect(name) : null;
            if (record == null)
            {
                return;
            }

            var holder = new Node("Aura " + name, _actors);
            var fx = new EffectInstance(pack, record, holder, true);
            fx.DepthTested();
            fx.Root.LocalRotation = SceneMath.RotX(EffectTilt);
            fx.Root.LocalScale = Vector3.One * (record.Scale <= 0 ? 1f : record.Scale / 100f);
            aura = new Aura(fx, holder, name);
            _auras[k] = aura;
            if (WorldController.Trace)
            {
                Log.Info("AUTOTEST aura " + name + " (bit " + N(key) + ") on " + N(id) + ": " + N(fx.Pieces) + " pieces, " + N(fx.ParticleSystems) + " particle systems");
            }
        }

        _aurasWanted.Add(k);
        aura.Instance.Tick(_stage.Clock.Delta);
        PlaceAura(aura, id, at, size);
    }

    private void PlaceAura(Aura aura, uint id, (float X, float Y) at, float size)
    {
        var holder = aura.Holder;
        var model = id == _world.HeroId ? _heroModel : _models.GetValueOrDefault(id);
        if (model?.Root.Parent is { ActiveInHierarchy: true } carrier)
        {
            holder.Position = carrier.Position;
        }
        else
        {
            var dx = at.X - _heroShown.X;
            var dy = at.Y - _heroShown.Y;
            var p = _root.LocalToWorld(new Vector3((dx - dy) * 48f, (dx + dy) * -24f, 0));
            holder.Position = p - (_camera.Forward * Front(at.X + at.Y + 0.75f));
        }

        holder.LocalRotation = CameraRotation();
        holder.LocalScale = new Vector3(size, size, size * ModelDepthScale);
    }

    private void DropAura((uint Id, int Key) key)
    {
        if (_auras.Remove(key, out var aura))
        {
            aura.Instance.Destroy();
            aura.Holder.DestroyNow();
        }
    }

    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string N(uint v) => v.ToString(CultureInfo.InvariantCulture);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>One kept aura: its endless instance, the holder it hangs under in the actors layer, and the effect's name.</summary>
    public sealed record Aura(EffectInstance Instance, Node Holder, string Name);
}
