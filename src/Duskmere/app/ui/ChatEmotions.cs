using System.Globalization;
using System.Text.RegularExpressions;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The chat emotion codes: "#" and two digits, 00 to 67, typed into a talk line and sent as plain
/// text; the client that shows the line swaps each code that has a picture for an invisible
/// placeholder (<see cref="Encode"/>) and draws the animated picture over it
/// (<see cref="ChatEmotionIcons"/>). A picture is the UI pack entry "emotion/" + the code in decimal,
/// a horizontal strip of square frames. Main thread only.
/// </summary>
public static partial class ChatEmotions
{
    /// <summary>Codes 0 to 67.</summary>
    public const int Count = 68;

    /// <summary>Seconds per animation frame.</summary>
    public const double FrameSeconds = 0.2;

    /// <summary>What a code becomes in an encoded line: two letters in a fully transparent colour that keep room for the picture.</summary>
    public const string Placeholder = "<color=#00000000>MM</color>";

    // Pictures found so far, per pack and application instance: a pack swap (realm reload) starts over. Misses are never remembered,
    // so art that arrives later is found on the next call.
    private static readonly ContextSlot<Dictionary<int, Texture>> ArtSlot = new(() => []);
    private static readonly ContextSlot<UiPack?> ArtPackSlot = new(() => null);

    /// <summary>One match is a rich-text tag (group 1) or a code (group 2, its two digits).</summary>
    public static Regex Code => CodePattern();

    /// <summary>The picture of code <paramref name="n"/>, or null outside 0..67, without a loaded pack, or when the pack has none.</summary>
    public static Texture? Art(int n)
    {
        if (n is < 0 or >= Count)
        {
            return null;
        }

        var pack = UiPack.Current;
        if (pack == null)
        {
            return null;
        }

        if (!ReferenceEquals(pack, ArtPackSlot.Value))
        {
            ArtSlot.Value.Clear();
            ArtPackSlot.Value = pack;
        }

        if (ArtSlot.Value.TryGetValue(n, out var hit))
        {
            return hit;
        }

        var texture = pack.Ui("emotion/" + n.ToString(CultureInfo.InvariantCulture));
        if (texture != null)
        {
            texture.Filter = TextureFilter.Bilinear;
            ArtSlot.Value[n] = texture;
        }

        return texture;
    }

    /// <summary>Frames in a strip: 0 for no texture, else width / height (a height below 2 counts as 1), at least 1.</summary>
    public static int Frames(Texture? texture)
    {
        if (texture == null)
        {
            return 0;
        }

        var h = texture.Height < 2 ? 1 : texture.Height;
        return Math.Max(1, texture.Width / h);
    }

    /// <summary>Shows in <paramref name="picture"/> the frame of <paramref name="texture"/> that belongs to <paramref name="now"/> (unscaled seconds).</summary>
    public static void ShowFrame(RawImage picture, Texture? texture, double now)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var n = Frames(texture);
        var index = 0;
        if (n >= 2)
        {
            var step = (long)Math.Floor(now / FrameSeconds);
            index = (int)(((step % n) + n) % n);
        }

        var rect = new RectF((float)index / Math.Max(1, n), 0, 1f / Math.Max(1, n), 1);
        if (picture.UvRect != rect)
        {
            picture.UvRect = rect;
        }
    }

    /// <summary>
    /// The line with every code that has a picture replaced by <see cref="Placeholder"/>; those codes are
    /// appended to <paramref name="found"/> in order. Rich-text tags are left alone, so the digits of a
    /// colour such as &lt;color=#00ff00&gt; are never read as a code; "#123" is code 12 and the text "3".
    /// </summary>
    public static string? Encode(string? line, List<int> found)
    {
        ArgumentNullException.ThrowIfNull(found);
        if (string.IsNullOrEmpty(line) || !line.Contains('#', StringComparison.Ordinal))
        {
            return line;
        }

        return CodePattern().Replace(line, m =>
        {
            if (m.Groups[1].Success)
            {
                return m.Value;
            }

            var n = ((m.Groups[2].Value[0] - '0') * 10) + (m.Groups[2].Value[1] - '0');
            if (Art(n) == null)
            {
                return m.Value;
            }

            found.Add(n);
            return Placeholder;
        });
    }

    [GeneratedRegex("(<[^<>]*>)|#([0-9]{2})")]
    private static partial Regex CodePattern();
}
