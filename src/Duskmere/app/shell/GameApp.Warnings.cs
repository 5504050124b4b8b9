using Duskmere.Engine;

namespace Duskmere.App;

public sealed partial class GameApp
{
    private WarningThrottle? _packetWarnings;

    /// <summary>
    /// Warnings the server can cause once a frame (a packet that fails the same way again and
    /// again): one line each, then a count at most once a minute, on the stage's real-time clock.
    /// </summary>
    private WarningThrottle PacketWarnings => _packetWarnings ??= new WarningThrottle(() => Clock.RealTime);
}
