using System.Globalization;
using System.Text;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>An NPC a quest names: its id, map (0 = none), cell and name.</summary>
public readonly record struct QuestNpc(uint Id, uint Map, int X, int Y, string Name)
{
    /// <summary>The reference that names no NPC.</summary>
    public static QuestNpc None => new(0, 0, 0, 0, string.Empty);
}

/// <summary>One quest of the catalog.</summary>
public sealed class QuestInfo
{
    public uint Id { get; set; }

    public int Type { get; set; }

    public int LevelMin { get; set; }

    public int LevelMax { get; set; }

    /// <summary>0 anyone, 1 male heroes, 2 female heroes.</summary>
    public int Sex { get; set; }

    public int Amount { get; set; }

    public string Name { get; set; } = string.Empty;

    public string Prize { get; set; } = string.Empty;

    public string Desc { get; set; } = string.Empty;

    public string Content { get; set; } = string.Empty;

    /// <summary>Classes that may take the quest; empty or the single 0 for any class.</summary>
    public IReadOnlyList<int> Professions { get; set; } = [];

    /// <summary>Quests to finish first.</summary>
    public IReadOnlyList<uint> Prequests { get; set; } = [];

    public QuestNpc Begin { get; set; } = QuestNpc.None;

    public QuestNpc Finish { get; set; } = QuestNpc.None;

    /// <summary>The objective texts, in file order.</summary>
    public List<string> Intentions { get; } = [];
}

/// <summary>
/// The quest catalog: a static INI file read once per process from the UI pack's
/// "dm/questinfo.ini" (ASCII), else from the shipped resource "Quest/Questinfo". Numeric sections
/// are quests (filled by key, listed once per parsed <c>MissionId</c>); the "TaskType" section
/// names the quest types. Main thread only.
/// </summary>
public static class QuestCatalog
{
    public const string PackPath = "dm/questinfo.ini";
    public const string ResourcePath = "Quest/Questinfo";

    private static readonly ContextSlot<List<QuestInfo>?> AllSlot = new(() => null);
    private static readonly ContextSlot<Dictionary<uint, QuestInfo>> ByIdSlot = new(() => new());
    private static readonly ContextSlot<Dictionary<int, string>> TypesSlot = new(() => new());

    /// <summary>Every quest, in file order.</summary>
    public static IReadOnlyList<QuestInfo> All
    {
        get
        {
            Load();
            return AllSlot.Value!;
        }
    }

    /// <summary>The quest of an id (the later of two with one id), or null.</summary>
    public static QuestInfo? Get(uint id)
    {
        Load();
        return ByIdSlot.Value.GetValueOrDefault(id);
    }

    /// <summary>The name of a quest type, "Quest" for one without.</summary>
    public static string TypeName(int type)
    {
        Load();
        return TypesSlot.Value.TryGetValue(type, out var name) ? name : "Quest";
    }

    /// <summary>Reads the catalog on the first call; later calls return at once.</summary>
    public static void Load()
    {
        if (AllSlot.Value != null)
        {
            return;
        }

        AllSlot.Value = [];
        ByIdSlot.Value = [];
        TypesSlot.Value = [];
        var text = UiPack.Current?.Archive.Read(PackPath) is { } bytes ? Ascii(bytes) : Resources.Current.Text(ResourcePath);
        if (text != null)
        {
            Parse(text);
        }
    }

    /// <summary>Forgets the catalog so the next use reads it again; for tests only.</summary>
    public static void Reset() => AllSlot.Value = null;

    /// <summary>The parts of the text between separators that parse as 32-bit integers, trimmed, in order.</summary>
    public static int[] Ints(string? text, char separator)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        var values = new List<int>();
        foreach (var part in text.Split(separator))
        {
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                values.Add(v);
            }
        }

        return [.. values];
    }

    /// <summary>"id,map,x,y[,name]": fewer than four parts name no NPC.</summary>
    public static QuestNpc Npc(string? text)
    {
        var parts = (text ?? string.Empty).Split(',');
        if (parts.Length < 4)
        {
            return QuestNpc.None;
        }

        return new QuestNpc(U32(parts[0]), U32(parts[1]), I32(parts[2]), I32(parts[3]), parts.Length > 4 ? parts[4] : string.Empty);
    }

    internal static uint U32(string s) => uint.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    internal static int I32(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static string Ascii(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            sb.Append(b < 128 ? (char)b : '?');
        }

        return sb.ToString();
    }

    private static void Parse(string text)
    {
        QuestInfo? quest = null;
        var inTypes = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith('['))
            {
                var close = line.IndexOf(']', StringComparison.Ordinal);
                var section = close < 0 ? string.Empty : line[1..close];
                inTypes = section == "TaskType";
                quest = int.TryParse(section, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? new QuestInfo() : null;
                continue;
            }

            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 1)
            {
                continue;
            }

            var key = line[..eq];
            var value = line[(eq + 1)..].Trim();
            if (inTypes)
            {
                if (key.StartsWith("TypeName", StringComparison.Ordinal)
                    && int.TryParse(key["TypeName".Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                {
                    TypesSlot.Value[n] = value.Replace('`', '\'');
                }

                continue;
            }

            if (quest != null)
            {
                Set(quest, key, value);
            }
        }
    }

    private static void Set(QuestInfo q, string key, string value)
    {
        switch (key)
        {
            case "Name":
                q.Name = value;
                break;
            case "Prize":
                q.Prize = value;
                break;
            case "Content":
                q.Content = value;
                break;
            case "IntentionDesp":
                q.Desc = value;
                break;
            case "Sex":
                q.Sex = I32(value);
                break;
            case "Lv_min":
                q.LevelMin = I32(value);
                break;
            case "Lv_max":
                q.LevelMax = I32(value);
                break;
            case "TypeId":
                q.Type = I32(value);
                break;
            case "IntentAmount":
                q.Amount = I32(value);
                break;
            case "Prequest":
                q.Prequests = Ints(value, '|').Where(v => v > 0).Select(v => (uint)v).ToArray();
                break;
            case "Profession":
                q.Professions = Ints(value, ',');
                break;
            case "BeginNpcId":
                q.Begin = Npc(value);
                break;
            case "FinishNpcId":
                q.Finish = Npc(value);
                break;
            case "MissionId":
                if (uint.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                {
                    q.Id = id;
                    AllSlot.Value!.Add(q);
                    ByIdSlot.Value[id] = q;
                }

                break;
            default:
                if (key.Length > 9 && key.StartsWith("Intention", StringComparison.Ordinal) && char.IsAsciiDigit(key[9]))
                {
                    q.Intentions.Add(value);
                }

                break;
        }
    }
}
