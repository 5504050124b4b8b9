using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Life and mana: two code-drawn orbs until the UI art is there, then one art globe with the life
/// fill on the left of the glass, the mana (or, riding, vigor) fill on the right, the XP and stamina
/// arcs, two captions and the arrow counter. Art positions are pixels of the "globe" picture:
/// horizontal ones count from the globe rect's left edge, <see cref="GlobePad"/> columns into the
/// picture, vertical ones from the picture's top.
/// </summary>
public sealed partial class HudScreen
{
    public const float GlobeScale = 2.6f;
    public const float GlobeLeft = 18;
    public const float GlobePad = 6;
    public const float GlassX = 47;
    public const float GlassY = 54.5f;
    public const float GlassR = 34.5f;
    public const float GlassTop = GlassY - GlassR;
    public const float GlassBottom = GlassY + GlassR;
    public const float HpLeft = 12;
    public const float HpRight = 41;
    public const float MpLeft = 52;
    public const float MpRight = 82;
    public const float StaminaX = 42.5f;

    /// <summary>Part of the "hp" picture used as the life fill (pixels from its bottom-left).</summary>
    public static readonly RectF HpArt = new(8, 13, 29, 70);

    /// <summary>Part of the "mp" picture used as the mana fill.</summary>
    public static readonly RectF MpArt = new(0, 1, 34, 85);

    private (Image Fill, Text Label) _hp;
    private (Image Fill, Text Label) _mp;
    private RectNode? _globe;
    private bool _globeTried;
    private Image? _globeHp;
    private Image? _globeMp;
    private Text? _globeHpText;
    private Text? _globeMpText;
    private Image? _globeXp;
    private Image? _globeStamina;
    private Image? _globeStamina2;
    private Sprite? _xpSprite;
    private Sprite? _xpFullSprite;
    private RawImage? _arrowIcon;
    private Text? _arrowCount;

    /// <summary>The art globe, or null while the orbs show.</summary>
    internal RectNode? Globe => _globe;

    /// <summary>
    /// Builds the art globe once when the UI pack holds "globe", "hp" and "mp"; true when the globe
    /// exists. While the pack loads nothing is marked; once tried without the art the orbs stay.
    /// </summary>
    public bool TryBuildGlobe()
    {
        if (_globe != null)
        {
            return true;
        }

        var pack = UiPack.Current;
        if (_globeTried || pack == null)
        {
            return false;
        }

        _globeTried = true;
        var frame = pack.Ui("globe");
        var hp = pack.Ui("hp");
        var mp = pack.Ui("mp");
        if (frame == null || hp == null || mp == null)
        {
            return false;
        }

        BuildGlobe(pack, frame, hp, mp);
        return true;
    }

    /// <summary>
    /// Places the arrow counter on the globe: the icon (1.8 times its picture) and the count, or
    /// nothing shown for no icon. False, and nothing changed, while the globe does not exist.
    /// </summary>
    public bool ShowArrows(Texture? icon, int count)
    {
        if (_globe == null)
        {
            return false;
        }

        if (_arrowIcon == null)
        {
            var rt = UiKit.Rect("Arrows", _globe, new Vector2(0, 1), new Vector2(0, 1));
            rt.Pivot = Vector2.Zero;
            rt.Size = new Vector2(64, 64);
            rt.AnchoredPosition = new Vector2(2, 4);
            _arrowIcon = rt.Add<RawImage>();
            _arrowIcon.TapTarget = false;
            var countRect = UiKit.Rect("Count", rt, new Vector2(1, 0), new Vector2(1, 1), new Vector2(2, -2), new Vector2(62, 0));
            _arrowCount = NoTaps(UiKit.Label(countRect, string.Empty, 22, TextAnchor.LowerLeft, Vector4.One));
            _arrowCount.HorizontalOverflow = HorizontalWrapMode.Overflow;
            Outlined(_arrowCount, distance: new Vector2(2, -2));
        }

        var node = (RectNode)_arrowIcon.Node;
        node.SetActive(icon != null);
        if (icon != null)
        {
            _arrowIcon.Texture = icon;
            node.Size = new Vector2(icon.Width * 1.8f, icon.Height * 1.8f);
            _arrowCount!.Value = count.ToString(CultureInfo.InvariantCulture);
        }

        return true;
    }

    /// <summary>Life fraction and orb text of a hero: life over max(maximum, life, 1).</summary>
    internal static (float Fraction, int Max) LifeOf(HeroInfo h)
    {
        var max = Math.Max(Math.Max(h.MaxLife, h.Life), 1);
        return (Math.Clamp((float)h.Life / max, 0, 1), max);
    }

