namespace Duskmere.App;

/// <summary>The auto-test driver's static hooks on the controller.</summary>
public sealed partial class WorldController
{
    /// <summary>Starts a recording of (seconds, frames per second); set by the auto-test driver.</summary>
    public static Action<float, int>? AutoRecord;

    /// <summary>Shows or hides the in-game HUD; set by the auto-test driver.</summary>
    public static Action<bool>? AutoHud;
}
