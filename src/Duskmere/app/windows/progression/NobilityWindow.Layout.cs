/*
 * Builds three sibling panels under the HUD (the nobility window, the paged donation ladder and a
 * message box) and leaves all of them hidden. Build runs first, since it fills the widget fields
 * that start as null. It places fixed captions itself and hands repeated pieces to helpers: Corner
 * for the round buttons, Donation for an amount block, MakeRow for a ranking row, with Place and
 * Cell turning top-left coordinates into engine rectangles. Rows and result texts start empty and
 * are kept in fields and records so they can be filled later. Pill callbacks read the current
 * state when pressed.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The window's, the ladder's and the message box's widgets, in canvas units from each parent's top-left, y downward.</summary>
public sealed partial class NobilityWindow
{
    private static readonly Vector4 CloseFill = new(0.45f, 0.15f, 0.12f, 1);
    private static readonly Vector4 HelpFill = new(0.18f, 0.30f, 0.42f, 1);
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>
    /// Order follows Build: index 0 is the window's block, index 1 the ladder's.
    /// </summary>
    private readonly List<Donor> _donors = [];
    /// <summary>
    /// The array lengths here and in the next field drive the row loops in Build. Five rows of 120
    /// from 12 end at 612 inside the 624-high ranking surface, so a longer array also needs a
    /// taller surface.
    /// </summary>
    private readonly Row[] _top = new Row[5];
    private readonly Row[] _rows = new Row[10];
    /// <summary>
    /// Sized for six ranks, while the loop that fills it runs to Details.Length; a seventh entry
    /// there would throw an index error.
    /// </summary>
    private readonly Image[] _detailIcons = new Image[6];
    private readonly Text[] _detailTitles = new Text[6];
    /// <summary>
    /// This and the widget fields below are null until Build has run, despite their non-null types.
    /// </summary>
    private RectNode _root = null!;
    private RectNode _ladder = null!;
    private RectNode _box = null!;
    private Text _boxText = null!;
    private Button _boxCancel = null!;
    private Text _page = null!;

    /// <summary>One donation block: the amount input, the result text and the six target pills.</summary>
    public sealed record Donor(InputField Amount, Text Result, Button[] Tabs);

    /// <summary>One ranking row; its five parts hide together.</summary>
    public sealed record Row(Text Rank, Text Name, Text Donation, Text Title, Image Medal, Node[] Parts);

    /// <summary>The window's top-five rows and the ladder's ten.</summary>
    internal IReadOnlyList<Row> TopRows => _top;

    internal IReadOnlyList<Row> LadderRows => _rows;

    /// <summary>The window's and the ladder's donation blocks.</summary>
    internal IReadOnlyList<Donor> Donors => _donors;

    /// <summary>
    /// Anchor and pivot both sit at the parent's top-left, and y is negated because the engine's
    /// axis points up: x 30, y 146 becomes the position (30, -146).
    /// </summary>
    private static RectNode Place(string name, RectNode parent, float x, float y, float w, float h)
    {
        var rt = UiKit.Rect(name, parent, TopLeft, TopLeft);
        rt.Pivot = TopLeft;
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.Size = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// With centred set, the cell spans the parent's full width and x and w are ignored; only y and
    /// h count. The label takes no taps.
    /// </summary>
    private static Text Cell(RectNode parent, float x, float y, float w, float h, string text, int size, Vector4 colour, TextAnchor anchor, bool centred = false)
    {
        var at = centred
            ? UiKit.Rect("Cell", parent, TopLeft, Vector2.One, new Vector2(0, -y - h), new Vector2(0, -y))
            : Place("Cell", parent, x, y, w, h);
        var label = UiKit.Label(at, text, size, anchor, colour);
        label.TapTarget = false;
        return label;
    }

    private void Build(Node hud)
    {
        _root = UiKit.Box("Nobility", hud, 1440, 900, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        _root.Get<PanelFocus>()!.Centered = true;
        // The minimum is written into this text and not taken from a constant, so a change to the
        // amount must be repeated here.
        UiKit.Heading(_root, "Nobility Rank", "Donate silver for a noble title and more battle power  /  at least 3,000,000 each time");
        Corner(_root, () => Visible = false);

        UiKit.Caption(_root, "DONATE", 30, 112, 400);
        _donors.Add(Donation(_root, 30, 146, 830, false));
        UiKit.Caption(_root, "NOBILITY DETAILS", 30, 480, 400);
        var details = Place("Details", _root, 30, 514, 830, 356);
        UiKit.Surface(details);
        // Column left edges, with the widths in the next array. The last column ends at 680 + 134
        // = 814, leaving 16 of the 830-wide surface, the same margin as on the left.
        float[] x = [16, 290, 410, 680];
        float[] w = [270, 120, 265, 134];
        string[] heads = ["Nobility", "Number", "Require", "+Battle Power"];
        for (var c = 0; c < 4; c++)
        {
            var head = Cell(details, x[c], 10, w[c], 34, "<b>" + heads[c] + "</b>", 20, UiKit.Muted, c == 3 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
            head.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }

        // Each rank takes 50 units below the header, so the sixth starts at 50 + 5 x 50 = 300.
        // Badge and title share the first column: the title runs from 58 to 288, just short of the
        // number column at 290. Only badges and titles are kept in fields; the other cells are not
        // touched again here.
        for (var i = 0; i < Details.Length; i++)
        {
            var (medal, number, require, bonus) = Details[i];
            var y = 50 + (50 * i);
            _detailIcons[i] = Place("Badge", details, 16, y + 7, 32, 32).Add<Image>();
            _detailIcons[i].TapTarget = false;
            _detailTitles[i] = Cell(details, 58, y, 230, 46, Title(medal, false), 22, TitleColour(medal), TextAnchor.MiddleLeft);
            Cell(details, x[1], y, w[1], 46, number, 22, UiKit.Accent, TextAnchor.MiddleLeft);
            Cell(details, x[2], y, w[2], 46, require, 22, UiKit.Accent, TextAnchor.MiddleLeft);
            Cell(details, x[3], y, w[3], 46, "+" + bonus.ToString(CultureInfo.InvariantCulture), 22, UiKit.Gold, TextAnchor.MiddleRight);
        }

        UiKit.Caption(_root, "DONATION RANKING", 890, 112, 520);
        var ranking = Place("Ranking", _root, 890, 146, 520, 624);
        UiKit.Surface(ranking);
        for (var i = 0; i < _top.Length; i++)
        {
            _top[i] = MakeRow(ranking, 12 + (120 * i), 120, false);
        }

        UiKit.Pill(Place("More", _root, 1060, 790, 180, 70), "More", () => OpenLadder(0), 24, UiKit.Band);
        UiKit.ShowPanel(_root, false);

        _ladder = UiKit.Box("NobilityLadder", hud, 1100, 900, UiKit.Panel);
        _ladder.AnchoredPosition = new Vector2(0, 40);
        _ladder.Get<PanelFocus>()!.Centered = true;
        UiKit.Heading(_ladder, "Donation Ranking", "The top 50 donors, ten a page");
        Corner(_ladder, () => UiKit.ShowPanel(_ladder, false));
        // The offsets make the list 592 - 112 = 480 high; ten rows of 47 starting at 6 end at 476.
        var list = UiKit.Rect("Ladder", _ladder, TopLeft, Vector2.One, new Vector2(30, -592), new Vector2(-30, -112));
        UiKit.Surface(list);
        for (var i = 0; i < _rows.Length; i++)
        {
            _rows[i] = MakeRow(list, 6 + (47 * i), 47, true);
        }

        var top = new Vector2(0.5f, 1);
        // The page is read when the pill is pressed, not when it is built. No limit is applied
        // here: with _ladderPage at 0 this asks OpenLadder for -1.
        UiKit.Pill(UiKit.Rect("Previous", _ladder, top, top, new Vector2(-170, -656), new Vector2(-70, -604)), "<", () => OpenLadder(_ladderPage - 1), 28);
        // Centred, so the zero x and width do not matter. Its y of 604 and height of 52 match the
        // -656 to -604 offsets of the pills on either side.
        _page = Cell(_ladder, 0, 604, 0, 52, "1/1", 24, UiKit.Accent, TextAnchor.MiddleCenter, true);
        UiKit.Pill(UiKit.Rect("Next", _ladder, top, top, new Vector2(70, -656), new Vector2(170, -604)), ">", () => OpenLadder(_ladderPage + 1), 28);
        _donors.Add(Donation(_ladder, 30, 668, 1040, true));
        UiKit.ShowPanel(_ladder, false);

        var centre = new Vector2(0.5f, 0.5f);
        // Unlike the two windows, the box is a plain rectangle anchored to the HUD's centre,
        // skinned here and hidden with SetActive instead of ShowPanel.
        _box = UiKit.Rect("NobilityMessage", hud, centre, centre);
        _box.Size = new Vector2(760, 320);
        _box.Add<Image>().Color = Vector4.Zero;
        ThemeFrame.Skin(_box, UiKit.Panel);
        _boxText = Cell(_box, 30, 24, 700, 190, string.Empty, 24, UiKit.Accent, TextAnchor.MiddleCenter);
        var bottom = new Vector2(0.5f, 0);
        UiKit.Pill(UiKit.Rect("OK", _box, bottom, bottom, new Vector2(-250, 28), new Vector2(-50, 90)), "OK", PressOk, 24, UiKit.Band);
        _boxCancel = UiKit.Pill(UiKit.Rect("Cancel", _box, bottom, bottom, new Vector2(50, 28), new Vector2(250, 90)), "Cancel", PressCancel, 24);
        _box.SetActive(false);
    }

    /// <summary>
    /// Both windows share the same Help action, but each passes its own way to close.
    /// </summary>
    private void Corner(RectNode window, Action close)
    {
        UiKit.RoundButton(window, Vector2.One, new Vector2(-44, -40), 60, "X", close, 26, CloseFill);
        UiKit.RoundButton(window, Vector2.One, new Vector2(-112, -40), 60, "?", Help, 26, HelpFill);
    }

    /// <summary>
    /// The fourth argument is a right edge, not a width: 30 and 830 give a block 800 wide. The
    /// compact form drops the minimum caption and moves the pills up to 96, so its result text ends
    /// at 96 + 54 + 50 = 200, exactly the block's height.
    /// </summary>
    private Donor Donation(RectNode parent, float x, float y, float right, bool compact)
    {
        var w = right - x;
        var h = compact ? 200 : 310;
        var block = Place("Donate", parent, x, y, w, h);
        UiKit.Surface(block);
        var amount = UiKit.Input(Place("Amount", block, 16, 16, w - 236, 64), "Silver to donate");
        amount.ContentType = ContentType.IntegerNumber;
        // Ten digits reach 9,999,999,999, which does not fit a 32-bit integer.
        amount.CharacterLimit = 10;
        // Declared before the pill because its callback needs the record, which cannot be made
        // until the result text and tabs exist. The callback captures the variable and reads it on
        // a press, after the assignment at the end.
        Donor? donor = null;
        UiKit.Pill(Place("DonatePill", block, w - 200, 16, 184, 64), "Donate", () => Go(donor!), 26, UiKit.Band);
        var c = compact ? 96 : 132;
        if (!compact)
        {
            Cell(block, 16, 96, 300, 30, "<b>MINIMUM DONATION</b>", 20, UiKit.Accent, TextAnchor.MiddleLeft);
        }

        // The 82 is two 16-unit margins plus five 10-unit gaps, so a width of 800 gives six pills
        // of about 119.7. The divisor is fixed at six and does not follow Tabs.Length.
        var tabWidth = (w - 82) / 6;
        var tabs = new Button[Tabs.Length];
        for (var i = 0; i < Tabs.Length; i++)
        {
            // A copy for each pass; capturing i itself would make every pill select Tabs.Length,
            // the loop's final value.
            var index = i;
            tabs[i] = UiKit.Pill(Place("Tab", block, 16 + (i * (tabWidth + 10)), c, tabWidth, 46), Title(Tabs[i], false), () => SelectTab(index), 20);
        }

        var result = Cell(block, 16, c + 54, w - 32, compact ? 50 : 110, string.Empty, 21, UiKit.Accent, TextAnchor.UpperLeft);
        donor = new Donor(amount, result, tabs);
        return donor;
    }

    /// <summary>
    /// The wide form puts everything on one line and centres the badge, (47 - 30) / 2 = 8.5 down.
    /// The other form stacks two lines, title and name at 14 and the donation at 58, at offsets
    /// that do not scale with h.
    /// </summary>
    private static Row MakeRow(RectNode parent, float y, float h, bool wide)
    {
        Text rank, title, name, donation;
        Image medal;
        if (wide)
        {
            rank = Cell(parent, 16, y, 60, h, string.Empty, 22, UiKit.Muted, TextAnchor.MiddleCenter);
            medal = Place("Badge", parent, 90, y + ((h - 30) / 2), 30, 30).Add<Image>();
            title = Cell(parent, 132, y, 170, h, string.Empty, 22, UiKit.Accent, TextAnchor.MiddleLeft);
            name = Cell(parent, 310, y, 360, h, string.Empty, 22, Vector4.One, TextAnchor.MiddleLeft);
            donation = Cell(parent, 680, y, 330, h, string.Empty, 22, UiKit.Gold, TextAnchor.MiddleRight);
        }
        else
        {
            rank = Cell(parent, 12, y, 44, h, string.Empty, 24, UiKit.Muted, TextAnchor.MiddleCenter);
            medal = Place("Badge", parent, 62, y + 26, 30, 30).Add<Image>();
            title = Cell(parent, 100, y + 14, 120, 36, string.Empty, 20, UiKit.Accent, TextAnchor.MiddleLeft);
            name = Cell(parent, 220, y + 14, 290, 36, string.Empty, 24, Vector4.One, TextAnchor.MiddleLeft);
            donation = Cell(parent, 100, y + 58, 410, 36, string.Empty, 22, UiKit.Gold, TextAnchor.MiddleLeft);
        }

        medal.TapTarget = false;
        Node[] parts = [rank.Node, medal.Node, title.Node, name.Node, donation.Node];
        // Rows start hidden, so no blank badge shows before there is data; showing a row means
        // activating each of its parts.
        foreach (var part in parts)
        {
            part.SetActive(false);
        }

        // The record's order differs from the order on screen, and four arguments are all Text, so
        // swapping two would still compile.
        return new Row(rank, name, donation, title, medal, parts);
    }
}
