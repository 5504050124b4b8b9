using System.Numerics;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests;

[Collection("window")]
public class ClearGraphicWindowTests
{
    private const int W = 120;
    private const int H = 80;

    // A graphic whose vertices all have zero alpha is left out under alpha blending (it would change no pixel
    // and only split the batch), but an additive effect adds its colour whatever its alpha, so it still draws.
    [SkippableTheory]
    [InlineData(false, 0f, 0, false)]
    [InlineData(false, 1f, 2, true)]
    [InlineData(true, 0f, 2, true)]
    public void Zero_alpha_graphics_are_left_out_only_where_they_change_nothing(bool additive, float alpha, int triangles, bool changes)
    {
        WindowGate.Require();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(W, H);
        var canvas = new Canvas("UI", stage, null, 10);
        var node = new RectNode("Quad", canvas);
        node.Stretch();
        var image = node.Add<Duskmere.Engine.Image>();
        image.Color = new Vector4(0.8f, 0.4f, 0.2f, alpha);
        if (additive)
        {
            var mat = new Material(Shader.K5Effect);
            mat.SetBlend(BlendFactor.One, BlendFactor.One);
            mat.SetColor("_Color", Vector4.One);
            image.Material = mat;
        }

        using var host = new RaylibHost(stage, W, H, "Duskmere clear graphics", hidden: true, resizable: false);
        stage.Step(0.016);
        RL.BeginDrawing();
        host.Draw();
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        var c = RL.GetImageColor(shot, W / 2, H / 2);
        RL.UnloadImage(shot);
        var clear = host.ClearColor;
        Assert.Equal(triangles, host.Ui.LastTriangles);
        Assert.Equal(changes, (c.R, c.G, c.B) != (clear.R, clear.G, clear.B));
    }
}
