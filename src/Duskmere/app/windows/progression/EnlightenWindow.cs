using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Enlightenment of other players.</summary>
public sealed class EnlightenWindow : StandInWindow
{
    public EnlightenWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Func<HeroInfo?> hero, Func<IEnumerable<Entity>> players, Func<(int X, int Y)> heroAt, Func<uint, string> nameOf, Action<string> say, Action<string, Action> ask)
        : base(hud, "EnlightenWindow")
    {
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(heroAt);
        ArgumentNullException.ThrowIfNull(nameOf);
        ArgumentNullException.ThrowIfNull(say);
        ArgumentNullException.ThrowIfNull(ask);
    }

    /// <summary>The hero's enlightenment points.</summary>
    public int Points { get; set; }

    /// <summary>Unscaled time of the next refresh; 0 refreshes at once.</summary>
    public float Next { get; set; }

    public void Enlighten(Entity player) => ArgumentNullException.ThrowIfNull(player);

    public void OnPacket(byte[] frame)
    {
    }
}
