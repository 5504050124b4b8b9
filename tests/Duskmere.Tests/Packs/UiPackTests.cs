/*
 * Checks how UiPack makes icon keys from an item type and colour, reads indexes and pictures from
 * its archive, caches them, and replaces the static Current pack on Load. Several tests build a
 * small archive in memory through Pack and tell the chosen picture by its width; the tests that
 * count reads put a CountingStream under the archive. Only the Load test works with a package file
 * in a folder and the static state, which the scope clears before and after each test.
 */
using System.Text;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Models;

namespace Duskmere.Tests.Packs;

/// <summary>The UI art pack: icon indexes, icon key fallbacks, picture decoding and caching, loading.</summary>
[Collection(PacksCollection.Name)]
public sealed class UiPackTests : IDisposable
{
    private const uint T = 410305;
    private readonly PackStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Colours 2, 5 and 9 put type + colour * 1000000 in front, while 0, 1 and 10 add no coloured
    /// key. The family key is the type with its last digit set to 0, so 410305 gives 410300.
    /// </summary>
    [Theory]
    [InlineData(5, new uint[] { T + 5000000, T, 410300, T + 3000000, 3410300 })]
    [InlineData(2, new uint[] { T + 2000000, T, 410300, T + 3000000, 3410300 })]
    [InlineData(9, new uint[] { T + 9000000, T, 410300, T + 3000000, 3410300 })]
    [InlineData(1, new uint[] { T, 410300, T + 3000000, 3410300 })]
    [InlineData(10, new uint[] { T, 410300, T + 3000000, 3410300 })]
    [InlineData(0, new uint[] { T, 410300, T + 3000000, 3410300 })]
    public void Icon_keys_are_tried_colour_plain_family_then_the_3000000_forms(int colour, uint[] keys) =>
        Assert.Equal(keys, UiPack.IconKeys(T, colour));

    /// <summary>
    /// 4294967295 + 5000000 passes 2^32 and leaves 4999999; the family key 4294967290 + 3000000
    /// leaves 2999994. Checked arithmetic would throw here.
    /// </summary>
    [Fact]
    public void Icon_sums_wrap_as_unsigned_32_bit()
    {
        Assert.Equal(new uint[] { 4999999u, 4294967295u, 4294967290u, 2999999u, 2999994u }, UiPack.IconKeys(uint.MaxValue, 5));
    }

    [Fact]
    public void An_icon_request_takes_the_first_key_present()
    {
        // Each pass lists only the keys from place first onwards, while the archive keeps all the
        // pictures, so the index alone decides. Picture k is k + 1 wide: with first = 2 the two
        // leading keys are unlisted and the width has to be 3.
        var keys = UiPack.IconKeys(T, 5).ToArray();
        for (var first = 0; first < keys.Length; first++)
        {
            var index = new IconIndexWriter();
            for (var k = first; k < keys.Length; k++)
            {
                index.Add(keys[k], "i" + k);
            }

            var pack = Pack(w =>
            {
                w.Add(IconIndexWriter.IconsPath, index.Build());
                for (var k = 0; k < keys.Length; k++)
                {
                    w.Add("dm/icon/i" + k + ".png", Png(k + 1, 1));
                }
            });
            Assert.Equal(first + 1, pack.Icon(T, 5)?.Width);
        }

        // The one listed key, 5410305, is made only for colour 5. GroundIcon looks in its own
        // index, which this archive does not have.
        var colourOnly = Pack(w => w.Add(IconIndexWriter.IconsPath, new IconIndexWriter().Add(T + 5000000, "c").Build()).Add("dm/icon/c.png", Png(3, 3)));
        Assert.NotNull(colourOnly.Icon(T, 5));
        Assert.Null(colourOnly.Icon(T, 1));
        Assert.Null(colourOnly.Icon(T, 10));
        Assert.Null(colourOnly.GroundIcon(T, 5));
    }

