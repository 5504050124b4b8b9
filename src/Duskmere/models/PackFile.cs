using System.Collections;
using System.Globalization;
using System.Text;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// Finds the copy of a data pack to open: the updater's download when it carries its version
/// stamp, else the built-in copy among the streaming assets (copied out of the app package once
/// per app version where the platform cannot open it in place). Main thread only.
/// </summary>
public static class PackFile
{
    private const string StampSuffix = ".version";
    private static readonly string[] RealmFolders = ["dev", "beta"];
    private static bool _migrated;

    /// <summary>Fetches a packaged file (a URL) into a local file. Replaced by tests and by
    /// platforms whose packaged files need their own loader; the default handles "file://" and
    /// http(s) addresses.</summary>
    public static Func<string, string, CancellationToken, Task> Fetch { get; set; } = FetchDefault;

    /// <summary>The updater's download folder, persistent/packs/shared. The first read in a process
    /// moves the packs of the older per-realm folders into it. The folder is not created here.</summary>
    public static string DownloadDir
    {
        get
        {
            var shared = Path.Combine(AppPaths.Persistent, "packs", "shared");
            if (!_migrated)
            {
                _migrated = true;
                MoveRealmPacks(shared);
            }

            return shared;
        }
    }

    /// <summary>The downloaded copy of the pack when both it and its version stamp exist; else null.</summary>
    public static string? Downloaded(string fileName)
    {
        var path = Path.Combine(DownloadDir, fileName);
        return File.Exists(path) && File.Exists(path + StampSuffix) ? path : null;
    }

    /// <summary>The version in the downloaded copy's stamp; 0 when it is missing or not a number.</summary>
    public static long DownloadedVersion(string fileName) =>
        ReadStamp(Path.Combine(DownloadDir, fileName) + StampSuffix) ?? 0;

    /// <summary>
    /// A routine (resume it once a frame) that opens the pack and ends by calling <paramref name="done"/>
    /// with the archive, or <paramref name="failed"/> with a message. <paramref name="done"/> is the
    /// step that builds the pack on the archive: when it throws for the downloaded copy, that copy is
    /// closed, a warning is logged and the built-in copy is used. When it throws for the built-in
    /// copy the archive is closed and the error goes to <paramref name="buildFailed"/>, or when that
    /// is not given to <paramref name="failed"/> as an unreadable pack.
    /// Abandoning the routine while it copies the built-in pack cancels the copy and calls neither.
    /// </summary>
    public static IEnumerator Open(string fileName, Action<WdfArchive> done, Action<string> failed, Action<Exception>? buildFailed = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(failed);

        var downloaded = Downloaded(fileName);
        if (downloaded != null && TryDownloaded(fileName, downloaded, done))
        {
            yield break;
        }

        var path = Path.Combine(AppPaths.StreamingAssets, fileName);
        if (AppPaths.StreamingAssets.Contains("://", StringComparison.Ordinal))
        {
            var url = AppPaths.StreamingAssets.TrimEnd('/') + "/" + fileName;
            var local = Path.Combine(AppPaths.Persistent, fileName);
            var stamp = local + StampSuffix;
            if (!(File.Exists(local) && File.Exists(stamp) && ReadText(stamp) == AppPaths.Version))
            {
                // A stale stamp must not vouch for a copy that is about to be rewritten.
                DeleteQuietly(stamp);
                using var cancel = new CancellationTokenSource();
                Task request;
                try
                {
                    Directory.CreateDirectory(AppPaths.Persistent);
                    request = Fetch(url, local, cancel.Token);
                }
                catch (Exception e)
                {
                    request = Task.FromException(e);
                }

                try
                {
                    while (!request.IsCompleted)
                    {
                        yield return null;
                    }
                }
                finally
                {
                    if (!request.IsCompleted)
                    {
                        cancel.Cancel();
                    }
                }

                if (!request.IsCompletedSuccessfully)
                {
                    failed(fileName + " missing: " + RequestError(request));
                    yield break;
                }

                File.WriteAllText(stamp, AppPaths.Version, new UTF8Encoding(false));
            }

            path = local;
        }

        if (!File.Exists(path))
        {
            failed(fileName + " missing");
            yield break;
        }

        WdfArchive archive;
        try
        {
            archive = WdfArchive.Open(path);
        }
        catch (Exception e)
        {
            failed(fileName + " unreadable: " + e.Message);
            yield break;
        }

        try
        {
            done(archive);
        }
        catch (Exception e)
        {
            archive.Dispose();
            if (buildFailed != null)
            {
                buildFailed(e);
            }
            else
            {
                failed(fileName + " unreadable: " + e.Message);
            }
        }
    }

