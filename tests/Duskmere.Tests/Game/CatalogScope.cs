using Duskmere.Engine;
using Duskmere.App;
using Duskmere.Game;

namespace Duskmere.Tests.Game;

/// <summary>
/// Points the resource store at the given tables, records the log and forgets every loaded
/// catalog; undoes all of it on dispose.
/// </summary>
internal sealed class CatalogScope : IDisposable, ILogSink
{
    private readonly IResourceStore _previousStore;
    private readonly ILogSink _previousSink;
    private readonly List<(LogLevel Level, string Line)> _lines = [];

    public CatalogScope(MemoryResourceStore store)
    {
        Store = store;
        _previousStore = Resources.Current;
        _previousSink = Log.Sink;
        Resources.Current = store;
        Log.Sink = this;
        ResetAll();
    }

    public CatalogScope(params (string Name, string Text)[] tables)
        : this(Build(tables))
    {
    }

    public MemoryResourceStore Store { get; }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Line);

    public void Write(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add((level, line));
        }
    }

    public void Dispose()
    {
        Resources.Current = _previousStore;
        Log.Sink = _previousSink;
        ResetAll();
    }

    /// <summary>Joins cells with TAB and rows with LF.</summary>
    public static string Table(params string[][] rows) => string.Join("\n", rows.Select(r => string.Join("\t", r)));

    private static MemoryResourceStore Build((string Name, string Text)[] tables)
    {
        var store = new MemoryResourceStore();
        foreach (var (name, text) in tables)
        {
            store.AddText(name, text);
        }

        return store;
    }

    private static void ResetAll()
    {
        ItemCatalog.Reset();
        SkillCatalog.Reset();
        MonsterCatalog.Reset();
        NpcCatalog.Reset();
        LevelTable.Reset();

        // The quest catalog is read once per process; an earlier test's UI pack must not leave its quests behind.
        QuestCatalog.Reset();
    }
}
