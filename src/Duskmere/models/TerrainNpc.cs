using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// Scenery NPCs (gates and the like) drawn as flat picture sprites on the map: their parts with cell and
/// pixel offsets, animation frames and blocking footprints (table "terrainnpc", frames under
/// "TerrainNpc/"), and their look by remaining life (table "npcex"). Read from the shipped resources on
/// first use and kept for the run. Main thread only.
/// </summary>
public static class TerrainNpc
{
    public const string PartsTable = "terrainnpc";
    public const string LooksTable = "npcex";
    public const string FramesFolder = "TerrainNpc/";

    /// <summary>Alpha above which a pixel counts as opaque.</summary>
    public const int OpaqueAlpha = 32;

    /// <summary>Most frames one part may name; a larger count in the table is held to this.</summary>
    public const int MaxFrames = 256;

    private static readonly ContextSlot<Dictionary<int, List<Part>>?> TypesSlot = new(() => null);
    private static Dictionary<int, List<(int Threshold, int Look)>>? _looks;

    /// <summary>A pixel rectangle, y counted from the top row.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>One sprite part of a terrain NPC.</summary>
    public sealed class Part
    {
        /// <summary>Cell offset from the NPC's cell.</summary>
        public int Dx { get; init; }

        public int Dy { get; init; }

        /// <summary>Pixel offset of the picture.</summary>
        public int OffsetX { get; init; }

        public int OffsetY { get; init; }

        /// <summary>Footprint size in cells (0 when the part has none).</summary>
        public int BaseW { get; init; }

        public int BaseH { get; init; }

        /// <summary>Blocked cells of the footprint, row by row (row 0 has the smallest y), or null.</summary>
        public bool[]? Blocks { get; init; }

        /// <summary>Animation frames, at least one.</summary>
        public Texture[] Frames { get; init; } = [];

        /// <summary>Bounding box of the first frame's opaque pixels.</summary>
        public Area Opaque { get; init; }
    }

    /// <summary>The parts of that type, or null; reads the table on the first call.</summary>
    public static IReadOnlyList<Part>? Of(int type)
    {
        if (TypesSlot.Value == null)
        {
            Load();
        }

        return TypesSlot.Value!.TryGetValue(type, out var parts) ? parts : null;
    }

    /// <summary>Reads the "terrainnpc" table and the frames of its parts.</summary>
    public static void Load()
    {
        var types = new Dictionary<int, List<Part>>();
        TypesSlot.Value = types;
        var text = Resources.Current.Text(PartsTable);
        if (text == null)
        {
            return;
        }

        foreach (var f in Rows(text))
        {
            if (f.Length < 6 || !TryInt(f[0], out var type))
            {
                continue;
            }

            if (!TryInt(f[1], out var dx) || !TryInt(f[2], out var dy) || !TryInt(f[3], out var ox) || !TryInt(f[4], out var oy) || !TryInt(f[5], out var count))
            {
                Log.Warn("TerrainNpc: line of type " + type + " skipped, its offsets or frame count are not numbers");
                continue;
            }

            if (!types.TryGetValue(type, out var parts))
            {
                parts = new List<Part>();
                types[type] = parts;
            }

            int w = 0, h = 0;
            bool[]? blocks = null;
            if (f.Length >= 9 && TryInt(f[6], out var bw) && TryInt(f[7], out var bh) && bw > 0 && bh > 0 && (long)bw * bh == f[8].Length)
            {
                w = bw;
                h = bh;
                blocks = new bool[bw * bh];
                for (var i = 0; i < blocks.Length; i++)
                {
                    blocks[i] = f[8][i] == '1';
                }
            }

            if (count > MaxFrames)
            {
                Log.Warn("TerrainNpc: line of type " + type + " names " + count + " frames, only the first " + MaxFrames + " are read");
                count = MaxFrames;
            }

            var frames = new List<Texture>();
            var prefix = FramesFolder + type.ToString(CultureInfo.InvariantCulture) + "_" + parts.Count.ToString(CultureInfo.InvariantCulture) + "_";
            for (var i = 0; i < count; i++)
            {
                var name = prefix + i.ToString(CultureInfo.InvariantCulture);
                var tex = PictureDecoder.TryDecode(name, Resources.Current.Bytes(name) ?? Resources.Current.Picture(name));
                if (tex != null)
                {
                    tex.Wrap = TextureWrap.Clamp;
                    tex.Filter = TextureFilter.Bilinear;
                    frames.Add(tex);
                }
            }

            // A part without frames is left out; the next part of the type takes its index.
            if (frames.Count == 0)
            {
                continue;
            }

            var part = new Part
            {
                Dx = dx,
                Dy = dy,
                OffsetX = ox,
                OffsetY = oy,
                BaseW = w,
                BaseH = h,
                Blocks = blocks,
                Frames = frames.ToArray(),
                Opaque = OpaqueArea(frames[0]),
            };
            foreach (var tex in frames)
            {
                tex.ReleaseAfterUpload = true;
            }

            parts.Add(part);
        }
    }

