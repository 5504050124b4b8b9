/*
 * Builds the stall's widgets once, from the constructor, and later fills them with art. Build
 * creates the panels through small helpers that turn art pixels into scaled offsets, and wires
 * each button to a handler of the class. Art records its images in a list while they are still
 * disabled; LoadArt walks that list when the window is shown and the UI pack is there. Redraw then
 * changes icons, coins and labels through the slot and cell arrays filled here. PressSwap shares
 * the same texture lookup and sprite cache to swap button art during a press.
 */
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>Building the stall's panels from art rectangles, and loading the art.</summary>
public sealed partial class BoothScreen
{
    /// <summary>Goods slot places in art pixels of the stall window (origin top-left, y down).</summary>
    public static readonly (float X, float Y)[] GoodAt = [(32, 54), (223, 54), (32, 111), (223, 110), (32, 168), (223, 166)];
    /// <summary>
    /// Indexed by goods slot, like the table above: even slots stand in the left column, odd ones
    /// in the right. Build reads indexes 0 to PerPage - 1, so a larger PerPage needs more entries
    /// in all four tables. PressGood relies on the same even and odd split to choose the side of
    /// the tip.
    /// </summary>
    public static readonly (float X, float Y)[] CoinAt = [(75, 50), (270, 50), (75, 106), (270, 106), (75, 162), (270, 162)];
    public static readonly (float X, float Y)[] PriceAt = [(122, 52), (317, 52), (122, 110), (317, 110), (122, 168), (317, 168)];
    public static readonly (float X, float Y)[] ButtonAt = [(133, 73), (328, 73), (133, 129), (328, 129), (133, 185), (328, 185)];

    /// <summary>
    /// White with zero alpha: the image draws nothing but still serves as a button's tap area.
    /// </summary>
    private static readonly Vector4 Clear = new(1, 1, 1, 0);
    private static readonly Vector4 TipFill = new(0.16f, 0.16f, 0.16f, 0.9f);
    private static readonly Vector4 TipOutline = new(0.62f, 0.62f, 0.62f, 0.9f);

    /// <summary>
    /// One sprite per texture, kept so that repeated redraws reuse it.
    /// </summary>
    private readonly Dictionary<Texture, Sprite> _sprites = [];
    private RectNode _window = null!;
    private RectNode _bagPanel = null!;
    private RectNode _priceDialog = null!;
    private RectNode _hawkPanel = null!;
    private RectNode _tip = null!;
    private RectNode _hawkButton = null!;
    private Text _tipText = null!;
    private Text _title = null!;
    private Text _page = null!;
    private Text _silverLabel = null!;
    private Text _crownLabel = null!;
    private Text _question = null!;
    private InputField _silverPrice = null!;
    private InputField _crownPrice = null!;
    private InputField _hawkInput = null!;

