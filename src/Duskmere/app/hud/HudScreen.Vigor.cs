using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The mount's vigor: the badge that rides just above the chat log while the hero is mounted, and
/// the tip that a tap on the mana fill or the badge opens for 4 seconds.
/// </summary>
public sealed partial class HudScreen
{
    /// <summary>Canvas pixels per art pixel of the vigor badge.</summary>
    public const float VigorBadgeScale = 2.2f;

    /// <summary>Seconds a vigor tip stays.</summary>
    public const float VigorTipSeconds = 4;

    /// <summary>Height of the vigor badge while no chat log shows.</summary>
    public const float VigorBadgeY = 130;

    private RectNode? _vigorBadge;
    private Text? _vigorBadgeText;
    private bool _vigorBadgeTried;
    private RectNode? _vigorTip;
    private Text? _vigorTipText;
    private float _vigorTipUntil;

    /// <summary>The vigor fill, 0..1: full when unlimited or not known yet.</summary>
    public float VigorFill => VigorUnlimited || Vigor < 0 ? 1 : Math.Clamp((float)Vigor / Math.Max(VigorMax, 1), 0, 1);

    /// <summary>The vigor tip's text.</summary>
    public string VigorTip =>
        (VigorUnlimited
            ? "Vigor: unlimited (Duskmere VIP)"
            : "Vigor: " + (Vigor < 0 ? "?" : Vigor.ToString(CultureInfo.InvariantCulture)) + "/" + VigorMax.ToString(CultureInfo.InvariantCulture))
        + "\nWhen the mount is standing still,\nthe Vigor will restore\nautomatically.";

    /// <summary>Whether the vigor tip shows.</summary>
    internal bool VigorTipShown => _vigorTip is { ActiveSelf: true };

    /// <summary>The vigor badge, or null until built.</summary>
    internal RectNode? VigorBadge => _vigorBadge;

    /// <summary>
    /// Builds the vigor badge the first time the pack has its picture, shows it only while riding
    /// with the vigor (the cap when unlimited, "?" when not known) and places it.
    /// </summary>
    public void ShowVigorBadge()
    {
        if (_vigorBadge == null)
        {
            var pack = UiPack.Current;
            if (_vigorBadgeTried || pack == null)
            {
                return;
            }

            var picture = pack.Ui("vigor");
            _vigorBadgeTried = true;
            if (picture == null)
            {
                return;
            }

            BuildVigorBadge(picture);
        }

        _vigorBadge!.SetActive(Riding);
        if (Riding)
        {
            _vigorBadgeText!.Value = VigorUnlimited
                ? VigorMax.ToString(CultureInfo.InvariantCulture)
                : Vigor < 0 ? "?" : Vigor.ToString(CultureInfo.InvariantCulture);
        }

        PlaceVigorBadge();
    }

    /// <summary>Places the shown badge just above the chat log, or at y 130 while no log shows.</summary>
    public void PlaceVigorBadge()
    {
        if (_vigorBadge is not { ActiveSelf: true })
        {
            return;
        }

        var y = LogPanelTop is { } top ? top + 6 : VigorBadgeY;
        var at = new Vector2(494.4f, y);
        if (_vigorBadge.AnchoredPosition != at)
        {
            _vigorBadge.AnchoredPosition = at;
        }
    }

    /// <summary>Hides the vigor tip.</summary>
    public void HideVigorTip() => _vigorTip?.SetActive(false);

    /// <summary>
    /// A tap on the mana fill or the vigor badge: while riding it opens the vigor tip for 4 seconds,
    /// a second tap closes it; not riding it only hides the tip.
    /// </summary>
    public void TapMpOrb()
    {
        if (!Riding || VigorTipShown)
        {
            HideVigorTip();
            return;
        }

        if (_vigorTip == null)
        {
            BuildVigorTip();
        }

        _vigorTipText!.Value = VigorTip;
        _vigorTip!.SetActive(true);
        _vigorTipUntil = Root.Stage.Clock.UnscaledTime + VigorTipSeconds;
    }

    /// <summary><see cref="TapMpOrb"/> for the auto-test mode.</summary>
    public void AutoTestTapMpOrb()
    {
        TapMpOrb();
        Log.Info("AUTOTEST mp orb tapped: riding " + (Riding ? "yes" : "no") + ", tip " + (VigorTipShown ? "shown" : "hidden"));
    }

    private void KeepVigorTip(float now)
    {
        if (!VigorTipShown)
        {
            return;
        }

        if (!Riding || now > _vigorTipUntil)
        {
            HideVigorTip();
            return;
        }

        var text = VigorTip;
        if (!string.Equals(_vigorTipText!.Value, text, StringComparison.Ordinal))
        {
            _vigorTipText.Value = text;
        }
    }

    private void BuildVigorBadge(Texture picture)
    {
        var badge = UiKit.Rect("VigorBadge", Root, Vector2.Zero, Vector2.Zero);
        badge.Pivot = Vector2.Zero;
        badge.Size = new Vector2(picture.Width, picture.Height) * VigorBadgeScale;
        badge.Add<RawImage>().Texture = picture;
        badge.Add<Button>().OnClick.AddListener(TapMpOrb);
        var labelRect = UiKit.Rect("Vigor", badge, new Vector2(0, 1), new Vector2(1, 1), new Vector2(8.8f, -101.2f), new Vector2(-8.8f, -77));
        _vigorBadgeText = NoTaps(UiKit.Label(labelRect, string.Empty, 22, TextAnchor.MiddleCenter, new Vector4(1, 0.93f, 0.62f, 1)));
        Outlined(_vigorBadgeText);
        _vigorBadge = badge;
    }

    private void BuildVigorTip()
    {
        var tip = UiKit.Rect("VigorTip", Root, Vector2.Zero, Vector2.Zero);
        tip.Pivot = Vector2.Zero;
        tip.Size = new Vector2(430, 150);
        tip.AnchoredPosition = new Vector2(38, 276);
        tip.Add<Image>().Color = new Vector4(0.05f, 0.04f, 0.03f, 0.92f);
        tip.Add<Outline>().EffectColor = new Vector4(0.75f, 0.6f, 0.3f, 1);
        var labelRect = UiKit.Rect("Text", tip, Vector2.Zero, Vector2.One, new Vector2(14, 8), new Vector2(-14, -8));
        _vigorTipText = NoTaps(UiKit.Label(labelRect, string.Empty, 26, TextAnchor.MiddleLeft, new Vector4(1, 0.92f, 0.7f, 1)));
        _vigorTip = tip;
    }
}
