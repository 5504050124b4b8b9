using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// Shows the UI pack's HUD icon "Mobile" + <see cref="Key"/> in place of the drawn glyph when the
/// pack has one. While the pack is still loading it looks again late in every frame; after one look
/// with the pack loaded it never looks again, so a symbol without an icon keeps its glyph.
/// </summary>
public sealed class HudButtonIcon : Component
{
    private bool _resolved;

    /// <summary>The symbol whose icon is shown.</summary>
    public string? Key { get; set; }

    /// <summary>The image that shows the pack icon.</summary>
    public RawImage? Image { get; set; }

    /// <summary>The glyph shown when there is no icon.</summary>
    public HudButtonGlyph? Fallback { get; set; }

    /// <summary>Whether the pack was loaded at the last look.</summary>
    public bool Resolved => _resolved;

    /// <summary>Looks the icon up again and shows either it or the glyph.</summary>
    public void Refresh()
    {
        var pack = UiPack.Current;
        var texture = pack?.Hud("Mobile" + (Key ?? string.Empty));
        _resolved = pack != null;
        if (Image != null)
        {
            Image.Texture = texture;
            Image.Enabled = texture != null;
        }

        if (Fallback != null)
        {
            Fallback.Enabled = texture == null;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!_resolved)
        {
            Refresh();
        }
    }
}
