using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Work that needs the finished frame (screenshots read the back buffer): the desktop host runs
/// <see cref="Run"/> after drawing each frame and before presenting it. Without a host
/// (<see cref="Hosted"/> false) a wait for the frame's end is over at once.
/// </summary>
public static class FrameEnd
{
    private static readonly List<Action> Pending = [];

    /// <summary>Set by a host that calls <see cref="Run"/> every frame.</summary>
    public static bool Hosted { get; set; }

    /// <summary>Runs what waited for the end of this frame (host, main thread).</summary>
    public static void Run()
    {
        if (Pending.Count == 0)
        {
            return;
        }

        var now = Pending.ToArray();
        Pending.Clear();
        foreach (var work in now)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Warn("FrameEnd: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> at the end of the current frame (at once without a host).</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Hosted)
        {
            Pending.Add(work);
        }
        else
        {
            work();
        }
    }
}
