using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Floating texts: damage numbers and short words that start 70 units above the hero or an entity,
/// rise 90 units a second, stay opaque for 0.6 s and fade out over the next 0.6 s. A text over an
/// entity follows where the entity is drawn, and stays where it was last seen when the entity leaves.
/// </summary>
public sealed partial class WorldView
{
    private const float FloatLife = 1.2f;
    private const float FloatFade = 0.6f;
    private const float FloatStart = 70;
    private const float FloatRise = 90;

    private static readonly Vector4 FloatOutline = new(0, 0, 0, 0.9f);

    private readonly List<Floater> _floaters = [];
    private readonly Dictionary<uint, float> _lastHit = [];
    private readonly List<(float Due, uint Target, string Text, Vector4 Colour, float Shift)> _floatQueue = [];

    /// <summary>The floating texts on screen, oldest first (tests and diagnostics).</summary>
    internal IReadOnlyList<Floater> Floaters => _floaters;

    /// <summary>Floating texts waiting for their time (tests and diagnostics).</summary>
    internal int FloatsQueued => _floatQueue.Count;

    /// <summary>
    /// Shows a floating text over the hero (<paramref name="target"/> is the hero's id) or an
    /// entity of the world, <paramref name="shift"/> units to the side; nothing for anyone else.
    /// </summary>
    public void Float(uint target, string text, Vector4 colour, float shift)
    {
        var hero = target == _world.HeroId;
        (float X, float Y) cell = (0, 0);
        if (!hero)
        {
            if (!_world.Entities.TryGetValue(target, out var e))
            {
                return;
            }

            cell = (e.X, e.Y);
        }

        text ??= string.Empty;
        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST float \"" + text + "\" on " + N(target)
                + (hero ? " (hero)" : " at " + cell.X.ToString(CultureInfo.InvariantCulture) + "," + cell.Y.ToString(CultureInfo.InvariantCulture)));
        }

        var now = Now;
        if (Holds(target))
        {
            _lastHit[target] = now;
        }

        // Plain text: the words come from numbers and fixed texts, never markup.
        var label = UiKit.Label(_layer, text, 40, TextAnchor.MiddleCenter, colour);
        label.RichText = false;
        label.Bold = true;
        label.TapTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var rect = (RectNode)label.Node;
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rect.Size = new Vector2(240, 50);
        var outline = rect.Add<Outline>();
        outline.EffectColor = FloatOutline;
        outline.Distance = new Vector2(2, -2);
        rect.Add<Shadow>().Distance = new Vector2(3, -3);

        var f = new Floater { Label = label, Target = target, Born = now, Shift = shift, Cell = cell };
        PlaceFloater(f, 0);
        _floaters.Add(f);
    }

    /// <summary>Queues a floating text for <paramref name="delay"/> seconds later (released by the effects' timed-queue pass).</summary>
    public void FloatLater(uint target, string text, Vector4 colour, float delay, float shift) =>
        _floatQueue.Add((Now + delay, target, text ?? string.Empty, colour, shift));

    /// <summary>
    /// Puts a floating text <c>70 + 90 * age</c> units above its target: the hero's centre, an
    /// entity's drawn cell (its integer cell before it was first drawn), or the last cell seen
    /// for an entity that left the world.
    /// </summary>
    public void PlaceFloater(Floater f, float age)
    {
        ArgumentNullException.ThrowIfNull(f);
        var offset = Vector2.Zero;
        if (f.Target != _world.HeroId)
        {
            if (_world.Entities.TryGetValue(f.Target, out var e))
            {
                f.Cell = _shownAt.TryGetValue(f.Target, out var shown) ? shown : (e.X, e.Y);
            }

            var (px, py) = Project(f.Cell.X - _heroShown.X, f.Cell.Y - _heroShown.Y);
            offset = new Vector2(px, py);
        }

        ((RectNode)f.Label.Node).AnchoredPosition = offset + new Vector2(f.Shift, FloatStart + (FloatRise * age));
    }

    /// <summary>Moves and fades every floating text, newest first, and drops the ones past 1.2 s; each is drawn over the markers.</summary>
    public void TickFloaters()
    {
        var now = Now;
        for (var i = _floaters.Count - 1; i >= 0; i--)
        {
            var f = _floaters[i];
            var age = now - f.Born;
            if (age > FloatLife)
            {
                f.Label.Node.DestroyNow();
                _floaters.RemoveAt(i);
                continue;
            }

            PlaceFloater(f, age);
            var c = f.Label.Color;
            c.W = Math.Clamp((FloatLife - age) / FloatFade, 0f, 1f);
            f.Label.Color = c;
            f.Label.Node.SetAsLastSibling();
        }
    }

    /// <summary>One floating text.</summary>
    public sealed class Floater
    {
        /// <summary>The text widget.</summary>
        public Text Label { get; init; } = null!;

        /// <summary>The entity it floats over; the hero's id for the hero.</summary>
        public uint Target { get; init; }

        /// <summary>Unscaled time it was shown.</summary>
        public float Born { get; init; }

        /// <summary>Sideways offset in screen units.</summary>
        public float Shift { get; init; }

        /// <summary>The cell where the target was last seen.</summary>
        public (float X, float Y) Cell { get; set; }
    }
}
