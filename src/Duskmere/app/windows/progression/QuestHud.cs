using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The quest tracker on the HUD.</summary>
public sealed class QuestHud
{
    private readonly List<Action> _also = [];

    public QuestHud(Node parent, Action walk)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(walk);
    }

    public Action? OpenList { get; set; }

    /// <summary>The road-mission hint: the words and the title of the finished step.</summary>
    public Action<string, string?>? OnMission { get; set; }

    public Action<uint>? GoTo { get; set; }

    /// <summary>A road walk is moving and a step text is set.</summary>
    public bool Moving { get; private set; }

    /// <summary>Times the tracker was reset.</summary>
    public int Resets { get; private set; }

    /// <summary>Keeps an action to run every frame.</summary>
    public void TickAlso(Action action) => _also.Add(action ?? throw new ArgumentNullException(nameof(action)));

    public void SetTraced(IReadOnlyList<QuestWindow.TraceRow> rows) => ArgumentNullException.ThrowIfNull(rows);

    public void Tick()
    {
        foreach (var a in _also)
        {
            a();
        }
    }

    public void Reset()
    {
        Moving = false;
        Resets++;
    }

    public void OnTalk(TalkMessage line)
    {
    }
}
