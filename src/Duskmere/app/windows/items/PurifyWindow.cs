using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Artifact purification and the refinery.</summary>
public sealed partial class PurifyWindow : StandInWindow
{
    public PurifyWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> status, World world)
        : base(hud, "PurifyWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(world);
    }

    /// <summary>The tab shown.</summary>
    public int Tab { get; private set; }

    /// <summary>Item-state frames handed over.</summary>
    public int States { get; private set; }

    public void Open(int tab)
    {
        Tab = Math.Clamp(tab, 0, 2);
        Visible = true;
    }

    public new void Toggle()
    {
        if (Visible)
        {
            Visible = false;
        }
        else
        {
            Open(Tab);
        }
    }

    public void OnItemState(byte[] frame) => States++;

    public void Heard(TalkMessage line)
    {
    }
}
