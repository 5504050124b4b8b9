using System.Globalization;
using System.Text.RegularExpressions;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// The quest markup: "[npc ...]", "[chk_quest ...]", "[chk_item ...]" and "[item ...]" tags in
/// the catalog's texts, rendered into rich text and read for the travel target and the tracker's
/// objective line. Catalog text is made plain ("<" and ">" to "‹" and "›") before any tag is
/// replaced, so only the renderer's own tags reach a label; one replacement pass, never rescanned.
/// </summary>
public sealed partial class QuestWindow
{
    /// <summary>How long one markup match may run before the text is shown plain.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    /// <summary>The tag pattern: group 1 the tag word, group 2 the argument text.</summary>
    public static readonly Regex Tag = new(@"\[(npc|chk_quest|chk_item|item) ([^\]]*)\]", RegexOptions.None, MatchTimeout);

    private const ushort StatusAccepted = 0;

    private static bool _timedOut;

    private readonly Dictionary<uint, ushort> _statusOf = [];
    private readonly HashSet<uint> _completed = [];
    private readonly Dictionary<uint, int[]> _counters = [];

    /// <summary>Catalog text made safe for a rich label: "<" becomes "‹", ">" becomes "›".</summary>
    public static string Plain(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : text.Replace('<', '‹').Replace('>', '›');

    /// <summary>"<color=#ffee66>name</color> - map name (x,y)".</summary>
    public static string NpcText(string name, uint map, int x, int y) =>
        "<color=#ffee66>" + Plain(name) + "</color> - " + World.MapName(map) + " (" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>A progress counter: orange while below the need, green once met; never above the need.</summary>
    public static string Counter(string label, int have, int need) =>
        "<color=#ffee66>" + label + "</color> " + (have < need ? "<color=#f0a050>" : "<color=#7fd88a>")
        + Math.Min(have, need).ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture) + "</color>";

