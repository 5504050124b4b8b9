using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The clock line (updater notice, local date and time, ping and frame rate) and the broadcast banner.</summary>
public sealed partial class HudScreen
{
    private readonly StringBuilder _clockText = new(96);
    private Text _clock = null!;
    private float _clockAt;
    private float _smoothedDelta = -1;
    private RectNode _banner = null!;
    private Text _bannerText = null!;
    private float _bannerUntil;

    /// <summary>The smoothed frame time in seconds (-1 before the first frame).</summary>
    internal float SmoothedFrameTime => _smoothedDelta;

    /// <summary>Whether the banner shows, and its text.</summary>
    internal (bool Shown, string Text) BannerState => (_banner.ActiveSelf, _bannerText.Value);

    /// <summary>
    /// Shows <paramref name="text"/> in the banner (plain text, no tags) for
    /// <paramref name="seconds"/> of unscaled time from now.
    /// </summary>
    internal void ShowBanner(string text, float seconds)
    {
        _bannerText.Value = text ?? string.Empty;
        _banner.SetActive(true);
        _bannerUntil = Root.Stage.Clock.UnscaledTime + seconds;
    }

    /// <summary>
    /// The clock line: the updater's notice in gold on a line of its own when there is one, the
    /// local "yyyy/MM/dd HH:mm", then the ping (capped at 9999, four digits) and the frame rate.
    /// </summary>
    internal string ClockText() => WriteClock().ToString();

    /// <summary>Rewrites the clock label only when its line differs, so an unchanged minute makes no new string.</summary>
    private void RefreshClock()
    {
        var b = WriteClock();
        if (!b.Equals(_clock.Value.AsSpan()))
        {
            _clock.Value = b.ToString();
        }
    }

    // The clock line into the kept builder; the numbers are formatted straight into it.
    private StringBuilder WriteClock()
    {
        var b = _clockText.Clear();
        var notice = _setup.UpdaterNotice();
        if (!string.IsNullOrEmpty(notice))
        {
            b.Append("<color=#d9b45a>").Append(UiKit.Escape(notice)).Append("</color>\n");
        }

        // The separators are written as they are in every culture; the digits are always Gregorian. Digit
        // by digit: formatting the date or the numbers through the culture makes garbage every time.
        var d = _setup.LocalNow();
        Digits(b, d.Year, 4).Append('/');
        Digits(b, d.Month, 2).Append('/');
        Digits(b, d.Day, 2).Append(' ');
        Digits(b, d.Hour, 2).Append(':');
        Digits(b, d.Minute, 2).Append('\n');
        if (PingMs >= 0)
        {
            Digits(b.Append("Ping: "), Math.Min(PingMs, 9999), 4).Append("; ");
        }

        var fps = Math.Round(1 / Math.Max(_smoothedDelta, 0.001), MidpointRounding.ToEven);
        Digits(b.Append("Fps: "), (int)fps, 2);
        return b;
    }

    /// <summary>A number of at least <paramref name="width"/> digits, zero-padded, as "D" formatting writes it.</summary>
    private static StringBuilder Digits(StringBuilder b, int value, int width)
    {
        if (value < 0)
        {
            b.Append('-');
            value = -value;
        }

        Span<char> digits = stackalloc char[10];
        var n = 0;
        do
        {
            digits[n++] = (char)('0' + (value % 10));
            value /= 10;
        }
        while (value > 0);

        for (var i = n; i < width; i++)
        {
            b.Append('0');
        }

        while (n > 0)
        {
            b.Append(digits[--n]);
        }

        return b;
    }

    /// <summary>An exponential moving average of the unscaled frame time (weight 0.1), seeded by the first frame.</summary>
    private void TrackFrameTime(float delta)
    {
        if (delta <= 0)
        {
            return;
        }

        _smoothedDelta = _smoothedDelta < 0 ? delta : _smoothedDelta + (0.1f * (delta - _smoothedDelta));
    }

    private void BuildClock()
    {
        var rt = UiKit.Rect("Clock", Root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-560, 28), new Vector2(-12, 88));
        _clock = NoTaps(UiKit.Label(rt, string.Empty, 22, TextAnchor.LowerRight, Vector4.One));
        Outlined(_clock);
    }

    private void BuildBanner()
    {
        _banner = UiKit.Rect("Banner", Root, new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        _banner.Pivot = new Vector2(0.5f, 1);
        _banner.Size = new Vector2(1100, 90);
        _banner.AnchoredPosition = new Vector2(0, -330);
        _banner.Add<Image>().Color = new Vector4(0.5f, 0.1f, 0.1f, 0.85f);
        _bannerText = NoTaps(UiKit.Label(_banner, string.Empty, 30, TextAnchor.MiddleCenter, Vector4.One));
        _bannerText.RichText = false;
        _banner.SetActive(false);
    }
}
