using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// What a window may use of the controller: the world, the view, the HUD, sending, the clock
/// and registering for packets and ticks. What it registers here ends when the window disposes
/// the registration or the session ends (logout), whichever comes first.
/// </summary>
public sealed class WorldContext
{
    private readonly PacketTable _packets;
    private readonly TickList _ticks;
    private readonly Func<RegistrationScope> _session;

    internal WorldContext(World world, WorldView view, HudScreen hud, Action<ushort, Action<PacketWriter>> send, Action<DataAction, uint, uint> sendAction, Func<float> now, PacketTable packets, TickList ticks, Func<RegistrationScope> session)
    {
        World = world;
        View = view;
        Hud = hud;
        Send = send;
        SendAction = sendAction;
        Now = now;
        _packets = packets;
        _ticks = ticks;
        _session = session;
    }

    public World World { get; }

    public WorldView View { get; }

    public HudScreen Hud { get; }

    /// <summary>Sends one packet through the current game client; nothing without one.</summary>
    public Action<ushort, Action<PacketWriter>> Send { get; }

    /// <summary>Sends one action packet for the hero.</summary>
    public Action<DataAction, uint, uint> SendAction { get; }

    /// <summary>The unscaled time in seconds.</summary>
    public Func<float> Now { get; }

    /// <summary>Takes a packet type for this session.</summary>
    public IDisposable OnPacket(ushort type, Func<GamePacket, bool> handler) => _session().Hold(_packets.Add(type, handler));

    /// <summary>Runs a step every frame with the windows' upkeep, for this session.</summary>
    public IDisposable OnTick(Action step) => _session().Hold(_ticks.Add(TickSlot.Windows, step));
}
