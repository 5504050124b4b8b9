using System.Globalization;

namespace Duskmere.App;

public sealed partial class GameAudio
{
    private readonly List<Region> _regions = [];
    private readonly Dictionary<int, string> _hits = [];
    private readonly Dictionary<(int Body, int Action), string> _actions = [];
    private readonly Dictionary<(int WeaponClass, int Action), string> _swings = [];
    private readonly Dictionary<(int Id, int Level), string[]> _skills = [];
    private readonly Dictionary<uint, string> _media = [];
    private Region? _login;

    /// <summary>The phases of a skill, each with its own sound.</summary>
    public enum SkillPhase
    {
        Intone = 0,
        Sender = 1,
        Target = 2,
        Ground = 3,
    }

    /// <summary>The music regions in list order.</summary>
    internal IReadOnlyList<Region> Regions => _regions;

    /// <summary>The login track's region, from the "login" line.</summary>
    internal Region? LoginRegion => _login;

    /// <summary>
    /// A music region: the cell rectangle (<see cref="X"/>, <see cref="Y"/>) to
    /// (<see cref="X"/> + <see cref="Cx"/>, <see cref="Y"/> + <see cref="Cy"/>), end excluded, on
    /// map <see cref="Map"/> (<see cref="LoginMap"/> for the login track); a title played once when
    /// the region starts and the tracks that then repeat in order.
    /// </summary>
    public sealed record Region(uint Map, int X, int Y, int Cx, int Cy, string? Title, string[] Tracks, float Volume)
    {
        /// <summary>The map id of the login track's region.</summary>
        public const uint LoginMap = uint.MaxValue;

        /// <summary>Whether the cell lies in the rectangle on this map.</summary>
        public bool Contains(uint map, int x, int y) =>
            Map == map && X <= x && x < (long)X + Cx && Y <= y && y < (long)Y + Cy;
    }

    private void ClearTables()
    {
        _regions.Clear();
        _hits.Clear();
        _actions.Clear();
        _swings.Clear();
        _skills.Clear();
        _media.Clear();
        _login = null;
    }

    /// <summary>Reads the sound list: one keyword line each, fields split at every single space;
    /// a line with the wrong field count, an unknown keyword or a number that does not parse as a
    /// 32-bit value is skipped.</summary>
    internal void ReadList(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var f = raw.Trim().Split(' ');
            switch (f[0])
            {
                case "hit" when f.Length == 3 && Int(f[1], out var key):
                    _hits[key] = f[2];
                    break;
                case "action" when f.Length == 4 && Int(f[1], out var body) && Int(f[2], out var action):
                    _actions[(body, action)] = f[3];
                    break;
                case "swing" when f.Length == 5 && f[1] == "1" && Int(f[2], out var weapon) && Int(f[3], out var action):
                    _swings[(weapon, action)] = f[4];
                    break;
                case "skill" when f.Length == 7 && Int(f[1], out var id) && Int(f[2], out var level):
                    _skills[(id, level)] = [f[3], f[4], f[5], f[6]];
                    break;
                case "media" when f.Length == 3 && UInt(f[1], out var type):
                    _media[type] = f[2];
                    break;
                case "login" when f.Length == 3 && Int(f[2], out var percent):
                    _login = new Region(Region.LoginMap, 0, 0, 0, 0, null, [f[1]], Math.Clamp(percent / 100f, 0f, 1f));
                    break;
                case "music" when f.Length == 8 && UInt(f[1], out var map) && Int(f[2], out var x) && Int(f[3], out var y)
                    && Int(f[4], out var cx) && Int(f[5], out var cy):
                    _regions.Add(new Region(map, x, y, cx, cy, f[6] == "-" ? null : f[6], f[7].Split(','), 1));
                    break;
            }
        }
    }

    private static bool Int(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool UInt(string s, out uint value) =>
        uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
