using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Names under a point of the chat log: which shown line a point of the log label falls on, counted
/// in laid-out rows from the label's bottom edge, each line taking the rows it wraps to.
/// </summary>
public sealed partial class HudScreen
{
    // The row measures of the page, kept until the text or the label's width changes, so the hit
    // test that runs for every pointer position over the log lays nothing out again.
    private readonly List<int> _tapRows = [];
    private float _tapRowsWidth = float.NaN;
    private float _tapRowHeight;
    private int _tapRowCount;

    /// <summary>
    /// The reply name of the shown line under a point of the log label (local units), or null:
    /// nothing shown, no <see cref="ReplyTo"/>, a point beside or below the label or above its
    /// rows, a line without a name, or a name <see cref="Replyable"/> refuses.
    /// </summary>
    public string? ReplyAt(Vector2 local)
    {
        if (_shown.Count == 0 || ReplyTo == null)
        {
            return null;
        }

        var rect = _logText.LocalRect;
        if (local.X < rect.X || local.X > rect.X + rect.Width || local.Y < rect.Y)
        {
            return null;
        }

        MeasureTapRows(rect.Width);
        if (_tapRowHeight <= 0 || _tapRowCount == 0)
        {
            return null;
        }

        var row = (int)MathF.Floor((local.Y - rect.Y) / _tapRowHeight);
        if (row >= _tapRowCount)
        {
            return null;
        }

        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            row -= _tapRows[i];
            if (row < 0)
            {
                var name = _shown[i].Reply;
                return name == null || (Replyable != null && !Replyable(name)) ? null : name;
            }
        }

        return null;
    }

    /// <summary>
    /// For the auto-test mode: the screen point 40 right of and 8 above the log label's lower-left
    /// corner, and the reply name of the newest shown line (null when nothing shows).
    /// </summary>
    public (Vector2 Screen, string? Name) AutoTestNewestLine()
    {
        var rect = _logText.LocalRect;
        var screen = ((RectNode)_logText.Node).LocalToScreen(new Vector2(rect.X + 40, rect.Y + 8));
        return (screen, _shown.Count > 0 ? _shown[^1].Reply : null);
    }

    private void MeasureTapRows(float width)
    {
        if (width == _tapRowsWidth)
        {
            return;
        }

        _tapRowsWidth = width;
        _tapRowCount = _logText.LineCount;
        _tapRowHeight = _tapRowCount > 0 ? _logText.PreferredHeight / _tapRowCount : 0;
        _tapRows.Clear();
        var style = new TextStyle(
            _logText.Family,
            _logText.FontSize,
            _logText.Bold,
            _logText.Color,
            _logText.Alignment,
            _logText.HorizontalOverflow,
            VerticalWrapMode.Overflow,
            _logText.LineSpacing);
        var area = new RectF(0, 0, width, float.MaxValue);
        foreach (var (text, _) in _shown)
        {
            var rows = TextLayout.Build(RichText.Parse(text), style, area, style.Size).Lines.Count;
            _tapRows.Add(Math.Max(1, rows));
        }
    }
}
