using System.Collections;
using System.Globalization;
using System.Text;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.Models;

/// <summary>
/// The UI art archive dm-ui.wdf: window, HUD, item and ground icons as PNG (or JPEG) pictures, each
/// decoded once and cached by path (misses too), and text entries read on request. One pack is
/// <see cref="Current"/>. Main thread only.
/// </summary>
public sealed class UiPack
{
    public const string FileName = "dm-ui.wdf";
    public const string IconIndexPath = "dm/icons.ini";
    public const string GroundIconIndexPath = "dm/mapicons.ini";

    private readonly WdfArchive _wdf;
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, string> _icons = new();
    private readonly Dictionary<uint, string> _groundIcons = new();

    /// <summary>Reads the two icon indexes of the archive (a missing one stays empty).</summary>
    public UiPack(WdfArchive archive)
    {
        _wdf = archive ?? throw new ArgumentNullException(nameof(archive));
        ReadIndex(archive, IconIndexPath, _icons);
        ReadIndex(archive, GroundIconIndexPath, _groundIcons);
    }

    /// <summary>The current pack, or null while none has loaded.</summary>
    public static UiPack? Current
    {
        get => CurrentSlot.Value;
        set => CurrentSlot.Value = value;
    }

    /// <summary>Why the last load failed, or null.</summary>
    public static string? LoadError
    {
        get => ErrorSlot.Value;
        set => ErrorSlot.Value = value;
    }

    // One pack per application instance (see ServiceContext).
    private static readonly ContextSlot<UiPack?> CurrentSlot = new(() => null);
    private static readonly ContextSlot<string?> ErrorSlot = new(() => null);

    /// <summary>The archive (owned by the pack); for screens that read their own entries.</summary>
    public WdfArchive Archive => _wdf;

    /// <summary>Item icon key → file name under dm/icon/.</summary>
    public IReadOnlyDictionary<uint, string> Icons => _icons;

    /// <summary>Ground icon key → file name under dm/mapicon/.</summary>
    public IReadOnlyDictionary<uint, string> GroundIcons => _groundIcons;

    /// <summary>The textures this pack has made and the holds on them.</summary>
    public PackLedger Assets { get; } = new();

    /// <summary>
    /// A routine: opens the pack and makes it <see cref="Current"/>. A failure sets <see cref="LoadError"/>
    /// and keeps the previous pack; a success clears it and retires the pack it replaced.
    /// </summary>
    public static IEnumerator Load()
    {
        var old = Current;
        yield return PackFile.Open(
            FileName,
            archive =>
            {
                Current = new UiPack(archive);
                LoadError = null;
            },
            message => LoadError = PackFile.Failed(message),
            e => LoadError = PackFile.Failed("UI pack unreadable: " + e.Message));
        if (Current != null && !ReferenceEquals(Current, old))
        {
            old?.Assets.Retire();
        }
    }

    /// <summary>
    /// Reads an icon index: trimmed lines of exactly two single-space separated tokens whose first is an
    /// unsigned decimal number; later keys replace earlier ones; a missing entry reads nothing.
    /// </summary>
    public static void ReadIndex(WdfArchive wdf, string path, Dictionary<uint, string> into)
    {
        var bytes = wdf.Read(path);
        if (bytes == null)
        {
            return;
        }

        foreach (var raw in Encoding.ASCII.GetString(bytes).Split('\n'))
        {
            var t = raw.Trim().Split(' ');
            if (t.Length == 2 && uint.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out var key))
            {
                into[key] = t[1];
            }
        }
    }

    /// <summary>The picture at path + ".png", or null (absent or not decodable; remembered).</summary>
    public Texture? Texture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        Texture? texture = null;
        byte[]? bytes;
        try
        {
            bytes = _wdf.Read(path + ".png");
        }
        catch (EndOfStreamException e)
        {
            Log.Warn("UI picture " + path + ": " + e.Message);
            bytes = null;
        }

        if (bytes != null)
        {
            texture = PictureDecoder.TryDecode(path, bytes);
            if (texture != null)
            {
                texture.Wrap = TextureWrap.Clamp;
                texture.Filter = TextureFilter.Bilinear;
                texture.ReleaseAfterUpload = true;
                Assets.Track(texture);
            }
        }

        _textures[path] = texture;
        return texture;
    }

    /// <summary>The entry as 7-bit ASCII text, or null when absent; read anew each time.</summary>
    public string? Text(string path)
    {
        var bytes = _wdf.Read(path);
        return bytes == null ? null : Encoding.ASCII.GetString(bytes);
    }

    public Texture? Ui(string key) => Texture("dm/ui/" + key);

    public Texture? Hud(string name) => Texture("dm/hud/" + name);

    public Texture? Icon(uint itemType, int color) => Lookup(_icons, "dm/icon/", itemType, color);

    /// <summary>The icon of an owned item: its look type (the soul's when it has one) and its colour.</summary>
    public Texture? Icon(Item item) => Icon(item.LookType, item.Color);

    public Texture? GroundIcon(uint itemType, int color) => Lookup(_groundIcons, "dm/mapicon/", itemType, color);

    /// <summary>
    /// <see cref="LookupAs"/> for the type, then for the type it borrows its look from (Duskmere gear)
    /// when the type itself has no picture.
    /// </summary>
    public Texture? Lookup(IReadOnlyDictionary<uint, string> index, string folder, uint itemType, int color)
    {
        var t = LookupAs(index, folder, itemType, color);
        if (t == null)
        {
            var look = DuskmereItems.Look(itemType);
            if (look != itemType)
            {
                return LookupAs(index, folder, look, color);
            }
        }

        return t;
    }

    /// <summary>The picture of the first index key present among <see cref="IconKeys"/>, or null.</summary>
    public Texture? LookupAs(IReadOnlyDictionary<uint, string> index, string folder, uint itemType, int color)
    {
        foreach (var key in IconKeys(itemType, color))
        {
            if (index.TryGetValue(key, out var file))
            {
                return Texture(folder + file);
            }
        }

        return null;
    }

    /// <summary>
    /// The index keys tried for an item type, in order: type + colour × 1,000,000 (colours 2..9 only), type,
    /// type / 10 × 10, type + 3,000,000, type − type mod 10 + 3,000,000 (unsigned 32-bit sums).
    /// </summary>
    public static IEnumerable<uint> IconKeys(uint itemType, int color)
    {
        unchecked
        {
            if (color is >= 2 and <= 9)
            {
                yield return itemType + ((uint)color * 1000000u);
            }

            yield return itemType;
            yield return itemType / 10 * 10;
            yield return itemType + 3000000u;
            yield return itemType - (itemType % 10) + 3000000u;
        }
    }
}
