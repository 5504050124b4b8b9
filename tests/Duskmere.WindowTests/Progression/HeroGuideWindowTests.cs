/*
 * Feeds the hero guide the chat lines that the test realm's own guide code produces, and checks
 * the tabs, buttons, colours and commands that come out. Run serves two of the tests: it hands the
 * lines to the window, opens a host and passes on the host, the window and the list of sent
 * commands. Shot then returns a picture that the caller must unload, and Face and Colour sample
 * it. The remaining test starts the desktop client against a realm process and judges its output
 * and its final picture.
 */
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Net;
using Duskmere.TestRealm.Game;
using Duskmere.WindowTests.App;
using Duskmere.WindowTests.Input;
using Duskmere.WindowTests.Ui;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Progression;

/// <summary>
/// The hero guide with the local realm's guide and the demo art over a plain "world" colour, its
/// tabs and buttons clicked through the X server. Screenshots: artifacts/hero-guide.png (page 0:
/// three tabs, coloured lines, six buttons), hero-guide-choices.png (page 1 after a click on its
/// tab), hero-guide-720.png, and hero-guide-run.png (the desktop client as the veteran after "Build").
/// </summary>
[Collection("window")]
public sealed class HeroGuideWindowTests
{
    /// <summary>
    /// Given both to the host and to the Xdotool helper, so the two must stay the same string.
    /// </summary>
    private const string Title = "Duskmere hero guide";
    [SkippableFact]
    public void The_guide_shows_its_tabs_lines_and_buttons_and_answers_clicks_through_the_X_server()
    {
        WindowGate.Require();
        Assert.True(Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        Run(1920, 1080, false, (host, guide, sent) =>
        {
            var shot = Shot(host, "hero-guide.png");
            try
            {
                Assert.Equal(["Paths", "Choices", "Gains"], guide.Tabs.Select(t => t.Label.Value));
                Assert.Equal(6, guide.Buttons.Count);
                Near(UiKit.Panel, Px(shot, Spot(guide.Root, 0.5f, 0.02f)), 20);
                // The first page is open at the start, so tab 0 has the selected colour and tab 1
                // the resting one. After the click on tab 1 the second picture must show tab 1
                // selected.
                Near(UiKit.Selected, Face(shot, guide.Tabs[0].Button), 14);
                Near(UiKit.Inset, Face(shot, guide.Tabs[1].Button), 14);
                Near(UiKit.Selected, Face(shot, guide.Buttons[0].Button), 14);
                Near(HeroBuildWindow.VipColour, Face(shot, guide.Buttons[4].Button), 14);
                Assert.True(Colour(shot, Body(guide), 0xf2, 0xc4, 0x6a) > 40, "gold path and heading lines");
            }
            finally
            {
                RL.UnloadImage(shot);
            }

            var xdo = new Xdotool(host, Title);
            xdo.Run("windowfocus", xdo.Window);
            Xdotool.Pump(host, 5);
            // Changing the page is handled within the window, so no command may be sent by this
            // click.
            xdo.ClickAt(Centre((RectNode)guide.Tabs[1].Button.Node));
            Assert.Equal(1, guide.CurrentPage);
            Assert.Empty(sent);
            var choices = Shot(host, "hero-guide-choices.png");
            try
            {
                Near(UiKit.Selected, Face(choices, guide.Tabs[1].Button), 14);
                Assert.True(Colour(choices, Body(guide), 0x7f, 0xd8, 0x8a) > 20, "green gains");
                Assert.True(Colour(choices, Body(guide), 0xf0, 0xa0, 0x50) > 20, "orange losses");
            }
            finally
            {
                RL.UnloadImage(choices);
            }

            // Single also fails when the page offers this command twice or not at all. As the tab
            // click sent nothing, the list must now hold this one command.
            xdo.ClickAt(Centre((RectNode)guide.Buttons.Single(b => b.Command == "/herobuild pick 2").Button.Node));
            Assert.Equal(["/herobuild pick 2"], sent);
            xdo.ClickAt(Centre((RectNode)guide.Root.FindChild("XRim")!.FindChild("Face")!));
            Assert.False(guide.Visible);
        });
    }

    [SkippableFact]
    public void At_1280_by_720_the_guide_still_fits_its_tabs_and_buttons()
    {
        WindowGate.Require();
        // This test makes no clicks, so its host can stay hidden.
        Run(1280, 720, true, (host, guide, _) =>
        {
            var shot = Shot(host, "hero-guide-720.png");
            try
            {
                Near(UiKit.Selected, Face(shot, guide.Tabs[0].Button), 14);
                Near(HeroBuildWindow.VipColour, Face(shot, guide.Buttons[4].Button), 14);
            }
            finally
            {
                RL.UnloadImage(shot);
            }
        });
    }

    [SkippableFact]
    public void The_desktop_client_opens_the_guide_from_the_Build_entry_over_the_world()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("hero-guide-run.png");
        // Removed first, so that the picture read below can only come from this run.
        File.Delete(shot);
        var run = ClientRun.Start(MenuRun.Veteran(realm, shot, "Build", 16, 25), TimeSpan.FromSeconds(70));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST done state=InGame", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUTOTEST no menu button", run.Output, StringComparison.Ordinal);
        Assert.Contains("talk 2620 SYSTEM: HB|END|1|0", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("veteran1234", run.Output + run.LogFiles, StringComparison.Ordinal);

        // The guide's panel covers the left of the screen in its plain panel colour.
        var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        var panel = Rgb(UiKit.Panel);
        long near = 0, all = 0;
        // Samples every third pixel of the middle half of the height, from a tenth to half of the
        // width. A 1920 by 1080 picture gives 180 rows of 256 samples, 46080 in all, of which more
        // than 11520 must match.
        for (var y = picture.Height / 4; y < picture.Height * 3 / 4; y += 3)
        {
            for (var x = picture.Width / 10; x < picture.Width / 2; x += 3)
            {
                // The picture is loaded as three bytes a pixel without row padding, so this is the
                // index of the red byte, with green and blue after it.
                var i = ((y * picture.Width) + x) * 3;
                all++;
                if (Math.Abs(picture.Data[i] - panel.R) < 12 && Math.Abs(picture.Data[i + 1] - panel.G) < 12 && Math.Abs(picture.Data[i + 2] - panel.B) < 12)
                {
                    near++;
                }
            }
        }

        // A quarter is enough because the guide's text, tabs and buttons cover part of the panel
        // and have other colours.
        Assert.True(near > all / 4, "only " + near + " of " + all + " pixels look like the guide's panel");
    }

