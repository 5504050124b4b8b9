using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback sockets against the local realm, with Rowan on a raw session:
/// whispers both ways, a server command's answer, the whisper tap, death and revival, and the booth.
/// </summary>
public sealed class ChatVerbsRealmTests : OwnContext
{
    [Fact]
    public void Whispers_commands_the_whisper_tap_revival_and_the_booth_go_through_the_realm()
    {
        using var app = new RealmApp();
        app.Enter("demo");

        // The whisper tap's variables, set once the login (which reads DM_AUTOTEST) is done.
        using var env = Env.Use(new Dictionary<string, string> { ["DM_AUTOTEST"] = "1", ["DM_WHISPERTAP"] = "hi", ["DM_WHISPERFROM"] = "Rowan" });
        var c = app.App.Controller;
        var rowan = Pump(app, Task.Run(() => RealmClient.ConnectAsync(app.Realm, "bard", "bard1234")), "Rowan's login");
        try
        {
            Pump(app, Task.Run(rowan.EnterAsync), "Rowan in the world");
            app.Until(() => c.PlayerNamed("rowan") != null, "Rowan in view");

            // "@Rowan hi" reaches him as a whisper; the box keeps "@Rowan ".
            var heard = Task.Run(() => rowan.TalkAsync(ChatType.Whisper));
            c.SendChat("@Rowan hi");
            Assert.Equal("@Rowan ", c.SocialWindows.ChatBar.Line.Value);
            var whisper = Pump(app, heard, "Rowan hearing the whisper");
            Assert.Equal(("Wayfarer", "Rowan", "hi"), (whisper.Speaker, whisper.Hearer, whisper.Words));

            // Mirelle's answer to a whisper is a whisper from someone else: it queues no steps.
            WorldController.Trace = true;
            c.SendChat("@Mirelle hello");
            app.Until(() => c.SocialWindows.Whisper.Talks.Any(t => t.Name == "Mirelle" && t.Lines.Any(l => !l.Mine)), "Mirelle's answer");
            Assert.Empty(c.Verbs.AutoSteps);

            // Rowan's answer enters the log and the whisper window, and queues the tap's steps.
            rowan.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Rowan", "well met", ChatType.Whisper, "Wayfarer"));
            app.Until(() => app.App.Hud.Chat.Any(m => m.Type == ChatType.Whisper && m.Speaker == "Rowan" && m.Words == "well met"), "Rowan's whisper in the log");
            Assert.Contains(c.SocialWindows.Whisper.Talks, t => t.Name == "Rowan" && t.Lines.Any(l => !l.Mine && l.Words == "well met"));
            Assert.Contains("AUTOTEST whisper from Rowan: well met", app.Logs.Lines.Select(l => l.Line));
            app.Until(() => app.Logs.Lines.Any(l => l.Line.Contains("AUTOTEST step whisperreply:hi", StringComparison.Ordinal)), "the tap's steps", 20000);
            WorldController.Trace = false;

            // A command gets its answer and is not echoed; once the auto-mode probe's window has
            // closed, its answer is an ordinary line of the log.
            app.Until(() => app.Stage.Clock.UnscaledTime > c.Widgets.AutoModes.ProbeUntil, "the auto-mode probe's window to close", 20000);
            c.Chat.PickChannel(2);
            c.SendChat("/autohunt status");
            app.Until(() => app.App.Hud.Chat.Any(m => m.Type == ChatType.System && m.Words == RealmWorld.AutoHuntStatus), "the auto-hunt answer");
            Assert.DoesNotContain(app.App.Hud.Chat, m => m.Words == "/autohunt status");
            c.Chat.PickChannel(0);

            // Killed by "/test die", the hero revives after its 18 s.
            c.SendCommand(RealmWorld.TestDie);
            app.Until(() => c.Entry.Dead, "the death");
            app.Until(() => c.StatusText == "You died. Choose a revival option.", "the countdown's end", 20000);
            c.Revive(false);
            app.Until(() => !c.Entry.Dead, "the revival");

            // The booth opens at the free carpet.
            app.Until(() => c.World.Entities.ContainsKey(RealmWorld.FreeCarpetId), "the carpet in view");
            c.OpenBooth(null);
            Assert.Equal("Going to the carpet...", c.StatusText);
            // A walk of several cells on the frame clock, each step answered: a loaded machine takes long.
            app.Until(() => c.Items.Booth.Selling, "the booth open", 60000);
        }
        finally
        {
            WorldController.Trace = false;
            Pump(app, Task.Run(() => rowan.DisposeAsync().AsTask()), "Rowan's logout");
        }
    }

    /// <summary>Steps the app until the task (running off the main thread) is done, and gives its result.</summary>
    private static T Pump<T>(RealmApp app, Task<T> task, string what)
    {
        app.Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    private static void Pump(RealmApp app, Task task, string what)
    {
        app.Until(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }
}
