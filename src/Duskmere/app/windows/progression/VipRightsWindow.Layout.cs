/*
 * Builds the widgets of the VIP rights window and keeps the handles through which the rest of the
 * class shows, hides and refills them. Build hangs three panels under _root: the main one with the
 * rights plates, the help panel, and the picker, where the place list and the depot list share one
 * area. At turns art pixels into canvas units for them. Button records its picture and key in
 * _art, and Tick walks that list and the plate and depot lists to set sprites and colours. The
 * widget fields are null until the constructor has run Build.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The window's widgets, in art pixels from each parent's top-left corner, y downward.</summary>
public sealed partial class VipRightsWindow
{
    /// <summary>Text colour unless one is given.</summary>
    public static readonly Vector4 Cream = new(1.0f, 0.92f, 0.70f, 1);

    /// <summary>The level line's colour.</summary>
    public static readonly Vector4 LevelGold = new(0.871f, 0.784f, 0.243f, 1);

    /// <summary>The outline of outlined texts.</summary>
    public static readonly Vector4 Edge = new(0.20f, 0.08f, 0.02f, 0.9f);

    /// <summary>The three backgrounds until their pictures load.</summary>
    public static readonly Vector4 MainFill = new(0.45f, 0.28f, 0.14f, 0.97f);

    public static readonly Vector4 HelpFill = new(0.40f, 0.25f, 0.12f, 0.97f);

    public static readonly Vector4 PickerFill = new(0.12f, 0.22f, 0.30f, 0.97f);

    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>
    /// Holds every picture made by Button, plates and depots included. Tick gives them their plain
    /// look from here first, then restyles plates and depots by level.
    /// </summary>
    private readonly List<(Image Picture, string Key)> _art = [];
    private readonly List<(Image Picture, string Key, int Need)> _plates = [];
    private readonly List<(Image Picture, string Key, int Need)> _depotButtons = [];
    /// <summary>
    /// The index is the slot on the page, as PlacePage and PickPlace use it.
    /// </summary>
    private readonly List<(RectNode Button, Text Label)> _placeButtons = [];
    private RectNode _root = null!;
    private RectNode _main = null!;
    private RectNode _help = null!;
    private RectNode _picker = null!;
    private Image _frame = null!;
    private Image _helpFrame = null!;
    private Image _pickerFrame = null!;
    private Image _pickerTitle = null!;
    private Text _level = null!;
    private Text _helpText = null!;
    private Text _pageText = null!;
    private Text _pickerText = null!;
    private Text _pickerPage = null!;
    private RectNode _pageRow = null!;
    private RectNode _placeList = null!;
    private RectNode _depotList = null!;
    private RectNode _pickerPageRow = null!;

    /// <summary>The canvas font size of an art text size: times 2.1, to the nearest whole number, ties to even.</summary>
    public static int FontSize(int size) => (int)Math.Round(size * (double)Scale, MidpointRounding.ToEven);

    /// <summary>A rectangle at art (x, y, w, h) of <paramref name="parent"/>, grown by <paramref name="pad"/> on every side.</summary>
    public static RectNode At(string name, RectNode parent, float x, float y, float w, float h, float pad = 0)
    {
        var rt = UiKit.Rect(name, parent, TopLeft, TopLeft);
        rt.Pivot = TopLeft;
        // Canvas y grows upward, so the art y is negated. The main close button (278, 33, 16, 18)
        // with pad 10 lands at (562.8, -48.3) and measures 75.6 by 79.8.
        rt.AnchoredPosition = new Vector2((x - pad) * Scale, -(y - pad) * Scale);
        rt.Size = new Vector2((w + (2 * pad)) * Scale, (h + (2 * pad)) * Scale);
        return rt;
    }

    /// <summary>Puts a texture on a background picture in white; a missing texture changes nothing.</summary>
    public static void SetRaw(Image image, Texture? tex)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (tex == null)
        {
            return;
        }

        image.Sprite = Sprite(tex);
        // White replaces the placeholder fill, which would otherwise tint the picture.
        image.Color = Vector4.One;
    }

    private void Build(Node hud, Action duskmere)
    {
        var centre = new Vector2(0.5f, 0.5f);
        _root = UiKit.Rect("VipRights", hud, centre, centre);
        _root.Add<EscapeClose>().Close = () => Visible = false;
        // The box spans all panels: the picker starts at 305 and is 348 wide, which ends exactly
        // at 653.
        _root.Size = new Vector2(BoxW * Scale, BoxH * Scale);
        _root.AnchoredPosition = new Vector2(0, 30);

        (_main, _frame) = Panel("Main", 0, 0, 312, 326, MainFill);
        _level = Words(At("Level", _main, 90, 60, 200, 20), 12, TextAnchor.MiddleLeft, LevelGold, false);
        Button(_main, 278, 33, 16, 18, "close", () => Visible = false, 10);
        foreach (var (key, x, y, kind, need) in Plates)
        {
            var k = kind;
            var n = need;
            // The same need goes to Press and to _plates, so a plate's look and its press follow
            // one number. Need 0 is met at every level, 99 at none.
            var picture = Button(_main, x, y, 109, 21, key, () => Press(k, n), 0);
            _plates.Add((picture, key, need));
        }

        Button(_main, 165, 251, 109, 21, "duskmere", () =>
        {
            // Hidden first, so this window is gone when the services panel opens.
            Visible = false;
            duskmere();
        }, 0);
        Button(_main, 120, 280, 76, 20, "query", Query, 3);
        Button(_main, 200, 280, 76, 20, "forum", OpenForum, 3);

        (_help, _helpFrame) = Panel("Help", SideX, SideY, 258, 254, HelpFill);
        Button(_help, 227, 10, 16, 18, "close", () => _help.SetActive(false), 10);
        _helpText = Words(At("Text", _help, 12, 40, 234, 170), 12, TextAnchor.UpperLeft, null, true);
        // Messages and help pages differ much in length, so the size is fitted between 19 and 25
        // to the fixed box.
        _helpText.BestFit = true;
        _helpText.MinSize = 19;
        _helpText.MaxSize = 25;
        // Covers the whole panel, so its children keep the panel's art coordinates and one switch
        // hides the page controls when Info shows a message.
        _pageRow = UiKit.Stretch("Pages", _help);
        // _page is read at the tap, and Page clamps the result, so "left" on the first page stays
        // there.
        Button(_pageRow, 90, 215, 20, 20, "left", () => Page(_page - 1), 8);
        _pageText = Words(At("Page", _pageRow, 110, 215, 30, 20), 12, TextAnchor.MiddleCenter, null, true);
        Button(_pageRow, 140, 215, 20, 20, "right", () => Page(_page + 1), 8);

        (_picker, _pickerFrame) = Panel("Picker", SideX, PickerY, 348, 289, PickerFill);
        var title = At("Title", _picker, 112, 2, 124, 23);
        _pickerTitle = title.Add<Image>();
        _pickerTitle.TapTarget = false;
        // Stays hidden until OpenPicker finds a title picture for the chosen type and action.
        title.SetActive(false);
        Button(_picker, 320, 30, 16, 18, "close", () => _picker.SetActive(false), 10);
        _pickerText = Words(At("Prompt", _picker, 18, 30, 290, 18), 11, TextAnchor.MiddleLeft, null, true);
        _placeList = UiKit.Stretch("Places", _picker);
        for (var i = 0; i < PlacesPerPage; i++)
        {
            var slot = i;
            // Two columns, filled row by row: slot 5 sits at x 178, y 116. The sixth row ends at
            // 228, above the page controls at 244.
            Button(_placeList, i % 2 == 0 ? 18 : 178, 56 + (30 * (i / 2)), 152, 22, "place", () => PickPlace(slot), 3);
            // Button returns the picture, but PlacePage must hide the whole button, so the tap
            // rectangle is taken as the child just added. Nothing may be added to _placeList
            // between these two lines.
            var button = (RectNode)_placeList.Children[^1];
            var label = Words(UiKit.Stretch("Label", button.FindChild("Art")!), 11, TextAnchor.MiddleCenter, null, true);
            _placeButtons.Add((button, label));
        }

        _pickerPageRow = UiKit.Stretch("PlacePages", _picker);
        Button(_pickerPageRow, 134, 244, 20, 20, "left", () => PlacePage(_placePage - 1), 8);
        _pickerPage = Words(At("Page", _pickerPageRow, 154, 244, 40, 20), 12, TextAnchor.MiddleCenter, null, true);
        Button(_pickerPageRow, 194, 244, 20, 20, "right", () => PlacePage(_placePage + 1), 8);
        _depotList = UiKit.Stretch("Depots", _picker);
        for (var i = 0; i < Depots.Length; i++)
        {
            var at = i;
            // Three columns at steps of 110 by 44: index 7 falls in column 1, row 2, at x 119, y
            // 144.
            var picture = Button(_depotList, 9 + (110 * (i % 3)), 56 + (44 * (i / 3)), 111, 31, Depots[i].Key, () => PickDepot(at), 4);
            // A depot with id 0 gets 99, above the top level 6, so Tick always draws it locked.
            _depotButtons.Add((picture, Depots[i].Key, Depots[i].Id != 0 ? Depots[i].Need : 99));
        }

        _picker.SetActive(false);
        _root.SetActive(false);
    }

    // The "query" button: pages shown hide the help, anything else brings the pages back.
    private void Query() => ShowHelp(!(_help.ActiveSelf && _pageRow.ActiveSelf));

    private void OpenForum()
    {
        var site = ServerDirectory.Current.Site;
        // The address comes from the current realm's entry, so its kind is checked before the
        // browser gets it; a refused one is only logged.
        if (!Browser.IsAllowed(site))
        {
            Log.Warn("VIP rights: the realm's web site is not an http or https address; nothing opened");
            return;
        }

        Browser.Current.Open(site);
    }

    private (RectNode Panel, Image Frame) Panel(string name, float x, float y, float w, float h, Vector4 fill)
    {
        var panel = At(name, _root, x, y, w, h);
        var frame = panel.Add<Image>();
        frame.Color = fill;
        return (panel, frame);
    }

    /// <summary>A text on <paramref name="at"/>: size times 2.1, cream unless coloured, outlined with <paramref name="edge"/>, else never wrapping.</summary>
    private static Text Words(RectNode at, int size, TextAnchor anchor, Vector4? colour, bool edge)
    {
        // Size 12 becomes 25 on the canvas and size 11 becomes 23.
        var text = UiKit.Label(at, string.Empty, FontSize(size), anchor, colour ?? Cream);
        text.TapTarget = false;
        text.RichText = true;
        if (edge)
        {
            var outline = text.Node.Add<Outline>();
            outline.EffectColor = Edge;
            outline.Distance = UiKitDefaults.OutlineDistance;
        }
        else
        {
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }

        return text;
    }

    /// <summary>
    /// An art button: a clear tap rectangle padded by <paramref name="pad"/> art pixels with its
    /// picture "Art" covering exactly (x, y, w, h), transparent until the art loads.
    /// </summary>
    private Image Button(RectNode parent, float x, float y, float w, float h, string key, Action onClick, float pad)
    {
        var hit = At(key, parent, x, y, w, h, pad);
        // Invisible, but it gives the padded rectangle a graphic to take taps: a 20 by 20 arrow
        // with pad 8 answers over 36 by 36.
        hit.Add<Image>().Color = Vector4.Zero;
        // Insetting by the same pad brings the picture back to its unpadded size. Tick reaches the
        // button through the picture's parent, so "Art" must stay a direct child.
        var art = UiKit.Rect("Art", hit, Vector2.Zero, Vector2.One, new Vector2(pad * Scale, pad * Scale), new Vector2(-pad * Scale, -pad * Scale));
        var picture = art.Add<Image>();
        picture.Color = Vector4.Zero;
        // Taps pass the picture by and land on the rectangle behind it.
        picture.TapTarget = false;
        var button = hit.Add<Engine.Button>();
        button.TargetGraphic = picture;
        // No pressed look at first; Tick switches to a sprite swap on the picture when the pack
        // has a "click" version of the key.
        button.Transition = Transition.None;
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            onClick();
        });
        _art.Add((picture, key));
        return picture;
    }
}
