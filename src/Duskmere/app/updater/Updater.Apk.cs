using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Duskmere.Engine;

namespace Duskmere.App;

public sealed partial class Updater
{
    private const string DownloadFailedCaption = "UPDATE DOWNLOAD FAILED - TAP TO RETRY";

    /// <summary>
    /// The update button's action: opens a pending iPhone offer's link, asks for the install
    /// permission, reopens the installer on a verified package, or starts the app download.
    /// </summary>
    public void Begin()
    {
        if (_iosCaption != null)
        {
            if (Status != null || _iosUrl == null)
            {
                return;
            }

            if (TestUrl != null)
            {
                TestReport("ios open " + _iosUrl);
            }
            else
            {
                Browser.Current.Open(_iosUrl);
            }

            return;
        }

        if (_offered == 0 || _downloadId >= 0)
        {
            return;
        }

        try
        {
            if (!CanInstall())
            {
                Device.Packages.OpenInstallPermissionScreen();
                ShowUpdate("ALLOW 'INSTALL UNKNOWN APPS', THEN TAP HERE AGAIN", -1);
                return;
            }
        }
        catch (Exception e)
        {
            // The permission query or screen failed: the tap changes nothing.
            Log.Warn("Updater: the update tap failed: " + e.Message);
            return;
        }

        if (_readyId >= 0)
        {
            Install();
            return;
        }

        // The chooser is locked before the routine starts: a download that fails at once unlocks
        // it again inside the routine.
        _downloadId = 0;
        SetServerEnabled(false);
        StartRoutine(Download());
    }

    /// <summary>The installed package's version code; errors reach the caller.</summary>
    public static int InstalledVersionCode() => Device.Packages.InstalledVersionCode();

    /// <summary>Whether the app may install packages.</summary>
    public static bool CanInstall() => Device.Packages.CanRequestPackageInstalls();

    /// <summary>The system download manager.</summary>
    public static IDownloadManager DownloadService() => Device.Downloads;

    /// <summary>The folder the package downloads into, or null when the system has none.</summary>
    public static string? UpdatesDir() => Device.Packages.UpdatesDir();

    /// <summary>The state of a download; (0, 0, 0, 0) when there is none.</summary>
    public static DownloadState Query(IDownloadManager dm, long id) => dm.Query(id);

