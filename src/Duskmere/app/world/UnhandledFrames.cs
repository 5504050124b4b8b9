using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The log of frames nobody takes: each is still ignored, but said once per type (with its length
/// and leading bytes, so protocol drift shows), then only counted. A registration frame carries
/// the password, so its bytes never reach the log.
/// </summary>
internal sealed class UnhandledFrames(Func<double> clock)
{
    /// <summary>Leading bytes of an unhandled frame that go into its log line.</summary>
    private const int LeadingBytes = 16;

    private readonly WarningThrottle _throttle = new(clock);

    /// <summary>Says or counts a frame no handler took, unless the application takes it after the controller.</summary>
    public void Report(GamePacket p)
    {
        if (AppTakes(p.Type))
        {
            return;
        }

        var type = p.Type.ToString(CultureInfo.InvariantCulture);
        var line = "Unhandled packet " + type + ", " + p.Data.Length.ToString(CultureInfo.InvariantCulture) + " bytes";
        if (p.Type != Msg.Register)
        {
            line += ": " + Convert.ToHexString(p.Data, 0, Math.Min(p.Data.Length, LeadingBytes));
        }

        _throttle.Warn("unhandled " + type, line);
    }

    /// <summary>The types the application itself takes after the controller: the hero, talk lines and the disconnect.</summary>
    private static bool AppTakes(ushort type) => type is Msg.Hero or Msg.Talk or GamePacket.DisconnectType;
}
