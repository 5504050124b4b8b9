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
/// A fresh store in <see cref="global::Duskmere.Engine.Settings.Current"/>, the realm in use forgotten and the translator
/// switch kept, all put back at the end.
/// </summary>
public sealed class ShellScope : IDisposable
{
    private readonly ISettingsStore _previous;
    private readonly bool _wire;

    public ShellScope()
    {
        _previous = global::Duskmere.Engine.Settings.Current;
        _wire = Wire5517.Enabled;
        global::Duskmere.Engine.Settings.Current = Store;
        Duskmere.App.ServerDirectory.Forget();
    }

    public CountingStore Store { get; } = new();

    public void Dispose()
    {
        global::Duskmere.Engine.Settings.Current = _previous;
        Wire5517.Enabled = _wire;
        Duskmere.App.ServerDirectory.Forget();
    }
}
