using System.Buffers.Binary;
using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>One animated picture drawn over the ground (a roof, a tree), anchored at a cell.</summary>
/// <param name="X">Anchor cell x.</param>
/// <param name="Y">Anchor cell y.</param>
/// <param name="BaseW">Base width in cells.</param>
/// <param name="BaseH">Base height in cells.</param>
/// <param name="OffsetX">The picture's top-left corner lies this many pixels left of the anchor cell's pixel.</param>
/// <param name="OffsetY">The picture's top-left corner lies this many pixels above the anchor cell's pixel.</param>
/// <param name="Interval">Milliseconds per animation frame.</param>
/// <param name="FrameStart">First entry of this cover in the frame list.</param>
/// <param name="FrameCount">Number of frames.</param>
public readonly record struct Cover(int X, int Y, int BaseW, int BaseH, int OffsetX, int OffsetY, int Interval, int FrameStart, int FrameCount);

/// <summary>
/// The decoded data of one map of the map pack: the cell grid with its blocked bits, the ground
/// picture of each 256-pixel piece, portals and covers. Pictures are read from the pack on first
/// use and cached by picture id (a picture that is missing or does not decode is remembered as
/// null); the view trims the caches to what it shows. Main thread only.
/// </summary>
public sealed class GameMapData
{
    /// <summary>Pixels per ground piece side.</summary>
    public const int PieceSize = 256;

    /// <summary>Cells per cover bucket side.</summary>
    public const int CoverBucket = 16;

    private const int GridHeader = 16;
    private const int CoversHeader = 8;
    private const int CoverRecord = 16;

    /// <summary>Covers in file order; a cover's index is its position.</summary>
    public readonly List<Cover> Covers = new();

    /// <summary>Portal cells in file order.</summary>
    public readonly List<(int X, int Y)> Portals = new();

    private readonly ushort[] _coverFrames;
    private readonly Dictionary<long, List<int>> _coverBuckets = new();
    private readonly Dictionary<int, Texture?> _coverTextures = new();
    private readonly ushort[] _pieces;
    private readonly byte[] _blocked;
    private readonly WdfArchive _wdf;
    private readonly Dictionary<int, Texture?> _textures = new();

    // Ground pictures being decoded on the thread pool, by picture id: the bytes are read here (the
    // archive is not shared between threads), the JPEG decode and the pixel copy run there.
    private readonly Dictionary<int, Task<Texture?>> _decoding = new();
    private readonly string _prefix;
    private Texture? _minimap;
    private bool _minimapRead;

    // The bucket range that holds covers at all, so a wide search never walks empty buckets.
    private readonly int _maxBucketX;
    private readonly int _maxBucketY;

