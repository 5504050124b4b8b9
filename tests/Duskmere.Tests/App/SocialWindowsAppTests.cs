/*
 * Exercises chat, whispers, friendship, teams, broadcasts and flowers by pressing the client's
 * windows and reading back what they show. Each test builds its own RealmApp, enters as one hero
 * and alternates an action with a wait for the realm's answer. One test adds a second, raw client
 * as Rowan, whose tasks run on the thread pool while Pump keeps waiting through the app. Tests
 * that depend on pictures first build a small UI archive with Pack.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Authoring;
using Duskmere.Models;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Windows.Social;
using Duskmere.Tests.Ui;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The social windows through the whole client over loopback against the local realm: a
/// friendship asked in a whisper and accepted on the banner, a team made and filled by a tap,
/// and a broadcast typed on the chat bar's broadcast channel.
/// </summary>
public sealed class SocialWindowsAppTests : OwnContext
{
    /// <summary>
    /// Covers one line in two directions: out to a second client with its characters intact, and a
    /// whisper whose answer comes back to the strip.
    /// </summary>
    [Fact]
    public void A_talk_line_reaches_another_hero_byte_for_byte_and_mirelles_answer_fills_the_whisper_strip()
    {
        using var run = new RealmApp();
        run.Enter("demo");
        var c = run.App.Controller;
        var rowan = Pump(run, Task.Run(() => RealmClient.ConnectAsync(run.Realm, "bard", "bard1234")), "Rowan's login");
        try
        {
            Pump(run, Task.Run(rowan.EnterAsync), "Rowan in the world");
            run.Until(() => c.PlayerNamed("Rowan") != null, "Rowan in view");
            // Mixes a long dash, Cyrillic, a symbol and a # code, so a lossy encoding or a
            // rewritten code on the way would break the equality below.
            const string Line = "hello — Привет ☺ #05";
            // Listening starts before the line is sent; otherwise it could pass before anybody
            // waits for it.
            var heard = Task.Run(() => rowan.TalkAsync(ChatType.Talk));
            c.SendChat(Line);
            var talk = Pump(run, heard, "Rowan hearing the line");
            Assert.Equal(((ushort)2000, "Wayfarer", Line), ((ushort)talk.Type, talk.Speaker, talk.Words));
            Assert.Contains(c.Hud.Chat, m => m.Type == ChatType.Talk && m.Words == Line);

            // Turned on only now, because the next wait looks for a line that tracing writes to
            // the log.
            WorldController.Trace = true;
            c.SendChat("@Mirelle Grüße, señor");
            run.Until(() => run.Logs.Lines.Any(l => l.Line == "AUTOTEST whisper from Mirelle: Well met, Wayfarer."), "her answer");
            run.Until(() => c.SocialWindows.ChatBar.DescribeWhispers().Contains("shown=True", StringComparison.Ordinal)
                && c.SocialWindows.ChatBar.DescribeWhispers().Contains("Mirelle", StringComparison.Ordinal), "her on the strip");
            // Single also proves that the exchange made one conversation and not one for each
            // direction.
            Assert.Contains(c.SocialWindows.Whisper.Talks.Single().Lines, l => l.Mine && l.Words == "Grüße, señor");
        }
        finally
        {
            // Runs on failure too: the static switch is cleared first, so a logout that throws
            // cannot leave it on.
            WorldController.Trace = false;
            Pump(run, Task.Run(() => rowan.DisposeAsync().AsTask()), "Rowan's logout");
        }
    }

    [Fact]
    public void A_whisper_asks_mirelle_for_friendship_the_banner_accepts_and_her_conversation_reads_back()
    {
        // Declared before the app, so it is disposed after it and the pack stays readable while
        // the app shuts down.
        using var archive = Pack();
        using var run = new RealmApp(new UiPack(archive));
        run.Enter("demo");
        var c = run.App.Controller;
        run.Until(() => c.World.Entities.ContainsKey(RealmWorld.MirelleId), "Mirelle in view");

        c.SendChat("@Mirelle friend");
        run.Until(() => c.SocialWindows.Prompt.Question == "Mirelle wants to be your friend.", "her question on the banner");
        // The friendship appears in the model only after the banner is accepted and the realm has
        // replied.
        c.SocialWindows.Prompt.Accept();
        run.Until(() => c.World.Social.Friends.ContainsKey(RealmWorld.MirelleId), "Mirelle among the friends");
        var friend = c.World.Social.Friends[RealmWorld.MirelleId];
        Assert.Equal(("Mirelle", true), (friend.Name, friend.Online));

        // Her answer to the request, then a greeting and her reply to it.
        c.SendChat("@Mirelle hello");
        // Four lines are two exchanges: the friend request with its answer, and the greeting with
        // its reply. Waiting for the count keeps the full comparison below from running on half a
        // conversation.
        run.Until(() => c.SocialWindows.Whisper.Talks.Any(t => t.Name == "Mirelle" && t.Lines.Count == 4), "her reply to the greeting");
        Assert.Equal(
            ["> friend", "< Gladly, Wayfarer. I have sent you my request.", "> hello", "< Well met, Wayfarer."],
            c.SocialWindows.Whisper.Talks.Single().Lines.Select(l => (l.Mine ? "> " : "< ") + l.Words));
        c.SocialWindows.Whisper.Open("Mirelle");
        run.Until(() => c.SocialWindows.Whisper.Describe() == "open with Mirelle face=3 lines=4 list=1 reply='' power='Lv 96'", "the conversation: " + c.SocialWindows.Whisper.Describe());
    }

    /// <summary>
    /// The same button has two meanings here: it creates a team for a hero without one and starts
    /// an invitation for a captain.
    /// </summary>
    [Fact]
    public void The_captain_creates_a_team_picks_mirelle_by_a_tap_and_closes_it_to_new_members()
    {
        using var archive = Pack();
        using var run = new RealmApp(new UiPack(archive));
        run.Enter("demo");
        var c = run.App.Controller;
        run.Until(() => c.World.Entities.ContainsKey(RealmWorld.MirelleId), "Mirelle in view");
        var team = c.SocialWindows.Team;
        team.Visible = true;

        team.Press(1);
        // The second press must wait for this state, or it would not yet be a captain's press.
        run.Until(() => team.Captain, "the hero a captain");
        team.Press(1);
        Assert.Equal(TeamWindow.PickInvite, team.Picking);
        // While an invitation is being picked, a tap on a player chooses her. The mode ends within
        // the same call, so it is checked without a wait, whereas her joining depends on the
        // realm.
        c.OnEntityTapped(c.World.Entities[RealmWorld.MirelleId]);
        Assert.Equal(TeamWindow.PickNone, team.Picking);
        run.Until(() => c.World.Social.Team.Any(m => m.Id == RealmWorld.MirelleId), "Mirelle in the team");
        run.Until(() => c.SocialWindows.TeamPlates.IdAt(0) == RealmWorld.MirelleId && c.SocialWindows.TeamPlates.Plate(0).ActiveSelf, "her plate");

        team.Option(0);
        // The tick follows the realm's echo and not the press, so the model is awaited first and
        // the picture after it.
        run.Until(() => c.World.Social.JoinForbidden, "the echo closing the team");
        run.Until(() => KeyOf(team.Root.FindChild("Options")!.FindChild("Forbid")!) == "groupchkstop2", "the forbid box ticked");
    }

    [Fact]
    public void Bard_broadcasts_from_the_chat_bar_pays_five_crowns_and_the_released_queue_head_reaches_the_log()
    {
        // Fixes the culture before the app starts, so the texts compared below do not depend on
        // the machine's settings.
        using var culture = new CultureScope(Cultures.Get("en-US"));
        using var run = new RealmApp();
        run.Enter("bard");
        var c = run.App.Controller;
        var window = c.SocialWindows.Broadcast;
        // Looks the channel up by type, so the test does not depend on its place in the list.
        c.Chat.PickChannel(WorldController.Channels.ToList().FindIndex(ch => ch.Type == ChatType.Broadcast));
        c.SendChat("Grüße an alle ☺");
        // Sending on this channel only opens a confirmation; the message goes out with the click
        // below.
        Assert.True(window.Confirming);
        window.ConfirmRoot.FindChild("Confirm")!.FindChild("Button")!.Get<Button>()!.Click();
        run.Until(() => c.StatusText == "Your message to broadcast ranks at 13th place.", "its place, status \"" + c.StatusText + "\"");
        // What is left after the price of 5, so the bard came in with 60.
        Assert.Equal(55u, c.Hero!.StormrealmPoints);

        window.Visible = true;
        window.Show(BroadcastWindow.ActMine, 0);
        // The list is filled by a reply, and entries may be null, hence the null-conditional test
        // of the sender.
        run.Until(() => window.Entries.Any(e => e?.Sender == c.World.HeroId), "the own line listed");
        var own = window.Entries.Single(e => e?.Sender == c.World.HeroId)!;
        // The rank 13 repeats the place given in the status text, and the price is the one paid;
        // own selects the form for the hero's own line.
        Assert.Equal("<color=#8a8494>13.</color>  <color=#7fdc7f>Rowan</color>: Grüße an alle ☺  <color=#8fd0ff>(5 Crowns)</color>", BroadcastWindow.RowText(own, own: true));

        // The realm sends its queue to heroes it has shown their surroundings.
        run.Until(() => c.World.Entities.ContainsKey(RealmWorld.MirelleId), "Mirelle in view");
        run.Realm.World.ReleaseBroadcast();
        run.Until(() => c.Hud.Chat.Any(l => l.Type == ChatType.Broadcast && l.Speaker == "Herald1" && l.Words == RealmWorld.FirstQueuedBroadcast), "the queue head in the log");
        // Markup is stripped first, so speaker and words can be matched as one plain run of text.
        Assert.Contains(c.Hud.ShownLines, l => RichText.Strip(l.Text).Contains("Herald1: " + RealmWorld.FirstQueuedBroadcast, StringComparison.Ordinal));

    }

    [Fact]
    public void Bards_free_rose_reaches_mirelle_and_the_social_windows_mentor_section_lists_her()
    {
        using var culture = new CultureScope(Cultures.Get("en-US"));
        using var run = new RealmApp();
        run.Enter("bard");
        var c = run.App.Controller;
        run.Until(() => c.World.Entities.ContainsKey(RealmWorld.MirelleId), "Mirelle in view");

        c.SocialAction("sendflowers", RealmWorld.MirelleId);
        // The offer has to be on show before the press, because the button acts on what the window
        // holds at that moment.
        run.Until(() => c.SocialWindows.Flowers.Describe().Contains("| Free daily flower: 1 Red Rose [SEND] |", StringComparison.Ordinal), "the free rose offered");
        c.SocialWindows.Flowers.AutoTestPress(0);
        run.Until(() => c.StatusText == "Mirelle has received your 1 Red Rose!", "her thanks, status \"" + c.StatusText + "\"");

        var screen = c.SocialWindows.Screen;
        screen.Visible = true;
        screen.ShowSection(SocialScreen.MentorSection);
        run.Until(() => Rows(screen).FirstOrDefault() == "Mentor: Mirelle  Lv.96  Shared BP 1200", "the mentor row");
    }

    /// <summary>
    /// Waits through the app instead of blocking on the task, so the client goes on working
    /// meanwhile. IsCompleted is also true for a failed or cancelled task; GetResult then throws
    /// the task's own exception, not one wrapped in an AggregateException.
    /// </summary>
    private static T Pump<T>(RealmApp run, Task<T> task, string what)
    {
        run.Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    private static void Pump(RealmApp run, Task task, string what)
    {
        run.Until(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Reads the texts of the visible rows in child order; hidden rows are left out, and an empty
    /// list makes FirstOrDefault give null, so a wait simply goes on.
    /// </summary>
    private static List<string> Rows(SocialScreen screen) =>
        screen.Root.Children.OfType<RectNode>().Where(n => n.Name == "Row" && n.ActiveSelf)
            .Select(n => n.FindChild("Text")!.FindComponent<Text>()!.Value).ToList();

    /// <summary>
    /// Holds just the pictures these tests look up: two states of the check box and one face. An
    /// entry dm/ui/team/X.png is what KeyOf asks for as team/X.
    /// </summary>
    private static WdfArchive Pack()
    {
        var wdf = new WdfWriter();
        foreach (var key in new[] { "groupchkstop1", "groupchkstop2" })
        {
            wdf.Add("dm/ui/team/" + key + ".png", UiRig.Png(4, 4));
        }

        wdf.Add("dm/ui/face/3.png", UiRig.Png(8, 8));

        return new WdfArchive(new MemoryStream(wdf.Build()));
    }

    /// <summary>
    /// Turns a picture back into its name by fetching each candidate from the current pack and
    /// comparing textures. Gives null when the node has no image, sprite or texture, or when
    /// neither candidate matches; it needs a pack to be current.
    /// </summary>
    private static string? KeyOf(Node node)
    {
        var texture = node.Get<Image>()?.Sprite?.Texture;
        return texture == null ? null : new[] { "groupchkstop1", "groupchkstop2" }.FirstOrDefault(k => UiPack.Current!.Ui("team/" + k) == texture);
    }
}
