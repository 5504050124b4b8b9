/*
 * Checks the mesh's buffer rules, then the row order of textures and the size version of render
 * targets. A mesh gets its vertex count first, since uvs and indices are checked against it.
 * LayoutVersion tells when new buffers are needed: rewriting positions in place leaves it alone,
 * while leaving shared arrays raises it.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine3D;

public class MeshTests
{
    [Fact]
    public void Dynamic_rewrite_keeps_the_arrays_and_moves_the_bounds()
    {
        var m = new Mesh("piece");
        m.MarkDynamic();
        m.SetVertexCount(4);
        m.SetUvs(new Vector2[4]);
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        var positions = m.Positions;
        var layout = m.LayoutVersion;

        for (var frame = 1; frame <= 3; frame++)
        {
            // Positions is the mesh's live array, so writing to it changes the mesh directly;
            // PositionsChanged must follow for the bounds to be brought up to date.
            var p = m.Positions;
            p[0] = new Vector3(-frame, 0, 0);
            p[1] = new Vector3(frame, 2 * frame, 0);
            m.PositionsChanged();
        }

        Assert.Same(positions, m.Positions);
        Assert.Equal(layout, m.LayoutVersion);
        // Frame 3 leaves p[0] = (-3, 0, 0) and p[1] = (3, 6, 0), with the other two vertices at
        // zero, which gives exactly these corners.
        Assert.Equal(new Vector3(-3, 0, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 6, 0), m.Bounds.Max);

        // With the same vertex count the values are copied into the existing array, so references
        // held by callers stay valid. Four zero points shrink the bounds to nothing.
        m.SetPositions(new Vector3[4]);
        Assert.Same(positions, m.Positions);
        Assert.Equal(Vector3.Zero, m.Bounds.Size);
    }

    [Fact]
    public void Shared_uvs_and_triangles_are_held_not_copied_and_a_later_write_gives_the_mesh_its_own()
    {
        Vector2[] uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        ushort[] triangles = [0, 1, 2, 0, 2, 3];
        var a = new Mesh("a");
        var b = new Mesh("b");
        foreach (var m in new[] { a, b })
        {
            m.SetVertexCount(4);
            m.ShareUvsAndTriangles(uvs, triangles);
        }

        Assert.All(new[] { a, b }, m =>
        {
            Assert.True(m.SharesUvsAndTriangles);
            Assert.Same(uvs, m.Uvs);
            Assert.Same(triangles, m.Indices);
            Assert.Equal(6, m.IndexCount);
        });

        // A write never reaches the shared arrays: the mesh takes copies first, and needs new buffers.
        var layout = a.LayoutVersion;
        // Uvs and triangles are given up together: writing the uvs also replaces the index array
        // with an equal copy. The b mesh shows the same from the triangle side and keeps its uv
        // values.
        a.SetUvs([new(5, 5), new(5, 5), new(5, 5), new(5, 5)]);
        Assert.False(a.SharesUvsAndTriangles);
        Assert.NotSame(uvs, a.Uvs);
        Assert.NotSame(triangles, a.Indices);
        Assert.Equal(new Vector2(0, 0), uvs[0]);
        Assert.Equal(triangles, a.Indices);
        Assert.True(a.LayoutVersion > layout);
        b.SetTriangles([0, 1, 2]);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, triangles);
        Assert.NotSame(uvs, b.Uvs);
        Assert.Equal(uvs, b.Uvs);
    }

    [Theory]
    [InlineData(3, 6, 3)] // a uv short
    [InlineData(4, 5, 3)] // not whole triangles
    [InlineData(4, 6, 4)] // an index past the vertices
    public void Shared_channels_are_checked_like_copied_ones(int uvCount, int indexCount, int lastIndex)
    {
        var m = new Mesh("m");
        m.SetVertexCount(4);
        var triangles = new ushort[indexCount];
        // The other indices are zero, so the last one alone decides the range check: 3 is valid
        // for four vertices and 4 is not.
        triangles[^1] = (ushort)lastIndex;
        Assert.Throws<ArgumentException>(() => m.ShareUvsAndTriangles(new Vector2[uvCount], triangles));
        // A refused call must not leave the mesh marked as sharing.
        Assert.False(m.SharesUvsAndTriangles);
    }

    [Fact]
    public void Drawn_index_count_may_be_lower_than_the_buffer()
    {
        var m = new Mesh("quads");
        m.SetVertexCount(8);
        // The second argument limits drawing to the first 6 of 12 indices. The count can later
        // grow up to the buffer length, so 13 is refused, and 4 is refused because it is not a
        // multiple of three.
        m.SetTriangles([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], 6);
        Assert.Equal((12, 6), (m.Indices.Length, m.IndexCount));
        m.SetIndexCount(12);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetIndexCount(13));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetIndexCount(4));
    }

    [Fact]
    public void Bad_input_is_refused_with_a_plain_message()
    {
        var m = new Mesh("bad");
        m.SetVertexCount(3);
        // Three vertices allow indices 0 to 2, so an index equal to the count is already too high.
        Assert.Contains("not below the vertex count", Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 3])).Message);
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetUvs(new Vector2[2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetVertexCount(Mesh.MaxVertices + 1));
    }

    [Fact]
    public void Texture_rows_read_from_the_bottom_whatever_the_order()
    {
        // Two rows: the top of the picture is red, the bottom blue.
        byte[] topFirst = [255, 0, 0, 255, 0, 0, 255, 255];
        byte[] bottomFirst = [0, 0, 255, 255, 255, 0, 0, 255];
        var png = Texture.FromPixels("png", 1, 2, topFirst, RowOrder.TopFirst);
        var dds = Texture.FromPixels("dds", 1, 2, bottomFirst, RowOrder.BottomFirst);
        // Row 0 is the bottom row, so both sources give blue here although their bytes come in
        // opposite order.
        Assert.Equal(new Color32(0, 0, 255, 255), png.GetPixel(0, 0));
        Assert.Equal(png.GetPixel(0, 0), dds.GetPixel(0, 0));
        Assert.Equal(png.GetPixel(0, 1), dds.GetPixel(0, 1));
        // A 2 by 2 picture needs 2 x 2 x 4 = 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => Texture.FromPixels("short", 2, 2, new byte[15], RowOrder.TopFirst));
    }

    [Fact]
    public void Render_target_counts_size_changes_only()
    {
        var rt = new RenderTarget("doll", 128, 64);
        var v = rt.SizeVersion;
        // Resizing to the current size must not raise the version, or users of the target would
        // see a change where there is none.
        rt.Resize(128, 64);
        Assert.Equal(v, rt.SizeVersion);
        rt.Resize(256, 64);
        Assert.Equal((v + 1, 256, 64), (rt.SizeVersion, rt.Width, rt.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Resize(0, 10));
    }
}
