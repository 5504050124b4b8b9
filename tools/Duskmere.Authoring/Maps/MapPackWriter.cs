using System.Globalization;

namespace Duskmere.Authoring;

/// <summary>
/// Assembles a map pack: the catalog and, per map, its grid, portals, covers, ground pieces,
/// cover frames and minimap under the names the client reads ("dm/map/" + name + ...).
/// </summary>
public sealed class MapPackWriter
{
    private readonly MapCatalogWriter _catalog = new();
    private bool _withCatalog = true;

    /// <summary>The pack being written, for extra or damaged entries.</summary>
    public WdfWriter Wdf { get; } = new();

    /// <summary>The catalog lines.</summary>
    public MapCatalogWriter Catalog => _catalog;

    public static string GridPath(string name) => "dm/map/" + name + ".grid";

    public static string PortalsPath(string name) => "dm/map/" + name + ".portals";

    public static string CoversPath(string name) => "dm/map/" + name + ".covers";

    public static string GroundPath(string name, int pictureId) => "dm/map/" + name + "/" + pictureId.ToString(CultureInfo.InvariantCulture) + ".jpg";

    public static string CoverPath(string name, int textureId) => "dm/map/" + name + "/c" + textureId.ToString(CultureInfo.InvariantCulture) + ".png";

    public static string MinimapPath(string name) => "dm/map/" + name + ".mini.jpg";

    /// <summary>Leaves the catalog out of the pack.</summary>
    public MapPackWriter WithoutCatalog()
    {
        _withCatalog = false;
        return this;
    }

    /// <summary>Registers the map in the catalog and adds its grid and, when given, portals and covers.</summary>
    public MapPackWriter Map(uint id, string name, MapGridWriter grid, MapPortalsWriter? portals = null, MapCoversWriter? covers = null)
    {
        ArgumentNullException.ThrowIfNull(grid);
        _catalog.Add(id, name);
        Wdf.Add(GridPath(name), grid.Build());
        if (portals != null)
        {
            Wdf.Add(PortalsPath(name), portals.Build());
        }

        if (covers != null)
        {
            Wdf.Add(CoversPath(name), covers.Build());
        }

        return this;
    }

    public MapPackWriter Ground(string name, int pictureId, byte[] jpeg)
    {
        Wdf.Add(GroundPath(name, pictureId), jpeg);
        return this;
    }

    public MapPackWriter CoverPicture(string name, int textureId, byte[] png)
    {
        Wdf.Add(CoverPath(name, textureId), png);
        return this;
    }

    public MapPackWriter Minimap(string name, byte[] jpeg)
    {
        Wdf.Add(MinimapPath(name), jpeg);
        return this;
    }

    public byte[] Build()
    {
        AddCatalog();
        return Wdf.Build();
    }

    public void BuildToFile(string path)
    {
        AddCatalog();
        Wdf.BuildToFile(path);
    }

    private void AddCatalog()
    {
        if (_withCatalog)
        {
            _withCatalog = false;
            Wdf.Add("dm/maps.ini", _catalog.Build());
        }
    }
}
