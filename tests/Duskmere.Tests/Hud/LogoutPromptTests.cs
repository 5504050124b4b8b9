/*
 * Covers the logout prompt and the cover shown while a map loads. The nested Rig puts both on one
 * HudKit and records the prompt's two actions as words in a list. The prompt waits for a server
 * answer until it is refused, reopened or timed out, and the timeout needs both the clock to move
 * and the prompt's Tick to run. The cover is told the map's state in each Tick and decides from
 * that, and from an earlier Continue, whether to show.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Maps;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class LogoutPromptTests : OwnContext
{
    [Fact]
    public void Open_picks_the_body_and_the_buttons_run_the_actions()
    {
        using var rig = new Rig();
        rig.Prompt.Open(inOfflineTraining: false);
        Assert.True(rig.Prompt.Visible);
        Assert.True(rig.Prompt.Root.Get<PanelFocus>()!.Centered);
        Assert.Equal(LogoutPrompt.Explanation, rig.Body);
        Assert.StartsWith("<color=#e6c35c>LOG OUT</color> ends your session", rig.Body, StringComparison.Ordinal);

        rig.Kit.Rig.Tap(rig.Rect("LogOut"));
        // The first tap leaves the prompt usable, so both actions are recorded in order.
        rig.Kit.Rig.Tap(rig.Rect("OfflineMode"));
        Assert.Equal(["logout", "offline"], rig.Calls);

        // Opening again without closing first still swaps the explanation.
        rig.Prompt.Open(inOfflineTraining: true);
        Assert.Equal(LogoutPrompt.InTraining, rig.Body);

        rig.Kit.Rig.Tap((RectNode)rig.Prompt.Root.FindChild("XRim")!.FindChild("Face")!);
        Assert.False(rig.Prompt.Visible);
    }

    [Fact]
    public void A_wait_runs_out_after_four_seconds_with_offline_mode_back()
    {
        using var rig = new Rig();
        rig.Prompt.Open(false);
        // Half a second passes before the wait starts. After the 3.9 s run the prompt has been
        // open for 4.4 s and still waits, so the four seconds count from Wait and not from Open.
        rig.Kit.Frame(0.5);
        rig.Prompt.Wait();
        Assert.True(rig.Prompt.Waiting);
        Assert.Equal("Asking the server...", rig.Prompt.Status);
        Assert.False(rig.Offline.Interactable);

        // While waiting, the offline button is disabled and a tap on it reaches no action, which
        // prevents a second request.
        rig.Kit.Rig.Tap(rig.Rect("OfflineMode"));
        Assert.Empty(rig.Calls);

        rig.Run(3.9);
        Assert.True(rig.Prompt.Waiting);
        Assert.Equal("Asking the server...", rig.Prompt.Status);
        // 3.9 + 0.2 = 4.1 s, past the limit: the status explains the silence and the button works
        // again.
        rig.Run(0.2);
        Assert.False(rig.Prompt.Waiting);
        Assert.Equal("The server did not answer. Try again, or log out.", rig.Prompt.Status);
        Assert.True(rig.Offline.Interactable);
    }

    [Fact]
    public void Reopening_or_a_refusal_ends_the_wait()
    {
        using var rig = new Rig();
        rig.Prompt.Open(false);
        rig.Prompt.Wait();
        rig.Prompt.Visible = false;
        rig.Prompt.Open(false);
        Assert.False(rig.Prompt.Waiting);
        Assert.Equal(string.Empty, rig.Prompt.Status);
        Assert.True(rig.Offline.Interactable);
        // Five seconds would outlast the old wait. The status must stay empty, or a wait from the
        // earlier opening would report a missing answer in the new one.
        rig.Run(5);
        Assert.Equal(string.Empty, rig.Prompt.Status);

        rig.Prompt.Wait();
        rig.Prompt.Refuse("Offline mode needs level 70. Press again to log out anyway.");
        Assert.False(rig.Prompt.Waiting);
        Assert.True(rig.Offline.Interactable);
        // The refusal ends the wait, so its text is not overwritten by the timeout message later.
        rig.Run(5);
        Assert.Equal("Offline mode needs level 70. Press again to log out anyway.", rig.Prompt.Status);
    }

    [Fact]
    public void Press_runs_a_button_as_a_tap_would()
    {
        using var rig = new Rig();
        rig.Prompt.Open(false);
        rig.Prompt.Press(offline: true);
        rig.Prompt.Press(offline: false);
        rig.Prompt.Wait();
        // Press respects the disabled button just as a tap does: this third press is ignored and
        // the list keeps two entries.
        rig.Prompt.Press(offline: true);
        Assert.Equal(["offline", "logout"], rig.Calls);
    }

    [Fact]
    public void Cover_shows_while_the_map_loads_and_names_it()
    {
        using var rig = new Rig();
        using var log = new MapFixture.LogScope();
        var cover = rig.Cover;
        Assert.False(cover.Visible);

        rig.Kit.Frame(1.25);
        cover.Tick(0, ready: false, missing: false, download: null);
        Assert.True(cover.Visible);
        // The cover is the last child of the HUD root, after the other parts of the screen.
        Assert.Equal(rig.Kit.Hud.Root.Children.Count - 1, cover.Root.SiblingIndex);
        // Map 0 means that no map is known yet, so the title speaks of the world instead of naming
        // a map.
        Assert.Equal("Entering the world...", rig.Title);
        Assert.Equal(string.Empty, rig.Detail);
        Assert.False(cover.Continue.Node.ActiveSelf);

        cover.Tick(1002, ready: false, missing: false, download: null);
        Assert.Equal("Loading Dazu Duvo...", rig.Title);
        rig.Kit.Frame(2);
        cover.Tick(1002, ready: true, missing: false, download: null);
        Assert.False(cover.Visible);
        // Only a change of visibility is logged. The switch from map 0 to 1002 happens with the
        // cover up and writes nothing, so the first line names map 0 and the second 1002. The
        // times are 1.25 and 3.25 s, rounded to one decimal.
        Assert.Equal(
            ["AUTOTEST map cover on map 0 at 1.3s", "AUTOTEST map cover off map 1002 at 3.3s"],
            log.Sink.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST map cover", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Download progress is added to the note, and while there is some, Continue is not offered.
    /// With null there is nothing to wait for, so the player may go on without the map.
    /// </summary>
    [Theory]
    [InlineData("42%", "This map comes with the full map pack. 42%", false)]
    [InlineData(null, "This map isn't in the app's map pack yet.", true)]
    [InlineData("", "This map isn't in the app's map pack yet.", true)]
    public void Cover_of_a_missing_map_explains_and_offers_continue_only_without_a_download(string? download, string detail, bool offered)
    {
        using var rig = new Rig();
        rig.Cover.Tick(1002, ready: false, missing: true, download);
        Assert.Equal(detail, rig.Detail);
        Assert.Equal(offered, rig.Cover.Continue.Node.ActiveSelf);

        // Once the map is no longer missing the note and the button go.
        rig.Cover.Tick(1002, ready: false, missing: false, download);
        Assert.Equal(string.Empty, rig.Detail);
        Assert.False(rig.Cover.Continue.Node.ActiveSelf);
    }

    [Fact]
    public void Continue_dismisses_the_cover_for_that_map_until_it_is_ready()
    {
        using var rig = new Rig();
        var cover = rig.Cover;
        cover.Tick(1002, false, true, null);
        // The tap is followed by another Tick before the cover is checked, and the map is still
        // missing in it, so what hides the cover is the remembered dismissal.
        rig.Kit.Rig.Tap((RectNode)cover.Continue.Node);
        cover.Tick(1002, false, true, null);
        Assert.False(cover.Visible);
        cover.Tick(1002, false, true, null);
        Assert.False(cover.Visible);

        // Entering the world is never dismissed; another map that is not ready shows it again.
        cover.Tick(0, false, false, null);
        Assert.True(cover.Visible);
        Assert.Equal("Entering the world...", rig.Title);
        // The dismissal of 1002 outlives the visit to map 0, where the cover was shown.
        cover.Tick(1002, false, true, null);
        Assert.False(cover.Visible);
        cover.Tick(1000, false, false, null);
        Assert.True(cover.Visible);
        Assert.Equal("Loading Desert City...", rig.Title);

        // Once the map was ready, a later visit shows the cover again.
        rig.Kit.Rig.Tap((RectNode)cover.Continue.Node);
        cover.Tick(1002, false, true, null);
        rig.Kit.Rig.Tap((RectNode)cover.Continue.Node);
        // This ready tick is what forgets the dismissal; the next Tick that finds the map missing
        // shows the cover again.
        cover.Tick(1002, true, false, null);
        cover.Tick(1002, false, true, null);
        Assert.True(cover.Visible);
    }

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Kit = new HudKit();
            // The actions only add to Calls, so the tests can check both which button ran and in
            // what order.
            Prompt = new LogoutPrompt(Kit.Hud.Root, () => Calls.Add("logout"), () => Calls.Add("offline"));
            Cover = new MapLoadingCover(Kit.Hud.Root);
        }

        public HudKit Kit { get; }

        public LogoutPrompt Prompt { get; }

        public MapLoadingCover Cover { get; }

        public List<string> Calls { get; } = [];

        public string Body => Prompt.Root.FindChild("Explanation")!.FindComponent<Text>()!.Value;

        public Button Offline => Rect("OfflineMode").FindComponent<Button>()!;

        public string Title => Cover.Root.FindChild("Title")!.FindComponent<Text>()!.Value;

        public string Detail => Cover.Root.FindChild("Detail")!.FindComponent<Text>()!.Value;

        public RectNode Rect(string name) => (RectNode)Prompt.Root.FindChild(name)!;

        /// <summary>Frames of a tenth of a second (the last one shorter), the prompt ticked after each.</summary>
        public void Run(double seconds)
        {
            // Repeatedly taking away 0.1 leaves a tiny remainder; the margin keeps that from
            // becoming one more frame.
            for (var left = seconds; left > 1e-6; left -= 0.1)
            {
                // The frame comes before Tick so that the prompt compares its deadline with the
                // new time.
                Kit.Frame(Math.Min(0.1, left));
                Prompt.Tick();
            }
        }

        public void Dispose() => Kit.Dispose();
    }
}
