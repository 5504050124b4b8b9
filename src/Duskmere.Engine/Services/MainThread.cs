using System.Collections.Concurrent;

namespace Duskmere.Engine;

/// <summary>
/// Runs work on the main (frame) thread. Any thread may <see cref="Post"/>; the frame loop calls
/// <see cref="RunPending"/> once a frame. <see cref="Install"/> makes async continuations that
/// were started on the main thread come back to it.
/// </summary>
public static class MainThread
{
    // Each application instance has its own frame thread and queue (see ServiceContext).
    private static readonly ContextSlot<Loop> Slot = new(() => new Loop());

    /// <summary>Whether the caller runs on the main thread.</summary>
    public static bool IsCurrent => Slot.Value.IsCurrent;

    /// <summary>Make the calling thread the main thread and install the synchronization context.</summary>
    public static void Install()
    {
        var loop = Slot.Value;
        loop.ThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(new Context(loop));
    }

    public static void Post(Action work) => Slot.Value.Queue.Enqueue(work);

    /// <summary>Run what was posted before this call; work posted meanwhile waits for the next frame.
    /// A failing item is logged and the rest still run.</summary>
    public static void RunPending()
    {
        var queue = Slot.Value.Queue;
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Warn("MainThread: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private sealed class Loop
    {
        public readonly ConcurrentQueue<Action> Queue = new();
        public volatile int ThreadId = Environment.CurrentManagedThreadId;

        public bool IsCurrent => Environment.CurrentManagedThreadId == ThreadId;
    }

    private sealed class Context(Loop loop) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => loop.Queue.Enqueue(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (loop.IsCurrent)
            {
                d(state);
                return;
            }

            using var done = new ManualResetEventSlim();
            loop.Queue.Enqueue(() =>
            {
                try
                {
                    d(state);
                }
                finally
                {
                    done.Set();
                }
            });
            done.Wait(TimeSpan.FromSeconds(30));
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
