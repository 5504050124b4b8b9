using Duskmere.Engine;

namespace Duskmere.Tests.Services;

/// <summary>
/// A test that makes its thread the application's main thread and leaves work posted there when its
/// body ends (an await resuming in the last frame) still ends: the test framework drains the queue
/// on that thread while it waits for the posted work, instead of waiting forever.
/// </summary>
public sealed class MainThreadDrainTests : OwnContext
{
    private readonly SynchronizationContext? _before = SynchronizationContext.Current;
    private int _ranOnMain;
    private int _ran;

    // As the loopback fixtures do: the class is made on the thread its test runs on.
    public MainThreadDrainTests() => MainThread.Install();

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Work_posted_after_the_last_frame_runs_on_the_main_thread_and_the_test_ends(int posts)
    {
        var posted = SynchronizationContext.Current!;
        for (var i = 0; i < posts; i++)
        {
            posted.Post(
                _ =>
                {
                    Interlocked.Increment(ref _ran);
                    if (MainThread.IsCurrent)
                    {
                        Interlocked.Increment(ref _ranOnMain);
                    }
                },
                null);
        }

        // Nothing drains the queue here: a frame would, but the test has none left.
        Assert.Equal(0, _ran);
        _expected = posts;
    }

    private int _expected;

    protected override void Dispose(bool disposing)
    {
        SynchronizationContext.SetSynchronizationContext(_before);
        Assert.Equal(_expected, _ran);
        Assert.Equal(_expected, _ranOnMain);
    }
}
