using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The PK tournaments window.</summary>
public sealed class PvpEventsWindow : StandInWindow
{
    public PvpEventsWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Action<string> chatCommand, Action<string> status, Func<uint> heroMap, Action<int, int> walkHere, Func<int> heroLevel)
        : base(hud, "PvpEventsWindow")
    {
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(chatCommand);
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(heroMap);
        ArgumentNullException.ThrowIfNull(walkHere);
        ArgumentNullException.ThrowIfNull(heroLevel);
    }

    public Action<bool>? IconChanged { get; set; }

    public void OnPacket(ushort type, byte[] frame)
    {
    }
}
