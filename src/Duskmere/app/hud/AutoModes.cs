using System.Numerics;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The AUTO and LOOT buttons on the combat pad. The server may or may not know the auto-hunt and
/// auto-loot commands, so both buttons stay hidden until it answers a probe in a way that shows it
/// does: after each entry the probe sends "/autohunt status" and "/autoloot help", waits 12 s for a
/// reply and asks again twice. Only system lines are read; a player who types the same words
/// changes nothing.
/// </summary>
public sealed class AutoModes
{
    /// <summary>Seconds a probe waits for its answer.</summary>
    public const float ProbeWait = 12;

    public const string HuntCommand = "/autohunt";
    public const string LootCommand = "/autoloot";
    public const string HuntStatus = "/autohunt status";
    public const string LootHelp = "/autoloot help";

    /// <summary>The face of AUTO when off, and of LOOT.</summary>
    public static readonly Vector4 Idle = new(0.20f, 0.30f, 0.42f, 1);

    /// <summary>The face of AUTO when on.</summary>
    public static readonly Vector4 On = new(0.12f, 0.45f, 0.22f, 1);

    private readonly Button _hunt;
    private readonly Button _loot;
    private readonly Action<string> _command;
    private readonly RectNode _pad;
    private bool _huntOn;

    /// <summary>Builds both buttons, hidden, on the combat <paramref name="pad"/>; <paramref name="command"/> sends a chat command.</summary>
    public AutoModes(RectNode pad, Action<string> command)
    {
        _pad = pad ?? throw new ArgumentNullException(nameof(pad));
        _command = command ?? throw new ArgumentNullException(nameof(command));
        var corner = new Vector2(1, 1);
        _hunt = UiKit.RoundButton(pad, corner, new Vector2(-570, -322), 100, "AUTO", () => _command(HuntCommand), 22, Idle);
        _loot = UiKit.RoundButton(pad, corner, new Vector2(-680, -322), 100, "LOOT", () => _command(LootCommand), 22, Idle);
        Show(_hunt, false);
        Show(_loot, false);
    }

    /// <summary>AUTO (the button on its face).</summary>
    public Button Hunt => _hunt;

    /// <summary>LOOT (the button on its face).</summary>
    public Button Loot => _loot;

    /// <summary>Whether the server last said auto-hunting is on.</summary>
    public bool HuntOn => _huntOn;

    /// <summary>A probe answer arrived in the current probe window.</summary>
    public bool Answered { get; set; }

    /// <summary>Unscaled time of the probe deadline; 0 for none.</summary>
    public float ProbeUntil { get; set; }

    /// <summary>How many more times the probe may be repeated.</summary>
    public int ProbesLeft { get; set; }

    /// <summary>Times a probe was sent.</summary>
    public int Asked { get; private set; }

    private float Now => _pad.Stage.Clock.UnscaledTime;

    /// <summary>Shows or hides a whole round button: its rim and everything on it.</summary>
    public static void Show(Button button, bool on)
    {
        ArgumentNullException.ThrowIfNull(button);
        (button.Node.Parent ?? button.Node).SetActive(on);
    }

    /// <summary>Starts a probe after an entry: up to three sendings, 12 s apart.</summary>
    public void Probe()
    {
        Answered = false;
        ProbesLeft = 2;
        Ask();
    }

    /// <summary>Sends the probe pair and waits <see cref="ProbeWait"/> seconds for a reply.</summary>
    public void Ask()
    {
        Asked++;
        ProbeUntil = Now + ProbeWait;
        _command(HuntStatus);
        _command(LootHelp);
    }

    /// <summary>The retry, once a frame: asks again while probes are left, then gives up.</summary>
    public void Tick()
    {
        if (Answered || ProbeUntil <= 0 || Now < ProbeUntil)
        {
            return;
        }

        if (ProbesLeft > 0)
        {
            ProbesLeft--;
            Ask();
        }
        else
        {
            ProbesLeft--;
            ProbeUntil = 0;
        }
    }

    /// <summary>
    /// Reads one talk line; true when it answers the probe and stays out of the chat log. Only
    /// system lines count; the words are trimmed and their beginnings compared case-sensitively.
    /// </summary>
    public bool Take(TalkMessage line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!line.IsSystemLine)
        {
            return false;
        }

        var s = (line.Words ?? string.Empty).Trim();
        var probing = Now < ProbeUntil;
        if (Starts(s, "Auto-hunt ON") || Starts(s, "Auto-hunt is on"))
        {
            SetHunt(true);
        }
        else if (Starts(s, "Auto-hunt off") || Starts(s, "Auto-hunt stopped"))
        {
            SetHunt(false);
        }

        if (probing && (Starts(s, "/auto") || Starts(s, "Auto-")))
        {
            Answered = true;
        }

        if (Starts(s, "Auto-hunt needs"))
        {
            Show(_hunt, false);
            return probing;
        }

        if (Starts(s, "Auto-loot requires"))
        {
            Show(_loot, false);
            return probing;
        }

        if (!probing)
        {
            return false;
        }

        if (Starts(s, "/autoloot") || Starts(s, "Auto-loot"))
        {
            Show(_loot, true);
            return true;
        }

        if (Starts(s, "/autohunt") || Starts(s, "Auto-hunt") || Starts(s, "Auto-socket"))
        {
            Show(_hunt, true);
            return true;
        }

        return false;
    }

    /// <summary>Records the hunt mode and shows AUTO in it.</summary>
    public void SetHunt(bool on)
    {
        _huntOn = on;
        Show(_hunt, true);
        if (_hunt.TargetGraphic != null)
        {
            _hunt.TargetGraphic.Color = on ? On : Idle;
        }

        _hunt.Node.FindComponent<Text>()!.Value = on ? "AUTO\nON" : "AUTO";
    }

    /// <summary>Sends one auto-mode command.</summary>
    public void Command(string text) => _command(text);

    private static bool Starts(string s, string prefix) => s.StartsWith(prefix, StringComparison.Ordinal);
}
