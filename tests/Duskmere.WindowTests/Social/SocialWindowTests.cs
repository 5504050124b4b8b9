/*
 * Draws the request banner, the player menu and the whisper window at two screen sizes, then
 * checks colours, texts and node states. Each test builds its window inside the first delegate
 * given to Run and inspects the shot in the second, which also receives the scale from layout
 * units to pixels. Where a check needs the window object itself, a local declared outside both
 * delegates carries it across. Face, Spot and Any turn nodes into screen positions, whose y counts
 * up from the bottom of the shot.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Duskmere.WindowTests.Ui;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Social;

/// <summary>
/// The request banner, the player menu and the whisper window drawn over a plain "world" colour
/// with the demo UI pack, at 1920 x 1080 and 1280 x 720. Screenshots: artifacts/request-prompt.png,
/// player-menu.png, whisper-window.png (and the same names with "-720" at the smaller size).
/// </summary>
[Collection("window")]
public class SocialWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Request_banner_hangs_140_below_the_top_with_green_accept_and_red_decline(int w, int h, string suffix)
    {
        Run(w, h, "request-prompt" + suffix + ".png", hud =>
        {
            var prompt = new RequestPrompt(hud);
            prompt.Ask("Mirelle wants to be your friend.", () => { }, null);
            return prompt.Root;
        }, (shot, root, scale) =>
        {
            var accept = Px(shot, Face((RectNode)root.FindChild("Accept")!));
            var decline = Px(shot, Face((RectNode)root.FindChild("Decline")!));
            // The channel margins prove the hue, green against red; the closeness checks after
            // them then allow a wide 40, since the sampled point need not show the exact theme
            // colour.
            Assert.True(accept.G > accept.R + 20 && accept.G > accept.B + 20, "accept " + accept);
            Assert.True(decline.R > decline.G + 20 && decline.R > decline.B + 20, "decline " + decline);
            Near(RequestPrompt.AcceptColor, accept, 40);
            Near(RequestPrompt.DeclineColor, decline, 40);

            // The panel's top edge lies 140 units below the top of the screen: world above, panel below.
            var x = shot.Width / 2f;
            // The two samples bracket the edge at 140 units: 136 must still be world and 150 must
            // be panel. At 720 lines the scale is 2/3, so they fall about 91 and 100 pixels below
            // the top, around an edge near 93.
            Near(PanelShot.World, Px(shot, new Vector2(x, shot.Height - (136 * scale))), 6);
            var panel = Px(shot, new Vector2(x - (300 * scale), shot.Height - (150 * scale)));
            Assert.True(panel.R < 60 && Math.Abs(panel.R - panel.G) < 10, "panel " + panel);
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Player_menu_shows_all_thirteen_choices_on_its_panel(int w, int h, string suffix)
    {
        PlayerMenu? menu = null;
        Run(w, h, "player-menu" + suffix + ".png", hud =>
        {
            // Allows answers true for every choice, so no entry is filtered out and the count of
            // thirteen below covers the full list.
            menu = new PlayerMenu(hud, (_, _) => { }) { Allows = (_, _) => true };
            menu.Open(new Entity { Id = 2000001, Kind = EntityKind.Player, Name = "Mirelle", Level = 96 }, true, true);
            return menu.Root;
        }, (shot, root, scale) =>
        {
            Assert.Equal(13, menu!.Shown.Count());
            // Size is in layout units, which is why the same 600 x 1056 is expected at both
            // resolutions.
            Assert.Equal(new Vector2(600, 1056), root.Size);
            // Keys come from the menu's own list, so a new choice is covered without touching this
            // loop, though the count of 13 and the panel height above would need to follow.
            foreach (var key in PlayerMenu.Choices.Select(c => c.Key))
            {
                var face = Px(shot, Face((RectNode)root.FindChild(key)!));
                Assert.True(face.R < 90 && face.R > 20, key + " " + face);
            }

            // The panel colour reaches the bottom edge, under the last choice.
            var bottom = root.LocalToScreen(new Vector2(0, root.Rect.Y + 12));
            var panel = Px(shot, bottom);
            Assert.True(panel.R < 50 && Math.Abs(panel.R - panel.G) < 8 && panel.B >= panel.G, "panel bottom " + panel);
            Assert.NotEqual(Rgb(PanelShot.World), panel);
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Whisper_window_shows_two_conversations_an_unread_row_both_faces_and_a_dimmed_friend(int w, int h, string suffix)
    {
        WhisperWindow? window = null;
        Run(w, h, "whisper-window" + suffix + ".png", hud =>
        {
            window = new WhisperWindow(hud, _ => null, _ => null, () => 70004, (_, _) => { }, (_, _) => { }, _ => null);
            // Order matters here. Ansel's last message arrives while Mirelle's conversation is
            // open, which is what leaves his row unread. Mirelle's first message carries 30002 and
            // her second 0, yet the face is still expected at the end, so a zero must not wipe the
            // known one.
            window.Received("Mirelle", "Well met, Wayfarer. Do you use <b> to shout?", 30002);
            window.Sent("Mirelle", "Only <b>sometimes</b>.");
            window.Received("Mirelle", "Then we should be friends.", 0);
            window.Received("Ansel", "Fresh wares at my stall!", 0);
            window.Open("Mirelle");
            window.Received("Ansel", "Come quickly.", 0);
            window.Tick();
            return window.Root;
        }, (shot, root, scale) =>
        {
            var list = (RectNode)root.FindChild("List")!;
            Assert.Equal("* Ansel", list.FindChild("Row0")!.FindComponent<Text>()!.Value);
            // Text is thin and its exact pixels are unknown, so the whole row is searched for one
            // gold pixel rather than sampled at a point.
            Assert.True(Any(shot, (RectNode)list.FindChild("Row0")!, c => c.R > 200 && c.G > 150 && c.G < 230 && c.B < 110), "unread row in gold");
            // Two conversations fill Row0 and Row1, so the third row must be switched off.
            Assert.False(list.FindChild("Row2")!.ActiveSelf);

            var talk = (RectNode)root.FindChild("Window")!;
            var history = talk.FindChild("History")!.FindComponent<Text>()!;
            // Typed markup has to survive as plain characters: stripping the rich text must still
            // show the literal <b>, and parsing it must give no bold run, even for the sent
            // "<b>sometimes</b>".
            Assert.Contains("Do you use <b> to shout?", RichText.Strip(history.Value), StringComparison.Ordinal);
            Assert.DoesNotContain(RichText.Parse(history.Value), r => r.Bold);

            // Both faces drawn: the portrait's skin sits in the middle of each cell.
            foreach (var name in new[] { "Face", "OwnFace" })
            {
                var face = (RectNode)talk.FindChild(name)!;
                Assert.True(face.ActiveSelf, name);
                var skin = Px(shot, face.LocalToScreen(new Vector2(0, face.Rect.Height * 0.02f)));
                Assert.True(skin.R > 150 && skin.R > skin.B, name + " " + skin);
            }

            // Friend dimmed (Mirelle is not on the map), send at full strength: the same spot of
            // the same gradient comes out darker.
            var friend = Px(shot, Spot((RectNode)talk.FindChild("Friend")!));
            var send = Px(shot, Spot((RectNode)talk.FindChild("Send")!));
            // The comparison is relative, so it needs no fixed button colour: if Send sums to 200
            // in red and green, Friend must stay below 140.
            Assert.True(friend.R + friend.G < (send.R + send.G) * 0.7f, "friend " + friend + " send " + send);
            // The summary ties the scene together: three lines with Mirelle (two received, one
            // sent), two conversations in the list, and face 3 from the 30002 passed above.
            Assert.Equal("open with Mirelle face=3 lines=3 list=2 reply='' power='-'", window!.Describe());
        });
    }

    /// <summary>
    /// Layout is designed for a height of 1080, so the scale handed to the checks is 1 at 1920 x
    /// 1080 and about 0.667 at 1280 x 720.
    /// </summary>
    private static void Run(int w, int h, string file, Func<RectNode, RectNode> build, Action<Image, RectNode, float> check) =>
        PanelShot.Run(w, h, file, "Duskmere social windows", build, (shot, root) => check(shot, root, h / 1080f));

    // A spot on a button's face away from its caption: near the left edge, a little above the middle.
    private static Vector2 Face(RectNode at)
    {
        // Measures the button's target graphic, which may be another node than the one carrying
        // the Button. A node without a button or graphic makes the test fail here with an
        // exception.
        var r = (RectNode)at.FindComponent<Button>()!.TargetGraphic!.Node;
        return r.LocalToScreen(new Vector2(r.Rect.X + 8, r.Rect.Center.Y + (r.Rect.Height * 0.15f)));
    }

    /// <summary>
    /// A fixed relative point, 15% in and 30% up, so two buttons of different size are compared at
    /// the same place of their gradient.
    /// </summary>
    private static Vector2 Spot(RectNode r) => r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * 0.15f), r.Rect.Y + (r.Rect.Height * 0.3f)));

    /// <summary>
    /// Returns at the first match. Upper bounds are excluded, so a rectangle with no width or
    /// height gives false.
    /// </summary>
    private static bool Any(Image shot, RectNode r, Func<(int R, int G, int B), bool> test)
    {
        var min = r.LocalToScreen(r.Rect.Min);
        var max = r.LocalToScreen(r.Rect.Max);
        for (var y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (var x = (int)min.X; x < (int)max.X; x++)
            {
                if (test(Px(shot, new Vector2(x, y))))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