    private void Build(Node parent)
    {
        // One layer holds the stall's five panels, so the HUD sees one window.
        var hud = UiKit.Stretch("BoothScreen", parent);
        // Sizes are art pixels times the scale, so 455 by 263 at S = 2 becomes 910 by 526 units.
        _window = Panel("Booth", hud, 455, 263, S, new Vector2(0.5f, 0.5f));
        // Art turns tap catching off; the frame turns it on again so that it takes the taps that
        // land between the buttons.
        Art(_window, "frame", 0, 0, 455, 263, S).TapTarget = true;
        _title = Words(_window, 30, 17, 165, 18, S, 22, TextAnchor.MiddleLeft, UiKit.Accent);
        // Words turns rich text off and the title turns it back on, so a name must go through
        // UiKit.Escape before it is put here, as ShowMine and Browse do.
        _title.RichText = true;
        _page = Words(_window, 409, 186, 40, 16, S, 20, TextAnchor.MiddleCenter, Vector4.One);
        // With a pad of 8 the tap areas span y 159 to 194 for "up" and 196 to 231 for "down", so
        // they stay 2 art pixels apart. A larger pad would make them overlap.
        ArtButton(_window, "up", 420, 167, 19, 19, S, () => Turn(-1), 8, "Up");
        ArtButton(_window, "down", 420, 204, 19, 19, S, () => Turn(1), 8, "Down");
        // X only hides the panels and leaves an own stall open; Close goes through PressClose,
        // which asks before ending it.
        ArtButton(_window, "x", 412, 22, 16, 16, S, HideAll, 12, "X");
        _hawkButton = ArtButton(_window, "hawk", 54, 230, 64, 32, S, OpenHawk, 0, "Hawk");
        ArtButton(_window, "help", 201, 226, 64, 32, S, ToggleHelp, 0, "Help");
        ArtButton(_window, "close", 331, 226, 64, 32, S, PressClose, 0, "Close");
        for (var i = 0; i < PerPage; i++)
        {
            // The lambdas below need a copy for each pass: they would otherwise share the loop
            // variable and all see its final value, 6.
            var slot = i;
            var box = TapBox(_window, "Good" + Num(i), GoodAt[i].X, GoodAt[i].Y, 39, 39, S, () => PressGood(slot));
            var icon = Inset(box, 2);
            var grade = GradeLabel(box);
            var coin = Art(_window, "silver", CoinAt[i].X, CoinAt[i].Y, 42, 19, S);
            coin.Node.SetActive(false);
            // Takes back the entry Art has just added, so LoadArt does not set this coin; Redraw
            // picks silver or crown for each listing. It must run before another image is
            // registered, as it removes whichever entry is last.
            _art.RemoveAt(_art.Count - 1);
            var price = Words(_window, PriceAt[i].X, PriceAt[i].Y, 86, 16, S, 24, TextAnchor.MiddleRight, Vector4.One);
            // Remove and Buy occupy the same place. Redraw shows Remove in the own view, Buy while
            // browsing, and neither on an empty slot.
            var remove = ArtButton(_window, "getback", ButtonAt[i].X, ButtonAt[i].Y, 64, 32, S, () => PressRemove(slot), 0, "Remove" + Num(i));
            var buy = ArtButton(_window, "buy", ButtonAt[i].X, ButtonAt[i].Y, 64, 32, S, () => PressBuy(slot), 0, "Buy" + Num(i));
            remove.SetActive(false);
            buy.SetActive(false);
            _slots[i] = new Slot(icon, coin, price, grade, remove, buy, box);
        }

        _bagPanel = Panel("BoothBag", hud, 270, 500, BagS, new Vector2(0.5f, 0.5f));
        Art(_bagPanel, "bag", 0, 0, 270, 500, BagS).TapTarget = true;
        for (var n = 0; n < _bagIcons.Length; n++)
        {
            var cell = n;
            // Cells run left to right, then down. Cell 7 is column 2, row 1, so it sits at x = 26
            // + 43 * 2 = 112 and y = 28 + 43 = 71.
            var box = TapBox(_bagPanel, "Cell" + Num(n), 26 + (BagCell * (n % BagCols)), 28 + (BagCell * (n / BagCols)), BagCell, BagCell, BagS, () => PressBag(cell));
            _bagIcons[n] = Inset(box, 3);
            _bagGrades[n] = GradeLabel(box);
        }

        Art(_bagPanel, "silver", 71, 384, 42, 19, BagS);
        _silverLabel = Words(_bagPanel, 118, 386, 68, 16, BagS, 20, TextAnchor.MiddleRight, Vector4.One);
        Art(_bagPanel, "crown", 71, 412, 42, 19, BagS);
        _crownLabel = Words(_bagPanel, 118, 414, 68, 16, BagS, 20, TextAnchor.MiddleRight, Vector4.One);

        _priceDialog = Panel("BoothPrice", hud, 300, 110, S, new Vector2(0.5f, 0.5f));
        Art(_priceDialog, "confirm", 0, 0, 300, 110, S).TapTarget = true;
        _question = Words(_priceDialog, 8, 10, 276, 22, S, 24, TextAnchor.MiddleCenter, Vector4.One);
        Art(_priceDialog, "silver", 7, 41, 42, 19, S);
        Art(_priceDialog, "edit", 50, 39, 86, 20, S);
        // Ten characters fit the largest uint, 4294967295. A ten-digit number above that does not
        // parse, and Read turns it into 0, the same as an empty field.
        _silverPrice = Edit(_priceDialog, "SilverPrice", 52, 40, 84, 18, S, 10);
        Art(_priceDialog, "crown", 143, 41, 42, 19, S);
        Art(_priceDialog, "edit", 187, 39, 86, 20, S);
        _crownPrice = Edit(_priceDialog, "CrownPrice", 189, 40, 84, 18, S, 10);
        ArtButton(_priceDialog, "ok", 145, 67, 64, 32, S, SubmitPrice, 0, "Ok");
        // Only hides the dialog; the item and the typed prices remain until OpenPrice sets them
        // anew.
        ArtButton(_priceDialog, "cancel", 215, 67, 64, 32, S, () => _priceDialog.SetActive(false), 0, "Cancel");

        _hawkPanel = Panel("BoothHawk", hud, 484, 135, S, new Vector2(0.5f, 0));
        // The anchor is the bottom centre of the HUD and the pivot is the panel's middle. At 270
        // units high, its lower edge is 155 - 135 = 20 units above the bottom.
        _hawkPanel.AnchoredPosition = new Vector2(0, 155);
        Art(_hawkPanel, "hawkframe", 0, 0, 484, 135, S).TapTarget = true;
        _hawkInput = Edit(_hawkPanel, "Words", 38, 58, 404, 23, S, 60, numbers: false);
        ArtButton(_hawkPanel, "x", 440, 20, 16, 16, S, () => _hawkPanel.SetActive(false), 12, "X");
        ArtButton(_hawkPanel, "ok", 400, 100, 64, 32, S, SendHawk, 0, "Ok");

        BuildTip(hud);
    }