    /// <summary>Moves the packs of the older per-realm download folders ("dev", then "beta") into
    /// <paramref name="shared"/> where they are newer than the shared copy, then deletes each realm
    /// folder. A realm that fails is logged and left for the next process.</summary>
    public static void MoveRealmPacks(string shared)
    {
        foreach (var realm in RealmFolders)
        {
            var folder = Path.Combine(AppPaths.Persistent, "packs", realm);
            if (!Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                foreach (var stampPath in Directory.GetFiles(folder, "*" + StampSuffix))
                {
                    var src = stampPath[..^StampSuffix.Length];
                    var srcVersion = ReadStamp(stampPath);
                    if (!File.Exists(src) || srcVersion == null)
                    {
                        continue;
                    }

                    var dest = Path.Combine(shared, Path.GetFileName(src));
                    var destVersion = ReadStamp(dest + StampSuffix) ?? 0;
                    if (destVersion >= srcVersion.Value)
                    {
                        continue;
                    }

                    Directory.CreateDirectory(shared);
                    File.Delete(dest + StampSuffix);
                    if (File.Exists(dest))
                    {
                        File.Delete(dest);
                    }

                    File.Move(src, dest);
                    File.WriteAllText(dest + StampSuffix, srcVersion.Value.ToString(CultureInfo.InvariantCulture), new UTF8Encoding(false));
                }

                Directory.Delete(folder, true);
            }
            catch (Exception e)
            {
                Log.Warn("packs/" + realm + " not moved to the shared folder: " + e.Message);
            }
        }
    }

    /// <summary>Forgets that the realm folders were moved in this process (tests only).</summary>
    internal static void ResetMigration() => _migrated = false;

    /// <summary>Logs a pack's loading failure once, as it is recorded, and gives it back.</summary>
    public static string Failed(string error)
    {
        Log.Warn(error);
        return error;
    }

    /// <summary>
    /// Whether a pack's loading failure is damage (a copy that is there but cannot be read) rather
    /// than a pack that is simply not installed: damage is what the player must be told about.
    /// </summary>
    public static bool IsDamage(string? error) => error != null && error.Contains(" unreadable", StringComparison.Ordinal);

    private static bool TryDownloaded(string fileName, string path, Action<WdfArchive> done)
    {
        WdfArchive? archive = null;
        try
        {
            archive = WdfArchive.Open(path);
            done(archive);
            return true;
        }
        catch (Exception e)
        {
            archive?.Dispose();
            Log.Warn(fileName + ": downloaded copy unreadable, using the built-in one: " + e.Message);
            return false;
        }
    }

    private static long? ReadStamp(string path)
    {
        var text = ReadText(path);
        return text != null && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string RequestError(Task request)
    {
        if (request.IsCanceled)
        {
            return "cancelled";
        }

        var e = request.Exception?.InnerException ?? request.Exception;
        return e?.Message ?? "unknown error";
    }

    private static async Task FetchDefault(string url, string local, CancellationToken cancel)
    {
        var uri = new Uri(url);
        if (uri.IsFile)
        {
            await using var source = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, true);
            await using var target = new FileStream(local, FileMode.Create, FileAccess.Write, FileShare.None, 81920, true);
            await source.CopyToAsync(target, cancel).ConfigureAwait(false);
            return;
        }

        using var http = new HttpClient();
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using var file = new FileStream(local, FileMode.Create, FileAccess.Write, FileShare.None, 81920, true);
        await body.CopyToAsync(file, cancel).ConfigureAwait(false);
    }
}
