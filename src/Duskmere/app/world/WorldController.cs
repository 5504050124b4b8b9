namespace Duskmere.App;

/// <summary>
/// The in-game controller. For now it holds only the trace switch that in-game code and the
/// shell's services read.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>When set (by the auto-test mode), in-game code and the services it uses write
    /// trace lines beginning "AUTOTEST " to the log. Off at start.</summary>
    public static bool Trace;
}
