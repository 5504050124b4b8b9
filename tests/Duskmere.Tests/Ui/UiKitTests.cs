/*
 * Checks the UiKit builders, from the canvas and its scaling to rows, labels, headings, inputs,
 * scroll bodies, discs and sprites, by building each on a UiRig and reading back the resulting
 * nodes. Rectangles come from UiRig.RectIn, which measures from the parent's lower left corner
 * with y upwards, so distances from the top appear as the parent's height minus an offset. Sprites
 * from the theme store are cached by name in state shared across calls; UiRig clears that cache
 * when built and when disposed, which keeps one test's art out of the next.
 */
using Duskmere.Tests;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Ui;

public sealed class UiKitTests : OwnContext
{
    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, so the canvas has at least 1920
    /// x 1080 units and grows along the other axis. For 3840 x 1600 that is min(2, 1.481), which
    /// gives 2592 x 1080 units.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(2400, 1080, 2400, 1080)]
    [InlineData(1920, 1200, 1920, 1200)]
    [InlineData(960, 540, 1920, 1080)]
    [InlineData(3840, 1600, 2592, 1080)]
    public void Canvas_scales_by_the_expand_rule(int w, int h, float unitsW, float unitsH)
    {
        using var rig = new UiRig(w, h);
        Assert.Equal(unitsW, rig.Canvas.Width, 2);
        Assert.Equal(unitsH, rig.Canvas.Height, 2);
        Assert.Equal(Math.Min(w / 1920f, h / 1080f), rig.Canvas.ScaleFactor, 4);
        Assert.True(rig.Canvas.TakesTaps);
    }

    [Fact]
    public void A_second_canvas_reuses_the_event_system()
    {
        using var rig = new UiRig();
        // The rig's constructor has already made one canvas, so this is the second on the same
        // stage and must not add another event system root.
        UiKit.CreateCanvas("WorldOverlay", rig.Camera, 12);
        Assert.Single(rig.Stage.Roots, r => r.Name == UiKit.EventSystemName);
    }

    /// <summary>
    /// The rows match dpi x 0.16 rounded, with a floor of 10 pixels: 420 gives 67.2 and so 67, 160
    /// gives 25.6 and so 26, and 50 would give 8 but is raised to 10.
    /// </summary>
    [Theory]
    [InlineData(420, 67)]
    [InlineData(160, 26)]
    [InlineData(50, 10)]
    public void Drag_threshold_follows_the_dpi(float dpi, int pixels)
    {
        using var rig = new UiRig();
        rig.Stage.Screen.Dpi = dpi;
        Assert.Equal(pixels, rig.Stage.Pointer.DragThreshold);
    }

    [Fact]
    public void Row_is_a_full_width_strip_below_the_parent_top_with_margins()
    {
        using var rig = new UiRig();
        var parent = rig.Area("P", 600, 400);
        var row = UiKit.Row(parent, 120, 50);
        Assert.Equal("Row", row.Name);
        var r = UiRig.RectIn(row, parent);
        // The default margin is 40 on both sides: 600 - 80 = 520. With a margin of 10, the second
        // row gets 580.
        Assert.Equal(520, r.Width, 3);
        Assert.Equal(50, r.Height, 3);
        Assert.Equal(40, r.X, 3);
        Assert.Equal(400 - 120, r.Y + r.Height, 3);

        var wide = UiKit.Row(parent, 0, 30, margin: 10);
        Assert.Equal(580, UiRig.RectIn(wide, parent).Width, 3);
    }

    [Fact]
    public void Caption_is_named_after_its_text_and_spans_its_box()
    {
        using var rig = new UiRig();
        var parent = rig.Area("P", 600, 400);
        var text = UiKit.Caption(parent, "Account", 20, 100, 300);
        // The box is found by the caption's text, because that text is its node name; the text
        // component sits on a child called "Label".
        var box = (RectNode)parent.FindChild("Account")!;
        var r = UiRig.RectIn(box, parent);
        Assert.Equal(20, r.X, 3);
        Assert.Equal(320, r.X + r.Width, 3);
        Assert.Equal(400 - 100, r.Y + r.Height, 3);
        // The box is 28 units high, from 300 down to 272.
        Assert.Equal(400 - 128, r.Y, 3);
        Assert.Equal("Label", text.Node.Name);
        Assert.Same(box, text.Node.Parent);
        Assert.Equal(20, text.FontSize);
        Assert.True(text.Bold);
        Assert.False(text.TapTarget);
        Assert.Equal(UiKit.Accent, text.Color);
        Assert.Equal(TextAnchor.MiddleLeft, text.Alignment);
    }

