using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Widgets;

internal static class WidgetKit
{
    /// <summary>A 1000 x 800 pixel-space canvas (one unit per pixel, centred on the screen).</summary>
    public static (Stage Stage, Canvas Canvas) Screen()
    {
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(1000, 800);
        var canvas = new Canvas("UI", stage);
        return (stage, canvas);
    }

    /// <summary>A rectangle of the given size centred at the given canvas point (units from the canvas centre).</summary>
    public static RectNode Box(Node parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var r = new RectNode(name, parent) { Size = new Vector2(w, h) };
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    /// <summary>Screen pixel of a canvas point of a pixel-space canvas on the 1000 x 800 screen.</summary>
    public static Vector2 Px(float x, float y) => new(500 + x, 400 + y);

    public static Texture Tex(int w, int h) => Texture.Solid("t", w, h, Color32.White);

    public static List<RectF> Quads(UiMesh mesh)
    {
        var list = new List<RectF>();
        for (var i = 0; i + 3 < mesh.Vertices.Count; i += 4)
        {
            list.Add(RectF.FromMinMax(mesh.Vertices[i].Position, mesh.Vertices[i + 2].Position));
        }

        return list;
    }
}