    private void BuildTip(Node hud)
    {
        // Has no useful size or place yet: Tip and ToggleHelp set the size, pivot and position
        // each time before showing it.
        _tip = UiKit.Rect("BoothTip", hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var fill = _tip.Add<Image>();
        fill.Color = TipFill;
        fill.TapTarget = false;
        // Top, bottom, left and right edges, each 2 units thick. They are anchored to the sides of
        // the tip, so they follow when SizeTip resizes it.
        foreach (var (aMin, aMax, oMin, oMax) in new[]
        {
            (new Vector2(0, 1), Vector2.One, new Vector2(0, -2), Vector2.Zero),
            (Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 2)),
            (Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(2, 0)),
            (new Vector2(1, 0), Vector2.One, new Vector2(-2, 0), Vector2.Zero),
        })
        {
            var edge = UiKit.Rect("Edge", _tip, aMin, aMax, oMin, oMax).Add<Image>();
            edge.Color = TipOutline;
            edge.TapTarget = false;
        }

        // The margins are 12 left, 10 bottom, 14 right and 8 top. SizeTip adds the same numbers to
        // the text's preferred size, so change both together or the text no longer fits its box.
        _tipText = UiKit.Label(UiKit.Rect("Text", _tip, Vector2.Zero, Vector2.One, new Vector2(12, 10), new Vector2(-14, -8)), "", 22, TextAnchor.UpperLeft);
        _tipText.TapTarget = false;
        _tipText.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    /// <summary>A panel of art size times scale, anchored at <paramref name="anchor"/> of the HUD.</summary>
    private static RectNode Panel(string name, Node hud, float w, float h, float scale, Vector2 anchor)
    {
        var rt = UiKit.Rect(name, hud, anchor, anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.Size = new Vector2(w * scale, h * scale);
        return rt;
    }

    /// <summary>Places an existing widget at art position (x, y), size (w, h), times the scale, from the parent's top-left.</summary>
    private static void Place(RectNode rt, float x, float y, float w, float h, float scale) =>
        rt.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x * scale, -(y + h) * scale), new Vector2((x + w) * scale, -y * scale));

