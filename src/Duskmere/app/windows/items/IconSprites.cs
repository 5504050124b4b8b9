using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The item-icon sprites a window draws, one per icon texture of the current UI pack; all are
/// dropped when another pack becomes current.
/// </summary>
internal sealed class IconSprites
{
    private readonly Dictionary<Texture, Sprite> _sprites = [];
    private UiPack? _pack;

    /// <summary>The icon of an item as it looks (its look type and colour); null when the pack has none.</summary>
    public Sprite? Of(Item item) => Of(UiPack.Current?.Icon(item));

    /// <summary>The icon of an item type in a colour; null when the pack has none.</summary>
    public Sprite? Of(uint type, int colour) => Of(UiPack.Current?.Icon(type, colour));

    private Sprite? Of(Texture? texture)
    {
        var pack = UiPack.Current;
        if (!ReferenceEquals(pack, _pack))
        {
            _sprites.Clear();
            _pack = pack;
        }

        if (texture == null)
        {
            return null;
        }

        if (!_sprites.TryGetValue(texture, out var sprite))
        {
            sprite = Sprite.Whole(texture, 100);
            _sprites[texture] = sprite;
        }

        return sprite;
    }
}
