/*
 * Provides the surroundings that updater tests run in: a login screen that records what it is
 * shown, a loopback HTTP service with answers set per path, and a stage with a manual clock. The
 * UpdaterRig constructor saves the process-wide state it replaces, installs fakes and temporary
 * folders, and creates the updater last; Dispose puts things back. Tests set routes, call Attach,
 * and move time with Run, RunUntil or Settle. Server handlers run in real time beside the stepped
 * clock, so the route table and the request log are concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Packs;
using Duskmere.Tests.Services;
using Duskmere.Tests.Shell;

namespace Duskmere.Tests.Updater;

/// <summary>The updater's state, the device stand-ins, the folders, the realm and the packs are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdaterCollection
{
    /// <summary>
    /// Test classes that build an UpdaterRig join by this name. Outside the collection they could
    /// run beside another rig and overwrite the same static state.
    /// </summary>
    public const string Name = "updater";
}

/// <summary>A login screen that records what the updater shows on it.</summary>
public sealed class FakeUpdateScreen : IUpdateScreen
{
    public string HostText { get; set; } = "realm.test:9968";

    /// <summary>
    /// Read from the directory at each call, so a test changes the selected realm with
    /// ServerDirectory.Use and not on the screen.
    /// </summary>
    public ServerRealm SelectedServer => ServerDirectory.Current;

    public bool Visible { get; set; } = true;

    public Action? OnUpdate { get; set; }

    public List<string> Versions { get; } = [];

    /// <summary>
    /// The line shown last, or an empty string before the first one; the full history stays in
    /// Versions.
    /// </summary>
    public string Version => Versions.Count > 0 ? Versions[^1] : "";

    /// <summary>Every ShowUpdate as caption and progress, and a null caption for HideUpdate.</summary>
    public List<(string? Caption, float Progress)> Buttons { get; } = [];

    /// <summary>
    /// The latest button state. A hidden button and one never shown look the same, (null, 0).
    /// </summary>
    public (string? Caption, float Progress) Button => Buttons.Count > 0 ? Buttons[^1] : (null, 0);

    /// <summary>The data-pack status text at every ShowUpdate.</summary>
    public List<string?> StatusSeen { get; } = [];

    public List<(string Version, string Notes, string Hint)> WhatsNew { get; } = [];

    public List<bool> ServerEnabled { get; } = [];

    public event Action? HostEdited;

    public event Action? OnServerChanged;

    /// <summary>
    /// The text is stored before the event is raised, so a handler that reads HostText gets the new
    /// value.
    /// </summary>
    public void EditHost(string text)
    {
        HostText = text;
        HostEdited?.Invoke();
    }

    /// <summary>
    /// Records a hidden button before raising the event, so anything the handlers show in response
    /// comes last and is what Button returns.
    /// </summary>
    public void PickRealm()
    {
        Buttons.Add((null, 0));
        OnServerChanged?.Invoke();
    }

    public void Tap() => OnUpdate?.Invoke();

    public void SetVersion(string text) => Versions.Add(text);

    public void ShowUpdate(string caption, float progress)
    {
        Buttons.Add((caption, progress));
        // Grows only with ShowUpdate, while Buttons also gets an entry when the button is hidden,
        // so the two lists cannot be matched by index.
        StatusSeen.Add(Duskmere.App.Updater.Status);
    }

    public void HideUpdate() => Buttons.Add((null, 0));

    public void ShowWhatsNew(string version, string notes, string hint) => WhatsNew.Add((version, notes, hint));

    public void SetServerEnabled(bool enabled) => ServerEnabled.Add(enabled);
}

/// <summary>One request the loopback update service saw.</summary>
public sealed record SeenRequest(string Path, string? Range);

/// <summary>
/// An updater on a stage with a manual clock, attached to a recording login screen, over a
/// loopback update service whose answers the test sets per path; the device stand-ins are
/// fakes, the folders temporary, and everything process-wide is put back at the end.
/// </summary>
public sealed class UpdaterRig : IDisposable
{
    private readonly TempFolder _root = new();
    /// <summary>
    /// The application paths found at the start, kept together so that Dispose can put them back in
    /// one assignment.
    /// </summary>
    private readonly (string Persistent, string Cache, string Streaming, string Version) _paths;
    private readonly ShellScope _shell = new();
    private readonly IDisposable _env;
    private readonly IWebClient _oldWeb;
    private readonly IScreenCapture _oldCapture;
    private readonly ILogSink _oldSink;
    private readonly HttpWebClient _web = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> _seen = new();

    /// <summary>
    /// Builds the surroundings in a fixed order: save the old paths, clear static state, install
    /// the fakes, start the service, and only then create the updater. Nothing is requested by the
    /// rig itself; a test first sets its routes and then calls Attach.
    /// </summary>
    internal UpdaterRig(PlatformKind kind = PlatformKind.Desktop, string version = "1.4.37", bool development = false, Dictionary<string, string>? env = null, UpdaterSetup? setup = null)
    {
        _paths = (AppPaths.Persistent, AppPaths.Cache, AppPaths.StreamingAssets, AppPaths.Version);
        AppPaths.Persistent = Path.Combine(_root.Path, "data");
        AppPaths.Cache = Path.Combine(_root.Path, "cache");
        AppPaths.StreamingAssets = Path.Combine(_root.Path, "streaming");
        AppPaths.Version = version;
        Directory.CreateDirectory(AppPaths.StreamingAssets);
        // Clears what an earlier test may have left in static fields, now that the paths point
        // into this rig's own folder.
        PackFile.ResetMigration();
        MapPack.ResetForTests();
        ModelPack.Current = null;
        ModelPack.LoadError = null;
        ModelPack.ResetReloadedHandlers();
        Duskmere.App.Updater.ResetStatics();

        Env = env ?? [];
        _env = Duskmere.Engine.Env.Use(Env);
        _oldSink = Log.Sink;
        Log.Sink = LogSink;
        _oldWeb = Web.Current;
        Web.Current = _web;
        _oldCapture = ScreenCapture.Current;
        ScreenCapture.Current = Capture;

        Identity = new FakePlatformIdentity(kind);
        Device.Identity = Identity;
        Device.Packages = Packages;
        Device.Downloads = Downloads;
        Device.Network = Network;
        Device.Build = new FakeBuildInfo(development);
        Packages.Updates = Path.Combine(_root.Path, "updates");
        // Matches the default version 1.4.37 and gives the "Build 37" that the tests expect on the
        // version line.
        Packages.VersionCode = 37;

        // Field initialisers run before this body, so the route table and request log already
        // exist when the service can first call Serve.
        Server = new LoopbackHttpServer(Serve);
        // The update address ends in "client/", the prefix that Serve strips before it looks up a
        // route.
        Realm = new ServerRealm("test", "Test", "realm.test", 9968, 5820, Server.BaseUrl + "client/", "hint", 5517, "", "", "");
        ServerDirectory.Use(Realm);

        Stage = new Stage(Time);
        var node = new Node("App", Stage);
        Updater = node.Add(new Duskmere.App.Updater(setup ?? new UpdaterSetup()));
    }

    public ManualTime Time { get; } = new();

    public Stage Stage { get; }

    public Duskmere.App.Updater Updater { get; }

    public FakeUpdateScreen Screen { get; } = new();

    public Dictionary<string, string> Env { get; }

    public RecordingLogSink LogSink { get; } = new();

    public RecordingScreenCapture Capture { get; } = new();

    public FakePlatformIdentity Identity { get; }

    public RecordingPackageManager Packages { get; } = new();

    public FakeDownloadManager Downloads { get; } = new();

    public FakeNetworkInfo Network { get; } = new() { IsLocalNetwork = false };

    public LoopbackHttpServer Server { get; }

    public ServerRealm Realm { get; }

    /// <summary>The service's base address (the realm's update address).</summary>
    public string Base => Realm.UpdateUrl;

    public string Shared => PackFile.DownloadDir;

    public string Root => _root.Path;

    /// <summary>The requests the service saw, in order.</summary>
    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();

    public int Count(string path) => Seen.Count(r => r.Path == path);

    /// <summary>Answers requests for <paramref name="path"/> (under the update address) with the handler.</summary>
    public void Route(string path, Func<HttpListenerContext, Task> handle) => _routes[path] = handle;

    public void Json(string path, string json) => Route(path, ctx => Answer(ctx, 200, System.Text.Encoding.UTF8.GetBytes(json)));

    public void Status(string path, int status) => Route(path, ctx => Answer(ctx, status, []));

    /// <summary>Serves a file with ranged answers (206 from the asked byte).</summary>
    public void File(string path, byte[] body) => Route(path, ctx => Ranged(ctx, body));

    public void Attach() => Updater.Attach(Screen);

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="done"/> holds (10 s of real time at most).</summary>
    public void RunUntil(Func<bool> done, double frame = 0.1)
    {
        // The limit is in real time because the service answers in real time; a limit on the
        // manual clock would run out within a few fast frames.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out; version line: " + Screen.Version);
            Stage.Step(frame);
            // Gives the service and client threads a chance to progress between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Run(double seconds, double frame = 0.25)
    {
        var end = Time.Seconds + seconds;
        while (Time.Seconds < end)
        {
            // The last frame is cut to the time left, so the clock does not overshoot: Run(0.6)
            // steps 0.25, 0.25 and 0.1. Tests rely on this to stop just before a retry is due.
            Stage.Step(Math.Min(frame, end - Time.Seconds));
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the updater has no request in flight and no pack routine.</summary>
    public void Settle() => RunUntil(() => Updater.Requests.Count == 0 && Stage.Routines.Count == 0);

    public static async Task Answer(HttpListenerContext ctx, int status, byte[] body)
    {
        ctx.Response.StatusCode = status;
        // The length has to be set before the first write, because the headers leave with it.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
    }

    /// <summary>The byte the range header asks to start from, or 0.</summary>
    public static long RangeFrom(HttpListenerContext ctx)
    {
        var range = ctx.Request.Headers["Range"];
        return range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            ? long.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture)
            : 0;
    }

    /// <summary>
    /// Sends the body from the asked byte, or all of it with the default status 200 when no start
    /// is given. claimFrom changes only the start named in the header, which lets a test play a
    /// server that answers with the wrong range. The asked byte must not lie beyond the body, or
    /// the length would turn negative.
    /// </summary>
    public static async Task Ranged(HttpListenerContext ctx, byte[] body, long? claimFrom = null)
    {
        var from = RangeFrom(ctx);
        if (from > 0)
        {
            var start = claimFrom ?? from;
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers["Content-Range"] = "bytes " + start + "-" + (body.Length - 1) + "/" + body.Length;
        }

        ctx.Response.ContentLength64 = body.Length - from;
        await ctx.Response.OutputStream.WriteAsync(body.AsMemory((int)from));
    }

    /// <summary>Writes a map pack with one map, or a model pack with one effect, as bytes.</summary>
    public static byte[] MapPackBytes() => new Duskmere.Authoring.MapPackWriter()
        .Map(1000, "town", new Duskmere.Authoring.MapGridWriter(8, 8, 1, 1))
        .Build();

    public static byte[] ModelPackBytes(string effect) => new Duskmere.Authoring.WdfWriter()
        .Add(Duskmere.Authoring.ModelsIniWriter.Path, new Duskmere.Authoring.ModelsIniWriter().Effect(effect, 30).Build())
        .Build();

    /// <summary>
    /// Makes repeatable content that wraps at a byte: with seed 7, index 8 gives 255 and index 9
    /// gives 286 - 256 = 30. Two different seeds below 256 differ at each index, so mixed content
    /// shows up in a comparison.
    /// </summary>
    public static byte[] Bytes(int count, int seed = 7) => Enumerable.Range(0, count).Select(i => (byte)(i * 31 + seed)).ToArray();

    /// <summary>
    /// Takes things down from the user to the used: the scene with the updater first, then the
    /// service and the web client, then the static state. The temporary folder goes last, after the
    /// paths no longer point into it.
    /// </summary>
    public void Dispose()
    {
        Stage.UnloadScene();
        Server.Dispose();
        _web.Dispose();
        Web.Current = _oldWeb;
        ScreenCapture.Current = _oldCapture;
        Log.Sink = _oldSink;
        _env.Dispose();
        Device.Identity = null!;
        Device.Packages = null!;
        Device.Downloads = null!;
        Device.Network = null!;
        Device.Build = null!;
        Duskmere.App.Updater.ResetStatics();
        MapPack.ResetForTests();
        ModelPack.Current = null;
        ModelPack.LoadError = null;
        ModelPack.ResetReloadedHandlers();
        (AppPaths.Persistent, AppPaths.Cache, AppPaths.StreamingAssets, AppPaths.Version) = _paths;
        PackFile.ResetMigration();
        _shell.Dispose();
        _root.Dispose();
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        var prefix = "/client/";
        var name = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
        // The request is logged before its handler runs, so Count rises even while a test
        // withholds the answer. Paths without a route are logged too and get a 404.
        _seen.Enqueue(new SeenRequest(name, ctx.Request.Headers["Range"]));
        if (_routes.TryGetValue(name, out var handle))
        {
            await handle(ctx);
        }
        else
        {
            await Answer(ctx, 404, []);
        }
    }
}
