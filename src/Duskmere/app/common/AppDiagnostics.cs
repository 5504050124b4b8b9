using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The client's diagnostic switches, readable from every layer of the app: the toolkit, the HUD and
/// windows, the world and the shell.
/// </summary>
public static class AppDiagnostics
{
    /// <summary>When set (by the auto-test mode), in-game code and the services it uses write
    /// trace lines beginning "AUTOTEST " to the log. Off at start. One switch per application
    /// instance (see <see cref="ServiceContext"/>).</summary>
    public static bool Trace
    {
        get => TraceSlot.Value;
        set => TraceSlot.Value = value;
    }

    private static readonly ContextSlot<bool> TraceSlot = new(() => false);
}
