using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The guild window.</summary>
public sealed class GuildWindow : StandInWindow
{
    public GuildWindow(Node hud, Action<uint, uint> request, Action<uint, string> requestText, Action<string, Action> confirm)
        : base(hud, "GuildWindow")
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(requestText);
        ArgumentNullException.ThrowIfNull(confirm);
    }

    /// <summary>The guild artwork is loaded.</summary>
    public static bool HasArt { get; set; }

    public Action<int>? OpenBoard { get; set; }

    public Dictionary<uint, string> Allies { get; } = [];

    public Dictionary<uint, string> Enemies { get; } = [];

    public string Announce { get; set; } = string.Empty;

    /// <summary>The last guild-attribute record.</summary>
    public GuildAttrPacket? Attr { get; set; }

    public string? Name { get; set; }

    /// <summary>Times the window was asked to redraw.</summary>
    public int Refreshes { get; private set; }

    /// <summary>Redraws the window when shown.</summary>
    public void Refresh() => Refreshes++;
}
