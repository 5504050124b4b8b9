using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Snow drifting over the login backdrop: round flakes that fall, sway on a slow sine and wrap
/// around the area's edges. Runs on unscaled time so it keeps moving whatever the game's time scale.
/// </summary>
public sealed class SnowFall : Component
{
    /// <summary>The snow starts from the same pattern on every launch.</summary>
    public const int Seed = 5517;

    /// <summary>Longest step a single frame may take, in seconds.</summary>
    public const float MaxStep = 0.1f;

    private RectNode[] _flakes = [];
    private Vector2[] _drift = [];

    internal IReadOnlyList<RectNode> Flakes => _flakes;

    internal IReadOnlyList<Vector2> Drift => _drift;

    /// <summary>Starts <paramref name="count"/> flakes of snow in <paramref name="area"/>.</summary>
    public static SnowFall Add(RectNode area, int count)
    {
        ArgumentNullException.ThrowIfNull(area);
        count = Math.Max(count, 0);
        var snow = area.Add<SnowFall>();
        snow._flakes = new RectNode[count];
        snow._drift = new Vector2[count];
        var random = new Random(Seed);
        for (var i = 0; i < count; i++)
        {
            var r1 = (float)random.NextDouble();
            var r2 = (float)random.NextDouble();
            var r3 = (float)random.NextDouble();
            var r4 = (float)random.NextDouble();
            var r5 = (float)random.NextDouble();
            var s = 3f + (5f * r1);
            var flake = new RectNode("Flake", area) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Size = new Vector2(s, s) };
            var image = flake.Add<Image>();
            WinterGate.Rounded(image, s / 2f);
            image.Color = new Vector4(0.85f, 0.93f, 1f, 0.25f + (0.45f * r2));
            image.TapTarget = false;
            flake.AnchoredPosition = new Vector2(1920f * r3, 1080f * r4);
            snow._flakes[i] = flake;
            snow._drift[i] = new Vector2((16f * r5) - 8f, -((6f * s) + 18f));
        }

        return snow;
    }

    /// <summary>One step of every flake; <paramref name="dt"/> is capped at <see cref="MaxStep"/>.</summary>
    internal void Advance(float dt, float time)
    {
        dt = Math.Min(dt, MaxStep);
        var area = Rect;
        var w = Math.Max(area?.Width ?? 0f, 1f);
        var h = Math.Max(area?.Height ?? 0f, 1f);
        for (var i = 0; i < _flakes.Length; i++)
        {
            var flake = _flakes[i];
            var p = flake.AnchoredPosition;
            var x = p.X + (dt * ((10f * MathF.Sin((0.7f * time) + i)) + _drift[i].X));
            x -= w * MathF.Floor(x / w);
            var y = p.Y + (dt * _drift[i].Y);
            if (y < -10f)
            {
                y = h + 10f;
            }

            flake.AnchoredPosition = new Vector2(Math.Clamp(x, 0f, w), y);
        }
    }

    protected override void OnUpdate() => Advance(Clock.UnscaledDelta, Clock.UnscaledTime);
}
