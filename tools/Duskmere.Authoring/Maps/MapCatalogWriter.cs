using System.Globalization;
using System.Text;

namespace Duskmere.Authoring;

/// <summary>Writes the map catalog "dm/maps.ini": one "map id name" line per map, LF-separated,
/// ASCII. Raw lines (comments, damaged lines) can be added to test the reader.</summary>
public sealed class MapCatalogWriter
{
    private readonly StringBuilder _text = new();

    public MapCatalogWriter Add(uint id, string name) =>
        Line("map " + id.ToString(CultureInfo.InvariantCulture) + " " + name);

    /// <summary>Adds a line as it stands.</summary>
    public MapCatalogWriter Line(string line)
    {
        _text.Append(line).Append('\n');
        return this;
    }

    public byte[] Build() => Encoding.ASCII.GetBytes(_text.ToString());
}