    /// <summary>Decodes the grid, and the map's portals and covers from the archive.</summary>
    /// <exception cref="InvalidDataException">The grid or the covers entry is shorter than its header or its declared content.</exception>
    public GameMapData(WdfArchive wdf, string name, byte[] grid)
    {
        ArgumentNullException.ThrowIfNull(wdf);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(grid);
        _wdf = wdf;
        Name = name;
        _prefix = "dm/map/" + name;

        ReadOnlySpan<byte> g = grid;
        if (g.Length < GridHeader)
        {
            throw new InvalidDataException(_prefix + ".grid is shorter than its header");
        }

        Width = BinaryPrimitives.ReadInt32LittleEndian(g);
        Height = BinaryPrimitives.ReadInt32LittleEndian(g[4..]);
        PiecesW = BinaryPrimitives.ReadInt32LittleEndian(g[8..]);
        PiecesH = BinaryPrimitives.ReadInt32LittleEndian(g[12..]);
        if (Width < 0 || Height < 0 || PiecesW < 0 || PiecesH < 0)
        {
            throw new InvalidDataException(_prefix + ".grid has a negative size");
        }

        // Sizes come from the file: checked in 64 bits against what the file holds before the
        // picture table is allocated.
        var pieceCount = (long)PiecesW * PiecesH;
        if (GridHeader + (2 * pieceCount) > g.Length)
        {
            throw new InvalidDataException(_prefix + ".grid is shorter than its " + PiecesW + " x " + PiecesH + " pieces");
        }

        _pieces = new ushort[pieceCount];
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i] = BinaryPrimitives.ReadUInt16LittleEndian(g[(GridHeader + (2 * i))..]);
        }

        _blocked = g[(int)(GridHeader + (2 * pieceCount))..].ToArray();

        ReadPortals(_wdf.Read(_prefix + ".portals"));
        _coverFrames = ReadCovers(_wdf.Read(_prefix + ".covers"));
        foreach (var c in Covers)
        {
            _maxBucketX = Math.Max(_maxBucketX, c.X / CoverBucket);
            _maxBucketY = Math.Max(_maxBucketY, c.Y / CoverBucket);
        }
    }

    /// <summary>Map name from the catalog.</summary>
    public string Name { get; }

    /// <summary>Grid width in cells.</summary>
    public int Width { get; }

    /// <summary>Grid height in cells.</summary>
    public int Height { get; }

    /// <summary>Ground width in pieces.</summary>
    public int PiecesW { get; }

    /// <summary>Ground height in pieces.</summary>
    public int PiecesH { get; }

    /// <summary>Number of entries in the cover picture cache (known misses included).</summary>
    public int CoverTextureCount => _coverTextures.Count;

    /// <summary>Number of entries in the ground picture cache (known misses included).</summary>
    public int PieceTextureCount => _textures.Count;

    /// <summary>The minimap picture, looked for once (null when the pack has none).</summary>
    public Texture? Minimap
    {
        get
        {
            if (!_minimapRead)
            {
                _minimapRead = true;
                _minimap = LoadPicture(_prefix + ".mini.jpg", "minimap " + Name);
            }

            return _minimap;
        }
    }

    /// <summary>The key of cover bucket (bx, by): bx in the high 32 bits, by in the low 32 bits.</summary>
    public static long Bucket(int bx, int by) => ((long)bx << 32) | (uint)by;

    /// <summary>Empties <paramref name="into"/>, then adds the index of every cover anchored within
    /// <paramref name="radius"/> cells of (x, y) on both axes, by bucket row, bucket column, index.</summary>
    public void CoversNear(int x, int y, int radius, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (Covers.Count == 0 || radius < 0)
        {
            return;
        }

        var fromY = Math.Max(0L, ((long)y - radius) / CoverBucket);
        var toY = Math.Min(_maxBucketY, ((long)y + radius) / CoverBucket);
        var fromX = Math.Max(0L, ((long)x - radius) / CoverBucket);
        var toX = Math.Min(_maxBucketX, ((long)x + radius) / CoverBucket);
        for (var by = fromY; by <= toY; by++)
        {
            for (var bx = fromX; bx <= toX; bx++)
            {
                if (!_coverBuckets.TryGetValue(Bucket((int)bx, (int)by), out var list))
                {
                    continue;
                }

                foreach (var index in list)
                {
                    var c = Covers[index];
                    if (Math.Abs((long)c.X - x) <= radius && Math.Abs((long)c.Y - y) <= radius)
                    {
                        into.Add(index);
                    }
                }
            }
        }
    }

    /// <summary>The frame a cover shows at <paramref name="seconds"/>: 0 unless it has two or more
    /// frames and a positive interval, else (seconds x 1000 / interval, in single precision,
    /// truncated) mod frame count.</summary>
    public static int FrameNumber(Cover c, float seconds)
    {
        if (c.FrameCount < 2 || c.Interval <= 0)
        {
            return 0;
        }

        var steps = seconds * 1000f / c.Interval;
        if (!float.IsFinite(steps))
        {
            return 0;
        }

        var frame = (int)((long)steps % c.FrameCount);
        return frame < 0 ? frame + c.FrameCount : frame;
    }

    /// <summary>The picture of the cover's current frame, loaded and cached on first use; null when
    /// the frame lies outside the frame list or its picture is missing or does not decode.</summary>
    public Texture? CoverFrame(Cover c, float seconds)
    {
        var entry = (long)c.FrameStart + FrameNumber(c, seconds);
        if (entry < 0 || entry >= _coverFrames.Length)
        {
            return null;
        }

        int id = _coverFrames[entry];
        if (!_coverTextures.TryGetValue(id, out var texture))
        {
            texture = LoadPicture(_prefix + "/c" + id.ToString(CultureInfo.InvariantCulture) + ".png", "cover " + Name + " " + id.ToString(CultureInfo.InvariantCulture));
            _coverTextures[id] = texture;
        }

        return texture;
    }

    /// <summary>Destroys and forgets every cached cover picture not in <paramref name="keep"/>, and
    /// forgets every remembered miss.</summary>
    public void TrimCovers(IReadOnlySet<Texture> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        List<int>? drop = null;
        foreach (var (id, texture) in _coverTextures)
        {
            if (texture == null || !keep.Contains(texture))
            {
                (drop ??= new()).Add(id);
            }
        }

        if (drop == null)
        {
            return;
        }

        foreach (var id in drop)
        {
            _coverTextures[id]?.Destroy();
            _coverTextures.Remove(id);
        }
    }

    /// <summary>True outside the grid, else the cell's blocked bit. A cell whose bit lies beyond
    /// the end of the file counts as blocked.</summary>
    public bool Blocked(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return true;
        }

        var bit = x + ((long)y * Width);
        var index = bit >> 3;
        return index >= _blocked.Length || (_blocked[index] & (1 << (int)(bit & 7))) != 0;
    }

    /// <summary>The map pixel (y downward) of a cell position; cells are 64 x 32 diamonds centred in the ground.</summary>
    public (float X, float Y) CellToPixel(float x, float y)
    {
        var px = (32f * (x - y)) + (32f * Width) - (((64f * Width) - (256f * PiecesW)) / 2f);
        var py = (16f * (x + y)) + 16f - (((32f * Height) - (256f * PiecesH)) / 2f);
        return (px, py);
    }

    /// <summary>The ground picture of piece (px, py), read on first use; null outside the piece grid
    /// or when the picture is missing or does not decode.</summary>
    public Texture? Piece(int px, int py)
    {
        if (!TryPieceId(px, py, out var id))
        {
            return null;
        }

        if (!_textures.TryGetValue(id, out var texture))
        {
            texture = _decoding.Remove(id, out var task) ? task.GetAwaiter().GetResult() : LoadPicture(PiecePath(id), PieceName(id));
            _textures[id] = texture;
        }

        return texture;
    }

    /// <summary>Whether the picture of piece (px, py) is in the cache (loaded or known missing).</summary>
    public bool HasPiece(int px, int py) => TryPieceId(px, py, out var id) && _textures.ContainsKey(id);

    /// <summary>
    /// Takes the picture of piece (px, py) into the cache when its decode off the main thread has ended;
    /// true when it is in the cache now (so <see cref="Piece"/> answers at once).
    /// </summary>
    public bool TryTakePiece(int px, int py)
    {
        if (!TryPieceId(px, py, out var id))
        {
            return false;
        }

        if (_textures.ContainsKey(id))
        {
            return true;
        }

        if (!_decoding.TryGetValue(id, out var task) || !task.IsCompleted)
        {
            return false;
        }

        _decoding.Remove(id);
        _textures[id] = task.IsCompletedSuccessfully ? task.Result : null;
        return true;
    }

    /// <summary>Whether the picture of piece (px, py) is being decoded.</summary>
    public bool IsDecoding(int px, int py) => TryPieceId(px, py, out var id) && _decoding.ContainsKey(id);

    /// <summary>
    /// Reads the picture of piece (px, py) and starts its decode on the thread pool; true when there is
    /// nothing to wait for (outside the grid, or no picture: the square is known empty at once).
    /// </summary>
    public bool StartPiece(int px, int py)
    {
        if (!TryPieceId(px, py, out var id) || _textures.ContainsKey(id) || _decoding.ContainsKey(id))
        {
            return !_decoding.ContainsKey(id);
        }

        var bytes = _wdf.Read(PiecePath(id));
        if (bytes == null)
        {
            _textures[id] = null;
            return true;
        }

        var name = PieceName(id);
        _decoding[id] = Task.Run(() => PictureDecoder.Decode(name, bytes));
        return false;
    }

    /// <summary>Ends when every decode under way has ended (tests).</summary>
    internal Task Decoded() => Task.WhenAll(_decoding.Values);

    /// <summary>Pictures whose decode is under way (tests and diagnostics).</summary>
    internal int DecodingPieces => _decoding.Count;

    /// <summary>Keeps only the ground pictures of the given piece indexes (px + py x PiecesW);
    /// destroys and forgets all others.</summary>
    public void Trim(IReadOnlySet<int> keepSquares)
    {
        ArgumentNullException.ThrowIfNull(keepSquares);
        var keepIds = new HashSet<int>();
        foreach (var square in keepSquares)
        {
            if (square >= 0 && square < _pieces.Length)
            {
                keepIds.Add(_pieces[square]);
            }
        }

        // A decode that scrolled out of view is forgotten; its picture, never uploaded, goes with the task.
        if (_decoding.Count > 0)
        {
            List<int>? late = null;
            foreach (var id in _decoding.Keys)
            {
                if (!keepIds.Contains(id))
                {
                    (late ??= new()).Add(id);
                }
            }

            if (late != null)
            {
                foreach (var id in late)
                {
                    _decoding.Remove(id);
                }
            }
        }

        List<int>? drop = null;
        foreach (var id in _textures.Keys)
        {
            if (!keepIds.Contains(id))
            {
                (drop ??= new()).Add(id);
            }
        }

        if (drop == null)
        {
            return;
        }

        foreach (var id in drop)
        {
            _textures[id]?.Destroy();
            _textures.Remove(id);
        }
    }

    /// <summary>The texture coordinate of a cell on the minimap picture (v upward).</summary>
    public (float U, float V) CellToMinimapUv(float x, float y)
    {
        var (px, py) = CellToPixel(x, y);
        return (px / (256f * PiecesW), 1f - (py / (256f * PiecesH)));
    }

    /// <summary>The nearest cell of a minimap texture coordinate (halves go to the even neighbour).</summary>
    public (int X, int Y) MinimapUvToCell((float U, float V) uv)
    {
        var a = ((uv.U * 256f * PiecesW) + (((64f * Width) - (256f * PiecesW)) / 2f) - (32f * Width)) / 32f;
        var b = (((1f - uv.V) * 256f * PiecesH) + (((32f * Height) - (256f * PiecesH)) / 2f) - 16f) / 16f;
        return (ToCell((a + b) / 2f), ToCell((b - a) / 2f));
    }

    /// <summary>Drops every ground and cover picture and the minimap; the minimap is looked for again on next use.</summary>
    public void Release()
    {
        Trim(new HashSet<int>());
        TrimCovers(new HashSet<Texture>());
        _minimap?.Destroy();
        _minimap = null;
        _minimapRead = false;
    }

    private static int ToCell(float value)
    {
        var r = MathF.Round(value, MidpointRounding.ToEven);
        return float.IsNaN(r) ? 0 : (int)Math.Clamp(r, int.MinValue, int.MaxValue);
    }

    private bool TryPieceId(int px, int py, out int id)
    {
        id = 0;
        if (px < 0 || py < 0 || px >= PiecesW || py >= PiecesH)
        {
            return false;
        }

        id = _pieces[px + ((long)py * PiecesW)];
        return true;
    }

    private string PiecePath(int id) => _prefix + "/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    private string PieceName(int id) => "ground " + Name + " " + id.ToString(CultureInfo.InvariantCulture);

    private Texture? LoadPicture(string path, string textureName)
    {
        var bytes = _wdf.Read(path);
        return bytes == null ? null : PictureDecoder.Decode(textureName, bytes);
    }

    private void ReadPortals(byte[]? data)
    {
        if (data == null || data.Length < 4)
        {
            return;
        }

        ReadOnlySpan<byte> p = data;
        var count = BinaryPrimitives.ReadInt32LittleEndian(p);
        for (var k = 0; k < count && 4 + (4L * k) + 4 <= p.Length; k++)
        {
            var at = 4 + (4 * k);
            Portals.Add((BinaryPrimitives.ReadUInt16LittleEndian(p[at..]), BinaryPrimitives.ReadUInt16LittleEndian(p[(at + 2)..])));
        }
    }

    private ushort[] ReadCovers(byte[]? data)
    {
        if (data == null)
        {
            return [];
        }

        ReadOnlySpan<byte> s = data;
        if (s.Length < CoversHeader)
        {
            throw new InvalidDataException(_prefix + ".covers is shorter than its header");
        }

        var coverCount = BinaryPrimitives.ReadInt32LittleEndian(s);
        var frameCount = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        if (coverCount < 0 || frameCount < 0)
        {
            throw new InvalidDataException(_prefix + ".covers has a negative count");
        }

        var framesAt = CoversHeader + ((long)CoverRecord * coverCount);
        if (framesAt + (2L * frameCount) > s.Length)
        {
            throw new InvalidDataException(_prefix + ".covers is shorter than its " + coverCount + " covers and " + frameCount + " frames");
        }

        Covers.Capacity = coverCount;
        for (var k = 0; k < coverCount; k++)
        {
            var r = s.Slice(CoversHeader + (CoverRecord * k), CoverRecord);
            var c = new Cover(
                BinaryPrimitives.ReadUInt16LittleEndian(r),
                BinaryPrimitives.ReadUInt16LittleEndian(r[2..]),
                r[4],
                r[5],
                BinaryPrimitives.ReadInt16LittleEndian(r[6..]),
                BinaryPrimitives.ReadInt16LittleEndian(r[8..]),
                BinaryPrimitives.ReadUInt16LittleEndian(r[10..]),
                BinaryPrimitives.ReadUInt16LittleEndian(r[12..]),
                BinaryPrimitives.ReadUInt16LittleEndian(r[14..]));
            Covers.Add(c);
            var key = Bucket(c.X / CoverBucket, c.Y / CoverBucket);
            if (!_coverBuckets.TryGetValue(key, out var list))
            {
                list = new List<int>();
                _coverBuckets[key] = list;
            }

            list.Add(k);
        }

        var frames = new ushort[frameCount];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = BinaryPrimitives.ReadUInt16LittleEndian(s[(int)(framesAt + (2L * i))..]);
        }

        return frames;
    }
}
