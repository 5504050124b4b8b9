/*
 * Checks the buttons, pills, tabs, sliced images and bars that UiKit builds, by comparing the
 * resulting nodes, colours and rectangles with expected values. A test opens a UiRig, makes a
 * parent area, calls a UiKit builder and inspects the components it left behind. The art names
 * passed to UiRig.Art decide which look comes out: without art the kit draws its own surfaces and
 * rims, and with art it uses the named sprites. The click test also runs the rig on an AudioRig's
 * stage so that played sounds can be counted.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Tests.Audio;

namespace Duskmere.Tests.Ui;

public sealed class ButtonTests : OwnContext
{
    [Fact]
    public void Without_art_a_button_has_a_theme_surface_its_tints_and_an_engraved_caption()
    {
        using var rig = new UiRig();
        var b = UiKit.Button(rig.Area("Slot", 300, 60), "Buy", null);
        var node = (RectNode)b.Node;
        Assert.Equal("Button", node.Name);
        Assert.Null(node.FindChild("Frame"));
        Assert.NotNull(node.Get<ThemeSurface>());
        Assert.Equal(UiKit.ButtonFill, b.TargetGraphic!.Color);
        Assert.Equal(new ColorBlock(
            Vector4.One,
            new Vector4(1, 0.93f, 0.9f, 1),
            new Vector4(0.62f, 0.64f, 0.70f, 1),
            UiKitDefaults.Selected,
            new Vector4(0.5f, 0.5f, 0.5f, 0.65f),
            UiKitDefaults.ColorMultiplier,
            UiKitDefaults.FadeDuration), b.Colors);

        var caption = node.FindComponent<Text>()!;
        Assert.Equal(("Buy", 32, TextAnchor.MiddleCenter, false), (caption.Value, caption.FontSize, caption.Alignment, caption.TapTarget));
        Assert.Equal(UiKit.ButtonText, caption.Color);
        var outline = caption.Node.Get<Outline>()!;
        Assert.Equal((new Vector4(0, 0, 0, 0.75f), UiKitDefaults.OutlineDistance), (outline.EffectColor, outline.Distance));
        // Outline is itself a kind of Shadow, so without the filter Single would find two and
        // throw.
        var shadow = caption.Node.Components.OfType<Shadow>().Single(s => s is not Outline);
        Assert.Equal((new Vector4(0, 0, 0, 0.55f), new Vector2(1.5f, -2)), (shadow.EffectColor, shadow.Distance));

        b.Interactable = false;
        // The disabled look arrives through Tint after a fade, so time has to pass before it is
        // read.
        rig.Step(0.2);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.65f), b.TargetGraphic.Tint);
    }

    [Fact]
    public void With_face_art_a_button_is_sliced_and_framed_and_has_no_theme_surface()
    {
        using var rig = new UiRig(store: UiRig.Art(UiKit.FaceArt, UiKit.FrameArt));
        var b = UiKit.Button(rig.Area("Slot", 300, 40), "Buy", null);
        var node = (RectNode)b.Node;
        Assert.Null(node.Get<ThemeSurface>());
        var face = (Image)b.TargetGraphic!;
        Assert.Equal(ImageType.Sliced, face.Type);
        Assert.Equal(new Vector4(30), face.Sprite!.Border);
        Assert.NotNull(node.Get<MmoSliceScale>());
        var frame = node.FindChild("Frame")!.Get<Image>()!;
        Assert.True(frame.Enabled);
        Assert.False(frame.TapTarget);
        Assert.Equal(UiKit.FrameArt, frame.Sprite!.Name);
        // Order counts as well as presence: later children lie in front, which keeps the label
        // above the frame.
        Assert.Equal(["Frame", "Label"], node.Children.Select(c => c.Name));
    }

    [Fact]
    public void Face_art_without_frame_art_keeps_the_frame_undrawn()
    {
        using var rig = new UiRig(store: UiRig.Art(UiKit.FaceArt));
        var b = UiKit.Button(rig.Area("Slot", 300, 40), "Buy", null);
        // A lookup of Frame still finds a node when the sprite is missing; only its image is
        // switched off.
        var frame = b.Node.FindChild("Frame")!.Get<Image>()!;
        Assert.Null(frame.Sprite);
        Assert.False(frame.Enabled);
    }

    [Fact]
    public void Buttons_and_pills_click_once_with_the_sound_and_round_buttons_silently()
    {
        using var audio = new AudioRig(AudioRig.Pack(new SoundList(), "btnclick"));
        using var rig = new UiRig(stage: audio.Stage);
        var ran = new List<string>();
        var slot = rig.Area("A", 200, 60);
        // Moves A aside by 400 units so the two 200-wide areas do not overlap and each tap meets
        // its own button.
        slot.AnchoredPosition = new Vector2(-400, 0);
        var button = UiKit.Button(slot, "A", () => ran.Add("button"));
        var pill = UiKit.Pill(rig.Area("B", 200, 40), "B", () => ran.Add("pill"));
        var round = UiKit.RoundButton(rig.Canvas, new Vector2(0, 0), new Vector2(100, 100), 80, "R", () => ran.Add("round"), 20, UiKit.Positive);
        rig.Step();

        rig.Tap((RectNode)button.Node);
        rig.Step();
        Assert.Equal(["button"], ran);
        Assert.Equal(["btnclick"], audio.OneShots.Select(e => e.Clip));

        rig.Tap((RectNode)pill.Node);
        rig.Step();
        Assert.Equal(["button", "pill"], ran);
        Assert.Equal(2, audio.OneShots.Count());

        rig.Tap((RectNode)round.Node);
        rig.Step();
        Assert.Equal(["button", "pill", "round"], ran);
        // Still two sounds: the button and the pill each added one, and the round button ran its
        // action without adding a third.
        Assert.Equal(2, audio.OneShots.Count());
    }

    [Fact]
    public void Pressing_without_a_sound_service_just_runs_the_action()
    {
        using var rig = new UiRig();
        Assert.Null(GameAudio.Current);
        Assert.Null(UiKit.Sounds);
        var ran = 0;
        var b = UiKit.Button(rig.Area("A", 200, 60), "A", () => ran++);
        rig.Tap((RectNode)b.Node);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Pill_draws_a_rim_around_its_face_and_restyles_when_selected()
    {
        using var rig = new UiRig();
        var rt = rig.Area("Filter", 200, 46);
        var b = UiKit.Pill(rt, "All", null, color: UiKit.Gold, textColor: UiKit.Positive);
        Assert.Same(rt, b.Node);
        var rim = rt.Get<Image>()!;
        Assert.Equal((UiKit.PillSprite, ImageType.Sliced, UiKit.PillRim), (rim.Sprite, rim.Type, rim.Color));
        var face = (RectNode)rt.FindChild("Face")!;
        // The face is inset 1.5 units on every side, which leaves the rim visible: 200 - 3 = 197
        // wide and 46 - 3 = 43 high.
        Assert.Equal(new RectF(1.5f, 1.5f, 197, 43), UiKitTests.Round(UiRig.RectIn(face, rt)));
        Assert.Same(face.Get<Image>(), b.TargetGraphic);
        Assert.False(face.Get<Image>()!.TapTarget);
        Assert.Equal(UiKit.Gold, b.TargetGraphic!.Color);
        var caption = rt.FindComponent<Text>()!;
        Assert.Equal((22, HorizontalWrapMode.Overflow, UiKit.Positive), (caption.FontSize, caption.HorizontalOverflow, caption.Color));
        Assert.Equal(new Vector4(1, 0.9f, 0.88f, 1), b.Colors.Highlighted);
        Assert.Equal(new Vector4(0.6f, 0.62f, 0.68f, 1), b.Colors.Pressed);
        Assert.Equal(UiKitDefaults.Disabled, b.Colors.Disabled);

        UiKit.PillSelected(b, true);
        Assert.Equal((UiKit.Selected, Vector4.One), (b.TargetGraphic.Color, caption.Color));
        UiKit.PillSelected(b, false);
        // Deselecting applies the standard pill colours, not the Gold and Positive given at
        // creation, so custom colours do not come back once PillSelected has run.
        Assert.Equal((UiKit.PillFace, UiKit.PillText), (b.TargetGraphic.Color, caption.Color));
    }

    [Fact]
    public void Pill_with_face_art_hides_its_rim_but_still_takes_taps()
    {
        using var rig = new UiRig(store: UiRig.Art(UiKit.FaceArt, UiKit.FrameArt));
        var rt = rig.Area("Filter", 200, 46);
        var b = UiKit.Pill(rt, "All", null);
        var rim = rt.Get<Image>()!;
        Assert.Null(rim.Sprite);
        Assert.Equal(Vector4.Zero, rim.Color);
        // The rim is fully transparent here but must stay the tap area: the hit test at the pill's
        // centre below has to return its node.
        Assert.True(rim.TapTarget);
        var face = (RectNode)rt.FindChild("Face")!;
        Assert.Equal((Vector2.Zero, Vector2.Zero), (face.OffsetMin, face.OffsetMax));
        Assert.Equal(UiKit.FaceArt, face.Get<Image>()!.Sprite!.Name);
        Assert.NotNull(rt.FindChild("Frame"));
        Assert.Same(rt, rig.Stage.Pointer.HitTest(rt.LocalToScreen(rt.Rect.Center)));
        Assert.NotNull(b);
    }

    [Fact]
    public void Tab_styles_selected_and_unselected()
    {
        using var rig = new UiRig();
        var b = UiKit.Button(rig.Area("T", 200, 50), "Items", null);
        var caption = b.Node.FindComponent<Text>()!;
        UiKit.Tab(b, true);
        Assert.Equal((UiKit.Selected, Vector4.One), (b.TargetGraphic!.Color, caption.Color));
        UiKit.Tab(b, false);
        Assert.Equal((UiKit.Inset, UiKit.Muted), (b.TargetGraphic.Color, caption.Color));
    }

    [Fact]
    public void Procedural_round_button_has_a_steel_rim_a_smaller_face_and_no_ring()
    {
        // Ring art alone is not enough: without orb art the button takes its drawn look, and the
        // ring is left out.
        using var rig = new UiRig(store: UiRig.Art(UiKit.RingArt));
        var parent = rig.Area("P", 400, 300);
        var b = UiKit.RoundButton(parent, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", null, 26, UiKit.Danger);
        var rim = (RectNode)parent.FindChild("XRim")!;
        // The given position is the button's centre, measured from the anchor corner: 400 - 44 -
        // 30 = 326 and 300 - 40 - 30 = 230, where 30 is half the size.
        Assert.Equal(new RectF(400 - 74, 300 - 70, 60, 60), UiKitTests.Round(UiRig.RectIn(rim, parent)));
        Assert.Equal(UiKit.Steel, rim.Get<Image>()!.Color);
        Assert.False(rim.Get<Image>()!.TapTarget);
        var face = (RectNode)b.Node;
        Assert.Equal(("Face", 52f), (face.Name, face.Width));
        Assert.Same(rim, face.Parent);
        Assert.Equal(UiKit.Danger, b.TargetGraphic!.Color);
        Assert.Equal(UiKitDefaults.Tints, b.Colors);
        Assert.Null(face.FindChild("Ring"));
        // Called with no ring present to show that it then does nothing, so callers need not know
        // which art is loaded.
        UiKit.HideRing(b);
        var label = face.FindComponent<Text>()!;
        Assert.Equal(new Vector4(0, 0, 0, 0.8f), label.Node.Get<Outline>()!.EffectColor);

        // The rim's name is the caption followed by Rim, so an empty caption leaves just Rim.
        Assert.Equal("Rim", UiKit.RoundButton(parent, Vector2.Zero, Vector2.Zero, 40, "", null, 20, UiKit.Gold).Node.Parent!.Name);
    }

    [Fact]
    public void Round_button_with_ring_and_orb_art_shows_the_orb_at_full_size_and_a_ring_that_hides()
    {
        using var rig = new UiRig(store: UiRig.Art(UiKit.RingArt, UiKit.OrbArt));
        var b = UiKit.RoundButton(rig.Canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, 60, "Go", null, 20, UiKit.Positive);
        var face = (RectNode)b.Node;
        Assert.Equal(Vector4.Zero, face.Parent!.Get<Image>()!.Color);
        // With orb art the face fills all 60 units; the drawn version above shrinks it to 52 to
        // leave room for the steel rim.
        Assert.Equal(60, face.Width);
        Assert.Equal((UiKit.OrbArt, UiKit.Positive), (face.Get<Image>()!.Sprite!.Name, face.Get<Image>()!.Color));
        var ring = face.FindChild("Ring")!;
        Assert.Equal((UiKit.RingArt, Vector4.One, false), (ring.Get<Image>()!.Sprite!.Name, ring.Get<Image>()!.Color, ring.Get<Image>()!.TapTarget));
        UiKit.HideRing(b);
        Assert.False(ring.ActiveSelf);
    }

    /// <summary>
    /// The cases fit 15 / (0.22 x height), held between 1 and 3. Height 40 gives 15 / 8.8, about
    /// 1.70; height 100 gives 0.68 and is raised to 1; height 15 gives 4.55 and is cut to 3;
    /// 68.18182 is where the formula itself reaches 1.
    /// </summary>
    [Theory]
    [InlineData(40, 15 / 8.8f)]
    [InlineData(100, 1)]
    [InlineData(15, 3)]
    [InlineData(68.18182f, 1)]
    public void Slice_scale_keeps_the_border_in_proportion_to_the_height(float height, float multiplier)
    {
        using var rig = new UiRig();
        var image = rig.Area("B", 200, height).Add<Image>();
        UiKit.Slice(image, UiKit.PillSprite);
        Assert.Equal(multiplier, image.PixelsPerUnitMultiplier, 4);

        ((RectNode)image.Node).Size = new Vector2(200, 1000);
        // Resizing the node is enough to update the multiplier, with no second call to Slice: 15 /
        // 220 is far below 1, so it lands on the lower limit.
        Assert.Equal(1, image.PixelsPerUnitMultiplier, 4);
    }

    [Fact]
    public void Bar_has_a_dark_back_and_an_empty_fill_until_set()
    {
        using var rig = new UiRig();
        var rt = rig.Area("Any", 300, 30);
        var (fill, label) = UiKit.Bar("Life", rt, UiKit.Positive, 18);
        // Bar renames the node it is given, so a later lookup has to use Life and not Any.
        Assert.Equal("Life", rt.Name);
        Assert.Equal(new Vector4(0, 0, 0, 0.6f), rt.Get<Image>()!.Color);
        // Two units of the dark back show on each side: 300 - 4 = 296 and 30 - 4 = 26. The fill's
        // node has this full rectangle even when empty, because the share shown comes from
        // FillAmount, which starts at 0.
        Assert.Equal(new RectF(2, 2, 296, 26), UiKitTests.Round(UiRig.RectIn((RectNode)fill.Node, rt)));
        Assert.Equal((ImageType.Filled, FillMethod.Horizontal, 0f, UiKit.Positive), (fill.Type, fill.FillMethod, fill.FillAmount, fill.Color));
        Assert.Same(UiKit.WhiteSprite, fill.Sprite);
        Assert.Equal(("", 18, TextAnchor.MiddleCenter), (label.Value, label.FontSize, label.Alignment));
        Assert.Equal(new Vector4(0, 0, 0, 1), label.Node.Get<Outline>()!.EffectColor);
    }
}
