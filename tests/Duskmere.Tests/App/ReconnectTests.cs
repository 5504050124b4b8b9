/*
 * Follows the app from a lost session to either the login screen or the world again. Tests enter
 * the world through AppKit, end the session by a socket reset, a server close or a silent spell,
 * and then step the app's manual clock across each deadline. A successful return needs an accept
 * already waiting on the kit's realm, then the entrance answer and the hero frame. The last tests
 * feed sent and received talk directly to WatchSent and WatchTalk, which keep the hunt command
 * that is replayed after a reconnection.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>What happens when the session ends: the policy, the schedule and its texts, the resume probe, the socket reset and the hunt replay.</summary>
public class ReconnectTests : OwnContext
{
    /// <summary>
    /// Builds the status text the app must show: reason "x", delay 3 and attempt 2 give "Connection
    /// lost (x). Reconnecting in 3 s (attempt 2 of 6)...".
    /// </summary>
    private static string Countdown(string reason, int delay, int attempt) =>
        "Connection lost (" + reason + "). Reconnecting in " + delay.ToString(CultureInfo.InvariantCulture)
        + " s (attempt " + attempt.ToString(CultureInfo.InvariantCulture) + " of 6)...";

    [Fact]
    public void Six_failed_attempts_count_down_1_3_5_10_20_30_seconds_and_then_give_up()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        using var kit = new AppKit();
        kit.EnterWorld();
        // With the account server gone, each attempt fails, which drives the schedule to its end.
        kit.StopAccounts();
        kit.App.AutoTestDrop();
        kit.Until(() => kit.App.Reconnecting, "the reconnection");
        var first = kit.Login.Status;
        Assert.StartsWith("Connection lost (", first, StringComparison.Ordinal);
        // The reason for a socket reset is not fixed here, so it is cut out of the status and put
        // back into the expected text.
        var reason = first["Connection lost (".Length..first.IndexOf("). Reconnecting", StringComparison.Ordinal)];
        Assert.Equal(Countdown(reason, 1, 1), first);
        Assert.Equal(GameApp.State.Login, kit.State);
        Assert.Null(kit.App.Session);

        int[] delays = [1, 3, 5, 10, 20, 30];
        // Holds the reason of the first failed attempt, which may differ from that of the drop. It
        // is set once, so the later attempts and the final message must all give the same one.
        string? why = null;
        for (var i = 0; i < 6; i++)
        {
            // Just before the wait ends nothing happens; then the attempt runs and fails.
            kit.Step(delays[i] - 0.1);
            // The attempt number belongs to the wait as well as to the try: during the first wait
            // of 1 s it is already 1. The steps go to 0.9 s and then 1.1 s, one on each side of
            // the deadline.
            Assert.Equal(i + 1, kit.App.ReconnectAttempt);
            kit.Step(0.2);
            var next = i + 2;
            // A failed attempt shows as the next number, but after the sixth there is no next one,
            // so the end of Reconnecting must stop the wait too.
            kit.Until(() => !kit.App.Reconnecting || kit.App.ReconnectAttempt == next, "attempt " + (i + 1) + " to fail");
            if (i < 5)
            {
                var status = kit.Login.Status;
                why ??= status["Connection lost (".Length..status.IndexOf("). Reconnecting", StringComparison.Ordinal)];
                Assert.Equal(Countdown(why, delays[i + 1], i + 2), status);
                Assert.Contains("Reconnecting...", kit.Login.Statuses);
            }
        }

        Assert.False(kit.App.Reconnecting);
        Assert.Equal("Disconnected: " + why + ". Tap LOGIN to try again.", kit.Login.Status);
        Assert.Equal(GameApp.State.Login, kit.State);
        // One is added to the count, so exactly six matching log lines are expected, one for each
        // attempt.
        Assert.Equal(7, kit.Logs.Lines.Count(l => l.Line.StartsWith("GameApp: reconnect attempt ", StringComparison.Ordinal)) + 1);
    }

    /// <summary>
    /// The two cases lie one second on either side of the 120 second limit.
    /// </summary>
    [Theory]
    [InlineData(119, true)]
    [InlineData(121, false)]
    public void Server_closed_in_game_reconnects_only_within_120_seconds_of_a_resume(int after, bool reconnects)
    {
        using var kit = new AppKit();
        var server = kit.EnterWorld();
        // Pausing and resuming sets the moment the limit counts from; the step below then moves
        // the manual clock on in a single frame.
        kit.App.OnPause(true);
        kit.App.OnPause(false);
        kit.Step(after);
        server.Dispose();
        kit.Until(() => kit.Login.Status.Contains("Server closed the connection", StringComparison.Ordinal), "the disconnect");
        if (reconnects)
        {
            Assert.Equal(Countdown("Server closed the connection", 1, 1), kit.Login.Status);
            Assert.True(kit.App.Reconnecting);
        }
        else
        {
            Assert.Equal("Disconnected: Server closed the connection", kit.Login.Status);
            Assert.False(kit.App.Reconnecting);
            // When the app gives up, the last call to the background service is a stop.
            Assert.Equal("stop", kit.Background.Calls[^1]);
        }

        Assert.Equal(GameApp.State.Login, kit.State);
        // The line is the same in both cases, as it gives the state at the moment of the
        // disconnect, before a reconnection has begun.
        Assert.Contains(kit.Logs.Lines, l => l.Line == "GameApp: disconnected (Server closed the connection) state=InGame reconnecting=False");
    }

    [Fact]
    public void Server_closed_without_any_resume_goes_to_login_but_while_paused_reconnects()
    {
        using (var kit = new AppKit())
        {
            var server = kit.EnterWorld();
            server.Dispose();
            kit.Until(() => kit.State == GameApp.State.Login, "the disconnect");
            Assert.Equal("Disconnected: Server closed the connection", kit.Login.Status);
        }

        using (var kit = new AppKit())
        {
            var server = kit.EnterWorld();
            kit.App.OnPause(true);
            // While the app is still paused the 120 second limit does not apply: 500 seconds later
            // the close still leads to a reconnection.
            kit.Step(500);
            server.Dispose();
            kit.Until(() => kit.App.Reconnecting, "the reconnection");
            Assert.Equal(Countdown("Server closed the connection", 1, 1), kit.Login.Status);
        }
    }

    [Fact]
    public void A_disconnect_before_the_world_never_reconnects()
    {
        using var kit = new AppKit();
        var server = kit.Connect();
        // Being paused would allow a reconnection in the world, so this leaves the state before
        // the world as the only reason for refusing one.
        kit.App.OnPause(true);
        server.Dispose();
        kit.Until(() => kit.State == GameApp.State.Login, "the disconnect");
        Assert.Equal("Disconnected: Server closed the connection", kit.Login.Status);
        Assert.False(kit.App.Reconnecting);
    }

    [Fact]
    public void A_disconnect_during_an_attempt_is_that_attempts_failure()
    {
        using var kit = new AppKit();
        kit.EnterWorld();
        // The accept must be pending before the attempt runs, and it waits on another thread
        // because this one has to step the app.
        var accept = Task.Run(() => kit.Realm.AcceptAsync());
        kit.App.AutoTestDrop();
        kit.Until(() => kit.App.Reconnecting, "the reconnection");
        // Just past the first delay of 1 s, so attempt 1 starts.
        kit.Step(1.05);
        var again = kit.Await(accept, "the reconnect");
        kit.Until(() => kit.App.AwaitingAnswer, "the reconnected session");
        // Closing before any answer is sent makes the attempt fail after its socket has connected.
        // The schedule then moves on to attempt 2 with its 3 s wait instead of starting again at
        // 1.
        again.Dispose();
        kit.Until(() => kit.App.ReconnectAttempt == 2, "the failed attempt");
        Assert.Equal(Countdown("Server closed the connection", 3, 2), kit.Login.Status);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "GameApp: disconnected (Server closed the connection) state=Connecting reconnecting=True");
        Assert.Contains(kit.Logs.Lines, l => l.Line == "GameApp: reconnect attempt 1 failed: Server closed the connection");
    }

    [Fact]
    public void A_socket_reset_reconnects_and_returns_to_the_world()
    {
        using var kit = new AppKit();
        kit.EnterWorld();
        var accept = Task.Run(() => kit.Realm.AcceptAsync());
        kit.App.AutoTestDrop();
        kit.Until(() => kit.App.Reconnecting, "the reconnection");
        kit.Step(1.05);
        var again = kit.Await(accept, "the reconnect");
        // The entrance answer goes before the hero information, the order of a normal login; the
        // hero is what brings the app into the world.
        again.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "ANSWER_OK"));
        again.SendFrame(AppKit.Hero());
        kit.Until(() => kit.State == GameApp.State.InGame, "the world again");
        Assert.False(kit.App.Reconnecting);
        Assert.Contains(kit.Logs.Lines, l => l.Line.StartsWith("GameApp: reconnected after 1 attempt(s) (", StringComparison.Ordinal));
        Assert.Contains(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST resetting the game socket at ", StringComparison.Ordinal));
    }

    [Fact]
    public void DM_DROPAT_resets_the_socket_after_entering_and_the_app_comes_back_in_game()
    {
        // The autotest settings ask for a drop soon after entering, while the shot and timeout
        // values lie far beyond the time this test steps through.
        var env = new Dictionary<string, string>
        {
            ["DM_AUTOTEST"] = "1",
            ["DM_USER"] = AppKit.User,
            ["DM_PASS"] = AppKit.Pass,
            ["DM_DROPAT"] = "1",
            ["DM_SHOTAT"] = "100000",
            ["DM_TIMEOUT"] = "100000",
        };
        using var kit = new AppKit(env);
        // Points the login at the kit's own account server on its loopback port.
        kit.Login.Host.Value = "127.0.0.1:" + kit.Accounts.Port.ToString(CultureInfo.InvariantCulture);
        var first = kit.EnterWorld();
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST hero SirKnight lv 30 class 20");
        var accept = Task.Run(() => kit.Realm.AcceptAsync());
        kit.Until(() => kit.App.Reconnecting, "the drop", dt: 0.1);
        kit.Step(1.05);
        var again = kit.Await(accept, "the reconnect");
        again.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "ANSWER_OK"));
        again.SendFrame(AppKit.Hero());
        kit.Until(() => kit.State == GameApp.State.InGame && !kit.App.Reconnecting, "the world again");
        // The world is entered twice, but the hero is reported only once. The password must not
        // appear in any log line.
        Assert.Single(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST hero ", StringComparison.Ordinal));
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.Contains(AppKit.Pass, StringComparison.Ordinal));
        first.Dispose();
    }

    /// <summary>
    /// The silence needed for a probe lies between 14 and 16 seconds, and only the longer case may
    /// reconnect.
    /// </summary>
    [Theory]
    [InlineData(14, false)]
    [InlineData(16, true)]
    public void A_resume_after_a_silent_spell_probes_and_reconnects_when_nothing_arrives(int silentSeconds, bool probes)
    {
        // Two clocks are at work: the session measures silence on this one, in milliseconds, while
        // kit.Step moves the app's own time in seconds. Setting it forward makes the session look
        // silent without running the app.
        var clock = new FakeClock(1000);
        using var kit = new AppKit(session: features => new GameClient(clock.Source, null) { Features = features });
        kit.EnterWorld();
        clock.Set(clock.Now + (silentSeconds * 1000));
        kit.App.OnPause(true);
        kit.App.OnPause(false);
        // The probe waits 8 seconds for bytes: at 7.9 it must still be waiting, and at 8.1 it has
        // given up.
        kit.Step(7.9);
        Assert.False(kit.App.Reconnecting);
        kit.Step(0.2);
        Assert.Equal(probes, kit.App.Reconnecting);
        if (probes)
        {
            Assert.Equal(Countdown("no reply after the app resumed", 1, 1), kit.Login.Status);
            Assert.Contains(kit.Logs.Lines, l => l.Line == "GameApp: no reply from the server after resuming; reconnecting");
        }
    }

    [Fact]
    public void A_probe_that_sees_bytes_keeps_the_session()
    {
        var clock = new FakeClock(1000);
        using var kit = new AppKit(session: features => new GameClient(clock.Source, null) { Features = features });
        var server = kit.EnterWorld();
        clock.Set(clock.Now + 20000);
        kit.App.OnPause(true);
        kit.App.OnPause(false);
        // Read after the resume, so the increase awaited below can only come from bytes that
        // arrive while the probe is running.
        var bytes = kit.App.Session!.BytesIn;
        server.SendFrame(RealmWire.Talk(ChatType.Talk, "Other", "ALLUSERS", "still here"));
        kit.Until(() => kit.App.Session!.BytesIn > bytes, "the bytes");
        // Goes past the 8 second probe, which would have dropped a silent session by now.
        kit.Step(8.5);
        Assert.False(kit.App.Reconnecting);
        Assert.Equal(GameApp.State.InGame, kit.State);
    }

    [Fact]
    public void The_hunt_command_is_replayed_five_seconds_after_a_reconnection()
    {
        using var kit = new AppKit();
        kit.EnterWorld();
        var session = kit.App.Session!;
        // Nothing sets the command by hand: the app picks it up from the talk packet as the
        // session sends it.
        session.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "SirKnight", "/AutoHunt On", ChatType.Talk, "ALLUSERS"));
        Assert.Equal("/AutoHunt On", kit.App.HuntCommand);
        var accept = Task.Run(() => kit.Realm.AcceptAsync());
        kit.App.AutoTestDrop();
        kit.Until(() => kit.App.Reconnecting, "the reconnection");
        kit.Step(1.05);
        var again = kit.Await(accept, "the reconnect");
        again.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "ANSWER_OK"));
        again.SendFrame(AppKit.Hero());
        kit.Until(() => kit.State == GameApp.State.InGame, "the world again");
        Assert.Equal("/AutoHunt On", kit.App.HuntCommand);
        // Together the two steps reach 5.1 seconds after the return, just past the replay delay.
        // The command is then read at the server's end of the new connection.
        kit.Step(4.9);
        kit.Step(0.2);
        var talk = kit.Await(again.ExpectAsync(GameClient.MsgTalk), "the replayed command");
        Assert.Equal("/AutoHunt On", TalkMessage.Parse(talk).Words);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "GameApp: resuming auto-hunt with \"/AutoHunt On\"");
    }

    /// <summary>
    /// KEEP means the earlier command stays, and null means it is cleared. Case does not matter and
    /// trailing spaces are cut, but leading spaces or a missing slash stop a line from counting as
    /// a command. Asking for status or help changes nothing.
    /// </summary>
    [Theory]
    [InlineData("/autohunt on", "/autohunt on")]
    [InlineData("/AutoHunt On  ", "/AutoHunt On")]
    [InlineData("  /autohunt on", "KEEP")]
    [InlineData("/autohunt status", "KEEP")]
    [InlineData("/autohunt help", "KEEP")]
    [InlineData("/autohunt off", null)]
    [InlineData("/AUTOHUNT stop", null)]
    [InlineData("/quest auto", "/quest auto")]
    [InlineData("/quest stop", null)]
    [InlineData("/quest", "KEEP")]
    [InlineData("/quest other", "KEEP")]
    [InlineData("/autohunt", "KEEP")]
    [InlineData("autohunt on", "KEEP")]
    [InlineData("/hello world", "KEEP")]
    public void Sent_commands_set_keep_or_clear_the_hunt_command(string words, string? expected)
    {
        using var kit = new AppKit();
        // A known command is stored first, so that keeping, replacing and clearing can be told
        // apart.
        var frame = PacketWriter.Build(GameClient.MsgTalk, w => TalkWriter.Write(w, "SirKnight", "/autohunt mobs", ChatType.Talk, "ALLUSERS"));
        kit.App.WatchSent(GameClient.MsgTalk, frame);
        Assert.Equal("/autohunt mobs", kit.App.HuntCommand);
        kit.App.WatchSent(GameClient.MsgTalk, PacketWriter.Build(GameClient.MsgTalk, w => TalkWriter.Write(w, "SirKnight", words, ChatType.Talk, "ALLUSERS")));
        Assert.Equal(expected == "KEEP" ? "/autohunt mobs" : expected, kit.App.HuntCommand);

        // Other types and broken frames change nothing.
        kit.App.WatchSent(1005, frame);
        kit.App.WatchSent(GameClient.MsgTalk, [1, 2]);
        Assert.Equal(expected == "KEEP" ? "/autohunt mobs" : expected, kit.App.HuntCommand);
    }

    /// <summary>
    /// The first three lines from the server end the hunt and clear the command. "Auto-hunt is on"
    /// starts with the same word but keeps it, so the prefix alone does not decide.
    /// </summary>
    [Theory]
    [InlineData("Auto-hunt stopped: bag full", null)]
    [InlineData("Auto-hunt off.", null)]
    [InlineData("Auto-hunt needs a target", null)]
    [InlineData("Auto-hunt is on", "/autohunt on")]
    public void The_servers_end_of_auto_hunt_forgets_the_command(string words, string? expected)
    {
        using var kit = new AppKit();
        kit.App.WatchSent(GameClient.MsgTalk, PacketWriter.Build(GameClient.MsgTalk, w => TalkWriter.Write(w, "SirKnight", "/autohunt on", ChatType.Talk, "ALLUSERS")));
        kit.App.WatchTalk(new GamePacket(GameClient.MsgTalk, RealmWire.Talk(ChatType.System, "SYSTEM", "SirKnight", words)));
        Assert.Equal(expected, kit.App.HuntCommand);
    }
}

/// <summary>Sets the current culture for a test and restores it.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the old culture and not
    /// the new one.
    /// </summary>
    private readonly CultureInfo _was = CultureInfo.CurrentCulture;

    public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

    /// <summary>
    /// The current culture belongs to the running thread, so the scope must be disposed on the
    /// thread that created it.
    /// </summary>
    public void Dispose() => CultureInfo.CurrentCulture = _was;
}
