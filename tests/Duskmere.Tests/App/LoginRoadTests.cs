/*
 * Takes the application from the login screen into the world and back out, with the test playing
 * the game server. AppKit supplies the client, an account server and a realm socket; Connect and
 * EnterWorld return the realm's end of the connection, through which a test sends the answers by
 * hand. Real socket work is awaited with kit.Until and kit.Await, while the long time-outs are
 * crossed by stepping the stage clock in large jumps. The tests then read the state, the status
 * text, the session and the logs.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>The login road over real loopback sockets: states, status texts, hero registration and the answer time-out.</summary>
public class LoginRoadTests : OwnContext
{
    [Fact]
    public void A_login_reaches_the_world_through_connecting_and_enters_it_once()
    {
        using var kit = new AppKit();
        Assert.Equal(GameApp.State.Login, kit.State);
        Assert.True(kit.Login.Visible);
        var server = kit.EnterWorld();
        // The list holds the statuses in the order they were shown, so a skipped, repeated or
        // swapped step fails here.
        Assert.Equal(["Logging in...", "Connecting to game server...", "Entering world..."], kit.Login.Statuses);
        Assert.False(kit.Login.Visible);
        Assert.True(kit.App.Hud.Visible);
        Assert.Equal("SirKnight", kit.App.Hud.Hero?.Name);
        Assert.Equal(1000003u, kit.App.Session!.HeartbeatUid);
        // Session and world take the same uid from the login; the block below relies on entering
        // the world being what sets HeroId.
        Assert.Equal(1000003u, kit.App.Controller.World.HeroId);
        Assert.Contains(kit.Background.Calls, c => c.StartsWith("start Duskmere|SirKnight stays online. Tap to return to the game.", StringComparison.Ordinal));
        Assert.Equal("knight", Settings.Current.GetString(ServerDirectory.Current.AccountPreference, ""));

        // A second hero information only refreshes the HUD: the world is not entered again.
        kit.App.Controller.World.HeroId = 5;
        // The 5 just written is a marker: entering the world again would replace it with the
        // hero's uid. The changed level, 31, shows that the frame was really handled.
        server.SendFrame(AppKit.Hero("SirKnight", 31));
        kit.Until(() => kit.App.Hud.Hero?.Level == 31, "the second hero information");
        Assert.Equal(5u, kit.App.Controller.World.HeroId);
        Assert.Single(kit.Background.Calls, c => c.StartsWith("start", StringComparison.Ordinal));
    }

    /// <summary>
    /// An account of spaces only counts as missing, like an empty one.
    /// </summary>
    [Theory]
    [InlineData("", AppKit.Pass)]
    [InlineData("   ", AppKit.Pass)]
    [InlineData(AppKit.User, "")]
    public void Missing_account_or_password_asks_for_them_and_stays_at_login(string account, string password)
    {
        using var kit = new AppKit();
        kit.Login.Account.Value = account;
        kit.Login.Password.Value = password;
        kit.Login.Press();
        // Checked straight after the press without any waiting, since the refusal comes before any
        // connection is made.
        Assert.Equal("Enter server, account and password.", kit.Login.Status);
        Assert.Equal(GameApp.State.Login, kit.State);
    }

    [Fact]
    public void A_refused_login_returns_to_login_with_the_refusal_and_never_logs_the_password()
    {
        using var kit = new AppKit();
        kit.Login.Password.Value = "not it at all";
        kit.Login.Press();
        // The state changes within the press itself, and the server choice stays locked until the
        // refusal brings the login screen back.
        Assert.Equal(GameApp.State.Connecting, kit.State);
        Assert.False(kit.Login.ServerEnabled);
        kit.Until(() => kit.State == GameApp.State.Login, "the refusal");
        Assert.Equal("Login refused. Check account, password and that the account is activated.", kit.Login.Status);
        Assert.True(kit.Login.ServerEnabled);
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.Contains("not it at all", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_account_server_shows_could_not_connect()
    {
        using var kit = new AppKit();
        // The account server is stopped before the press, so the connection attempt has nothing to
        // reach.
        kit.StopAccounts();
        kit.Login.Press();
        kit.Until(() => kit.State == GameApp.State.Login, "the failed connect");
        // Only the start is compared, because the rest of the text carries the reason for the
        // failure.
        Assert.StartsWith("Could not connect: ", kit.Login.Status, StringComparison.Ordinal);
        Assert.Null(kit.App.Session);
    }

    [Fact]
    public void A_second_login_while_connecting_is_ignored()
    {
        using var kit = new AppKit();
        kit.Login.Press();
        kit.Login.Press();
        kit.Until(() => kit.Accounts.Attempts.Count > 0, "the first login");
        // Waiting as far as the session gives a second login time to reach the account server
        // before the attempts are counted.
        kit.Until(() => kit.App.Session != null, "the session");
        Assert.Single(kit.Accounts.Attempts);
    }

    [Fact]
    public void A_server_that_never_answers_the_connect_times_out_to_login()
    {
        using var kit = new AppKit();
        kit.Connect();
        Assert.Equal(GameApp.State.Connecting, kit.State);
        // One short frame so the wait has surely taken its first step before the long ones.
        kit.Step(0.02);
        kit.Step(29);
        kit.Step(0.5);
        // 0.02 + 29 + 0.5 is 29.52 s without an answer, still inside the limit. The next two steps
        // bring it to 30.54 s, which is past it.
        Assert.Equal(GameApp.State.Connecting, kit.State);
        kit.Step(1);
        // A short extra frame lets the time-out found in the long step reach the state and the
        // status.
        kit.Step(0.02);
        Assert.Equal(GameApp.State.Login, kit.State);
        Assert.Equal("Could not connect: the game server did not answer", kit.Login.Status);
        Assert.Null(kit.App.Session);
    }

    [Fact]
    public void After_the_answer_the_hero_information_gets_the_same_time_and_a_timeout_counts_as_a_failed_reconnect()
    {
        using var kit = new AppKit();
        var server = kit.Connect();
        kit.Step(20);
        server.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "ANSWER_OK"));
        kit.Until(() => kit.Login.Status == "Entering world...", "the answer");
        kit.Step(20);
        // About 40 s have passed since the connect but only 20 since the answer, so the wait must
        // have started anew with the answer. Another 10.52 s then takes this second wait over its
        // limit.
        Assert.Equal(GameApp.State.Connecting, kit.State);
        kit.Step(10.5);
        kit.Step(0.02);
        Assert.Equal("Could not connect: the game server did not answer", kit.Login.Status);

        // During a reconnection the same silence is one failed attempt.
        kit.EnterWorld();
        // The realm's accept is started before the drop, so that it is already waiting when the
        // client comes back.
        var accept = Task.Run(() => kit.Realm.AcceptAsync());
        kit.App.AutoTestDrop();
        kit.Until(() => kit.App.Reconnecting, "the reconnection");
        // Runs out the delay before the first reconnection attempt.
        kit.Step(1.05);
        kit.Await(accept, "the reconnect");
        // The long step counts only if the new session is already waiting for its answer; taken
        // earlier, it would not run down that wait.
        kit.Until(() => kit.App.Session is { Connected: true } && kit.App.AwaitingAnswer, "the reconnected session to wait for its answer");
        kit.Step(0.02);
        kit.Step(30.5);
        kit.Step(0.02);
        Assert.True(kit.App.Reconnecting);
        // The silent server used up attempt 1, so the client stays in the reconnection and
        // announces attempt 2 instead of returning to login.
        Assert.Equal(2, kit.App.ReconnectAttempt);
        Assert.Equal("Connection lost (the game server did not answer). Reconnecting in 3 s (attempt 2 of 6)...", kit.Login.Status);
    }

    [Fact]
    public void A_new_hero_is_registered_and_the_road_runs_again()
    {
        using var kit = new AppKit();
        var server = kit.Connect();
        server.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "NEW_ROLE"));
        kit.Until(() => kit.State == GameApp.State.Create, "the creation screen");
        Assert.True(kit.App.Creation.Visible);
        Assert.False(kit.Login.Visible);

        // A name the rules refuse never leaves the client.
        kit.App.Creation.Name.Value = "ab";
        // The refusal shows as the validator's own message, at once. The first registration the
        // realm receives below is the one for "Snowfall".
        kit.App.SendRegister();
        Assert.Equal(CharacterCreation.ValidateName("ab"), kit.App.Creation.Status);

        kit.App.Creation.Name.Value = "Snowfall";
        kit.App.Creation.Class = StartClass.Monk;
        kit.App.Creation.Mesh = 2001;
        kit.App.SendRegister();
        Assert.Equal("Creating...", kit.App.Creation.Status);
        var frame = kit.Await(server.ExpectAsync(CharacterCreation.RegisterPacketId), "the registration");
        // The packet id sits in bytes 2 and 3 of the frame.
        Assert.Equal(CharacterCreation.RegisterPacketId, BitConverter.ToUInt16(frame, 2));
        // IndexOf gives -1 for a missing text, so a value above 0 means the name is in the frame,
        // behind its start.
        Assert.True(frame.AsSpan().IndexOf("Snowfall"u8) > 0);
        Assert.True(frame.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(AppKit.Pass)) > 0);
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.Contains(AppKit.Pass, StringComparison.Ordinal));

        var first = kit.App.Session;
        // The realm's answer makes the client connect again by itself, so the second accept has to
        // be under way before that answer is sent.
        var accept = Task.Run(() => kit.Realm.AcceptAsync());
        server.SendFrame(RealmWire.Talk(ChatType.Register, "SYSTEM", "ALLUSERS", "ANSWER_OK"));
        kit.Until(() => kit.State == GameApp.State.Connecting, "the fresh login road");
        Assert.Equal("Hero created. Entering world...", kit.App.Creation.Status);
        var again = kit.Await(accept, "the second connect");
        // A different session object shows that the login ran afresh instead of going on over the
        // old connection.
        Assert.NotSame(first, kit.App.Session);
        again.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "ANSWER_OK"));
        again.SendFrame(AppKit.Hero("Snowfall", 1));
        kit.Until(() => kit.State == GameApp.State.InGame, "the new hero in the world");
    }

    [Fact]
    public void Backing_out_of_creation_and_logging_out_return_to_login_with_their_status()
    {
        using var kit = new AppKit();
        var server = kit.Connect();
        server.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "NEW_ROLE"));
        kit.Until(() => kit.State == GameApp.State.Create, "the creation screen");
        kit.App.Creation.Back();
        Assert.Equal(GameApp.State.Login, kit.State);
        Assert.Equal(string.Empty, kit.Login.Status);
        Assert.Null(kit.App.Session);

        // Logging in again with the same application shows that backing out left nothing behind
        // that blocks a new login.
        kit.EnterWorld();
        kit.App.Controller.LogOut!("Logged out.");
        Assert.Equal(GameApp.State.Login, kit.State);
        Assert.Equal("Logged out.", kit.Login.Status);
        Assert.Null(kit.App.Session);
        // The last background call is the stop, so the service started on entering the world ends
        // with the logout.
        Assert.Equal("stop", kit.Background.Calls[^1]);
    }

    [Fact]
    public void A_granted_game_port_of_zero_uses_the_realms_game_port()
    {
        using var kit = new AppKit();
        kit.StopAccounts();
        // The account server now grants port 0, which leaves the client to take the game port from
        // the realm's entry. The entry is replaced too, because the new account server has its own
        // port.
        kit.Accounts = new AccountServer(5165, 0).Start();
        ServerDirectory.Use(new ServerRealm("test", "Test realm", "127.0.0.1", kit.Accounts.Port, kit.Realm.Port, "", "", 5165, "", "", "5165"));
        kit.EnterWorld();
        Assert.Equal(GameApp.State.InGame, kit.State);
    }

    [Theory]
    [InlineData("example.org:9968", "example.org", 9968)]
    [InlineData("example.org:abc", "example.org:abc", 1234)]
    [InlineData(":9968", ":9968", 1234)]
    [InlineData("example.org", "example.org", 1234)]
    [InlineData("[::1]:80", "[::1]", 80)]
    [InlineData("", "", 1234)]
    public void Endpoints_split_at_the_last_colon_only_before_a_number(string endpoint, string host, int port)
    {
        // 1234 is the port to fall back on. "[::1]:80" splits at its last colon into "[::1]" and
        // 80, while ":9968" has no host before the colon and "abc" is no number, so both texts
        // stay whole and get 1234.
        GameApp.SplitEndpoint(endpoint, 1234, out var h, out var p);
        Assert.Equal(host, h);
        Assert.Equal(port, p);
    }

    [Fact]
    public void The_password_is_sent_as_typed_and_the_account_trimmed()
    {
        using var kit = new AppKit();
        kit.StopAccounts();
        // The account's password has spaces at both ends, so a client that trimmed it would be
        // refused.
        kit.Accounts = new AccountServer(5165, kit.Realm.Port, [new RealmAccount("spacey", "  two sides  ", 42, HasHero: true)]).Start();
        ServerDirectory.Use(new ServerRealm("test", "Test realm", "127.0.0.1", kit.Accounts.Port, kit.Realm.Port, "", "", 5165, "", "", "5165"));
        kit.Login.Account.Value = "  spacey ";
        kit.Login.Password.Value = "  two sides  ";
        kit.Connect();
        Assert.Equal("spacey", Assert.Single(kit.Accounts.Attempts).Account);
        Assert.Equal(GameApp.State.Connecting, kit.State);
        // The search text leaves out the outer spaces and so finds the password in a log line
        // whether it was trimmed or not.
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.Contains("two sides", StringComparison.Ordinal));
    }
}
