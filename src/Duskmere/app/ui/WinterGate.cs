using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The login screen's own style kit: a cool palette, rounded cards with a thin light edge and a
/// vertical gradient, capsule buttons in three styles, rounded text fields, spaced captions with
/// a rule and a horizontal shade. Main thread only.
/// </summary>
public static partial class WinterGate
{
    /// <summary>Corner radius in pixels of the shared rounded sprite <see cref="Round"/>.</summary>
    public const int SpriteRadius = 64;

    private const int RoundSize = (2 * SpriteRadius) + 2;

    public static readonly Vector4 Bg = Hex("#070a10");
    public static readonly Vector4 Bg2 = Hex("#0b1019");
    public static readonly Vector4 Panel = Hex("#0f1622");
    public static readonly Vector4 Panel2 = Hex("#141d2c");
    public static readonly Vector4 Raise = Hex("#1a2537");
    public static readonly Vector4 Text = Hex("#e8eef7");
    public static readonly Vector4 Gold = Hex("#e8c47c");
    public static readonly Vector4 Lead = Hex("#c3cfdf");
    public static readonly Vector4 Muted = Hex("#97a6bb");
    public static readonly Vector4 Dim = Hex("#66758b");
    public static readonly Vector4 Frost = Hex("#a9d8ff");
    public static readonly Vector4 Frost2 = Hex("#6fb3ec");
    public static readonly Vector4 Frost3 = Hex("#2f6aa8");
    public static readonly Vector4 Crimson = Hex("#e2434d");
    public static readonly Vector4 Crimson2 = Hex("#b3202c");

    /// <summary><see cref="Frost"/> at alpha 0.12.</summary>
    public static readonly Vector4 Line = Frost with { W = 0.12f };

    /// <summary><see cref="Frost"/> at alpha 0.22.</summary>
    public static readonly Vector4 Line2 = Frost with { W = 0.22f };

    private static Sprite? _round;

    /// <summary>The style of a login pill.</summary>
    public enum Style
    {
        /// <summary>Crimson gradient, white caption.</summary>
        Primary = 0,

        /// <summary>Faint white glass, light caption.</summary>
        Ghost = 1,

        /// <summary>Ice-blue gradient, dark caption.</summary>
        Frost = 2,
    }

    /// <summary>
    /// The shared rounded sprite: a white rounded square of corner radius 64 around a 2 by 2 flat
    /// centre, nine-sliced with a 64-pixel border. Made on first use and kept.
    /// </summary>
    public static Sprite Round => LazyInitializer.EnsureInitialized(ref _round, MakeRound);

