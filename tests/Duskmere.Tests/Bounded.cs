namespace Duskmere.Tests;

/// <summary>
/// Waits for asynchronous work (a realm's shutdown, say) from a synchronous test or fixture
/// without the two ways such a wait hangs: the work runs on the pool, never inline on the
/// waiting thread, so its continuations cannot queue behind that thread's main-thread
/// synchronization context that nobody pumps while it waits; and the wait has a limit, past
/// which the test fails naming what did not finish instead of stalling the whole run.
/// </summary>
internal static class Bounded
{
    /// <summary>Far more than a loaded machine needs to stop a local realm or close a socket.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void Run(Func<Task> work, string what, TimeSpan? limit = null) =>
        Run(
            async () =>
            {
                await work().ConfigureAwait(false);
                return true;
            },
            what,
            limit);

    public static T Run<T>(Func<Task<T>> work, string what, TimeSpan? limit = null)
    {
        var span = limit ?? Limit;
        var task = Task.Run(work);

        // A wait handle never runs the task inline here (Task.Wait may), so it stays on the pool.
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(span))
        {
            throw new TimeoutException(what + " did not finish within " + span.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }

        return task.GetAwaiter().GetResult();
    }
}
