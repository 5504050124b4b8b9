using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// Effects playing in the world: spell and hit effects on the hero and on entities, effects at a
/// cell, effects that last as long as a dash, and flights. Each entry carries one instance under its
/// own holder in the actors layer; the effect pass ticks, moves, ends and frees them once a frame,
/// releases the timed queues (delayed effects, ground steps, delayed floating texts) and preloads
/// the files of effects the hero is likely to need, one effect a frame.
/// </summary>
public sealed partial class WorldView
{
    /// <summary>Most entries at once; a request beyond that plays nothing.</summary>
    public const int MaxEffects = 40;

    /// <summary>Height of a flying effect's root above its holder, scene units.</summary>
    public const float ArrowLift = 95.0f;

    private const float EffectSizeFactor = 1.0454545f;
    private const float EffectTilt = -30f;

    private const ushort FatalStrike = 6011;

    private readonly List<PlayingEffect> _effects = [];
    private readonly List<(float Due, string Name, uint Entity)> _laterQueue = [];
    private readonly List<(float Due, string Name, float X, float Y, float Yaw)> _groundQueue = [];
    private readonly Queue<string> _warm = new();
    private int _warmedSkills = -1;
    private Vector3 _mapOrigin;

    /// <summary>The scale handed to effect holders: the world rectangle's world scale on x times 23/22.</summary>
    public float EffectSize => WorldScaleX() * EffectSizeFactor;

    /// <summary>The playing effects, in start order (tests and diagnostics).</summary>
    internal IReadOnlyList<PlayingEffect> Effects => _effects;

    /// <summary>Delayed effects waiting for their time (tests and diagnostics).</summary>
    internal int EffectsQueued => _laterQueue.Count;

    /// <summary>Effect names waiting to be read ahead (tests and diagnostics).</summary>
    internal int EffectsToWarm => _warm.Count;

    /// <summary>
    /// Plays a catalog effect over the hero or an entity. Null when nothing plays: no model pack, an unknown
    /// name, a full list, an entity not in the world, or another player while other players' effects are off.
    /// </summary>
    public EffectInstance? PlayEffect(string name, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing = false)
    {
        if (entity == _world.HeroId)
        {
            return PlayEffectAt(name, _world.HeroX, _world.HeroY, entity, yaw, scale, behind, rise, whileDashing);
        }

        if (!_world.Entities.TryGetValue(entity, out var e))
        {
            return null;
        }

        if (e.Kind == EntityKind.Player && Settings.Current.GetInt(SettingsKeys.OthersFx, SettingsKeys.OthersFxDefault) != 1)
        {
            return null;
        }

        return PlayEffectAt(name, e.X, e.Y, entity, yaw, scale, behind, rise, whileDashing);
    }

    /// <summary>A plain effect over the hero or an entity: no turn, full size, in front, not lifted.</summary>
    public EffectInstance? PlayEffect(string name, uint entity) => PlayEffect(name, entity, 0, 1, false, 0);

