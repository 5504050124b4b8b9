using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Keeps the app and its data packs current: asks the realm's update service for a newer build,
/// offers it on the login screen, downloads newer data packs (resumed across failures and
/// restarts) and, on Android, fetches and installs the app package. A component on the app's
/// scene object; everything runs on the main thread as routines owned by it, except the package
/// hash, which runs on a worker. Attach it to the login screen once.
/// </summary>
public sealed partial class Updater : Component
{
    public const string ApkMime = "application/vnd.android.package-archive";
    public const string PrefId = SettingsKeys.UpdateDownloadId;
    public const string PrefBuild = SettingsKeys.UpdateDownloadBuild;

    /// <summary>Seconds without a received byte after which a pack download is aborted.</summary>
    public const float StallSeconds = 120;

    /// <summary>Seconds a paused app download may stay without progress before it is restarted.</summary>
    public const float StuckSeconds = 60;

    public const int Pending = DownloadStatus.Pending;
    public const int ApkPaused = DownloadStatus.Paused;
    public const int Successful = DownloadStatus.Successful;
    public const int Failed = DownloadStatus.Failed;

    private static readonly TimeSpan ListTimeout = TimeSpan.FromSeconds(6);

    private static FrameClock? _reportClock;
    private static int _testShots;
    private static float _testShotAt;

    private readonly UpdaterSetup _setup;
    private readonly List<WebCall> _requests = [];
    private readonly HashSet<(string Name, long Version, long Size)> _refusedOffers = [];
    private IUpdateScreen? _login;
    private string? _checkedHost;
    private int _offered;
    private long _offeredSize;
    private string? _offeredSha;
    private long _downloadId = -1;
    private long _readyId = -1;
    private float _retryAt = -1;
    private float _packRetryAt = -1;
    private int _build;
    private string? _iosCaption;
    private string? _iosUrl;
    private bool _packsRunning;

    public Updater()
        : this(new UpdaterSetup())
    {
    }

    internal Updater(UpdaterSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        _setup = setup;
    }

    /// <summary>Text of the data-pack download in progress; null when none. Read by the HUD and the map-loading cover.</summary>
    public static string? Status { get; private set; }

    /// <summary>Text of the app download in progress; null when none.</summary>
    public static string? ApkStatus { get; private set; }

    /// <summary>The test base address (from "DM_UPDATEURL", development builds only); null normally. Ends in "/".</summary>
    public static string? TestUrl { get; set; }

    /// <summary>The base address of the update service: <see cref="TestUrl"/> when set, else the current realm's update address.</summary>
    public static string BaseUrl => TestUrl ?? ServerDirectory.Current.UpdateUrl;

    /// <summary>Web requests made since the last realm change that are not yet released.</summary>
    internal IReadOnlyList<WebCall> Requests => _requests;

    /// <summary>
    /// Writes "AUTOTEST update " + real time ("0.0") + "s " + <paramref name="line"/> to the log when
    /// <see cref="TestUrl"/> is set; with "DM_UPDATESHOTS" naming a folder it also saves a screenshot
    /// "update-NN.png" there, at most one every 5 seconds. Nothing when <see cref="TestUrl"/> is unset.
    /// </summary>
    public static void TestReport(string line)
    {
        if (TestUrl == null)
        {
            return;
        }

        var now = (_reportClock ?? Stage.Current?.Clock)?.RealTime ?? 0f;
        Log.Info("AUTOTEST update " + now.ToString("0.0", CultureInfo.InvariantCulture) + "s " + line);
        var folder = Env.Get("DM_UPDATESHOTS");
        if (string.IsNullOrEmpty(folder) || now < _testShotAt)
        {
            return;
        }

        _testShotAt = now + 5;
        var name = "update-" + _testShots.ToString("00", CultureInfo.InvariantCulture) + ".png";
        _testShots++;
        ScreenCapture.Current.SavePng(Path.Combine(folder, name));
    }

    /// <summary>
    /// Binds the login screen: its update action starts <see cref="Begin"/>, an edit of its host
    /// field runs <see cref="Check"/>, a realm change runs <see cref="ServerChanged"/>; then checks.
    /// </summary>
    public void Attach(IUpdateScreen login)
    {
        ArgumentNullException.ThrowIfNull(login);
        _login = login;
        login.OnUpdate = Begin;
        login.HostEdited += Check;
        login.OnServerChanged += ServerChanged;
        Check();
    }

    /// <summary>Resets the updater for a newly chosen realm and checks again.</summary>
    public void ServerChanged()
    {
        foreach (var request in _requests.ToArray())
        {
            try
            {
                request.Abort();
            }
            catch (Exception)
            {
                // Already released: nothing to stop.
            }
        }

        _requests.Clear();

        // An app download handed to the system keeps running there; its stored id lets a later
        // download of the same build take it over.
        StopAllRoutines();

        _checkedHost = null;
        _offered = 0;
        _offeredSize = 0;
        _offeredSha = null;
        _downloadId = -1;
        _readyId = -1;
        _iosCaption = null;
        _iosUrl = null;
        _retryAt = -1;
        _packRetryAt = -1;
        _packsRunning = false;
        _refusedOffers.Clear();
        Status = null;
        ApkStatus = null;

        _login?.HideUpdate();
        Check();
    }

    /// <summary>Resets the process-wide state (tests).</summary>
    internal static void ResetStatics()
    {
        Status = null;
        ApkStatus = null;
        TestUrl = null;
        _testShots = 0;
        _testShotAt = 0;
        _reportClock = null;
    }

    protected override void OnCreated()
    {
        _reportClock = Clock;
        TestUrl = Device.Build.IsDevelopment ? NullIfEmpty(Env.Get("DM_UPDATEURL")) : null;
    }

    protected override void OnUpdate()
    {
        var now = Clock.UnscaledTime;
        if (_packRetryAt >= 0 && now >= _packRetryAt)
        {
            _packRetryAt = -1;
            StartRoutine(Packs(_build));
        }

        if (_retryAt >= 0 && now >= _retryAt && _login is { Visible: true })
        {
            _retryAt = -1;
            Check();
        }
    }

    /// <summary>Appends a request to the list of the updater's requests and returns it.</summary>
    private WebCall Track(WebCall request)
    {
        _requests.Add(request);
        return request;
    }

    /// <summary>Releases a request (aborting it when it still runs) and drops it from the list.</summary>
    private void Release(WebCall? request)
    {
        if (request == null)
        {
            return;
        }

        request.Dispose();
        _requests.Remove(request);
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Bytes as whole mebibytes, "{0:0} MB".</summary>
    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0", CultureInfo.InvariantCulture) + " MB";

    private void ShowUpdate(string caption, float progress) => _login?.ShowUpdate(caption, progress);

    private void SetVersion(string text) => _login?.SetVersion(text);

    private void SetServerEnabled(bool enabled) => _login?.SetServerEnabled(enabled);
}

/// <summary>What the updater does to the files it has downloaded; the defaults are the real ones.</summary>
internal sealed record UpdaterSetup
{
    /// <summary>Puts a finished pack (first argument) in the place of the old one (second) in one rename.</summary>
    public Action<string, string> ReplacePack { get; init; } = (finished, pack) => File.Move(finished, pack, overwrite: true);
}
