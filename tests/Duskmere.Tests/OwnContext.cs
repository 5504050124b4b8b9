using Duskmere.Engine;

namespace Duskmere.Tests;

/// <summary>
/// Runs each test of a class deriving from it in an application context of its own (log sink,
/// settings, resources, packs, environment, folders ...), so that its tests run beside the others.
/// <see cref="ContextFramework"/> enters that context before it makes the class, so that field
/// initializers already run in it; made outside that framework, the class enters one itself.
/// </summary>
public abstract class OwnContext : IDisposable
{
    private readonly ServiceContext.Scope? _scope;

    protected OwnContext()
    {
        if (ReferenceEquals(ServiceContext.Current, ServiceContext.Process))
        {
            _scope = ServiceContext.Begin(GetType().Name);
        }

        Context = ServiceContext.Current;
    }

    /// <summary>The test's context.</summary>
    protected ServiceContext Context { get; }

    public void Dispose()
    {
        Dispose(true);
        _scope?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>What the test class undoes itself, inside its context.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>
/// Test classes that share process state no context holds (the protocol switches, static hooks
/// between objects, the map path scratch, the terrain and altitude caches, the shadow switches,
/// process environment variables) run here, one at a time and after the classes that run side by
/// side; so do the tests that a frame allocates nothing, since the shared caches a neighbour fills
/// meanwhile may grow on their thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}

/// <summary>
/// Loopback tests that time a realm's world against the client (its ticks, monsters that move,
/// a link that must stall): they run one at a time, so that they never crowd each other even when
/// the other classes run side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LoopbackAloneCollection
{
    public const string Name = "loopback alone";
}
