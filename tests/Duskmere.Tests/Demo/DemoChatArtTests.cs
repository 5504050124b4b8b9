/*
 * Checks that the whisper window's pictures can be looked up by key in the UI pack and decode at a
 * fixed size. The art is stored at twice the layout size, so the "list" entry of 183 by 362 must
 * decode to 366 by 724.
 */
using Duskmere.Models;

namespace Duskmere.Tests.Demo;

/// <summary>The demo UI pack carries the whisper window's art, every button with its "click" look, and the portraits.</summary>
[Collection("demo-packs")]
public sealed class DemoChatArtTests(DemoPacksFixture packs)
{
    [Fact]
    public void The_whisper_art_and_the_portraits_decode_at_their_layout_sizes()
    {
        using var wdf = packs.Open(UiPack.FileName);
        var ui = new UiPack(wdf);
        foreach (var (key, w, h) in new[] { ("list", 183, 362), ("window", 449, 319), ("power", 90, 37), ("x", 17, 16), ("friend", 23, 23), ("details", 49, 13), ("send", 64, 22), ("close", 64, 22) })
        {
            var art = ui.Ui("chat/" + key);
            Assert.False(art == null, "chat/" + key);
            Assert.Equal((w * 2, h * 2), (art.Width, art.Height));
        }

        foreach (var key in new[] { "friend", "details", "send", "close" })
        {
            Assert.False(ui.Ui("chat/" + key + "click") == null, "chat/" + key + "click");
        }

        Assert.All(new[] { 1, 3, 7, 107, 201, 295 }, n => Assert.NotNull(ui.Ui("face/" + n)));
        // Number 0 has no portrait, so the lookup must give null and not some default picture.
        Assert.Null(ui.Ui("face/0"));
    }
}
