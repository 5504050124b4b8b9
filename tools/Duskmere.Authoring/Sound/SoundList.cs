using System.Globalization;
using System.Text;

namespace Duskmere.Authoring;

/// <summary>
/// Builds the sound list "dm/sound.ini" of a sound pack: one keyword line per entry, fields
/// separated by single spaces. <see cref="Line"/> adds any text as it is (comments, bad lines).
/// </summary>
public sealed class SoundList
{
    private readonly StringBuilder _text = new();

    public SoundList Hit(int weaponKey, string sound) => Line("hit", N(weaponKey), sound);

    public SoundList Action(int body, int action, string sound) => Line("action", N(body), N(action), sound);

    /// <summary>A swing line; only lines whose second field is "1" are used by the client.</summary>
    public SoundList Swing(int weaponClass, int action, string sound, int used = 1) =>
        Line("swing", N(used), N(weaponClass), N(action), sound);

    public SoundList Skill(int id, int level, string intone, string sender, string target, string ground) =>
        Line("skill", N(id), N(level), intone, sender, target, ground);

    public SoundList Media(uint itemType, string sound) => Line("media", itemType.ToString(CultureInfo.InvariantCulture), sound);

    public SoundList Login(string track, int percent) => Line("login", track, N(percent));

    /// <summary>A music region; a null title is written as "-".</summary>
    public SoundList Music(uint map, int x, int y, int cx, int cy, string? title, params string[] tracks) =>
        Line("music", map.ToString(CultureInfo.InvariantCulture), N(x), N(y), N(cx), N(cy), title ?? "-", string.Join(',', tracks));

    /// <summary>Adds the fields joined by single spaces as one line.</summary>
    public SoundList Line(params string[] fields)
    {
        _text.Append(string.Join(' ', fields)).Append('\n');
        return this;
    }

    public string ToText() => _text.ToString();

    public byte[] ToBytes() => Encoding.ASCII.GetBytes(ToText());

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