    /// <summary>
    /// Builds the guide from the realm's lines before the host opens, then hands everything to
    /// check. The host is declared after the scope, so it is disposed first, while the stage it
    /// draws still exists.
    /// </summary>
    private static void Run(int w, int h, bool hidden, Action<RaylibHost, HeroBuildWindow, List<string>> check)
    {
        using var scope = new HudScope(w, h);
        var sent = new List<string>();
        var guide = new HeroBuildWindow(scope.Hud, sent.Add);
        foreach (var line in RealmWorld.HeroGuide("Greymantle", 120, 1, "Warrior"))
        {
            // The guide must claim each line by returning true; the first one it refuses fails the
            // test here.
            Assert.True(guide.Take(new TalkMessage { Type = (ChatType)HeroBuildWindow.Chat, Speaker = "SYSTEM", Words = line }));
        }

        // Nothing here sets Visible, so the lines alone must have opened the guide.
        Assert.True(guide.Visible);
        using var host = new RaylibHost(scope.Stage, w, h, Title, hidden: hidden, resizable: false)
        {
            ClearColor = Color32.From(UiKit.Bg),
        };
        check(host, guide, sent);
    }

    /// <summary>Draws a few frames and keeps the last one as an artifact.</summary>
    private static Image Shot(RaylibHost host, string file)
    {
        Image shot = default;
        var taken = false;
        // Runs for each drawn frame and frees the previous image before taking a new one, so only
        // the last is left for the caller to unload.
        host.FrameDrawn = () =>
        {
            if (taken)
            {
                RL.UnloadImage(shot);
            }

            shot = RL.LoadImageFromScreen();
            taken = true;
        };
        Xdotool.Pump(host, 4);
        // Detached so that the frames pumped later for clicks do not capture and free images
        // again, which would include the one returned here.
        host.FrameDrawn = null;
        Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(file)));
        return shot;
    }

    private static RectNode Body(HeroBuildWindow guide) => (RectNode)guide.Root.FindChild("Body")!;

    /// <summary>The face of a button near the top of its middle, above the bottom shade and clear of its caption.</summary>
    private static (int R, int G, int B) Face(Image shot, Button button) => Px(shot, Spot((RectNode)button.Node, 0.5f, 0.85f));

    /// <summary>Pixels of <paramref name="r"/> within a few steps of the colour.</summary>
    private static int Colour(Image shot, RectNode r, int red, int green, int blue)
    {
        // Counts points of a fixed grid and not screen pixels: roughly 98 rows of 198 samples
        // whatever the size of the node. The minimum counts in the asserts therefore do not grow
        // with the resolution. A channel must differ by less than 24.
        var count = 0;
        for (var fy = 0.02f; fy < 1; fy += 0.01f)
        {
            for (var fx = 0.01f; fx < 1; fx += 0.005f)
            {
                var (pr, pg, pb) = Px(shot, Spot(r, fx, fy));
                if (Math.Abs(pr - red) < 24 && Math.Abs(pg - green) < 24 && Math.Abs(pb - blue) < 24)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
