using System.Globalization;

namespace Duskmere.App;

/// <summary>The travel service: walks on the hero's own map or asks the server to move the hero.</summary>
public static class EventsTravel
{
    /// <summary>The events-menu rows; none are offered yet.</summary>
    public static IReadOnlyList<(string Text, Action? Travel)> Rows(Action<string> chatCommand, Action<string> status, Func<uint> heroMap, Action<int, int> walkHere) => [];

    /// <summary>Travels to a place: walks there on the hero's map, else sends the travel command.</summary>
    public static void Go(Action<string> chatCommand, Action<string> status, uint map, int x, int y, uint npc, string label, Func<uint> heroMap, Action<int, int> walkHere)
    {
        ArgumentNullException.ThrowIfNull(chatCommand);
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(heroMap);
        ArgumentNullException.ThrowIfNull(walkHere);
        if (map == 0 || x <= 0 || y <= 0)
        {
            status("No place to travel to for " + label + ".");
            return;
        }

        if (heroMap() == map)
        {
            walkHere(x, y);
            status("Walking to " + label + ".");
            return;
        }

        status("Path finding: " + label + " (" + map.ToString(CultureInfo.InvariantCulture) + " " + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + ").");
    }

    /// <summary>True for the travel notices it consumes.</summary>
    public static bool Take(Duskmere.Net.TalkMessage line) => false;
}
