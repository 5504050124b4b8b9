namespace Duskmere.Engine;

/// <summary>Listeners of a widget event, called in the order added. A throwing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a ?? throw new ArgumentNullException(nameof(a)));

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Warn("UI listener failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}

/// <summary>A widget event with a value (text, slider position).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action<T> a) => _listeners.Add(a ?? throw new ArgumentNullException(nameof(a)));

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Warn("UI listener failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}

/// <summary>The system clipboard; the backend installs its own, tests and headless runs keep text in memory.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

public static class Clipboard
{
    private static readonly ContextSlot<IClipboard> Slot = new(() => new MemoryClipboard());

    public static IClipboard Current
    {
        get => Slot.Value;
        set => Slot.Value = value ?? new MemoryClipboard();
    }

    public sealed class MemoryClipboard : IClipboard
    {
        private string? _text;

        public string? GetText() => _text;

        public void SetText(string text) => _text = text;
    }
}
