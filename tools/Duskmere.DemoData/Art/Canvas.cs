namespace Duskmere.DemoData.Art;

/// <summary>An RGBA picture, top row first, with the few drawing steps the demo art needs. Every
/// random choice comes from a seeded generator, so the same build gives the same bytes.</summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, 4 a pixel, top row first.</summary>
    public byte[] Pixels { get; }

    public static Rgba Mix(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgba(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));

        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + ((y - x) * t)), 0, 255);
    }

    public Rgba Get(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Set(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        if (c.A == 255 || Pixels[i + 3] == 0)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
            return;
        }

        // Paint over what is there: colours blend by the new alpha, opacity adds up.
        var t = c.A / 255f;
        var old = Get(x, y);
        var mixed = Mix(old, c with { A = old.A }, t);
        Pixels[i] = mixed.R;
        Pixels[i + 1] = mixed.G;
        Pixels[i + 2] = mixed.B;
        Pixels[i + 3] = (byte)Math.Min(255, old.A + (c.A * (255 - old.A) / 255));
    }

    public Canvas Fill(Rgba c) => Rect(0, 0, Width, Height, c);

    public Canvas Rect(int x, int y, int w, int h, Rgba c)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                Set(xx, yy, c);
            }
        }

        return this;
    }

    /// <summary>A one-pixel frame just inside the rectangle.</summary>
    public Canvas Frame(int x, int y, int w, int h, Rgba c, int thickness = 1)
    {
        Rect(x, y, w, thickness, c);
        Rect(x, y + h - thickness, w, thickness, c);
        Rect(x, y, thickness, h, c);
        Rect(x + w - thickness, y, thickness, h, c);
        return this;
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public Canvas Gradient(int x, int y, int w, int h, Rgba top, Rgba bottom)
    {
        for (var yy = 0; yy < h; yy++)
        {
            Rect(x, y + yy, w, 1, Mix(top, bottom, h > 1 ? (float)yy / (h - 1) : 0));
        }

        return this;
    }

    public Canvas Ellipse(float cx, float cy, float rx, float ry, Rgba c)
    {
        for (var y = (int)MathF.Floor(cy - ry); y <= (int)MathF.Ceiling(cy + ry); y++)
        {
            for (var x = (int)MathF.Floor(cx - rx); x <= (int)MathF.Ceiling(cx + rx); x++)
            {
                var dx = (x + 0.5f - cx) / rx;
                var dy = (y + 0.5f - cy) / ry;
                if ((dx * dx) + (dy * dy) <= 1)
                {
                    Set(x, y, c);
                }
            }
        }

        return this;
    }

    /// <summary>A line of the given thickness (a row of discs).</summary>
    public Canvas Line(float x0, float y0, float x1, float y1, float thickness, Rgba c)
    {
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * 2) + 1;
        for (var s = 0; s <= steps; s++)
        {
            var t = (float)s / steps;
            Ellipse(x0 + ((x1 - x0) * t), y0 + ((y1 - y0) * t), thickness / 2, thickness / 2, c);
        }

        return this;
    }

    /// <summary>Shifts every pixel's brightness in the rectangle by a random amount up to <paramref name="amount"/>.</summary>
    public Canvas Speckle(int x, int y, int w, int h, int amount, Random rng)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                var d = rng.Next(-amount, amount + 1);
                var i = ((yy * Width) + xx) * 4;
                for (var k = 0; k < 3; k++)
                {
                    Pixels[i + k] = (byte)Math.Clamp(Pixels[i + k] + d, 0, 255);
                }
            }
        }

        return this;
    }

    /// <summary>Text in the built-in 5 x 7 letters, <paramref name="scale"/> pixels a dot, centred on (cx, cy).</summary>
    public Canvas TextCentred(string text, int cx, int cy, int scale, Rgba c)
    {
        var w = PixelFont.Width(text) * scale;
        return Text(text, cx - (w / 2), cy - (PixelFont.Height * scale / 2), scale, c);
    }

    public Canvas Text(string text, int x, int y, int scale, Rgba c)
    {
        foreach (var ch in text)
        {
            var glyph = PixelFont.Glyph(ch);
            for (var row = 0; row < PixelFont.Height; row++)
            {
                for (var col = 0; col < 5; col++)
                {
                    if (glyph[row][col] == '#')
                    {
                        Rect(x + (col * scale), y + (row * scale), scale, scale, c);
                    }
                }
            }

            x += 6 * scale;
        }

        return this;
    }

    /// <summary>Copies <paramref name="source"/> with its top-left corner at (x, y), blending by its alpha.</summary>
    public Canvas Draw(Canvas source, int x, int y)
    {
        for (var yy = 0; yy < source.Height; yy++)
        {
            for (var xx = 0; xx < source.Width; xx++)
            {
                var c = source.Get(xx, yy);
                if (c.A > 0)
                {
                    Set(x + xx, y + yy, c);
                }
            }
        }

        return this;
    }

    /// <summary>The RGB bytes (alpha dropped), top row first, for JPEG pictures.</summary>
    public byte[] Rgb()
    {
        var rgb = new byte[Width * Height * 3];
        for (var i = 0; i < Width * Height; i++)
        {
            rgb[i * 3] = Pixels[i * 4];
            rgb[(i * 3) + 1] = Pixels[(i * 4) + 1];
            rgb[(i * 3) + 2] = Pixels[(i * 4) + 2];
        }

        return rgb;
    }
}

/// <summary>A colour with alpha, one byte a channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public Rgba Shade(float f) =>
        new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);
}
