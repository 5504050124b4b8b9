/*
 * Checks that ServiceContext keeps the static services (UiPack.Current, Log, Settings, Env and the
 * MainThread queue) separate for each app in one process. Begin makes a context and enters it
 * until the scope is disposed, while Enter steps into an existing one, whose state is still there
 * on a later visit. The tests cover two apps running at once, nested contexts, posted work and
 * masked words. The last class checks the OwnContext base that other tests inherit.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Services;

public sealed class ServiceContextTests
{
    /// <summary>
    /// An archive without entries is enough, because the tests compare packs by reference.
    /// </summary>
    private static UiPack NewPack() => new(new WdfArchive(new MemoryStream(new WdfWriter().Build())));

    [Fact]
    public async Task Two_apps_at_once_each_see_only_their_own_pack_log_settings_and_environment()
    {
        // Holds the two apps in step, so that their settings overlap in time and a leak between
        // them would show.
        using var gate = new Barrier(2);
        var processSink = Log.Sink;
        var processPack = UiPack.Current;

        // Returns what the app set together with what it sees afterwards. The results are
        // collected before the scope is disposed, as the statics would then point elsewhere.
        async Task<(UiPack Mine, UiPack? Seen, IReadOnlyList<string> Lines, string Setting, string? Env)> App(string name)
        {
            using var scope = ServiceContext.Begin(name);
            var pack = NewPack();
            var sink = new RecordingLogSink();
            UiPack.Current = pack;
            Log.Sink = sink;
            Settings.Current.SetString("who", name);
            using var env = Env.Use(new Dictionary<string, string> { ["DM_WHO"] = name });

            // Both have set everything before either reads or logs.
            gate.SignalAndWait(TimeSpan.FromSeconds(30));
            Log.Info("from " + name);

            // Work the app hands to the pool and to a thread of its own logs to its own sink too.
            await Task.Run(() => Log.Info("pool " + name));
            var thread = new Thread(() => Log.Info("thread " + name));
            thread.Start();
            thread.Join();
            // Neither app reads its results or leaves its context until both have finished
            // logging. The time limit keeps a failed partner from blocking this one forever.
            gate.SignalAndWait(TimeSpan.FromSeconds(30));

            return (pack, UiPack.Current, sink.Lines.Select(l => l.Line).ToList(), Settings.Current.GetString("who", ""), Env.Get("DM_WHO"));
        }

        // Each app blocks at the barrier, so LongRunning asks for a thread apart from the pool's
        // usual workers. StartNew yields a task within a task, and Unwrap makes the wait cover the
        // whole async body.
        var a = Task.Factory.StartNew(() => App("a"), TaskCreationOptions.LongRunning).Unwrap();
        var b = Task.Factory.StartNew(() => App("b"), TaskCreationOptions.LongRunning).Unwrap();
        var results = await Task.WhenAll(a, b);

        foreach (var (r, name) in results.Zip(new[] { "a", "b" }))
        {
            Assert.Same(r.Mine, r.Seen);
            // The order is fixed, since the pool work is awaited and the thread joined before the
            // next step.
            Assert.Equal(new[] { "from " + name, "pool " + name, "thread " + name }, r.Lines);
            Assert.Equal(name, r.Setting);
            Assert.Equal(name, r.Env);
        }

        Assert.NotSame(results[0].Mine, results[1].Mine);

        // The process's own services are untouched.
        Assert.Same(processSink, Log.Sink);
        Assert.Same(processPack, UiPack.Current);
    }

    [Fact]
    public void Leaving_a_context_restores_the_one_before()
    {
        using var outer = ServiceContext.Begin("outer");
        var sink = new RecordingLogSink();
        Log.Sink = sink;
        using (var inner = ServiceContext.Begin("inner"))
        {
            Assert.Same(inner.Context, ServiceContext.Current);
            // The inner context does not inherit the sink set in the outer one, so "inner" must be
            // missing from the lines checked at the end.
            Assert.NotSame(sink, Log.Sink);
            Log.Info("inner");
        }

        Assert.Same(outer.Context, ServiceContext.Current);
        Log.Info("outer");
        Assert.Equal(new[] { "outer" }, sink.Lines.Select(l => l.Line));
    }

    [Fact]
    public void Work_posted_for_one_app_runs_only_in_its_own_frame()
    {
        var a = new ServiceContext("a");
        var b = new ServiceContext("b");
        var ran = new List<string>();
        using (a.Enter())
        {
            MainThread.Post(() => ran.Add("a"));
        }

        using (b.Enter())
        {
            // Context b has its own queue, so running it must leave the work posted under a
            // waiting.
            MainThread.RunPending();
        }

        Assert.Empty(ran);
        using (a.Enter())
        {
            MainThread.RunPending();
        }

        Assert.Equal(new[] { "a" }, ran);
    }

    /// <summary>
    /// Context a is entered twice: its sink and masked word must outlast the first visit, and b,
    /// entered in between, must log the same word in clear.
    /// </summary>
    [Fact]
    public void A_secret_masked_in_one_app_is_not_masked_in_another()
    {
        var a = new ServiceContext("a");
        var b = new ServiceContext("b");
        var sinkA = new RecordingLogSink();
        var sinkB = new RecordingLogSink();
        using (a.Enter())
        {
            Log.Sink = sinkA;
            Log.Redact("hunter2");
        }

        using (b.Enter())
        {
            Log.Sink = sinkB;
            Log.Info("hunter2 is a word");
        }

        using (a.Enter())
        {
            Log.Info("pass hunter2");
        }

        Assert.Equal("pass ***", sinkA.Lines.Single().Line);
        Assert.Equal("hunter2 is a word", sinkB.Lines.Single().Line);
    }
}

public sealed class OwnContextTests : OwnContext
{
    [Fact]
    public void A_test_runs_in_the_context_its_class_entered()
    {
        Assert.NotSame(ServiceContext.Process, ServiceContext.Current);
        Assert.Same(Context, ServiceContext.Current);
    }

    [Fact]
    public async Task An_async_test_keeps_it_across_awaits()
    {
        // Yield and Delay both make the method resume as a continuation, possibly on another
        // thread, and the context has to follow it there.
        await Task.Yield();
        await Task.Delay(1);
        Assert.Same(Context, ServiceContext.Current);
    }
}
