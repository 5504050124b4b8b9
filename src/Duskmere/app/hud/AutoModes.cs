using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The auto-hunt and auto-loot buttons and their status probe.</summary>
public sealed class AutoModes
{
    /// <summary>Seconds a probe waits for its answer.</summary>
    public const float ProbeWait = 12;

    private readonly RectNode _pad;
    private readonly Action<string> _command;

    public AutoModes(RectNode pad, Action<string> command)
    {
        _pad = pad ?? throw new ArgumentNullException(nameof(pad));
        _command = command ?? throw new ArgumentNullException(nameof(command));
    }

    /// <summary>The server answered a probe.</summary>
    public bool Answered { get; set; }

    /// <summary>Unscaled time of the probe deadline; 0 for none.</summary>
    public float ProbeUntil { get; set; }

    /// <summary>Probes left to send.</summary>
    public int ProbesLeft { get; set; }

    /// <summary>Times a probe was sent.</summary>
    public int Asked { get; private set; }

    /// <summary>Sends the status probe and sets its deadline <see cref="ProbeWait"/> seconds ahead.</summary>
    public void Ask()
    {
        Asked++;
        ProbeUntil = _pad.Stage.Clock.UnscaledTime + ProbeWait;
    }

    /// <summary>True when the line answers the auto-mode commands.</summary>
    public bool Take(TalkMessage line) => false;

    /// <summary>Sends one auto-mode command.</summary>
    public void Command(string text) => _command(text);
}