    [Fact]
    public void An_owned_item_shows_the_icon_of_its_soul_in_its_colour()
    {
        // The soul takes the place of the type when the keys are made: 820005 in colour 5 gives
        // 5820005 and the picture 7 wide, although the type's own icon is listed too.
        var pack = Pack(w => w
            .Add(IconIndexWriter.IconsPath, new IconIndexWriter().Add(T + 5000000, "plain").Add(820005u + 5000000, "soul").Build())
            .Add("dm/icon/plain.png", Png(2, 2))
            .Add("dm/icon/soul.png", Png(7, 7)));
        Assert.Equal(2, pack.Icon(new Duskmere.Game.Item { Type = T, Color = 5 })?.Width);
        Assert.Equal(7, pack.Icon(new Duskmere.Game.Item { Type = T, PermanentSoul = 820005, Color = 5 })?.Width);
        Assert.Null(pack.Icon(new Duskmere.Game.Item { Type = T, Color = 1 }));
    }

    [Fact]
    public void A_Duskmere_piece_without_its_own_icon_shows_the_icon_of_its_look()
    {
        var piece = DuskmereItems.Pieces[0].Id;
        var look = DuskmereItems.Look(piece);
        // Were the piece its own look, the icons would be found directly and the fallback would go
        // untested.
        Assert.NotEqual(piece, look);
        var pack = Pack(w => w
            .Add(IconIndexWriter.IconsPath, new IconIndexWriter().Add(look, "look").Build())
            .Add(IconIndexWriter.GroundIconsPath, new IconIndexWriter().Add(look, "ground").Build())
            .Add("dm/icon/look.png", Png(5, 5))
            .Add("dm/mapicon/ground.png", Png(6, 6)));

        Assert.Equal(5, pack.Icon(piece, 0)?.Width);
        // No key for colour 3 is listed, so the request has to get past the coloured key to the
        // plain look.
        Assert.Equal(6, pack.GroundIcon(piece, 3)?.Width);
        Assert.Null(pack.Icon(999, 0));
    }

    [Fact]
    public void Index_lines_need_exactly_a_number_and_a_name()
    {
        // 12 and 19 pass because white space around the line is trimmed. 13 has a third word, 14
        // two spaces, 18 a tab and a space, and x, -15 and +16 are not plain digits. Of the two
        // lines for 17 the later one wins.
        var text = "  12 a.png \r\n13 b c\n14  d\nx e\n-15 f\n+16 g\n17 first\n17 second\n\n18\t h\n19 h\t";
        var into = new Dictionary<uint, string>();
        UiPack.ReadIndex(PackKit.Archive(new WdfWriter().Add("dm/icons.ini", Encoding.ASCII.GetBytes(text))), "dm/icons.ini", into);
        Assert.Equal(new Dictionary<uint, string> { [12] = "a.png", [17] = "second", [19] = "h" }, into);

        // An archive without the index leaves the dictionary as it was instead of emptying it.
        UiPack.ReadIndex(PackKit.Archive(new WdfWriter()), "dm/icons.ini", into);
        Assert.Equal(3, into.Count);
    }

    [Fact]
    public void The_pack_reads_both_indexes_and_offers_them_read_only()
    {
        var pack = Pack(w => w
            .Add(IconIndexWriter.IconsPath, new IconIndexWriter().Add(1, "one").Build())
            .Add(IconIndexWriter.GroundIconsPath, new IconIndexWriter().Add(2, "two").Add(3, "three").Build()));
        Assert.Equal("one", pack.Icons[1]);
        Assert.Equal(2, pack.GroundIcons.Count);
        Assert.NotNull(pack.Archive.Read(IconIndexWriter.IconsPath));
    }

    [Fact]
    public void Pictures_are_PNG_or_JPEG_by_content_and_clamped()
    {
        var rgb = new byte[8 * 4 * 3];
        Array.Fill(rgb, (byte)200);
        var pack = Pack(w => w
            .Add("dm/ui/panel.png", Png(4, 2))
            .Add("dm/hud/photo.png", PictureWriter.Jpeg(8, 4, rgb)));

        var png = pack.Ui("panel");
        Assert.NotNull(png);
        Assert.Equal((4, 2, TextureWrap.Clamp, TextureFilter.Bilinear, true, RowOrder.TopFirst), (png.Width, png.Height, png.Wrap, png.Filter, png.ReleaseAfterUpload, png.Rows));
        // GetPixel counts y from the bottom, so (0, 1) in a picture 2 high is the top-left pixel
        // that Png colours.
        Assert.Equal(new Color32(10, 20, 30, 40), png.GetPixel(0, 1));
        var jpg = pack.Hud("photo");
        Assert.NotNull(jpg);
        Assert.Equal((8, 4), (jpg.Width, jpg.Height));
        // Ui adds the folder and Texture takes the path without its extension; both end at the
        // same cached object.
        Assert.Same(png, pack.Texture("dm/ui/panel"));
    }

