namespace Duskmere.Engine;

/// <summary>One face of a TrueType font: its file bytes and the metrics text layout needs, in em fractions.</summary>
public sealed class FontFace
{
    private static int _nextId;
    private readonly TtfReader _ttf;
    // The default family is shared by every application context in the process, whose layouts may
    // run on different threads at once: a concurrent map, which reads without a lock or allocation.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, float> _advance = new();

    public FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _ttf = TtfReader.Read(data, name);
        Id = Interlocked.Increment(ref _nextId);
        var em = (float)_ttf.UnitsPerEm;
        Ascent = _ttf.Ascent / em;
        Descent = -Math.Abs(_ttf.Descent) / em;
        LineGap = Math.Max(0, _ttf.LineGap) / em;
    }

    public string Name { get; }

    public int Id { get; }

    /// <summary>The TTF bytes (the backend rasterises glyphs from them).</summary>
    public byte[] Data { get; }

    public int UnitsPerEm => _ttf.UnitsPerEm;

    /// <summary>Ascent above the baseline per em.</summary>
    public float Ascent { get; }

    /// <summary>Descent below the baseline per em (negative).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Height of one line per em: ascent - descent + line gap.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    public bool HasGlyph(int codepoint) => _ttf.GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a code point per em; zero-width characters give 0, missing ones the missing glyph's width.</summary>
    public float Advance(int codepoint)
    {
        if (_advance.TryGetValue(codepoint, out var a))
        {
            return a;
        }

        a = IsZeroWidth(codepoint) ? 0 : _ttf.Advance(_ttf.GlyphIndex(codepoint)) / (float)_ttf.UnitsPerEm;
        _advance[codepoint] = a;
        return a;
    }

    /// <summary>Characters that take no room and draw nothing (zero-width space and joiners, marks of direction).</summary>
    public static bool IsZeroWidth(int cp) => cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0xFEFF or 0x2060;
}

/// <summary>
/// The shared text font: a regular and a bold face. <see cref="Default"/> loads DejaVu Sans from the
/// "fonts" folder beside the program on first use.
/// </summary>
public sealed class FontFamily
{
    private static FontFamily? _default;

    public FontFamily(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The shared family; a missing font file is an error naming the path. Threads that
    /// ask first at the same time all get the one family published.</summary>
    public static FontFamily Default
    {
        get => LazyInitializer.EnsureInitialized(ref _default, static () => Load(Path.Combine(FontFolder, "DejaVuSans.ttf"), Path.Combine(FontFolder, "DejaVuSans-Bold.ttf")));
        set => Volatile.Write(ref _default, value);
    }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public static FontFamily Load(string regularPath, string boldPath)
    {
        static FontFace Read(string path)
        {
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("The font file " + path + " is missing.", path);
            }

            return new FontFace(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }

        return new FontFamily(Read(regularPath), Read(boldPath));
    }
}
