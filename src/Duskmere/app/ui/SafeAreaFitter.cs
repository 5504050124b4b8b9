using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>Keeps its object (the UI canvas's "SafeArea") inside the screen's safe area, re-applied whenever the area or the screen size changes.</summary>
public sealed class SafeAreaFitter : Component
{
    private RectF _applied;
    private Vector2Int _screen;

    /// <summary>Sets the anchors to the safe area as fractions of the screen and the offsets to zero; nothing when unchanged or the screen is empty.</summary>
    public void Apply()
    {
        var screen = Stage.Screen;
        var safe = screen.SafeArea;
        var w = screen.Width;
        var h = screen.Height;
        if (w < 1 || h < 1 || Rect == null)
        {
            return;
        }

        if (safe == _applied && _screen == new Vector2Int(w, h))
        {
            return;
        }

        _applied = safe;
        _screen = new Vector2Int(w, h);
        Rect.Place(
            new Vector2(safe.X / w, safe.Y / h),
            new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h),
            Vector2.Zero,
            Vector2.Zero);
    }

    protected override void OnCreated() => Apply();

    protected override void OnUpdate() => Apply();
}
