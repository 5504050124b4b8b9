/*
 * Turns a UI pack's layout list, text table and art into the creation stage: a class page, a body
 * page and a confirmation panel. Build drops the old stage, reads both files, then has each layer
 * look up its places by kind and key, and at the end replays the player's choice onto the new
 * pieces. Pages, cards, labels and buttons are kept in fields that the choice methods fill and
 * restyle, so those fields must be nulled whenever the stage goes. The chosen vocation and body
 * are not part of the stage and outlive a rebuild.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>Building the stage, its three layers and their pieces from a UI pack.</summary>
public sealed partial class CreateScreen
{
    /// <summary>How far the side bands and the dim reach past the stage's sides.</summary>
    private const float Side = 1200;

    private static readonly Vector4 ClassInk = new(0.91f, 0.84f, 0.66f, 1);
    private static readonly Vector4 BodyInk = new(0.33f, 0.20f, 0.10f, 1);
    private static readonly Vector4 ConfirmInk = new(1, 0.95f, 0.78f, 1);
    private static readonly Vector4 CardInk = new(1, 0.9f, 0.62f, 1);

    /// <summary>
    /// Keyed by the vocation number of the card's layout line; RestyleCards walks it to light the
    /// chosen card and dim the others.
    /// </summary>
    private readonly Dictionary<int, RawImage> _cards = new();
    /// <summary>
    /// Set even when the build stops for lack of a layout. ShowPage takes the silhouettes from this
    /// pack, and OpenConfirm the portrait.
    /// </summary>
    private UiPack? _builtFor;
    private IDisposable? _hold;
    private RectNode? _stage;
    private RectNode? _classPage;
    private RectNode? _bodyPage;
    private RectNode? _confirm;
    private Text? _classInfo;
    private Text? _bodyInfo;
    private Text? _confirmName;
    private Text? _confirmBody;
    private Text? _confirmClass;
    private Button? _next;
    private Button? _create;
    private FaceSwap? _bigButton;
    private FaceSwap? _smallButton;
    private Image? _head;
    /// <summary>
    /// The build buttons' plain and selected faces, kept because PickBody exchanges them through
    /// SetFace; one is null when its art is missing.
    /// </summary>
    private Sprite? _big;
    private Sprite? _bigSelected;
    private Sprite? _small;
    private Sprite? _smallSelected;
    private RawImage? _bigSil;
    private RawImage? _smallSil;
    /// <summary>
    /// Field 0 is the kind, field 1 the key and the numbers follow; ReadLayout has checked the
    /// numbers, so the builders index the fields directly.
    /// </summary>
    private List<string[]> _layout = new();
    private Dictionary<string, string> _ini = new(StringComparer.Ordinal);

    private void Build(UiPack pack)
    {
        _builtFor = pack;
        if (_stage != null)
        {
            // The name field lives on the body page: keep it (and what was typed) out of the stage's end.
            _nameBox.SetParent(Root);
            // Stays hidden under the root until BuildBodyPage takes it back, which does not happen
            // if the new pack has no usable layout.
            _nameBox.SetActive(false);
            _stage.DestroyNow();
            // The choice methods test these fields for null before touching a piece, so they must
            // not keep pointing at destroyed nodes.
            ForgetStage();
        }

        _cards.Clear();
        var oldHold = _hold;
        // The new hold is taken before the old one is released, so a rebuild from the same pack
        // leaves no moment without a hold on its assets.
        _hold = pack.Assets.Hold();
        oldHold?.Dispose();

        // Read before the pages are built, because the cards look up their vocation names while
        // they are being made.
        _ini = ReadTable(Entry(pack, TextPath));
        _layout = ReadLayout(Entry(pack, LayoutPath), out var skipped);
        // A dropped line costs just its own piece, which then gets a zero place or, for a card, is
        // not made; the rest of the stage is still built.
        if (skipped > 0)
        {
            Log.Warn("CreateScreen: " + skipped.ToString(CultureInfo.InvariantCulture) + " layout lines skipped (too few fields or a bad number)");
        }

        // With no stage, ShowPage returns at once and there are no cards to restyle, so the choice
        // methods can still be called.
        if (_layout.Count == 0)
        {
            Log.Warn("CreateScreen: " + LayoutPath + " missing or empty in the UI pack");
            SetStatus(ArtMissingText);
            return;
        }

        SetStatus(string.Empty);
        _stage = UiKit.Rect("Stage", Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        _stage.Size = new Vector2(StageW, StageH);
        _stage.SetAsFirstSibling();

        BuildClassPage(pack, _stage);
        BuildBodyPage(pack, _stage);
        BuildConfirm(pack, _stage);

        // Returns to the body page when both choices were made before the rebuild, otherwise to
        // the class page. This also hides the other page, as both are built active.
        ShowPage(_vocation != 0 && _body != 0 ? 2 : 1);
        if (_vocation != 0)
        {
            // The new class label is empty and ShowPage does not fill it. For vocation 3 this
            // writes "info.info1", since (3 - 1) / 2 is 1, and restyles the cards.
            PickHero(_vocation);
        }

        if (_body != 0)
        {
            // PickHero has done this already if there is a vocation; without one, this is the call
            // that marks the chosen build on the new buttons.
            PickBody(_body);
        }
    }

    /// <summary>A text entry of the pack, or null when it is absent or cut short in a damaged pack.</summary>
    private static string? Entry(UiPack pack, string path)
    {
        try
        {
            // InvalidDataException does not derive from IOException, so the filter names both;
            // other exceptions pass through. A null layout reads as an empty list and stops the
            // build, while a null text table merely leaves the words blank.
            return pack.Text(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warn("CreateScreen: " + path + ": " + e.Message);
            return null;
        }
    }

    private void ForgetStage()
    {
        _stage = _classPage = _bodyPage = _confirm = null;
        _classInfo = _bodyInfo = _confirmName = _confirmBody = _confirmClass = null;
        _next = _create = null;
        _bigButton = _smallButton = null;
        _head = null;
        _big = _bigSelected = _small = _smallSelected = null;
        _bigSil = _smallSil = null;
    }

    private void BuildClassPage(UiPack pack, RectNode stage)
    {
        var page = _classPage = UiKit.Stretch("ClassPage", stage);
        Picture(pack, page, "bg");
        foreach (var f in _layout)
        {
            // Cards are the one kind walked in file order; the other pieces are found by their
            // key.
            if (f[0] == "card")
            {
                Card(pack, page, f);
            }
        }

        Bands(pack, page);
        StageButton(pack, page, "back", "backover", "backover", Back);
        _next = StageButton(pack, page, "next", "nextover", "nextpressed", () => ShowPage(2)).Button;
        _classInfo = Label(page, "classinfo", 590, 70, 13, ClassInk);
    }

    private void BuildBodyPage(UiPack pack, RectNode stage)
    {
        var page = _bodyPage = UiKit.Stretch("BodyPage", stage);
        Picture(pack, page, "bodypainting");
        // Both silhouettes start with no size or texture, because their art and places depend on
        // the vocation; ShowPage sets them from the "silbig" and "silsmall" lines for it.
        _bigSil = Silhouette(page, "Big", 1);
        _smallSil = Silhouette(page, "Small", 2);
        Picture(pack, page, "roller");
        Picture(pack, page, "bodyhint");
        _bodyInfo = Label(page, "bodyinfo", 270, 220, 15, BodyInk);
        Picture(pack, page, "namefield");

        var at = Find(_layout, "text", "name");
        _nameBox.SetParent(page);
        // The box starts 4 units left of and above the layout's point: a point at 100, 200 gives a
        // box from 96, 196 to 250, 218.
        Place(_nameBox, new Spot(at.X - 4, at.Y - 4, 154, 22));
        _nameBox.SetActive(true);

        Picture(pack, page, "bodysize");
        _big = Face(pack, "big");
        _bigSelected = Face(pack, "bigselected");
        _small = Face(pack, "small");
        _smallSelected = Face(pack, "smallselected");
        // The selected art doubles as the pressed face, so a press already shows the look that
        // PickBody then makes the button's own.
        _bigButton = StageButton(pack, page, "big", "bigover", "bigselected", () => PickBody(1));
        _smallButton = StageButton(pack, page, "small", "smallover", "smallselected", () => PickBody(2));
        Bands(pack, page);
        StageButton(pack, page, "back", "backover", "backover", Back);
        _create = StageButton(pack, page, "create", "createover", "createpressed", OpenConfirm).Button;
    }

    private void BuildConfirm(UiPack pack, RectNode stage)
    {
        var panel = _confirm = UiKit.Stretch("Confirm", stage);
        var dim = UiKit.Stretch("Dim", panel, new Vector4(0, 0, 0, 0.55f));
        // Reaches 1200 units past the stage at the sides and 400 above and below, so the dim also
        // covers screen area outside the stage.
        dim.OffsetMin = new Vector2(-Side, -400);
        dim.OffsetMax = new Vector2(Side, 400);
        Picture(pack, panel, "confirm");
        var head = UiKit.Rect("Head", panel, new Vector2(0, 1), new Vector2(0, 1));
        Place(head, Find(_layout, "img", "head"));
        // Left without a sprite here; OpenConfirm sets the portrait for the current vocation each
        // time it opens the panel.
        _head = head.Add<Image>();
        _head.TapTarget = false;
        _confirmName = Label(panel, "confirmname", 130, 22, 15, ConfirmInk);
        _confirmBody = Label(panel, "confirmbody", 130, 22, 15, ConfirmInk);
        _confirmClass = Label(panel, "confirmclass", 130, 22, 15, ConfirmInk);
        StageButton(pack, panel, "ok", "okover", "okpressed", () => _onCreate());
        // Cancelling just hides the panel, so the typed name and the choices stay for another try.
        StageButton(pack, panel, "cancel", "cancelover", "cancelpressed", () => _confirm?.SetActive(false));
        panel.SetActive(false);
    }

    /// <summary>Places a piece whose anchors sit at the stage's top-left corner.</summary>
    private static void Place(RectNode rt, Spot s)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        // Layout y runs downwards but offsets run upwards from the top-left anchor, so y changes
        // sign and the bottom edge goes into the minimum. A spot at 10, 20 sized 100 by 50 gives
        // offsets (10, -70) and (110, -20).
        rt.OffsetMin = new Vector2(s.X, -(s.Y + s.H));
        rt.OffsetMax = new Vector2(s.X + s.W, -s.Y);
    }

    private static RectNode Piece(string name, Node parent, Spot at)
    {
        var rt = UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1));
        Place(rt, at);
        return rt;
    }

    /// <summary>A picture: the art of its key at the key's "img" place, catching no taps.</summary>
    private RawImage Picture(UiPack pack, Node parent, string key)
    {
        // A key without an "img" line gets a zero spot, so its picture has no size and does not
        // show.
        var image = Piece(key, parent, Find(_layout, "img", key)).Add<RawImage>();
        image.Texture = pack.Texture(Art + key);
        image.TapTarget = false;
        return image;
    }

    /// <summary>The art of <paramref name="name"/> as a sprite over the whole picture, or null when it is missing.</summary>
    private static Sprite? Face(UiPack pack, string name) =>
        pack.Texture(Art + name) is { } t ? Sprite.Whole(t, 100) : null;

    /// <summary>A button at its key's "img" place showing the key's face; hovering and pressing swap it. No click sound.</summary>
    private FaceSwap StageButton(UiPack pack, Node parent, string key, string hover, string pressed, Action action)
    {
        var rt = Piece(key, parent, Find(_layout, "img", key));
        var image = rt.Add<Image>();
        var button = rt.Add<Button>();
        // The button's own transition is off because FaceSwap picks the sprite from the button's
        // state on every late update. A sprite set directly on the image would be overwritten;
        // change the face through SetFace.
        button.Transition = Transition.None;
        button.TargetGraphic = image;
        button.OnClick.AddListener(action);
        var swap = rt.Add<FaceSwap>();
        // A missing hover or pressed sprite is passed as null, and FaceSwap then shows the
        // button's own face.
        swap.Setup(button, image, Face(pack, key), Face(pack, hover), Face(pack, pressed));
        return swap;
    }

    /// <summary>An empty label at the key's "text" point, w by h, upper-left aligned, catching no taps.</summary>
    private Text Label(Node parent, string key, float w, float h, int size, Vector4 colour)
    {
        var at = Find(_layout, "text", key);
        // A "text" line gives a point without a size, so the caller supplies width and height.
        var rt = Piece(key, parent, new Spot(at.X, at.Y, w, h));
        var label = UiKit.Label(rt, string.Empty, size, TextAnchor.UpperLeft, colour);
        label.TapTarget = false;
        return label;
    }

    /// <summary>A class card from a "card v x y w h" line, with its vocation's name below it.</summary>
    private void Card(UiPack pack, Node parent, string[] f)
    {
        // Accepts digits alone, with no sign or spaces. A card whose key is not such a number
        // still shows its picture but has no name, no tap action and no entry in the card table.
        var hasVocation = int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v);
        var rt = Piece("Card" + f[1], parent, ToSpot(f));
        var image = rt.Add<RawImage>();
        // The art name uses the key as written, not the parsed number: "03" is vocation 3 but
        // looks for "head03".
        image.Texture = pack.Texture(Art + "head" + f[1]);
        var tap = rt.Add<Button>();
        tap.Transition = Transition.None;
        if (hasVocation)
        {
            tap.OnClick.AddListener(() => PickHero(v));
        }

        // Hangs from the card's bottom edge: 10 units wider on each side, from 2 to 26 units below
        // it.
        var nameRect = UiKit.Rect("CardName", rt, Vector2.Zero, new Vector2(1, 0), new Vector2(-10, -26), new Vector2(10, -2));
        // Vocations count from 1 but their text keys from 0, so card 3 is named by
        // "affirmPanel.vocation2".
        var name = UiKit.Label(nameRect, hasVocation ? Words("affirmPanel.vocation" + (v - 1).ToString(CultureInfo.InvariantCulture)) : string.Empty, 15, TextAnchor.MiddleCenter, CardInk);
        name.TapTarget = false;
        name.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        if (hasVocation)
        {
            _cards[v] = image;
        }
    }

    /// <summary>The top and bottom bands, reaching past the stage's sides, with black beyond them.</summary>
    private void Bands(UiPack pack, Node page)
    {
        foreach (var (key, above) in new[] { ("bandtop", true), ("bandbottom", false) })
        {
            var band = Picture(pack, page, key);
            var rt = (RectNode)band.Node;
            // Widens the band without moving it vertically: one from x 0 to 800 now runs from
            // -1200 to 2000. The black strip is its child, anchored to both its sides, and so gets
            // the same width.
            rt.OffsetMin -= new Vector2(Side, 0);
            rt.OffsetMax += new Vector2(Side, 0);
            var beyond = above
                ? UiKit.Rect("Beyond", rt, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600))
                : UiKit.Rect("Beyond", rt, Vector2.Zero, new Vector2(1, 0), new Vector2(0, -600), Vector2.Zero);
            var black = beyond.Add<Image>();
            black.Color = new Vector4(0, 0, 0, 1);
            black.TapTarget = false;
        }
    }

    /// <summary>A silhouette that chooses its body when tapped; placed and textured when the body page shows.</summary>
    private RawImage Silhouette(Node parent, string name, int body)
    {
        var rt = Piece(name, parent, default);
        var image = rt.Add<RawImage>();
        var tap = rt.Add<Button>();
        tap.Transition = Transition.None;
        tap.OnClick.AddListener(() => PickBody(body));
        return image;
    }
}
