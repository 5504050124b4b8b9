using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The themed HUD buttons shared by the controller and the HUD.</summary>
public static class HudButton
{
    /// <summary>The round ATTACK button at <paramref name="centre"/> from <paramref name="anchor"/>.</summary>
    public static Button Attack(Node parent, Vector2 anchor, Vector2 centre, Action click) =>
        UiKit.RoundButton(parent, anchor, centre, 190, "ATTACK", click, 30, UiKit.Danger);

    /// <summary>A labelled HUD button of <paramref name="size"/> at <paramref name="centre"/>; the symbol names its art.</summary>
    public static Button Create(Node parent, Vector2 anchor, Vector2 centre, Vector2 size, string label, Action click, string symbol, Vector4 tone)
    {
        ArgumentNullException.ThrowIfNull(symbol);
        var rect = UiKit.Rect(label, parent, anchor, anchor, centre - (size / 2), centre + (size / 2));
        return UiKit.Button(rect, label, click, 22, tone);
    }
}
