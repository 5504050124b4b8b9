using System.Globalization;
using System.Text;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// The one builder of item descriptions: an item in, rich-text lines out, each
/// "&lt;color=#rrggbb&gt;words&lt;/color&gt;", joined by line breaks with none at the end. It has no
/// widgets; callers decide where the text goes. <see cref="Text"/> describes an item for no hero in
/// particular; an instance, given to the windows that show items, holds the hero's attributes and
/// proficiencies (<see cref="Hero"/> and <see cref="HeroProficiency"/>, read at every call) and
/// compares the requirements with them in <see cref="Describe"/>. Main thread only.
/// </summary>
public sealed partial class ItemTooltip
{
    public const string White = "#ffffff";
    public const string Yellow = "#ffff00";
    public const string Blue = "#80c8ff";
    public const string Green = "#00ff00";
    public const string Orange = "#ff8c1a";
    public const string Grey = "#a0a0a0";
    public const string Short = "#ff6060";
    public const string Description = "#ffff80";

    /// <summary>Characters per description line.</summary>
    public const int DescriptionWidth = 34;

    private const string EliteColor = "#d080ff";
    private const string UniqueColor = "#60b0ff";
    private const string RefinedColor = "#80ff80";
    private const string LockColor = "#ff8080";

    /// <summary>Composition points that raise an item from plus p (the index) to p + 1.</summary>
    public static readonly IReadOnlyList<uint> Required = [20, 20, 80, 240, 720, 2160, 6480, 19440, 58320, 61020, 66520, 79720];

    /// <summary>Gem kinds by gem code / 10.</summary>
    public static readonly IReadOnlyList<string> GemKinds = ["Phoenix", "Dragon", "Fury", "Rainbow", "Kylin", "Violet", "Moon", "Tortoise"];

    /// <summary>Gem effects by gem code / 10; {0} is the percent.</summary>
    public static readonly IReadOnlyList<string> GemEffects =
    [
        "Magic Attack+{0}%", "Attack+{0}%", "Accuracy+{0}%", "Experience+{0}%", "Durability+{0}%",
        "Proficiency EXP+{0}%", "Skill EXP+{0}%", "Damage-{0}%",
    ];

    /// <summary>Gem percents by kind, then grade digit - 1.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<int>> GemPercents =
    [
        [5, 10, 15], [5, 10, 15], [5, 10, 15], [10, 15, 25], [50, 100, 200], [30, 50, 100], [15, 30, 50], [2, 4, 6],
    ];

    /// <summary>Final attack (thunder) or defence (glory) by grade digit - 1.</summary>
    public static readonly IReadOnlyList<int> ThunderGloryValues = [100, 300, 500];

    private static readonly string[] GradeWords = ["Normal", "Refined", "Super"];

    /// <summary>The hero's proficiency level for a weapon kind (type / 1000); negative or unset: unknown.</summary>
    public Func<int, int>? HeroProficiency { get; init; }

    /// <summary>The hero's level, strength, agility, vitality, spirit and whether the hero is female; null while no hero is known.</summary>
    public Func<(int Level, int Strength, int Agility, int Vitality, int Spirit, bool Female)?>? Hero { get; init; }

    /// <summary>The item's description as rich-text lines, for no hero in particular.</summary>
    public static string Text(Item item) => Text(item, null, null);

    /// <summary>The item's description as rich-text lines, its requirements held against this hero.</summary>
    public string Describe(Item item) => Text(item, Hero?.Invoke(), HeroProficiency);

    private static string Text(Item item, (int Level, int Strength, int Agility, int Vitality, int Spirit, bool Female)? hero, Func<int, int>? heroProficiency)
    {
        ArgumentNullException.ThrowIfNull(item);
        Load();
        var info = ItemCatalog.Get(item.Type);
        var sb = new StringBuilder(256);

        NameLine(sb, item, info);
        if (info != null)
        {
            Requirements(sb, item, info, hero, heroProficiency);
            Stats(sb, item, info);
        }

        Sockets(sb, item);
        TalismanLines(sb, item);
        if (info != null && info.Weight > 0)
        {
            Line(sb, White, "Weight: " + Num(info.Weight));
        }

        DurabilityLine(sb, item);
        if (info != null && item.Plus <= 11 && (item.Plus != 0 || item.CompositionProgress != 0))
        {
            Line(sb, White, "Progress: " + Num(item.CompositionProgress) + "/" + Num(Required[item.Plus]));
        }

        if (item.Bless != 0)
        {
            Line(sb, Orange, "Damage -" + Num(item.Bless) + "%");
        }

        if (item.Enchant != 0)
        {
            Line(sb, Yellow, "Enchanted HP: " + Num(item.Enchant));
        }

        SellLine(sb, item, info);
        if (item.Locked)
        {
            Line(sb, LockColor, item.UnlockPending ? "Locked (unlocking)" : "Locked");
        }

        if (info != null && !string.IsNullOrEmpty(info.Description))
        {
            foreach (var line in Wrap(info.Description, DescriptionWidth))
            {
                Line(sb, Description, line);
            }
        }

        if (sb.Length > 0 && sb[^1] == '\n')
        {
            sb.Length--;
        }

        return sb.ToString();
    }

