using System.Buffers.Binary;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>The decoded top level of a DDS texture: 8-bit RGBA pixels, four bytes a pixel, in
/// texture row order (row 0 is the last row of the file).</summary>
public sealed record DdsImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes DDS textures in software: DXT1, DXT3, DXT5 and uncompressed 16, 24 and 32 bits with
/// channel masks. Only the plain 128-byte header is read; data always starts at offset 128.
/// Decoding is pure: the platform layer turns the pixels into a texture (repeat wrap, one level).
/// </summary>
public static class Dds
{
    /// <summary>Largest width or height accepted; larger (or 0 and below) gives no image.</summary>
    public const int MaxSide = 16_384;

    /// <summary>
    /// Most decoded bytes per byte of file: a complete DXT1 file expands eight times, so a picture
    /// past this ratio is a header that promises far more than its file holds.
    /// </summary>
    public const int MaxExpansion = 64;

    private const int HeaderBytes = 128;
    private const uint FourCcFlag = 4;
    private const uint AlphaFlag = 1;

    /// <summary>
    /// The pixels of a DDS file, or null for a missing or short header, an unknown compression, an
    /// unsupported bit depth or a side outside 1..16,384. Data shorter than the header promises leaves
    /// the remaining pixels transparent black, unless the picture would take more than
    /// <see cref="MaxExpansion"/> times the file's bytes: that gives null with a warning, before any
    /// pixel is allocated.
    /// </summary>
    public static DdsImage? Decode(byte[]? d)
    {
        if (d == null || d.Length < HeaderBytes || d[0] != (byte)'D' || d[1] != (byte)'D' || d[2] != (byte)'S')
        {
            return null;
        }

        var h = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(12));
        var w = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(16));
        var flags = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(80));
        var code = d.AsSpan(84, 4);
        var bits = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(88));
        var raw = bits is 16 or 24 or 32;

        int blockSize = 0, kind = 0;
        if ((flags & FourCcFlag) != 0 && code.SequenceEqual("DXT1"u8))
        {
            (blockSize, kind) = (8, 1);
        }
        else if ((flags & FourCcFlag) != 0 && code.SequenceEqual("DXT3"u8))
        {
            (blockSize, kind) = (16, 3);
        }
        else if ((flags & FourCcFlag) != 0 && code.SequenceEqual("DXT5"u8))
        {
            (blockSize, kind) = (16, 5);
        }
        else if (!raw)
        {
            return null;
        }

        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            return null;
        }

        if ((long)w * h * 4 > (long)MaxExpansion * d.Length)
        {
            Log.Warn("DDS: a " + w + "x" + h + " picture in a file of " + d.Length + " bytes is refused");
            return null;
        }

        var px = new byte[w * h * 4];
        if (kind != 0)
        {
            DecodeBlocks(d, HeaderBytes, w, h, px, blockSize, kind);
        }
        else
        {
            DecodeRaw(d, HeaderBytes, w, h, px, bits, flags);
        }

        return new DdsImage(w, h, px);
    }

    /// <summary>Decodes 4×4 blocks (kind 1, 3 or 5) from offset <paramref name="o"/>; stops at the
    /// first block that does not fit in the data.</summary>
    internal static void DecodeBlocks(byte[] d, int o, int w, int h, byte[] px, int blockSize, int kind)
    {
        var across = (w + 3) / 4;
        var down = (h + 3) / 4;
        Span<uint> palette = stackalloc uint[4];
        Span<byte> alphas = stackalloc byte[8];
        long pos = o;
        for (var by = 0; by < down; by++)
        {
            for (var bx = 0; bx < across; bx++, pos += blockSize)
            {
                if (pos + blockSize > d.Length)
                {
                    return;
                }

                var at = (int)pos;
                var colour = kind == 1 ? at : at + 8;
                var c0 = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(colour));
                var c1 = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(colour + 2));
                var indices = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(colour + 4));
                palette[0] = From565(c0);
                palette[1] = From565(c1);
                if (kind != 1 || c0 > c1)
                {
                    palette[2] = Lerp(palette[0], palette[1], 1, 3);
                    palette[3] = Lerp(palette[0], palette[1], 2, 3);
                }
                else
                {
                    palette[2] = Lerp(palette[0], palette[1], 1, 2);
                    palette[3] = 0;
                }

                ulong alphaBits = 0;
                if (kind == 5)
                {
                    int a0 = d[at], a1 = d[at + 1];
                    alphas[0] = (byte)a0;
                    alphas[1] = (byte)a1;
                    if (a0 > a1)
                    {
                        for (var k = 1; k <= 6; k++)
                        {
                            alphas[k + 1] = (byte)((((7 - k) * a0) + (k * a1)) / 7);
                        }
                    }
                    else
                    {
                        for (var k = 1; k <= 4; k++)
                        {
                            alphas[k + 1] = (byte)((((5 - k) * a0) + (k * a1)) / 5);
                        }

                        alphas[6] = 0;
                        alphas[7] = 255;
                    }

                    for (var i = 0; i < 6; i++)
                    {
                        alphaBits |= (ulong)d[at + 2 + i] << (8 * i);
                    }
                }

                for (var l = 0; l < 4; l++)
                {
                    var y = (4 * by) + l;
                    if (y >= h)
                    {
                        break;
                    }

                    // The texture's row 0 is the file's last row.
                    var rowStart = (h - 1 - y) * w;
                    for (var m = 0; m < 4; m++)
                    {
                        var x = (4 * bx) + m;
                        if (x >= w)
                        {
                            break;
                        }

                        var texel = (4 * l) + m;
                        var rgba = palette[(int)((indices >> (2 * texel)) & 3)];
                        var alpha = kind switch
                        {
                            1 => (byte)(rgba >> 24),
                            3 => (byte)(((d[at + (texel / 2)] >> ((m & 1) * 4)) & 0xF) * 17),
                            _ => alphas[(int)((alphaBits >> (3 * texel)) & 7)],
                        };
                        var p = (rowStart + x) * 4;
                        px[p] = (byte)rgba;
                        px[p + 1] = (byte)(rgba >> 8);
                        px[p + 2] = (byte)(rgba >> 16);
                        px[p + 3] = alpha;
                    }
                }
            }
        }
    }

    /// <summary>Decodes uncompressed pixels of 16, 24 or 32 bits through the header's masks; stops at
    /// the first pixel that does not fit in the data.</summary>
    internal static void DecodeRaw(byte[] d, int o, int w, int h, byte[] px, int bits, uint flags)
    {
        var redMask = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(92));
        var greenMask = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(96));
        var blueMask = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(100));
        var alphaMask = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(104));
        var withAlpha = (flags & AlphaFlag) != 0;
        var bytes = bits / 8;
        long pos = o;
        for (var y = 0; y < h; y++)
        {
            var rowStart = (h - 1 - y) * w;
            for (var x = 0; x < w; x++, pos += bytes)
            {
                if (pos + bytes > d.Length)
                {
                    return;
                }

                var at = (int)pos;
                uint v = bytes switch
                {
                    2 => BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at)),
                    3 => (uint)(d[at] | (d[at + 1] << 8) | (d[at + 2] << 16)),
                    _ => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at)),
                };
                var p = (rowStart + x) * 4;
                px[p] = Channel(v, redMask);
                px[p + 1] = Channel(v, greenMask);
                px[p + 2] = Channel(v, blueMask);
                px[p + 3] = withAlpha ? Channel(v, alphaMask) : (byte)255;
            }
        }
    }

    /// <summary>The masked bits of <paramref name="v"/> stretched to 0..255; 0 for an empty mask.</summary>
    internal static byte Channel(uint v, uint mask)
    {
        if (mask == 0)
        {
            return 0;
        }

        var shift = BitOperations.TrailingZeroCount(mask);
        return (byte)(((ulong)((v & mask) >> shift) * 255) / (mask >> shift));
    }

    /// <summary>A 5-6-5 colour as packed RGBA (red in the low byte), alpha 255.</summary>
    internal static uint From565(ushort value)
    {
        var r = (uint)((value >> 11) * 255 / 31);
        var g = (uint)(((value >> 5) & 63) * 255 / 63);
        var b = (uint)((value & 31) * 255 / 31);
        return r | (g << 8) | (b << 16) | 0xFF000000u;
    }

    /// <summary>Red, green and blue num/den of the way from a to b; alpha 255.</summary>
    internal static uint Lerp(uint a, uint b, int num, int den)
    {
        uint Mix(int shift) => (uint)(((((a >> shift) & 0xFF) * (den - num)) + (((b >> shift) & 0xFF) * num)) / den);
        return Mix(0) | (Mix(8) << 8) | (Mix(16) << 16) | 0xFF000000u;
    }
}
