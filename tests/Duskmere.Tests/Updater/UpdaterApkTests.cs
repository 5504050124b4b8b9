/*
 * Runs the updater's Android package download from offer to installer against fakes held by a test
 * rig. Offer serves a version record, attaches the updater and lets it settle; a test then taps
 * the screen, moves the fake download along by hand and lets the rig's time run so the updater
 * notices. Results are read back from the screen's history, the logged warnings, the calls the
 * fakes recorded and the two stored keys for download id and build. Settings, devices and the
 * updater's status are static, so these classes share one test collection, whose tests do not run
 * in parallel with each other.
 */
using System.Security.Cryptography;
using Duskmere.Engine;
using U = Duskmere.App.Updater;

namespace Duskmere.Tests.Updater;

/// <summary>The Android package road over the fake download and package managers, row by row of its failures.</summary>
[Collection(UpdaterCollection.Name)]
public sealed class UpdaterApkTests
{
    /// <summary>
    /// Compared letter for letter and also used as a wait condition, so a changed caption in the
    /// updater makes the waiting test run out instead of failing on a plain comparison.
    /// </summary>
    private const string Failed = "UPDATE DOWNLOAD FAILED - TAP TO RETRY";
    /// <summary>
    /// Its length equals the default size in Offer and its hash is the default hash, so an
    /// untouched copy passes the updater's check. The array is shared by the tests and must not be
    /// changed in place.
    /// </summary>
    private static readonly byte[] Package = UpdaterRig.Bytes(3000, seed: 41);

    private static string Sha(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();

    /// <summary>
    /// Looks up the current store on each use instead of keeping a reference, so a test reads
    /// whichever store is in place at that moment.
    /// </summary>
    private static ISettingsStore Store => global::Duskmere.Engine.Settings.Current;

    /// <summary>An Android rig with build 40 on offer (not started by itself).</summary>
    private static UpdaterRig Offer(long size = 3000, string? sha = null, bool canInstall = true)
    {
        // The install right and the version record are set before Attach because attaching starts
        // the check that reads them. With no local network and no stored build the updater only
        // offers, so a test decides itself when the download begins.
        var rig = new UpdaterRig(PlatformKind.Android);
        rig.Packages.CanInstall = canInstall;
        rig.Json("version.json", "{\"versionCode\":40,\"size\":" + size + ",\"sha256\":\"" + (sha ?? Sha(Package)) + "\"}");
        rig.Attach();
        rig.Settle();
        // Pins the starting point: a test that fails here has a broken offer, not a broken
        // download.
        Assert.Equal("Build 37 - build 40 available", rig.Screen.Version);
        return rig;
    }

    /// <summary>
    /// The file name must match the one the updater enqueues for build 40. The folder may not be
    /// null here, so a test that takes the folder away has to do so after its last call.
    /// </summary>
    private static string ApkPath(UpdaterRig rig) => Path.Combine(rig.Packages.Updates!, "Duskmere-40.apk");

    /// <summary>
    /// Only puts the file on disk; the updater learns of it when the test marks the download as
    /// successful. Call it before that, or the check finds no file.
    /// </summary>
    private static void Arrive(UpdaterRig rig, byte[] bytes)
    {
        Directory.CreateDirectory(rig.Packages.Updates!);
        File.WriteAllBytes(ApkPath(rig), bytes);
    }

    private static List<string> Warnings(UpdaterRig rig) => rig.LogSink.Warnings.ToList();

    /// <summary>
    /// Counts the recorded history rather than the live downloads, so removed ones still count, and
    /// so do downloads a test enqueues directly on the fake.
    /// </summary>
    private static int Enqueues(UpdaterRig rig) => rig.Downloads.Calls.Count(c => c.StartsWith("enqueue ", StringComparison.Ordinal));

    /// <summary>
    /// The common end of a failed download: the caption invites a retry without a progress bar
    /// (-1), both keys are gone so nothing is resumed, and the last word to the server chooser was
    /// to enable it.
    /// </summary>
    private static void AssertFailedState(UpdaterRig rig)
    {
        Assert.Equal((Failed, -1f), rig.Screen.Button);
        Assert.False(Store.Has(U.PrefId));
        Assert.False(Store.Has(U.PrefBuild));
        Assert.True(rig.Screen.ServerEnabled[^1]);
        Assert.Null(U.ApkStatus);
    }

    [Fact]
    public void A_download_shows_its_progress_and_waits_without_a_network_however_long()
    {
        // 157286400 bytes are 150 times 1048576, hence the 150 MB in the captions. The hash only
        // needs the right form, because this download never finishes and is never checked.
        using var rig = Offer(size: 157286400, sha: new string('a', 64));
        Assert.Equal(("UPDATE AVAILABLE (150 MB) - TAP TO INSTALL", -1f), rig.Screen.Button);
        rig.Screen.Tap();
        // The chooser is locked once, as soon as the download starts, and no entry frees it while
        // the download runs.
        Assert.Equal([false], rig.Screen.ServerEnabled);
        var id = Assert.Single(rig.Downloads.Ids);
        Assert.Equal(new DownloadRequest(rig.Base + "Duskmere.apk", U.ApkMime, "Duskmere update", "Duskmere-40.apk"), rig.Downloads.RequestOf(id));
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), Store.GetString(U.PrefId, ""));
        Assert.Equal(40, Store.GetInt(U.PrefBuild, 0));
        Assert.Equal("Preparing update download (150 MB)...", U.ApkStatus);
        // The button carries the same text as the status in capitals, and its progress goes from
        // -1, no bar, to 0, an empty bar.
        Assert.Equal(("PREPARING UPDATE DOWNLOAD (150 MB)...", 0f), rig.Screen.Button);