    [Fact]
    public void Label_is_white_rich_and_wrapping_and_takes_taps()
    {
        using var rig = new UiRig();
        var t = UiKit.Label(rig.Area("P", 300, 100), "Hello");
        Assert.Equal(Vector4.One, t.Color);
        Assert.True(t.RichText);
        Assert.True(t.TapTarget);
        Assert.Equal(32, t.FontSize);
        Assert.Equal(HorizontalWrapMode.Wrap, t.HorizontalOverflow);
        Assert.Equal(VerticalWrapMode.Overflow, t.VerticalOverflow);
        Assert.Same(UiKit.Font, t.Family);
        // The label takes the full width of its parent, which is what its wrapping works against.
        Assert.Equal(300, ((RectNode)t.Node).Width, 3);
    }

    [Fact]
    public void Heading_builds_band_ridge_title_and_subtitle_and_description_replaces_the_subtitle()
    {
        using var rig = new UiRig();
        var root = rig.Area("W", 1000, 600);
        var title = UiKit.Heading(root, "Bag", "Your items");
        Assert.Equal(["WindowHeader", "Title", "WindowSubtitle"], root.Children.Select(c => c.Name));

        var band = (RectNode)root.FindChild("WindowHeader")!;
        var b = UiRig.RectIn(band, root);
        // The band is inset 14 units from the left, right and top, and is 52 high: its lower edge
        // is at 600 - 14 - 52 = 534.
        Assert.Equal(new RectF(14, 600 - 66, 1000 - 28, 52), Round(b));
        Assert.Equal(UiKit.Band, band.Get<Image>()!.Color);
        Assert.False(band.Get<Image>()!.TapTarget);
        var ridge = (RectNode)band.FindChild("HeaderRidge")!;
        Assert.Equal(new RectF(0, 0, 972, 2), Round(UiRig.RectIn(ridge, band)));
        Assert.Equal(new Vector4(1, 0.45f, 0.4f, 0.35f), ridge.Get<Image>()!.Color);

        Assert.Equal("Bag", title.Value);
        Assert.True(title.Bold);
        Assert.Equal(TextAnchor.MiddleCenter, title.Alignment);
        // The title shares the band's height but keeps 100 units free on either side.
        Assert.Equal(new RectF(100, 600 - 66, 800, 52), Round(UiRig.RectIn((RectNode)root.FindChild("Title")!, root)));
        var shadow = title.Node.Get<Shadow>()!;
        Assert.Equal(new Vector2(1, -1.5f), shadow.Distance);
        Assert.Equal(UiKitDefaults.ShadowColor, shadow.EffectColor);

        var sub = (RectNode)root.FindChild("WindowSubtitle")!;
        // The subtitle spans 500 to 530, which leaves 4 units below the band.
        Assert.Equal(new RectF(30, 600 - 100, 940, 30), Round(UiRig.RectIn(sub, root)));
        var subText = sub.FindComponent<Text>()!;
        Assert.Equal(("Your items", 20), (subText.Value, subText.FontSize));
        Assert.Equal(UiKit.Muted, subText.Color);

        // Description writes into the existing subtitle text, so the component fetched earlier
        // shows the new value. On a root without a subtitle, the call below does nothing and does
        // not throw.
        UiKit.Description(root, "Now 3 items");
        Assert.Equal("Now 3 items", subText.Value);
        UiKit.Description(rig.Area("Bare", 10, 10), "nothing happens");
    }

