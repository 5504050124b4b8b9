/*
 * Decides whether the current login host needs an update check and runs the one that suits the
 * platform. Check filters out calls that need no work, marks the host in _checkedHost and starts
 * CheckRoutine, which chooses a test, desktop, iPhone or Android road. The iPhone and Android
 * roads read "version.json" and compare its build number with the installed one; an offer is left
 * in shared fields that Begin reads when the button is tapped. A failure worth repeating clears
 * _checkedHost, so that a later Check passes again.
 */
using System.Collections;
using Duskmere.Engine;

namespace Duskmere.App;

public sealed partial class Updater
{
    private const string AndroidHint = "The update downloads by itself; Android then asks you to install it.";
    private const string IosHint = "An iPhone can't update an app by itself: get the new build and install it the way you installed this one.";

    /// <summary>Starts a check when one is due: once per host, again only after a failure or a realm change.</summary>
    public void Check()
    {
        if (_login == null)
        {
            return;
        }

        var kind = Device.Identity.Kind;
        if (kind is not (PlatformKind.Android or PlatformKind.IPhone or PlatformKind.Desktop) && TestUrl == null)
        {
            return;
        }

        // Zero counts as busy too: Begin sets it before the download manager has given an id.
        if (_downloadId >= 0)
        {
            return;
        }

        var host = HostName();
        if (TestUrl == null)
        {
            if (host.Length == 0 || host == "127.0.0.1" || string.IsNullOrEmpty(_login.SelectedServer.UpdateUrl))
            {
                return;
            }
        }

        // The comparison is exact, so a host typed in other letter case is checked anew; a null
        // _checkedHost matches no host.
        if (string.Equals(host, _checkedHost, StringComparison.Ordinal))
        {
            return;
        }

        // Set before the routine starts, so that a failure inside it can clear the mark without
        // being overwritten here.
        _checkedHost = host;
        StartRoutine(CheckRoutine());
    }

    /// <summary>The host field trimmed, cut before its last ":" when a ":" stands after the first character.</summary>
    public string HostName()
    {
        var text = (_login?.HostText ?? "").Trim();
        // "host:7000" gives "host", while ":7000" stays whole because the search starts at index
        // 1. The length test keeps that start index valid for an empty text.
        return text.Length > 1 && text.IndexOf(':', 1) >= 1 ? text[..text.LastIndexOf(':')] : text;
    }

    /// <summary>The check: the test package road, the desktop road, the iPhone road or the Android road.</summary>
    internal IEnumerator CheckRoutine()
    {
        var mine = 0;
        var kind = Device.Identity.Kind;
        if (TestUrl != null && Env.Get("DM_UPDATEAPK") == "1")
        {
            _offered = 999999;
            // This is 150 * 1024 * 1024 bytes, matching the caption. TestApk reports a total of 0,
            // so ApkProgress takes its percentage from this size: 78643200 bytes received shows
            // 50%.
            _offeredSize = 157286400;
            ShowUpdate("UPDATE AVAILABLE (150 MB) - TAP TO INSTALL", -1);
            _login?.ShowWhatsNew("test build", "- Windows test of the download progress.", AndroidHint);
            yield return TestApk();
            yield break;
        }

        if (kind == PlatformKind.Desktop && TestUrl == null)
        {
            mine = AppPaths.BuildNumber(AppPaths.Version);
            SetVersion("Build " + Num(mine));
            yield return Packs(mine);
            yield break;
        }

        // A test address sends every platform down this road, Android included.
        if (kind == PlatformKind.IPhone || TestUrl != null)
        {
            mine = AppPaths.BuildNumber(AppPaths.Version);
            SetVersion("Build " + Num(mine));
            yield return IosOffer(mine);
            // Runs even when the offer failed, since a yield break in IosOffer ends only that
            // nested routine.
            yield return Packs(mine);
            if (TestUrl != null && Env.Get("DM_UPDATETAP") == "1")
            {
                Begin();
            }

            yield break;
        }

        yield return AndroidCheck();
    }

    /// <summary>The iPhone offer from the "ios" fields of "version.json".</summary>
    internal IEnumerator IosOffer(int mine)
    {
        var req = Track(Web.Current.Get(BaseUrl + "version.json", ListTimeout));
        try
        {
            yield return Wait.Until(() => req.IsDone);
            if (!req.Succeeded)
            {
                // Only a connection failure reopens the host for another check; after any other
                // failure it stays marked as checked.
                if (req.Failure == WebFailure.Connection)
                {
                    _checkedHost = null;
                    _retryAt = Clock.UnscaledTime + 30;
                }

                yield break;
            }

            var info = ParseVersion(req);
            if (info == null)
            {
                yield break;
            }

            if (mine < info.IosVersionCode)
            {
                var code = Num(info.IosVersionCode);
                _iosUrl = info.IosUrl != null && info.IosUrl.StartsWith("https://", StringComparison.Ordinal) ? info.IosUrl : null;
                // A non-null caption also switches Begin to its iPhone branch, so it is set only
                // when there is an offer.
                _iosCaption = "BUILD " + code + " AVAILABLE" + (_iosUrl != null ? " - TAP TO GET IT" : "");
                SetVersion("Build " + Num(mine) + " - build " + code + " available");
                ShowUpdate(_iosCaption, -1);
                _login?.ShowWhatsNew(string.IsNullOrEmpty(info.IosVersion) ? "build " + code : info.IosVersion, info.IosNotes ?? "", IosHint);
                TestReport("ios offer " + code + " url " + (_iosUrl ?? "none"));
            }
            else if (info.IosVersionCode > 0)
            {
                SetVersion("Build " + Num(mine) + " - up to date");
            }
        }
        finally
        {
            // Runs on each yield break as well, so the request taken with Track is given back on
            // every way out.
            Release(req);
        }
    }

