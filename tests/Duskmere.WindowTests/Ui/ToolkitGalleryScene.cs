/*
 * Lays out the whole gallery in one constructor run and keeps the parts a test samples as
 * read-only properties. The constructor works in three passes, each starting with a swap of the
 * global `Resources.Current` and a theme sprite reset: an empty store, a store of generated
 * pictures, then an empty store again. Small helpers place parts by canvas coordinates, and `Png`
 * turns the per-pixel functions into the picture bytes that the middle pass loads. The last empty
 * store stays current when the constructor returns, so the caller has to save the previous store
 * beforehand and restore it afterwards.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using StbImageWriteSharp;

namespace Duskmere.WindowTests.Ui;

/// <summary>
/// Every toolkit builder on one 1920 x 1080 "UI" canvas: the left half procedural (no theme art),
/// the second card and the art buttons with generated theme art, buttons in each state, pills,
/// tabs, round buttons, bars, an input and a docked list window with rows.
/// </summary>
internal sealed class ToolkitGalleryScene
{
    public ToolkitGalleryScene(Stage stage)
    {
        var camera = new Camera("Camera", stage);
        // Must be set before the first `At` or `Card` call, since both parent their nodes to this
        // property.
        Canvas = UiKit.CreateCanvas("UI", camera, 10);

        // Procedural look: no art at all.
        Resources.Current = new MemoryResourceStore();
        UiKit.ResetThemeSprites();

        PlainCard = Card("Card", 60, 690, 500, 360);
        UiKit.Heading(PlainCard, "Procedural", "No theme art");
        UiKit.Caption(PlainCard, "Caption", 40, 120, 300);
        var row = UiKit.Row(PlainCard, 160, 50);
        UiKit.Surface(row);
        UiKit.Label(row, "  A framed row <color=#f2c46a>gold</color>", 24);
        UiKit.Input(UiKit.Row(PlainCard, 230, 60), "Type here");

        // Buttons in each state: normal, highlighted, pressed, selected, disabled.
        Normal = StateButton("Normal", 40, 560);
        Highlighted = StateButton("Hover", 40 + 140, 560);
        Pressed = StateButton("Pressed", 40 + 280, 560);
        Selected = StateButton("Focus", 40 + 420, 560);
        Disabled = StateButton("Off", 40 + 560, 560);
        // The one state fixed here; hover, press and focus depend on live input, which the test
        // sends to the other buttons before it steps the stage.
        Disabled.Interactable = false;
        Confirm = UiKit.Button(At("Confirm", 40, 480, 300, 60), "Confirm", null, 28, UiKit.Positive);
        UiKit.Button(At("Close", 360, 480, 300, 60), "Close", null, 28, UiKit.Danger);

        // Pills: plain, selected, custom; tabs selected and not.
        UiKit.Pill(At("PillA", 40, 410, 180, 46), "All", null);
        SelectedPill = UiKit.Pill(At("PillB", 240, 410, 180, 46), "Weapons", null);
        UiKit.PillSelected(SelectedPill, true);
        UiKit.Pill(At("PillC", 440, 410, 180, 46), "Gold", null, 22, new Vector4(0.35f, 0.27f, 0.08f, 0.96f), UiKit.Gold);
        var tabOn = UiKit.Button(At("TabOn", 40, 340, 200, 50), "Bag", null, 24);
        UiKit.Tab(tabOn, true);
        var tabOff = UiKit.Button(At("TabOff", 250, 340, 200, 50), "Gear", null, 24);
        UiKit.Tab(tabOff, false);

        // Bars.
        var (life, lifeText) = UiKit.Bar("Life", At("LifeBar", 40, 280, 620, 34), new Vector4(0.75f, 0.12f, 0.12f, 1), 20);
        // Fill and caption are set separately, so 0.6 and "600 / 1000" have to be changed
        // together. The test samples the bar at 0.3 and 0.8 of its width, one on each side of this
        // value.
        life.FillAmount = 0.6f;
        lifeText.Value = "600 / 1000";
        LifeFill = life;
        var (mana, manaText) = UiKit.Bar("Mana", At("ManaBar", 40, 230, 620, 34), new Vector4(0.15f, 0.35f, 0.85f, 1), 20);
        mana.FillAmount = 0.25f;
        manaText.Value = "25 %";

        // Round buttons: procedural in two colours.
        RoundFace = UiKit.RoundButton(Canvas, Vector2.Zero, new Vector2(110, 120), 120, "X", null, 40, UiKit.Danger);
        UiKit.RoundButton(Canvas, Vector2.Zero, new Vector2(260, 120), 90, "Go", null, 28, UiKit.Positive);
        UiKit.Disc("Dot", Canvas, Vector2.Zero, new Vector2(360, 120), 40, UiKit.Gold);

        // With theme art: the second card, art buttons, an art pill and art round buttons.
        Resources.Current = Art();
        // Comes after the store swap and before the art card, so the builders below pick up
        // sprites from the new store and not those of the procedural pass.
        UiKit.ResetThemeSprites();
        ArtCard = Card("ArtCard", 660, 690, 500, 360);
        UiKit.Heading(ArtCard, "Theme art", "Frame, face, orb and ring");
        UiKit.Button(UiKit.Row(ArtCard, 140, 60), "Art button", null, 28);
        UiKit.Pill(UiKit.Row(ArtCard, 220, 50), "Art pill", null);
        UiKit.RoundButton(Canvas, Vector2.Zero, new Vector2(1310, 760), 110, "A", null, 36, UiKit.Positive);
        var hidden = UiKit.RoundButton(Canvas, Vector2.Zero, new Vector2(1450, 760), 110, "B", null, 36, UiKit.Danger);
        // Leaves "B" without its ring beside "A", which keeps it, so both looks appear in one
        // picture.
        UiKit.HideRing(hidden);
        UiKit.Button(At("ArtSmall", 1250, 880, 300, 40), "Small art button", null, 20);
        UiKit.Button(At("ArtBig", 1250, 940, 300, 100), "Tall", null, 36);

        // A docked list window with rows, in the lower right.
        Resources.Current = new MemoryResourceStore();
        UiKit.ResetThemeSprites();
        var host = UiKit.Rect("ListHost", Canvas, Vector2.Zero, Vector2.Zero, new Vector2(760, 0), new Vector2(1920, 660));
        List = new ListWindow(host, "Detained", "Detained gear", "Gear held by the jailer", ["Held", "Freed"]);
        var lines = new List<ListWindow.Line>();
        // Thirteen rows are enough to need a second page: the test expects the page text "1 / 2".
        for (var i = 0; i < 13; i++)
        {
            // Rows 2, 5, 8 and 11 get a null caption and so no button, and the test checks that on
            // row 2. The last argument is false for row 1 alone.
            lines.Add(new ListWindow.Line("Sword of the " + (i + 1) + ". watch", i % 3 == 2 ? null : "Claim", () => { }, i != 1));
        }

        List.Set("Gold: 5\nLevel 3", lines, "Tap a row");
        List.AddButton("Claim all", null);
        List.Visible = true;
    }

    public Canvas Canvas { get; }

    public RectNode PlainCard { get; }

    public RectNode ArtCard { get; }

    public Button Normal { get; }

    public Button Highlighted { get; }

    public Button Pressed { get; }

    public Button Selected { get; }

    public Button Disabled { get; }

    public Button Confirm { get; }

    public Button SelectedPill { get; }

    /// <summary>
    /// The button's node is the inner face; the steel rim is that node's parent.
    /// </summary>
    public Button RoundFace { get; }

    /// <summary>
    /// The node's rectangle spans the full bar whatever the fill amount, so a fraction of its width
    /// is also a fraction of the bar.
    /// </summary>
    public Duskmere.Engine.Image LifeFill { get; }

    public ListWindow List { get; }

    /// <summary>
    /// Both anchors sit at the canvas's lower left, so x and y count right and up from there.
    /// "Confirm" at 40, 480 with size 300 x 60 runs from (40, 480) to (340, 540).
    /// </summary>
    private RectNode At(string name, float x, float y, float w, float h) =>
        UiKit.Rect(name, Canvas, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + w, y + h));

    /// <summary>
    /// Returns the box inside the slot, not the slot. Both cards' boxes share one name, so the
    /// slot's name is what tells them apart.
    /// </summary>
    private RectNode Card(string name, float x, float y, float w, float h)
    {
        var slot = At(name + "Slot", x, y, w, h);
        return UiKit.Box(UiKit.CardName, slot, w, h);
    }

    /// <summary>
    /// Buttons are 130 wide and the callers step by 140, leaving a gap of 10.
    /// </summary>
    private Button StateButton(string text, float x, float y) => UiKit.Button(At(text, x, y, 130, 60), text, null, 22);

    private static MemoryResourceStore Art() => new MemoryResourceStore()
        .AddPicture("UI/" + ThemeFrame.ArtName, Png(640, 640, FramePixel))
        .AddPicture("UI/" + UiKit.FaceArt, Png(128, 128, FacePixel))
        .AddPicture("UI/" + UiKit.FrameArt, Png(128, 128, ButtonFramePixel))
        .AddPicture("UI/" + UiKit.RingArt, Png(128, 128, RingPixel))
        .AddPicture("UI/" + UiKit.OrbArt, Png(128, 128, OrbPixel));

    // Frame art: a gold band in the outer 24 pixels (the 12-unit overhang), a dark line inside it, clear within.
    private static (byte, byte, byte, byte) FramePixel(int x, int y, int n)
    {
        // Distance to the nearest side, 0 on the outermost pixels: 0 to 23 is gold, 24 to 29 dark,
        // and from 30 on transparent.
        var edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
        return edge < 24 ? ((byte)222, (byte)176, (byte)84, (byte)255) : edge < 30 ? ((byte)40, (byte)30, (byte)10, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
    }

    // Face art: light at the top, darker at the bottom (tinted by the button colour).
    private static (byte, byte, byte, byte) FacePixel(int x, int y, int n)
    {
        // Integer arithmetic: with n = 128 the top row gives 255 and the last row 255 - 109 = 146,
        // so the byte cast can't overflow.
        var v = (byte)(255 - (y * 110 / n));
        return (v, v, v, 255);
    }

    // Button frame art: a thin light-gold edge.
    private static (byte, byte, byte, byte) ButtonFramePixel(int x, int y, int n)
    {
        var edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
        return edge < 6 ? ((byte)240, (byte)210, (byte)140, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
    }

    private static (byte, byte, byte, byte) RingPixel(int x, int y, int n)
    {
        var r = Radius(x, y, n);
        // With n = 128 the half width is 64, so the band from 0.86 to 1 is about 9 pixels thick.
        return r is > 0.86 and < 1 ? ((byte)230, (byte)200, (byte)120, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
    }

    private static (byte, byte, byte, byte) OrbPixel(int x, int y, int n)
    {
        var r = Radius(x, y, n);
        // Falls from about 253 at the centre to 135 at the rim; pixels beyond the rim are made
        // transparent by the next line.
        var v = (byte)Math.Clamp(255 - (r * 120), 0, 255);
        return r < 1 ? (v, v, v, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
    }

    /// <summary>
    /// Distance from the picture's centre in half widths: 1 touches the middle of each side and
    /// corners exceed 1. The added 0.5 measures from pixel centres, so x = 0 and x = 127 give
    /// -0.992 and 0.992 at n = 128.
    /// </summary>
    private static double Radius(int x, int y, int n)
    {
        var dx = (x + 0.5 - (n / 2.0)) / (n / 2.0);
        var dy = (y + 0.5 - (n / 2.0)) / (n / 2.0);
        return Math.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>
    /// Calls `pixel` with y counted down from the top row and the width as its n. The pixel
    /// functions use n for both axes, so pictures have to be square.
    /// </summary>
    private static byte[] Png(int w, int h, Func<int, int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y, w);
                // Four bytes per pixel, row after row: x = 2, y = 1 at width 128 starts at byte
                // 520.
                var i = ((y * w) + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = a;
            }
        }

        var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
