using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.Tests.Shell;

/// <summary>A settings store that counts its flushes.</summary>
public sealed class CountingStore : MemorySettingsStore
{
    public int Flushes { get; private set; }

    public override void Flush() => Flushes++;
}

/// <summary>
/// A fresh store in <see cref="global::Duskmere.Engine.Settings.Current"/> and the realm in use forgotten, both put back
/// at the end.
/// </summary>
public sealed class ShellScope : IDisposable
{
    private readonly ISettingsStore _previous;

    public ShellScope()
    {
        _previous = global::Duskmere.Engine.Settings.Current;
        global::Duskmere.Engine.Settings.Current = Store;
        Duskmere.App.ServerDirectory.Forget();
    }

    public CountingStore Store { get; } = new();

    public void Dispose()
    {
        global::Duskmere.Engine.Settings.Current = _previous;
        Duskmere.App.ServerDirectory.Forget();
    }
}
