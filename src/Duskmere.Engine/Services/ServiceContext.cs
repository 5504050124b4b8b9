namespace Duskmere.Engine;

/// <summary>
/// The ambient services of one application instance: log sink, settings, resources, environment,
/// folders, browser, device, audio, clipboard, screen capture, the main-thread queue, and whatever
/// the game layer keeps in a <see cref="ContextSlot{T}"/> (packs, sound, clock).
/// <para>
/// <see cref="Current"/> is the context of the code that runs now: the one entered last on this
/// flow of execution (<see cref="Enter"/>), else the process's own <see cref="Process"/>. The flow
/// follows awaits, <c>Task.Run</c>, thread-pool work, timers and threads started from within it
/// (they capture the execution context), so an app's network thread and decodes see its context.
/// The desktop client never enters one and runs wholly in <see cref="Process"/>.
/// </para>
/// </summary>
public sealed class ServiceContext
{
    private static readonly AsyncLocal<ServiceContext?> Flow = new();
    private static int _slots;

    private static readonly object Unset = new();

    private readonly object _gate = new();
    private object?[] _values = [];

    /// <summary>A context with every service at its default; make it current with <see cref="Enter"/>.</summary>
    public ServiceContext(string name = "app")
    {
        Name = name;
    }

    /// <summary>The context of the process: what runs outside any entered context uses it.</summary>
    public static ServiceContext Process { get; } = new("process");

    /// <summary>The context of the running code.</summary>
    public static ServiceContext Current => Flow.Value ?? Process;

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; }

    /// <summary>A new context, current on this flow until the scope is disposed.</summary>
    public static ServiceContext.Scope Begin(string name = "app") => new ServiceContext(name).Enter();

    /// <summary>Make this context current on the calling flow until the scope is disposed (which
    /// restores the one that was current before).</summary>
    public Scope Enter()
    {
        var previous = Flow.Value;
        Flow.Value = this;
        return new Scope(this, previous);
    }

    internal static int NewSlot() => Interlocked.Increment(ref _slots) - 1;

    internal bool TryGet(int slot, out object? value)
    {
        var values = Volatile.Read(ref _values);
        value = slot < values.Length ? values[slot] : Unset;
        if (ReferenceEquals(value, Unset))
        {
            value = null;
            return false;
        }

        return true;
    }

    internal object? GetOrAdd(int slot, Func<object?> create)
    {
        if (TryGet(slot, out var value))
        {
            return value;
        }

        lock (_gate)
        {
            if (TryGet(slot, out value))
            {
                return value;
            }

            value = create();
            SetLocked(slot, value);
            return value;
        }
    }

    internal void Set(int slot, object? value)
    {
        lock (_gate)
        {
            SetLocked(slot, value);
        }
    }

    // Copy on write, so that readers never take the lock and never see a half-grown array.
    private void SetLocked(int slot, object? value)
    {
        var values = new object?[Math.Max(slot + 1, _values.Length)];
        Array.Fill(values, Unset);
        _values.CopyTo(values, 0);
        values[slot] = value;
        Volatile.Write(ref _values, values);
    }

    /// <summary>Leaves an entered context.</summary>
    public sealed class Scope : IDisposable
    {
        private readonly ServiceContext? _previous;
        private bool _done;

        internal Scope(ServiceContext context, ServiceContext? previous)
        {
            Context = context;
            _previous = previous;
        }

        /// <summary>The entered context.</summary>
        public ServiceContext Context { get; }

        public void Dispose()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            Flow.Value = _previous;
        }
    }
}

/// <summary>
/// One ambient value held per <see cref="ServiceContext"/>; each context starts from the value
/// <c>initial</c> makes for it (once, on first use).
/// </summary>
public sealed class ContextSlot<T>
{
    private readonly int _slot = ServiceContext.NewSlot();
    private readonly Func<object?> _initial;

    public ContextSlot(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);

        // Made once, so that reading a slot allocates nothing (the frame reads several).
        _initial = () => initial();
    }

    /// <summary>The value in the current context.</summary>
    public T Value
    {
        get => In(ServiceContext.Current);
        set => ServiceContext.Current.Set(_slot, value);
    }

    /// <summary>The value in <paramref name="context"/>.</summary>
    public T In(ServiceContext context) => (T)context.GetOrAdd(_slot, _initial)!;

    /// <summary>Set the value in <paramref name="context"/>.</summary>
    public void Set(ServiceContext context, T value) => context.Set(_slot, value);
}
