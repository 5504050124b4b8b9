using System.Collections.Concurrent;
using System.Reflection;

namespace Duskmere.Engine;

/// <summary>
/// The scene: its root nodes, canvases, clocks and the frame loop. One stage per app (tests make
/// their own). Everything here runs on the main thread.
/// </summary>
public sealed partial class Stage
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> Overrides = new();

    // Per application context (it was per thread): two apps (or tests) in one process each see their
    // own stage, and an app's code keeps seeing its stage after an await resumes on another thread.
    private static readonly ContextSlot<Stage?> CurrentSlot = new(() => null);

    private readonly List<Node> _roots = [];
    private readonly List<Component?> _updaters = [];
    private readonly List<Component?> _lateUpdaters = [];
    private readonly List<Node> _destroyQueue = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _drawOrder = [];
    private bool _drawOrderDirty;
    private bool _updatersHoles;
    private bool _lateHoles;
    private long _version;

    /// <summary>A stage on the system clock, or on <paramref name="time"/> (a <see cref="ManualTime"/> in tests).</summary>
    public Stage(ITimeSource? time = null)
    {
        Time = time ?? new SystemTime();
        Clock = new FrameClock(Time);
        Screen.Changed += OnScreenChanged;
        Current = this;
        InitInput();
    }

    /// <summary>The stage most recently made or stepped in the current application context; the parent of nodes made with a null parent.</summary>
    public static Stage? Current
    {
        get => CurrentSlot.Value;
        set
        {
            // Stepping sets it every frame: only a change writes the slot (a write copies its table).
            if (!ReferenceEquals(CurrentSlot.Value, value))
            {
                CurrentSlot.Value = value;
            }
        }
    }

    public ITimeSource Time { get; }

    public FrameClock Clock { get; }

    public Screen Screen { get; } = new();

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Canvases from the back to the front: ascending sorting order, then larger plane
    /// distance first, then creation order. Hit testing walks this list from the end.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_drawOrderDirty)
            {
                _drawOrder.Clear();
                _drawOrder.AddRange(_canvases);
                var rank = new Dictionary<Canvas, int>();
                for (var i = 0; i < _canvases.Count; i++)
                {
                    rank[_canvases[i]] = i;
                }

                _drawOrder.Sort((a, b) =>
                {
                    var c = a.SortingOrder.CompareTo(b.SortingOrder);
                    if (c == 0)
                    {
                        c = b.PlaneDistance.CompareTo(a.PlaneDistance);
                    }

                    return c != 0 ? c : rank[a].CompareTo(rank[b]);
                });
                _drawOrderDirty = false;
            }

            return _drawOrder;
        }
    }

    /// <summary>
    /// Runs one frame, in this order:
    /// 1. clocks advance (frame counter, unscaled and game time);
    /// 2. work posted to <see cref="MainThread"/> runs (async continuations);
    /// 3. update hooks of live components, in the order the components were added;
    /// 4. routines whose wait is over, in the order they were started;
    /// 5. delayed calls that are due on game time, earliest first;
    /// 6. late update hooks, in the order the components were added;
    /// 7. deferred destroys (<see cref="Node.Destroy"/>) in the order they were asked for.
    /// A hook, routine or call that throws is logged as a warning and the frame goes on.
    /// </summary>
    public void Step()
    {
        Current = this;
        Clock.Advance();
        MainThread.RunPending();
        RunList(_updaters, late: false);
        RunRoutines();
        RunTimers();
        RunList(_lateUpdaters, late: true);
        RunDestroys();
    }

    /// <summary>Advances a <see cref="ManualTime"/> by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds)
    {
        if (Time is not ManualTime manual)
        {
            throw new InvalidOperationException("Step(seconds) needs a stage on a ManualTime");
        }

        manual.Advance(seconds);
        Step();
    }

    /// <summary>The first component of type T on any root or below, inactive included, in tree order.</summary>
    public T? Find<T>()
        where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].FindComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first root called <paramref name="name"/>, or null.</summary>
    public Node? FindRoot(string name) => _roots.Find(r => string.Equals(r.Name, name, StringComparison.Ordinal));

    /// <summary>Destroys every root that is not <see cref="Node.Persistent"/> (a scene change).</summary>
    public void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.Persistent)
            {
                root.DestroyNow();
            }
        }
    }

    // ----- internals used by nodes and components -----

    internal long TreeVersion { get; private set; }

    internal List<Node> RootList => _roots;

    internal long NextVersion() => ++_version;

    internal void TreeChanged() => TreeVersion++;

    internal int RootIndex(Node n) => _roots.IndexOf(n);

    internal void AddRoot(Node n)
    {
        _roots.Add(n);
        if (n is Canvas c && !_canvases.Contains(c))
        {
            _canvases.Add(c);
            _drawOrderDirty = true;
        }

        TreeChanged();
    }

    internal void RemoveRoot(Node n)
    {
        _roots.Remove(n);
        if (n is Canvas c && _canvases.Remove(c))
        {
            _drawOrderDirty = true;
        }

        TreeChanged();
    }

    internal void CanvasOrderChanged() => _drawOrderDirty = true;

    internal void Register(Component c)
    {
        var (update, late) = Overrides.GetOrAdd(c.GetType(), Probe);
        if (update)
        {
            c.UpdateSlot = _updaters.Count;
            _updaters.Add(c);
        }

        if (late)
        {
            c.LateSlot = _lateUpdaters.Count;
            _lateUpdaters.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _updaters[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updatersHoles = true;
        }

        if (c.LateSlot >= 0)
        {
            _lateUpdaters[c.LateSlot] = null;
            c.LateSlot = -1;
            _lateHoles = true;
        }
    }

    internal void QueueDestroy(Node n)
    {
        if (n.IsDestroyed || n.DestroyQueued)
        {
            return;
        }

        n.DestroyQueued = true;
        _destroyQueue.Add(n);
    }

    internal void NodeDeactivated(Node n) => OnNodeDeactivated(n);

    internal void Fail(Component c, string hook, Exception e)
    {
        var node = c.AttachedNode?.Name ?? "?";
        Log.Warn(c.GetType().Name + " on " + node + ": " + hook + " failed: " + e.GetType().Name + ": " + e.Message);
    }

    partial void OnNodeDeactivated(Node n);

    partial void InitInput();

    partial void RunRoutines();

    partial void RunTimers();

    private static (bool, bool) Probe(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var update = t.GetMethod("OnUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var late = t.GetMethod("OnLateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (update, late);
    }

    private void RunList(List<Component?> list, bool late)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.IsLive)
            {
                continue;
            }

            if (late)
            {
                c.RunLateUpdate();
            }
            else
            {
                c.RunUpdate();
            }
        }

        if (late ? _lateHoles : _updatersHoles)
        {
            Compact(list, late);
        }
    }

    private void Compact(List<Component?> list, bool late)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null)
            {
                continue;
            }

            list[w] = c;
            if (late)
            {
                c.LateSlot = w;
            }
            else
            {
                c.UpdateSlot = w;
            }

            w++;
        }

        list.RemoveRange(w, list.Count - w);
        if (late)
        {
            _lateHoles = false;
        }
        else
        {
            _updatersHoles = false;
        }
    }

    private void RunDestroys()
    {
        // Destroys asked for by the destroyed objects themselves run in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var n = _destroyQueue[i];
            n.DestroyQueued = false;
            n.DestroyNow();
        }

        _destroyQueue.Clear();
    }

    private void OnScreenChanged()
    {
        foreach (var c in _canvases.ToArray())
        {
            c.ScreenChanged();
        }
    }
}
