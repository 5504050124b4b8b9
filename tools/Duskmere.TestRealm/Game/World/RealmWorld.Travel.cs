using System.Globalization;
using System.Runtime.CompilerServices;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Path finding: after a connection's first location the world says its path finding jumps; the
/// talk "/jumps off" and "/jumps on" switch what it says (the client then walks on its own map or
/// asks for every trip). "/quest goto:map:x:y" (optionally ":npc:0") moves the hero to a cell of
/// this map with the portal's teleport and is answered with the arrival; any other goal is
/// refused with one line. None of these lines is repeated to the map.
/// </summary>
public sealed partial class RealmWorld
{
    public const string JumpsOnLine = "Path finding: jumps on";
    public const string JumpsOffLine = "Path finding: jumps off";
    public const string JumpsOnCommand = "/jumps on";
    public const string JumpsOffCommand = "/jumps off";
    public const string GotoPrefix = "/quest goto:";
    public const string GotoRefused = "Path finding: that place is not in this realm.";

    // The connections already told how their path finding goes.
    private readonly ConditionalWeakTable<RealmPlayer, object> _pathTold = [];

    /// <summary>The arrival line of a goto.</summary>
    public static string Arrived(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"Path finding: you arrive at {x},{y}.");

    /// <summary>The first location of a connection: the path-finding notice (called under the world's lock).</summary>
    private void TellPathFinding(RealmPlayer player)
    {
        if (_pathTold.TryAdd(player, player))
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero?.Name ?? AllUsers, JumpsOnLine));
        }
    }

    /// <summary>Answers the path-finding talk; false for any other line (called under the world's lock).</summary>
    private bool PathFindingTalk(RealmPlayer player, string words)
    {
        var hearer = player.Hero?.Name ?? AllUsers;
        if (words == JumpsOnCommand || words == JumpsOffCommand)
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, hearer, words == JumpsOnCommand ? JumpsOnLine : JumpsOffLine));
            return true;
        }

        if (!words.StartsWith(GotoPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        if (!TryGoal(words[GotoPrefix.Length..], out var map, out var x, out var y) || map != MapId || !OnMap(x, y))
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, hearer, GotoRefused));
            return true;
        }

        player.X = x;
        player.Y = y;
        Tell(player, RealmWire.Action(Protocol, player.HeroId, DataAction.Teleport, MapId, RealmWire.Cell(x, y)));
        player.Send(RealmWire.Talk(ChatType.System, SystemName, hearer, Arrived(x, y)));
        return true;
    }

    /// <summary>Reads "map:x:y" or "map:x:y:npc:0"; anything else is no goal.</summary>
    private static bool TryGoal(string goal, out uint map, out int x, out int y)
    {
        x = y = 0;
        map = 0;
        var parts = goal.Split(':');
        if (parts.Length is not (3 or 5)
            || !uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out map)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out x)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out y))
        {
            return false;
        }

        return parts.Length == 3
            || (uint.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out _) && parts[4] == "0");
    }
}
