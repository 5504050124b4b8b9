using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// Where characters are drawn: the shown cell glides toward the entity's cell, a rider at its
/// stride and everyone else at a walking pace that speeds up over longer gaps; a respawn or a move
/// of more than 20 cells snaps. Only the marker placement of the frame advances it; every other
/// reader takes the cell it left in <c>_shownAt</c>.
/// </summary>
public sealed partial class WorldView
{
    private const float SnapSquared = 400f;
    private const float PlayerPace = 3.4f;
    private const float OtherPace = 4.0f;

    /// <summary>The cell at which an entity is drawn this frame; advances the drawn point by the frame's scaled time.</summary>
    public (float, float) Shown(Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var id = e.Id;
        var target = ((float)e.X, (float)e.Y);
        var respawn = _lives.TryGetValue(id, out var lives) && lives != e.Lives;
        _lives[id] = e.Lives;
        if (respawn && WorldController.Trace)
        {
            Log.Info("AUTOTEST respawn " + N(id) + " drawn at " + N(e.X) + "," + N(e.Y));
        }

        if (e.Kind == EntityKind.Npc)
        {
            if (WorldController.Trace && _shownAt.TryGetValue(id, out var old) && old != target)
            {
                Log.Info("AUTOTEST npc " + N(id) + " mesh " + N(e.Mesh) + " placed at " + N(e.X) + "," + N(e.Y)
                    + " from " + old.X.ToString(CultureInfo.InvariantCulture) + "," + old.Y.ToString(CultureInfo.InvariantCulture));
            }

            _shownAt[id] = target;
            return target;
        }

        if (!_shownAt.TryGetValue(id, out var from) || respawn || Squared(target.Item1 - from.X, target.Item2 - from.Y) > SnapSquared)
        {
            _jumps.Remove(id);
            from = target;
        }

        (float, float) result;
        if (Jumping(id, target, out var flight))
        {
            result = flight;
        }
        else
        {
            var dx = target.Item1 - from.X;
            var dy = target.Item2 - from.Y;
            var d = MathF.Sqrt(Squared(dx, dy));
            float speed;
            if (e.Kind == EntityKind.Player && (e.Status & SkillCatalog.RidingEffect) != 0 && e.SteedType != 0)
            {
                var stride = Math.Clamp(e.StepSeconds, 0.12f, 0.7f);
                speed = (e.Galloping ? 2.2f : 1f) / stride;
                if (d > 3)
                {
                    speed = MathF.Max(speed, 3 * d);
                }
            }
            else
            {
                speed = MathF.Max(e.Kind == EntityKind.Player ? PlayerPace : OtherPace, 3 * d);
            }

            var step = speed * _stage.Clock.Delta;
            result = d <= step ? target : (from.X + (dx / d * step), from.Y + (dy / d * step));
        }

        _shownAt[id] = result;
        return result;
    }

    /// <summary>A character's height above the ground in screen units: its hover plus the arc of a jump under way.</summary>
    public float Lift(uint id)
    {
        var lift = _hover.TryGetValue(id, out var hover) ? hover : 0f;
        if (_jumps.TryGetValue(id, out var jump))
        {
            var t = jump.Time > 0 ? Math.Clamp((Now - jump.Start) / jump.Time, 0f, 1f) : 1f;
            lift += jump.Height * MathF.Sin(MathF.PI * t);
        }

        return lift;
    }

    private static float Squared(float x, float y) => (x * x) + (y * y);

    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
}
