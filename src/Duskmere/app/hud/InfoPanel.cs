using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The shared information panel that shows server answers to its own commands.</summary>
public sealed class InfoPanel : StandInWindow
{
    private readonly Action<string> _send;

    public InfoPanel(Node hud, Action<string> send)
        : base(hud, "InfoPanel") => _send = send ?? throw new ArgumentNullException(nameof(send));

    /// <summary>The panel's title.</summary>
    public string Title { get; private set; } = string.Empty;

    /// <summary>Unscaled time until which system lines are captured; 0 ends the capture.</summary>
    public float CaptureUntil { get; set; }

    /// <summary>Shows the panel with that title and runs the commands.</summary>
    public void Open(string title, IReadOnlyList<string>? commands, IReadOnlyList<(string Label, string Command)>? actions, Action<int>? rowTapped, string waiting)
    {
        Title = title ?? string.Empty;
        Visible = true;
        foreach (var c in commands ?? [])
        {
            _send(c);
        }
    }

    public void SetAction(int index, Action action) => ArgumentNullException.ThrowIfNull(action);

    public void SetLines(IReadOnlyList<(string Text, Action? Tap)> rows, string empty) => ArgumentNullException.ThrowIfNull(rows);

    public void Show()
    {
    }

    /// <summary>True when the panel captures the line.</summary>
    public bool Take(TalkMessage line) => false;
}
