/*
 * Builds the demo UI pack in memory, gives it to a creation screen through the shared
 * UiPack.Current, and takes the screen to its confirmation panel for twelve vocations. For each
 * one it collects the pictures, face swaps and labels under the Stage node and fails with a node
 * name if one came out empty. Dispose clears UiPack.Current, because a static value outlives the
 * test instance.
 */
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Shell.Create;

/// <summary>The demo UI pack carries everything the creation screen reads.</summary>
public sealed class CreateDemoPackTests : OwnContext
{
    protected override void Dispose(bool disposing) => UiPack.Current = null;

    [Fact]
    public void Every_piece_of_the_screen_finds_its_art_and_text_in_the_demo_pack()
    {
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(1920, 1080);
        var canvas = new Canvas("UI", stage).ScaleWithScreen(1920, 1080);
        var screen = new CreateScreen(canvas, () => { });
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
        screen.Tick();
        Assert.True(screen.Ready);
        Assert.Equal(string.Empty, screen.Status);

        for (var v = 1; v <= 12; v++)
        {
            // Odd v gives body 1 and even v gives body 2: 3 asks for 1, 4 asks for 2. One loop so
            // covers both builds.
            screen.Preview(v, 2 - (v % 2), 3, "Mirewalker");
            Assert.True(screen.ConfirmShown);
            var root = screen.Root.FindChild("Stage")!;
            var pictures = new List<RawImage>();
            root.FindComponents(pictures);
            Assert.All(pictures, p => Assert.True(p.Texture != null, "no art for " + p.Node.Name));
            var swaps = new List<CreateScreen.FaceSwap>();
            root.FindComponents(swaps);
            Assert.Equal(8, swaps.Count);
            Assert.All(swaps, s => Assert.True(s.Face != null, "no face for " + s.Node.Name));
            var labels = new List<Text>();
            root.FindComponents(labels);
            Assert.All(labels, t => Assert.True(t.Value.Length > 0, "no text for " + t.Node.Parent!.Name));
            Assert.NotNull(root.FindChild("Confirm")!.FindChild("Head")!.Get<Image>()!.Sprite);
        }
    }
}