    /// <summary>Plays a catalog effect at a cell, following <paramref name="entity"/> when it is not 0.</summary>
    public EffectInstance? PlayEffectAt(string name, float x, float y, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing = false)
    {
        var pack = ModelPack.Current;
        var record = pack?.GetEffect(name);
        if (pack == null || record == null || _effects.Count >= MaxEffects)
        {
            return null;
        }

        var holder = new Node("EffectHolder", _actors);
        var watch = Stopwatch.StartNew();
        var fx = new EffectInstance(pack, record, holder, whileDashing);
        var built = watch.Elapsed.TotalMilliseconds;
        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST effect " + name + " at " + N(x) + "," + N(y) + ": " + N(fx.Pieces) + " pieces, "
                + N(fx.ParticleSystems) + " particle systems, " + N(fx.Frames) + " frames x " + N(record.FrameMs) + " ms, built in "
                + built.ToString("0.0", CultureInfo.InvariantCulture) + " ms" + (fx.Done ? " (nothing to draw)" : string.Empty));
        }

        var size = scale * (record.Scale < 1 ? 1f : record.Scale / 100f);
        fx.Root.LocalRotation = SceneMath.RotX(EffectTilt) * SceneMath.RotY(yaw);
        fx.Root.LocalScale = new Vector3(size);
        fx.Root.LocalPosition += new Vector3(0, rise, 0);
        fx.DepthTested();
        var entry = new PlayingEffect
        {
            Name = name,
            Instance = fx,
            Holder = holder,
            Entity = entity,
            X = x,
            Y = y,
            Behind = behind,
            WhileDashing = whileDashing,
        };
        _effects.Add(entry);
        Place(entry, EffectSize);
        return fx;
    }

    /// <summary>Stops the effects of that exact name on the entity (freed by the next pass) and plays it afresh.</summary>
    public EffectInstance? RestartEffect(string name, uint entity)
    {
        foreach (var entry in _effects)
        {
            if (entry.Entity == entity && string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                entry.Instance?.Stop();
            }
        }

        return PlayEffect(name, entity);
    }

    /// <summary>Plays a plain effect over the entity <paramref name="delayMs"/> milliseconds from now (at once for 0 or less).</summary>
    public void PlayEffectLater(string name, uint entity, int delayMs)
    {
        if (delayMs <= 0)
        {
            PlayEffect(name, entity);
            return;
        }

        _laterQueue.Add((Now + (delayMs / 1000f), name, entity));
    }

    // Whether an effect of a dash already plays on the entity.
    private bool PlaysWhileDashing(uint id)
    {
        foreach (var entry in _effects)
        {
            if (entry.WhileDashing && entry.Entity == id && entry.Instance is { Done: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The effect pass: preloading, the timed queues, then every entry from the last to the first.</summary>
    public void TickEffects()
    {
        TickWarm();
        TickGroundEffects();
        var origin = _root.LocalToWorld(new Vector3((_heroShown.Y - _heroShown.X) * 48f, (_heroShown.X + _heroShown.Y) * 24f, 0));
        var shift = origin - _mapOrigin;
        _mapOrigin = origin;
        var size = EffectSize;
        var dt = _stage.Clock.Delta;
        var clock = _stage.Clock.Time;

        // From the end, so removals keep the walk in place and entries added during the pass wait a frame.
        for (var i = _effects.Count - 1; i >= 0; i--)
        {
            if (i >= _effects.Count)
            {
                continue;
            }

            var entry = _effects[i];
            var fx = entry.Instance!;
            if (entry.WhileDashing)
            {
                fx.ScrollRibbons(shift);
            }

            fx.Tick(dt);
            entry.Trail?.Tick(dt);
            if ((entry.Flying && clock >= entry.Lands) || fx.Done)
            {
                Remove(i);
                entry.Landed?.Invoke();
                continue;
            }

            if (entry.WhileDashing && !Dashing(entry.Entity))
            {
                Remove(i);
                continue;
            }

            Follow(entry, clock);
            Place(entry, size);
            if (entry.WhileDashing)
            {
                fx.TickRibbons();
            }
        }
    }

    /// <summary>The height a flying entry has reached: from the shooter's lift toward the target's.</summary>
    public float FlightLift(PlayingEffect entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var p = FlightProgress(entry, _stage.Clock.Time);
        var target = !entry.ToCell.HasValue && entry.Toward != 0 ? Lift(entry.Toward) : 0f;
        return entry.FromLift + ((target - entry.FromLift) * p);
    }

    /// <summary>The hero model's glow report, or "no hero model".</summary>
    public string HeroGlowDebug() => _heroModel?.GlowDebug() ?? "no hero model";

    /// <summary>One line per playing effect: its root, where its holder stands, and every drawn renderer with alpha, texture and screen box.</summary>
    public string EffectsDebug()
    {
        var s = new StringBuilder();
        var renderers = new List<MeshRenderer>();
        foreach (var entry in _effects)
        {
            var fx = entry.Instance!;
            var holder = entry.Holder!;
            s.Append(fx.Root.Name).Append(" holder=").Append(Vec(holder.Position))
                .Append(" active=").Append(holder.ActiveInHierarchy ? "True" : "False");
            renderers.Clear();
            Renderers(fx.Root, renderers);
            if (entry.Trail != null)
            {
                Renderers(entry.Trail.Root, renderers);
            }

            foreach (var r in renderers)
            {
                if (!r.Enabled)
                {
                    continue;
                }

                var m = r.Material;
                var alpha = m != null && m.Properties.TryGetVector(ShaderProps.Color, out var c) ? c.W : 1f;
                var tex = m?.MainTexture;
                var box = r.WorldBounds;
                s.Append(" | ").Append(r.Node.Name)
                    .Append(" a=").Append(alpha.ToString("0.00", CultureInfo.InvariantCulture))
                    .Append(" tex=").Append(tex == null ? "none" : N(tex.Width) + "x" + N(tex.Height))
                    .Append(" screen ").Append(Screen(box.Min)).Append('-').Append(Screen(box.Max));
            }

            s.Append('\n');
        }

        return s.ToString();
    }

    private static void Renderers(Node node, List<MeshRenderer> into)
    {
        foreach (var c in node.Components)
        {
            if (c is MeshRenderer r)
            {
                into.Add(r);
            }
        }

        foreach (var child in node.Children)
        {
            Renderers(child, into);
        }
    }

    private string Screen(Vector3 world)
    {
        var p = _camera.WorldToScreen(world);
        return "(" + p.X.ToString("0", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("0", CultureInfo.InvariantCulture) + ")";
    }

    private static string Vec(Vector3 v) =>
        "(" + v.X.ToString("0.00", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.00", CultureInfo.InvariantCulture)
        + ", " + v.Z.ToString("0.00", CultureInfo.InvariantCulture) + ")";

    private static float FlightProgress(PlayingEffect entry, float clock) =>
        Math.Clamp((clock - entry.Starts) / MathF.Max(entry.Lands - entry.Starts, 0.01f), 0f, 1f);

    // Moves an entry to where it stands this frame: along its flight, with the hero, with its entity, or not at all.
    private void Follow(PlayingEffect entry, float clock)
    {
        if (entry.Flying)
        {
            (float X, float Y) target;
            if (entry.ToCell is { } cell)
            {
                target = cell;
            }
            else if (!CellOf(entry.Toward, out target))
            {
                target = (entry.X, entry.Y);
            }

            var p = FlightProgress(entry, clock);
            entry.X = entry.FromX + (p * (target.X - entry.FromX));
            entry.Y = entry.FromY + (p * (target.Y - entry.FromY));
            var turn = SceneMath.RotX(EffectTilt) * SceneMath.RotY(FacingYaw((entry.FromX, entry.FromY), target) + entry.TurnYaw);
            foreach (var fx in (ReadOnlySpan<EffectInstance?>)[entry.Instance, entry.Trail])
            {
                if (fx != null)
                {
                    fx.Root.LocalRotation = turn;
                    fx.Root.LocalPosition = new Vector3(0, ArrowLift, 0);
                }
            }

            return;
        }

        if (entry.Entity == 0)
        {
            return;
        }

        if (entry.Entity == _world.HeroId)
        {
            (entry.X, entry.Y) = (_heroShown.X, _heroShown.Y);
        }
        else if (_shownAt.TryGetValue(entry.Entity, out var shown))
        {
            (entry.X, entry.Y) = shown;
        }
        else if (_world.Entities.TryGetValue(entry.Entity, out var e))
        {
            (entry.X, entry.Y) = (e.X, e.Y);
        }
    }

    private void Remove(int index)
    {
        var entry = _effects[index];
        _effects.RemoveAt(index);
        entry.Instance?.Destroy();
        entry.Trail?.Destroy();
        entry.Holder?.DestroyNow();
    }

    // Releases every due entry of the three timed queues, each walked from its end; a due entry leaves its queue before it acts.
    private void TickGroundEffects()
    {
        var now = Now;
        for (var i = _groundQueue.Count - 1; i >= 0; i--)
        {
            if (i < _groundQueue.Count && now >= _groundQueue[i].Due)
            {
                var g = _groundQueue[i];
                _groundQueue.RemoveAt(i);
                PlayEffectAt(g.Name, g.X, g.Y, 0, g.Yaw, 1, false, 0, false);
            }
        }

        for (var i = _laterQueue.Count - 1; i >= 0; i--)
        {
            if (i < _laterQueue.Count && now >= _laterQueue[i].Due)
            {
                var l = _laterQueue[i];
                _laterQueue.RemoveAt(i);
                PlayEffect(l.Name, l.Entity);
            }
        }

        for (var i = _floatQueue.Count - 1; i >= 0; i--)
        {
            if (i < _floatQueue.Count && now >= _floatQueue[i].Due)
            {
                var f = _floatQueue[i];
                _floatQueue.RemoveAt(i);
                if (Holds(f.Target))
                {
                    _hurtAt[f.Target] = now;
                }

                Float(f.Target, f.Text, f.Colour, f.Shift);
            }
        }
    }

    // Reads ahead the files of effects the hero may soon need, at most one effect a frame.
    private void TickWarm()
    {
        var pack = ModelPack.Current;
        if (pack == null)
        {
            return;
        }

        if (_warmedSkills != _world.SkillsVersion)
        {
            if (_warmedSkills < 0)
            {
                foreach (var name in GemEffects)
                {
                    _warm.Enqueue(name);
                }
            }

            _warmedSkills = _world.SkillsVersion;
            foreach (var (id, level) in _world.Skills)
            {
                if (id == FatalStrike)
                {
                    foreach (var name in FatalStrikeEffects)
                    {
                        _warm.Enqueue(name);
                    }
                }

                var set = pack.GetSkillEffects(id, level);
                if (set == null)
                {
                    continue;
                }

                foreach (var name in (ReadOnlySpan<string?>)[set.Intone, set.Sender, set.Target, set.Flying])
                {
                    if (!string.IsNullOrEmpty(name))
                    {
                        _warm.Enqueue(name);
                    }
                }
            }
        }

        if (_warm.Count > 0)
        {
            pack.Warm(_warm.Dequeue());
        }
    }

    /// <summary>One playing effect of the view.</summary>
    public sealed class PlayingEffect
    {
        /// <summary>The catalog name the effect was started with.</summary>
        public string Name { get; set; } = string.Empty;

        public EffectInstance? Instance { get; set; }

        /// <summary>A second instance that moves with a flight.</summary>
        public EffectInstance? Trail { get; set; }

        /// <summary>Carries the instance roots; a child of the actors layer.</summary>
        public Node? Holder { get; set; }

        /// <summary>The entity followed (the hero's id for the hero); 0 for an effect bound to a cell.</summary>
        public uint Entity { get; set; }

        public float X { get; set; }

        public float Y { get; set; }

        public bool Flying { get; set; }

        public float FromX { get; set; }

        public float FromY { get; set; }

        /// <summary>Game-clock start of a flight.</summary>
        public float Starts { get; set; }

        /// <summary>Game-clock landing time of a flight.</summary>
        public float Lands { get; set; }

        /// <summary>The entity a flight aims at, 0 for none.</summary>
        public uint Toward { get; set; }

        /// <summary>Called once when a flight lands.</summary>
        public Action? Landed { get; set; }

        public float FromLift { get; set; }

        /// <summary>A fixed target cell; when set the flight does not follow <see cref="Toward"/>.</summary>
        public (float X, float Y)? ToCell { get; set; }

        /// <summary>Extra yaw in degrees added to a flight's heading.</summary>
        public float TurnYaw { get; set; }

        /// <summary>Depth-sorted with the characters instead of drawn in front of them.</summary>
        public bool Behind { get; set; }

        /// <summary>Lasts exactly as long as its entity's dash.</summary>
        public bool WhileDashing { get; set; }
    }
}
