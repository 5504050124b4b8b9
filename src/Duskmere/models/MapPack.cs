using System.Collections;
using System.Globalization;
using System.Text;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// The map pack "dm-maps.wdf": the catalog "dm/maps.ini" of map ids and names, and per map its
/// grid, portals, covers and pictures. Hands out one <see cref="GameMapData"/> at a time; asking
/// for another map releases the textures of the previous one. Main thread only.
/// </summary>
public sealed class MapPack
{
    public const string FileName = "dm-maps.wdf";

    private const string CatalogPath = "dm/maps.ini";

    private readonly WdfArchive _wdf;
    private readonly Dictionary<uint, string> _names = new();

    // Maps whose files failed to build in this pack: logged once, then answered with null until
    // the pack is replaced (the view asks for the current map every frame).
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private GameMapData? _last;

    /// <summary>Reads the catalog of <paramref name="wdf"/>, which the pack keeps open for its whole life.</summary>
    /// <exception cref="InvalidDataException">The archive has no catalog.</exception>
    public MapPack(WdfArchive wdf)
    {
        ArgumentNullException.ThrowIfNull(wdf);
        _wdf = wdf;
        var catalog = wdf.Read(CatalogPath) ?? throw new InvalidDataException("dm/maps.ini missing from the pack");
        ReadCatalog(Encoding.ASCII.GetString(catalog));
    }

    /// <summary>The loaded pack, or null until loading first succeeds.</summary>
    public static MapPack? Current
    {
        get => CurrentSlot.Value;
        private set => CurrentSlot.Value = value;
    }

    /// <summary>The text of the last loading failure, or null (a successful load clears it).</summary>
    public static string? LoadError
    {
        get => ErrorSlot.Value;
        private set => ErrorSlot.Value = value;
    }

    // One pack per application instance (see ServiceContext).
    private static readonly ContextSlot<MapPack?> CurrentSlot = new(() => null);
    private static readonly ContextSlot<string?> ErrorSlot = new(() => null);

    /// <summary>The map ids of the catalog and their names.</summary>
    public IReadOnlyDictionary<uint, string> Names => _names;

    /// <summary>
    /// A routine (run it across frames) that opens the pack, the downloaded copy first, and makes it
    /// <see cref="Current"/>. A failed run leaves the previous <see cref="Current"/> and sets
    /// <see cref="LoadError"/>; a successful one clears it.
    /// </summary>
    public static IEnumerator Load()
    {
        var downloaded = PackFile.Downloaded(FileName);
        if (downloaded != null)
        {
            WdfArchive? archive = null;
            try
            {
                archive = WdfArchive.Open(downloaded);
                Install(new MapPack(archive));
                yield break;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                archive?.Dispose();
                Log.Warn("Downloaded map pack unreadable, using the built-in one: " + e.Message);
            }
        }

        // Stepped here rather than yielded as a nested routine, so any driver that resumes the
        // routine once a frame runs it.
        var open = PackFile.Open(
            FileName,
            archive => Install(new MapPack(archive)),
            message => LoadError = PackFile.Failed(message),
            e => LoadError = PackFile.Failed("Map pack unreadable: " + e.Message));
        try
        {
            while (open.MoveNext())
            {
                yield return open.Current;
            }
        }
        finally
        {
            // Abandoning the load abandons the open (and a copy in flight with it).
            (open as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// The map of that id: null when the id is not in the catalog, its grid is missing or its
    /// files do not build; the cached map when it has the id's name; otherwise the cached map is
    /// released and the new one read.
    /// </summary>
    public GameMapData? Map(uint id)
    {
        if (!_names.TryGetValue(id, out var name))
        {
            return null;
        }

        if (_last != null && string.Equals(_last.Name, name, StringComparison.Ordinal))
        {
            return _last;
        }

        _last?.Release();
        _last = null;
        if (_broken.Contains(name))
        {
            return null;
        }

        try
        {
            var grid = _wdf.Read("dm/map/" + name + ".grid");
            if (grid == null)
            {
                return null;
            }

            _last = new GameMapData(_wdf, name, grid);
            return _last;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            _broken.Add(name);
            Log.Warn("Map " + id.ToString(CultureInfo.InvariantCulture) + " (" + name + ") unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets the loaded pack and its error (tests only).</summary>
    internal static void ResetForTests()
    {
        Current = null;
        LoadError = null;
    }

    /// <summary>Makes <paramref name="pack"/> the current pack with that load error (tests only).</summary>
    internal static void UseForTests(MapPack? pack, string? error = null)
    {
        Current = pack;
        LoadError = error;
    }

    private static void Install(MapPack pack)
    {
        // The previous pack is dropped, not closed: maps already handed out keep reading from it.
        Current = pack;
        LoadError = null;
    }

    private void ReadCatalog(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(' ');
            if (parts.Length == 3
                && parts[0] == "map"
                && uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                _names[id] = parts[2];
            }
        }
    }
}
