using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The VIP panel and the hero's VIP tier.</summary>
public sealed class VipPanel : StandInWindow
{
    /// <summary>The VIP status packet.</summary>
    public const ushort Packet = 65001;

    private readonly Action<ushort> _send;

    public VipPanel(Node hud, Action<ushort> send)
        : base(hud, "VipPanel") => _send = send ?? throw new ArgumentNullException(nameof(send));

    /// <summary>The hero's VIP tier, 0 to 4; above 3 means unlimited vigor.</summary>
    public int Tier { get; set; }

    /// <summary>The request counter.</summary>
    public uint Sequence { get; set; }

    public Action? Medallion { get; set; }

    /// <summary>Adds 1 to the sequence, then sends the request.</summary>
    public void Request(ushort action)
    {
        Sequence++;
        _send(action);
    }

    public void OnSnapshot(byte[] frame)
    {
    }
}
