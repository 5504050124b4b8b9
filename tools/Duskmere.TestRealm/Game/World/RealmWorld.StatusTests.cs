using System.Globalization;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Status test commands: "/test dblexp S", "/test curse S", "/test lucky MS" (milliseconds) and
/// "/test training 0|1" answer with the attribute update about the hero; "/test noble MEDAL
/// DONATION PLACE" with the hero's nobility standing (2064). "/classpk" and "/classpk champions"
/// are answered with a few System lines, one of them twice and one starting "GM:".
/// </summary>
public sealed partial class RealmWorld
{
    public const string ClassPk = "/classpk";
    public const string ClassPkChampions = "/classpk champions";

    /// <summary>The System lines "/classpk" answers, in order.</summary>
    public static readonly string[] ClassPkLines =
    [
        "Class PK: every Saturday at 20:00 in the Twin City arena.",
        "Warriors: Greymantle leads with 12 wins.",
        "Archers: Fenna leads with 9 wins.",
        "Warriors: Greymantle leads with 12 wins.",
        "GM: the next tournament opens in 2 days.",
        "Sign up with the Arena Keeper before 19:30.",
    ];

    /// <summary>The System lines "/classpk champions" answers, in order.</summary>
    public static readonly string[] ChampionLines =
    [
        "Champion of the Warriors: Greymantle.",
        "Champion of the Archers: Fenna.",
        "GM: champions keep their title for a week.",
        "Champion of the Archers: Fenna.",
    ];

    /// <summary>The attribute update a status verb answers, or false for another verb.</summary>
    private static bool TryStatus(string verb, int n, List<(uint Attribute, ulong Value)> updates)
    {
        var attribute = verb switch
        {
            "dblexp" => UpdatePacket.DoubleExpTime,
            "curse" => UpdatePacket.CurseTime,
            "lucky" => UpdatePacket.LuckyTime,
            "training" => UpdatePacket.OnlineTraining,
            _ => 0u,
        };
        if (attribute == 0)
        {
            return false;
        }

        updates.Add((attribute, (ulong)n));
        return true;
    }

    /// <summary>"/test noble MEDAL DONATION PLACE": the hero's nobility standing; false when unreadable.</summary>
    private bool Noble(RealmPlayer player, string[] parts)
    {
        if (parts.Length != 4
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var medal)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var donation)
            || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var place))
        {
            return false;
        }

        player.Send(RealmWire.NobilityInfo(Protocol, player.HeroId, donation, medal, place));
        return true;
    }

    /// <summary>Answers "/classpk" and "/classpk champions" to the sender only; false for any other line.</summary>
    private bool ClassPkLine(RealmPlayer player, string words)
    {
        var lines = words == ClassPk ? ClassPkLines : words == ClassPkChampions ? ChampionLines : null;
        if (lines == null)
        {
            return false;
        }

        foreach (var line in lines)
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero?.Name ?? AllUsers, line));
        }

        return true;
    }
}
