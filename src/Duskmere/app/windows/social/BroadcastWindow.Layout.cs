/*
 * Builds two sibling panels under the HUD, the broadcast list and the Crowns confirmation, and
 * leaves both hidden. Build creates the widgets, has BuildRow make each list slot, and stores in
 * fields what is read or changed later, so those fields are null until it has run. Button handlers
 * only forward: they read the tab, page and line at the tap and call methods such as Show, Turn,
 * Ask or AskUrgent. Offsets count from the anchors, so upper widgets have negative y from the
 * panel's top and lower ones positive y from its bottom.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The window's and the confirmation's widgets, built once.</summary>
public sealed partial class BroadcastWindow
{
    /// <summary>The urgent-5 button's face.</summary>
    public static readonly Vector4 Urgent5Color = new(0.50f, 0.38f, 0.12f, 1);

    /// <summary>
    /// Indexed by slot on the page, 0 at the top, not by an entry's place in the whole queue.
    /// </summary>
    private readonly RowParts[] _rows = new RowParts[PageSize];
    private readonly RectNode _root;
    private readonly RectNode _confirm;
    private Text _info = null!;
    private Text _empty = null!;
    private Text _pageLabel = null!;
    private Text _confirmText = null!;
    private Text _status = null!;
    private Button _soonTab = null!;
    private Button _mineTab = null!;
    private Button _previous = null!;
    private Button _next = null!;
    private InputField _line = null!;

    /// <summary>The message line.</summary>
    internal InputField Line => _line;

    /// <summary>
    /// Returns the two roots because _root and _confirm are readonly and only a constructor can
    /// assign them; the other widgets are assigned here directly.
    /// </summary>
    private (RectNode Root, RectNode Confirm) Build(Node hud)
    {
        var root = UiKit.Box("Broadcast", hud, 1240, 920, UiKit.Panel);
        root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(root, "Broadcast", "BROADCAST  /  Speak to every player: " + Num(SendCost) + " Crowns, one message a minute");
        UiKit.RoundButton(root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        var top = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        _soonTab = UiKit.Button(UiKit.Rect("ReleaseSoon", root, top, top, new Vector2(30, -186), new Vector2(330, -126)), "RELEASE SOON", () => Show(ActReleaseSoon, 0), 24);
        _mineTab = UiKit.Button(UiKit.Rect("MyMessages", root, top, top, new Vector2(342, -186), new Vector2(642, -126)), "MY MESSAGES", () => Show(ActMine, 0), 24);
        // _tab and _page are read at the tap, so this reloads whatever is shown then, while the
        // two tabs start at page 0.
        UiKit.Button(UiKit.Rect("Refresh", root, topRight, topRight, new Vector2(-250, -186), new Vector2(-30, -126)), "REFRESH", () => Show(_tab, _page), 22);
        var info = UiKit.Rect("Info", root, top, topRight, new Vector2(660, -186), new Vector2(-260, -126));
        _info = UiKit.Label(info, string.Empty, 20, TextAnchor.MiddleLeft, UiKit.Muted);

        for (var i = 0; i < PageSize; i++)
        {
            _rows[i] = BuildRow(root, i);
        }

        // Covers the same area as the rows, so text set here would overlap rows that are still
        // active.
        var empty = UiKit.Rect("Empty", root, Vector2.Zero, Vector2.One, new Vector2(30, 300), new Vector2(-30, -260));
        _empty = UiKit.Label(empty, string.Empty, 26, TextAnchor.MiddleCenter, UiKit.Muted);

        var right = new Vector2(1, 0);
        _previous = UiKit.Button(UiKit.Rect("Previous", root, Vector2.Zero, Vector2.Zero, new Vector2(30, 118), new Vector2(150, 164)), "<", () => Turn(-1), 22);
        _next = UiKit.Button(UiKit.Rect("Next", root, right, right, new Vector2(-150, 118), new Vector2(-30, 164)), ">", () => Turn(+1), 22);
        var page = UiKit.Rect("Page", root, Vector2.Zero, right, new Vector2(160, 118), new Vector2(-160, 164));
        _pageLabel = UiKit.Label(page, string.Empty, 20, TextAnchor.MiddleCenter, UiKit.Muted);

        _line = UiKit.Input(UiKit.Rect("Line", root, Vector2.Zero, right, new Vector2(30, 28), new Vector2(-330, 100)), "Enter the message to broadcast here.");
        _line.CharacterLimit = MaxText;
        // The line is not cleared here: Ask receives the clearing as a callback, so the text stays
        // until that callback is run.
        UiKit.Button(
            UiKit.Rect("Send", root, right, right, new Vector2(-318, 28), new Vector2(-30, 100)),
            "BROADCAST (" + Num(SendCost) + " Crowns)",
            () => Ask(_line.Value, () => _line.Value = string.Empty),
            22,
            UiKit.Positive);
        UiKit.ShowPanel(root, false);

        // A child of the HUD, not of root, so hiding the broadcast panel does not by itself hide
        // the confirmation.
        var confirm = UiKit.Box("BroadcastConfirm", hud, 940, 440, UiKit.Panel);
        confirm.Get<PanelFocus>()!.Centered = true;
        UiKit.Heading(confirm, "Broadcast", "Confirm the Crowns");
        var body = UiKit.Rect("Body", confirm, Vector2.Zero, Vector2.One, new Vector2(30, 130), new Vector2(-30, -124));
        UiKit.Surface(body);
        var bodyText = UiKit.Rect("Text", body, Vector2.Zero, Vector2.One, new Vector2(20, 8), new Vector2(-20, -8));
        _confirmText = UiKit.Label(bodyText, string.Empty, 24, TextAnchor.UpperLeft);
        var status = UiKit.Rect("Status", confirm, Vector2.Zero, right, new Vector2(30, 104), new Vector2(-30, 130));
        _status = UiKit.Label(status, string.Empty, 18, TextAnchor.MiddleCenter, UiKit.Muted);
        // The buttons split the 940 width at 470: CONFIRM spans 30 to 458 and CANCEL 482 to 910.
        var half = new Vector2(0.5f, 0);
        UiKit.Button(UiKit.Rect("Confirm", confirm, Vector2.Zero, half, new Vector2(30, 24), new Vector2(-12, 100)), "CONFIRM", PressConfirm, 26, UiKit.Positive);
        UiKit.Button(UiKit.Rect("Cancel", confirm, half, right, new Vector2(12, 24), new Vector2(-30, 100)), "CANCEL", PressCancel, 26, UiKit.Danger);
        UiKit.ShowPanel(confirm, false);
        return (root, confirm);
    }

    /// <summary>
    /// Builds slot i, 48 high in steps of 54: row 0 spans 204 to 252 below the panel's top, row 1
    /// 258 to 306. Ten rows end at 738, above the paging buttons that start at 756; an eleventh
    /// would run into them.
    /// </summary>
    private RowParts BuildRow(RectNode root, int i)
    {
        // The handlers pass on the slot, not an entry, so a row can be refilled without rewiring
        // its buttons.
        var index = i;
        var row = UiKit.Rect("Row" + i.ToString(CultureInfo.InvariantCulture), root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -252 - (54 * i)), new Vector2(-30, -204 - (54 * i)));
        UiKit.Surface(row);
        var textRect = UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.66f, 1), new Vector2(14, 0), Vector2.Zero);
        var text = UiKit.Label(textRect, string.Empty, 20, TextAnchor.MiddleLeft);
        // Keeps the message on one line, since a wrapped one would not fit the row's height.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var u5 = UiKit.Button(
            UiKit.Rect("Urgent5", row, new Vector2(0.67f, 0), new Vector2(0.83f, 1), new Vector2(0, 5), new Vector2(-4, -5)),
            "Urgent " + Num(Urgent5Cost) + " Crowns",
            () => AskUrgent(index, ActUrgent5),
            18,
            Urgent5Color);
        var u15 = UiKit.Button(
            UiKit.Rect("Urgent15", row, new Vector2(0.83f, 0), Vector2.One, new Vector2(4, 5), new Vector2(-6, -5)),
            "Urgent " + Num(Urgent15Cost) + " Crowns",
            () => AskUrgent(index, ActUrgent15),
            18,
            UiKit.Danger);
        row.SetActive(false);
        return new RowParts(row, text, u5, u15);
    }

    private readonly record struct RowParts(RectNode Row, Text Text, Button Urgent5, Button Urgent15);
}
