using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// Ranged attacks as effects that fly: an arrow shot from a bow at an entity, and a named effect thrown
/// at an entity or at a cell. Each flight is one entry of the effect list; the effect pass moves it toward
/// its target (a moving target bends the flight), lifts and turns it, and removes it at the landing time
/// fixed when it started, calling its landing callback once.
/// </summary>
public sealed partial class WorldView
{
    /// <summary>Arrow speed in map pixels a second.</summary>
    public const float ArrowPixelsPerSecond = 1600.0f;

    /// <summary>An arrow leaves the shooter this many map pixels toward its target.</summary>
    public const float ArrowLaunchPixels = 25.0f;

    /// <summary>Speed of a thrown effect in cells a second.</summary>
    public const float ThrowSpeed = 14.0f;

    private const float ShortestArrow = 0.05f;
    private const float ShortestThrow = 0.15f;

    /// <summary>
    /// Shoots the arrow of a bow and its arrows from <paramref name="shooter"/> at <paramref name="target"/>; on landing
    /// plays the record's hit effect on the target, then calls <paramref name="landed"/>. False when nothing flies.
    /// </summary>
    public bool ShootArrow(uint shooter, uint target, uint bow, uint arrows, Action? landed)
    {
        var pack = ModelPack.Current;
        var record = pack?.Arrow(bow, arrows);
        if (pack == null || record == null || _effects.Count >= MaxEffects
            || !CellOf(shooter, out var from) || !CellOf(target, out var to))
        {
            return false;
        }

        var holder = new Node("ArrowHolder", _actors);
        var arrow = new EffectInstance(pack, record.Arrow, holder, true);
        var trailRecord = record.Trail != null ? pack.GetEffect(record.Trail) : null;
        var trail = trailRecord != null ? new EffectInstance(pack, trailRecord, holder, true) : null;

        var s = MapPixels(new Vector2(from.X, from.Y));
        var t = MapPixels(new Vector2(to.X, to.Y));
        var d = Vector2.Distance(s, t);
        var start = from;
        if (d > ArrowLaunchPixels)
        {
            var launched = CellOfPixels(s + ((t - s) * (ArrowLaunchPixels / d)));
            start = (launched.X, launched.Y);
            d -= ArrowLaunchPixels;
        }

        var now = _stage.Clock.Time;
        var hit = record.Hit;
        var entry = new PlayingEffect
        {
            Instance = arrow,
            Trail = trail,
            Holder = holder,
            FromX = start.X,
            FromY = start.Y,
            X = start.X,
            Y = start.Y,
            Flying = true,
            Toward = target,
            FromLift = Lift(shooter),
            Starts = now,
            Lands = now + MathF.Max(d / ArrowPixelsPerSecond, ShortestArrow),
            Landed = () =>
            {
                if (!string.IsNullOrEmpty(hit))
                {
                    PlayEffect(hit, target);
                }

                landed?.Invoke();
            },
        };
        _effects.Add(entry);
        var turn = SceneMath.RotX(EffectTilt) * SceneMath.RotY(FacingYaw(start, to));
        foreach (var fx in (ReadOnlySpan<EffectInstance?>)[arrow, trail])
        {
            if (fx != null)
            {
                fx.Root.LocalRotation = turn;
                fx.Root.LocalPosition = new Vector3(0, ArrowLift, 0);
            }
        }

        Place(entry, EffectSize);
        return true;
    }

    /// <summary>Throws the effect <paramref name="name"/> from the caster at an entity, following it; false when nothing flies.</summary>
    public bool Throw(string name, uint caster, uint target, Action? landed) =>
        CellOf(target, out var to) && Throw(name, caster, target, null, to, landed);

    /// <summary>Throws the effect <paramref name="name"/> from the caster at a fixed cell; false when nothing flies.</summary>
    public bool ThrowTo(string name, uint caster, (float X, float Y) cell, Action? landed) =>
        Throw(name, caster, 0, cell, cell, landed);

    /// <summary>The throw both public throws end in (also the auto-test's): <paramref name="cell"/> fixes the target cell, <paramref name="to"/> is the cell aimed at now.</summary>
    internal bool Throw(string name, uint caster, uint target, (float X, float Y)? cell, (float X, float Y) to, Action? landed)
    {
        var pack = ModelPack.Current;
        var record = pack?.GetEffect(name);
        if (pack == null || record == null || _effects.Count >= MaxEffects || !CellOf(caster, out var from))
        {
            return false;
        }

        var holder = new Node("ThrowHolder", _actors);
        var fx = new EffectInstance(pack, record, holder, true);
        fx.Root.LocalScale = new Vector3(record.Scale <= 0 ? 1f : record.Scale / 100f);
        var yaw = ThrowModelYaw.TryGetValue(name, out var turn) ? turn : 0f;
        fx.Root.LocalRotation = SceneMath.RotX(EffectTilt) * SceneMath.RotY(yaw + FacingYaw(from, to));
        fx.Root.LocalPosition = new Vector3(0, ArrowLift, 0);
        var seconds = MathF.Max(Vector2.Distance(new Vector2(to.X, to.Y), new Vector2(from.X, from.Y)) / ThrowSpeed, ShortestThrow);
        var now = _stage.Clock.Time;
        var entry = new PlayingEffect
        {
            Name = name,
            Instance = fx,
            Holder = holder,
            Flying = true,
            FromX = from.X,
            FromY = from.Y,
            X = from.X,
            Y = from.Y,
            TurnYaw = yaw,
            Toward = target,
            ToCell = cell,
            Landed = landed,
            FromLift = Lift(caster),
            Starts = now,
            Lands = now + seconds,
        };
        _effects.Add(entry);
        Place(entry, EffectSize);
        if (WorldController.Trace)
        {
            var aim = cell is { } c
                ? "(" + c.X.ToString("0.00", CultureInfo.InvariantCulture) + ", " + c.Y.ToString("0.00", CultureInfo.InvariantCulture) + ")"
                : N(target);
            Log.Info("AUTOTEST throw " + name + " " + N(caster) + "->" + aim + " " + seconds.ToString("0.00", CultureInfo.InvariantCulture)
                + "s: " + N(fx.Pieces) + " pieces");
        }

        return true;
    }
}
