using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The ground of the hero's map: square 256-pixel pieces of the map's ground picture around the
/// hero, one ring beyond the view, placed relative to the hero's shown cell. Pictures are decoded off
/// the main thread and placed as they arrive; the asking is spread over frames (24 new pieces a frame
/// while the map is loading, 6 once it is shown), and pieces already in the map's cache cost nothing
/// against that budget. The map counts as shown once every piece in view is in. Widgets are pooled
/// and never destroyed.
/// </summary>
public sealed partial class WorldView
{
    public const int CoveredLoadsPerFrame = 24;
    public const int PieceLoadsPerFrame = 6;

    private readonly Dictionary<int, RawImage> _pieces = [];
    private readonly Stack<RawImage> _piecePool = new();
    private readonly HashSet<int> _pieceKeep = [];
    private readonly List<int> _pieceDrop = [];
    private GameMapData? _map;
    private bool _groundShown;

    /// <summary>Pieces placed for the current map (tests and diagnostics).</summary>
    internal int PlacedPieces => _pieces.Count;

    /// <summary>Pieces whose picture the last ground pass read and began to decode (tests and diagnostics).</summary>
    internal int LastPieceLoads { get; private set; }

    /// <summary>The ground pass: follows the current map, shows the bare grid without one, and places the pieces in view.</summary>
    public void TickGround()
    {
        var pack = MapPack.Current;
        var map = _world.MapId != 0 && pack != null ? pack.Map(_world.MapId) : null;
        if (!ReferenceEquals(map, _map))
        {
            foreach (var piece in _pieces.Values)
            {
                piece.Node.SetActive(false);
                _piecePool.Push(piece);
            }

            _pieces.Clear();
            _map = map;
            _groundShown = false;
        }

        var gridTint = map != null ? new Vector4(1, 1, 1, 0) : Vector4.One;
        if (_ground.Color != gridTint)
        {
            _ground.Color = gridTint;
        }

        if (map == null)
        {
            MapMissing = _world.MapId != 0 && (pack != null || MapPack.LoadError != null);
            return;
        }

        MapMissing = false;
        var (hx, hy) = map.CellToPixel(_heroShown.X, _heroShown.Y);
        var (ex, ey) = HalfExtents();
        var fromY = Math.Max(FloorDiv(hy - ey) - 1, 0);
        var toY = Math.Min(FloorDiv(hy + ey) + 1, map.PiecesH - 1);
        var fromX = Math.Max(FloorDiv(hx - ex) - 1, 0);
        var toX = Math.Min(FloorDiv(hx + ex) + 1, map.PiecesW - 1);
        if (fromY > toY)
        {
            _groundShown = true;
            return;
        }

        var budget = _groundShown ? PieceLoadsPerFrame : CoveredLoadsPerFrame;
        var loads = 0;
        var deferred = 0;
        var kept = 0;
        var decoding = 0;
        _pieceKeep.Clear();
        for (var py = fromY; py <= toY; py++)
        {
            for (var px = fromX; px <= toX; px++)
            {
                var key = (py * map.PiecesW) + px;
                _pieceKeep.Add(key);
                if (!_pieces.TryGetValue(key, out var piece))
                {
                    // A picture not in the cache is decoded off the main thread (up to the budget of
                    // new decodes a frame) and placed in the first pass after its decode has ended.
                    if (!map.TryTakePiece(px, py))
                    {
                        deferred++;
                        if (map.IsDecoding(px, py))
                        {
                            decoding++;
                            continue;
                        }

                        if (loads >= budget)
                        {
                            continue;
                        }

                        loads++;
                        if (!map.StartPiece(px, py))
                        {
                            decoding++;
                            continue;
                        }

                        deferred--;
                    }

                    // A square whose picture is missing keeps an inactive widget, so it counts as
                    // placed and is dropped with the others when it scrolls away.
                    var texture = map.Piece(px, py);
                    piece = _piecePool.Count > 0 ? _piecePool.Pop() : NewPiece();
                    piece.Texture = texture;
                    piece.Node.SetActive(texture != null);
                    _pieces[key] = piece;
                }

                kept++;
                ((RectNode)piece.Node).AnchoredPosition = new Vector2(((px * 256f) - hx) * PieceScale, -((py * 256f) - hy) * PieceScale);
            }
        }

        LastPieceLoads = loads;
        if (deferred == 0)
        {
            _groundShown = true;
        }

        // Pieces placed outside the view, or decodes of squares that left it.
        if (_pieces.Count > kept || map.DecodingPieces > decoding)
        {
            _pieceDrop.Clear();
            foreach (var key in _pieces.Keys)
            {
                if (!_pieceKeep.Contains(key))
                {
                    _pieceDrop.Add(key);
                }
            }

            foreach (var key in _pieceDrop)
            {
                var piece = _pieces[key];
                piece.Node.SetActive(false);
                _piecePool.Push(piece);
                _pieces.Remove(key);
            }

            map.Trim(_pieceKeep);
        }
    }

    /// <summary>A new piece widget: "Piece" under "MapPieces", pivot at its top-left corner, 384 units square; taps pass through to the grid.</summary>
    public RawImage NewPiece()
    {
        var rt = new RectNode("Piece", _pieceLayer)
        {
            AnchorMin = new Vector2(0.5f, 0.5f),
            AnchorMax = new Vector2(0.5f, 0.5f),
            Pivot = new Vector2(0, 1),
            Size = new Vector2(256 * PieceScale, 256 * PieceScale),
        };
        var img = rt.Add<RawImage>();
        img.TapTarget = false;
        return img;
    }

    /// <summary>The visible half-extents in picture pixels: half the "World" rectangle over 1.5.</summary>
    private (float X, float Y) HalfExtents() => (_root.Width / PieceScale / 2f, _root.Height / PieceScale / 2f);

    private static int FloorDiv(float pixels) => (int)MathF.Floor(pixels / GameMapData.PieceSize);
}
