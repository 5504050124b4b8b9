using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Taps on names in the chat log label. The label takes the pointer only where a name lies under
/// it, so every other tap on the log reaches what lies below (the world view); a tap on a name
/// records a button click with the sound service and hands the name to <see cref="Tapped"/>.
/// </summary>
public sealed class ChatLogTaps : Component, IHitFilter, IPointerClick
{
    /// <summary>The name under a point of the label (local units), or null.</summary>
    public Func<Vector2, string?>? NameAt { get; set; }

    /// <summary>What a tap on a name does.</summary>
    public Action<string>? Tapped { get; set; }

    /// <summary>
    /// The name under a screen point seen through <paramref name="camera"/> (null for a canvas drawn
    /// in pixel space), or null when there is none or the point does not reach the label's plane.
    /// A point seen through a camera other than the label's canvas camera is not on the label.
    /// </summary>
    public string? At(Vector2 screen, Camera? camera)
    {
        var rect = Rect;
        if (NameAt == null || rect == null || (camera != null && !ReferenceEquals(camera, rect.Canvas?.Camera)))
        {
            return null;
        }

        return rect.ScreenToLocal(screen, out var local) ? NameAt(local) : null;
    }

    /// <summary>Takes the pointer only over a name.</summary>
    public bool Accepts(Vector2 local) => NameAt?.Invoke(local) != null;

    /// <summary>A tap on a name: the click sound, then <see cref="Tapped"/>. Elsewhere the tap is not taken.</summary>
    public bool OnPointerClick(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var name = At(e.Position, Rect?.Canvas?.Camera);
        if (name == null)
        {
            return false;
        }

        UiKit.Sounds?.Click();
        Tapped?.Invoke(name);
        return true;
    }
}