    /// <summary>
    /// Compares the installed package with the announced build, then either goes on to Packs when
    /// the app is current or publishes an offer. An unreadable installed version ends the check
    /// with the host still marked.
    /// </summary>
    private IEnumerator AndroidCheck()
    {
        int mine;
        try
        {
            mine = InstalledVersionCode();
        }
        catch (Exception e)
        {
            SetVersion("Updates: " + e.Message);
            yield break;
        }

        // Must precede the offer: it drops a stored download the installed build has caught up
        // with. With build 120 stored, installed 120 clears it and installed 119 keeps it.
        ForgetDownloadUpTo(mine);
        var build = "Build " + Num(mine);
        SetVersion(build + " - checking for updates...");
        var req = Track(Web.Current.Get(BaseUrl + "version.json", ListTimeout));
        try
        {
            yield return Wait.Until(() => req.IsDone);
            if (!req.Succeeded)
            {
                SetVersion(build + " - update server: " + req.Error);
                // Unlike the iPhone road, any kind of failure allows another check here.
                _checkedHost = null;
                _retryAt = Clock.UnscaledTime + 30;
                yield break;
            }

            var info = ParseVersion(req);
            if (info == null)
            {
                SetVersion(build + " - bad version.json");
                yield break;
            }

            if (mine >= info.VersionCode)
            {
                SetVersion(build + " - up to date");
                yield return Packs(mine);
                yield break;
            }

            // A package is offered only with its size and hash, so that it can be checked before
            // the installer sees it.
            if (info.Size <= 0 || !IsSha256(info.Sha256))
            {
                SetVersion(build + " - bad version.json");
                yield break;
            }

            var code = Num(info.VersionCode);
            SetVersion(build + " - build " + code + " available");
            // These three belong together and must be set before Begin, which ignores a tap while
            // _offered is 0. Download names the file by the build and verifies it against this
            // size and hash.
            _offered = info.VersionCode;
            _offeredSize = info.Size;
            _offeredSha = info.Sha256;
            ShowUpdate("UPDATE AVAILABLE (" + Megabytes(info.Size) + ") - TAP TO INSTALL", -1);
            _login?.ShowWhatsNew(string.IsNullOrEmpty(info.Version) ? "build " + code : info.Version, info.Notes ?? "", AndroidHint);

            var begunBefore = Settings.Current.GetInt(PrefBuild, 0) == info.VersionCode;
            // Starts without a tap when this same build was already begun or the network is local.
            // CanInstall is asked first because Begin would otherwise open the permission screen
            // unprompted.
            if ((begunBefore || Device.Network.IsLocalNetwork) && CanInstall())
            {
                Begin();
            }
        }
        finally
        {
            Release(req);
        }
    }

    /// <summary>
    /// Turns malformed content into null, which callers treat as no usable version record; other
    /// exceptions pass through.
    /// </summary>
    private static VersionInfo? ParseVersion(WebCall req)
    {
        try
        {
            return WebJson.Parse<VersionInfo>(req.Body);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Whether the text is a SHA-256 digest: 64 hexadecimal digits, either case.</summary>
    internal static bool IsSha256(string? text)
    {
        // SHA-256 has 32 bytes, two digits each. Intact relies on this test too, so a null or
        // cut-off hash never matches a file.
        if (text == null || text.Length != 64)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The record in "version.json"; a missing field keeps its default.</summary>
    public sealed class VersionInfo
    {
        /// <summary>Newest Android build number.</summary>
        public int VersionCode { get; set; }

        /// <summary>Size of its package in bytes.</summary>
        public long Size { get; set; }

        /// <summary>SHA-256 of its package in hexadecimal, either case.</summary>
        public string? Sha256 { get; set; }

        /// <summary>Display name of that build.</summary>
        public string? Version { get; set; }

        /// <summary>Release notes, one point per line.</summary>
        public string? Notes { get; set; }

        /// <summary>Newest iPhone build number; 0 = none announced.</summary>
        public int IosVersionCode { get; set; }

        public string? IosVersion { get; set; }

        public string? IosNotes { get; set; }

        /// <summary>Web page where the iPhone build is obtained.</summary>
        public string? IosUrl { get; set; }
    }
}