    /// <summary>
    /// Art y runs down while rect y runs up, so Place negates it. The coin of slot 0, at (75, 50)
    /// and 42 by 19 in size, gets the offsets (150, -138) and (234, -100) at scale 2.
    /// </summary>
    private static RectNode At(string name, RectNode parent, float x, float y, float w, float h, float scale)
    {
        var rt = UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1));
        Place(rt, x, y, w, h, scale);
        return rt;
    }

    /// <summary>An art image registered under its key; it catches no taps.</summary>
    private Image Art(RectNode parent, string key, float x, float y, float w, float h, float scale)
    {
        var image = At("Art_" + key, parent, x, y, w, h, scale).Add<Image>();
        image.TapTarget = false;
        // Stays off until SetIcon is given a texture that exists.
        image.Enabled = false;
        // LoadArt walks this list a single time, so an image registered after that would not be
        // filled by it.
        _art.Add((image, key));
        return image;
    }

    /// <summary>A button whose transparent tap area is the art rectangle grown by <paramref name="pad"/>, with the art inside.</summary>
    private RectNode ArtButton(RectNode parent, string key, float x, float y, float w, float h, float scale, Action press, float pad, string name)
    {
        // The X at (412, 22), 16 by 16 with a pad of 12, gets a 40 by 40 area at (400, 10). The
        // art is then placed at (12, 12) inside it, which puts it back at (412, 22).
        var area = At(name, parent, x - pad, y - pad, w + (2 * pad), h + (2 * pad), scale);
        var hit = area.Add<Image>();
        hit.Color = Clear;
        var art = Art(area, key, pad, pad, w, h, scale);
        area.Add<PressSwap>().Bind(art, key, this);
        var button = area.Add<Button>();
        button.TargetGraphic = hit;
        button.OnClick.AddListener(press);
        return area;
    }

    /// <summary>
    /// Like ArtButton but without art or pressed state; the caller adds the icon and grade inside
    /// the box.
    /// </summary>
    private static RectNode TapBox(RectNode parent, string name, float x, float y, float w, float h, float scale, Action press)
    {
        var box = At(name, parent, x, y, w, h, scale);
        var hit = box.Add<Image>();
        hit.Color = Clear;
        var button = box.Add<Button>();
        button.TargetGraphic = hit;
        button.OnClick.AddListener(press);
        return box;
    }

    private static Image Inset(RectNode box, float inset)
    {
        // Stretched to the box, so it follows the box's size. The inset is in HUD units, not art
        // pixels: a goods box of 39 * 2 = 78 units with an inset of 2 leaves a 74-unit icon.
        var icon = UiKit.Rect("Icon", box, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset)).Add<Image>();
        icon.TapTarget = false;
        icon.Enabled = false;
        return icon;
    }

    /// <summary>A label that overflows sideways and catches no taps.</summary>
    private static Text Words(RectNode parent, float x, float y, float w, float h, float scale, int size, TextAnchor anchor, Vector4 color)
    {
        var text = UiKit.Label(At("Words", parent, x, y, w, h, scale), "", size, anchor, color);
        text.TapTarget = false;
        text.RichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    /// <summary>A frameless, transparent whole-number input (size 24, white, inset 6).</summary>
    private static InputField Edit(RectNode parent, string name, float x, float y, float w, float h, float scale, int limit, bool numbers = true)
    {
        var input = UiKit.Input(At(name, parent, x, y, w, h, scale), "");
        // The input's own look is removed so that the panel's art shows behind the text.
        input.Node.Get<ThemeSurface>()?.Remove();
        if (input.Node.Get<Image>() is { } image)
        {
            image.Color = Clear;
        }

        input.CharacterLimit = limit;
        if (numbers)
        {
            input.ContentType = ContentType.IntegerNumber;
        }

        // The placeholder may be absent or not a Text, hence the null check. Only the typed text
        // turns white; the placeholder keeps its colour.
        foreach (var label in new[] { input.TextComponent, input.Placeholder as Text })
        {
            if (label != null)
            {
                label.FontSize = 24;
                label.Color = label == input.TextComponent ? Vector4.One : label.Color;
                var rt = (RectNode)label.Node;
                rt.OffsetMin = new Vector2(6, 0);
                rt.OffsetMax = new Vector2(-6, 0);
            }
        }

        return input;
    }

    /// <summary>The grade letter of a cell: size 20, upper-right, bold, white with a black outline.</summary>
    private static Text GradeLabel(RectNode cell)
    {
        var text = UiKit.Label(UiKit.Rect("Grade", cell, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-3, -1)), "", 20, TextAnchor.UpperRight, Vector4.One);
        text.TapTarget = false;
        text.RichText = false;
        text.Bold = true;
        text.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        return text;
    }

    /// <summary>The stall art for a key; none while the UI pack is not loaded or lacks it.</summary>
    private static Texture? Ui(string key) => UiPack.Current?.Ui("booth/" + key);

    private Sprite? ArtSprite(string key) => SpriteOf(Ui(key));

    private Sprite? SpriteOf(Texture? texture)
    {
        if (texture == null)
        {
            return null;
        }

        if (!_sprites.TryGetValue(texture, out var sprite))
        {
            // Made on the first request for this texture; Redraw asks again for each filled slot
            // and cell.
            sprite = Sprite.Whole(texture, 100);
            _sprites[texture] = sprite;
        }

        return sprite;
    }

    /// <summary>
    /// A null texture clears the sprite and disables the image, which is how Redraw empties a slot
    /// or cell.
    /// </summary>
    private void SetIcon(Image image, Texture? texture)
    {
        var sprite = SpriteOf(texture);
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }

    /// <summary>Loads every registered art image once, on the first showing after the UI pack has loaded.</summary>
    private void LoadArt()
    {
        // Without a pack the flag stays unset, so the next showing tries again.
        if (_artDone || UiPack.Current == null)
        {
            return;
        }

        foreach (var (image, key) in _art)
        {
            SetIcon(image, Ui(key));
        }

        // Set even if the pack lacked some keys; LoadArt does not try those images again.
        _artDone = true;
    }

    /// <summary>Shows a button's pressed art (its key + "click") while the pointer holds it down.</summary>
    public sealed class PressSwap : Component, IPointerDown, IPointerUp, IPointerExit
    {
        private Image? _image;
        private string _key = "";
        private BoothScreen? _owner;

        /// <summary>
        /// Until this has run, Show ignores pointer events because it has no image or owner.
        /// </summary>
        internal void Bind(Image image, string key, BoothScreen owner)
        {
            _image = image;
            _key = key;
            _owner = owner;
        }

        public bool OnPointerDown(PointerEvent e)
        {
            // A key without "click" art keeps its normal picture while pressed.
            if (Ui(_key + "click") is { } pressed)
            {
                Show(pressed);
            }

            return false;
        }

        public bool OnPointerUp(PointerEvent e)
        {
            Show(Ui(_key));
            return false;
        }

        /// <summary>
        /// Restores the normal art when the pointer slides off while still held down.
        /// </summary>
        public void OnPointerExit(PointerEvent e) => Show(Ui(_key));

        private void Show(Texture? texture)
        {
            // Before LoadArt has finished, a missing texture is ignored. Afterwards it is passed
            // on, so a button whose normal art is missing is hidden again on release.
            if (_image != null && _owner != null && (texture != null || _owner._artDone))
            {
                _owner.SetIcon(_image, texture);
            }
        }
    }
}