    /// <summary>Mana fraction (over max(maximum, mana, 1)) and the shown cap max(maximum, mana).</summary>
    internal static (float Fraction, int Max) ManaOf(HeroInfo h)
    {
        var max = Math.Max(h.MaxMana, h.Mana);
        return (Math.Clamp((float)h.Mana / Math.Max(max, 1), 0, 1), max);
    }

    /// <summary>Stamina cap: 150 while blessed or above 100, else 100.</summary>
    internal int StaminaCap(HeroInfo h) => _setup.LocalNow() < h.BlessedUntil || h.Stamina >= 101 ? 150 : 100;

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void ShowOrbs(HeroInfo h)
    {
        var (life, maxLife) = LifeOf(h);
        _hp.Fill.FillAmount = life;
        _hp.Label.Value = Inv(h.Life) + "\n/" + Inv(maxLife);
        var (mana, maxMana) = ManaOf(h);
        _mp.Fill.FillAmount = mana;
        _mp.Label.Value = Inv(h.Mana) + "\n/" + Inv(maxMana);
    }

    private void ShowGlobe(HeroInfo h)
    {
        var (life, maxLife) = LifeOf(h);
        var (mana, maxMana) = ManaOf(h);
        _globeHp!.FillAmount = life;
        _globeMp!.FillAmount = Riding ? VigorFill : mana;

        var xpReady = (h.Status & 0x10) != 0;
        if (_globeXp != null)
        {
            _globeXp.Sprite = xpReady ? _xpFullSprite : _xpSprite;
            _globeXp.FillAmount = xpReady ? 1 : Math.Clamp(h.Xp / 100f, 0, 1);
        }

        var cap = StaminaCap(h);
        var limit = _globeStamina2 != null ? 100 : cap;
        if (_globeStamina != null)
        {
            _globeStamina.FillAmount = (float)Math.Clamp(h.Stamina, 0, limit) / cap;
        }

        if (_globeStamina2 != null)
        {
            _globeStamina2.FillAmount = (float)Math.Clamp(h.Stamina, 0, cap) / cap;
        }

        _globeHpText!.Value = "HP " + Inv(h.Life) + "/" + Inv(maxLife) + "\n" + (xpReady ? "XP READY" : "XP " + Inv(h.Xp));
        var manaCaption = "MP " + Inv(h.Mana) + "/" + Inv(maxMana) + "\nStamina " + (h.Stamina < 0 ? "?" : Inv(h.Stamina)) + "/" + Inv(cap);
        _globeMpText!.Value = VigorLine != null ? manaCaption + "\n" + VigorLine : manaCaption;
    }

    private void BuildOrbs()
    {
        _hp = Orb("Hp", new Vector2(-125, 130), HpColor);
        _mp = Orb("Mp", new Vector2(125, 130), MpColor);
    }

    /// <summary>A fallback orb: a steel disc with a dark glass, a fill rising from the bottom, a shine and a caption.</summary>
    private (Image Fill, Text Label) Orb(string name, Vector2 centre, Vector4 colour)
    {
        var disc = UiKit.Disc(name + "Orb", Root, new Vector2(0.5f, 0), centre + new Vector2(0, 26), 200, UiKit.Steel);
        disc.TapTarget = false;
        var mid = new Vector2(0.5f, 0.5f);
        UiKit.Disc("Glass", disc.Node, mid, Vector2.Zero, 184, new Vector4(0.06f, 0.05f, 0.08f, 0.9f)).TapTarget = false;
        var fill = UiKit.Disc("Fill", disc.Node, mid, Vector2.Zero, 184, colour);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillAmount = 0;
        fill.TapTarget = false;
        UiKit.Disc("Shine", disc.Node, mid, new Vector2(-30, 40), 70, new Vector4(1, 1, 1, 0.18f)).TapTarget = false;
        var label = NoTaps(UiKit.Label(disc.Node, string.Empty, 30, TextAnchor.MiddleCenter, Vector4.One));
        Outlined(label);
        return (fill, label);
    }

