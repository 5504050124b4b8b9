using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// Rasterises glyphs with raylib's font loader (stb_truetype; CPU only, no window needed), one code point at a
/// time on demand. raylib sizes fonts by ascent minus descent, so the em size asked is converted first.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private readonly Dictionary<int, GCHandle> _pinned = [];

    public GlyphBitmap? Rasterize(FontFace face, int codepoint, int pixelSize)
    {
        var span = face.Ascent - face.Descent;
        var rlSize = Math.Max(1, (int)MathF.Round(pixelSize * span));
        if (!_pinned.TryGetValue(face.Id, out var h))
        {
            h = GCHandle.Alloc(face.Data, GCHandleType.Pinned);
            _pinned[face.Id] = h;
        }

        var cp = codepoint;
        var glyphs = RL.LoadFontData((byte*)h.AddrOfPinnedObject(), face.Data.Length, rlSize, &cp, 1, FontType.Default);
        if (glyphs == null)
        {
            return null;
        }

        try
        {
            var g = glyphs[0];
            var img = g.Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            {
                return null;
            }

            var n = img.Width * img.Height;
            var cov = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(cov);
            // raylib puts offsetY from the top of the line (ascent); the bitmap's top above the baseline is the rest.
            var scale = rlSize / (span * face.UnitsPerEm);
            var ascentPx = (int)(face.Ascent * face.UnitsPerEm * scale);
            return new GlyphBitmap(img.Width, img.Height, cov, g.OffsetX, ascentPx - g.OffsetY);
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }
}

/// <summary>The system clipboard through raylib (needs the window).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => RL.GetClipboardText_();

    public void SetText(string text) => RL.SetClipboardText(text);
}
