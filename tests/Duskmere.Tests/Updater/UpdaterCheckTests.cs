/*
 * Checks when the updater asks its server for a version record or a pack list, and what the screen
 * then says on desktop, Android and iPhone. Each test builds a rig for one platform, sets the
 * server's answers, attaches the updater and lets it settle, then compares the requests seen with
 * the history of version lines, buttons and news. Answers, host and realm have to be in place
 * before Attach, as attaching starts the first check. The current browser, realm and test address
 * are static, so tests must not overlap and rigs are disposed before the next one is built.
 */
using Duskmere.Engine;

namespace Duskmere.Tests.Updater;

/// <summary>When a check runs, the version record's decisions and every text of the offers.</summary>
[Collection(UpdaterCollection.Name)]
public sealed class UpdaterCheckTests
{
    /// <summary>
    /// Only its form matters, 64 hexadecimal digits, since no download in these tests gets as far
    /// as a check of the file.
    /// </summary>
    private const string Sha = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";
    private const string AndroidHint = "The update downloads by itself; Android then asks you to install it.";

    /// <summary>
    /// The build is the last part of the version text: 1.4.37 gives 37 and a lone 2 gives 2, while
    /// a last part that is no number gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.4.37", "Build 37")]
    [InlineData("1.4.x", "Build 0")]
    [InlineData("2", "Build 2")]
    public void The_desktop_road_shows_the_build_of_the_version_text_and_runs_the_packs(string version, string line)
    {
        using var rig = new UpdaterRig(PlatformKind.Desktop, version);
        rig.Json("packs.json", """{"packs":[]}""");
        rig.Attach();
        rig.Settle();

        Assert.Equal(line, rig.Screen.Version);
        // The desktop never asks for the version record; the pack list is its only request.
        Assert.Equal(["packs.json"], rig.Seen.Select(r => r.Path));
        Assert.Empty(rig.Screen.Buttons);
    }

    [Fact]
    public void An_android_offer_of_a_newer_build_shows_its_texts_and_downloads_no_packs()
    {
        using var rig = new UpdaterRig(PlatformKind.Android);
        rig.Packages.CanInstall = false;
        // The record's \n is a JSON escape here and becomes a real line break when read, which is
        // what the expected notes contain. The unknown member extra must not spoil the record.
        rig.Json("version.json", """{"versionCode":40,"size":157286400,"sha256":"SHA","notes":"- faster maps\n- new icons","extra":1}""".Replace("SHA", Sha));
        rig.Attach();
        rig.Settle();

        Assert.Equal(["Build 37 - checking for updates...", "Build 37 - build 40 available"], rig.Screen.Versions);
        Assert.Equal(("UPDATE AVAILABLE (150 MB) - TAP TO INSTALL", -1f), rig.Screen.Button);
        Assert.Equal([("build 40", "- faster maps\n- new icons", AndroidHint)], rig.Screen.WhatsNew);
        // The pack list is not requested while a newer build is on offer.
        Assert.Equal(["version.json"], rig.Seen.Select(r => r.Path));
        Assert.Empty(rig.Downloads.Calls);
    }

