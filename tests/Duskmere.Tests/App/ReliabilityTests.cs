/*
 * Runs the client through AppKit against a local realm and feeds it bad input: unusable game
 * addresses, floods of unreadable frames, a reset connection and a truncated map pack. The tests
 * read the outcome from the login status, the captured log lines and the app state. Frame tests
 * enter the world, note the session's FramesIn, write sealed frames and wait for that count to
 * rise by the number sent, so no assertion runs before the burst has been read. Kit time is then
 * run forward past a minute, because repeated failures are summed up in one later line.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;
using Duskmere.Tests.Models;

namespace Duskmere.Tests.App;

/// <summary>The whole client against a server that misbehaves, and against damaged data of its own.</summary>
public class ReliabilityTests : OwnContext
{
    [Fact]
    public void A_granted_game_address_that_cannot_be_used_fails_the_login_and_connects_nothing()
    {
        // Counts calls to the session factory below. It must still be zero at the end, which shows
        // that the address was refused before a game client was even created.
        var sessions = 0;
        using var kit = new AppKit(session: features =>
        {
            sessions++;
            return new GameClient { Features = features };
        });
        // Ports run from 0 to 65535, so -1 and 70000 lie just outside either end. The third case
        // keeps the realm's real port and spoils only the host, so each part of the address is
        // checked alone.
        foreach (var (port, host) in new[] { (-1, "127.0.0.1"), (70000, "127.0.0.1"), (kit.Realm.Port, "????") })
        {
            var accounts = new AccountServer(5165, port) { GameHost = host }.Start();
            try
            {
                // The directory entry points at a live account server, so the login itself gets
                // through and only the game address granted in the reply is bad.
                ServerDirectory.Use(new ServerRealm("test", "Test realm", "127.0.0.1", accounts.Port, kit.Realm.Port, "", "", 5165, "", "", "5165"));
                kit.Login.Press();
                kit.Until(() => kit.State == GameApp.State.Login && kit.Login.Status.Contains("Login failed", StringComparison.Ordinal), "the login to fail");
                Assert.Equal("Could not connect: Login failed: the server sent an invalid game address", kit.Login.Status);
                // One attempt per case: a bad address ends the login and is not retried.
                Assert.Single(accounts.Attempts);
            }
            finally
            {
                AppKit.Block(async () =>
                {
                    await accounts.DisposeAsync();
                    return 0;
                });
            }
        }

        Assert.Equal(0, sessions);
        Assert.Null(kit.App.Session);
        // The realm listens throughout, so a wait of 300 ms that ends in a timeout shows that no
        // connection reached it. The base exception is checked because Block may wrap the one
        // thrown inside.
        var none = Assert.ThrowsAny<Exception>(() => AppKit.Block(() => kit.Realm.AcceptAsync(TimeSpan.FromMilliseconds(300))));
        Assert.IsType<TimeoutException>(none.GetBaseException());
    }

    [Fact]
    public void Ten_thousand_failing_frames_log_one_warning_then_one_count_a_minute_later()
    {
        using var kit = new AppKit();
        var server = kit.EnterWorld();
        // Entering the world has already read some frames, so the burst is counted from here.
        var before = kit.App.Session!.FramesIn;

        // Hero information too short to read, ten thousand times in one burst.
        server.WriteRepeated(RealmFrames.Sealed([8, 0, 0xEE, 0x03, 1, 2, 3, 4]), 10_000);
        // Bytes 2 and 3 of the frame, 0xEE 0x03, are the packet number low byte first: 0x03EE is
        // 1006, the number looked for in the log.
        kit.WaitFramesIn(before + 10_000);
        kit.Step();
        var first = Assert.Single(kit.Logs.Warnings, w => w.Contains("Packet 1006", StringComparison.Ordinal));
        Assert.StartsWith("Packet 1006 failed: ", first, StringComparison.Ordinal);

        // 59 s stays inside the minute, so the count must not be out yet; the further 1.5 s
        // crosses it.
        kit.Run(59);
        Assert.Single(kit.Logs.Warnings, w => w.Contains("Packet 1006", StringComparison.Ordinal));
        kit.Run(1.5);
        var lines = kit.Logs.Warnings.Where(w => w.Contains("Packet 1006", StringComparison.Ordinal)).ToList();
        // 10,000 failures make one full warning and 9,999 repeats, and the second line opens with
        // the whole text of the first.
        Assert.Equal([first, first + " ... repeated 9999 times"], lines);

        // Nothing more to tell: no further line however long it runs.
        kit.Run(61);
        Assert.Equal(2, kit.Logs.Warnings.Count(w => w.Contains("Packet 1006", StringComparison.Ordinal)));
        Assert.Equal(GameApp.State.InGame, kit.State);
    }

    [Fact]
    public void A_hundred_thousand_failing_talk_frames_of_varying_lengths_log_at_most_ten_lines()
    {
        using var kit = new AppKit();
        var server = kit.EnterWorld();
        var before = kit.App.Session!.FramesIn;

        // Talk frames of 5 to 124 bytes: those under 25 bytes are too short for the header, the
        // others announce a text that runs past their end. Every error message names the length.
        var stream = new MemoryStream();
        for (var i = 0; i < 100_000; i++)
        {
            // Lengths cycle through 120 values, so messages that name the length differ from frame
            // to frame and cannot be merged by comparing whole texts.
            var length = 5 + (i % 120);
            var frame = new byte[length];
            frame[0] = (byte)length;
            frame[2] = 0xEC;
            frame[3] = 0x03;
            // Index 25 exists only from 26 bytes up. The 255 written there exceeds even the
            // longest frame of 124 bytes, so the announced text cannot fit.
            if (length > 25)
            {
                frame[24] = 4;
                frame[25] = 255;
            }

            stream.Write(RealmFrames.Sealed(frame));
            // Sends in portions of about 60,000 bytes and steps the client after each, so it reads
            // while the flood is still being built. SetLength(0) also moves the write position
            // back to the start.
            if (stream.Length > 60_000)
            {
                server.Write(stream.ToArray());
                stream.SetLength(0);
                kit.Step();
            }
        }

        // Sends what the last portion left below the threshold; without it the wait for 100,000
        // frames would not be met.
        server.Write(stream.ToArray());
        kit.WaitFramesIn(before + 100_000);
        kit.Step();
        kit.Run(61);
        var lines = kit.Logs.Lines.Where(l => l.Line.Contains("Packet 1004", StringComparison.Ordinal)).ToList();
        // The lower bound proves that the failures are reported at all, the upper one that 120
        // different lengths do not each get a line.
        Assert.InRange(lines.Count, 1, 10);
        Assert.Equal(GameApp.State.InGame, kit.State);
    }

    [Fact]
    public void Ten_thousand_short_proficiency_frames_of_varying_lengths_log_one_line_and_one_count()
    {
        using var kit = new AppKit();
        var server = kit.EnterWorld();
        var before = kit.App.Session!.FramesIn;

        // 4 to 13 bytes: all too short to read, each naming its own length.
        var stream = new MemoryStream();
        for (var i = 0; i < 10_000; i++)
        {
            var frame = new byte[4 + (i % 10)];
            frame[0] = (byte)frame.Length;
            // 0x01 0x04 is 0x0401 low byte first, packet 1025.
            frame[2] = 0x01;
            frame[3] = 0x04;
            stream.Write(RealmFrames.Sealed(frame));
        }

        server.Write(stream.ToArray());
        kit.WaitFramesIn(before + 10_000);
        kit.Step();
        kit.Run(61);
        var lines = kit.Logs.Lines.Where(l => l.Line.Contains("Proficiency frame", StringComparison.Ordinal)).Select(l => l.Line).ToList();
        Assert.Equal(2, lines.Count);
        // The first frame has 4 + 0 bytes, so the one full message names 4; the other lengths
        // appear only in the count of 9,999.
        Assert.Contains("Packet 1025 failed: Proficiency frame of 4 bytes skipped", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("repeated 9999 times", lines[1], StringComparison.Ordinal);
        Assert.Equal(GameApp.State.InGame, kit.State);
    }

    [Fact]
    public void A_reset_connection_is_shown_by_its_own_reason()
    {
        // The status is compared as exact text, so the culture is pinned for the test.
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        using var kit = new AppKit();
        kit.EnterWorld();
        kit.App.Session!.DebugReset();
        kit.Until(() => kit.App.Reconnecting, "the reconnection");
        Assert.Equal("Connection lost (Connection reset). Reconnecting in 1 s (attempt 1 of 6)...", kit.Login.Status);
        // Looks through all the statuses shown, not just the last, so a passing message about a
        // disposed object would fail too.
        Assert.DoesNotContain(kit.Login.Statuses, s => s.Contains("disposed", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_truncated_built_in_map_pack_is_named_on_the_login_screen_and_fails_the_auto_test_at_once()
    {
        using var folders = new PackFolders();
        var pack = new MapPackWriter().Map(1000, "town", new MapGridWriter(8, 8, 1, 1)).Build();
        // Keeps only the first 40 bytes, so the file exists but cannot be opened as a package.
        File.WriteAllBytes(Path.Combine(AppPaths.StreamingAssets, MapPack.FileName), pack[..40]);
        // The pack state is static; the reset makes the client load the damaged file instead of
        // keeping an earlier result.
        MapPack.ResetForTests();
        var env = new Dictionary<string, string>
        {
            ["DM_AUTOTEST"] = "1",
            ["DM_USER"] = AppKit.User,
            ["DM_PASS"] = AppKit.Pass,
            ["DM_SHOT"] = Path.Combine(folders.Root, "shot.png"),
        };
        try
        {
            using var kit = new AppKit(env, loadPacks: true);
            kit.Until(() => kit.Stage.App.QuitRequested, "the auto-test to quit", ms: 5000);
            Assert.Equal(1, kit.Stage.App.ExitStatus);
            // Quitting within 5 s of kit time shows that the damage itself ended the run, not the
            // auto-test's timeout.
            Assert.True(kit.Time.Seconds < 5, "quit after " + kit.Time.Seconds + " s");

            const string Damage = "Map pack dm-maps.wdf is damaged: dm-maps.wdf unreadable: Not a WDF package";
            Assert.Contains(Damage, kit.Login.Statuses);
            Assert.Contains("AUTOTEST failed: " + Damage, kit.Logs.Lines.Select(l => l.Line));
            Assert.Single(kit.Logs.Warnings, w => w.Contains(MapPack.FileName, StringComparison.Ordinal));
            Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST timeout", StringComparison.Ordinal));
        }
        finally
        {
            // These static values outlive the test, so they are cleared even on failure, or later
            // tests would see the damaged pack's state.
            MapPack.ResetForTests();
            ModelPack.Current = null;
            ModelPack.LoadError = null;
            UiPack.LoadError = null;
        }
    }
}
