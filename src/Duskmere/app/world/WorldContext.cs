using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// What the window sets and the windows they build may use of the controller: the world, the
/// view, the HUD, sending (a packet, an action, a server command), the clock, the hero, the
/// status line and the request prompt, the side-menu table, and registering for packets and
/// ticks. What is registered here ends when the registration is disposed or the session ends
/// (logout), whichever comes first. Built once by the controller with named members.
/// </summary>
public sealed class WorldContext
{
    internal WorldContext()
    {
    }

    public required World World { get; init; }

    public required WorldView View { get; init; }

    public required HudScreen Hud { get; init; }

    /// <summary>Sends one packet through the current game client; nothing without one.</summary>
    public required Action<ushort, Action<PacketWriter>> Send { get; init; }

    /// <summary>Sends one action packet for the hero.</summary>
    public required Action<DataAction, uint, uint> SendAction { get; init; }

    /// <summary>Sends a server command as the hero's talk line; nothing before a hero.</summary>
    public required Action<string> SendCommand { get; init; }

    /// <summary>The unscaled time in seconds.</summary>
    public required Func<float> Now { get; init; }

    /// <summary>The hero received on entering the world; null before the first entry.</summary>
    public required Func<HeroInfo?> Hero { get; init; }

    /// <summary>Writes the status line.</summary>
    public required Action<string> Say { get; init; }

    /// <summary>Asks a yes-or-no question through the one request prompt (auto-accept may answer it).</summary>
    public required Action<string, Action> Ask { get; init; }

    /// <summary>The side-menu table, entry to action.</summary>
    internal SideMenuTable Menu { get; init; } = null!;

    internal PacketTable Packets { get; init; } = null!;

    internal TickList Ticks { get; init; } = null!;

    internal Func<RegistrationScope> Session { get; init; } = null!;

    /// <summary>The context of the controller's windows, over its clock, side-menu table and current session.</summary>
    internal static WorldContext Of(WorldController c, Func<float> now, SideMenuTable menu, Func<RegistrationScope> session) => new()
    {
        World = c.World,
        View = c.View,
        Hud = c.Hud,
        Send = c.Send,
        SendAction = c.SendAction,
        SendCommand = c.SendCommand,
        Now = now,
        Hero = () => c.Hero,
        Say = c.SetStatus,
        Ask = (q, yes) => c.Ask(q, yes, null, false),
        Menu = menu,
        Packets = c.Packets,
        Ticks = c.Ticks,
        Session = session,
    };

    /// <summary>Takes a packet type for this session.</summary>
    public IDisposable OnPacket(ushort type, Func<GamePacket, bool> handler) => Session().Hold(Packets.Add(type, handler));

    /// <summary>Runs a step every frame with the windows' upkeep, for this session.</summary>
    public IDisposable OnTick(Action step) => Session().Hold(Ticks.Add(TickSlot.Windows, step));
}
