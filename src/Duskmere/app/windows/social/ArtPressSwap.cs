using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Shows an art button's brighter "click" look while it is pressed: the target's picture swaps to
/// the art of <see cref="Key"/> + "click" on a press (when the pack has that entry) and back to the
/// art of the key on the release or when the pointer leaves. Add it before the node's button so it
/// sees the press first; it never takes the press itself.
/// </summary>
public abstract class ArtPressSwap : Component, IPointerDown, IPointerUp, IPointerExit
{
    /// <summary>The art key of the normal look.</summary>
    public string Key { get; set; } = string.Empty;

    /// <summary>The image that swaps; null for the image on this node.</summary>
    public Image? Target { get; set; }

    private Image? Image => Target ?? Node.Get<Image>();

    public bool OnPointerDown(PointerEvent e)
    {
        var button = Node.Get<Button>();
        if (e.Button == PointerButton.Left && (button == null || button.IsInteractable) && Art(Key + "click") is { } pressed && Image is { } image)
        {
            Show(image, pressed);
        }

        return false;
    }

    public bool OnPointerUp(PointerEvent e)
    {
        Back();
        return false;
    }

    public void OnPointerExit(PointerEvent e) => Back();

    /// <summary>Shows a texture on an image. Without a texture the image draws nothing (its colour goes clear) but keeps taking taps.</summary>
    internal static void Show(Image image, Texture? texture)
    {
        if (texture == null)
        {
            image.Sprite = null;
            image.Color = Vector4.Zero;
            return;
        }

        if (image.Sprite?.Texture != texture)
        {
            image.Sprite = Sprite.Whole(texture);
        }

        image.Color = Vector4.One;
    }

    /// <summary>The pack's art for a key; null when the pack has none.</summary>
    protected abstract Texture? Art(string key);

    /// <summary>Whether the normal look goes back on this image when the press ends.</summary>
    protected virtual bool Restores(Image image) => image.Sprite != null;

    // A window hidden while a button is held must not come back showing the pressed look.
    protected override void OnDisabled() => Back();

    private void Back()
    {
        if (Image is { } image && Restores(image))
        {
            Show(image, Art(Key));
        }
    }
}
