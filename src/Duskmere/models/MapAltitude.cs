using System.Buffers.Binary;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// Cell heights of one map at a time, from the shipped asset "MapAltitude/" + map name, for the
/// hero's jumps: a jump may not cross a cell more than <see cref="JumpLimit"/> above its start.
/// A map without an asset never blocks a jump. Main thread only.
/// </summary>
public static class MapAltitude
{
    /// <summary>Altitude units a jump may climb above its start cell.</summary>
    public const int JumpLimit = 200;

    /// <summary>Most cells a grid may have.</summary>
    public const long MaxCells = 1L << 26;

    private const int Header = 8;
    private const int RunBytes = 4;

    private static string? _name;
    private static int _w;
    private static int _h;
    private static short[]? _alt;

    /// <summary>
    /// Holds the grid of <paramref name="name"/> and says whether there is one. A name asked for
    /// before is not read again, found or not. Only names of letters, digits, "_" and "-" are
    /// looked up; any other name has no altitude.
    /// </summary>
    /// <exception cref="InvalidDataException">The asset is shorter than its header or its size is out of range; later calls for the name return false.</exception>
    public static bool Load(string? name)
    {
        if (string.Equals(name, _name, StringComparison.Ordinal))
        {
            return _alt != null;
        }

        _name = name;
        _alt = null;
        _w = 0;
        _h = 0;
        if (name == null || !IsPlainName(name))
        {
            return false;
        }

        var data = Resources.Current.Bytes("MapAltitude/" + name);
        if (data == null)
        {
            return false;
        }

        ReadOnlySpan<byte> s = data;
        if (s.Length < Header)
        {
            throw new InvalidDataException("MapAltitude/" + name + " is shorter than its header");
        }

        var w = BinaryPrimitives.ReadInt32LittleEndian(s);
        var h = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        var cells = (long)w * h;
        if (w < 0 || h < 0 || cells > MaxCells)
        {
            throw new InvalidDataException("MapAltitude/" + name + " has an unusable size " + w + " x " + h);
        }

        // Only the cells the runs can reach are held: a header may promise a grid far larger than
        // its runs fill, and the cells past the last run read 0 anyway.
        long reach = 0;
        for (var at = Header; at + RunBytes <= s.Length && reach < cells; at += RunBytes)
        {
            reach += BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
        }

        var alt = new short[Math.Min(cells, reach)];
        var filled = 0;
        for (var at = Header; at + RunBytes <= s.Length && filled < alt.Length; at += RunBytes)
        {
            int run = BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
            var height = BinaryPrimitives.ReadInt16LittleEndian(s[(at + 2)..]);
            var end = Math.Min(alt.Length, filled + run);
            alt.AsSpan(filled, end - filled).Fill(height);
            filled = end;
        }

        _w = w;
        _h = h;
        _alt = alt;
        return true;
    }

    /// <summary>The cell's height; 0 outside the grid and when no grid is held.</summary>
    public static int At(int x, int y)
    {
        if (_alt == null || x < 0 || y < 0 || x >= _w || y >= _h)
        {
            return 0;
        }

        var i = x + ((long)y * _w);
        return i < _alt.Length ? _alt[i] : 0;
    }

    /// <summary>
    /// Whether some cell on the straight line from (x0, y0) to (x1, y1), the start excluded and the
    /// target included, is more than <see cref="JumpLimit"/> above the start cell. False for a map
    /// without altitude; an asset that cannot be read is logged and counts as none.
    /// </summary>
    public static bool JumpTooHigh(string? map, int x0, int y0, int x1, int y1)
    {
        try
        {
            if (!Load(map))
            {
                return false;
            }
        }
        catch (InvalidDataException e)
        {
            Log.Warn(e.Message);
            return false;
        }

        var limit = At(x0, y0) + JumpLimit + 1;
        var dx = (long)x1 - x0;
        var dy = (long)y1 - y0;
        var n = Math.Max(Math.Abs(dx), Math.Abs(dy));
        for (long k = 1; k <= n; k++)
        {
            var (x, y) = LinePoint(x0, y0, dx, dy, k, n);
            if (At(x, y) >= limit)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Step <paramref name="k"/> of <paramref name="n"/> on the line from (x0, y0) by (dx, dy):
    /// each coordinate offset computed in double precision and rounded half to even.</summary>
    public static (int X, int Y) LinePoint(int x0, int y0, long dx, long dy, long k, long n) =>
        ((int)(x0 + (long)Math.Round((double)dx * k / n, MidpointRounding.ToEven)),
         (int)(y0 + (long)Math.Round((double)dy * k / n, MidpointRounding.ToEven)));

    /// <summary>Forgets the held grid and the last name asked for (tests only).</summary>
    internal static void Reset()
    {
        _name = null;
        _alt = null;
        _w = 0;
        _h = 0;
    }

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        foreach (var ch in name)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_' && ch != '-')
            {
                return false;
            }
        }

        return true;
    }
}