    /// <summary>Appends one coloured line.</summary>
    public static void Line(StringBuilder sb, string colour, string text)
    {
        ArgumentNullException.ThrowIfNull(sb);
        sb.Append("<color=").Append(colour).Append('>').Append(text).Append("</color>\n");
    }

    /// <summary>Label + need, red when a known hero's value is below it; nothing when nothing is needed.</summary>
    public static void Need(StringBuilder sb, string label, int need, int? have)
    {
        if (need <= 0)
        {
            return;
        }

        Line(sb, have is { } h && h < need ? Short : White, label + Num(need));
    }

    /// <summary>The proficiency line of a weapon (display type 400000 to 699999); nothing for other types.</summary>
    public static void Proficiency(StringBuilder sb, uint type, int need) => Proficiency(sb, type, need, null);

    private static void Proficiency(StringBuilder sb, uint type, int need, Func<int, int>? heroProficiency)
    {
        var look = DuskmereItems.Look(type);
        if (look is < 400000 or > 699999)
        {
            return;
        }

        int? level = heroProficiency?.Invoke((int)(look / 1000));
        if (level < 0)
        {
            level = null;
        }

        var text = "Proficiency: " + (need <= 0 ? "none needed" : "Lv " + Num(need));
        if (level is { } known)
        {
            text += " (yours Lv " + Num(known) + ")";
        }

        Line(sb, level is { } l && l < need ? Short : White, text);
    }

    /// <summary>The lines of one socket: nothing for none, grey for an open one, green for a gem.</summary>
    public static void Gem(StringBuilder sb, int socket, byte gem)
    {
        if (gem == 0)
        {
            return;
        }

        var head = "Socket Gem " + Num(socket) + ":";
        if (gem == 255)
        {
            Line(sb, Grey, head + "Empty");
            return;
        }

        var grade = gem % 10;
        var kind = gem / 10;
        if (grade is >= 1 and <= 3 && gem is (>= 100 and <= 109) or (>= 120 and <= 129))
        {
            var thunder = gem <= 109;
            Line(sb, Green, head + GradeWords[grade - 1] + (thunder ? "ThunderGem" : "GloryGem"));
            Line(sb, Green, (thunder ? "Final Attack+" : "Final Defense+") + Num(ThunderGloryValues[grade - 1]));
        }
        else if (grade is >= 1 and <= 3 && kind < GemKinds.Count)
        {
            Line(sb, Green, head + GemKinds[kind] + "Gem");
            Line(sb, Green, string.Format(CultureInfo.InvariantCulture, GemEffects[kind], GemPercents[kind][grade - 1]));
        }
        else
        {
            Line(sb, Green, head + Num(gem));
        }
    }

