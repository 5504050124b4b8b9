using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The journal's keeper of quest progress for the logged-in hero: states, timers, counters and
/// the quests finished in this login, read from the quest status (1134) and detail (1135)
/// frames; the traced quests (at most five) with their stored copy per hero name; the tracker
/// rows; travel to a quest's target. Queries go out only on the 5517 protocol.
/// </summary>
public sealed partial class QuestWindow
{
    /// <summary>Most quests traced at once.</summary>
    public const int MaxTraced = 5;

    /// <summary>The stored trace list's key, before the hero's name.</summary>
    public const string TraceKey = "dm.trace.";

    /// <summary>The Newcomer Road's quests, which the road walk follows instead of the tracker.</summary>
    public static readonly IReadOnlyList<uint> RoadIds = [651, 650, 655, 656, 657, 658, 1701, 652, 659, 608, 653];

    private readonly Dictionary<uint, uint> _timeOf = [];
    private readonly Dictionary<uint, float> _timeAt = [];
    private readonly List<uint> _traced = [];
    private readonly HashSet<uint> _asked = [];
    private bool _strangersWarned;
    private bool _queried;
    private bool _heard;
    private bool _traceLoaded;
    private List<uint>? _saved;

    /// <summary>One tracker row: the quest, its title and objective (rich text) and whether every check is met.</summary>
    public sealed record TraceRow(uint Id, string Title, string Objective, bool Ready);

    /// <summary>The traced quest ids, in order.</summary>
    public IReadOnlyList<uint> TracedIds => _traced;

    /// <summary>The status query went out in this login.</summary>
    public bool Queried => _queried;

    /// <summary>A full status list arrived in this login.</summary>
    public bool Heard => _heard;

    /// <summary>The state of a quest: accepted 0, finished 1, not taken 2 (also for an unknown id).</summary>
    public ushort StatusOf(uint id) => _statusOf.TryGetValue(id, out var s) ? s : TaskPacket.StatusNotTaken;

    /// <summary>Whole seconds as "hh:mm:ss", or "d:hh:mm:ss" from a day on (invariant culture).</summary>
    public static string Clock(long seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.TotalDays >= 1
            ? t.ToString(@"d\:hh\:mm\:ss", CultureInfo.InvariantCulture)
            : t.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the tracker may show the quest: a catalog quest other than the road's and 7001.</summary>
    public static bool Traceable(uint id) => id != 7001 && !RoadIds.Contains(id) && QuestCatalog.Get(id) != null;

    /// <summary>Asks for the states of every catalog quest, 80 a frame; only on the 5517 protocol.</summary>
    public void Query()
    {
        Queries++;
        if (!RealmKeepsQuests())
        {
            return;
        }

        var ids = QuestCatalog.All.Select(q => q.Id).ToList();
        if (ids.Count == 0)
        {
            return;
        }

        _queried = true;
        for (var start = 0; start < ids.Count; start += TaskPacket.MaxPerPacket)
        {
            var (from, count) = (start, Math.Min(TaskPacket.MaxPerPacket, ids.Count - start));
            _send(TaskPacket.Status, w => TaskPacket.WriteQuery(w, ids, from, count));
        }
    }

    /// <summary>Asks for the counters of one accepted quest (5517 only).</summary>
    public void AskCounters(uint id)
    {
        if (id != 0 && RealmKeepsQuests() && _statusOf.TryGetValue(id, out var s) && s == TaskPacket.StatusAccepted)
        {
            _send(TaskPacket.Detail, w => TaskPacket.WriteDetail(w, id));
        }
    }

    /// <summary>One 1134 or 1135 frame, header included.</summary>
    public void OnPacket(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length < 8)
        {
            return;
        }

        var type = new FrameReader(frame).U16(2);
        if (type == TaskPacket.Status)
        {
            OnStatus(frame);
        }
        else if (type == TaskPacket.Detail)
        {
            var counters = new uint[TaskPacket.Counters];
            if (TaskPacket.ParseDetail(frame, out var id, counters) && QuestCatalog.Get(id) != null)
            {
                _counters[id] = counters.Select(c => (int)Math.Min(c, int.MaxValue)).ToArray();
                if (_traced.Contains(id))
                {
                    TraceChanged?.Invoke();
                }

                RedrawIfShown();
            }
        }
    }

    /// <summary>Forgets everything of the previous hero; called when a hero enters the world.</summary>
    public void Reset()
    {
        Resets++;
        _statusOf.Clear();
        _asked.Clear();
        _strangersWarned = false;
        _timeOf.Clear();
        _timeAt.Clear();
        _completed.Clear();
        _counters.Clear();
        _traced.Clear();
        _traceLoaded = false;
        _saved = null;
        _queried = false;
        _heard = false;
        EventsTravel.Reset();
        _page = 0;
        _selected = 0;
        RedrawIfShown();
        TraceChanged?.Invoke();
    }

