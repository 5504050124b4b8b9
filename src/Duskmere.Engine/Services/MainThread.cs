using System.Collections.Concurrent;

namespace Duskmere.Engine;

/// <summary>
/// Runs work on the main (frame) thread. Any thread may <see cref="Post"/>; the frame loop calls
/// <see cref="RunPending"/> once a frame. <see cref="Install"/> makes async continuations that
/// were started on the main thread come back to it.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _threadId = Environment.CurrentManagedThreadId;

    /// <summary>Whether the caller runs on the main thread.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Make the calling thread the main thread and install the synchronization context.</summary>
    public static void Install()
    {
        _threadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(new Context());
    }

    public static void Post(Action work) => Queue.Enqueue(work);

    /// <summary>Run what was posted before this call; work posted meanwhile waits for the next frame.
    /// A failing item is logged and the rest still run.</summary>
    public static void RunPending()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var work); i++)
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

    private sealed class Context : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => Queue.Enqueue(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsCurrent)
            {
                d(state);
                return;
            }

            using var done = new ManualResetEventSlim();
            Queue.Enqueue(() =>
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