    [Fact]
    public void A_missing_or_undecodable_picture_is_read_from_the_archive_once()
    {
        var stream = new CountingStream(new WdfWriter()
            .Add("dm/ui/garbage.png", [1, 2, 3, 4, 5, 6, 7, 8])
            .Add("dm/ui/.png", [0x89, 0x50])
            .Build());
        var pack = new UiPack(new WdfArchive(stream));

        // Opening the archive has already read from the stream, so the count starts here. The
        // broken picture costs reads on the first request only, and a name the archive does not
        // hold costs none.
        var reads = stream.Reads;
        Assert.Null(pack.Ui("garbage"));
        Assert.True(stream.Reads > reads);
        reads = stream.Reads;
        Assert.Null(pack.Ui("garbage"));
        Assert.Null(pack.Ui("missing"));
        Assert.Null(pack.Ui("missing"));
        Assert.Equal(reads, stream.Reads);

        Assert.Null(pack.Ui(""));
        Assert.True(stream.Reads > reads);
        Assert.Equal(0, pack.Assets.Count);
    }

    [Fact]
    public void Text_is_read_anew_each_time()
    {
        var stream = new CountingStream(new WdfWriter().Add("dm/ui/create/layout.ini", Encoding.UTF8.GetBytes("a=1\n\u00e9")).Build());
        var pack = new UiPack(new WdfArchive(stream));
        var reads = stream.Reads;
        // The accented letter is two bytes in UTF-8, and each comes back as one question mark, as
        // in ASCII decoding.
        Assert.Equal("a=1\n??", pack.Text("dm/ui/create/layout.ini"));
        var once = stream.Reads - reads;
        Assert.Equal("a=1\n??", pack.Text("dm/ui/create/layout.ini"));
        Assert.Equal(reads + (2 * once), stream.Reads);
        Assert.Null(pack.Text("dm/none.txt"));
    }

    [Fact]
    public void Load_keeps_the_previous_pack_on_failure_and_clears_the_error_on_success()
    {
        using var folders = new PackFolders();
        // Load is a routine and does its work as it is stepped, so its outcome can be checked only
        // after Drain has run it to the end.
        PackKit.Drain(UiPack.Load());
        Assert.Null(UiPack.Current);
        Assert.Equal("dm-ui.wdf missing", UiPack.LoadError);

        folders.Put(AppPaths.StreamingAssets, UiPack.FileName, new WdfWriter().Add("dm/ui/a.png", Png(2, 2)).Build());
        PackKit.Drain(UiPack.Load());
        var first = UiPack.Current;
        Assert.NotNull(first);
        Assert.Null(UiPack.LoadError);
        var art = first.Ui("a")!;

        folders.Put(AppPaths.StreamingAssets, UiPack.FileName, [0, 1, 2]);
        PackKit.Drain(UiPack.Load());
        Assert.Same(first, UiPack.Current);
        Assert.Equal("dm-ui.wdf unreadable: " + WdfArchive.NotAPackage, UiPack.LoadError);

        folders.Put(AppPaths.StreamingAssets, UiPack.FileName, new WdfWriter().Build());
        // The hold keeps the old pack's pictures alive through the swap: art outlives the change
        // of Current and is destroyed when the hold is released.
        var hold = first.Assets.Hold();
        PackKit.Drain(UiPack.Load());
        Assert.NotSame(first, UiPack.Current);
        Assert.Null(UiPack.LoadError);
        Assert.False(art.Destroyed);
        hold.Dispose();
        Assert.True(art.Destroyed);
    }

    private static UiPack Pack(Action<WdfWriter> fill)
    {
        var w = new WdfWriter();
        fill(w);
        return new UiPack(PackKit.Archive(w));
    }

    /// <summary>A PNG whose top-left pixel is (10, 20, 30, 40).</summary>
    private static byte[] Png(int width, int height)
    {
        var px = PictureWriter.Fill(width, height, 90, 90, 90, 255);
        px[0] = 10;
        px[1] = 20;
        px[2] = 30;
        px[3] = 40;
        return PictureWriter.Png(width, height, px);
    }
}