    /// <summary>The quests of a tab (0 current, 1 available, 2 finished in this login), by type, level and id.</summary>
    public List<QuestInfo> Listed(int tab) => QuestCatalog.All
        .Where(q => tab switch
        {
            0 => _heard && StatusOf(q.Id) == TaskPacket.StatusAccepted,
            1 => _heard && StatusOf(q.Id) == TaskPacket.StatusNotTaken && Fits(q),
            2 => _completed.Contains(q.Id),
            _ => false,
        })
        .OrderBy(q => q.Type).ThenBy(q => q.LevelMin).ThenBy(q => q.Id)
        .ToList();

    /// <summary>The hero may take the quest: level range, class, sex and one finished prerequisite.</summary>
    public bool Fits(QuestInfo quest)
    {
        ArgumentNullException.ThrowIfNull(quest);
        if (_hero() is not { } hero)
        {
            return false;
        }

        if ((quest.LevelMin >= 1 && hero.Level < quest.LevelMin) || (quest.LevelMax >= 1 && hero.Level > quest.LevelMax))
        {
            return false;
        }

        if (quest.Professions.Count > 0 && !(quest.Professions.Count == 1 && quest.Professions[0] == 0) && !quest.Professions.Contains(hero.Class))
        {
            return false;
        }

        var body = CharacterLook.BodyFromLookface(hero.Lookface);
        var female = body is 1 or 2;
        if ((quest.Sex == 1 && female) || (quest.Sex == 2 && !female))
        {
            return false;
        }

        return quest.Prequests.Count == 0 || quest.Prequests.Any(p => StatusOf(p) == TaskPacket.StatusFinished || _completed.Contains(p));
    }

    /// <summary>Seconds left on the quest's timer, null without one; whole unscaled seconds since its receipt are taken off.</summary>
    public long? TimeLeft(uint id)
    {
        if (!_timeOf.TryGetValue(id, out var seconds) || seconds == 0)
        {
            return null;
        }

        var elapsed = _timeAt.TryGetValue(id, out var at) ? (long)Math.Floor(Now - at) : 0;
        return Math.Max(0, seconds - elapsed);
    }

    /// <summary>Stores the traced ids under the hero's name at once (only while a hero is known).</summary>
    public void SaveTrace()
    {
        if (_hero() is not { } hero)
        {
            return;
        }

        _saved = [.. _traced];
        Settings.Current.SetString(TraceKey + (hero.Name ?? string.Empty), string.Join(",", _traced.Select(i => i.ToString(CultureInfo.InvariantCulture))));
        Settings.Current.Flush();
    }

    /// <summary>Restores the traced ids: the stored list (first read once a login), else the first five current quests.</summary>
    public void LoadTrace()
    {
        if (_hero() is not { } hero)
        {
            return;
        }

        if (!_traceLoaded)
        {
            _traceLoaded = true;
            var key = TraceKey + (hero.Name ?? string.Empty);
            _saved = Settings.Current.Has(key)
                ? Settings.Current.GetString(key, string.Empty).Split(',')
                    .Select(p => uint.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? (uint?)id : null)
                    .OfType<uint>().ToList()
                : null;
        }

        if (_saved != null)
        {
            _traced.Clear();
            foreach (var id in _saved)
            {
                if (_traced.Count < MaxTraced && StatusOf(id) == TaskPacket.StatusAccepted && _statusOf.ContainsKey(id) && Traceable(id) && !_traced.Contains(id))
                {
                    _traced.Add(id);
                }
            }

            return;
        }

        foreach (var q in Listed(0))
        {
            if (_traced.Count < MaxTraced && Traceable(q.Id) && !_traced.Contains(q.Id))
            {
                _traced.Add(q.Id);
            }
        }
    }

    /// <summary>The tracker rows of the traced quests the catalog knows.</summary>
    public IReadOnlyList<TraceRow> Traced()
    {
        // Asked once a second by the HUD: with nothing traced that costs nothing.
        if (_traced.Count == 0)
        {
            return [];
        }

        var rows = new List<TraceRow>();
        foreach (var id in _traced)
        {
            if (QuestCatalog.Get(id) is not { } q)
            {
                continue;
            }

            var title = Plain(q.Name) + (TimeLeft(id) is { } left ? "  <color=#f0a050>" + Clock(left) + "</color>" : string.Empty);
            var unfinished = Unfinished(q, out var line);
            var objective = unfinished
                ? line
                : "<color=#7fd88a>(Completed)</color> " + (q.Finish.Map != 0 ? "hand in to <color=#ffee66>" + Plain(q.Finish.Name) + "</color>" : string.Empty);
            rows.Add(new TraceRow(id, title, objective, !unfinished));
        }

        return rows;
    }