    [Fact]
    public void An_offer_starts_downloading_by_itself_on_a_local_network_or_for_a_build_begun_before()
    {
        using (var rig = new UpdaterRig(PlatformKind.Android))
        {
            // A local network is reason enough to begin without a tap, as long as installing is
            // allowed; the third rig shows the limit.
            rig.Network.IsLocalNetwork = true;
            rig.Json("version.json", """{"versionCode":40,"size":1000,"sha256":"SHA","version":"Winter 40"}""".Replace("SHA", Sha));
            rig.Attach();
            rig.RunUntil(() => rig.Downloads.Ids.Count == 1);
            // A version text in the record replaces the default heading, which would have been
            // build 40.
            Assert.Equal("Winter 40", rig.Screen.WhatsNew.Single().Version);
            Assert.Equal(["enqueue " + rig.Base + "Duskmere.apk -> Duskmere-40.apk"], rig.Downloads.Calls.Where(c => c.StartsWith("enqueue", StringComparison.Ordinal)));
        }

        using (var rig = new UpdaterRig(PlatformKind.Android))
        {
            // The stored build number alone counts as begun before: no download id is saved, and
            // the rig is not on a local network.
            global::Duskmere.Engine.Settings.Current.SetInt(Duskmere.App.Updater.PrefBuild, 40);
            rig.Json("version.json", """{"versionCode":40,"size":1000,"sha256":"SHA"}""".Replace("SHA", Sha));
            rig.Attach();
            rig.RunUntil(() => rig.Downloads.Ids.Count == 1);
        }

        using (var rig = new UpdaterRig(PlatformKind.Android))
        {
            // On a local network but not allowed to install: the offer waits for a tap.
            rig.Network.IsLocalNetwork = true;
            rig.Packages.CanInstall = false;
            rig.Json("version.json", """{"versionCode":40,"size":1000,"sha256":"SHA"}""".Replace("SHA", Sha));
            rig.Attach();
            rig.Settle();
            Assert.Empty(rig.Downloads.Ids);
        }
    }

    /// <summary>
    /// The rows fail in turn by a missing hash, a size of zero, a hash too short, a hash with a
    /// letter that is no hexadecimal digit, a number given as text, an empty record and text that
    /// is no JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"versionCode":40,"size":1000}""")]
    [InlineData("""{"versionCode":40,"size":0,"sha256":"SHA"}""")]
    [InlineData("""{"versionCode":40,"size":1000,"sha256":"abc"}""")]
    [InlineData("""{"versionCode":40,"size":1000,"sha256":"SHAz"}""")]
    [InlineData("""{"versionCode":"40"}""")]
    [InlineData("null")]
    [InlineData("not json")]
    public void A_version_record_that_cannot_be_used_reads_bad_version_json_and_is_not_retried(string json)
    {
        using var rig = new UpdaterRig(PlatformKind.Android);
        // SHAz has to be replaced first. The other way round it would become 64 digits plus a z,
        // and the row would test the length instead of the wrong last character.
        rig.Json("version.json", json.Replace("SHAz", Sha[..63] + "z").Replace("SHA", Sha));
        rig.Attach();
        rig.Settle();
        Assert.Equal("Build 37 - bad version.json", rig.Screen.Version);
        Assert.Empty(rig.Screen.Buttons);

        // 40 seconds would be enough for the retry that follows an unreachable server, but an
        // answer that was received and is unusable is final, even after the host is edited.
        rig.Run(40);
        rig.Screen.EditHost("realm.test:9999");
        rig.Settle();
        Assert.Equal(1, rig.Count("version.json"));
    }

    /// <summary>
    /// An equal build, 37 against 37, is not an update. A record without a number offers nothing
    /// and counts as up to date rather than as bad.
    /// </summary>
    [Theory]
    [InlineData("""{"versionCode":37}""")]
    [InlineData("""{"notes":"no number"}""")]
    public void An_installed_build_at_least_the_offered_one_is_up_to_date_and_runs_the_packs(string json)
    {
        using var rig = new UpdaterRig(PlatformKind.Android);
        rig.Json("version.json", json);
        rig.Json("packs.json", """{"packs":[]}""");
        rig.Attach();
        rig.Settle();
        Assert.Equal("Build 37 - up to date", rig.Screen.Version);
        Assert.Equal(["version.json", "packs.json"], rig.Seen.Select(r => r.Path));
    }