    [Fact]
    public void Input_masks_passwords_keeps_rich_text_off_and_takes_a_limit_and_integers()
    {
        using var rig = new UiRig();
        // The value contains a tag on purpose. It is stored as typed, masked with one star for
        // each of its five characters, and shown with rich text off so that "<b>" cannot act as
        // markup.
        var field = UiKit.Input(rig.Area("P", 400, 60), "Password", password: true, value: "s3<b>");
        var box = (RectNode)field.Node;
        Assert.Equal("Input", box.Name);
        Assert.Equal(UiKit.InputFill, box.Get<Image>()!.Color);
        Assert.NotNull(box.Get<ThemeSurface>());
        Assert.Equal("s3<b>", field.Value);
        Assert.Equal("*****", field.DisplayText);
        Assert.False(field.TextComponent!.RichText);
        Assert.Equal(new Vector2(16, 4), ((RectNode)field.TextComponent.Node).OffsetMin);
        Assert.Equal(new Vector2(-16, -4), ((RectNode)field.TextComponent.Node).OffsetMax);
        var placeholder = Assert.IsType<Text>(field.Placeholder);
        Assert.Equal(("Password", UiKit.Muted), (placeholder.Value, placeholder.Color));

        var number = UiKit.Input(rig.Area("Q", 400, 60), "Amount");
        number.ContentType = ContentType.IntegerNumber;
        number.CharacterLimit = 4;
        rig.Stage.Keyboard.Focus(number.Node);
        // The letter is refused before the limit is counted, so "12a345" still fills all four
        // places with 1234 and loses only the 5.
        rig.Stage.Keyboard.Text("12a345");
        Assert.Equal("1234", number.Value);
        Assert.Equal(1234, number.IntegerValue);
    }

    [Fact]
    public void ScrollBody_puts_a_masked_viewport_and_a_growing_label_in_a_vertical_scroll_view()
    {
        using var rig = new UiRig();
        var box = rig.Area("Body", 600, 400);
        var text = UiKit.ScrollBody(box, 80);
        var viewport = (RectNode)box.FindChild("Viewport")!;
        // The viewport keeps 20 units free at the left, right and bottom and the given 80 at the
        // top: 400 - 80 - 20 = 300 high.
        Assert.Equal(new RectF(20, 20, 560, 300), Round(UiRig.RectIn(viewport, box)));
        Assert.NotNull(viewport.Get<RectMask>());
        var scroll = box.Get<ScrollRect>()!;
        Assert.Same(viewport, scroll.Viewport);
        Assert.Same(text.Node, scroll.Content);
        Assert.True(scroll.Vertical);
        Assert.False(scroll.Horizontal);
        Assert.Equal(MovementType.Clamped, scroll.MovementType);
        Assert.Equal((26, TextAnchor.UpperLeft, 1.25f), (text.FontSize, text.Alignment, text.LineSpacing));

        // Forty lines at size 26 need far more than the 300 units of the viewport. The step lets
        // the layout resize the label, which is what gives the view something to scroll.
        text.Value = string.Join("\n", Enumerable.Range(0, 40).Select(i => i.ToString(CultureInfo.InvariantCulture)));
        rig.Step();
        Assert.True(((RectNode)text.Node).Height > 300);
    }

    /// <summary>
    /// The zero-width space stops text from being read as a rich text tag while looking the same.
    /// The lone bracket in "a &lt; b" gets one too, since the code need not judge what is a tag;
    /// null becomes an empty string.
    /// </summary>
    [Fact]
    public void Escape_puts_a_zero_width_space_after_every_angle_bracket()
    {
        Assert.Equal("<\u200Bcolor=#ff0000>x<\u200B/color> a <\u200B b", UiKit.Escape("<color=#ff0000>x</color> a < b"));
        Assert.Equal(string.Empty, UiKit.Escape(null));
        Assert.Equal("plain", UiKit.Escape("plain"));
    }

    [Fact]
    public void Generated_sprites_have_the_disc_and_rounded_rectangle_alpha()
    {
        var circle = UiKit.Circle;
        // A second read returns the same sprite, so the picture is not generated again.
        Assert.Same(circle, UiKit.Circle);
        Assert.Equal((256, 256, 100f), (circle.Texture.Width, circle.Texture.Height, circle.PixelsPerUnit));
        Assert.Equal(new Vector2(0.5f, 0.5f), circle.Pivot);
        Assert.Equal(255, circle.Texture.GetPixel(128, 128).A);
        Assert.Equal(0, circle.Texture.GetPixel(0, 0).A);
        // Column 1 lies 126.5 from the centre and is already opaque, so at this height the soft
        // edge is one pixel wide. Red stays at 255 there, because only alpha fades.
        Assert.Equal(255, circle.Texture.GetPixel(1, 128).A);
        // Column 0 lies 127.5 from the centre: alpha 0.5, the soft edge.
        Assert.InRange(circle.Texture.GetPixel(0, 128).A, 127, 128);
        Assert.Equal(255, circle.Texture.GetPixel(0, 128).R);

        var pill = UiKit.PillSprite;
        // Borders of 24 on a 64-pixel picture leave 16 pixels in the middle to stretch, so the
        // rounded corners keep their shape. The middle of a straight side is opaque and the corner
        // pixels are clear.
        Assert.Equal(new Vector4(24), pill.Border);
        Assert.Equal((64, 64), (pill.Texture.Width, pill.Texture.Height));
        Assert.Equal(255, pill.Texture.GetPixel(32, 32).A);
        Assert.Equal(255, pill.Texture.GetPixel(0, 32).A);
        Assert.Equal(0, pill.Texture.GetPixel(0, 0).A);
        Assert.Equal(0, pill.Texture.GetPixel(63, 63).A);

        var white = UiKit.WhiteSprite;
        Assert.Same(BuiltinTextures.White, white.Texture);
        Assert.False(white.HasBorder);
    }

