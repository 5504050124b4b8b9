/*
 * Builds DDS files with DdsWriter, decodes them with Dds.Decode and compares the resulting RGBA
 * bytes. Both raw pixels described by channel masks and the block formats DXT1, DXT3 and DXT5 are
 * covered. Decoded images are upside down compared with the file, so expected positions are
 * flipped in y throughout. Input that cannot be decoded gives null, while pixel data that ends
 * early still gives an image.
 */
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Tests.Models;

public class DdsTests
{
    /// <summary>
    /// Copies the four bytes of one pixel out of the row-by-row buffer; y counts texture rows, so 0
    /// is the last row of the file.
    /// </summary>
    private static byte[] Pixel(DdsImage image, int x, int y) => image.Rgba.AsSpan(((y * image.Width) + x) * 4, 4).ToArray();

    [Fact]
    public void Sixteen_bit_565_stretches_each_channel()
    {
        // Green has six bits: 32 * 255 / 63 is 129.5 and is cut to 129. A decoder that repeats the
        // high bits would give 130 and fail here.
        var image = Dds.Decode(DdsWriter.Rgb565(3, 1, [(ushort)(31 << 11), (ushort)(32 << 5), 0x001F]))!;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(image, 0, 0));
        Assert.Equal(new byte[] { 0, 129, 0, 255 }, Pixel(image, 1, 0));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(image, 2, 0));
    }

    [Fact]
    public void Thirty_two_bit_masks_with_and_without_the_alpha_flag()
    {
        byte[] rgba = [10, 20, 30, 40, 200, 100, 50, 0];
        Assert.Equal(rgba, Dds.Decode(DdsWriter.Rgba32(2, 1, rgba, alphaFlag: true))!.Rgba);
        // Without the flag the stored alpha bytes, 40 and 0, are ignored and both pixels are
        // opaque.
        Assert.Equal(new byte[] { 10, 20, 30, 255, 200, 100, 50, 255 }, Dds.Decode(DdsWriter.Rgba32(2, 1, rgba, alphaFlag: false))!.Rgba);

        // With the flag set but an empty alpha mask there are no bits to read, and alpha becomes
        // 0, not 255.
        var noMask = DdsWriter.Raw(1, 1, 32, [0xFFFFFFFF], 0x00FF0000, 0x0000FF00, 0x000000FF, 0, alphaFlag: true);
        Assert.Equal(new byte[] { 255, 255, 255, 0 }, Dds.Decode(noMask)!.Rgba);

        // A 4-4-4-4 layout in 16 bits stretches 4-bit channels: 0xF -> 255, 0x8 -> 136.
        var argb4 = DdsWriter.Raw(1, 1, 16, [0x8F0F], 0x0F00, 0x00F0, 0x000F, 0xF000, alphaFlag: true);
        Assert.Equal(new byte[] { 255, 0, 255, 136 }, Dds.Decode(argb4)!.Rgba);

        Assert.Equal(new byte[] { 1, 2, 3, 255 }, Dds.Decode(DdsWriter.Rgb24(1, 1, [1, 2, 3]))!.Rgba);
    }

    [Fact]
    public void The_file_s_last_row_is_texture_row_0()
    {
        byte[] rowA = [1, 1, 1, 255];
        byte[] rowB = [2, 2, 2, 255];
        var image = Dds.Decode(DdsWriter.Rgba32(1, 2, [.. rowA, .. rowB]))!;
        Assert.Equal(rowB, Pixel(image, 0, 0));
        Assert.Equal(rowA, Pixel(image, 0, 1));

        // The flip covers the whole image, not one block at a time: the red block comes first in
        // the file and fills texture rows 4 to 7, the blue one fills rows 0 to 3.
        var blocks = Dds.Decode(DdsWriter.Blocks(4, 8, "DXT1",
        [
            DdsWriter.Dxt1Block(0xF800, 0, DdsWriter.All(0)),
            DdsWriter.Dxt1Block(0x001F, 0, DdsWriter.All(0)),
        ]))!;
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(blocks, 0, 0));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(blocks, 0, 7));
    }

    [Fact]
    public void Dxt1_has_a_four_colour_and_a_three_colour_mode()
    {
        // All four rows of the block hold the same indices, so the expected colours do not depend
        // on the vertical flip.
        int[] indices = [0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3];
        // The first colour is the larger number, which selects four colours: index 2 is (2 * 255 +
        // 0) / 3 = 170 and index 3 is (255 + 2 * 0) / 3 = 85.
        var four = Dds.Decode(DdsWriter.Blocks(4, 4, "DXT1", [DdsWriter.Dxt1Block(0xFFFF, 0x0000, indices)]))!;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Pixel(four, 0, 0));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(four, 1, 0));
        Assert.Equal(new byte[] { 170, 170, 170, 255 }, Pixel(four, 2, 0));
        Assert.Equal(new byte[] { 85, 85, 85, 255 }, Pixel(four, 3, 0));

        // Equal end colours also select the three-colour mode, where index 3 is transparent black.
        foreach (var (c0, c1) in new (ushort, ushort)[] { (0x0000, 0xFFFF), (0xF800, 0xF800) })
        {
            var three = Dds.Decode(DdsWriter.Blocks(4, 4, "DXT1", [DdsWriter.Dxt1Block(c0, c1, indices)]))!;
            Assert.Equal(new byte[] { 0, 0, 0, 0 }, Pixel(three, 3, 0));
            Assert.Equal(255, Pixel(three, 2, 0)[3]);
        }

        // Index 2 is the average of both ends here: (0 + 255) / 2 cut to 127.
        Assert.Equal(new byte[] { 127, 127, 127, 255 }, Pixel(Dds.Decode(DdsWriter.Blocks(4, 4, "DXT1", [DdsWriter.Dxt1Block(0x0000, 0xFFFF, indices)]))!, 2, 0));
    }

    [Fact]
    public void Dxt3_alpha_is_explicit_per_texel()
    {
        var alphas = Enumerable.Range(0, 16).ToArray();
        var image = Dds.Decode(DdsWriter.Blocks(4, 4, "DXT3", [DdsWriter.Dxt3Block(alphas, 0xFFFF, 0xFFFF, DdsWriter.All(0))]))!;
        for (var texel = 0; texel < 16; texel++)
        {
            var (x, y) = (texel % 4, texel / 4);
            // Four-bit alpha times 17 spans 0 to 255. Texel 5 lies at column 1, file row 1, so its
            // alpha of 85 is expected at (1, 2).
            Assert.Equal((byte)(texel * 17), Pixel(image, x, 3 - y)[3]);
        }

        // DXT3 colours always use the four-colour palette, even with c0 <= c1.
        var dim = Dds.Decode(DdsWriter.Blocks(4, 4, "DXT3", [DdsWriter.Dxt3Block(DdsWriter.All(15), 0, 0xFFFF, DdsWriter.All(3))]))!;
        Assert.Equal(new byte[] { 170, 170, 170, 255 }, Pixel(dim, 0, 0));
    }

    [Fact]
    public void Dxt5_has_an_eight_and_a_six_value_alpha_mode()
    {
        // Indices 0 to 7 twice over, so that every entry of the alpha palette is used.
        var ramp = Enumerable.Range(0, 16).Select(i => i % 8).ToArray();
        var eight = Dds.Decode(DdsWriter.Blocks(4, 4, "DXT5", [DdsWriter.Dxt5Block(210, 0, ramp, 0xFFFF, 0xFFFF, DdsWriter.All(0))]))!;
        // The first end is larger, so six values are blended in sevenths: index 2 is 6 * 210 / 7 =
        // 180 and index 7 is 210 / 7 = 30.
        byte[] expected8 = [210, 0, 180, 150, 120, 90, 60, 30];
        var six = Dds.Decode(DdsWriter.Blocks(4, 4, "DXT5", [DdsWriter.Dxt5Block(50, 50, ramp, 0xFFFF, 0xFFFF, DdsWriter.All(0))]))!;
        // Equal ends select the other mode, in which indices 6 and 7 are the constants 0 and 255.
        byte[] expected6 = [50, 50, 50, 50, 50, 50, 0, 255];
        var spread = Dds.Decode(DdsWriter.Blocks(4, 4, "DXT5", [DdsWriter.Dxt5Block(0, 100, ramp, 0xFFFF, 0xFFFF, DdsWriter.All(0))]))!;
        // Four values blended in fifths: index 2 is (4 * 0 + 100) / 5 = 20.
        byte[] expectedSpread = [0, 100, 20, 40, 60, 80, 0, 255];
        for (var texel = 0; texel < 16; texel++)
        {
            var (x, y) = (texel % 4, 3 - (texel / 4));
            Assert.Equal(expected8[texel % 8], Pixel(eight, x, y)[3]);
            Assert.Equal(expected6[texel % 8], Pixel(six, x, y)[3]);
            Assert.Equal(expectedSpread[texel % 8], Pixel(spread, x, y)[3]);
        }
    }

    /// <summary>
    /// Six pixels need two blocks per axis, stored left to right and top to bottom. File row 3 is
    /// the last row of the upper blocks and becomes texture row 6 - 1 - 3 = 2, which is why green
    /// is checked at (5, 2).
    /// </summary>
    [Fact]
    public void A_6_by_6_image_reads_four_blocks_and_drops_what_lies_outside()
    {
        var image = Dds.Decode(DdsWriter.Blocks(6, 6, "DXT1",
        [
            DdsWriter.Dxt1Block(0xF800, 0, DdsWriter.All(0)),
            DdsWriter.Dxt1Block(0x07E0, 0, DdsWriter.All(0)),
            DdsWriter.Dxt1Block(0x001F, 0, DdsWriter.All(0)),
            DdsWriter.Dxt1Block(0xFFFF, 0, DdsWriter.All(0)),
        ]))!;
        Assert.Equal(6 * 6 * 4, image.Rgba.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(image, 0, 5));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(image, 5, 2));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(image, 0, 0));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Pixel(image, 5, 0));
    }

    /// <summary>
    /// Missing data is not an error. The 8 x 4 image needs two blocks and gets one, so its right
    /// half stays zero.
    /// </summary>
    [Fact]
    public void Short_data_leaves_the_rest_transparent_black()
    {
        var image = Dds.Decode(DdsWriter.Blocks(8, 4, "DXT5", [DdsWriter.Dxt5Block(255, 255, DdsWriter.All(0), 0xFFFF, 0xFFFF, DdsWriter.All(0))]))!;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Pixel(image, 3, 0));
        Assert.Equal(new byte[4], Pixel(image, 4, 0));

        var raw = DdsWriter.Rgba32(2, 2, [9, 9, 9, 9, 8, 8, 8, 8, 7, 7, 7, 7, 6, 6, 6, 6]);
        // One byte short: the last pixel has three of its four bytes and is left out whole instead
        // of being filled in part.
        var cut = Dds.Decode(raw[..^1])!;
        Assert.Equal(new byte[] { 9, 9, 9, 9 }, Pixel(cut, 0, 1));
        Assert.Equal(new byte[] { 7, 7, 7, 7 }, Pixel(cut, 0, 0));
        Assert.Equal(new byte[4], Pixel(cut, 1, 0));
    }

    public static TheoryData<string, byte[]?> NoImage()
    {
        var ok = DdsWriter.Rgba32(1, 1, [1, 2, 3, 4]);
        // Cloned so that the valid file used by the short header case stays as it was.
        var badMagic = (byte[])ok.Clone();
        badMagic[2] = (byte)'X';
        // The size cases sit just past a limit: 127 bytes is one short of the 128-byte header, and
        // a width of 16385 is one above the maximum.
        return new TheoryData<string, byte[]?>
        {
            { "null", null },
            { "short header", ok[..127] },
            { "bad magic", badMagic },
            { "8 bits", DdsWriter.Raw(1, 1, 8, [1], 0xE0, 0x1C, 0x03, 0, false) },
            { "unknown code, no depth", DdsWriter.Blocks(4, 4, "ATI2", [new byte[16]]) },
            { "width 0", DdsWriter.Rgba32(0, 1, []) },
            { "height -4", DdsWriter.Blocks(4, -4, "DXT1", []) },
            { "width above 16384", DdsWriter.Blocks(16_385, 4, "DXT1", []) },
        };
    }

    [Theory]
    [MemberData(nameof(NoImage))]
    public void Unsupported_input_gives_no_image(string what, byte[]? bytes)
    {
        // The case name is passed as the assertion message, so a failure tells which input was
        // decoded.
        Assert.True(Dds.Decode(bytes) == null, what);
    }

    [Fact]
    public void The_fourth_magic_byte_is_not_looked_at_and_unknown_codes_with_a_depth_are_raw()
    {
        var ok = DdsWriter.Rgba32(1, 1, [1, 2, 3, 4]);
        ok[3] = 0;
        Assert.NotNull(Dds.Decode(ok));

        // The same unknown code is refused in NoImage, where no bit depth is given. Here 32 bits
        // and four masks describe the pixels, so the code is ignored and the bytes come out in
        // file order.
        var header = DdsWriter.Header(1, 1, DdsWriter.FourCcFlag | DdsWriter.AlphaFlag, "ATI2", 32, 0xFF, 0xFF00, 0xFF0000, 0xFF000000);
        var image = Dds.Decode([.. header, 1, 2, 3, 4])!;
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, image.Rgba);
    }
}
