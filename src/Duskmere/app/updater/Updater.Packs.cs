using System.Collections;
using System.Globalization;
using System.Text;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

public sealed partial class Updater
{
    /// <summary>The label of a pack in the texts: "all maps", "models", "icons" or the name itself.</summary>
    public static string Label(string pack) => pack switch
    {
        "dm-maps.wdf" => "all maps",
        "dm-k5.wdf" => "models",
        "dm-ui.wdf" => "icons",
        _ => pack,
    };

    /// <summary>
    /// Whether a pack name from the service may be used as a file name in the download folder:
    /// ASCII letters, digits, ".", "_" and "-", not starting with ".", not ending in ".part",
    /// ".for" or ".version" (the updater's own files), and joined with the folder it stays directly in it.
    /// </summary>
    internal static bool IsPlainPackName(string? name, string folder)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '.')
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '_' && c != '-')
            {
                return false;
            }
        }

        if (name.EndsWith(".part", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".for", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".version", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var root = Path.GetFullPath(folder);
        var joined = Path.GetFullPath(Path.Combine(root, name));
        return string.Equals(Path.GetDirectoryName(joined), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal);
    }

    /// <summary>
    /// The pack routine: reads "packs.json" and downloads, one after the other, every pack newer
    /// than its downloaded copy, resuming a partial file with a range request. One run at a time.
    /// </summary>
    internal IEnumerator Packs(int build)
    {
        _build = build;
        if (_packsRunning)
        {
            yield break;
        }

        _packsRunning = true;
        WebCall? req = null;
        try
        {
            req = Track(Web.Current.Get(BaseUrl + "packs.json", ListTimeout));
            var list = req;
            yield return Wait.Until(() => list.IsDone);
            if (!req.Succeeded)
            {
                if (req.Failure == WebFailure.Connection)
                {
                    SetVersion("Build " + Num(build) + " - pack check failed (" + req.Error + "); trying again");
                    _packRetryAt = Clock.UnscaledTime + 30;
                }

                yield break;
            }

            PackList? packs;
            try
            {
                packs = WebJson.Parse<PackList>(req.Body);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
            {
                packs = null;
            }

            if (packs?.Packs == null)
            {
                yield break;
            }

            foreach (var pack in packs.Packs)
            {
                if (pack == null)
                {
                    continue;
                }

                // A pack whose files cannot be read or written ends the run (the error is logged
                // by the routine); the next check or retry starts over.
                var one = StartRoutine(OnePack(build, pack));
                if (!one.IsDone)
                {
                    yield return one;
                }

                if (one.Failed)
                {
                    yield break;
                }
            }
        }
        finally
        {
            Release(req);
            _packsRunning = false;
        }
    }

    private IEnumerator OnePack(int build, PackInfo pack)
    {
        var name = pack.Name ?? "";
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
        {
            yield break;
        }

        var dir = PackFile.DownloadDir;
        if (!IsPlainPackName(name, dir))
        {
            Log.Warn("Updater: skipped a pack whose name is not a plain file name: " + name);
            yield break;
        }

        if (pack.Version <= PackFile.DownloadedVersion(name) || _refusedOffers.Contains(Offer(pack)))
        {
            yield break;
        }

        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        var part = path + ".part";
        var partFor = part + ".for";
        var version = Num(pack.Version);

        long have = 0;
        if (File.Exists(part) && File.Exists(partFor) && string.Equals(File.ReadAllText(partFor), version, StringComparison.Ordinal))
        {
            have = new FileInfo(part).Length;
        }

        if (!(have > 0 && have < pack.Size))
        {
            have = 0;
            TryDelete(part);
            WriteDecimal(partFor, version);
        }

        var label = Label(name);
        // The body may bring no more than the bytes still missing: the download stops at the first
        // byte beyond, so a service announcing a small pack cannot fill the disk.
        var dl = Track(Web.Current.Download(BaseUrl + name, part, have, maxBytes: Math.Max(0, pack.Size - have)));
        try
        {
            long lastBytes = 0;
            var lastByteAt = Clock.UnscaledTime;
            var size = Megabytes(pack.Size);
            while (!dl.IsDone)
            {
                var received = dl.BytesReceived;
                var f = pack.Size > 0 ? (have + received) / (double)pack.Size : 0;
                Status = received == 0
                    ? "Preparing " + label + " download (" + size + ")..."
                    : "Downloading " + label + " " + (f * 100).ToString("0", CultureInfo.InvariantCulture) + "% of " + size;
                SetVersion("Build " + Num(build) + " - " + Status.ToLowerInvariant());
                ShowUpdate(Status.ToUpperInvariant(), (float)f);
                TestReport(Status);
                if (received != lastBytes)
                {
                    lastBytes = received;
                    lastByteAt = Clock.UnscaledTime;
                }
                else if (Clock.UnscaledTime - lastByteAt > StallSeconds)
                {
                    dl.Abort();
                    break;
                }

                yield return Wait.Realtime(0.5);
            }

            Status = null;

            if (!dl.IsDone)
            {
                // The outcome of an aborted request arrives on a later frame; it keeps what it wrote.
                yield return Wait.Until(() => dl.IsDone);
            }

            var complete = dl.Succeeded && File.Exists(part) && new FileInfo(part).Length == pack.Size;

            // A body longer than the offer, or one that ended cleanly at another length, shows that
            // the service offers something other than it sends: fetching it again would bring the
            // same, so the offer is set aside until it changes (or the realm does).
            var refused = dl.Failure == WebFailure.TooLong || (dl.Succeeded && !complete) || AnnouncedOtherLength(dl, have, pack.Size);
            if (refused)
            {
                TryDelete(part);
                TryDelete(partFor);
                _refusedOffers.Add(Offer(pack));
            }
            else if (MustDiscard(dl, have, pack.Size, complete))
            {
                // A server that ignored or refused the range, or answered with another file, leaves
                // no partial file behind: the next try starts from zero.
                TryDelete(part);
                complete = false;
            }

            if (refused)
            {
                RestoreButton();
                SetVersion("Build " + Num(build) + " - " + label + " download failed (" + RefusedReason(dl, have, pack.Size) + ")");
                TestReport("failed (" + RefusedReason(dl, have, pack.Size) + ") code " + Num(dl.Status));
            }
            else if (complete)
            {
                RestoreButton();
                TestReport("complete " + name + (_iosCaption != null ? ", button back to: " + _iosCaption : ""));

                // The new pack takes the old one's place in one rename, so that at every moment the
                // folder holds a whole pack; its stamp follows. A stamp left behind by a crash in
                // between only makes the next run fetch the pack again.
                _setup.ReplacePack(part, path);
                WriteDecimal(path + ".version", version);
                TryDelete(partFor);

                if (name == MapPack.FileName)
                {
                    yield return MapPack.Load();
                    SetVersion("Build " + Num(build) + " - " + label + " up to date");
                }
                else if (name == ModelPack.FileName)
                {
                    yield return ModelPack.Reload();
                    SetVersion("Build " + Num(build) + " - " + label + " up to date");
                }
                else
                {
                    SetVersion("Build " + Num(build) + " - new " + label + " downloaded; restart the app to use it");
                }
            }
            else
            {
                SetVersion("Build " + Num(build) + " - " + label + " download paused (" + dl.Error + "); it continues by itself");
                ShowUpdate(label.ToUpperInvariant() + " DOWNLOAD PAUSED - RETRYING SOON", -1);
                TestReport("paused (" + dl.Error + ") code " + Num(dl.Status));
                _packRetryAt = Clock.UnscaledTime + 20;
            }
        }
        finally
        {
            Status = null;
            Release(dl);
        }
    }

    /// <summary>An offer as the service made it: the same name, version and size.</summary>
    private static (string Name, long Version, long Size) Offer(PackInfo pack) => (pack.Name ?? "", pack.Version, pack.Size);

    /// <summary>
    /// Whether the answer asked for (200 from zero, 206 from the bytes held) named a length other than
    /// the bytes missing. A range answer the web client refused (one starting elsewhere) is not judged
    /// here: it is discarded and fetched again from zero.
    /// </summary>
    private static bool AnnouncedOtherLength(WebCall dl, long have, long size) =>
        dl.Failure != WebFailure.Http && dl.Status == (have > 0 ? 206 : 200) && dl.TotalBytes > 0 && dl.TotalBytes != size - have;

    /// <summary>Why an offer was set aside: the web client's text for a body too long, else the pack's length as sent.</summary>
    private static string RefusedReason(WebCall dl, long have, long size) => dl.Failure == WebFailure.TooLong
        ? dl.Error
        : "sent " + Num(have + (dl.TotalBytes > 0 ? dl.TotalBytes : dl.BytesReceived)) + " bytes, offered " + Num(size);

    /// <summary>After a pack: the button returns to a pending iPhone offer's caption, or is hidden.</summary>
    private void RestoreButton()
    {
        if (_iosCaption != null)
        {
            ShowUpdate(_iosCaption, -1);
        }
        else
        {
            _login?.HideUpdate();
        }
    }

    /// <summary>
    /// Whether the partial file must go: an answer of another status than the one asked for (206
    /// to a range request, else 200), a range answer that does not start at the bytes held, or an
    /// 200 answer whose length is not the pack's size (unless it brought the whole pack).
    /// </summary>
    private static bool MustDiscard(WebCall dl, long have, long size, bool complete)
    {
        var expected = have > 0 ? 206 : 200;
        if (dl.Status != 0 && dl.Status != expected)
        {
            return true;
        }

        if (have > 0 && dl.Status == 206 && dl.Failure == WebFailure.Http)
        {
            return true;
        }

        return have == 0 && dl.Status == 200 && !complete && dl.TotalBytes != size;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void WriteDecimal(string file, string digits) => File.WriteAllText(file, digits, new UTF8Encoding(false));

    /// <summary>The record in "packs.json".</summary>
    public sealed class PackList
    {
        /// <summary>The packs on offer, processed in this order.</summary>
        public List<PackInfo?>? Packs { get; set; }
    }

    /// <summary>One pack on offer.</summary>
    public sealed class PackInfo
    {
        /// <summary>File name of the pack, on the service and in the download folder.</summary>
        public string? Name { get; set; }

        /// <summary>Version on offer; a larger number is newer.</summary>
        public long Version { get; set; }

        /// <summary>Exact size in bytes.</summary>
        public long Size { get; set; }
    }
}