    [Fact]
    public void An_unreachable_service_is_retried_after_30_seconds_once_the_login_screen_shows()
    {
        using var rig = new UpdaterRig(PlatformKind.Android);
        rig.Status("version.json", 500);
        rig.Attach();
        rig.Settle();
        Assert.Equal("Build 37 - update server: HTTP 500 Internal Server Error", rig.Screen.Version);

        // Time goes on while the login screen is hidden, but the retry waits: after 29 and then 39
        // seconds there is still just the first request.
        rig.Screen.Visible = false;
        rig.Run(29);
        Assert.Equal(1, rig.Count("version.json"));
        rig.Run(10);
        Assert.Equal(1, rig.Count("version.json"));

        rig.Screen.Visible = true;
        // A single short frame is enough, because the 30 seconds passed long ago and only the
        // visible screen was missing.
        rig.Stage.Step(0.016);
        rig.Settle();
        Assert.Equal(2, rig.Count("version.json"));
    }

    [Fact]
    public void An_unreadable_installed_build_shows_its_error_and_checks_nothing()
    {
        using var rig = new UpdaterRig(PlatformKind.Android);
        rig.Packages.VersionCodeFailure = new InvalidOperationException("no package info");
        rig.Attach();
        rig.Settle();
        // Runs past the 30-second retry to show that this error is not retried; the version line
        // is written once and no request goes out.
        rig.Run(40);
        Assert.Equal(["Updates: no package info"], rig.Screen.Versions);
        Assert.Empty(rig.Seen);
    }

