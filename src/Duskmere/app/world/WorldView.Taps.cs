using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// Taps on the world. A click on the ground first looks for a character whose drawn body covers the
/// point, the nearest one to the camera first, so the upper body of a tall character standing in
/// front of another picks the one in front. Where no body is hit the point becomes the cell under
/// it (the inverse of the cell projection, from the hero's shown cell), then the entity standing on
/// or next to that cell, or the cell itself. Taps on a marker's disc (characters without a drawn
/// body) reach <see cref="OnEntityTapped"/> through the disc's button.
/// </summary>
public sealed partial class WorldView
{
    // A drawn body's tap area is this share of its height on either side of its centre line, and
    // never narrower than the marker's disc.
    private const float BodyHalfWidth = 0.22f;

    /// <summary>A tap on or next to an entity, or on its marker's disc.</summary>
    public Action<Entity>? OnEntityTapped { get; set; }

    /// <summary>A tap on a cell with no entity within one cell.</summary>
    public Action<int, int>? OnTileTapped { get; set; }

    /// <summary>
    /// The ground's click: its screen point in "Entities" units; a drawn body under it is tapped,
    /// else the point becomes a cell around the hero's shown cell (halves to even) and an entity
    /// within one cell is tapped, otherwise the cell. Only the matching event is raised, and
    /// nothing without a handler.
    /// </summary>
    public void TapGround(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!_layer.ScreenToLocal(e.Position, out var local))
        {
            return;
        }

        var body = BodyAt(local);
        if (body != null)
        {
            OnEntityTapped?.Invoke(body);
            return;
        }

        var (x, y) = CellAt(local.X, local.Y);
        var hit = _world.At(x, y, 1);
        if (hit != null)
        {
            OnEntityTapped?.Invoke(hit);
        }
        else
        {
            OnTileTapped?.Invoke(x, y);
        }
    }

    /// <summary>
    /// The living entity whose drawn body covers a point of "Entities", the one drawn nearest to the
    /// camera (the largest depth key of its drawn cell) when several do; null when none does. A body
    /// spans its model's standing height above its feet, where its marker stands (jumps and flight
    /// included), and reaches down over its disc.
    /// </summary>
    internal Entity? BodyAt(Vector2 local)
    {
        Entity? best = null;
        var bestDepth = float.NegativeInfinity;
        foreach (var (id, m) in _markers)
        {
            if (!m.Go.ActiveSelf || !_world.Entities.TryGetValue(id, out var e) || e.Dead
                || !_models.TryGetValue(id, out var model) || !model.Valid)
            {
                continue;
            }

            var h = DrawnHeight(model);
            if (h <= 0)
            {
                continue;
            }

            var feet = m.Rt.AnchoredPosition;
            var half = MathF.Max(MarkerSize / 2f, h * BodyHalfWidth);
            if (local.X < feet.X - half || local.X > feet.X + half || local.Y < feet.Y - (MarkerSize / 2f) || local.Y > feet.Y + h)
            {
                continue;
            }

            var cell = _shownAt.TryGetValue(id, out var shown) ? shown : (e.X, e.Y);
            var depth = cell.X + cell.Y;
            if (depth > bestDepth)
            {
                best = e;
                bestDepth = depth;
            }
        }

        return best;
    }

    /// <summary>The cell under a point of "Entities" (units from the screen centre), rounded half to even.</summary>
    internal (int X, int Y) CellAt(float a, float b)
    {
        var x = _heroShown.X + (((a / 48f) + (b / -24f)) / 2f);
        var y = _heroShown.Y + (((b / -24f) - (a / 48f)) / 2f);
        return ((int)MathF.Round(x, MidpointRounding.ToEven), (int)MathF.Round(y, MidpointRounding.ToEven));
    }
}
