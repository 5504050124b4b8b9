using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The one travel service of the in-game windows: walks the hero on its own map when the server
/// has said its path finding does not jump, otherwise asks the server to move the hero with the
/// "/quest goto:" chat command, and reports what it did through the caller's status line. It also
/// holds the fixed tables of event NPCs and world-boss lairs and turns them into the events
/// panel's rows. The delegates are passed on every call and never kept. Process-wide state, main
/// thread only.
/// </summary>
public static class EventsTravel
{
    /// <summary>The server's notice that its path finding jumps (every travel goes through it).</summary>
    public const string JumpsOnLine = "Path finding: jumps on";

    /// <summary>The server's notice that its path finding does not jump (walking on the own map is allowed).</summary>
    public const string JumpsOffLine = "Path finding: jumps off";

    private static readonly Dictionary<uint, (int X, int Y)> Lairs = new()
    {
        [3589] = (683, 817),
        [3700] = (592, 732),
        [3701] = (541, 404),
        [3702] = (290, 343),
        [3703] = (778, 680),
        [3704] = (436, 565),
        [3120] = (227, 231),
    };

    /// <summary>The event NPCs, in the events panel's order.</summary>
    public static IReadOnlyList<EventNpc> Events { get; } =
    [
        new("Horse Race", "Horse Race Manager", "daily 3:30 5:30 7:30 9:30 11:30 13:30 15:30 19:30 21:30 23:30 (sign up 2 min before)", 40515, 1002, 415, 247),
        new("Power Arena", "Arena Manager Wang", "daily 13:00-14:00 and 20:30-21:30", 40943, 1002, 419, 251),
        new("Dis City", "Solar Saint", "Mon / Wed 19:00-20:30, Tue / Thu 11:30-13:00", 40131, 1002, 424, 247),
        new("Class PK War", "Class PK Envoy", "Monday 14:00 and 22:00 (sign up 10 min before)", 662, 1002, 422, 246),
        new("Clan War", "Clan Teleporter", "daily 20:30-20:35 (battlefield entry)", 31302, 1002, 415, 391),
        new("Skill Team PK Tournament", "Skill Team PK Manager", "Wednesday, sign up 19:45, fights 20:00", 40590, 1002, 428, 246),
        new("Elite PK Tournament", "Elite PK Envoy", "Friday, sign up 19:55, fights 20:00", 40570, 1002, 431, 246),
        new("Couples PK Tournament", "Couples PK Guide", "Friday 21:00-22:00 (sign up 21:00-21:10)", 5682, 1002, 433, 247),
        new("Team PK Tournament", "Team PK Manager", "Saturday, sign up 16:45, fights 17:00", 40580, 1002, 436, 248),
        new("Capture the Flag", "Guild Controller", "Saturday 21:00-21:30", 380, 1002, 350, 337),
    ];

    /// <summary>The lair cell of each world boss by monster id, on the boss's own map.</summary>
    public static IReadOnlyDictionary<uint, (int X, int Y)> BossSpots => Lairs;

    /// <summary>
    /// Whether the server's path finding jumps: null until it says, true after <see cref="JumpsOnLine"/>,
    /// false after <see cref="JumpsOffLine"/>. Only false lets <see cref="Go"/> walk.
    /// </summary>
    public static bool? JumpsOn
    {
        get => JumpsSlot.Value;
        set => JumpsSlot.Value = value;
    }

    private static readonly ContextSlot<bool?> JumpsSlot = new(() => null);

    /// <summary>Consumes the two path-finding notices (System lines, exact words); true when taken.</summary>
    public static bool Take(TalkMessage? m)
    {
        if (m?.Words == null || m.Type != ChatType.System || !m.IsSystemLine)
        {
            return false;
        }

        if (string.Equals(m.Words, JumpsOnLine, StringComparison.Ordinal))
        {
            JumpsOn = true;
            return true;
        }

        if (string.Equals(m.Words, JumpsOffLine, StringComparison.Ordinal))
        {
            JumpsOn = false;
            return true;
        }

        return false;
    }

    /// <summary>Forgets what the server said about its path finding (every entry into the world).</summary>
    public static void Reset() => JumpsOn = null;

