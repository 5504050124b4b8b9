using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The procedural bevel of the code-built windows: a mesh effect that shades its graphic's own
/// vertices darker towards the bottom, then draws a steel outer and a dark inner border into the
/// same mesh and, on surfaces of at least 500 x 400 units, corner ornaments. Keeps no state: the
/// output follows the graphic's colour and size on every rebuild.
/// </summary>
public sealed class ThemeSurface : Component, IMeshEffect
{
    private static readonly Vector4 BottomShade = new(0.62f, 0.63f, 0.66f, 1);
    private static readonly Vector4 CornerSquare = new(0.7f, 0.09f, 0.09f, 1);

    public void ModifyMesh(UiMesh mesh)
    {
        if (!IsLive)
        {
            return;
        }

        var graphic = Node.Get<Graphic>();
        var r = graphic?.LocalRect ?? Rect?.Rect ?? default;
        var xMin = r.X;
        var yMin = r.Y;
        var width = r.Width;
        var height = r.Height;
        var xMax = xMin + width;
        var yMax = yMin + height;

        var verts = mesh.Vertices;
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var t = height == 0 ? 0 : Math.Clamp((v.Position.Y - yMin) / height, 0f, 1f);
            var f = BottomShade + ((Vector4.One - BottomShade) * t);
            verts[i] = v with { Color = Color32.From(v.Color.ToVector() * f) };
        }

        var a = graphic?.Color.W ?? 1;
        Border(mesh, r, 1.5f, UiKit.Steel with { W = a });
        Border(mesh, new RectF(xMin + 4, yMin + 4, width - 8, height - 8), 1, UiKit.SteelDark with { W = a });

        if (width < 500 || height < 400)
        {
            return;
        }

        var square = CornerSquare with { W = a };
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? xMin + 7 : xMax - 7;
            for (var j = 0; j < 2; j++)
            {
                var y = j == 0 ? yMin + 7 : yMax - 7;
                var hx = x < xMin + (width / 2) ? x : x - 24;
                Quad(mesh, new RectF(hx, y - 1, 24, 2), UiKit.Accent);
                var vy = y < yMin + (height / 2) ? y : y - 24;
                Quad(mesh, new RectF(x - 1, vy, 2, 24), UiKit.Accent);
                Quad(mesh, new RectF(x - 3, y - 3, 6, 6), square);
            }
        }
    }

    protected override void OnEnabled() => Node.Get<Graphic>()?.SetVerticesDirty();

    protected override void OnDisabled() => Node.Get<Graphic>()?.SetVerticesDirty();

    /// <summary>
    /// Appends one axis-aligned quad: corners (xMin, yMin), (xMin, yMax), (xMax, yMax), (xMax, yMin)
    /// in the colour with texture coordinate (0, 0), and triangles (f, f+1, f+2), (f, f+2, f+3).
    /// </summary>
    public static void Quad(UiMesh mesh, RectF rect, Vector4 colour)
    {
        var c = Color32.From(colour);
        var first = mesh.Vertices.Count;
        mesh.AddVertex(new Vector2(rect.X, rect.Y), c, Vector2.Zero);
        mesh.AddVertex(new Vector2(rect.X, rect.Y + rect.Height), c, Vector2.Zero);
        mesh.AddVertex(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), c, Vector2.Zero);
        mesh.AddVertex(new Vector2(rect.X + rect.Width, rect.Y), c, Vector2.Zero);
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>Appends four quads of <paramref name="width"/> along the inside of the rectangle: bottom, top, left, right.</summary>
    public static void Border(UiMesh mesh, RectF rect, float width, Vector4 colour)
    {
        var xMax = rect.X + rect.Width;
        var yMax = rect.Y + rect.Height;
        Quad(mesh, new RectF(rect.X, rect.Y, rect.Width, width), colour);
        Quad(mesh, new RectF(rect.X, yMax - width, rect.Width, width), colour);
        Quad(mesh, new RectF(rect.X, rect.Y + width, width, rect.Height - (2 * width)), colour);
        Quad(mesh, new RectF(xMax - width, rect.Y + width, width, rect.Height - (2 * width)), colour);
    }
}
