using System.Buffers.Binary;

namespace Duskmere.Authoring;

/// <summary>
/// Writes DDS files the reader understands: the 128-byte header, uncompressed pixels of 16, 24 or
/// 32 bits through channel masks, and DXT1, DXT3 and DXT5 blocks from explicit endpoints and indices.
/// Pixels are given top row first, as they stand in the file.
/// </summary>
public static class DdsWriter
{
    public const uint FourCcFlag = 4;
    public const uint AlphaFlag = 1;

    /// <summary>The 128-byte header ("DDS ", size 124, height, width, pixel format).</summary>
    public static byte[] Header(int width, int height, uint flags, string fourCc, int bits, uint red = 0, uint green = 0, uint blue = 0, uint alpha = 0)
    {
        var h = new byte[128];
        "DDS "u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), 124);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(8), 0x1007);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(12), height);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), width);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(76), 32);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(80), flags);
        for (var i = 0; i < 4 && i < fourCc.Length; i++)
        {
            h[84 + i] = (byte)fourCc[i];
        }

        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(88), bits);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(92), red);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(96), green);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(100), blue);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(104), alpha);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(108), 0x1000);
        return h;
    }

    /// <summary>An uncompressed file of raw pixel values (2, 3 or 4 bytes each by <paramref name="bits"/>).</summary>
    public static byte[] Raw(int width, int height, int bits, IReadOnlyList<uint> values, uint red, uint green, uint blue, uint alpha, bool alphaFlag)
    {
        var bytes = bits / 8;
        var file = new byte[128 + (values.Count * bytes)];
        Header(width, height, alphaFlag ? AlphaFlag | 0x40 : 0x40, "", bits, red, green, blue, alpha).CopyTo(file, 0);
        for (var i = 0; i < values.Count; i++)
        {
            for (var b = 0; b < bytes; b++)
            {
                file[128 + (i * bytes) + b] = (byte)(values[i] >> (8 * b));
            }
        }

        return file;
    }

    /// <summary>A 32-bit file with the usual masks (red 0x00FF0000 ... alpha 0xFF000000) from RGBA
    /// bytes, top row first.</summary>
    public static byte[] Rgba32(int width, int height, byte[] rgba, bool alphaFlag = true)
    {
        var values = new uint[width * height];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = (uint)((rgba[(i * 4) + 3] << 24) | (rgba[i * 4] << 16) | (rgba[(i * 4) + 1] << 8) | rgba[(i * 4) + 2]);
        }

        return Raw(width, height, 32, values, 0x00FF0000, 0x0000FF00, 0x000000FF, 0xFF000000, alphaFlag);
    }

    /// <summary>A 16-bit 5-6-5 file from packed values.</summary>
    public static byte[] Rgb565(int width, int height, IReadOnlyList<ushort> values) =>
        Raw(width, height, 16, values.Select(v => (uint)v).ToArray(), 0xF800, 0x07E0, 0x001F, 0, false);

    /// <summary>A 24-bit file (blue, green, red bytes) from RGB bytes, top row first.</summary>
    public static byte[] Rgb24(int width, int height, byte[] rgb)
    {
        var values = new uint[width * height];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = (uint)((rgb[i * 3] << 16) | (rgb[(i * 3) + 1] << 8) | rgb[(i * 3) + 2]);
        }

        return Raw(width, height, 24, values, 0xFF0000, 0x00FF00, 0x0000FF, 0, false);
    }

    /// <summary>A block-compressed file ("DXT1", "DXT3" or "DXT5") from whole blocks, row by row.</summary>
    public static byte[] Blocks(int width, int height, string fourCc, IEnumerable<byte[]> blocks)
    {
        using var file = new MemoryStream();
        file.Write(Header(width, height, FourCcFlag, fourCc, 0));
        foreach (var block in blocks)
        {
            file.Write(block);
        }

        return file.ToArray();
    }

    /// <summary>A 5-6-5 colour from 8-bit channels (top bits kept).</summary>
    public static ushort To565(byte r, byte g, byte b) => (ushort)(((r >> 3) << 11) | ((g >> 2) << 5) | (b >> 3));

    /// <summary>The colour half of a block: endpoints c0, c1 and sixteen 2-bit indices, texel
    /// (row l, column m) at position 4l + m.</summary>
    public static byte[] Dxt1Block(ushort c0, ushort c1, IReadOnlyList<int> indices)
    {
        var block = new byte[8];
        BinaryPrimitives.WriteUInt16LittleEndian(block, c0);
        BinaryPrimitives.WriteUInt16LittleEndian(block.AsSpan(2), c1);
        uint bits = 0;
        for (var i = 0; i < 16; i++)
        {
            bits |= (uint)(indices[i] & 3) << (2 * i);
        }

        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(4), bits);
        return block;
    }

    /// <summary>A DXT3 block: sixteen explicit 4-bit alphas, then the colour half.</summary>
    public static byte[] Dxt3Block(IReadOnlyList<int> alphas, ushort c0, ushort c1, IReadOnlyList<int> indices)
    {
        var block = new byte[16];
        for (var i = 0; i < 16; i++)
        {
            block[i / 2] |= (byte)((alphas[i] & 0xF) << ((i & 1) * 4));
        }

        Dxt1Block(c0, c1, indices).CopyTo(block, 8);
        return block;
    }

    /// <summary>A DXT5 block: alpha endpoints a0, a1 and sixteen 3-bit alpha indices, then the colour half.</summary>
    public static byte[] Dxt5Block(byte a0, byte a1, IReadOnlyList<int> alphaIndices, ushort c0, ushort c1, IReadOnlyList<int> indices)
    {
        var block = new byte[16];
        block[0] = a0;
        block[1] = a1;
        ulong bits = 0;
        for (var i = 0; i < 16; i++)
        {
            bits |= (ulong)(alphaIndices[i] & 7) << (3 * i);
        }

        for (var i = 0; i < 6; i++)
        {
            block[2 + i] = (byte)(bits >> (8 * i));
        }

        Dxt1Block(c0, c1, indices).CopyTo(block, 8);
        return block;
    }

    /// <summary>Sixteen copies of one index.</summary>
    public static int[] All(int index) => Enumerable.Repeat(index, 16).ToArray();
}