    /// <summary>Map, x and y from the arguments at <paramref name="p"/>: all parse, a map other than 0 and a cell above 0 on both axes.</summary>
    public static bool Spot(IReadOnlyList<string> args, int p, out uint map, out int x, out int y)
    {
        ArgumentNullException.ThrowIfNull(args);
        map = 0;
        x = y = 0;
        if (p < 0 || p + 2 >= args.Count
            || !uint.TryParse(args[p], NumberStyles.Integer, CultureInfo.InvariantCulture, out map)
            || !int.TryParse(args[p + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out x)
            || !int.TryParse(args[p + 2], NumberStyles.Integer, CultureInfo.InvariantCulture, out y))
        {
            return false;
        }

        return map != 0 && x > 0 && y > 0;
    }

    /// <summary>How many of an item type the hero carries; a stack counts its amount.</summary>
    public int BagCount(uint type)
    {
        var n = 0;
        foreach (var item in _bag.Bag())
        {
            if (item.Type != type)
            {
                continue;
            }

            var stack = item.Type is >= 700000 and <= 2099999 and not (>= 900000 and <= 900999) && item.MaxDurability >= 2;
            n += stack ? Math.Max(1, (int)item.Durability) : 1;
        }

        return n;
    }

    /// <summary>The quest's text with every tag replaced; a match that runs too long leaves the text plain, with one warning.</summary>
    public string Render(QuestInfo quest, string? text)
    {
        ArgumentNullException.ThrowIfNull(quest);
        var plain = Plain(text);
        try
        {
            return Tag.Replace(plain, m => Replace(quest, m.Groups[1].Value, m.Groups[2].Value.Split(',')));
        }
        catch (RegexMatchTimeoutException)
        {
            if (!_timedOut)
            {
                _timedOut = true;
                Log.Warn("Quest markup: a match ran past " + MatchTimeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms; the text shows plain.");
            }

            return plain;
        }
    }

    /// <summary>The first npc tag of the intentions with a place: map, cell, NPC id and name.</summary>
    public bool FirstLink(QuestInfo quest, out uint map, out int x, out int y, out uint npc, out string label)
    {
        ArgumentNullException.ThrowIfNull(quest);
        foreach (var (word, args) in Tags(quest.Intentions))
        {
            if (word == "npc" && args.Length >= 5 && Spot(args, 2, out map, out x, out y))
            {
                npc = QuestCatalog.U32(args[1]);
                label = args[0];
                return true;
            }
        }

        (map, x, y, npc, label) = (0, 0, 0, 0, string.Empty);
        return false;
    }

    /// <summary>Where the hero goes next for the quest: its giver, an unmet objective's place, or the NPC who takes it back.</summary>
    public bool Target(QuestInfo quest, out uint map, out int x, out int y, out uint npc, out string label)
    {
        ArgumentNullException.ThrowIfNull(quest);
        (map, x, y, npc, label) = (0, 0, 0, 0, string.Empty);
        if (_completed.Contains(quest.Id))
        {
            return false;
        }

        if (!_statusOf.TryGetValue(quest.Id, out var state) || state != StatusAccepted)
        {
            return quest.Begin.Map != 0 ? Npc(quest.Begin, out map, out x, out y, out npc, out label) : FirstLink(quest, out map, out x, out y, out npc, out label);
        }

        foreach (var (word, args) in Tags(quest.Intentions))
        {
            if (word == "chk_quest" && args.Length >= 8 && !Satisfied(quest, word, args) && Spot(args, 5, out map, out x, out y))
            {
                label = args[4];
                return true;
            }

            if (word == "chk_item" && args.Length >= 7 && !Satisfied(quest, word, args) && Spot(args, 4, out map, out x, out y))
            {
                label = args[3];
                return true;
            }
        }

        (map, x, y) = (0, 0, 0);
        if (!quest.Intentions.Exists(t => t.Contains("[chk_", StringComparison.Ordinal)) && FirstLink(quest, out map, out x, out y, out npc, out label))
        {
            return true;
        }

        return quest.Finish.Map != 0 ? Npc(quest.Finish, out map, out x, out y, out npc, out label) : FirstLink(quest, out map, out x, out y, out npc, out label);
    }

    /// <summary>The tracker's objective line: the first intention with an unmet check, nothing when all are met.</summary>
    public bool Unfinished(QuestInfo quest, out string line)
    {
        ArgumentNullException.ThrowIfNull(quest);
        var checks = false;
        foreach (var text in quest.Intentions)
        {
            foreach (var (word, args) in Tags([text]))
            {
                if ((word == "chk_quest" && args.Length >= 5) || (word == "chk_item" && args.Length >= 4))
                {
                    checks = true;
                    if (!Satisfied(quest, word, args))
                    {
                        line = Render(quest, text);
                        return true;
                    }
                }
            }
        }

        if (checks)
        {
            line = string.Empty;
            return false;
        }

        line = quest.Intentions.Count > 0 ? Render(quest, quest.Intentions[0]) : quest.Desc.Length > 0 ? Render(quest, quest.Desc) : string.Empty;
        return true;
    }

    private static bool Npc(QuestNpc n, out uint map, out int x, out int y, out uint npc, out string label)
    {
        (map, x, y, npc, label) = (n.Map, n.X, n.Y, n.Id, n.Name);
        return true;
    }

    // The tags of the texts in order; a timed-out match ends the search (with the one warning).
    private static List<(string Word, string[] Args)> Tags(IEnumerable<string> texts)
    {
        var tags = new List<(string, string[])>();
        try
        {
            foreach (var text in texts)
            {
                foreach (Match m in Tag.Matches(text))
                {
                    tags.Add((m.Groups[1].Value, m.Groups[2].Value.Split(',')));
                }
            }
        }
        catch (RegexMatchTimeoutException)
        {
            if (!_timedOut)
            {
                _timedOut = true;
                Log.Warn("Quest markup: a match ran past its time; the rest of the text is not read.");
            }
        }

        return tags;
    }

    private int CounterOf(uint quest, int index) =>
        _counters.TryGetValue(quest, out var c) && index >= 1 && index <= 7 && index <= c.Length ? c[index - 1] : 0;

    private bool Satisfied(QuestInfo quest, string word, string[] args) => word == "chk_quest"
        ? CounterOf(QuestCatalog.U32(args[0]), QuestCatalog.I32(args[1])) >= QuestCatalog.I32(args[3])
        : BagCount(QuestCatalog.U32(args[0])) >= QuestCatalog.I32(args[2]);

    private string Replace(QuestInfo quest, string word, string[] args)
    {
        switch (word)
        {
            case "npc":
                return args.Length >= 5 && uint.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var map)
                    && int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
                    && int.TryParse(args[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)
                    ? NpcText(args[0], map, x, y)
                    : args[0];
            case "chk_quest":
            {
                if (args.Length < 5)
                {
                    return string.Empty;
                }

                var id = QuestCatalog.U32(args[0]);
                var need = QuestCatalog.I32(args[3]);
                return Counter(args[4], _completed.Contains(id) ? need : CounterOf(id, QuestCatalog.I32(args[1])), need);
            }

            case "chk_item":
            {
                if (args.Length < 4)
                {
                    return string.Empty;
                }

                var need = QuestCatalog.I32(args[2]);
                return Counter(args[3], _completed.Contains(quest.Id) ? need : BagCount(QuestCatalog.U32(args[0])), need);
            }

            default:
                var type = QuestCatalog.U32(args[0]);
                return ItemCatalog.Get(type) is { Name.Length: > 0 } info
                    ? "<color=#7fd88a>" + Plain(info.Name) + "</color>"
                    : "<color=#7fd88a>item " + type.ToString(CultureInfo.InvariantCulture) + "</color>";
        }
    }
}