    private void BuildGlobe(UiPack pack, Texture frame, Texture hp, Texture mp)
    {
        var globe = UiKit.Rect("Globe", Root, Vector2.Zero, Vector2.Zero);
        globe.Pivot = Vector2.Zero;
        globe.Size = new Vector2((frame.Width - GlobePad) * GlobeScale, frame.Height * GlobeScale);
        globe.AnchoredPosition = new Vector2(GlobeLeft, 22);
        _globe = globe;

        var glass = Art(GlassX, GlassY);
        UiKit.Disc("Backing", globe, new Vector2(0, 1), glass, ((2 * GlassR) + 2) * GlobeScale, new Vector4(0.04f, 0.04f, 0.07f, 0.9f)).TapTarget = false;
        var frameRect = UiKit.Rect("Frame", globe, Vector2.Zero, Vector2.One, new Vector2(-GlobePad * GlobeScale, 0), Vector2.Zero);
        var frameImage = frameRect.Add<RawImage>();
        frameImage.Texture = frame;
        frameImage.TapTarget = false;

        var clip = UiKit.Disc("Clip", globe, new Vector2(0, 1), glass, 2 * GlassR * GlobeScale, Vector4.One);
        clip.TapTarget = false;
        clip.Node.Add<DiscMask>().ShowGraphic = false;
        var clipRect = (RectNode)clip.Node;
        _globeHp = GlobeFill(clipRect, "HpFill", hp, HpArt, HpLeft, HpRight);
        _globeMp = GlobeFill(clipRect, "MpFill", mp, MpArt, MpLeft, MpRight);
        _globeMp.TapTarget = true;
        var tap = _globeMp.Node.Add<Button>();
        tap.Colors = UiKitDefaults.Tints;
        tap.OnClick.AddListener(TapMpOrb);

        var xp = pack.Ui("xp");
        var xpFull = pack.Ui("xpfull");
        if (xp != null && xpFull != null)
        {
            _xpSprite = Sprite.Whole(xp);
            _xpFullSprite = Sprite.Whole(xpFull);
            _globeXp = GlobePart(globe, "Xp", _xpSprite, -1, 10);
        }

        if (pack.Ui("stamina") is { } stamina)
        {
            var size = new Vector2(stamina.Width, stamina.Height) * GlobeScale;
            if (pack.Ui("stamina2") is { } stamina2)
            {
                _globeStamina2 = GlobePart(globe, "Stamina2", Sprite.Whole(stamina2), StaminaX, 18);
                ((RectNode)_globeStamina2.Node).Size = size;
                _globeStamina2.FillAmount = 0;
            }

            _globeStamina = GlobePart(globe, "Stamina", Sprite.Whole(stamina), StaminaX, 18);
        }

        _globeHpText = GlobeCaption(globe, "HpCaption", new Vector2(6, 42), new Vector2(206, 122), TextAnchor.LowerLeft, new Vector4(1, 0.55f, 0.5f, 1));
        _globeMpText = GlobeCaption(globe, "MpCaption", new Vector2(6, -42), new Vector2(206, 38), TextAnchor.UpperLeft, new Vector4(0.6f, 0.75f, 1, 1));

        _hp.Fill.Node.Parent!.SetActive(false);
        _mp.Fill.Node.Parent!.SetActive(false);
    }

    /// <summary>The canvas offset of art position (a, b) from the globe rect's top-left corner.</summary>
    private static Vector2 Art(float a, float b) => new(a * GlobeScale, -b * GlobeScale);

    /// <summary>
    /// A fill inside the glass clip spanning art columns left..right and the glass's height, cut
    /// from the picture at <paramref name="art"/> (the whole picture when that does not fit).
    /// </summary>
    private static Image GlobeFill(RectNode clip, string name, Texture picture, RectF art, float left, float right)
    {
        var rt = UiKit.Rect(name, clip, new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.Size = new Vector2((right - left) * GlobeScale, 2 * GlassR * GlobeScale);
        rt.AnchoredPosition = new Vector2((left - (GlassX - GlassR)) * GlobeScale, 0);
        var fits = art.X >= 0 && art.Y >= 0 && art.XMax <= picture.Width && art.YMax <= picture.Height;
        var image = rt.Add<Image>();
        image.Sprite = fits ? Sprite.Create(picture, art, new Vector2(0.5f, 0.5f)) : Sprite.Whole(picture);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
        image.TapTarget = false;
        return image;
    }

    /// <summary>A picture at art position (a, b) on the globe, 2.6 times its size, filling from the bottom.</summary>
    private static Image GlobePart(RectNode globe, string name, Sprite sprite, float a, float b)
    {
        var rt = UiKit.Rect(name, globe, new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.Size = new Vector2(sprite.Texture.Width, sprite.Texture.Height) * GlobeScale;
        rt.AnchoredPosition = Art(a, b);
        var image = rt.Add<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
        image.TapTarget = false;
        return image;
    }

    private static Text GlobeCaption(RectNode globe, string name, Vector2 min, Vector2 max, TextAnchor align, Vector4 colour)
    {
        var rt = UiKit.Rect(name, globe, new Vector2(1, 0.5f), new Vector2(1, 0.5f), min, max);
        var label = NoTaps(UiKit.Label(rt, string.Empty, 26, align, colour));
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Outlined(label);
        return label;
    }
}
