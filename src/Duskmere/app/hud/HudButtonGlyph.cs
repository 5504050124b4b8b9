/*
 * Turns a symbol name into a mesh of flat quads. A rebuild enters at OnPopulateMesh, which stores
 * the target mesh, the centre and the scale in fields, then Draw picks the strokes for the symbol.
 * Ring and Box break their shapes into calls to Stroke, which reads those fields and appends one
 * quad through HudButtonFace. The fields hold good only during a rebuild, so drawing calls at
 * other times add nothing.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// A line-art emblem drawn in code, chosen by <see cref="Symbol"/> (exact, case-sensitive names);
/// any other symbol draws crossed blades. Coordinates are fractions of the smaller side of the
/// rectangle, from its centre, y up; every stroke is in the glyph's own colour.
/// </summary>
public sealed class HudButtonGlyph : MeshGraphic
{
    private string? _symbol;
    /// <summary>
    /// Non-null only while OnPopulateMesh runs; Stroke uses it as the sign that drawing is allowed.
    /// </summary>
    private UiMesh? _mesh;
    private Vector2 _centre;
    private float _m;

    /// <summary>The emblem's name.</summary>
    public string? Symbol
    {
        get => _symbol;
        set
        {
            _symbol = value;
            // The symbol is read only while the mesh is filled, so a change must mark the vertices
            // dirty to become visible.
            SetVerticesDirty();
        }
    }

    /// <summary>A stroke from a to b, <paramref name="width"/> x the smaller side thick.</summary>
    public void Stroke(Vector2 a, Vector2 b, float width)
    {
        if (_mesh == null)
        {
            return;
        }

        var pa = _centre + (a * _m);
        var pb = _centre + (b * _m);
        // Half the thickness goes to each side of the line: with a smaller side of 40, width 0.06
        // gives 2.4 units, 1.2 each way. Ends that meet give a zero normal and a quad without
        // area.
        var n = HudButtonFace.Normal(pb - pa) * (width * _m / 2);
        HudButtonFace.Quad(_mesh, pa - n, pa + n, pb + n, pb - n, Color32);
    }

    /// <summary>A circle of radius <paramref name="r"/> in 24 strokes of width 0.06.</summary>
    public void Ring(float r)
    {
        for (var k = 0; k < 24; k++)
        {
            // Each stroke spans 15 degrees; the last runs from 345 to 360 and closes the ring.
            Stroke(OnCircle(r, k * 15), OnCircle(r, (k + 1) * 15), 0.06f);
        }
    }

    /// <summary>The outline of a box in four strokes of width 0.06.</summary>
    public void Box(float l, float b, float r, float t)
    {
        Stroke(new(l, b), new(r, b), 0.06f);
        Stroke(new(r, b), new(r, t), 0.06f);
        Stroke(new(r, t), new(l, t), 0.06f);
        Stroke(new(l, t), new(l, b), 0.06f);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        // Strokes only append, so without this the previous emblem would stay under the new one.
        mesh.Clear();
        var r = LocalRect;
        _mesh = mesh;
        _centre = r.Center;
        // Using the smaller side for both axes keeps rings round in an oblong rectangle.
        _m = MathF.Min(r.Width, r.Height);
        try
        {
            Draw();
        }
        finally
        {
            // Runs even if drawing throws, so later Stroke calls cannot write to a stale mesh.
            _mesh = null;
        }
    }

    private static Vector2 OnCircle(float r, float degrees)
    {
        var a = degrees * MathF.PI / 180;
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    private void Draw()
    {
        switch (_symbol)
        {
            case "Map":
                Ring(0.26f);
                Stroke(new(-0.48f, 0), new(0.48f, 0), 0.06f);
                Stroke(new(0, -0.48f), new(0, 0.48f), 0.06f);
                break;
            case "More":
                foreach (var y in (ReadOnlySpan<float>)[-0.29f, 0, 0.29f])
                {
                    Stroke(new(-0.42f, y), new(-0.34f, y), 0.09f);
                    Stroke(new(-0.18f, y), new(0.42f, y), 0.07f);
                }

                break;
            case "Stop":
                Box(-0.28f, -0.28f, 0.28f, 0.28f);
                // One thick stroke serves as a filled block, 0.4 wide and 0.36 high, inside the
                // outline.
                Stroke(new(-0.2f, 0), new(0.2f, 0), 0.36f);
                break;
            case "Credit":
                Ring(0.4f);
                Stroke(new(0, -0.23f), new(0, 0.23f), 0.1f);
                Stroke(new(-0.16f, 0.12f), new(0.16f, 0.12f), 0.06f);
                break;
            case "Events":
                Box(-0.4f, -0.37f, 0.4f, 0.34f);
                Stroke(new(-0.4f, 0.12f), new(0.4f, 0.12f), 0.06f);
                Stroke(new(-0.22f, 0.48f), new(-0.22f, 0.22f), 0.06f);
                Stroke(new(0.22f, 0.48f), new(0.22f, 0.22f), 0.06f);
                Stroke(new(-0.18f, -0.12f), new(0.18f, -0.12f), 0.1f);
                break;
            case "Revive":
                Stroke(new(0, -0.35f), new(0, 0.4f), 0.13f);
                Stroke(new(-0.3f, 0.08f), new(0.3f, 0.08f), 0.13f);
                Stroke(new(-0.4f, -0.35f), new(-0.23f, -0.18f), 0.06f);
                Stroke(new(0.4f, -0.35f), new(0.23f, -0.18f), 0.06f);
                break;
            case "Settings":
                Ring(0.27f);
                for (var k = 0; k < 8; k++)
                {
                    // Eight teeth, 45 degrees apart, start at 0.34, just clear of the ring's outer
                    // edge at 0.30.
                    Stroke(OnCircle(0.34f, k * 45), OnCircle(0.48f, k * 45), 0.1f);
                }

                break;
            case "BattlePower":
                Stroke(new(-0.36f, 0.36f), new(0.36f, 0.36f), 0.06f);
                Stroke(new(-0.36f, 0.36f), new(-0.3f, -0.12f), 0.06f);
                Stroke(new(0.36f, 0.36f), new(0.3f, -0.12f), 0.06f);
                Stroke(new(-0.3f, -0.12f), new(0, -0.43f), 0.06f);
                Stroke(new(0.3f, -0.12f), new(0, -0.43f), 0.06f);
                // Three joined strokes form a zigzag inside the five-stroke shield outline.
                Stroke(new(0.1f, 0.22f), new(-0.12f, -0.03f), 0.12f);
                Stroke(new(-0.12f, -0.03f), new(0.13f, -0.03f), 0.12f);
                Stroke(new(0.13f, -0.03f), new(-0.06f, -0.29f), 0.12f);
                break;
            // A null symbol also lands here.
            default:
                Stroke(new(-0.38f, -0.38f), new(0.36f, 0.4f), 0.09f);
                Stroke(new(0.38f, -0.38f), new(-0.36f, 0.4f), 0.09f);
                Stroke(new(-0.42f, -0.16f), new(-0.16f, -0.42f), 0.06f);
                Stroke(new(0.42f, -0.16f), new(0.16f, -0.42f), 0.06f);
                break;
        }
    }
}
