using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The quest journal.</summary>
public sealed partial class QuestWindow : StandInWindow
{
    private readonly Inventory _bag;

    public QuestWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> chatCommand, Action<string> status, Func<uint> heroMap, Action<int, int> walkHere, Inventory bag)
        : base(hud, "QuestWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(chatCommand);
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(heroMap);
        ArgumentNullException.ThrowIfNull(walkHere);
        _bag = bag ?? throw new ArgumentNullException(nameof(bag));
    }

    public Action? TraceChanged { get; set; }

    /// <summary>Times the quest list was asked for.</summary>
    public int Queries { get; private set; }

    /// <summary>Times the journal was reset.</summary>
    public int Resets { get; private set; }

    public void GoTo(uint quest) => Visible = true;

    /// <summary>The tracker rows of the traced quests.</summary>
    public IReadOnlyList<string> Traced() => [];

    public void OnPacket(byte[] frame)
    {
    }

    public void Reset() => Resets++;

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

    public void Query() => Queries++;
}
