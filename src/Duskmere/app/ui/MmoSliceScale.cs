using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Keeps the nine-slice border of the button face and frame art in proportion to the widget's
/// height: the border takes 22 per cent of the height, but never more than 15 units nor less than 5.
/// </summary>
public sealed class MmoSliceScale : Component
{
    /// <summary>The art's border at multiplier 1, in reference units (30 pixels at 200 per unit).</summary>
    public const float Border = 15;

    /// <summary>The share of the widget's height the border should take.</summary>
    public const float Share = 0.22f;

    private Image? _image;

    /// <summary>Sets the image's pixels-per-unit multiplier for the current height; nothing for a height of 0 or less.</summary>
    public void Fit()
    {
        _image ??= Node.Get<Image>();
        var h = Rect?.Height ?? 0;
        if (_image == null || !(h > 0))
        {
            return;
        }

        var m = Math.Clamp(Border / (h * Share), 1f, 3f);
        var current = _image.PixelsPerUnitMultiplier;
        if (Math.Abs(m - current) > 1e-6f * Math.Max(Math.Abs(m), Math.Abs(current)))
        {
            _image.PixelsPerUnitMultiplier = Math.Max(m, 0.01f);
            _image.SetVerticesDirty();
        }
    }

    protected override void OnEnabled() => Fit();

    protected override void OnRectChanged() => Fit();
}
