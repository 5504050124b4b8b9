/*
 * Builds a fixed scene on one canvas, with each widget in its own spot, for checks that need known
 * positions and colours. The constructor does all the work, and the properties hand out the nodes
 * and widgets a check may want to read or change. Place and Label put things at coordinates
 * measured from the top left, in the canvas's reference units. The textures are computed from
 * bytes in code, so the scene loads no image files. Order matters for the scroll view, whose
 * content must be laid out before its position is set.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.WindowTests.Widgets;

/// <summary>A screen of every widget kind, on a UI canvas scaled with the window (1920 x 1080 reference).</summary>
internal sealed class GalleryScene
{
    public GalleryScene(Stage stage)
    {
        var camera = new Camera("Camera", stage);
        Canvas = new Canvas("UI", stage, camera, 10).ScaleWithScreen();
        var root = Canvas;

        // A nine-sliced panel: a rounded white texture tinted, border 24 px.
        Panel = Place(root, "Panel", 40, 40, 700, 420).Add<Duskmere.Engine.Image>();
        // The border of 24 equals the corner radius drawn by RoundedTexture, so the curves stay in
        // the unstretched corners and only the 16 px middle (64 - 2 x 24) is stretched.
        Panel.Sprite = Sprite.Whole(RoundedTexture(), 100, 24);
        Panel.Type = ImageType.Sliced;
        Panel.Color = new Vector4(0.20f, 0.22f, 0.30f, 1);

        // A filled bar on a dark track.
        var track = Place(root, "Track", 800, 40, 600, 40).Add<Duskmere.Engine.Image>();
        track.Color = new Vector4(0.08f, 0.08f, 0.1f, 1);
        var fillNode = new RectNode("Fill", track.Node);
        // Inset by 2 units on each side, which leaves 596 x 36 of the 600 x 40 track for the bar
        // and a dark rim around it.
        fillNode.Place(Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2));
        Fill = fillNode.Add<Duskmere.Engine.Image>();
        Fill.Type = ImageType.Filled;
        Fill.FillAmount = 0.6f;
        Fill.Color = new Vector4(0.1f, 0.8f, 0.2f, 1);

        // A disc-masked picture: the mask's own graphic hidden, a checker inside.
        var clip = Place(root, "Clip", 1500, 40, 300, 300);
        clip.Add<Duskmere.Engine.Image>();
        clip.Add<DiscMask>().ShowGraphic = false;
        var pic = new RectNode("Picture", clip);
        pic.Stretch();
        Picture = pic.Add<RawImage>();
        Picture.Texture = Checker();
        // Three repeats each way of a texture two squares wide give six squares across the 300
        // units, 50 units each. Coordinates above 1 rely on the texture's Repeat wrap.
        Picture.UvRect = new RectF(0, 0, 3, 3);
        DiscClip = clip;

        // Rich text with outline and shadow in several sizes.
        Rich = Label(root, "Rich", 40, 480, 1200, 80, "Plain <color=#ff3030>RED RUN</color> <b>bold</b> <size=56>big</size> <color=#60a0ffc0>blue</color>", 40);
        Rich.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        var small = Label(root, "Small", 40, 580, 1200, 40, "Small <b>22 px</b> label with a drop shadow", 22);
        small.Node.Add<Shadow>().Distance = new Vector2(1, -1.5f);
        Label(root, "Large", 40, 630, 1200, 80, "<size=64>Sixty-four</size> and <b>bold</b>", 32).Node.Add<Shadow>().Distance = new Vector2(3, -3);

        // Beyond ASCII.
        NonAscii = Label(root, "NonAscii", 40, 720, 1500, 50, "Zoë — naïve · • ◆ ▾ ‹Åström› Ğüß Привет", 36);

        // A password field.
        var field = Place(root, "Input", 800, 120, 500, 64);
        field.Add<Duskmere.Engine.Image>().Color = new Vector4(0.045f, 0.045f, 0.052f, 1);
        var fieldText = new RectNode("Text", field);
        fieldText.Place(Vector2.Zero, Vector2.One, new Vector2(16, 4), new Vector2(-16, -4));
        var t = fieldText.Add<Text>();
        t.FontSize = 32;
        t.Alignment = TextAnchor.MiddleLeft;
        var ph = new RectNode("Placeholder", field);
        // The same insets as the text above, so the placeholder and the typed text start at the
        // same place.
        ph.Place(Vector2.Zero, Vector2.One, new Vector2(16, 4), new Vector2(-16, -4));
        var pht = ph.Add<Text>();
        pht.Value = "Password";
        pht.FontSize = 32;
        pht.Alignment = TextAnchor.MiddleLeft;
        Password = field.Add<InputField>();
        Password.TextComponent = t;
        Password.Placeholder = pht;
        Password.ContentType = ContentType.Password;
        // Set last, once the text component, the placeholder and the password type are in place,
        // so the field has what it needs to show the value masked.
        Password.Value = "hunter2";

        // A scroll view of striped rows, scrolled part way.
        var box = Place(root, "Scroll", 800, 220, 500, 240);
        box.Add<Duskmere.Engine.Image>().Color = new Vector4(0.12f, 0.12f, 0.14f, 1);
        Viewport = new RectNode("Viewport", box);
        Viewport.Place(Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-10, -10));
        Viewport.Add<RectMask>();
        // Anchored along the viewport's top edge with its pivot there too, so the content takes
        // the viewport's width and grows downwards as rows are added.
        var content = new RectNode("Content", Viewport) { AnchorMin = new Vector2(0, 1), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1) };
        var group = content.Add<VerticalLayoutGroup>();
        group.Spacing = 0;
        content.Add<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
        {
            var row = new RectNode("Row" + i, content) { Size = new Vector2(0, 50) };
            row.Add<Duskmere.Engine.Image>().Color = i % 2 == 0 ? new Vector4(0.9f, 0.6f, 0.1f, 1) : new Vector4(0.3f, 0.3f, 0.8f, 1);
            var lbl = new RectNode("Label", row);
            lbl.Stretch();
            var lt = lbl.Add<Text>();
            lt.Value = "Row " + i;
            lt.FontSize = 26;
            lt.Alignment = TextAnchor.MiddleCenter;
        }

        // Gives the content its height now, 12 rows x 50 = 600, instead of at a later layout pass.
        // The scroll position below is a fraction of the overflow, which is not known until then.
        LayoutRebuilder.ForceRebuild(content);
        Scroll = box.Add<ScrollRect>();
        Scroll.Viewport = Viewport;
        Scroll.Content = content;
        // The viewport is 240 - 2 x 10 = 220 high, so 380 of the 600 units overflow and half of
        // that, 190, is scrolled away. The visible span of 190 to 410 runs from the last 10 units
        // of Row 3 to the first 10 of Row 8.
        Scroll.VerticalNormalizedPosition = 0.5f;
        ContentNode = content;

        // A sheared image: a rotated child inside a non-uniformly scaled parent.
        var squash = Place(root, "Squash", 1500, 420, 200, 200);
        squash.LocalScale = new Vector3(1.6f, 0.7f, 1);
        var sheared = new RectNode("Sheared", squash) { Size = new Vector2(150, 150) };
        // The child's edges, about (123, 86) and (-86, 123), become (197, 60) and (-138, 86) under
        // the parent's scale. They no longer meet at a right angle, so no rotated rectangle can
        // stand in for the shape.
        sheared.RotationZ = 35;
        Sheared = sheared.Add<Duskmere.Engine.Image>();
        Sheared.Color = new Vector4(0.9f, 0.2f, 0.9f, 1);

        // Code-built geometry with the effect material: an additive green quad over a dark red square, and a
        // child drawn over the appended quad.
        var fxBase = Place(root, "FxBase", 800, 520, 200, 120);
        fxBase.Add<Duskmere.Engine.Image>().Color = new Vector4(0.5f, 0, 0, 1);
        Effect = new RectNode("Effect", fxBase);
        Effect.Stretch();
        var fx = Effect.Add<MeshGraphic>();
        var mat = new Material(Shader.K5Effect);
        // One and One add the colours: about (128, 0, 0) below plus (0, 128, 0) gives (128, 128,
        // 0). Ordinary alpha blending of this opaque quad would hide the red.
        mat.SetBlend(BlendFactor.One, BlendFactor.One);
        mat.SetColor("_Color", new Vector4(1, 1, 1, 1));
        fx.Material = mat;
        fx.MeshHook = m =>
        {
            // Read when the hook runs, not when the scene is built, so the quad follows the node's
            // size at that time.
            var r = fx.LocalRect;
            m.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, new Color32(0, 128, 0, 255));
        };
        EffectChild = new RectNode("Child", Effect) { Size = new Vector2(40, 40) };
        EffectChild.Add<Duskmere.Engine.Image>().Color = new Vector4(0, 0, 1, 1);

        // A fine 1-pixel checker drawn small: with mipmaps it averages to grey instead of shimmering.
        Mip = Place(root, "Mip", 1100, 520, 64, 64);
        var fine = new byte[256 * 256 * 4];
        for (var i = 0; i < 256 * 256; i++)
        {
            // Column plus row decides the colour: texel 0 is white, and texel 256 (column 0, row
            // 1) is black. Testing i alone would give vertical stripes, since the width is even.
            var on = ((i % 256) + (i / 256)) % 2 == 0;
            fine[(i * 4) + 0] = fine[(i * 4) + 1] = fine[(i * 4) + 2] = (byte)(on ? 255 : 0);
            fine[(i * 4) + 3] = 255;
        }

        // At a scale of 1 each unit covers 4 x 4 texels, half of them white, so the averaged
        // levels come out mid-grey.
        Mip.Add<RawImage>().Texture = Texture.FromPixels("fine", 256, 256, fine, RowOrder.BottomFirst).WithMipmaps();

        // Nested rectangular masks intersect: a large white image shows only where both overlap.
        OuterMask = Place(root, "Outer", 1250, 520, 120, 120);
        OuterMask.Add<RectMask>();
        InnerMask = new RectNode("Inner", OuterMask) { Size = new Vector2(120, 120) };
        // Moves the inner mask right and down by half the common size of 120. Measured from a
        // centred anchor, the two share only the outer's lower right quarter, 60 x 60; the
        // 600-unit image is large enough to cover it all.
        InnerMask.AnchoredPosition = new Vector2(60, -60);
        InnerMask.Add<RectMask>();
        var big = new RectNode("Big", InnerMask) { Size = new Vector2(600, 600) };
        big.Add<Duskmere.Engine.Image>();

        // Canvas-group alpha multiplies the colours below it.
        Faded = Place(root, "Faded", 1650, 760, 100, 100);
        Faded.Add<CanvasGroup>().Alpha = 0.5f;
        var inner = new RectNode("White", Faded);
        inner.Stretch();
        inner.Add<Duskmere.Engine.Image>();
    }

    public Canvas Canvas { get; }

    public RectNode Effect { get; }

    public RectNode EffectChild { get; }

    public RectNode Mip { get; }

    public RectNode OuterMask { get; }

    public RectNode InnerMask { get; }

    public RectNode Faded { get; }

    public Duskmere.Engine.Image Panel { get; }

    public Duskmere.Engine.Image Fill { get; }

    public RawImage Picture { get; }

    public RectNode DiscClip { get; }

    public Text Rich { get; }

    public Text NonAscii { get; }

    public InputField Password { get; }

    public RectNode Viewport { get; }

    /// <summary>
    /// The same node as Scroll's content; it is taller than Viewport, so its ends lie outside the
    /// visible area at the starting position.
    /// </summary>
    public RectNode ContentNode { get; }

    public ScrollRect Scroll { get; }

    public Duskmere.Engine.Image Sheared { get; }

    /// <summary>A rectangle whose top-left corner is (x, y) below the canvas's top-left corner.</summary>
    private static RectNode Place(Node parent, string name, float x, float y, float w, float h)
    {
        // Anchors and pivot all sit at the top left, so the position does not depend on the
        // parent's size. Y is negated because it grows upwards: 520 down is stored as -520.
        var r = new RectNode(name, parent) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1) };
        r.Size = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, -y);
        return r;
    }

    /// <summary>
    /// Overflow is allowed both ways, so text larger than its box is neither wrapped nor cut; the
    /// box only sets the left edge and the middle line.
    /// </summary>
    private static Text Label(Node parent, string name, float x, float y, float w, float h, string text, int size)
    {
        var t = Place(parent, name, x, y, w, h).Add<Text>();
        t.FontSize = size;
        t.Value = text;
        t.Alignment = TextAnchor.MiddleLeft;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// White 64 x 64 square with corners of radius 24, the shape held in alpha alone so that a
    /// widget's colour can tint it.
    /// </summary>
    private static Texture RoundedTexture()
    {
        var px = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var fx = x + 0.5f;
                var fy = y + 0.5f;
                // Distance to the inner square from 24 to 40, zero within that span, so only
                // texels outside it on both axes are rounded off.
                var dx = fx - Math.Clamp(fx, 24, 40);
                var dy = fy - Math.Clamp(fy, 24, 40);
                // Alpha falls from 1 to 0 over one texel around the radius. At x = 0, y = 0 the
                // distance is about 33.2, giving -8.7, clamped to 0; at x = 0, y = 32 it is 23.5,
                // giving exactly 1.
                var a = Math.Clamp(24 - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0, 1);
                var i = ((y * 64) + x) * 4;
                // Clear texels are white as well, so filtering along the edge does not mix in a
                // dark fringe.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }

        var t = Texture.FromPixels("rounded", 64, 64, px, RowOrder.BottomFirst);
        t.Wrap = TextureWrap.Clamp;
        return t;
    }

    private static Texture Checker()
    {
        var px = new byte[16 * 16 * 4];
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                var i = ((y * 16) + x) * 4;
                // True when exactly one coordinate is below 8, which gives four 8 x 8 squares: (0,
                // 0) is the blue (30, 40, 220) and (8, 0) the red (230, 40, 30).
                var on = (x < 8) ^ (y < 8);
                px[i] = (byte)(on ? 230 : 30);
                px[i + 1] = 40;
                px[i + 2] = (byte)(on ? 30 : 220);
                px[i + 3] = 255;
            }
        }

        var t = Texture.FromPixels("checker", 16, 16, px, RowOrder.BottomFirst);
        // Needed by the picture's UV range of 0 to 3; clamping would smear the edge texels over
        // everything past the first tile.
        t.Wrap = TextureWrap.Repeat;
        // Nearest-texel sampling keeps the squares' edges hard, with no mixed colours between them
        // when enlarged.
        t.Filter = TextureFilter.Point;
        return t;
    }
}
