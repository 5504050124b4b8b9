using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// Covers (trees, roofs, walls: art that hides what stands behind it) and the sprite parts of
/// terrain objects such as gates, drawn as camera-facing quads that are layered in depth with the
/// characters. Covers are culled by cell distance through the map's buckets, then by picture pixels
/// with a wide margin before any texture is read, then exactly against the view. Every quad shares
/// one mesh and one material; each carries its own texture in its renderer's overrides.
/// </summary>
public sealed partial class WorldView
{
    public const int CoverRadius = 45;
    public const int CoverTextureBudget = 200;

    private const float CoverMargin = 1024;
    private const int TerrainFramesPerSecond = 5;

    private readonly List<MeshRenderer> _coverQuads = [];
    private readonly List<int> _nearCovers = [];
    private readonly HashSet<Texture> _coverKeep = [];
    private Mesh? _quad;
    private Material? _coverMaterial;
    private PropertyBlock? _coverProps;

    /// <summary>Cover quads in use after the last cover pass (tests and diagnostics).</summary>
    internal int CoverQuadsUsed { get; private set; }

    /// <summary>The cover quads made so far, reused by index each frame (tests and diagnostics).</summary>
    internal IReadOnlyList<MeshRenderer> CoverQuads => _coverQuads;

    /// <summary>The cell the last cover pass searched around (tests and diagnostics).</summary>
    internal (int X, int Y) CoverSearchCell { get; private set; }

    /// <summary>The cover pass: places the quads of the covers and terrain sprites in view and hides the rest.</summary>
    public void TickCovers()
    {
        var map = _map;
        if (map == null)
        {
            foreach (var q in _coverQuads)
            {
                q.Node.SetActive(false);
            }

            CoverQuadsUsed = 0;
            return;
        }

        if (_quad == null)
        {
            MakeCoverResources();
        }

        var (hx, hy) = map.CellToPixel(_heroShown.X, _heroShown.Y);
        var (ex, ey) = HalfExtents();
        var s = WorldScaleX();
        var t = _stage.Clock.Time;
        _coverKeep.Clear();
        var n = 0;

        var c = (X: RoundEven(_heroShown.X), Y: RoundEven(_heroShown.Y));
        CoverSearchCell = c;
        map.CoversNear(c.X, c.Y, CoverRadius, _nearCovers);
        foreach (var i in _nearCovers)
        {
            var k = map.Covers[i];
            var (cx, cy) = map.CellToPixel(k.X, k.Y);
            if (MathF.Abs(cx - hx) > ex + CoverMargin || MathF.Abs(cy - hy) > ey + CoverMargin)
            {
                continue;
            }

            var texture = map.CoverFrame(k, t);
            if (texture == null)
            {
                continue;
            }

            var lx = cx - k.OffsetX;
            var ly = cy - k.OffsetY;
            if (OutsideView(lx, ly, texture, hx, hy, ex, ey))
            {
                continue;
            }

            _coverKeep.Add(texture);
            PlaceQuad(n++, texture, lx - hx, ly - hy, k.X + k.Y, (uint)i, s);
        }

        if (map.CoverTextureCount > CoverTextureBudget)
        {
            map.TrimCovers(_coverKeep);
        }

        var f = (int)MathF.Floor(t * TerrainFramesPerSecond);
        foreach (var e in _world.Entities.Values)
        {
            if (!e.Sob || e.SobFlag != Net.SpawnSob.CityGate)
            {
                continue;
            }

            var parts = TerrainNpc.Of(e.Mesh / 10);
            if (parts == null)
            {
                continue;
            }

            for (var j = 0; j < parts.Count; j++)
            {
                var part = parts[j];
                var frames = part.Frames;
                if (frames.Length == 0)
                {
                    continue;
                }

                var texture = frames[frames.Length < 2 ? 0 : (int)((uint)f % (uint)frames.Length)];
                var mx = e.X + part.Dx;
                var my = e.Y + part.Dy;
                var (px, py) = map.CellToPixel(mx, my);
                var lx = px + part.OffsetX;
                var ly = py + part.OffsetY;
                if (OutsideView(lx, ly, texture, hx, hy, ex, ey))
                {
                    continue;
                }

                PlaceQuad(n++, texture, lx - hx, ly - hy, mx + my, e.Id + (uint)j, s);
            }
        }

        for (var q = n; q < _coverQuads.Count; q++)
        {
            _coverQuads[q].Node.SetActive(false);
        }

        CoverQuadsUsed = n;
    }

    /// <summary>The shared quad mesh "CoverQuad" (pivot top-left, one unit, extending right and down), the unlit material and the per-quad properties.</summary>
    public void MakeCoverResources()
    {
        var mesh = new Mesh("CoverQuad");
        mesh.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, -1, 0), new Vector3(0, -1, 0)]);
        mesh.SetUvs([new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        _quad = mesh;
        _coverMaterial = new Material(Shader.Find(Shader.K5UnlitName) ?? Shader.K5Unlit) { Name = "Cover" };
        _coverProps = new PropertyBlock();
    }

    /// <summary>A new cover quad: "Cover" under "MapCovers", drawing the shared mesh with the shared material.</summary>
    public MeshRenderer NewCoverQuad()
    {
        var node = new Node("Cover", _covers);
        var r = node.Add<MeshRenderer>();
        r.Mesh = _quad;
        r.Material = _coverMaterial;
        return r;
    }

    // Entirely outside the view: the picture's rectangle (top-left corner, y down) misses the visible pixels.
    private static bool OutsideView(float lx, float ly, Texture texture, float hx, float hy, float ex, float ey) =>
        lx > hx + ex || lx + texture.Width < hx - ex || ly > hy + ey || ly + texture.Height < hy - ey;

    private static int RoundEven(float v)
    {
        var r = MathF.Round(v, MidpointRounding.ToEven);
        return float.IsFinite(r) ? (int)Math.Clamp(r, int.MinValue, int.MaxValue) : 0;
    }

    private void PlaceQuad(int n, Texture texture, float ox, float oy, float key, uint tie, float s)
    {
        if (n == _coverQuads.Count)
        {
            _coverQuads.Add(NewCoverQuad());
        }

        var quad = _coverQuads[n];
        var at = _root.LocalToWorld(new Vector3(ox * PieceScale, -oy * PieceScale, 0));
        Layer(quad.Node, at, key, tie, CoverSlice);
        quad.Node.LocalRotation = CameraRotation();
        quad.Node.LocalScale = new Vector3(s * texture.Width * PieceScale, s * texture.Height * PieceScale, 1);
        _coverProps!.SetTexture(ShaderProps.MainTex, texture);
        quad.SetOverrides(_coverProps);
        quad.Node.SetActive(true);
    }

    // The world rectangle's scale along x in world space (canvas units to world units).
    private float WorldScaleX()
    {
        var m = _root.World;
        return new Vector3(m.M11, m.M12, m.M13).Length();
    }

    private Quaternion CameraRotation() => Quaternion.CreateFromRotationMatrix(_camera.World);
}
