namespace Duskmere.App;

/// <summary>The chat-log members the world controller uses, answering neutrally until the HUD builds the log.</summary>
public sealed partial class HudScreen
{
    private int _logSize;

    /// <summary>The current chat-log size index + 1.</summary>
    public int LogSizeStep => _logSize + 1;

    /// <summary>Steps the chat-log size cyclically and gives the new <see cref="LogSizeStep"/>.</summary>
    public int NextLogSize()
    {
        _logSize = (_logSize + 1) % 3;
        return LogSizeStep;
    }

    public void ClearChat()
    {
    }

    public void ToggleLog()
    {
    }

    /// <summary>Names heard lately, newest first.</summary>
    public IReadOnlyList<string> RecentNames() => [];

    public void FitChatBar(bool combat)
    {
    }
}