        // 78643200 of 157286400 bytes is exactly half, giving 50% and 0.5. The 0.6 seconds that
        // follow give the updater time to ask for the state again.
        rig.Downloads.Run(id, 78643200, 157286400);
        rig.Run(0.6);
        Assert.Equal("Downloading update 50% of 150 MB", U.ApkStatus);
        Assert.Equal(("DOWNLOADING UPDATE 50% OF 150 MB", 0.5f), rig.Screen.Button);

        // A second tap while it runs changes nothing.
        rig.Screen.Tap();
        Assert.Equal(1, Enqueues(rig));

        // 100 seconds is well beyond the 60 after which a paused download is restarted, but
        // without a network that limit does not apply: nothing is removed and nothing is logged.
        rig.Network.IsConnected = false;
        rig.Downloads.Pause(id, 1);
        rig.Run(100);
        Assert.Equal("Update download waiting for network (50%)", U.ApkStatus);
        Assert.Equal("UPDATE DOWNLOAD WAITING FOR NETWORK (50%)", rig.Screen.Button.Caption);
        Assert.DoesNotContain(rig.Downloads.Calls, c => c.StartsWith("remove", StringComparison.Ordinal));
        Assert.Empty(Warnings(rig));
    }

    [Fact]
    public void A_verified_download_opens_the_installer_and_a_later_tap_opens_it_again()
    {
        // The record's hash is in capitals while Sha yields small letters, so this also shows that
        // the comparison ignores case.
        using var rig = Offer(sha: Sha(Package).ToUpperInvariant());
        rig.Screen.Tap();
        var id = Assert.Single(rig.Downloads.Ids);
        rig.Downloads.Run(id, 1500, 3000);
        rig.Run(0.6);
        // File first, success second: the updater checks the file once it sees the download
        // succeed.
        Arrive(rig, Package);
        rig.Downloads.Succeed(id, "content://downloads/7");
        rig.RunUntil(() => rig.Packages.Calls.Count == 1);

        // The installer gets the content address from the download manager, not the file path that
        // was used for the check.
        Assert.Equal(["install content://downloads/7 " + U.ApkMime], rig.Packages.Calls);
        // The checking caption is gone again by now, so it is looked up in the history of buttons
        // instead of the current one.
        Assert.Contains(("CHECKING THE DOWNLOADED UPDATE...", 1f), rig.Screen.Buttons);
        Assert.Equal(("UPDATE DOWNLOADED - TAP TO INSTALL", 1f), rig.Screen.Button);
        Assert.Equal([false, true], rig.Screen.ServerEnabled);
        Assert.Null(U.ApkStatus);
        // The build key outlives the first opening of the installer, unlike after a failure, where
        // it is cleared.
        Assert.Equal(40, Store.GetInt(U.PrefBuild, 0));

        rig.Screen.Tap();
        // No time passes between the tap and this count: the verified package is opened directly,
        // without a new download or wait.
        Assert.Equal(2, rig.Packages.Calls.Count);
        Assert.Equal(1, Enqueues(rig));
        Assert.Empty(Warnings(rig));
    }

    [Fact]
    public void Row_install_permission_missing_asks_for_it_and_keeps_the_offer()
    {
        using var rig = Offer(canInstall: false);
        rig.Screen.Tap();
        // The missing right is found before anything is enqueued, so the tap leads to the settings
        // screen and the download manager is not called at all.
        Assert.Equal(["permission screen package:com.duskmere.client"], rig.Packages.Calls);
        Assert.Equal(("ALLOW 'INSTALL UNKNOWN APPS', THEN TAP HERE AGAIN", -1f), rig.Screen.Button);
        Assert.Empty(rig.Downloads.Calls);
        Assert.Empty(Warnings(rig));

        rig.Packages.CanInstall = true;
        // The offer survived the refusal, so the same tap now goes on to the download without
        // another check of the version record.
        rig.Screen.Tap();
        Assert.Equal(1, Enqueues(rig));
    }

    [Fact]
    public void Row_a_download_that_cannot_be_started_clears_the_keys_and_frees_the_chooser()
    {
        using var rig = Offer();
        rig.Downloads.EnqueueFailure = new IOException("no space left");
        rig.Screen.Tap();
        AssertFailedState(rig);
        // The chooser is locked before the enqueue is tried, so the failure has to free it again;
        // without that second entry the player could not change servers.
        Assert.Equal([false, true], rig.Screen.ServerEnabled);
        Assert.Equal(["Updater: could not start the APK download: no space left"], Warnings(rig));

        rig.Downloads.EnqueueFailure = null;
        rig.Screen.Tap();
        Assert.Single(rig.Downloads.Ids);
    }

    [Fact]
    public void Row_a_download_paused_over_60_seconds_with_a_network_is_enqueued_anew()
    {
        // The time limit counts from the last progress, not from the first pause. The pauses here
        // last 40 and 50 seconds, 90 in sum, yet there is no restart because byte 501 arrived in
        // between; 15 more seconds make 65 since then and pass the limit.
        using var rig = Offer();
        rig.Screen.Tap();
        var first = Assert.Single(rig.Downloads.Ids);
        rig.Downloads.Run(first, 500, 3000);
        rig.Run(0.6);
        rig.Downloads.Pause(first, 2);
        rig.Run(40);

        // One more byte starts the count again.
        rig.Downloads.Run(first, 501, 3000);
        rig.Downloads.Pause(first, 2);
        rig.Run(50);
        Assert.Equal([first], rig.Downloads.Ids);

        rig.Run(15);
        // One id is left and it is a new one: the stuck download was removed from the manager as
        // well as replaced.
        var second = Assert.Single(rig.Downloads.Ids);
        Assert.NotEqual(first, second);
        Assert.Equal(["Updater: APK download " + first + " paused 60 s at 501 bytes (reason 2); starting it again"], Warnings(rig));
        Assert.Contains("remove " + first, rig.Downloads.Calls);
        Assert.Equal(second.ToString(System.Globalization.CultureInfo.InvariantCulture), Store.GetString(U.PrefId, ""));
        // The package is 3000 bytes, far below one megabyte, so the whole number of megabytes is
        // 0.
        Assert.Equal("Preparing update download (0 MB)...", U.ApkStatus);

        // Finishing the second download proves that the updater follows the new id and not the
        // removed one.
        Arrive(rig, Package);
        rig.Downloads.Succeed(second, "content://downloads/8");
        rig.RunUntil(() => rig.Packages.Calls.Count == 1);
        Assert.Equal(["install content://downloads/8 " + U.ApkMime], rig.Packages.Calls);
    }

    [Fact]
    public void Row_a_stuck_download_that_cannot_be_restarted_ends_as_a_failed_download()
    {
        using var rig = Offer();
        rig.Screen.Tap();
        var id = Assert.Single(rig.Downloads.Ids);
        rig.Downloads.Pause(id, 3);
        // Set after the first enqueue has worked, so that only the restart meets the failure.
        rig.Downloads.EnqueueFailure = new InvalidOperationException("download manager gone");
        rig.Run(61);

        // The order tells the story: the limit is reached, the restart fails, and then the
        // ordinary failure path runs. It reports the reason of the pause, 3, since no newer one
        // exists.
        Assert.Equal(
            [
                "Updater: APK download " + id + " paused 60 s at 0 bytes (reason 3); starting it again",
                "Updater: could not restart the APK download: download manager gone",
                "Updater: APK download " + id + " failed (reason 3)",
            ],
            Warnings(rig));
        AssertFailedState(rig);
    }

    [Theory]
    [InlineData("failed")]
    [InlineData("vanished")]
    [InlineData("wrong size")]
    [InlineData("wrong hash")]
    [InlineData("no file")]
    [InlineData("no folder")]
    public void Row_a_download_failed_vanished_or_not_the_offered_package_is_removed_and_the_keys_cleared(string what)
    {
        using var rig = Offer();
        rig.Screen.Tap();
        var id = Assert.Single(rig.Downloads.Ids);
        // Stays 0 unless the manager itself reports a failure; the other cases are found by the
        // updater, and the warning then says reason 0.
        var reason = 0;
        switch (what)
        {
            case "failed":
                reason = 1008;
                rig.Downloads.Fail(id, reason);
                break;
            case "vanished":
                rig.Downloads.Remove(id);
                break;
            case "wrong size":
                // One byte short of the 3000 on offer.
                Arrive(rig, Package[..2999]);
                rig.Downloads.Succeed(id, "content://x");
                break;
            case "wrong hash":
                // Works on a clone because Package is shared. Flipping one bit keeps the length at
                // 3000, so only the hash can reject this file.
                var bad = (byte[])Package.Clone();
                bad[1234] ^= 1;
                Arrive(rig, bad);
                rig.Downloads.Succeed(id, "content://x");
                break;
            case "no file":
                rig.Downloads.Succeed(id, "content://x");
                break;
            default:
                // The intact file is on disk, but its folder is no longer known when the check
                // runs, so no path can be built and the download counts as failed.
                Arrive(rig, Package);
                rig.Packages.Updates = null;
                rig.Downloads.Succeed(id, "content://x");
                break;
        }

        rig.RunUntil(() => rig.Screen.Button.Caption == Failed);
        AssertFailedState(rig);
        Assert.Equal(["Updater: APK download " + id + " failed (reason " + reason + ")"], Warnings(rig));
        // The failed download is cleared from the manager too, so it cannot be taken over by the
        // next tap.
        Assert.Empty(rig.Downloads.Ids);
        Assert.Empty(rig.Packages.Calls);

        // A new tap starts from scratch.
        rig.Screen.Tap();
        Assert.Equal(2, Enqueues(rig));
    }

    [Theory]
    [InlineData("installer refuses", "Updater: could not open the installer: no activity for the intent")]
    [InlineData("file gone", "Updater: could not open the installer: the downloaded file is gone")]
    public void Row_an_installer_that_cannot_be_opened_clears_the_keys_and_the_next_tap_downloads_again(string what, string warning)
    {
        using var rig = Offer();
        if (what == "installer refuses")
        {
            rig.Packages.InstallerFailure = new InvalidOperationException("no activity for the intent");
        }

        rig.Screen.Tap();
        var id = Assert.Single(rig.Downloads.Ids);
        Arrive(rig, Package);
        // A null address stands for a file the manager no longer has. The package itself passed
        // the check, so the failure shows only when the installer is to be opened.
        rig.Downloads.Succeed(id, what == "file gone" ? null! : "content://downloads/9");
        // This end has its own caption, so the rest of the failed state is asserted here by hand
        // rather than through AssertFailedState.
        rig.RunUntil(() => rig.Screen.Button.Caption == "COULD NOT OPEN THE INSTALLER - TAP TO DOWNLOAD AGAIN");

        Assert.Equal([warning], Warnings(rig));
        Assert.Equal(-1f, rig.Screen.Button.Progress);
        Assert.False(Store.Has(U.PrefId));
        Assert.False(Store.Has(U.PrefBuild));
        Assert.True(rig.Screen.ServerEnabled[^1]);

        rig.Screen.Tap();
        Assert.Equal(2, Enqueues(rig));
    }

    [Fact]
    public void Row_an_old_download_that_cannot_be_cleared_is_logged_and_its_keys_cleared_anyway()
    {
        using var rig = new UpdaterRig(PlatformKind.Android);
        // Replaces the rig's fake after it was built; the updater is not attached, since the two
        // static calls below are enough.
        Device.Downloads = new RemoveFails();
        U.SaveDownload(55, 37);
        // The limit is inclusive, so build 37 itself is up for removal. Remove throws, and the
        // keys must still go, or the same dead entry would be tried at the next start.
        U.ForgetDownloadUpTo(37);
        Assert.Equal(["Updater: could not clear the old download: the download list is locked"], Warnings(rig));
        Assert.False(Store.Has(U.PrefId));
        Assert.False(Store.Has(U.PrefBuild));
    }

    [Fact]
    public void The_installed_build_forgets_the_downloads_it_made_obsolete_before_it_checks()
    {
        using var rig = new UpdaterRig(PlatformKind.Android);
        rig.Json("version.json", """{"versionCode":37}""");
        rig.Json("packs.json", """{"packs":[]}""");
        var old = rig.Downloads.Enqueue(new DownloadRequest("u", U.ApkMime, "t", "Duskmere-37.apk"));
        U.SaveDownload(old, 37);
        Directory.CreateDirectory(rig.Packages.Updates!);
        // Packages up to the installed build, 37, are deleted; a file that is not a package has to
        // survive.
        foreach (var name in new[] { "Duskmere-36.apk", "Duskmere-37.apk", "notes.txt" })
        {
            File.WriteAllText(Path.Combine(rig.Packages.Updates!, name), "x");
        }

        rig.Attach();
        rig.Settle();
        Assert.Empty(rig.Downloads.Ids);
        Assert.Equal(["notes.txt"], Directory.GetFiles(rig.Packages.Updates!).Select(Path.GetFileName));
        Assert.False(Store.Has(U.PrefBuild));
        Assert.Equal("Build 37 - up to date", rig.Screen.Version);

        // A download of a newer build is still wanted and stays.
        U.SaveDownload(77, 40);
        U.ForgetDownloadUpTo(37);
        Assert.Equal("77", Store.GetString(U.PrefId, ""));
    }

    [Theory]
    [InlineData(DownloadStatus.Running, false)]
    [InlineData(DownloadStatus.Paused, false)]
    [InlineData(DownloadStatus.Successful, false)]
    [InlineData(DownloadStatus.Failed, true)]
    [InlineData(DownloadStatus.None, true)]
    public void A_stored_download_of_the_same_build_is_taken_over_unless_it_failed_or_is_gone(int status, bool anew)
    {
        using var rig = Offer();
        // Enqueued directly on the fake, as if an earlier run of the app had done it. This call is
        // already one of those counted by Enqueues.
        var stored = rig.Downloads.Enqueue(new DownloadRequest("u", U.ApkMime, "t", "Duskmere-40.apk"));
        switch (status)
        {
            case DownloadStatus.Running:
                rig.Downloads.Run(stored, 10, 3000);
                break;
            case DownloadStatus.Paused:
                rig.Downloads.Pause(stored, 1);
                break;
            case DownloadStatus.Successful:
                Arrive(rig, Package);
                rig.Downloads.Succeed(stored, "content://downloads/1");
                break;
            case DownloadStatus.Failed:
                rig.Downloads.Fail(stored, 5);
                break;
            default:
                rig.Downloads.Remove(stored);
                break;
        }

        // Saved only after Offer has settled, because a stored build 40 would make the check start
        // the download by itself, before the tap.
        U.SaveDownload(stored, 40);
        rig.Screen.Tap();
        // One enqueue is the test's own, so 1 means the stored download was taken over and 2 that
        // the updater started another.
        Assert.Equal(anew ? 2 : 1, Enqueues(rig));
        Assert.Equal(anew, !rig.Downloads.Ids.Contains(stored));
        if (status == DownloadStatus.Successful)
        {
            rig.RunUntil(() => rig.Packages.Calls.Count == 1);
            Assert.Equal("install content://downloads/1 " + U.ApkMime, rig.Packages.Calls[0]);
        }
    }

    [Fact]
    public void A_stored_download_of_another_build_is_not_reused()
    {
        using var rig = Offer();
        var other = rig.Downloads.Enqueue(new DownloadRequest("u", U.ApkMime, "t", "Duskmere-39.apk"));
        U.SaveDownload(other, 39);
        // The stored build 39 does not match the 40 asked for, and -1 means there is nothing to
        // take over.
        Assert.Equal(-1, U.SavedDownload(40));
        rig.Screen.Tap();
        // The download of the other build is left in the manager; only the stored keys move on to
        // build 40.
        Assert.Equal(2, rig.Downloads.Ids.Count);
        Assert.Equal(40, Store.GetInt(U.PrefBuild, 0));

        // The build now matches, so it is the unreadable id that leads to -1 instead of an
        // exception.
        Store.SetString(U.PrefId, "x1");
        Assert.Equal(-1, U.SavedDownload(40));
    }

    [Fact]
    public void A_realm_change_stops_following_the_download_but_leaves_it_and_its_keys()
    {
        using var rig = Offer();
        // The realm change checks again, and this answer gives it nothing to download, so any
        // later query could only come from the old download.
        rig.Json("version.json", """{"versionCode":37}""");
        rig.Json("packs.json", """{"packs":[]}""");
        rig.Screen.Tap();
        var id = Assert.Single(rig.Downloads.Ids);
        rig.Screen.PickRealm();
        rig.Settle();
        // The baseline is taken after the new check has settled; five more seconds without a query
        // prove that the following has stopped.
        var queries = rig.Downloads.Calls.Count(c => c.StartsWith("query", StringComparison.Ordinal));
        rig.Run(5);
        Assert.Equal(queries, rig.Downloads.Calls.Count(c => c.StartsWith("query", StringComparison.Ordinal)));
        Assert.Equal([id], rig.Downloads.Ids);
        Assert.Equal(40, Store.GetInt(U.PrefBuild, 0));
        Assert.Null(U.ApkStatus);
    }

    [Fact]
    public void The_test_package_road_downloads_the_package_and_installs_nothing()
    {
        using var rig = new UpdaterRig(PlatformKind.Desktop, env: new() { ["DM_UPDATEAPK"] = "1" });
        // Set before Attach, which starts the test road from this address.
        U.TestUrl = rig.Base;
        rig.File("Duskmere.apk", Package);
        rig.Attach();
        rig.Settle();

        Assert.Equal([("test build", "- Windows test of the download progress.", "The update downloads by itself; Android then asks you to install it.")], rig.Screen.WhatsNew);
        // Taken from the start of the history, because this road moves on by itself and the button
        // has changed by now.
        Assert.Equal("UPDATE AVAILABLE (150 MB) - TAP TO INSTALL", rig.Screen.Buttons[0].Caption);
        Assert.Equal(("INSTALLING UPDATE...", -1f), rig.Screen.Button);
        var reports = rig.LogSink.Lines.Select(l => l.Line).ToList();
        Assert.Matches(@"^AUTOTEST update \d+\.\ds Preparing update download \(150 MB\)\.\.\.$", reports[0]);
        Assert.Matches(@"^AUTOTEST update \d+\.\ds test APK done Success code 200$", reports[^1]);
        // The downloaded package is only a probe and is deleted from the cache afterwards.
        Assert.False(File.Exists(Path.Combine(AppPaths.Cache, "update-test.apk")));
        Assert.Empty(rig.Packages.Calls);
        Assert.Empty(rig.Downloads.Calls);
        Assert.Null(U.ApkStatus);

        // A tap on the test offer reaches the phone-only calls, which the desktop lacks.
        Device.Packages = null!;
        rig.Screen.Tap();
        Assert.Equal(["Updater: the update tap failed: not available on this platform"], rig.LogSink.Warnings);
        Assert.Empty(rig.Downloads.Calls);
    }

    [Fact]
    public void The_package_check_needs_the_size_and_the_hash()
    {
        using var dir = new Services.TempFolder();
        var path = dir.File("p.apk");
        File.WriteAllBytes(path, Package);
        var sha = Sha(Package);
        // Size and hash must both match. Each refusal below spoils one input, and a missing file
        // or a null path answers false instead of throwing.
        Assert.True(U.Intact(path, Package.Length, sha));
        Assert.True(U.Intact(path, Package.Length, sha.ToUpperInvariant()));
        Assert.False(U.Intact(path, Package.Length + 1, sha));
        Assert.False(U.Intact(path, Package.Length, new string('0', 64)));
        Assert.False(U.Intact(path, Package.Length, ""));
        Assert.False(U.Intact(path, 0, sha));
        Assert.False(U.Intact(dir.File("missing.apk"), Package.Length, sha));
        Assert.False(U.Intact(null, Package.Length, sha));
    }

    /// <summary>
    /// Fails on Remove alone, the one call the clearing of an old download cannot do without; the
    /// other members give harmless answers.
    /// </summary>
    private sealed class RemoveFails : IDownloadManager
    {
        public long Enqueue(DownloadRequest request) => 1;

        public DownloadState Query(long id) => DownloadState.Missing;

        public void Remove(long id) => throw new InvalidOperationException("the download list is locked");

        public string? UriForDownloadedFile(long id) => null;
    }
}