    /// <summary>
    /// Splits a text at single spaces into lines of at most <paramref name="width"/> characters; a
    /// longer word stands alone. Line breaks in the text are not treated specially.
    /// </summary>
    public static IEnumerable<string> Wrap(string text, int width)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (word.Length == 0)
            {
                continue;
            }

            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line.ToString();
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(' ');
            }

            line.Append(word);
        }

        if (line.Length > 0)
        {
            yield return line.ToString();
        }
    }

    private static void NameLine(StringBuilder sb, Item item, ItemInfo? info)
    {
        var quality = info?.Quality ?? "";
        var colour = quality switch
        {
            "Super" => Yellow,
            "Elite" => EliteColor,
            "Unique" => UniqueColor,
            "Refined" => RefinedColor,
            _ => White,
        };
        var name = string.IsNullOrEmpty(info?.Name) ? "Item " + Num(item.Type) : info.Name;
        var plus = item.Plus != 0 ? "(+" + Num(item.Plus) + ")" : "";
        Line(sb, colour, quality + name + plus);
    }

    private static void Requirements(StringBuilder sb, Item item, ItemInfo info, (int Level, int Strength, int Agility, int Vitality, int Spirit, bool Female)? hero, Func<int, int>? heroProficiency)
    {
        if (info.TypeDesc.Length > 0)
        {
            Line(sb, White, "Type: " + info.TypeDesc);
        }

        if (info.ProfessionReq > 0)
        {
            Line(sb, White, "Class: " + ProfessionName(info.ProfessionReq));
        }

        Proficiency(sb, item.Type, info.ProficiencyReq, heroProficiency);
        Need(sb, "Level: ", info.LevelReq, hero?.Level);
        if (info.GenderReq == 2)
        {
            Line(sb, hero is not { } h || h.Female ? White : Short, "Gender: Female");
        }

        Need(sb, "Strength: ", info.StrengthReq, hero?.Strength);
        Need(sb, "Agility: ", info.AgilityReq, hero?.Agility);
        Need(sb, "Vitality: ", info.VitalityReq, hero?.Vitality);
        Need(sb, "Spirit: ", info.SpiritReq, hero?.Spirit);
    }

    private static void Stats(StringBuilder sb, Item item, ItemInfo info)
    {
        var b = Bonus(item.Type, item.Plus) ?? [0, 0, 0, 0, 0, 0, 0, 0];
        if (info.AttackMax > 0)
        {
            Line(sb, White, "Attack: " + Num(info.AttackMin + b[2]) + "-" + Num(info.AttackMax + b[1]));
        }

        Positive(sb, White, "Defense: +", info.Defense + b[3], "");
        Positive(sb, White, "Magic Atk: +", info.MagicAttack + b[4], "");
        Positive(sb, Blue, "Magic Def: +", info.MagicDefense + b[5], "%");
        Positive(sb, White, "Agility: +", info.Accuracy + b[6], "");
        Positive(sb, White, "Dodge: +", info.Dodge + b[7], "");
        Positive(sb, White, "HP: +", info.HealthAdd + b[0], "");
        Positive(sb, White, "Magic: +", info.ManaAdd, "");
    }

    private static void Positive(StringBuilder sb, string colour, string label, long value, string unit)
    {
        if (value > 0)
        {
            Line(sb, colour, label + Num(value) + unit);
        }
    }

    private static void Sockets(StringBuilder sb, Item item)
    {
        var n = (item.Gem1 != 0 ? 1 : 0) + (item.Gem2 != 0 ? 1 : 0);
        if (n == 0)
        {
            return;
        }

        Line(sb, White, "Socket " + Num(n) + " gem(s)");
        Gem(sb, 1, item.Gem1);
        Gem(sb, 2, item.Gem2);
    }

    private static void TalismanLines(StringBuilder sb, Item item)
    {
        if (Talisman.Is(item.Type) && item.Gem2 == 0)
        {
            var target = item.Gem1 == 0 ? Talisman.FirstSocketPoints : Talisman.SecondSocketPoints;
            var percent = (ulong)item.SocketProgress * 100 / target;
            Line(sb, White, "Socket progress: " + N0(item.SocketProgress) + "/" + N0(target) + " (" + Num(percent) + "%)");
            var cost = Talisman.FinishCost(item.SocketProgress, item.Gem1, item.Gem2);
            Line(sb, Grey, cost > 0 ? "Finish now: " + N0(cost) + " Crowns" : "Feed it Refined+ gear; Crowns can finish from 30%");
        }
        else if (Talisman.Material(item))
        {
            Line(sb, Grey, "Fan/Tower socket points: " + N0(Talisman.Contribution(item.Type, item.Plus, item.Gem1, item.Gem2)));
        }
    }

    private static void DurabilityLine(StringBuilder sb, Item item)
    {
        var goods = item.Type is >= 700000 and <= 2099999 && item.Type is not (>= 900000 and <= 900999);
        if (!goods)
        {
            if (item.MaxDurability > 100)
            {
                Line(sb, White, "Dura.: " + Num(item.Durability / 100) + "/" + Num(item.MaxDurability / 100));
            }
        }
        else if (item.MaxDurability > 1)
        {
            Line(sb, White, "Amount: " + Num(item.Durability) + "/" + Num(item.MaxDurability));
        }
    }

    private static void SellLine(StringBuilder sb, Item item, ItemInfo? info)
    {
        if (info == null || info.Price <= 2 || DuskmereItems.Name(item.Type) != null)
        {
            return;
        }

        long d = info.Price / 3;
        if (!item.Stacks && item.MaxDurability != 0 && item.Durability < item.MaxDurability)
        {
            d = d * item.Durability / item.MaxDurability;
        }

        if (d > 0)
        {
            Line(sb, Grey, "Sell at: " + N0(d));
        }
    }

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Num(ulong value) => value.ToString(CultureInfo.InvariantCulture);

    private static string N0(long value) => value.ToString("N0", CultureInfo.CurrentCulture);
}