    /// <summary>
    /// The colour of "#rrggbb", each channel the byte / 255 and alpha 1; (0, 0, 0, 0) for anything
    /// that is not a hash sign followed by six hexadecimal digits.
    /// </summary>
    public static Vector4 Hex(string? hex)
    {
        if (hex == null || hex.Length != 7 || hex[0] != '#'
            || !int.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
        {
            return Vector4.Zero;
        }

        return new Vector4(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
    }

    /// <summary>The pixels-per-unit multiplier that draws the 64-pixel corners of <see cref="Round"/> radius units wide (at least 1).</summary>
    public static float RoundedMultiplier(float radius) => MathF.Max(SpriteRadius / MathF.Max(radius, 1f), 0.01f);

    /// <summary>Shows <see cref="Round"/> nine-sliced on the image with corners of the given radius in units.</summary>
    public static Image Rounded(Image image, float radius)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Sprite = Round;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = RoundedMultiplier(radius);
        image.SetVerticesDirty();
        return image;
    }

    /// <summary>The corner radius of a pill: the given one, or for a negative one half the height (40 when the height is not above 0).</summary>
    public static float PillRadius(float radius, float height) => radius >= 0 ? radius : height > 0 ? height / 2f : 40f;

    /// <summary>
    /// Caption text spaced out: upper case (culture-independent), one space between letters and
    /// four between words.
    /// </summary>
    public static string Spaced(string? text)
    {
        var upper = (text ?? "").ToUpperInvariant();
        var b = new System.Text.StringBuilder(upper.Length * 3);
        foreach (var c in upper)
        {
            if (b.Length > 0)
            {
                b.Append(' ');
            }

            if (c == ' ')
            {
                b.Append("  ");
            }
            else
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }

    /// <summary>
    /// A new 256 by 1 texture of the colour (5, 7, 11) whose alpha runs through the (position,
    /// alpha) stops, positions ascending from 0 to 1; past the last stop it keeps that stop's alpha.
    /// Nothing is cached.
    /// </summary>
    public static Texture HorizontalShade(ReadOnlySpan<(float Position, float Alpha)> stops)
    {
        const int width = 256;
        var px = new byte[width * 4];
        for (var i = 0; i < width; i++)
        {
            var u = i / 255f;
            var alpha = stops.Length > 0 ? stops[^1].Alpha : 0f;
            for (var j = 0; j + 1 < stops.Length; j++)
            {
                if (u <= stops[j + 1].Position)
                {
                    var span = stops[j + 1].Position - stops[j].Position;
                    var t = span == 0 ? 0f : Math.Clamp((u - stops[j].Position) / span, 0f, 1f);
                    alpha = stops[j].Alpha + ((stops[j + 1].Alpha - stops[j].Alpha) * t);
                    break;
                }
            }

            px[(i * 4) + 0] = 5;
            px[(i * 4) + 1] = 7;
            px[(i * 4) + 2] = 11;
            px[(i * 4) + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
        }

        var texture = Texture.FromPixels("WinterGate.HorizontalShade", width, 1, px, RowOrder.BottomFirst);
        texture.Wrap = TextureWrap.Clamp;
        texture.Filter = TextureFilter.Bilinear;
        texture.ReleaseAfterUpload = true;
        return texture;
    }

    /// <summary>
    /// A rounded card on <paramref name="at"/>: its own image draws a 1.5-unit edge line, and the
    /// returned "Fill" child a fill from <paramref name="bottom"/> at its lower edge to
    /// <paramref name="top"/> at its upper edge.
    /// </summary>
    public static Image Card(RectNode at, float radius, Vector4 top, Vector4 bottom, Vector4 edge, bool takesTaps = true)
    {
        ArgumentNullException.ThrowIfNull(at);
        var image = at.Get<Image>() ?? at.Add<Image>();
        image.Color = edge;
        Rounded(image, radius);
        image.TapTarget = takesTaps;

        var fillRect = new RectNode("Fill", at);
        fillRect.Place(Vector2.Zero, Vector2.One, new Vector2(1.5f, 1.5f), new Vector2(-1.5f, -1.5f));
        var fill = fillRect.Add<Image>();
        Rounded(fill, MathF.Max(radius - 1.5f, 1f));
        fill.Color = Vector4.One;
        fill.TapTarget = false;
        fillRect.Add<VerticalTint>().Set(top, bottom);
        return fill;
    }

    private static Sprite MakeRound()
    {
        var px = new byte[RoundSize * RoundSize * 4];
        const float centre = RoundSize / 2f;
        for (var y = 0; y < RoundSize; y++)
        {
            for (var x = 0; x < RoundSize; x++)
            {
                var dx = MathF.Max(MathF.Abs(x + 0.5f - centre) - 1f, 0f);
                var dy = MathF.Max(MathF.Abs(y + 0.5f - centre) - 1f, 0f);
                var a = Math.Clamp(SpriteRadius - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0f, 1f);
                var i = ((y * RoundSize) + x) * 4;
                px[i] = 255;
                px[i + 1] = 255;
                px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }

        var texture = Texture.FromPixels("WinterGate.Round", RoundSize, RoundSize, px, RowOrder.BottomFirst);
        texture.Wrap = TextureWrap.Clamp;
        texture.Filter = TextureFilter.Bilinear;
        texture.ReleaseAfterUpload = true;
        return Sprite.Create(texture, new RectF(0, 0, RoundSize, RoundSize), new Vector2(0.5f, 0.5f), 100f, new Vector4(SpriteRadius), "WinterGate.Round");
    }
}