    [Fact]
    public void Theme_sprites_are_looked_up_once_per_name_misses_included()
    {
        var store = new CountingStore(UiRig.Art("btn-mmo-face-v1"));
        using var rig = new UiRig();
        // Must come after the rig is built, because the rig's constructor installs its own store
        // and clears the sprite cache.
        Resources.Current = store;
        Assert.Null(UiKit.ThemeSprite("nope"));
        // The cache key is the name alone: other border and density values neither ask the store
        // again nor turn a remembered miss into a new lookup.
        Assert.Null(UiKit.ThemeSprite("nope", 10, 50));
        Assert.Equal(1, store.Asked("UI/nope"));

        var face = UiKit.ThemeSprite("btn-mmo-face-v1", 30, 200);
        Assert.NotNull(face);
        // The first call's border and density stay with the cached sprite, so a later call without
        // them gets the same sprite with 30 and 200.
        Assert.Same(face, UiKit.ThemeSprite("btn-mmo-face-v1"));
        Assert.Equal(new Vector4(30), face.Border);
        Assert.Equal(200, face.PixelsPerUnit);
        Assert.Equal(1, store.Asked("UI/btn-mmo-face-v1"));
        // A null name is looked up like an empty one, which the store sees as "UI/".
        Assert.Null(UiKit.ThemeSprite(null));
        Assert.Equal(1, store.Asked("UI/"));
    }

    [Fact]
    public void Surface_reuses_the_image_and_adds_one_theme_surface()
    {
        using var rig = new UiRig();
        var at = rig.Area("S", 100, 40);
        var image = at.Add<Image>();
        Assert.Same(image, UiKit.Surface(at));
        // Calling Surface twice must not add a second ThemeSurface, which would draw the borders
        // twice.
        Assert.Same(image, UiKit.Surface(at));
        Assert.Equal(UiKit.Inset, image.Color);
        Assert.Single(at.Components.OfType<ThemeSurface>());
        var flat = rig.Area("Flat", 10, 10);
        UiKit.Surface(flat, framed: false);
        Assert.Null(flat.Get<ThemeSurface>());
    }

    [Fact]
    public void Disc_sits_at_its_anchor_and_centre_with_the_circle_sprite()
    {
        using var rig = new UiRig();
        var parent = rig.Area("P", 200, 100);
        var disc = UiKit.Disc("Dot", parent, new Vector2(1, 1), new Vector2(-30, -20), 40, UiKit.Gold);
        Assert.Same(UiKit.Circle, disc.Sprite);
        Assert.Equal(UiKit.Gold, disc.Color);
        // The offset places the disc's centre relative to the anchor at the parent's upper right:
        // (200 - 30, 100 - 20) = (170, 80). Half the size of 40 taken off gives (150, 60).
        Assert.Equal(new RectF(150, 60, 40, 40), Round(UiRig.RectIn((RectNode)disc.Node, parent)));
    }

    /// <summary>
    /// Rounds to two decimals so that rectangles can be compared exactly; ThemeSkinTests uses it
    /// too.
    /// </summary>
    internal static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// Passes every request to the inner store and counts the picture lookups by full name, which
    /// shows whether UiKit's cache was used.
    /// </summary>
    private sealed class CountingStore(IResourceStore inner) : IResourceStore
    {
        private readonly Dictionary<string, int> _asked = [];

        /// <summary>
        /// A name that was not requested counts as 0.
        /// </summary>
        public int Asked(string name) => _asked.GetValueOrDefault(name);

        public string? Text(string name) => inner.Text(name);

        public byte[]? Bytes(string name) => inner.Bytes(name);

        public byte[]? Picture(string name)
        {
            // Counts before asking the inner store, so a lookup that finds no picture is counted
            // as well.
            _asked[name] = Asked(name) + 1;
            return inner.Picture(name);
        }
    }
}