    /// <summary>
    /// Surrounding blanks are dropped and the cut is at the last colon, so a:b:9968 gives a:b. A
    /// colon in first place is not cut, which leaves :9968 whole instead of an empty name.
    /// </summary>
    [Theory]
    [InlineData("realm.test:9968", "realm.test")]
    [InlineData("  a:b:9968 ", "a:b")]
    [InlineData(":9968", ":9968")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    public void The_host_name_is_cut_at_its_last_colon(string host, string name)
    {
        using var rig = new UpdaterRig();
        rig.Screen.HostText = host;
        rig.Status("packs.json", 404);
        rig.Attach();
        Assert.Equal(name, rig.Updater.HostName());
    }

    [Fact]
    public void A_check_runs_once_per_host_and_never_for_an_empty_or_loopback_host()
    {
        using var rig = new UpdaterRig();
        rig.Json("packs.json", """{"packs":[]}""");
        // Loopback is refused by name although it carries a port, and the blank text set next
        // counts as empty.
        rig.Screen.HostText = "127.0.0.1:9968";
        rig.Attach();
        rig.Screen.EditHost(" ");
        rig.Settle();
        Assert.Empty(rig.Seen);

        rig.Screen.EditHost("one.test:1");
        rig.Settle();
        // Only the port differs, so the name is still one.test and no second check runs.
        rig.Screen.EditHost("one.test:2");
        rig.Settle();
        Assert.Equal(1, rig.Count("packs.json"));

        // Just the last checked host is remembered: going to two.test and back to one.test makes
        // two more requests, three in all.
        rig.Screen.EditHost("two.test:1");
        rig.Settle();
        rig.Screen.EditHost("one.test:1");
        rig.Settle();
        Assert.Equal(3, rig.Count("packs.json"));
    }

    [Fact]
    public void A_realm_without_an_update_address_starts_no_check()
    {
        using var rig = new UpdaterRig();
        // Put in place before Attach so that the very first check already meets a realm without an
        // update address.
        Duskmere.App.ServerDirectory.Use(new Duskmere.App.ServerRealm("x", "X", "x.test", 1, 2, "", "", 5517, "", "", ""));
        rig.Attach();
        rig.Settle();
        Assert.Empty(rig.Seen);
    }

    [Fact]
    public void A_realm_change_aborts_what_runs_resets_the_offer_and_checks_the_same_host_again()
    {
        using var rig = new UpdaterRig(PlatformKind.Android);
        rig.Packages.CanInstall = false;
        rig.Json("version.json", """{"versionCode":40,"size":1048576,"sha256":"SHA"}""".Replace("SHA", Sha));
        rig.Attach();
        rig.Settle();
        Assert.Equal(("UPDATE AVAILABLE (1 MB) - TAP TO INSTALL", -1f), rig.Screen.Button);

        // The next answer hangs: the realm change must abort it.
        var release = new TaskCompletionSource();
        rig.Route("version.json", async ctx =>
        {
            await release.Task;
            await UpdaterRig.Answer(ctx, 200, System.Text.Encoding.UTF8.GetBytes("""{"versionCode":37}"""));
        });
        rig.Screen.PickRealm();
        // Waits until the server has seen the second request; changing the realm earlier might
        // leave nothing to abort.
        rig.RunUntil(() => rig.Count("version.json") == 2);
        var hung = Assert.Single(rig.Updater.Requests);

        rig.Screen.PickRealm();
        // Checked without letting any time run: the abort happens within the realm change itself,
        // and the request leaves the list at once.
        Assert.True(hung.IsAborted);
        Assert.DoesNotContain(hung, rig.Updater.Requests);
        rig.Json("packs.json", """{"packs":[]}""");
        // The third request goes through the same route and waits for the same release, so this
        // answers it with build 37. The pack list was set up first because being up to date leads
        // straight to it.
        release.SetResult();
        rig.Settle();
        Assert.Equal(3, rig.Count("version.json"));
        Assert.Equal("Build 37 - up to date", rig.Screen.Version);
        // The earlier offer of build 40 is gone from the button: no caption, and progress 0 rather
        // than the -1 of an offer.
        Assert.Equal((null, 0f), rig.Screen.Button);

        // After the reset no offer is left for a tap.
        rig.Screen.Tap();
        Assert.Empty(rig.Downloads.Calls);
        Assert.Empty(rig.Packages.Calls);
    }

    [Fact]
    public void An_iphone_offer_with_a_secure_link_opens_it_on_a_tap_and_the_packs_still_run()
    {
        using var rig = new UpdaterRig(PlatformKind.IPhone);
        var browser = new RecordingBrowser();
        var old = Browser.Current;
        // The current browser is shared by the whole process, so the old one is put back in the
        // finally block even when an assertion fails.
        Browser.Current = browser;
        try
        {
            rig.Json("version.json", """{"iosVersionCode":41,"iosNotes":"* snow","iosUrl":"https://example.test/get"}""");
            rig.Json("packs.json", """{"packs":[]}""");
            rig.Attach();
            rig.Settle();

            Assert.Equal(["Build 37", "Build 37 - build 41 available"], rig.Screen.Versions);
            Assert.Equal(("BUILD 41 AVAILABLE - TAP TO GET IT", -1f), rig.Screen.Button);
            Assert.Equal(
                [("build 41", "* snow", "An iPhone can't update an app by itself: get the new build and install it the way you installed this one.")],
                rig.Screen.WhatsNew);
            // An iPhone cannot install the offer by itself, so unlike on Android the packs are
            // loaded for the installed build all the same.
            Assert.Equal(1, rig.Count("packs.json"));

            rig.Screen.Tap();
            Assert.Equal(["https://example.test/get"], browser.Opened);
        }
        finally
        {
            Browser.Current = old;
        }
    }

    /// <summary>
    /// A link without https still announces the build but drops the invitation to tap. An equal
    /// build is up to date, and a record with only the Android number says nothing about the
    /// iPhone, so the plain line stays.
    /// </summary>
    [Theory]
    [InlineData("""{"iosVersionCode":41,"iosUrl":"http://example.test/get"}""", "Build 37 - build 41 available", "BUILD 41 AVAILABLE")]
    [InlineData("""{"iosVersionCode":37}""", "Build 37 - up to date", null)]
    [InlineData("""{"versionCode":99}""", "Build 37", null)]
    public void An_iphone_offer_without_a_secure_link_cannot_be_tapped(string json, string line, string? caption)
    {
        using var rig = new UpdaterRig(PlatformKind.IPhone);
        var browser = new RecordingBrowser();
        var old = Browser.Current;
        Browser.Current = browser;
        try
        {
            rig.Json("version.json", json);
            rig.Json("packs.json", """{"packs":[]}""");
            rig.Attach();
            rig.Settle();
            Assert.Equal(line, rig.Screen.Version);
            Assert.Equal(caption, rig.Screen.Button.Caption);
            rig.Screen.Tap();
            Assert.Empty(browser.Opened);
        }
        finally
        {
            Browser.Current = old;
        }
    }

    [Fact]
    public void The_test_address_takes_the_iphone_road_on_any_host_and_reports_its_steps()
    {
        using var rig = new UpdaterRig(PlatformKind.Desktop, env: new() { ["DM_UPDATETAP"] = "1" });
        Duskmere.App.Updater.TestUrl = rig.Base;

        rig.Json("version.json", """{"iosVersionCode":41,"iosUrl":"https://example.test/get"}""");
        rig.Json("packs.json", """{"packs":[]}""");
        // A loopback host normally starts no check; with a test address set it does, and the
        // desktop then follows the iPhone's steps.
        rig.Screen.HostText = "127.0.0.1:9968";
        rig.Attach();
        rig.Settle();

        Assert.Equal(("BUILD 41 AVAILABLE - TAP TO GET IT", -1f), rig.Screen.Button);
        var reports = rig.LogSink.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST update ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, reports.Count);
        Assert.Matches(@"^AUTOTEST update \d+\.\ds ios offer 41 url https://example\.test/get$", reports[0]);
        // The test never taps, so this second report comes from the automatic tap that the
        // environment variable asks for.
        Assert.Matches(@"^AUTOTEST update \d+\.\ds ios open https://example\.test/get$", reports[1]);
    }