    /// <summary>The look to show at that life percentage; 0 when the type has none.</summary>
    public static int Look(int type, int lifePercent)
    {
        _looks ??= ReadLooks();
        if (!_looks.TryGetValue(type, out var pairs))
        {
            return 0;
        }

        int? found = null;
        var look = 0;
        foreach (var (threshold, l) in pairs)
        {
            if (threshold >= lifePercent && (found == null || threshold < found))
            {
                found = threshold;
                look = l;
            }
        }

        if (found != null && look != 0)
        {
            return look;
        }

        // Above every threshold (or a 0 look): the highest threshold wins.
        var best = found ?? int.MaxValue;
        var result = 0;
        foreach (var (threshold, l) in pairs)
        {
            if (threshold < 0)
            {
                continue;
            }

            if (result == 0 || threshold > best)
            {
                result = l;
                best = threshold;
            }
        }

        return result;
    }

    /// <summary>Whether the terrain NPC of that type standing at (atX, atY) blocks cell (x, y).</summary>
    public static bool Blocks(int type, int atX, int atY, int x, int y)
    {
        var parts = Of(type);
        if (parts == null)
        {
            return false;
        }

        foreach (var p in parts)
        {
            if (p.Blocks == null)
            {
                continue;
            }

            var cx = (long)x - atX - p.Dx + p.BaseW;
            var cy = (long)y - atY - p.Dy + p.BaseH;
            if (cx >= 0 && cx < p.BaseW && cy >= 0 && cy < p.BaseH && p.Blocks[cx + (cy * p.BaseW)])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The bounding box of the pixels with alpha above 32 (y from the top); the whole picture when none is.</summary>
    public static Area OpaqueArea(Texture tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (tex.Pixels == null)
        {
            return new Area(0, 0, tex.Width, tex.Height);
        }

        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var top = 0; top < tex.Height; top++)
        {
            var y = tex.Height - 1 - top;
            for (var x = 0; x < tex.Width; x++)
            {
                if (tex.GetPixel(x, y).A > OpaqueAlpha)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, top);
                    maxY = Math.Max(maxY, top);
                }
            }
        }

        return maxX < 0 ? new Area(0, 0, tex.Width, tex.Height) : new Area(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>Forgets both tables so the next call reads them again (tests).</summary>
    internal static void Reset()
    {
        TypesSlot.Value = null;
        _looks = null;
    }

    private static Dictionary<int, List<(int, int)>> ReadLooks()
    {
        var looks = new Dictionary<int, List<(int, int)>>();
        var text = Resources.Current.Text(LooksTable);
        if (text == null)
        {
            return looks;
        }

        foreach (var f in Rows(text))
        {
            if (f.Length >= 3 && TryInt(f[0], out var type) && TryInt(f[1], out var threshold) && TryInt(f[2], out var look))
            {
                if (!looks.TryGetValue(type, out var list))
                {
                    list = new List<(int, int)>();
                    looks[type] = list;
                }

                list.Add((threshold, look));
            }
        }

        return looks;
    }

    private static IEnumerable<string[]> Rows(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            yield return line.Split('\t');
        }
    }

    private static bool TryInt(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
