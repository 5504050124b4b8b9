using System.Globalization;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The hero guide: "/herobuild" is answered with a three-page guide on talk type 2620 from
/// "SYSTEM" that opens at page 0; "/herobuild pick N" is noted with a System line. Other
/// "/herobuild" lines get no answer.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The talk type of guide lines.</summary>
    public const ChatType GuideChat = (ChatType)2620;

    /// <summary>The guide's lines for a hero, in the order they are sent, "HB|BEGIN" to "HB|END|1|0".</summary>
    public static IReadOnlyList<string> HeroGuide(string name, byte level, byte reborn, string job) =>
    [
        "HB|BEGIN",
        "HB|HERO|" + name + "|" + level.ToString(CultureInfo.InvariantCulture) + "|" + reborn.ToString(CultureInfo.InvariantCulture) + "|" + job,
        "HB|PAGE|0|Paths",
        "HB|LINE|0|## Your road so far",
        "HB|LINE|0|%PATH^Warrior^Zerada^^parry and strike^",
        "HB|LINE|0|%PATH^Blade^^Shield^hold the line^break the charge",
        "HB|LINE|0|* Rebirth keeps your best path open.",
        "HB|LINE|0|A second life starts at level 120; ",
        "HB|MORE|0|the guide suggests one path per life.",
        "HB|BTN|0|Choices|/herobuild page 1|1",
        "HB|BTN|0|Gains table|/herobuild page 2|0",
        "HB|BTN|0|Pick path 2|/herobuild pick 2|0",
        "HB|BTN|0|Mentor advice|/herobuild mentor|0",
        "HB|BTN|0|Full planner|/herobuild planner|2",
        "HB|BTN|0|Refresh|/herobuild|0",
        "HB|PAGE|1|Choices",
        "HB|LINE|1|## Second life",
        "HB|LINE|1|%CHOICE^Warrior to Zerada^gain 5% attack; lose 2% defence; keeps shield skills",
        "HB|LINE|1|%PURE^Warrior to Warrior^gain 10% defence",
        "HB|LINE|1|* A <b>pure</b> path doubles its gains.",
        "HB|BTN|1|Back|/herobuild page 0|0",
        "HB|BTN|1|Pick path 2|/herobuild pick 2|1",
        "HB|PAGE|2|Gains",
        "HB|LINE|2|## What each life adds",
        "HB|LINE|2|* First life: attribute points.",
        "HB|LINE|2|* Second life: a skill of your old path.",
        "HB|BTN|2|Back|/herobuild page 0|0",
        "HB|END|1|0",
    ];

    /// <summary>The System answer to a pick.</summary>
    public static string BuildChoiceNoted(int choice) => "Build choice " + choice.ToString(CultureInfo.InvariantCulture) + " noted.";

    /// <summary>"/herobuild" and "/herobuild pick N"; false for any other line.</summary>
    private static bool HeroBuildCommand(RealmPlayer player, string words)
    {
        var hero = player.Hero!;
        if (words == "/herobuild")
        {
            var job = (hero.Profession / 10) switch
            {
                1 => "Zerada",
                2 => "Warrior",
                4 => "Archer",
                5 => "Ninja",
                6 => "Monk",
                _ => "Taoist",
            };
            foreach (var line in HeroGuide(hero.Name, hero.Level, hero.Reborn, job))
            {
                player.Send(RealmWire.Talk(GuideChat, SystemName, hero.Name, line));
            }

            return true;
        }

        const string pick = "/herobuild pick ";
        if (words.StartsWith(pick, StringComparison.Ordinal)
            && int.TryParse(words[pick.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var choice))
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, hero.Name, BuildChoiceNoted(choice)));
            return true;
        }

        return false;
    }
}
