/*
 * Builds the list's rows and refills them for each entry. BuildRow ties every button to a slot
 * number, and Row puts the current actions into _rowActions and _rowExtraActions under that
 * number, so a refill never touches the listeners. BuildRow leaves a row hidden, and Row shows it.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The eight reusable rows: built once, laid out per line.</summary>
public sealed partial class SocialScreen
{
    private RowParts BuildRow(int i)
    {
        // The closures look this slot up at tap time, so they run whatever Row stored last.
        var index = i;
        // Rows are 62 high and start 68 apart, which leaves a gap of 6: row 0 covers 188 to 250
        // below the top, and row 1 starts at 256.
        var top = 188 + (68 * i);
        var row = UiKit.Rect("Row", _root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(280, -top - 62), new Vector2(-30, -top));
        UiKit.Surface(row);
        var textRect = UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.7f, 1), new Vector2(20, 0), Vector2.Zero);
        var text = UiKit.Label(textRect, string.Empty, 26, TextAnchor.MiddleLeft);
        var actRect = UiKit.Rect("Act", row, new Vector2(0.72f, 0), Vector2.One, new Vector2(0, 8), new Vector2(-8, -8));
        var act = UiKit.Button(actRect, string.Empty, () => _rowActions[index]?.Invoke(), 22, UiKit.Danger);
        var aRect = UiKit.Rect("ActA", row, new Vector2(0.46f, 0), new Vector2(0.62f, 1), new Vector2(0, 8), new Vector2(-6, -8));
        var a = UiKit.Button(aRect, string.Empty, () => _rowExtraActions[index].A?.Invoke(), 20);
        var bRect = UiKit.Rect("ActB", row, new Vector2(0.62f, 0), new Vector2(0.78f, 1), new Vector2(0, 8), new Vector2(-6, -8));
        var b = UiKit.Button(bRect, string.Empty, () => _rowExtraActions[index].B?.Invoke(), 20);
        aRect.SetActive(false);
        bRect.SetActive(false);
        row.SetActive(false);
        return new RowParts(row, textRect, text, actRect, Caption(act), aRect, Caption(a), bRect, Caption(b));
    }

    /// <summary>Shows row <paramref name="i"/> with the entry's text, buttons and actions.</summary>
    private void Row(int i, Entry e)
    {
        var r = _rows[i];
        r.Row.SetActive(true);
        r.Text.Value = e.Text;
        var extras = e.LabelA != null || e.LabelB != null;
        // With extras the text stops at 0.45, just before ActA at 0.46, and the main button starts
        // at 0.78, where ActB ends. Both anchors are set on every call because the previous entry
        // may have used the other layout.
        r.TextRect.AnchorMax = new Vector2(extras ? 0.45f : 0.7f, 1);
        r.ActRect.AnchorMin = new Vector2(extras ? 0.78f : 0.72f, 0);

        r.ActRect.SetActive(e.Label != null);
        r.ActCaption.Value = e.Label ?? string.Empty;
        // Cleared when there is no label, so an earlier entry's action cannot linger in the slot.
        _rowActions[i] = e.Label != null ? e.Act : null;

        // The extra buttons keep fixed places, so an entry with only LabelB leaves the ActA space
        // empty.
        r.ARect.SetActive(e.LabelA != null);
        r.ACaption.Value = e.LabelA ?? string.Empty;
        r.BRect.SetActive(e.LabelB != null);
        r.BCaption.Value = e.LabelB ?? string.Empty;
        _rowExtraActions[i] = (e.LabelA != null ? e.ActA : null, e.LabelB != null ? e.ActB : null);
    }

    /// <summary>
    /// Relies on UiKit.Button having put a Text under the button's node.
    /// </summary>
    private static Text Caption(Button b) => b.Node.FindComponent<Text>()!;

    private readonly record struct RowParts(RectNode Row, RectNode TextRect, Text Text, RectNode ActRect, Text ActCaption, RectNode ARect, Text ACaption, RectNode BRect, Text BCaption);
}