    /// <summary>Travels to the quest's target: a walk on this map, else the server's travel command.</summary>
    public void GoTo(uint id)
    {
        if (QuestCatalog.Get(id) is not { } q)
        {
            return;
        }

        if (!Target(q, out var map, out var x, out var y, out var npc, out var label))
        {
            _statusLine("Unable to trace the quest.");
            return;
        }

        EventsTravel.Go(_chatCommand, _statusLine, map, x, y, npc, label, _heroMap, _walkHere);
    }

    private float Now => _root.Stage.Clock.UnscaledTime;

    private void OnStatus(byte[] frame)
    {
        var rows = new List<(uint Id, ushort State, uint Value)>();
        if (!TaskPacket.ParseStatus(frame, rows))
        {
            return;
        }

        var action = TaskPacket.Action(frame);
        if (AppDiagnostics.Trace)
        {
            Log.Info("AUTOTEST task rx action=" + action.ToString(CultureInfo.InvariantCulture) + " rows=" + rows.Count.ToString(CultureInfo.InvariantCulture)
                + " accepted=" + string.Join(",", rows.Where(r => r.State is 0 or 5).Select(r => r.Id.ToString(CultureInfo.InvariantCulture)))
                + " hero=" + (_hero() != null ? "True" : "False"));
        }

        // Only quests of the catalog are kept and asked about, each once until its state changes:
        // one frame naming hundreds of ids must not make the client send hundreds of questions.
        var ask = new List<uint>();
        var now = Now;
        var strangers = 0;
        foreach (var (id, state, value) in rows)
        {
            if (QuestCatalog.Get(id) == null)
            {
                strangers++;
                continue;
            }

            var before = StatusOf(id);
            Apply(action, id, state, value, rows.Count, now, ask);
            if (StatusOf(id) != before)
            {
                _asked.Remove(id);
            }
        }

        if (strangers > 0 && !_strangersWarned)
        {
            _strangersWarned = true;
            Log.Warn("Quest status: " + strangers.ToString(CultureInfo.InvariantCulture) + " quest ids the catalog does not know were dropped (further ones are dropped silently)");
        }

        if (action == TaskPacket.ActionList && rows.Count > 1)
        {
            LoadTrace();
        }

        foreach (var id in ask)
        {
            if (_asked.Add(id))
            {
                AskCounters(id);
            }
        }

        RedrawIfShown();
        TraceChanged?.Invoke();
    }

    /// <summary>One status row by the frame's action; accepted quests join <paramref name="ask"/>.</summary>
    private void Apply(ushort action, uint id, ushort state, uint value, int rowCount, float now, List<uint> ask)
    {
        switch (action)
        {
            case TaskPacket.ActionAccepted:
                _statusOf[id] = TaskPacket.StatusAccepted;
                (_timeOf[id], _timeAt[id]) = (value, now);
                _completed.Remove(id);
                ask.Add(id);
                AutoTrace(id);
                break;
            case TaskPacket.ActionQuit:
                _statusOf[id] = TaskPacket.StatusNotTaken;
                _timeOf.Remove(id);
                _timeAt.Remove(id);
                _counters.Remove(id);
                Untrace(id);
                break;
            case TaskPacket.ActionList:
            {
                _heard = true;
                var (s, v) = state == 5 ? (TaskPacket.StatusAccepted, 0u) : (state, value);
                var fresh = s == TaskPacket.StatusAccepted && (!_statusOf.TryGetValue(id, out var old) || old != TaskPacket.StatusAccepted);
                _statusOf[id] = s;
                (_timeOf[id], _timeAt[id]) = (v, now);
                if (s == TaskPacket.StatusAccepted)
                {
                    ask.Add(id);
                    if (fresh && rowCount == 1 && _traceLoaded)
                    {
                        AutoTrace(id);
                    }
                }
                else
                {
                    Untrace(id);
                }

                break;
            }

            case TaskPacket.ActionFinished:
                _statusOf[id] = TaskPacket.StatusFinished;
                _completed.Add(id);
                _timeOf.Remove(id);
                _timeAt.Remove(id);
                Untrace(id);
                break;
            case TaskPacket.ActionTimer1 or TaskPacket.ActionTimer2:
                (_timeOf[id], _timeAt[id]) = (value, now);
                break;
        }
    }

    private void AutoTrace(uint id)
    {
        if (Traceable(id) && !_traced.Contains(id) && _traced.Count < MaxTraced)
        {
            _traced.Add(id);
            SaveTrace();
        }
    }

    private void Untrace(uint id)
    {
        if (_traced.Remove(id))
        {
            SaveTrace();
        }
    }
}
