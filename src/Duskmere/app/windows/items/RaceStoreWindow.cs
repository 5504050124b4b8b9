using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The race-points store.</summary>
public sealed class RaceStoreWindow : StandInWindow
{
    public RaceStoreWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Action<string> status)
        : base(hud, "RaceStoreWindow")
    {
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(status);
    }

    public ulong Points { get; private set; }

    public void SetPoints(ulong points) => Points = points;

    public void Open() => Visible = true;
}
