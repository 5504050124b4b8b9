using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The quest journal: the keeper of the hero's quest progress and, to come, its window.</summary>
public sealed partial class QuestWindow : StandInWindow
{
    private readonly Func<HeroInfo?> _hero;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string> _chatCommand;
    private readonly Action<string> _statusLine;
    private readonly Func<uint> _heroMap;
    private readonly Action<int, int> _walkHere;
    private readonly Inventory _bag;

    public QuestWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> chatCommand, Action<string> status, Func<uint> heroMap, Action<int, int> walkHere, Inventory bag)
        : base(hud, "QuestWindow")
    {
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _chatCommand = chatCommand ?? throw new ArgumentNullException(nameof(chatCommand));
        _statusLine = status ?? throw new ArgumentNullException(nameof(status));
        _heroMap = heroMap ?? throw new ArgumentNullException(nameof(heroMap));
        _walkHere = walkHere ?? throw new ArgumentNullException(nameof(walkHere));
        _bag = bag ?? throw new ArgumentNullException(nameof(bag));
    }

    /// <summary>Raised when the traced rows may have changed; the controller refreshes the tracker.</summary>
    public Action? TraceChanged { get; set; }

    /// <summary>Times the quest states were asked for (sent or not).</summary>
    public int Queries { get; private set; }

    /// <summary>Times the journal was reset.</summary>
    public int Resets { get; private set; }

    /// <summary>Sets what the journal knows of a quest: its state, whether it is finished, its seven counters.</summary>
    internal void Know(uint id, ushort state, bool completed = false, int[]? counters = null)
    {
        _statusOf[id] = state;
        if (completed)
        {
            _completed.Add(id);
        }

        if (counters != null)
        {
            _counters[id] = counters;
        }
    }
}
