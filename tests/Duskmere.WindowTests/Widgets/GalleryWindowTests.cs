using System.Numerics;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Widgets;

[Collection("window")]
public class GalleryWindowTests
{
    private const int W = 1600;
    private const int H = 900;

    [SkippableFact]
    public void Gallery_draws_masks_rich_text_fields_scroll_and_shear_where_the_model_puts_them()
    {
        WindowGate.Require();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(W, H);
        var g = new GalleryScene(stage);
        using var host = new RaylibHost(stage, W, H, "Duskmere gallery", hidden: true, resizable: false);
        Image shot = default;
        try
        {
            Assert.Equal(W, stage.Screen.Width);
            // Focused: the whole text is selected, so the selection colour shows behind the mask characters.
            stage.Keyboard.Focus(g.Password.Node);
            for (var frame = 0; frame < 3; frame++)
            {
                if (frame == 1)
                {
                    // Glyphs first needed after the atlas is on the GPU arrive by a partial upload.
                    g.NonAscii.Value += " ЖЯ";
                }

                stage.Step(0.016);
                RL.BeginDrawing();
                host.Draw();
                if (frame == 2)
                {
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            var path = WindowGate.ArtifactPath("gallery.png");
            Assert.True(RL.ExportImage(shot, path));
            var bg = Px(shot, new Vector2(5, H - 5));
            Assert.Equal((14, 14, 16), bg);

            // Disc mask: the centre shows the checker, a corner of the square (outside the disc) the background.
            var r = g.DiscClip.Rect;
            var centre = Px(shot, g.DiscClip.LocalToScreen(r.Center + new Vector2(r.Width / 12, r.Height / 12)));
            Assert.True(centre.R > 150 || centre.B > 150, "disc centre " + centre);
            var corner = Px(shot, g.DiscClip.LocalToScreen(r.Min + new Vector2(r.Width * 0.06f, r.Height * 0.06f)));
            Assert.Equal((14, 14, 16), corner);
            var justInside = Px(shot, g.DiscClip.LocalToScreen(r.Center + new Vector2(r.Width * 0.45f, 0)));
            Assert.NotEqual((14, 14, 16), justInside);

            // The filled bar: green at 50 %, the dark track at 80 %.
            var fr = g.Fill.Rect!.Rect;
            Assert.True(Px(shot, g.Fill.Rect.LocalToScreen(new Vector2(fr.X + (fr.Width * 0.5f), fr.Center.Y))).G > 150);
            Assert.True(Px(shot, g.Fill.Rect.LocalToScreen(new Vector2(fr.X + (fr.Width * 0.8f), fr.Center.Y))).G < 40);

            // Nine-slice: the panel's rounded corner leaves the very corner pixel empty, its middle is filled.
            var pr = g.Panel.Rect!.Rect;
            Assert.Equal((14, 14, 16), Px(shot, g.Panel.Rect.LocalToScreen(pr.Min + new Vector2(2, 2))));
            var mid = Px(shot, g.Panel.Rect.LocalToScreen(pr.Center));
            Assert.True(Math.Abs(mid.R - 51) <= 1 && Math.Abs(mid.G - 56) <= 1 && Math.Abs(mid.B - 77) <= 1, "panel " + mid);

            // A colour run inside the rich text: the glyphs of "RED RUN" have red pixels, the plain ones none.
            Assert.True(CountIn(shot, g.Rich, "RED RUN", c => c.R > 180 && c.G < 100 && c.B < 100) > 40);
            Assert.Equal(0, CountIn(shot, g.Rich, "Plain", c => c.R > 180 && c.G < 100 && c.B < 100));
            Assert.True(CountIn(shot, g.Rich, "Plain", c => c.R > 200 && c.G > 200 && c.B > 200) > 40);
            // The outline: dark pixels next to the glyphs, on the panel's lighter fill.
            Assert.True(CountIn(shot, g.Rich, "Plain", c => c.R < 12 && c.G < 12 && c.B < 12) > 20);

            // Non-ASCII glyphs draw (no box of "?" ): each of these shows bright pixels in its own cell.
            foreach (var ch in "ë—◆▾‹ÅĞüПЖЯ")
            {
                Assert.True(CountIn(g.NonAscii, ch.ToString(), shot, c => c.R > 180) > 3, "glyph " + ch);
            }

            // The password shows seven mask characters.
            Assert.Equal("*******", g.Password.TextComponent!.Value);

            // Scroll view: inside the viewport the rows show; just above it (where content continues) the frame does.
            var vr = g.Viewport.Rect;
            var inside = Px(shot, g.Viewport.LocalToScreen(new Vector2(vr.X + 5, vr.YMax - 3)));
            Assert.True(inside.R > 200 || inside.B > 150, "row inside " + inside);
            var above = Px(shot, g.Viewport.LocalToScreen(new Vector2(vr.X + 5, vr.YMax + 4)));
            Assert.Equal((31, 31, 36), above);
            Assert.True(g.ContentNode.Height > vr.Height);

            // Shear: the centre is magenta; a point inside the unsheared bounds but outside the parallelogram is not.
            var sn = g.Sheared.Rect!;
            var sc = Px(shot, sn.LocalToScreen(Vector2.Zero));
            Assert.Equal((230, 51, 230), sc);
            Span<Vector2> c4 = stackalloc Vector2[4];
            sn.GetScreenCorners(c4);
            var min = Vector2.Min(Vector2.Min(c4[0], c4[1]), Vector2.Min(c4[2], c4[3]));
            Assert.Equal((14, 14, 16), Px(shot, min + new Vector2(3, 3)));
            Assert.True(Vector2.Distance(c4[0], c4[2]) > 0);

            // The effect material adds its quad onto the red below; the child draws over the appended quad.
            var fx = Px(shot, g.Effect.LocalToScreen(g.Effect.Rect.Min + new Vector2(10, 10)));
            Assert.True(Math.Abs(fx.R - 128) <= 2 && Math.Abs(fx.G - 128) <= 2 && fx.B <= 2, "additive " + fx);
            Assert.Equal((0, 0, 255), Px(shot, g.EffectChild.LocalToScreen(Vector2.Zero)));

            // Nested masks: white only in the overlap of the two rectangles.
            var o = g.OuterMask.Rect;
            Assert.Equal((255, 255, 255), Px(shot, g.OuterMask.LocalToScreen(new Vector2(o.XMax - 10, o.Y + 10))));
            Assert.Equal((14, 14, 16), Px(shot, g.OuterMask.LocalToScreen(new Vector2(o.X + 10, o.YMax - 10))));
            Assert.Equal((14, 14, 16), Px(shot, g.OuterMask.LocalToScreen(new Vector2(o.XMax + 10, o.Y - 10))));

            // Canvas-group alpha 0.5: white over the background comes out half way.
            var half = Px(shot, g.Faded.LocalToScreen(g.Faded.Rect.Center));
            Assert.InRange(half.R, 130, 140);

            // Mipmaps: the fine checker shrunk five times reads as grey.
            for (var k = -2; k <= 2; k++)
            {
                var grey = Px(shot, g.Mip.LocalToScreen(g.Mip.Rect.Center + new Vector2(k * 6, k * 4)));
                Assert.InRange(grey.R, 90, 165);
            }
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    // Pixels matching inside the boxes of the glyphs of a substring of the label's shown text.
    private static int CountIn(Image img, Text label, string part, Func<(int R, int G, int B), bool> match) =>
        CountIn(label, part, img, match);

    private static int CountIn(Text label, string part, Image img, Func<(int R, int G, int B), bool> match)
    {
        var shown = RichText.Strip(label.Value);
        var at = shown.IndexOf(part, StringComparison.Ordinal);
        Assert.True(at >= 0, part + " not in " + shown);
        var n = 0;
        foreach (var gl in label.Glyphs)
        {
            if (gl.CharIndex < at || gl.CharIndex >= at + part.Length)
            {
                continue;
            }

            var face = label.Family.Face(gl.Bold);
            var a = label.Rect!.LocalToScreen(new Vector2(gl.X, gl.Baseline));
            var b = label.Rect.LocalToScreen(new Vector2(gl.X + gl.Advance, gl.Baseline + (gl.Size * face.Ascent * 0.8f)));
            for (var x = (int)a.X; x < (int)b.X; x++)
            {
                for (var y = (int)a.Y; y < (int)b.Y; y++)
                {
                    if (match(Px(img, new Vector2(x, y))))
                    {
                        n++;
                    }
                }
            }
        }

        return n;
    }
}
