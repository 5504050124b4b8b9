/*
 * Creates the plate, badge and experience bar in code, then copies each hero record into them. The
 * constructor runs the three Build methods first, because they fill the widget fields that
 * ShowHero writes without a null check. ShowHero is the entry point for a whole record and passes
 * the power and the face to helpers that remember what they last showed and skip unchanged values.
 * Tick may call ShowHero again with the stored record once the UI pack has loaded, which also
 * gives a face skipped earlier another chance.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The hero plate, the battle power badge and the experience bar, and what the hero record writes into them.</summary>
public sealed partial class HudScreen
{
    /// <summary>Value of the battle power badge before the first hero.</summary>
    public const string NoBattlePower = "\u2014";

    private Text _level = null!;
    private Text _name = null!;
    private Text _class = null!;
    private Text _wealth = null!;
    private RawImage _face = null!;
    /// <summary>
    /// Face numbers run from 0 to 999, so -1 matches none and the first face is looked up.
    /// </summary>
    private int _faceShown = -1;
    private Text _battlePower = null!;
    /// <summary>
    /// A shown total is 0 or more, so this start value makes the first call replace the dash, even
    /// when the total is 0.
    /// </summary>
    private long _powerTotal = long.MinValue;
    private int _powerShared = int.MinValue;
    private Image _expFill = null!;
    private Text _expText = null!;

    /// <summary>
    /// Shows everything the hero record holds: battle power, level, name, face, profession, wealth,
    /// the orbs and the globe, the vigor badge and the experience bar.
    /// </summary>
    public void ShowHero(HeroInfo h)
    {
        ArgumentNullException.ThrowIfNull(h);
        ShowBattlePower(h);
        _level.Value = h.Level.ToString(CultureInfo.InvariantCulture);
        _name.Value = UiKit.Escape(h.Name);
        ShowFace(h.Lookface);
        _class.Value = h.Reborn == 0
            ? ClassName(h.Class)
            : ClassName(h.Class) + "  -  reborn " + h.Reborn.ToString(CultureInfo.InvariantCulture);
        _wealth.Value = string.Format(CultureInfo.CurrentCulture, "Silver {0:N0}   Crown {1:N0}", h.Money, h.StormrealmPoints);

        ShowOrbs(h);
        // Kept so that Tick can replay the record if the UI pack arrives after the hero did.
        _lastHero = h;
        ShowVigorBadge();
        if (TryBuildGlobe())
        {
            ShowGlobe(h);
        }

        // A result of 0 means there is no next level; testing it also keeps the division below
        // from dividing by zero.
        var next = LevelTable.ExpToNext(h.Level);
        if (next != 0)
        {
            // The cast makes this a floating-point division, and the cap holds surplus experience
            // at a full bar. With 250 of 1000 the fill is 0.25 and the text reads 25.00%; at
            // 99.999% the two decimals already round to 100.00.
            var fraction = Math.Min((double)h.Experience / next, 1);
            _expFill.FillAmount = (float)fraction;
            _expText.Value = "EXP " + (fraction * 100).ToString("F2", CultureInfo.CurrentCulture) + "%";
        }
        else
        {
            _expFill.FillAmount = 1;
            _expText.Value = "EXP  max level";
        }
    }

    /// <summary>
    /// Rewrites the battle power value: the sum of the three parts (0 when negative) with thousands
    /// separators, and the mentor's shared part in small teal when there is one. Unchanged values
    /// rewrite nothing, so calling it every frame costs nothing.
    /// </summary>
    public void ShowBattlePower(HeroInfo h)
    {
        ArgumentNullException.ThrowIfNull(h);
        // Widening the first part makes the whole sum run in long, so large int parts cannot
        // overflow.
        var total = Math.Max(0, (long)h.PersonalBattlePower + h.SharedBattlePower + h.BonusBattlePower);
        // Both values are compared because a different split can give the same total: 100 + 20 and
        // 90 + 30 both make 120, yet the mentor text changes from 20 to 30.
        if (total == _powerTotal && h.SharedBattlePower == _powerShared)
        {
            return;
        }

        _powerTotal = total;
        _powerShared = h.SharedBattlePower;
        var text = total.ToString("N0", CultureInfo.CurrentCulture);
        if (h.SharedBattlePower > 0)
        {
            // The shared part is already in the total, so it is only named here, not added again.
            text += "  <size=17><color=#82d6cf>incl. " + h.SharedBattlePower.ToString(CultureInfo.InvariantCulture) + " mentor</color></size>";
        }

        _battlePower.Value = text;
    }

    private void ShowFace(uint lookface)
    {
        // Drops the last four decimal digits and keeps the next three: 12011003 gives 1201, then
        // 201.
        var n = (int)(lookface / 10000 % 1000);
        var pack = UiPack.Current;
        // Without a pack the face number is not remembered, so a later call with the same face
        // tries again.
        if (n == _faceShown || pack == null)
        {
            return;
        }

        // Remembered before the lookup, so a picture the pack lacks is not requested again until
        // the face number changes.
        _faceShown = n;
        var picture = pack.Ui("face/" + n.ToString(CultureInfo.InvariantCulture));
        _face.Texture = picture;
        // Turns the image off when there is no picture, leaving the dark disc behind it visible.
        _face.Enabled = picture != null;
    }

    private void BuildPlate()
    {
        var hero = UiKit.Rect("Hero", Root, new Vector2(0, 1), new Vector2(0, 1));
        hero.Pivot = new Vector2(0, 1);
        hero.Size = new Vector2(560, 150);
        hero.AnchoredPosition = new Vector2(20, -16);

        // Starts 70 in from the left, behind the portrait; the texts begin another 84 in, at 154,
        // which clears the 140 wide portrait.
        var plate = UiKit.Rect("Plate", hero, Vector2.Zero, Vector2.One, new Vector2(70, 22), new Vector2(0, -12));
        plate.Add<Image>().Color = new Vector4(0.035f, 0.045f, 0.05f, 0.94f);
        plate.Add<ThemeSurface>();

        var portrait = UiKit.Disc("Portrait", hero, new Vector2(0, 1), new Vector2(70, -75), 140, UiKit.Steel);
        var clip = UiKit.Disc("FaceClip", portrait.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, 128, new Vector4(0.04f, 0.05f, 0.05f, 1));
        clip.Node.Add<DiscMask>();
        _face = UiKit.Stretch("Face", clip.Node).Add<RawImage>();
        _face.TapTarget = false;
        // Stays off until ShowFace finds a picture.
        _face.Enabled = false;

        var level = UiKit.Rect("Level", hero, new Vector2(0, 1), new Vector2(0, 1), new Vector2(-6, -150), new Vector2(90, -104));
        _level = NoTaps(UiKit.Label(level, string.Empty, 36, TextAnchor.LowerLeft, Vector4.One));
        Outlined(_level);

        var name = UiKit.Rect("Name", plate, new Vector2(0, 1), new Vector2(1, 1), new Vector2(84, -50), new Vector2(-10, -4));
        _name = NoTaps(UiKit.Label(name, string.Empty, 36, TextAnchor.MiddleLeft, Vector4.One));
        var cls = UiKit.Rect("Class", plate, new Vector2(0, 1), new Vector2(1, 1), new Vector2(84, -84), new Vector2(-10, -50));
        _class = NoTaps(UiKit.Label(cls, string.Empty, 24, TextAnchor.MiddleLeft, UiKit.Gold));
        var wealth = UiKit.Rect("Wealth", plate, Vector2.Zero, new Vector2(1, 0), new Vector2(84, 2), new Vector2(-10, 34));
        _wealth = NoTaps(UiKit.Label(wealth, string.Empty, 22, TextAnchor.MiddleLeft, UiKit.Muted));
    }

    private void BuildBattlePower()
    {
        var badge = UiKit.Rect("BattlePowerBadge", Root, new Vector2(0, 1), new Vector2(0, 1));
        badge.Size = new Vector2(410, 68);
        badge.AnchoredPosition = new Vector2(365, -210);
        var face = badge.Add<HudButtonFace>();
        face.Tone = new Vector4(0.08f, 0.105f, 0.12f, 1);
        face.Color = face.Tone;

        var glyphRect = UiKit.Rect("Glyph", badge, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        glyphRect.Size = new Vector2(46, 46);
        glyphRect.AnchoredPosition = new Vector2(43, 0);
        var glyph = glyphRect.Add<HudButtonGlyph>();
        glyph.Symbol = "BattlePower";
        glyph.Color = UiKit.Accent;
        glyph.TapTarget = false;

        var caption = UiKit.Rect("Caption", badge, Vector2.Zero, Vector2.One, new Vector2(80, 38), new Vector2(-15, -8));
        NoTaps(UiKit.Label(caption, "B A T T L E   P O W E R", 15, TextAnchor.MiddleLeft, UiKit.Accent));
        // Takes the band from 6 to 38 of the 68 high badge, ending where the caption's band
        // begins.
        var value = UiKit.Rect("Value", badge, Vector2.Zero, Vector2.One, new Vector2(80, 6), new Vector2(-15, -30));
        _battlePower = NoTaps(UiKit.Label(value, NoBattlePower, 28, TextAnchor.MiddleLeft, Vector4.One));
        _battlePower.Bold = true;
    }

    private void BuildExpBar()
    {
        var strip = UiKit.Rect("ExpBar", Root, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, ExpBarHeight));
        (_expFill, _expText) = UiKit.Bar("Exp", strip, ExpColor, 20);
        _expFill.TapTarget = false;
        NoTaps(_expText);
        _expText.Bold = true;
        // Left alignment in a fixed band, 288 to 538, keeps the start of the text still while its
        // digits change.
        _expText.Alignment = TextAnchor.MiddleLeft;
        ((RectNode)_expText.Node).Place(Vector2.Zero, new Vector2(0, 1), new Vector2(288, 0), new Vector2(538, 0));
    }
}
