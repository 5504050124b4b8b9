using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The hero guide.</summary>
public sealed class HeroBuildWindow : StandInWindow
{
    public HeroBuildWindow(Node hud, Action<string> send)
        : base(hud, "HeroBuildWindow") => ArgumentNullException.ThrowIfNull(send);

    /// <summary>True for the hero-guide lines.</summary>
    public bool Take(TalkMessage line) => false;
}
