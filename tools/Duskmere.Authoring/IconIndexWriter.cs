using System.Globalization;
using System.Text;

namespace Duskmere.Authoring;

/// <summary>
/// Writes an icon index of the UI pack (dm/icons.ini for item icons, dm/mapicons.ini for ground icons):
/// "key file" lines ended by LF, 7-bit ASCII.
/// </summary>
public sealed class IconIndexWriter
{
    public const string IconsPath = "dm/icons.ini";
    public const string GroundIconsPath = "dm/mapicons.ini";

    private readonly StringBuilder _text = new();

    /// <summary>Maps a key to a picture file name relative to the icon folder (without ".png").</summary>
    public IconIndexWriter Add(uint key, string file)
    {
        if (string.IsNullOrEmpty(file) || file.Contains(' ') || file.Contains('\n'))
        {
            throw new ArgumentException("An icon file name is not empty and has no space or line break: \"" + file + "\"", nameof(file));
        }

        return Line(key.ToString(CultureInfo.InvariantCulture) + " " + file);
    }

    /// <summary>A raw line, written as given (LF added).</summary>
    public IconIndexWriter Line(string line)
    {
        _text.Append(line).Append('\n');
        return this;
    }

    public byte[] Build() => Encoding.ASCII.GetBytes(_text.ToString());
}