    /// <summary>
    /// Whether the package file is the one on offer: it exists, has exactly <paramref name="size"/>
    /// bytes and its SHA-256 equals <paramref name="sha256"/> (either case). Without a size above 0
    /// or a hash nothing counts as intact. Any error gives false.
    /// </summary>
    public static bool Intact(string? path, long size, string? sha256)
    {
        try
        {
            if (path == null || !File.Exists(path) || size <= 0 || !IsSha256(sha256))
            {
                return false;
            }

            if (new FileInfo(path).Length != size)
            {
                return false;
            }

            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
            var digest = SHA256.HashData(file);
            return string.Equals(Convert.ToHexString(digest), sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Stores the download id and its build, and saves.</summary>
    public static void SaveDownload(long id, int build)
    {
        Settings.Current.SetString(PrefId, Num(id));
        Settings.Current.SetInt(PrefBuild, build);
        Settings.Current.Flush();
    }

    /// <summary>Deletes the stored download record, and saves.</summary>
    public static void ClearSavedDownload()
    {
        Settings.Current.Delete(PrefId);
        Settings.Current.Delete(PrefBuild);
        Settings.Current.Flush();
    }

    /// <summary>The stored download id when it belongs to <paramref name="build"/>; else -1.</summary>
    public static long SavedDownload(int build)
    {
        if (Settings.Current.GetInt(PrefBuild, 0) != build)
        {
            return -1;
        }

        return StoredId() ?? -1;
    }

    /// <summary>
    /// Removes the app download and packages that the installed build has made obsolete: nothing
    /// while a newer build's download is still wanted.
    /// </summary>
    public static void ForgetDownloadUpTo(int installed)
    {
        var stored = Settings.Current.GetInt(PrefBuild, 0);
        if (stored == 0 || installed < stored)
        {
            return;
        }

        try
        {
            if (StoredId() is long id && id > 0)
            {
                Device.Downloads.Remove(id);
            }

            var dir = UpdatesDir();
            if (dir != null && Directory.Exists(dir))
            {
                foreach (var old in Directory.GetFiles(dir, "Duskmere-*.apk"))
                {
                    File.Delete(old);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warn("Updater: could not clear the old download: " + e.Message);
        }

        ClearSavedDownload();
    }

    /// <summary>Opens the system installer on the verified download <c>_readyId</c>.</summary>
    public void Install()
    {
        try
        {
            var address = DownloadService().UriForDownloadedFile(_readyId) ?? throw new InvalidOperationException("the downloaded file is gone");
            Device.Packages.StartInstaller(address, ApkMime);
            ShowUpdate("UPDATE DOWNLOADED - TAP TO INSTALL", 1);
        }
        catch (Exception e)
        {
            Log.Warn("Updater: could not open the installer: " + e.Message);
            _readyId = -1;
            ClearSavedDownload();
            ShowUpdate("COULD NOT OPEN THE INSTALLER - TAP TO DOWNLOAD AGAIN", -1);
        }
    }

    /// <summary>Shows and reports the app-download progress text.</summary>
    internal void ApkProgress(int status, long done, long total)
    {
        var t = total >= 1 ? total : _offeredSize;
        var f = t >= 1 ? Math.Clamp(done / (double)t, 0, 1) : 0;
        var mb = Megabytes(t);
        var pct = (f * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
        var text = status == ApkPaused
            ? "Update download waiting for network (" + pct + ")"
            : done < 1 ? "Preparing update download (" + mb + ")..." : "Downloading update " + pct + " of " + mb;
        ApkStatus = text;
        ShowUpdate(text.ToUpperInvariant(), (float)f);
        TestReport(text);
    }

    /// <summary>Hands a new download of the offered build to the download manager; its id.</summary>
    internal long Enqueue(IDownloadManager dm)
    {
        var fileName = "Duskmere-" + Num(_offered) + ".apk";
        var dir = UpdatesDir();
        if (dir != null)
        {
            TryDelete(Path.Combine(dir, fileName));
        }

        var url = (TestUrl ?? ServerDirectory.Current.UpdateUrl) + "Duskmere.apk";
        var id = dm.Enqueue(new DownloadRequest(url, ApkMime, "Duskmere update", fileName));
        SaveDownload(id, _offered);
        return id;
    }

    /// <summary>Runs an app download to its end: takes over or starts it, follows it, verifies it and installs it.</summary>
    internal IEnumerator Download()
    {
        IDownloadManager dm;
        long id;
        DownloadState state;
        try
        {
            dm = DownloadService();
            id = SavedDownload(_offered);
            state = id > 0 ? Query(dm, id) : DownloadState.Missing;
            if (id <= 0 || state.Status is DownloadStatus.None or Failed)
            {
                if (id > 0)
                {
                    dm.Remove(id);
                }

                id = Enqueue(dm);
                state = new DownloadState(Pending, 0, 0, 0);
            }
        }
        catch (Exception e)
        {
            Log.Warn("Updater: could not start the APK download: " + e.Message);
            ClearSavedDownload();
            _downloadId = -1;
            ShowUpdate(DownloadFailedCaption, -1);
            SetServerEnabled(true);
            yield break;
        }

        _downloadId = id;
        ApkProgress(state.Status, state.BytesSoFar, state.TotalSize);
        var lastDone = state.BytesSoFar;
        var lastMoveAt = Clock.UnscaledTime;
        var status = state.Status;
        while (status is not (Successful or Failed))
        {
            yield return Wait.Realtime(0.5);
            try
            {
                state = Query(dm, id);
            }
            catch (Exception e)
            {
                Log.Warn("Updater: could not follow the APK download: " + e.Message);
                status = Failed;
                break;
            }

            status = state.Status == DownloadStatus.None ? Failed : state.Status;
            if (state.BytesSoFar != lastDone)
            {
                lastDone = state.BytesSoFar;
                lastMoveAt = Clock.UnscaledTime;
            }
            else if (status == ApkPaused && Clock.UnscaledTime - lastMoveAt > StuckSeconds && Device.Network.IsConnected)
            {
                Log.Warn(string.Format(
                    CultureInfo.InvariantCulture,
                    "Updater: APK download {0} paused {1:0} s at {2} bytes (reason {3}); starting it again",
                    id,
                    StuckSeconds,
                    state.BytesSoFar,
                    state.Reason));
                try
                {
                    dm.Remove(id);
                    id = Enqueue(dm);
                    _downloadId = id;
                    state = new DownloadState(Pending, 0, 0, 0);
                    status = Pending;
                    lastDone = 0;
                    lastMoveAt = Clock.UnscaledTime;
                }
                catch (Exception e)
                {
                    Log.Warn("Updater: could not restart the APK download: " + e.Message);
                    status = Failed;
                }
            }

            if (status is not (Successful or Failed))
            {
                ApkProgress(status, state.BytesSoFar, state.TotalSize);
            }
        }

        ApkStatus = null;
        if (status == Successful)
        {
            string? path = null;
            var dir = UpdatesDir();
            if (dir != null)
            {
                path = Path.Combine(dir, "Duskmere-" + Num(_offered) + ".apk");
            }

            ShowUpdate("CHECKING THE DOWNLOADED UPDATE...", 1);
            var (size, sha) = (_offeredSize, _offeredSha);
            var check = Task.Run(() => Intact(path, size, sha));
            while (!check.IsCompleted)
            {
                yield return null;
            }

            if (!check.Result)
            {
                status = Failed;
            }
        }

        if (status == Successful)
        {
            _downloadId = -1;
            _readyId = id;
            SetServerEnabled(true);
            Install();
            yield break;
        }

        Log.Warn(string.Format(CultureInfo.InvariantCulture, "Updater: APK download {0} failed (reason {1})", id, state.Reason));
        ShowUpdate(DownloadFailedCaption, -1);
        try
        {
            dm.Remove(id);
        }
        catch (Exception e)
        {
            Log.Warn("Updater: could not remove the failed APK download: " + e.Message);
        }

        ClearSavedDownload();
        _downloadId = -1;
        SetServerEnabled(true);
    }

    /// <summary>The test road: downloads the package with a plain request, reporting progress, and installs nothing.</summary>
    internal IEnumerator TestApk()
    {
        var file = Path.Combine(AppPaths.Cache, "update-test.apk");
        var req = Track(Web.Current.Download(BaseUrl + "Duskmere.apk", file));
        try
        {
            while (!req.IsDone)
            {
                ApkProgress(2, req.BytesReceived, 0);
                yield return Wait.Realtime(0.5);
            }

            ApkStatus = null;
            var word = req.Succeeded ? "Success" : req.Failure.ToString();
            TestReport(string.Format(CultureInfo.InvariantCulture, "test APK done {0} code {1}", word, req.Status));
            ShowUpdate("INSTALLING UPDATE...", -1);
        }
        finally
        {
            Release(req);
            TryDelete(file);
        }
    }

    private static long? StoredId() =>
        long.TryParse(Settings.Current.GetString(PrefId, ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : null;
}
