using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The code-drawn face of a HUD button: a dark chamfered octagon with a light rim, a groove, a steel
/// bevel and a tinted well, a highlight line along the top and two red studs in the lower corners.
/// Each layer is shaded darker towards the bottom; the button's colour states tint the whole face.
/// </summary>
public sealed class HudButtonFace : MeshGraphic
{
    /// <summary>Well colour of a selected face, whatever its tone.</summary>
    public static readonly Vector4 SelectedWell = new(0.42f, 0.055f, 0.035f, 1);

    /// <summary>Tone of a face built without one.</summary>
    public static readonly Vector4 DefaultTone = new(0.07f, 0.07f, 0.08f, 1);

    private static readonly Vector4 Edge = new(0.05f, 0.05f, 0.06f, 1);
    private static readonly Vector4 Rim = new(0.80f, 0.82f, 0.86f, 1);
    private static readonly Vector4 Groove = new(0.24f, 0.25f, 0.28f, 1);
    private static readonly Vector4 Bevel = new(0.56f, 0.58f, 0.63f, 1);
    private static readonly Vector4 Highlight = new(0.97f, 0.97f, 1, 1);
    private static readonly Vector4 Stud = new(0.8f, 0.1f, 0.1f, 1);

    private Vector4 _tone = DefaultTone;
    private bool _selected;

    /// <summary>Colour of the innermost octagon (the well).</summary>
    public Vector4 Tone
    {
        get => _tone;
        set
        {
            _tone = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The selected look: the well turns dark red.</summary>
    public bool Selected
    {
        get => _selected;
        set
        {
            _selected = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The rectangle shrunk by <paramref name="n"/> on every side.</summary>
    public static RectF Inset(RectF r, float n) => new(r.X + n, r.Y + n, r.Width - (2 * n), r.Height - (2 * n));

    /// <summary>
    /// A filled fan of 9 vertices: the centre, then the eight corners left by cutting
    /// <paramref name="cut"/> off each corner, counter-clockwise from the bottom edge. The centre is
    /// slightly dark; the corners go from 60 % at the bottom to full brightness at the top.
    /// </summary>
    public void Octagon(UiMesh vertices, RectF rect, float cut, Vector4 tint)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var (x, y, w, h) = (rect.X, rect.Y, rect.Width, rect.Height);
        var baseColour = tint * Color;
        var first = vertices.Vertices.Count;
        vertices.AddVertex(rect.Center, Color32.From(baseColour * new Vector4(0.82f, 0.84f, 0.85f, 1)), Vector2.Zero);
        Span<Vector2> corners =
        [
            new(x + cut, y), new(x + w - cut, y), new(x + w, y + cut), new(x + w, y + h - cut),
            new(x + w - cut, y + h), new(x + cut, y + h), new(x, y + h - cut), new(x, y + cut),
        ];
        foreach (var p in corners)
        {
            var t = h == 0 ? 0 : Math.Clamp((p.Y - y) / h, 0, 1);
            var shade = new Vector4(0.60f + (0.40f * t), 0.63f + (0.37f * t), 0.65f + (0.35f * t), 1);
            vertices.AddVertex(p, Color32.From(baseColour * shade), Vector2.Zero);
        }

        for (var k = 1; k <= 8; k++)
        {
            vertices.AddTriangle(first, first + k, first + (k % 8) + 1);
        }
    }

    /// <summary>A quad <paramref name="width"/> wide along a to b (a degenerate one when a and b meet).</summary>
    public void Line(UiMesh vertices, Vector2 a, Vector2 b, float width, Vector4 tint)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var n = Normal(b - a) * (width / 2);
        Quad(vertices, a - n, a + n, b + n, b - n, Color32.From(tint * Color));
    }

    /// <summary>A diamond of the given radius around c.</summary>
    public void Diamond(UiMesh vertices, Vector2 c, float radius, Vector4 tint)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        Quad(vertices, c + new Vector2(0, radius), c + new Vector2(radius, 0), c - new Vector2(0, radius), c - new Vector2(radius, 0), Color32.From(tint * Color));
    }

    /// <summary>The unit normal (-d.y, d.x) / |d|, or zero for a length of 1e-5 or less.</summary>
    internal static Vector2 Normal(Vector2 d)
    {
        var length = d.Length();
        return length <= 1e-5f ? Vector2.Zero : new Vector2(-d.Y, d.X) / length;
    }

    internal static void Quad(UiMesh mesh, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color32 colour)
    {
        var first = mesh.Vertices.Count;
        mesh.AddVertex(p0, colour, Vector2.Zero);
        mesh.AddVertex(p1, colour, Vector2.Zero);
        mesh.AddVertex(p2, colour, Vector2.Zero);
        mesh.AddVertex(p3, colour, Vector2.Zero);
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first, first + 2, first + 3);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var r = LocalRect;
        Octagon(mesh, r, 12, Edge);
        Octagon(mesh, Inset(r, 1.5f), 11, Rim);
        Octagon(mesh, Inset(r, 4), 9, Groove);
        Octagon(mesh, Inset(r, 5.5f), 8, Bevel);
        Octagon(mesh, Inset(r, 7), 7, _selected ? SelectedWell : _tone);
        Line(mesh, new Vector2(r.X + 16, r.YMax - 2), new Vector2(r.XMax - 16, r.YMax - 2), 1.5f, Highlight);
        Diamond(mesh, new Vector2(r.X + 10, r.Y + 10), 2.5f, Stud);
        Diamond(mesh, new Vector2(r.XMax - 10, r.Y + 10), 2.5f, Stud);
    }
}
