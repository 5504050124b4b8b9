using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Ui;

[Collection("window")]
public class ToolkitGalleryWindowTests
{
    private const int W = 1600;
    private const int H = 900;

    [SkippableFact]
    public void Gallery_of_every_builder_draws_skins_states_pills_bars_and_the_list_window()
    {
        WindowGate.Require();
        var previous = Resources.Current;
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(W, H);
        Image shot = default;
        try
        {
            var g = new ToolkitGalleryScene(stage);
            using var host = new RaylibHost(stage, W, H, "Duskmere toolkit gallery", hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            // States: a touch held on "Pressed", the keyboard focus on "Focus", the mouse over "Hover".
            stage.Pointer.Press(7, Centre(g.Pressed));
            stage.Keyboard.Focus(g.Selected.Node);
            stage.Pointer.Move(0, Centre(g.Highlighted));
            for (var frame = 0; frame < 8; frame++)
            {
                stage.Step(0.05);
                RL.BeginDrawing();
                host.Draw();
                if (frame == 7)
                {
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("toolkit-gallery.png")));
            Assert.Equal(SelectionState.Pressed, g.Pressed.CurrentState);
            Assert.Equal(SelectionState.Highlighted, g.Highlighted.CurrentState);
            Assert.Equal(SelectionState.Selected, g.Selected.CurrentState);

            // The clear colour shows where nothing is drawn.
            Assert.Equal((14, 14, 16), Px(shot, Screen(g.Canvas, new Vector2(1900, 1070))));

            // Procedural skin: lighter at the top of the card than at the bottom, the red corner square at the skin's corner.
            var skin = (RectNode)g.PlainCard.FindChild("Skin")!;
            var top = Px(shot, At(skin, 0.5f, 0.97f));
            var bottom = Px(shot, At(skin, 0.5f, 0.03f));
            Assert.True(top.R > bottom.R && top.B > bottom.B, "shade " + top + " over " + bottom);
            var corner = Px(shot, skin.LocalToScreen(skin.Rect.Min + new Vector2(7, 7)));
            Assert.True(corner.R > 120 && corner.G < 60, "corner square " + corner);

            // Theme art: the gold frame band reaches beyond the art card's skin; the plain card has none there.
            var artSkin = (RectNode)g.ArtCard.FindChild("Skin")!;
            var band = Px(shot, artSkin.LocalToScreen(new Vector2(artSkin.Rect.Center.X, artSkin.Rect.YMax + 6)));
            Assert.True(band.R > 180 && band.G > 130 && band.B < 120, "frame band " + band);
            Assert.Equal((14, 14, 16), Px(shot, skin.LocalToScreen(new Vector2(skin.Rect.Center.X, skin.Rect.YMax + 6))));

            // Button states: disabled and pressed come out darker than normal, on the same spot of the face.
            var normal = Px(shot, Face(g.Normal));
            var disabled = Px(shot, Face(g.Disabled));
            var pressed = Px(shot, Face(g.Pressed));
            Assert.True(disabled.R + disabled.G + disabled.B < normal.R + normal.G + normal.B, "disabled " + disabled + " normal " + normal);
            Assert.True(pressed.R + pressed.G + pressed.B < normal.R + normal.G + normal.B, "pressed " + pressed + " normal " + normal);
            var confirm = Px(shot, Face(g.Confirm));
            Assert.True(confirm.G > confirm.R + 20, "confirm " + confirm);

            // The selected pill's face is the selected red.
            var pill = Px(shot, Face(g.SelectedPill));
            Assert.True(pill.R > 2 * pill.G && pill.R > 60, "selected pill " + pill);

            // The life bar: red up to 60 %, the dark back after it.
            var fill = (RectNode)g.LifeFill.Node;
            Assert.True(Px(shot, At(fill, 0.3f, 0.2f)).R > 120);
            Assert.True(Px(shot, At(fill, 0.8f, 0.2f)).R < 40);

            // Round button: steel rim at the edge, red face inside.
            var face = (RectNode)g.RoundFace.Node;
            var rim = (RectNode)face.Parent!;
            var rimPx = Px(shot, rim.LocalToScreen(new Vector2(rim.Rect.XMax - 2, 0)));
            Assert.True(rimPx.R > 150 && rimPx.B > 150, "rim " + rimPx);
            var facePx = Px(shot, face.LocalToScreen(new Vector2(face.Rect.X + 10, 0)));
            Assert.True(facePx.R > 2 * facePx.G, "face " + facePx);

            // List window: docked, presented, a row's button green and a row without button plain.
            Assert.True(g.List.Visible);
            var act = (RectNode)g.List.Root.FindChild("Row0")!.FindChild("Act")!.FindChild("Button")!;
            var actPx = Px(shot, act.LocalToScreen(act.Rect.Min + new Vector2(6, act.Rect.Height * 0.7f)));
            Assert.True(actPx.G > actPx.R + 15, "row button " + actPx);
            Assert.False(g.List.Root.FindChild("Row2")!.FindChild("Act")!.ActiveSelf);
            Assert.Equal("1 / 2", g.List.Root.FindChild("Page")!.FindComponent<Text>()!.Value);
        }
        finally
        {
            RL.UnloadImage(shot);
            Resources.Current = previous;
            UiKit.ResetThemeSprites();
        }
    }

    private static Vector2 Centre(Button b)
    {
        var r = (RectNode)b.Node;
        return r.LocalToScreen(r.Rect.Center);
    }

    // A spot on a button's face away from its caption: near the left edge, a little above the middle.
    private static Vector2 Face(Button b)
    {
        var r = (RectNode)b.TargetGraphic!.Node;
        return r.LocalToScreen(new Vector2(r.Rect.X + 8, r.Rect.Center.Y + (r.Rect.Height * 0.15f)));
    }

    private static Vector2 At(RectNode r, float fx, float fy) =>
        r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * fx), r.Rect.Y + (r.Rect.Height * fy)));

    private static Vector2 Screen(Canvas c, Vector2 fromLowerLeft) =>
        c.LocalToScreen(c.Rect.Min + fromLowerLeft);
}