    [Fact]
    public void Only_a_development_build_takes_the_test_address_from_the_environment()
    {
        // Disposed before the second rig is built, since both set the same static address.
        using (new UpdaterRig(PlatformKind.Desktop, development: true, env: new() { ["DM_UPDATEURL"] = "http://127.0.0.1:1/" }))
        {
            Assert.Equal("http://127.0.0.1:1/", Duskmere.App.Updater.TestUrl);
        }

        using var rig = new UpdaterRig(PlatformKind.Desktop, development: false, env: new() { ["DM_UPDATEURL"] = "http://127.0.0.1:1/" });
        Assert.Null(Duskmere.App.Updater.TestUrl);
        // Without a test address a report does nothing at all, neither a log line nor a
        // screenshot.
        Duskmere.App.Updater.TestReport("nothing");
        Assert.Empty(rig.LogSink.Lines);
        Assert.Empty(rig.Capture.Saved);
    }

    [Fact]
    public void Test_reports_take_at_most_one_screenshot_every_5_seconds()
    {
        using var rig = new UpdaterRig(PlatformKind.Desktop);
        var shots = Path.Combine(rig.Root, "shots");
        // Set after the rig was built, which works because the folder is looked up when a report
        // is made.
        rig.Env["DM_UPDATESHOTS"] = shots;
        Duskmere.App.Updater.TestUrl = rig.Base;

        // The shot at second 1 starts the interval; second 3 is only 2 later and gets none, while
        // second 6 is exactly 5 later and does. The file numbers count shots, not reports, so the
        // third report writes update-01.
        rig.Time.Seconds = 1;
        Duskmere.App.Updater.TestReport("a");
        rig.Time.Seconds = 3;
        Duskmere.App.Updater.TestReport("b");
        rig.Time.Seconds = 6;
        Duskmere.App.Updater.TestReport("c");

        Assert.Equal([Path.Combine(shots, "update-00.png"), Path.Combine(shots, "update-01.png")], rig.Capture.Saved);
        Assert.True(File.Exists(Path.Combine(shots, "update-01.png")));
        // The limit is for screenshots alone: the skipped report at second 3 is still logged.
        Assert.Equal(
            ["AUTOTEST update 1.0s a", "AUTOTEST update 3.0s b", "AUTOTEST update 6.0s c"],
            rig.LogSink.Lines.Select(l => l.Line));
    }
}
