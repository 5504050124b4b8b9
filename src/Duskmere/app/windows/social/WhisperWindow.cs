using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Private messages.</summary>
public sealed class WhisperWindow : StandInWindow
{
    public WhisperWindow(Node hud, Func<string, Entity?> find, Func<uint, string?> guild, Func<uint> ownLook, Action<string, string> send, Action<string, uint> act, Func<Entity, int?> power)
        : base(hud, "WhisperWindow")
    {
        ArgumentNullException.ThrowIfNull(find);
        ArgumentNullException.ThrowIfNull(guild);
        ArgumentNullException.ThrowIfNull(ownLook);
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(act);
        ArgumentNullException.ThrowIfNull(power);
    }

    /// <summary>Times the shown conversation was told the world changed.</summary>
    public int Changes { get; private set; }

    public void Open(string name) => Visible = true;

    public void Sent(string to, string words)
    {
    }

    public void Received(string speaker, string words, uint look)
    {
    }

    public void Changed() => Changes++;
}