    /// <summary>The server's travel command: "/quest goto:map:x:y", with ":npc:0" when there is an NPC.</summary>
    public static string GotoCommand(uint map, int x, int y, uint npc)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"/quest goto:{map}:{x}:{y}");
        return npc == 0 ? text : text + string.Create(CultureInfo.InvariantCulture, $":{npc}:0");
    }

    /// <summary>
    /// Travels to the cell (x, y) of <paramref name="map"/>, naming it <paramref name="label"/> in the
    /// report: refused without a map or a positive cell, walked on the hero's own map while the
    /// server's path finding does not jump (both the map and the walk delegates given), else asked
    /// of the server. The command goes out whether or not a status delegate is given.
    /// </summary>
    public static void Go(Action<string> chatCommand, Action<string>? status, uint map, int x, int y, uint npc, string label, Func<uint>? heroMap, Action<int, int>? walkHere)
    {
        ArgumentNullException.ThrowIfNull(chatCommand);
        label ??= string.Empty;
        if (map == 0 || x <= 0 || y <= 0)
        {
            status?.Invoke("No place to travel to for " + label + ".");
            return;
        }

        if (heroMap != null && walkHere != null && JumpsOn == false && map == heroMap())
        {
            walkHere(x, y);
            status?.Invoke("Walking to " + label + ".");
            return;
        }

        chatCommand(GotoCommand(map, x, y, npc));
        status?.Invoke(string.Create(CultureInfo.InvariantCulture, $"Path finding: {label} ({World.MapName(map)} {x},{y})."));
    }

    /// <summary>The lair of a world boss; false (and 0, 0) when it is not known.</summary>
    public static bool BossSpot(BossInfo boss, out int x, out int y)
    {
        if (Lairs.TryGetValue(boss.MonsterId, out var at))
        {
            (x, y) = at;
            return true;
        }

        x = y = 0;
        return false;
    }

    /// <summary>Travels to a boss's lair, or reports that it is not known.</summary>
    public static void GoToBoss(BossInfo boss, Action<string> chatCommand, Action<string>? status, Func<uint>? heroMap, Action<int, int>? walkHere)
    {
        if (BossSpot(boss, out var x, out var y))
        {
            Go(chatCommand, status, boss.MapId, x, y, 0, boss.Name, heroMap, walkHere);
        }
        else
        {
            status?.Invoke(boss.Name + ": its lair is not known.");
        }
    }

    /// <summary>Travels to an event's NPC.</summary>
    public static void GoToEvent(EventNpc e, Action<string> chatCommand, Action<string>? status, Func<uint>? heroMap, Action<int, int>? walkHere) =>
        Go(chatCommand, status, e.Map, e.X, e.Y, e.Uid, e.Npc, heroMap, walkHere);

    /// <summary>The events panel's rows: every event, then every world boss, each with its travel.</summary>
    public static IReadOnlyList<(string Text, Action? Travel)> Rows(Action<string> chatCommand, Action<string>? status, Func<uint>? heroMap, Action<int, int>? walkHere)
    {
        var rows = new List<(string Text, Action? Travel)>(Events.Count + WorldBossCatalog.All.Count);
        foreach (var e in Events)
        {
            var row = e;
            rows.Add((string.Create(CultureInfo.InvariantCulture, $"{e.Name} - {e.When} - {e.Npc}, {World.MapName(e.Map)} ({e.X},{e.Y})"), () => GoToEvent(row, chatCommand, status, heroMap, walkHere)));
        }

        foreach (var boss in WorldBossCatalog.All)
        {
            var row = boss;
            var text = BossText(boss);
            rows.Add((text, () => GoToBoss(row, chatCommand, status, heroMap, walkHere)));
        }

        return rows;
    }

    /// <summary>A boss row's text: name and city, the lair when known, what it pays.</summary>
    internal static string BossText(BossInfo boss)
    {
        var text = "World boss: " + boss.Name + " - " + boss.City;
        if (BossSpot(boss, out var x, out var y))
        {
            text += string.Create(CultureInfo.InvariantCulture, $" ({x},{y})");
        }

        if (boss.PaysStormrealmPoints)
        {
            text += " (pays Crowns)";
        }
        else if (boss.PaysBeastBundle)
        {
            text += " (guild beast bundle)";
        }

        return text;
    }

    /// <summary>One event NPC: the event, the NPC (the travel label), when it runs and where the NPC stands.</summary>
    public readonly record struct EventNpc(string Name, string Npc, string When, uint Uid, uint Map, int X, int Y);
}
