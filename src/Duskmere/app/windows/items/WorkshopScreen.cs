using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The workshop: compose and repair.</summary>
public sealed class WorkshopScreen : StandInWindow
{
    public WorkshopScreen(Node hud, Inventory inventory, Func<uint> silver, Action<uint, uint[]> compose, Action<uint> repair)
        : base(hud, "WorkshopScreen")
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(silver);
        ArgumentNullException.ThrowIfNull(compose);
        ArgumentNullException.ThrowIfNull(repair);
    }

    public Action? OpenArtifacts { get; set; }

    /// <summary>Shows the window in compose mode.</summary>
    public void OpenCompose() => Visible = true;

    /// <summary>True when the window captures the line.</summary>
    public bool Take(TalkMessage line) => false;
}
