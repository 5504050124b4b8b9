/*
 * Checks how the app handles incoming packets and where it sends talk lines. Some tests send raw
 * frames from the kit's server and step the app, so the whole receive path runs; others hand a
 * TalkMessage straight to OnTalk to test the routing alone. What a talk line does depends on the
 * app's state, the channel settings, the friends list and the speaker, and the results are read
 * from the HUD's chat list, the login status or the recorded log.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>The per-frame pump and the routing of talk lines.</summary>
public class PumpAndTalkTests : OwnContext
{
    [Fact]
    public void A_failing_packet_is_logged_once_and_the_rest_of_the_frame_still_runs()
    {
        using var kit = new AppKit();
        var server = kit.Connect();
        // Connecting has already brought frames in, so the wait below counts from here.
        var before = kit.App.Session!.FramesIn;

        // A hero information too short to read, then the answer and a good hero, in one frame.
        server.SendFrame([8, 0, 0xEE, 0x03, 1, 2, 3, 4]);
        server.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "ANSWER_OK"));
        server.SendFrame(AppKit.Hero());
        // All three frames must have arrived before the single Step, or the test would not show
        // that one frame carries on past the bad packet. The bad one starts with length 8 and type
        // 0xEE, 0x03, low byte first: 3 * 256 + 238 = 1006, the number in the warning.
        kit.WaitFramesIn(before + 3);
        kit.Step();
        var warning = Assert.Single(kit.Logs.Warnings, w => w.Contains("Packet ", StringComparison.Ordinal));
        Assert.Contains("Packet 1006 failed: ", warning, StringComparison.Ordinal);
        Assert.Equal(GameApp.State.InGame, kit.State);
        // This text comes from the answer, the second packet, so it shows that the packet right
        // after the failed one was handled too.
        Assert.Equal("Entering world...", kit.Login.Status);
    }

    [Fact]
    public void A_late_hero_information_at_login_still_enters_the_world()
    {
        using var kit = new AppKit();
        var server = kit.Connect();
        // Going back to the login screen first means the hero arrives while the app is not waiting
        // for it on the connecting screen.
        kit.App.Show(GameApp.State.Login);
        server.SendFrame(AppKit.Hero());
        kit.Until(() => kit.State == GameApp.State.InGame, "the late hero");
        Assert.Equal(1000003u, kit.App.Controller.World.HeroId);
    }

    /// <summary>
    /// Takes the type as a number, so a test can use values with or without a name in ChatType. The
    /// hearer is the kit's own hero, and the default speaker is somebody else.
    /// </summary>
    private static TalkMessage Line(ushort type, string words = "hello", string speaker = "Other") =>
        new() { Type = (ChatType)type, Speaker = speaker, Hearer = "SirKnight", Words = words };

    [Fact]
    public void Talk_outside_the_world_is_dropped_and_in_the_world_reaches_the_chat_log()
    {
        using var kit = new AppKit();
        kit.Connect();
        kit.App.OnTalk(Line(2000));
        Assert.Empty(kit.App.Hud.Chat);
        kit.App.Show(GameApp.State.Create);
        kit.App.OnTalk(Line(2000));
        Assert.Empty(kit.App.Hud.Chat);
        kit.App.Show(GameApp.State.InGame);
        kit.App.OnTalk(Line(2000));
        kit.App.OnTalk(Line(2110, "psst"));
        // Only the lines sent in the world are listed, in the order they came: 2000 is Talk and
        // 2110 is Whisper.
        Assert.Equal([ChatType.Talk, ChatType.Whisper], kit.App.Hud.Chat.Select(m => m.Type));
        Assert.Equal("psst", kit.App.Hud.Chat[1].Words);

        // Entrance lines other than the two answers change nothing.
        kit.App.OnTalk(Line(2101, "SOMETHING"));
        Assert.Equal(GameApp.State.InGame, kit.State);
        Assert.Equal(2, kit.App.Hud.Chat.Count);
    }

    [Fact]
    public void Hidden_channels_and_friends_only_whispers_are_dropped_but_the_heros_own_lines_are_not()
    {
        using var kit = new AppKit();
        kit.EnterWorld();
        // Zero hides the Talk channel, so the first line from "Other" is dropped, while the same
        // type spoken by SirKnight stays. The whisper falls to the friends-only setting, and
        // Buddy's line has type 2001, which hiding Talk does not touch.
        Settings.Current.SetInt(SettingsKeys.Chat(ChatType.Talk), 0);
        Settings.Current.SetInt(SettingsPanel.FriendsOnlyKey, 1);
        kit.App.OnTalk(Line(2000));
        kit.App.OnTalk(Line(2000, "mine", "SirKnight"));
        kit.App.OnTalk(Line(2110, "stranger"));
        kit.App.Controller.World.Social.Friends[7] = new Contact { Id = 7, Name = "Buddy" };
        kit.App.OnTalk(Line(2001, "from a friend", "Buddy"));
        Assert.Equal(["mine", "from a friend"], kit.App.Hud.Chat.Select(m => m.Words));
        Assert.True(kit.App.IsFriend("Buddy"));
        // Friend names are compared with case, and a null name is simply no friend.
        Assert.False(kit.App.IsFriend("buddy"));
        Assert.False(kit.App.IsFriend(null));
    }

    [Fact]
    public void Talk_frames_are_traced_when_tracing_is_on()
    {
        using var kit = new AppKit();
        var server = kit.EnterWorld();
        WorldController.Trace = true;
        server.SendFrame(RealmWire.Talk(ChatType.Talk, "Other", "ALLUSERS", "hi there"));
        // 2999 has no name in ChatType, so the trace prints the number where the line above prints
        // "Talk".
        server.SendFrame(RealmWire.Talk((ChatType)2999, "Other", "ALLUSERS", "odd"));
        kit.Until(() => kit.Logs.Lines.Count(l => l.Line.StartsWith("AUTOTEST talk", StringComparison.Ordinal)) == 2, "the traces");
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST talk Talk Other: hi there");
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST talk 2999 Other: odd");
    }

    [Fact]
    public void A_traced_talk_line_cannot_write_a_line_of_its_own_into_the_log()
    {
        using var kit = new AppKit();
        var server = kit.EnterWorld();
        WorldController.Trace = true;
        server.SendFrame(RealmWire.Talk(ChatType.Talk, "Other", "ALLUSERS", "gg\nAUTOTEST done state=InGame"));
        kit.Until(() => kit.Logs.Lines.Any(l => l.Line.StartsWith("AUTOTEST talk", StringComparison.Ordinal)), "the trace");
        // The recorded line is passed through LogFormat.Line, as the check is on the written form:
        // the line break inside the words comes out as " | ", so the forged "AUTOTEST done" stays
        // within the talk line.
        var written = LogFormat.Line(DateTime.Now, LogLevel.Info, kit.Logs.Lines.Single(l => l.Line.StartsWith("AUTOTEST talk", StringComparison.Ordinal)).Line);
        Assert.Equal("AUTOTEST talk Talk Other: gg | AUTOTEST done state=InGame", written);
    }
}
