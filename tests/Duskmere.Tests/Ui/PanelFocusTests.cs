/*
 * Checks how panels under one parent take turns in front, how they are scaled and placed, and when
 * opening or closing one plays a sound or runs a callback; the last tests cover the login
 * composition, the safe-area fitter and the press catcher. Each test builds its own UiRig, which
 * replaces the current resource store and stage. Time moves when a test calls Step, so a test
 * steps where a later frame matters and leaves the step out where the result must come at once.
 * Visibility is read with UiKit.PanelVisible, since a panel behind another stays active.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Tests.Audio;

namespace Duskmere.Tests.Ui;

public sealed class PanelFocusTests : OwnContext
{
    /// <summary>Panels on a 1920 x 1080 "Hud" parent, each built hidden.</summary>
    private static RectNode[] Panels(UiRig rig, params string[] names)
    {
        // One parent for the whole call makes the panels peers. A second call would build another
        // "Hud", whose panels would not compete with these.
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        // ToArray runs the lazy Select once; without it, each pass over the result would build new
        // panels.
        return names.Select(n =>
        {
            var p = UiKit.Box(n, hud, 600, 400);
            UiKit.ShowPanel(p, false);
            return p;
        }).ToArray();
    }

    /// <summary>
    /// Joins the names of all visible panels instead of picking one, so two panels in front at once
    /// would give "A,B" and fail the comparison. No visible panel gives an empty string.
    /// </summary>
    private static string Front(RectNode[] panels) =>
        string.Join(",", panels.Where(UiKit.PanelVisible).Select(p => p.Name));

    [Fact]
    public void Box_is_a_centred_panel_with_a_tap_catching_image_a_skin_and_focus()
    {
        using var rig = new UiRig();
        var box = UiKit.Box("Bag", rig.Canvas, 800, 600, UiKit.Gold);
        Assert.Equal(new Vector2(800, 600), box.Size);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (box.AnchorMin, box.AnchorMax));
        var image = box.Get<Image>()!;
        // The panel's own image is fully transparent but still takes taps; the visible colour sits
        // on the "Skin" child.
        Assert.Equal(Vector4.Zero, image.Color);
        Assert.True(image.TapTarget);
        Assert.Equal(UiKit.Gold, box.FindChild("Skin")!.Get<Image>()!.Color);
        Assert.NotNull(box.Get<PanelFocus>());
        Assert.NotNull(box.Get<CanvasGroup>());

        // A box named UiKit.CardName gets no PanelFocus, so it does not compete for the front.
        // Passing no colour also shows the default skin, UiKit.Panel.
        var card = UiKit.Box(UiKit.CardName, rig.Canvas, 300, 200);
        Assert.Null(card.Get<PanelFocus>());
        Assert.Equal(UiKit.Panel, card.FindChild("Skin")!.Get<Image>()!.Color);
    }

    [Fact]
    public void Closing_the_front_panel_brings_back_the_one_opened_before_it()
    {
        using var rig = new UiRig();
        var p = Panels(rig, "A", "B", "C");
        var (a, b, c) = (p[0], p[1], p[2]);
        Assert.Equal("", Front(p));

        UiKit.ShowPanel(a, true);
        UiKit.ShowPanel(b, true);
        Assert.Equal("B", Front(p));
        // A is pushed behind through its CanvasGroup and not deactivated: it stays active with
        // alpha 0 and takes no taps. That is how closing B can tell that A is still open.
        Assert.True(a.ActiveSelf);
        Assert.Equal(0, a.Get<CanvasGroup>()!.Alpha);
        Assert.False(a.Get<CanvasGroup>()!.BlocksTaps);
        Assert.False(a.Get<CanvasGroup>()!.Interactable);

        UiKit.ShowPanel(b, false);
        Assert.Equal("A", Front(p));
        UiKit.ShowPanel(a, false);
        Assert.Equal("", Front(p));

        // Three open panels show that closing goes back one step, from C to B, and not to A, the
        // first one opened.
        UiKit.ShowPanel(a, true);
        UiKit.ShowPanel(b, true);
        UiKit.ShowPanel(c, true);
        Assert.Equal("C", Front(p));
        // The front panel is also the last child of its parent, so sibling order has to change
        // together with the CanvasGroup values.
        Assert.Same(c, c.Parent!.Children[^1]);
        UiKit.ShowPanel(c, false);
        Assert.Equal("B", Front(p));
        Assert.Same(b, b.Parent!.Children[^1]);

        // Showing an active panel that is behind brings it to the front.
        UiKit.ShowPanel(a, true);
        Assert.Equal("A", Front(p));
    }

    [Fact]
    public void Closing_with_every_other_peer_inactive_presents_nothing_and_leaves_their_groups()
    {
        using var rig = new UiRig();
        var p = Panels(rig, "A", "B");
        UiKit.ShowPanel(p[1], true);
        // A was built hidden and never opened. The odd alpha of 0.25 serves as a marker: if
        // closing B presented or hid A, the value would become something else.
        var groupA = p[0].Get<CanvasGroup>()!;
        groupA.Alpha = 0.25f;
        UiKit.ShowPanel(p[1], false);
        Assert.Equal(0.25f, groupA.Alpha);
        Assert.Equal("", Front(p));
    }

    [Fact]
    public void Panels_under_another_parent_are_not_peers()
    {
        using var rig = new UiRig();
        var p = Panels(rig, "A");
        // "Other" gets a parent of its own, so opening "A" afterwards must leave it visible, and
        // Peers() of "A" holds just its own focus.
        var other = UiKit.Box("Other", UiKit.Stretch("Elsewhere", rig.Canvas), 300, 200);
        UiKit.ShowPanel(other, true);
        UiKit.ShowPanel(p[0], true);
        Assert.True(UiKit.PanelVisible(other));
        var focus = p[0].Get<PanelFocus>()!;
        Assert.Equal([focus], focus.Peers());
    }

    [Fact]
    public void Opening_in_a_later_frame_sounds_and_calls_opened_once_and_closing_sounds_once()
    {
        // The UI rig runs on the audio rig's stage, so sounds started by panels land in
        // audio.OneShots.
        using var audio = new AudioRig(AudioRig.Pack(new SoundList(), "dlgopen", "dlgclose", "btnclick"));
        using var rig = new UiRig(stage: audio.Stage);
        var opened = 0;
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        hud.Add<PanelFocusHost>().Opened = () => opened++;

        // Built and shown in the same frame: silent.
        var quiet = UiKit.Box("Quiet", hud, 600, 400);
        UiKit.ShowPanel(quiet, false);
        UiKit.ShowPanel(quiet, true);
        Assert.Equal(0, opened);
        Assert.Empty(audio.OneShots);

        var later = UiKit.Box("Later", hud, 600, 400);
        UiKit.ShowPanel(later, false);
        // Moves past the frame in which "Later" was built; without this step its opening would be
        // silent, like that of "Quiet".
        rig.Step();
        UiKit.ShowPanel(later, true);
        // Showing a panel that is already in front must not count as a second opening.
        UiKit.ShowPanel(later, true);
        Assert.Equal(1, opened);
        Assert.Equal(["dlgopen"], audio.OneShots.Select(e => e.Clip));

        // Closing "Later" brings "Quiet" back to the front, yet the counts stay put: a return to
        // the front is not an opening. The repeated hide adds no second "dlgclose".
        UiKit.ShowPanel(later, false);
        UiKit.ShowPanel(later, false);
        Assert.Equal(["dlgopen", "dlgclose"], audio.OneShots.Select(e => e.Clip));

        // Hiding only a parent closes no panel.
        UiKit.ShowPanel(quiet, false);
        UiKit.ShowPanel(later, true);
        hud.SetActive(false);
        hud.SetActive(true);
        Assert.Equal(["dlgopen", "dlgclose", "dlgopen"], audio.OneShots.Select(e => e.Clip));
        Assert.Equal(2, opened);
    }

    [Fact]
    public void Opening_runs_the_nearest_host_above_the_panel_unless_the_panel_has_its_own()
    {
        using var rig = new UiRig();
        var calls = new List<string>();
        var outer = UiKit.Stretch("Outer", rig.Canvas);
        outer.Add<PanelFocusHost>().Opened = () => calls.Add("outer");
        var inner = UiKit.Stretch("Inner", outer);
        inner.Add<PanelFocusHost>().Opened = () => calls.Add("inner");
        var plain = UiKit.Box("Plain", inner, 600, 400);
        var own = UiKit.Box("Own", inner, 600, 400);
        // A callback on the panel itself replaces the host's: opening "Own" adds "own" and not
        // "inner".
        own.Get<PanelFocus>()!.Opened = () => calls.Add("own");
        var elsewhere = UiKit.Box("Elsewhere", UiKit.Stretch("Free", rig.Canvas), 600, 400);
        foreach (var panel in new[] { plain, own, elsewhere })
        {
            UiKit.ShowPanel(panel, false);
        }

        // Openings in the frame of building run no callback, so the panels need one frame to pass
        // before they are shown.
        rig.Step();
        UiKit.ShowPanel(plain, true);
        UiKit.ShowPanel(own, true);
        UiKit.ShowPanel(elsewhere, true);
        // "Plain" reaches the inner host and stops there, so "outer" is not called. "Elsewhere"
        // has no host above it and adds nothing.
        Assert.Equal(["inner", "own"], calls);
    }

    [Fact]
    public void Docked_window_fits_beside_the_hud_and_a_centred_dialog_keeps_its_size()
    {
        using var rig = new UiRig();
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        var window = UiKit.Box("Window", hud, 1400, 920);
        window.AnchoredPosition = new Vector2(0, 20);
        UiKit.ShowPanel(window, true);
        // With 80 units added to each side length, the window needs 1480 x 1000. The room beside
        // the HUD is 1468 x 888, so the height decides: 888 / 1000 = 0.888, against 1468 / 1480 =
        // 0.992 for the width.
        Assert.Equal(0.888f, window.LocalScale.X, 4);
        Assert.Equal(new Vector3(0.888f, 0.888f, 1), Round(window.LocalScale));
        // The scaled window fills the room's full height, so no slack is left and the starting y
        // of 20 is dropped for the room's centre, -80.
        Assert.Equal(new Vector2(-210, -80), window.AnchoredPosition);

        var dialog = UiKit.Box("Dialog", hud, 600, 400);
        // A centred dialog goes to the middle of its parent and loses any offset set before. It
        // has room to spare here, and its scale stays at 1 instead of growing to fill it.
        dialog.Get<PanelFocus>()!.Centered = true;
        dialog.AnchoredPosition = new Vector2(50, 50);
        UiKit.ShowPanel(dialog, true);
        Assert.Equal(new Vector3(1, 1, 1), dialog.LocalScale);
        Assert.Equal(Vector2.Zero, dialog.AnchoredPosition);
    }

    /// <summary>
    /// The fit beside the HUD is 1048 / 1720 = 0.609, where 1720 is the width of 1640 plus 80. The
    /// dialog keeps a larger scale when its smallest label would otherwise fall under 12 pixels,
    /// but does not exceed 1. For size 40 at 1280 x 720, a unit is 0.667 pixels, so 12 / 26.7 =
    /// 0.45 would be enough and the fit of 0.609 wins.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 16, 1f)] // 16-unit pills at 0.667 px a unit: even whole they stand under 12 px
    [InlineData(1920, 1080, 16, 0.75f)] // 12 / 16: the dialog covers part of the HUD to stay readable
    [InlineData(1920, 1080, 32, 1048f / 1720f)] // big text reads beside the HUD: the fit of old
    [InlineData(1280, 720, 40, 1048f / 1720f)]
    public void A_centred_dialog_is_not_shrunk_below_readable_text(int w, int h, int smallest, float scale)
    {
        using var rig = new UiRig(w, h);
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        var map = UiKit.Box("Map", hud, 1640, 900);
        map.Get<PanelFocus>()!.Centered = true;
        UiKit.Label(map, "Twin City", smallest);
        // The larger label must not matter, since the smallest text in use sets the limit.
        UiKit.Label(map, "Rows", 48);
        UiKit.Label(map, string.Empty, 8); // an empty label does not hold the window large
        // An inactive label is ignored as well. If this size of 8 counted, the 1920 x 1080 row
        // with size 16 would give 1 instead of 0.75.
        var hidden = UiKit.Label(map, "hidden", 8);
        hidden.Node.SetActive(false);
        UiKit.ShowPanel(map, true);
        rig.Step();
        Assert.Equal(scale, map.LocalScale.X, 3);
        Assert.Equal(Vector2.Zero, map.AnchoredPosition);
    }

    [Fact]
    public void A_readable_dialog_still_fits_the_screen()
    {
        using var rig = new UiRig(1280, 720);
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        var wide = UiKit.Box("Wide", hud, 2400, 600);
        wide.Get<PanelFocus>()!.Centered = true;
        UiKit.Label(wide, "small", 16);
        UiKit.ShowPanel(wide, true);
        rig.Step();
        // Readable text asks for scale 1 here, because 16 units are 10.7 pixels. The screen has
        // the last word: 1888 units of width over 2400 + 80 gives 0.761, still well above the 1048
        // / 2480 = 0.423 of the fit beside the HUD.
        Assert.Equal(1888f / 2480f, wide.LocalScale.X, 3);
    }

    [Fact]
    public void A_small_docked_window_may_move_only_within_the_room_left_and_follows_the_screen()
    {
        using var rig = new UiRig();
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        var window = UiKit.Box("Window", hud, 600, 400);
        // Room 888 high, the window needs 480: slack (888 - 480) / 2 = 204, so y stays in -284..124.
        window.AnchoredPosition = new Vector2(0, 500);
        UiKit.ShowPanel(window, true);
        // The y of 500 is cut to the upper limit, -80 + 204 = 124. The x is set to -210 even
        // though 0 would fit in the room's width, so a docked window can be moved up and down but
        // not sideways.
        Assert.Equal(new Vector2(-210, 124), window.AnchoredPosition);
        window.AnchoredPosition = new Vector2(0, -500);
        // The limits are applied again on a step, not just when the panel is shown; the y of 10
        // set below lies inside them and survives.
        rig.Step();
        Assert.Equal(new Vector2(-210, -284), window.AnchoredPosition);
        window.AnchoredPosition = new Vector2(0, 10);
        rig.Step();
        Assert.Equal(new Vector2(-210, 10), window.AnchoredPosition);
    }

    [Fact]
    public void A_presented_window_refits_after_the_screen_changes()
    {
        using var rig = new UiRig();
        var window = UiKit.Box("Window", UiKit.Stretch("Hud", rig.Canvas), 1400, 920);
        UiKit.ShowPanel(window, true);
        Assert.Equal(0.888f, window.LocalScale.X, 4);

        // A 4:3 screen: the canvas grows to 1920 x 1440 units, so the width decides: 1468 / 1480.
        rig.Stage.Screen.Resize(1440, 1080);
        // The new scale arrives with the next step, without another ShowPanel call.
        rig.Step();
        Assert.Equal(1468f / 1480f, window.LocalScale.X, 4);
    }

    [Fact]
    public void Panel_visible_is_false_behind_a_later_panel_and_true_for_a_plain_active_object()
    {
        using var rig = new UiRig();
        var p = Panels(rig, "A", "B");
        UiKit.ShowPanel(p[0], true);
        UiKit.ShowPanel(p[1], true);
        Assert.True(p[0].ActiveSelf);
        Assert.False(UiKit.PanelVisible(p[0]));
        Assert.True(UiKit.PanelVisible(p[1]));

        // A node without PanelFocus has no peers to stand behind, so its visibility follows from
        // being active.
        var plain = UiKit.Stretch("Plain", rig.Canvas);
        Assert.True(UiKit.PanelVisible(plain));
        UiKit.ShowPanel(plain, false);
        Assert.False(UiKit.PanelVisible(plain));
    }

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080. For 1000 x 500 that is
    /// min(0.521, 0.463) = 0.463. An empty parent gives 0.01, so the scale does not drop to zero.
    /// </summary>
    [Theory]
    [InlineData(2400, 1350, 1.25f)]
    [InlineData(1000, 500, 0.463f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(0, 0, 0.01f)]
    public void Login_composition_scales_to_its_parent(float w, float h, float scale)
    {
        using var rig = new UiRig();
        var parent = rig.Area("P", w, h);
        var comp = UiKit.Stretch("Composition", parent).Add<LoginComposition>();
        rig.Step();
        Assert.Equal(scale, comp.Node.LocalScale.X, 3);
        Assert.Equal(comp.Node.LocalScale.X, comp.Node.LocalScale.Z);
    }

    [Fact]
    public void Safe_area_fitter_applies_the_safe_area_once_and_again_after_a_change()
    {
        using var rig = new UiRig(2400, 1080);
        rig.Stage.Screen.SafeArea = new RectF(120, 0, 2160, 1080);
        var area = UiKit.SafeArea(rig.Canvas);
        Assert.Equal("SafeArea", area.Name);
        // The anchors are the safe area as fractions of the screen: 120 / 2400 = 0.05 on the left
        // and (120 + 2160) / 2400 = 0.95 on the right.
        Assert.Equal(new Vector2(0.05f, 0), area.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 1), area.AnchorMax);
        Assert.Equal(2160, area.Width, 2);

        // Unchanged: the fitter leaves hand-made changes alone.
        area.OffsetMin = new Vector2(5, 5);
        rig.Step();
        Assert.Equal(new Vector2(5, 5), area.OffsetMin);

        rig.Stage.Screen.Resize(1080, 2400);
        rig.Stage.Screen.SafeArea = new RectF(0, 100, 1080, 2200);
        rig.Step();
        // A changed screen makes the fitter write again, which also resets the hand-made offset to
        // zero.
        Assert.Equal(Vector2.Zero, area.OffsetMin);
        Assert.Equal(new Vector2(0, 100 / 2400f), area.AnchorMin);
    }

    [Fact]
    public void Press_catcher_tells_a_tap_from_a_hold_at_half_a_second()
    {
        using var rig = new UiRig();
        var target = rig.Area("Slot", 100, 100);
        target.Add<Image>();
        var catcher = target.Add<PressCatcher>();
        var seen = new List<string>();
        catcher.OnTap = () => seen.Add("tap");
        catcher.OnHold = () => seen.Add("hold");
        var px = target.LocalToScreen(Vector2.Zero);
        rig.Step();

        void Hold(double seconds, Vector2? releaseAt = null)
        {
            rig.Stage.Pointer.Press(0, px);
            // The tiny margin keeps rounding in the summed steps from adding one step too many:
            // 0.3 seconds means six steps.
            for (var t = 0.0; t < seconds - 1e-9; t += 0.05)
            {
                rig.Step(0.05);
            }

            rig.Stage.Pointer.Release(0, releaseAt ?? px);
        }

        Hold(0.3);
        Assert.Equal(["tap"], seen);

        rig.Stage.Pointer.Press(0, px);
        // Ten steps bring the press to the half-second mark without a hold; the eleventh step
        // triggers it while the pointer is still down.
        for (var i = 0; i < 10; i++)
        {
            rig.Step(0.05);
        }

        Assert.Equal(["tap"], seen);
        rig.Step(0.05);
        Assert.Equal(["tap", "hold"], seen);
        rig.Step(0.05);
        // Releasing after a hold must not report a tap as well.
        rig.Stage.Pointer.Release(0, px);
        Assert.Equal(["tap", "hold"], seen);

        // Pressing and sliding off the widget calls nothing.
        rig.Stage.Pointer.Press(0, px);
        // At this canvas scale the slot reaches 50 pixels from its centre, so 400 pixels is well
        // outside it. The long step after the release shows that no late hold follows.
        rig.Stage.Pointer.Move(0, px + new Vector2(400, 0));
        rig.Step(0.1);
        rig.Stage.Pointer.Release(0, px + new Vector2(400, 0));
        rig.Step(1);
        Assert.Equal(["tap", "hold"], seen);
    }

    /// <summary>
    /// Rounds to four decimals so that whole vectors can be compared with exact equality in spite
    /// of float error.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
