/*
 * Tests how PackFile picks the pack to open, copies packaged assets into the persistent folder and
 * merges old realm folders into the shared one. PackFolders redirects process-wide statics (the
 * app folders and version, the log sink, the fetch delegate) to a temporary tree and puts them
 * back on Dispose, so a fixture must be disposed before the next one is built. Each test lays out
 * packs with Put, drives the PackFile.Open coroutine through Run, and tells from a marker entry
 * inside the pack which copy was opened.
 */
using System.Collections;
using System.Text;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Models;

/// <summary>
/// The tests swap static state shared by the whole process, so this collection must not run beside
/// other tests that read the same statics.
/// </summary>
[CollectionDefinition("app-paths", DisableParallelization = true)]
public class AppPathsCollection
{
}

/// <summary>Points the app folders at a fresh temporary tree and records the log.</summary>
public sealed class PackFolders : IDisposable, ILogSink
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// redirect.
    /// </summary>
    private readonly string _oldPersistent = AppPaths.Persistent;
    private readonly string _oldStreaming = AppPaths.StreamingAssets;
    private readonly string _oldVersion = AppPaths.Version;
    private readonly ILogSink _oldSink = Log.Sink;
    private readonly Func<string, string, CancellationToken, Task> _oldFetch = PackFile.Fetch;
    private readonly List<string> _warnings = new();

    public PackFolders()
    {
        Root = Directory.CreateTempSubdirectory("packs-").FullName;
        AppPaths.Persistent = Path.Combine(Root, "persistent");
        AppPaths.StreamingAssets = Path.Combine(Root, "streaming");
        AppPaths.Version = "1.0.1";
        Directory.CreateDirectory(AppPaths.Persistent);
        Directory.CreateDirectory(AppPaths.StreamingAssets);
        Log.Sink = this;
        // The folder merge is remembered per process, so without this reset a merge done by an
        // earlier test would keep this tree from being merged.
        PackFile.ResetMigration();
    }

    public string Root { get; }

    /// <summary>
    /// Built by hand instead of read from PackFile.DownloadDir, because reading that property
    /// starts the merge and tests need to fill the folder first.
    /// </summary>
    public string Shared => Path.Combine(AppPaths.Persistent, "packs", "shared");

    public IReadOnlyList<string> Warnings
    {
        // Hands out a copy taken under the lock, so a caller can enumerate it while Write adds a
        // line from another thread.
        get { lock (_warnings) { return _warnings.ToList(); } }
    }

    public void Write(LogLevel level, string line)
    {
        // Other levels are dropped, so an empty Warnings list says nothing about errors or
        // information lines.
        if (level == LogLevel.Warning)
        {
            lock (_warnings) { _warnings.Add(line); }
        }
    }

    /// <summary>
    /// The marker is the whole content of one entry, and Which reads it back; the markers stay
    /// plain ASCII so they survive the round trip.
    /// </summary>
    public static byte[] Pack(string marker) =>
        new WdfWriter().Add("dm/which.txt", Encoding.ASCII.GetBytes(marker)).Build();

    public static string Which(WdfArchive wdf) => Encoding.ASCII.GetString(wdf.Read("dm/which.txt")!);

    /// <summary>
    /// A null stamp writes no version file but also leaves an existing one in place. With stamp
    /// "7", dm-test.wdf gets a neighbour dm-test.wdf.version containing 7.
    /// </summary>
    public void Put(string folder, string name, byte[] bytes, string? stamp = null)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        if (stamp != null)
        {
            File.WriteAllText(Path.Combine(folder, name + ".version"), stamp);
        }
    }

    /// <summary>Runs a routine to its end, one step a frame; returns the number of frames.</summary>
    public static int Run(IEnumerator routine, int maxFrames = 10_000)
    {
        // Counts only steps that yielded: a routine that finishes on its first MoveNext returns 0,
        // which is how a test proves that nothing was waited for. Yielded values are ignored, so
        // nested routines are not run.
        var frames = 0;
        while (routine.MoveNext())
        {
            if (++frames > maxFrames)
            {
                throw new TimeoutException("routine still running after " + maxFrames + " frames");
            }

            // Gives background work such as a fetch time to progress; without it the frame limit
            // could be used up in a moment.
            Thread.Sleep(1);
        }

        return frames;
    }

    public void Dispose()
    {
        // The statics go back before the delete, so a failing delete cannot leave them pointing
        // into the temporary tree.
        AppPaths.Persistent = _oldPersistent;
        AppPaths.StreamingAssets = _oldStreaming;
        AppPaths.Version = _oldVersion;
        Log.Sink = _oldSink;
        PackFile.Fetch = _oldFetch;
        PackFile.ResetMigration();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so every test starts with its own empty tree.
/// </summary>
[Collection("app-paths")]
public sealed class PackFileTests : IDisposable
{
    private const string Name = "dm-test.wdf";
    private readonly PackFolders _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs one open to its end and returns the markers of opened packs and the failure texts. The
    /// build step comes before the marker is recorded, so a throwing build leaves no entry in Done
    /// for that attempt. With buildFailed left null, a build error on the built-in copy is reported
    /// as text in Failed.
    /// </summary>
    private (List<string> Done, List<string> Failed) Open(Action<WdfArchive>? build = null, Action<Exception>? buildFailed = null)
    {
        var done = new List<string>();
        var failed = new List<string>();
        PackFolders.Run(PackFile.Open(Name, a =>
        {
            build?.Invoke(a);
            done.Add(PackFolders.Which(a));
            a.Dispose();
        }, failed.Add, buildFailed));
        return (done, failed);
    }

    [Fact]
    public void The_downloaded_copy_is_used_only_with_its_stamp()
    {
        // The shared copy has no version file yet, so it is ignored even though it is a valid
        // pack.
        _f.Put(AppPaths.StreamingAssets, Name, PackFolders.Pack("built-in"));
        _f.Put(_f.Shared, Name, PackFolders.Pack("downloaded"));
        Assert.Null(PackFile.Downloaded(Name));
        Assert.Equal(["built-in"], Open().Done);

        // It is the presence of the stamp that makes the download eligible, not its value:
        // unparsable text reads as version 0 and the copy is still used, as it is with -12 below.
        File.WriteAllText(Path.Combine(_f.Shared, Name + ".version"), "not a number");
        Assert.Equal(Path.Combine(_f.Shared, Name), PackFile.Downloaded(Name));
        Assert.Equal(0, PackFile.DownloadedVersion(Name));
        Assert.Equal(["downloaded"], Open().Done);

        File.WriteAllText(Path.Combine(_f.Shared, Name + ".version"), "-12");
        Assert.Equal(-12, PackFile.DownloadedVersion(Name));
        Assert.Equal(["downloaded"], Open().Done);
        Assert.Empty(_f.Warnings);
        Assert.False(File.Exists(Path.Combine(AppPaths.Persistent, Name)), "plain streaming assets are opened in place");
    }

    [Fact]
    public void An_unreadable_download_falls_back_to_the_built_in_copy()
    {
        _f.Put(AppPaths.StreamingAssets, Name, PackFolders.Pack("built-in"));
        // The stamp makes this copy the first choice, so the five bytes are really tried and
        // rejected before the fallback.
        _f.Put(_f.Shared, Name, [1, 2, 3, 4, 5], "7");
        var (done, failed) = Open();
        Assert.Equal(["built-in"], done);
        Assert.Empty(failed);
        Assert.Equal([Name + ": downloaded copy unreadable, using the built-in one: Not a WDF package"], _f.Warnings);
    }

    [Fact]
    public void A_download_the_pack_cannot_be_built_on_falls_back_to_the_built_in_copy()
    {
        _f.Put(AppPaths.StreamingAssets, Name, PackFolders.Pack("built-in"));
        _f.Put(_f.Shared, Name, new WdfWriter().Add("dm/which.txt", "downloaded"u8.ToArray()).Build(), "9");
        // Records each attempt before the callback throws, which shows that the same build step
        // runs again on the built-in copy after the download fails it.
        var built = new List<string>();
        var (done, failed) = Open(a =>
        {
            built.Add(PackFolders.Which(a));
            if (PackFolders.Which(a) == "downloaded")
            {
                throw new InvalidDataException("dm/models.ini missing from the pack");
            }
        });
        Assert.Equal(["downloaded", "built-in"], built);
        Assert.Equal(["built-in"], done);
        Assert.Empty(failed);
        Assert.Equal([Name + ": downloaded copy unreadable, using the built-in one: dm/models.ini missing from the pack"], _f.Warnings);
    }

    [Fact]
    public void Built_in_failures_have_their_texts()
    {
        Assert.Equal([Name + " missing"], Open().Failed);

        // Three bytes are too few for a pack, and with no download to fall back from, the error
        // goes straight to the failure callback.
        _f.Put(AppPaths.StreamingAssets, Name, [0x50, 0x46, 0x44]);
        Assert.Equal([Name + " unreadable: Not a WDF package"], Open().Failed);

        _f.Put(AppPaths.StreamingAssets, Name, PackFolders.Pack("built-in"));
        Action<WdfArchive> badCatalog = _ => throw new InvalidDataException("no catalog");
        Assert.Equal([Name + " unreadable: no catalog"], Open(badCatalog).Failed);

        // Given a buildFailed callback, the exception object goes there and the text callback
        // stays silent, so a caller gets one report and not two.
        var seen = new List<Exception>();
        var (done, failed) = Open(badCatalog, seen.Add);
        Assert.Empty(done);
        Assert.Empty(failed);
        Assert.Equal("no catalog", Assert.Single(seen).Message);
    }

    [Fact]
    public void Packaged_streaming_assets_are_copied_once_per_app_version()
    {
        var source = Path.Combine(_f.Root, "apk");
        _f.Put(source, Name, PackFolders.Pack("copied"));
        // A jar URL cannot be opened as an ordinary file, so PackFile has to fetch the pack into
        // the persistent folder first.
        AppPaths.StreamingAssets = "jar:file://" + source + "!/assets";
        var fetched = new List<string>();
        PackFile.Fetch = async (url, local, cancel) =>
        {
            fetched.Add(url);
            // The delay keeps the fetch unfinished on the first step, so the routine must yield at
            // least once.
            await Task.Delay(30, cancel);
            File.Copy(Path.Combine(source, Name), local, true);
        };

        var local = Path.Combine(AppPaths.Persistent, Name);
        var done = new List<string>();
        var frames = PackFolders.Run(PackFile.Open(Name, a => { done.Add(PackFolders.Which(a)); a.Dispose(); }, _ => Assert.Fail("failed")));
        Assert.True(frames > 0, "the copy is waited for across frames");
        Assert.Equal(["jar:file://" + source + "!/assets/" + Name], fetched);
        Assert.Equal("1.0.1", File.ReadAllText(local + ".version"));
        Assert.Equal(["copied"], done);

        // The stamp 1.0.1 matches the app version, so the local copy opens without a single
        // yielded frame or a second fetch.
        Assert.Equal(0, PackFolders.Run(PackFile.Open(Name, a => { done.Add(PackFolders.Which(a)); a.Dispose(); }, _ => Assert.Fail("failed"))));
        Assert.Single(fetched);

        // The stamp now differs from the app version, which makes the copy stale: it is fetched
        // again and restamped.
        AppPaths.Version = "1.0.2";
        PackFolders.Run(PackFile.Open(Name, a => a.Dispose(), _ => Assert.Fail("failed")));
        Assert.Equal(2, fetched.Count);
        Assert.Equal("1.0.2", File.ReadAllText(local + ".version"));
    }

    [Fact]
    public async Task A_failed_copy_writes_no_stamp_and_an_abandoned_one_calls_nothing()
    {
        AppPaths.StreamingAssets = "jar:file:///nowhere!/assets";
        // Leaves a current stamp with no pack beside it. The stamp alone must not pass for a
        // finished copy, and it has to be gone after the failed fetch, or a later start could
        // trust it.
        File.WriteAllText(Path.Combine(AppPaths.Persistent, Name + ".version"), "1.0.1");
        PackFile.Fetch = async (_, _, cancel) =>
        {
            await Task.Delay(10, cancel);
            throw new IOException("404 Not Found");
        };
        var failed = new List<string>();
        PackFolders.Run(PackFile.Open(Name, _ => Assert.Fail("done"), failed.Add));
        Assert.Equal([Name + " missing: 404 Not Found"], failed);
        Assert.False(File.Exists(Path.Combine(AppPaths.Persistent, Name + ".version")));

        var cancelled = new TaskCompletionSource();
        // This fetch can end only through its token, so the completion source is set only if
        // disposing the routine cancels the token.
        PackFile.Fetch = (_, _, cancel) =>
        {
            cancel.Register(() => cancelled.TrySetResult());
            return Task.Delay(Timeout.Infinite, cancel);
        };
        var routine = PackFile.Open(Name, _ => Assert.Fail("done"), _ => Assert.Fail("failed"));
        // Two steps that both yield show the routine is waiting on the fetch when it is abandoned.
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());
        ((IDisposable)routine).Dispose();
        // Cancellation may arrive from another thread, so the test waits for it, and fails after
        // five seconds if it never comes.
        await cancelled.Task.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void The_realm_folders_merge_keeps_the_newer_version()
    {
        var dev = Path.Combine(AppPaths.Persistent, "packs", "dev");
        var beta = Path.Combine(AppPaths.Persistent, "packs", "beta");
        // Versions decide, pack by pack: for dm-maps shared 5 beats dev 3, for dm-k5 dev 8 beats
        // shared 5, and for dm-ui, absent from shared, beta 6 beats dev 2.
        _f.Put(_f.Shared, "dm-maps.wdf", PackFolders.Pack("shared maps"), "5");
        _f.Put(_f.Shared, "dm-k5.wdf", PackFolders.Pack("shared k5"), "5");
        _f.Put(dev, "dm-maps.wdf", PackFolders.Pack("dev maps"), "3");
        _f.Put(dev, "dm-k5.wdf", PackFolders.Pack("dev k5"), "8");
        _f.Put(dev, "dm-ui.wdf", PackFolders.Pack("dev ui"), "2");
        // A stamp without its pack and, below, a pack whose stamp is not a number are both
        // discarded by the merge, without a warning.
        File.WriteAllText(Path.Combine(dev, "dm-gone.wdf.version"), "4");
        _f.Put(beta, "dm-ui.wdf", PackFolders.Pack("beta ui"), "6");
        _f.Put(beta, "dm-sound.wdf", PackFolders.Pack("beta sound"), "junk");

        // Reading the property performs the merge, so the folders must be filled before this line.
        var shared = PackFile.DownloadDir;
        Assert.Equal(_f.Shared, shared);
        Assert.False(Directory.Exists(dev));
        Assert.False(Directory.Exists(beta));

        string Marker(string name)
        {
            // Closes the archive after each look, so no open handle blocks the later delete of the
            // tree.
            using var wdf = WdfArchive.Open(Path.Combine(shared, name));
            return PackFolders.Which(wdf);
        }

        Assert.Equal("shared maps", Marker("dm-maps.wdf"));
        Assert.Equal(5, PackFile.DownloadedVersion("dm-maps.wdf"));
        Assert.Equal("dev k5", Marker("dm-k5.wdf"));
        Assert.Equal(8, PackFile.DownloadedVersion("dm-k5.wdf"));
        Assert.Equal("beta ui", Marker("dm-ui.wdf"));
        Assert.Equal("6", File.ReadAllText(Path.Combine(shared, "dm-ui.wdf.version")));
        Assert.False(File.Exists(Path.Combine(shared, "dm-gone.wdf")));
        Assert.False(File.Exists(Path.Combine(shared, "dm-sound.wdf")));
        Assert.Empty(_f.Warnings);
    }

    [Fact]
    public void The_merge_runs_once_a_process_and_a_failing_realm_stays_for_later()
    {
        var dev = Path.Combine(AppPaths.Persistent, "packs", "dev");
        _f.Put(dev, "dm-k5.wdf", PackFolders.Pack("dev k5"), "8");
        // A directory with the pack's name makes the move fail, which has to leave the dev folder
        // and its pack intact.
        Directory.CreateDirectory(Path.Combine(_f.Shared, "dm-k5.wdf")); // a folder where the pack should go

        _ = PackFile.DownloadDir;
        Assert.True(Directory.Exists(dev));
        Assert.StartsWith("packs/dev not moved to the shared folder: ", Assert.Single(_f.Warnings));

        // The obstacle is gone, yet the next read does not retry, because the attempt counts as
        // made even though it failed. Only the reset, standing in for a new process, lets the
        // merge run again.
        Directory.Delete(Path.Combine(_f.Shared, "dm-k5.wdf"));
        _ = PackFile.DownloadDir;
        Assert.True(Directory.Exists(dev), "only the first read in a process moves the folders");

        PackFile.ResetMigration();
        _ = PackFile.DownloadDir;
        Assert.False(Directory.Exists(dev));
        Assert.Equal(8, PackFile.DownloadedVersion("dm-k5.wdf"));
    }
}
