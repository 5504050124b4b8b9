using System.Numerics;

namespace Duskmere.Engine;

/// <summary>One vertex of a graphic: position in the node's local units, 8-bit colour, texture coordinate (v up).</summary>
public record struct UiVertex(Vector2 Position, Color32 Color, Vector2 Uv);

/// <summary>
/// A graphic's geometry: vertices and triangles (three indices each). Graphics fill it, mesh effects change and
/// append to it, the renderer draws it in order (later triangles over earlier ones).
/// </summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = [];

    public List<int> Indices { get; } = [];

    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Vertices.Add(new UiVertex(position, color, uv));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>An axis-aligned quad from min to max with texture coordinates uvMin..uvMax.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var i = AddVertex(min, color, uvMin);
        AddVertex(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVertex(max, color, uvMax);
        AddVertex(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Any four corners in order (lower-left, upper-left, upper-right, lower-right).</summary>
    public void AddQuad(ReadOnlySpan<UiVertex> corners)
    {
        var i = Vertices.Count;
        for (var k = 0; k < 4; k++)
        {
            Vertices.Add(corners[k]);
        }

        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Bounds of the vertices (zero rectangle when empty).</summary>
    public RectF Bounds()
    {
        if (Vertices.Count == 0)
        {
            return default;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        return RectF.FromMinMax(min, max);
    }
}

/// <summary>A component that changes the geometry of the graphic on its node (shadow, outline, code-built quads).</summary>
public interface IMeshEffect
{
    void ModifyMesh(UiMesh mesh);
}
