using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// Taps on the world: a click on the ground becomes the cell under it (the inverse of the cell
/// projection, from the hero's shown cell), then the entity standing on or next to that cell, or
/// the cell itself. Taps on a marker's disc reach <see cref="OnEntityTapped"/> through the disc's button.
/// </summary>
public sealed partial class WorldView
{
    /// <summary>A tap on or next to an entity, or on its marker's disc.</summary>
    public Action<Entity>? OnEntityTapped { get; set; }

    /// <summary>A tap on a cell with no entity within one cell.</summary>
    public Action<int, int>? OnTileTapped { get; set; }

    /// <summary>
    /// The ground's click: its screen point in "Entities" units, turned into a cell around the
    /// hero's shown cell (halves to even); an entity within one cell is tapped, otherwise the cell.
    /// Only the matching event is raised, and nothing without a handler.
    /// </summary>
    public void TapGround(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!_layer.ScreenToLocal(e.Position, out var local))
        {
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

    /// <summary>The cell under a point of "Entities" (units from the screen centre), rounded half to even.</summary>
    internal (int X, int Y) CellAt(float a, float b)
    {
        var x = _heroShown.X + (((a / 48f) + (b / -24f)) / 2f);
        var y = _heroShown.Y + (((b / -24f) - (a / 48f)) / 2f);
        return ((int)MathF.Round(x, MidpointRounding.ToEven), (int)MathF.Round(y, MidpointRounding.ToEven));
    }
}
