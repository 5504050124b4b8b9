/*
 * Turns one text command into journal actions and writes the outcome to the log, so a script can
 * drive the quest window and read the result. Whole words are matched first, then the "accept:"
 * and "tap:" prefixes, and whatever remains is read as a quest id with optional seconds. Input
 * that fits none of these is dropped without a log line. The commands change the same trace,
 * status and selection fields that server frames and the tracker use.
 */
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The journal's auto-test hook: scripted runs list, reset, toggle, accept and tap traced quests.</summary>
public sealed partial class QuestWindow
{
    /// <summary>Runs one auto-test command: "list", "reset", "toggle", "accept:id", "tap:n" or "id[:seconds]".</summary>
    public void AutoTest(string argument)
    {
        argument ??= string.Empty;
        switch (argument)
        {
            case "list":
                foreach (var row in Traced())
                {
                    Log.Info("AUTOTEST trace " + Num(row.Id) + " | " + row.Title + " | " + row.Objective + (row.Ready ? " | ready" : string.Empty));
                }

                return;
            case "reset":
                AutoReset();
                return;
            case "toggle":
                ToggleTrace();
                Log.Info("AUTOTEST trace toggle " + Num(_selected) + " -> " + TracedList());
                return;
        }

        if (argument.StartsWith("accept:", StringComparison.Ordinal))
        {
            if (uint.TryParse(argument.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                _selected = id;
                Primary();
                Log.Info("AUTOTEST trace accept " + Num(id));
            }

            return;
        }

        if (argument.StartsWith("tap:", StringComparison.Ordinal))
        {
            // NumberStyles.None refuses a sign, so n cannot be negative; it counts from zero,
            // making "tap:0" the first traced quest.
            if (int.TryParse(argument.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < _traced.Count)
            {
                var id = _traced[n];
                Log.Info("AUTOTEST trace tap " + Num(id));
                GoTo(id);
            }

            return;
        }

        var parts = argument.Split(':');
        if (parts.Length is 1 or 2
            && uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var quest)
            && QuestCatalog.Get(quest) != null)
        {
            // "700:90" gives 90 seconds; unreadable seconds become null and the quest is still
            // accepted.
            uint? seconds = parts.Length == 2 && uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : null;
            AutoAccept(quest, seconds);
        }
    }

    private void AutoReset()
    {
        var key = TraceKey + (_hero()?.Name ?? string.Empty);
        var kept = Settings.Current.Has(key) ? "'" + Settings.Current.GetString(key, string.Empty) + "'" : "none";
        Log.Info("AUTOTEST trace reset (kept: " + kept + ")");
        Settings.Current.Delete(key);
        // Cleared directly, since Untrace would save and write the deleted key again. With
        // _traceLoaded false and no key, the next LoadTrace falls back to the first current
        // quests.
        _traced.Clear();
        _traceLoaded = false;
        _saved = null;
        _heard = false;
        Query();
        AskCounters(_selected);
        Redraw();
    }

    // Takes the quest as accepted without the server, as a scripted run needs for a fixed picture.
    private void AutoAccept(uint id, uint? seconds)
    {
        // Listed shows no current quests until _heard is set; _traceLoaded keeps a later LoadTrace
        // from reading the stored list over this one.
        _heard = true;
        _traceLoaded = true;
        _statusOf[id] = TaskPacket.StatusAccepted;
        // Without seconds, a timer already held for the quest stays as it was.
        if (seconds is { } left)
        {
            (_timeOf[id], _timeAt[id]) = (left, Now);
        }

        if (Traceable(id) && !_traced.Contains(id) && _traced.Count < MaxTraced)
        {
            _traced.Add(id);
            SaveTrace();
        }
        else if (!_traced.Contains(id))
        {
            _statusLine("Trace " + MaxTraced.ToString(CultureInfo.InvariantCulture) + " quests` information simultaneously.");
        }

        _tab = Current;
        _selected = id;
        RedrawIfShown();
        TraceChanged?.Invoke();
        Log.Info("AUTOTEST trace accepted " + Num(id) + " traced=" + TracedList());
    }

    private string TracedList() => string.Join(",", _traced.Select(Num));

    private static string Num(uint id) => id.ToString(CultureInfo.InvariantCulture);
}
