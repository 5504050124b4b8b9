using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The controller's one table from packet type to handler. Each concern and window adds the
/// types it takes where its handlers live; a type nobody takes is left to the application.
/// One handler per type: a second one for a taken type is a wiring fault and throws.
/// </summary>
public sealed class PacketTable
{
    private readonly Dictionary<ushort, Func<GamePacket, bool>> _handlers = [];

    /// <summary>The number of types taken.</summary>
    public int Count => _handlers.Count;

    /// <summary>Whether a handler takes the type.</summary>
    public bool Takes(ushort type) => _handlers.ContainsKey(type);

    /// <summary>Takes <paramref name="type"/>; the handler answers whether it consumed the frame. Disposing the result gives the type back.</summary>
    public IDisposable Add(ushort type, Func<GamePacket, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryAdd(type, handler))
        {
            throw new InvalidOperationException("Packet type " + type + " already has a handler");
        }

        return new Registration(() =>
        {
            if (_handlers.TryGetValue(type, out var current) && current == handler)
            {
                _handlers.Remove(type);
            }
        });
    }

    /// <summary>Hands the frame to its type's handler; false when no handler takes the type.</summary>
    public bool Dispatch(GamePacket packet)
    {
        return _handlers.TryGetValue(packet.Type, out var handler) && handler(packet);
    }
}

/// <summary>One undoable registration: disposing it runs its undo once.</summary>
internal sealed class Registration(Action undo) : IDisposable
{
    private Action? _undo = undo;

    public void Dispose()
    {
        var undo = _undo;
        _undo = null;
        undo?.Invoke();
    }
}

/// <summary>
/// Registrations that end together (a window's while it is open, the session's at logout):
/// disposing the scope undoes them all, newest first.
/// </summary>
public sealed class RegistrationScope : IDisposable
{
    private readonly List<IDisposable> _held = [];

    /// <summary>Registrations held now.</summary>
    public int Count => _held.Count;

    /// <summary>Keeps a registration until the scope ends; gives it back for chaining.</summary>
    public IDisposable Hold(IDisposable registration)
    {
        ArgumentNullException.ThrowIfNull(registration);
        _held.Add(registration);
        return registration;
    }

    public void Dispose()
    {
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            _held[i].Dispose();
        }

        _held.Clear();
    }
}
