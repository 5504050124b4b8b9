using Duskmere.Models;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The character status screen with attribute points.</summary>
public sealed class StatusScreen : StandInWindow
{
    public StatusScreen(Node hud, Action<byte[]> assign, Action openSubClass, Action<string> open, Func<CharacterLook> look, Func<string?> guild, Func<int> vip)
        : base(hud, "StatusScreen")
    {
        ArgumentNullException.ThrowIfNull(assign);
        ArgumentNullException.ThrowIfNull(openSubClass);
        ArgumentNullException.ThrowIfNull(open);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(guild);
        ArgumentNullException.ThrowIfNull(vip);
    }

    public Action? OnTitles { get; set; }

    /// <summary>The hero shown.</summary>
    public HeroInfo? Hero { get; private set; }

    /// <summary>Times the screen was redrawn.</summary>
    public int Redraws { get; private set; }

    public void Show(HeroInfo hero) => Hero = hero;

    public void Redraw() => Redraws++;
}
