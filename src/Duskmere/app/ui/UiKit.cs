using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The static toolkit that builds every widget of the client in code, on a 1920 x 1080 reference
/// canvas, with one palette of twelve colours and a few shared generated sprites. Builders make
/// named child objects under a parent; callers find children by those names. Main thread only.
/// This file: palette, shared resources, theme sprites and the rich-text escape.
/// </summary>
public static partial class UiKit
{
    /// <summary>Clear colour of the main camera.</summary>
    public static readonly Vector4 Bg = new(0.055f, 0.055f, 0.062f, 1);

    /// <summary>Default fill of window panels.</summary>
    public static readonly Vector4 Panel = new(0.10f, 0.10f, 0.11f, 1);

    /// <summary>Captions; corner ornaments of large panels.</summary>
    public static readonly Vector4 Accent = new(0.90f, 0.91f, 0.94f, 1);

    /// <summary>Subtitles, placeholders, unselected tab text, hints.</summary>
    public static readonly Vector4 Muted = new(0.66f, 0.67f, 0.71f, 1);

    /// <summary>Sunken surfaces, unselected tabs.</summary>
    public static readonly Vector4 Inset = new(0.075f, 0.075f, 0.085f, 1);

    /// <summary>Selected tab and selected pill fill.</summary>
    public static readonly Vector4 Selected = new(0.46f, 0.08f, 0.08f, 1);

    /// <summary>Confirming buttons.</summary>
    public static readonly Vector4 Positive = new(0.10f, 0.30f, 0.16f, 1);

    /// <summary>Closing buttons (the same colour as <see cref="Selected"/>, kept as its own name).</summary>
    public static readonly Vector4 Danger = new(0.46f, 0.08f, 0.08f, 1);

    /// <summary>Window header band.</summary>
    public static readonly Vector4 Band = new(0.42f, 0.06f, 0.06f, 1);

    /// <summary>Outer panel border, rim of round buttons.</summary>
    public static readonly Vector4 Steel = new(0.78f, 0.80f, 0.84f, 1);

    /// <summary>Inner panel border.</summary>
    public static readonly Vector4 SteelDark = new(0.30f, 0.31f, 0.35f, 1);

    /// <summary>Highlights chosen by windows.</summary>
    public static readonly Vector4 Gold = new(0.95f, 0.77f, 0.41f, 1);

    // Theme art comes from the resource store of the application instance, so each keeps its own.
    private static readonly ContextSlot<Dictionary<string, Sprite?>> ThemeSlot = new(() => new(StringComparer.Ordinal));
    private static FontFamily? _font;
    private static Sprite? _white;
    private static Sprite? _circle;
    private static Sprite? _pill;

    // The font and sprites below are filled once for the process: threads that ask first at the
    // same time all get the one value published, so every widget shares them.

    /// <summary>The one font of every text widget of the toolkit (loaded on first use).</summary>
    public static FontFamily Font => LazyInitializer.EnsureInitialized(ref _font, static () => FontFamily.Default);

    /// <summary>The whole built-in 4 x 4 white texture, pivot at the centre, 100 pixels per unit.</summary>
    public static Sprite WhiteSprite => LazyInitializer.EnsureInitialized(ref _white, static () => Sprite.Whole(BuiltinTextures.White, 100));

    /// <summary>A 256 x 256 white disc with a one-pixel soft edge.</summary>
    public static Sprite Circle => LazyInitializer.EnsureInitialized(ref _circle, MakeCircle);

    /// <summary>A 64 x 64 white rounded rectangle (corner radius 24), nine-sliced with a 24-pixel border.</summary>
    public static Sprite PillSprite => LazyInitializer.EnsureInitialized(ref _pill, MakePill);

    /// <summary>
    /// Text from players or servers made safe for a rich-text label: a zero-width space after every
    /// "&lt;", so no tag in it can take effect. Null gives an empty string.
    /// </summary>
    public static string Escape(string? text) => RichText.Escape(text);

    /// <summary>
    /// The theme sprite <paramref name="name"/> from the shipped picture "UI/" + name, or null when
    /// that art is missing. Each name is looked up once, misses included; a later call with another
    /// border or pixels per unit gets the first result.
    /// </summary>
    public static Sprite? ThemeSprite(string? name, float border = 0, float pixelsPerUnit = 100)
    {
        var key = name ?? string.Empty;
        if (ThemeSlot.Value.TryGetValue(key, out var cached))
        {
            return cached;
        }

        Sprite? sprite = null;
        var texture = TextureFiles.Load("UI/" + key, TextureWrap.Clamp);
        if (texture != null)
        {
            sprite = Sprite.Whole(texture, pixelsPerUnit > 0 ? pixelsPerUnit : 100, border);
            sprite.Name = key;
        }

        ThemeSlot.Value[key] = sprite;
        return sprite;
    }

    /// <summary>Forgets every theme sprite and miss (tests that swap the shipped resources).</summary>
    internal static void ResetThemeSprites() => ThemeSlot.Value.Clear();

    private static Sprite MakeCircle()
    {
        const int n = 256;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = x + 0.5 - 128;
                var dy = y + 0.5 - 128;
                var a = Math.Clamp(128 - Math.Sqrt((dx * dx) + (dy * dy)), 0, 1);
                Put(px, ((y * n) + x) * 4, a);
            }
        }

        var tex = Texture.FromPixels("UiKit.Circle", n, n, px, RowOrder.BottomFirst);
        tex.Wrap = TextureWrap.Clamp;
        return Sprite.Whole(tex, 100);
    }

    private static Sprite MakePill()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var fx = x + 0.5;
                var fy = y + 0.5;
                var dx = fx - Math.Clamp(fx, 24, 40);
                var dy = fy - Math.Clamp(fy, 24, 40);
                var a = Math.Clamp(24 - Math.Sqrt((dx * dx) + (dy * dy)) + 0.5, 0, 1);
                Put(px, ((y * n) + x) * 4, a);
            }
        }

        var tex = Texture.FromPixels("UiKit.Pill", n, n, px, RowOrder.BottomFirst);
        tex.Wrap = TextureWrap.Clamp;
        return Sprite.Whole(tex, 100, 24);
    }

    private static void Put(byte[] px, int i, double alpha)
    {
        px[i] = 255;
        px[i + 1] = 255;
        px[i + 2] = 255;
        px[i + 3] = (byte)Math.Round(alpha * 255, MidpointRounding.ToEven);
    }
}
