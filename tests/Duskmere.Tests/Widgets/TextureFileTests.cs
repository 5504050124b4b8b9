/*
 * Encodes a 2 x 2 PNG in memory, serves it through a swapped-in resource store and checks the
 * pixels that loading returns, then how missing and broken data are answered.
 */
using Duskmere.Engine;
using StbImageWriteSharp;

namespace Duskmere.Tests.Widgets;

public class TextureFileTests : OwnContext
{
    [Fact]
    public void Png_decodes_top_first_and_loads_by_resource_name()
    {
        // 2 x 2: top row red, green; bottom row blue, white (PNG rows run top first).
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, 2, 2, ColorComponents.RedGreenBlueAlpha, ms);
        var previous = Resources.Current;
        try
        {
            Resources.Current = new MemoryResourceStore().AddPicture("UI/test", ms.ToArray()).AddPicture("UI/bad", [1, 2, 3]);
            var t = TextureFiles.Load("UI/test");
            Assert.NotNull(t);
            Assert.Equal(RowOrder.TopFirst, t.Rows);
            // GetPixel counts y from the bottom even with top-first rows: (0, 0) is the bottom
            // left blue and (1, 1) the top right green.
            Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel(0, 0));
            Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel(1, 1));
            Assert.Null(TextureFiles.Load("UI/missing"));
            // Load turns undecodable bytes into null, whereas Decode throws on them.
            Assert.Null(TextureFiles.Load("UI/bad"));
            Assert.Throws<InvalidDataException>(() => TextureFiles.Decode("x", new byte[] { 0x89, 0x50, 0x4E, 0x47 }));
        }
        finally
        {
            Resources.Current = previous;
        }
    }
}
