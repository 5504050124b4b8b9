/*
 * Tests the globe of HudScreen, which replaces the plain HP and MP orbs once a UI pack has its
 * pictures, along with the stamina and XP arcs, the vigor badge and tip, and the arrow counter. A
 * test sets UiPack.Current and then calls ShowHero, or Frame for the tick; either can build the
 * globe. Globe positions and sizes come from art pixels at 2.6 units each, so expected values are
 * often written as such products.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class HudGlobeTests : OwnContext
{
    [Fact]
    public void Globe_waits_for_the_pack_and_the_tick_builds_it_with_the_last_hero()
    {
        using var kit = new HudKit();
        // Having no pack is not a failure that sticks: the hero is remembered, and the tick after
        // the pack arrives builds the globe and fills it without another ShowHero.
        Assert.False(kit.Hud.TryBuildGlobe());
        kit.Hud.ShowHero(HudKit.Hero());
        kit.Frame();
        Assert.Null(kit.Hud.Globe);

        UiPack.Current = HudKit.Pack();
        kit.Frame();
        var globe = kit.Hud.Globe!;
        Assert.False(kit.At("HpOrb").ActiveSelf);
        Assert.False(kit.At("MpOrb").ActiveSelf);
        Assert.Equal(new Vector2(94 * 2.6f, 108 * 2.6f), globe.Size);
        Assert.Equal(new RectF(18, 22, 94 * 2.6f, 108 * 2.6f), UiRig.RectIn(globe, kit.Hud.Root), Near.Units);
        Assert.Equal(0.5f, kit.Find<Image>("Globe", "Clip", "HpFill").FillAmount);
        Assert.Equal("HP 275/550\nXP 0", kit.Label("Globe", "HpCaption"));
        Assert.Equal("MP 100/200\nStamina 100/100", kit.Label("Globe", "MpCaption"));
    }

    [Fact]
    public void Globe_missing_one_picture_keeps_the_orbs_for_the_run()
    {
        using var kit = new HudKit();
        // Here the attempt does fail, for want of one picture. That outcome is kept, so the
        // complete pack set later changes nothing, and the arrows, which live on the globe, are
        // refused too.
        UiPack.Current = HudKit.Pack("dm/ui/mp.png");
        kit.Hud.ShowHero(HudKit.Hero());
        Assert.Null(kit.Hud.Globe);
        UiPack.Current = HudKit.Pack();
        kit.Hud.ShowHero(HudKit.Hero());
        kit.Frame();
        Assert.False(kit.Hud.TryBuildGlobe());
        Assert.True(kit.At("HpOrb").ActiveSelf);
        Assert.False(kit.Hud.ShowArrows(UiPack.Current.Ui("arrows"), 300));
    }

    [Fact]
    public void Fills_sit_in_the_clip_by_art_columns_and_are_cut_from_the_art_rectangle()
    {
        using var kit = new HudKit();
        UiPack.Current = HudKit.Pack();
        kit.Hud.ShowHero(HudKit.Hero());
        var clip = kit.At("Globe", "Clip");
        Assert.Equal(179.4f, clip.Size.X, 3);
        // Taking off the globe's height turns y into a distance from its top edge: 122.2 = 47 x
        // 2.6 and -141.7 = -54.5 x 2.6.
        Assert.Equal(new Vector2(122.2f, -141.7f), UiRig.RectIn(clip, kit.Hud.Globe!).Center - new Vector2(0, kit.Hud.Globe!.Height), Near.Units);
        var hp = kit.Find<Image>("Globe", "Clip", "HpFill");
        // The clip is 69 columns wide around column 47, so it starts at 12.5. The HP fill from
        // column 12 therefore lies at -0.5 x 2.6 = -1.3, and the MP fill from column 52 at 39.5 x
        // 2.6 = 102.7.
        Assert.Equal(new RectF(-1.3f, 0, 29 * 2.6f, 179.4f), UiRig.RectIn((RectNode)hp.Node, clip), Near.Units);
        Assert.Equal(HudScreen.HpArt, hp.Sprite!.Rect);
        var mp = kit.Find<Image>("Globe", "Clip", "MpFill");
        Assert.Equal((52 - 12.5f) * 2.6f, UiRig.RectIn((RectNode)mp.Node, clip).X, 3);
        Assert.Equal(HudScreen.MpArt, mp.Sprite!.Rect);

        // A fill picture smaller than its art rectangle is used whole.
        using var small = new HudKit();
        // Set after the second kit is made, because its constructor clears UiPack.Current.
        UiPack.Current = HudKit.Pack(HudArt.All().Select(p => p.Path == "dm/ui/hp.png" ? (p.Path, HudArt.Fill(20, 20, new(255, 0, 0), new(128, 0, 0))) : p));
        small.Hud.ShowHero(HudKit.Hero());
        Assert.Equal(new RectF(0, 0, 20, 20), small.Find<Image>("Globe", "Clip", "HpFill").Sprite!.Rect);
    }

    /// <summary>
    /// The cap is 150 when blessed or when stamina exceeds 100, otherwise 100. The front arc stops
    /// at 100 points and the back one shows the full value, so 120 gives 100/150 and 120/150; a
    /// lone arc shows all 120. Stamina -1 means unknown and leaves both arcs empty. A back value of
    /// -1 is not compared.
    /// </summary>
    [Theory]
    [InlineData(120, false, true, 100f / 150, 120f / 150, "120/150")]
    [InlineData(80, true, true, 80f / 150, 80f / 150, "80/150")]
    [InlineData(80, false, true, 80f / 100, 80f / 100, "80/100")]
    [InlineData(120, false, false, 120f / 150, -1f, "120/150")]
    [InlineData(-1, false, true, 0f, 0f, "?/100")]
    public void Stamina_arcs_and_cap(int stamina, bool blessed, bool twoArcs, float front, float back, string caption)
    {
        using var kit = new HudKit();
        UiPack.Current = twoArcs ? HudKit.Pack() : HudKit.Pack("dm/ui/stamina2.png");
        kit.Hud.ShowHero(HudKit.Hero(h =>
        {
            h.Stamina = stamina;
            // Relative to the fixed local time the kit gives the HUD, so the real date does not
            // matter.
            h.BlessedUntil = blessed ? HudKit.Now.AddMinutes(5) : HudKit.Now.AddMinutes(-5);
        }));
        Assert.Equal(front, kit.Find<Image>("Globe", "Stamina").FillAmount, 4);
        if (twoArcs)
        {
            Assert.Equal(back, kit.Find<Image>("Globe", "Stamina2").FillAmount, 4);
        }
        else
        {
            Assert.Null(kit.Hud.Globe!.FindChild("Stamina2"));
        }

        Assert.EndsWith("\nStamina " + caption, kit.Label("Globe", "MpCaption"), StringComparison.Ordinal);
    }

    [Fact]
    public void Xp_arc_fills_by_xp_and_switches_picture_when_ready()
    {
        using var kit = new HudKit();
        var pack = HudKit.Pack();
        UiPack.Current = pack;
        kit.Hud.ShowHero(HudKit.Hero(h => h.Xp = 40));
        var xp = kit.Find<Image>("Globe", "Xp");
        Assert.Equal(0.4f, xp.FillAmount);
        Assert.Same(pack.Ui("xp"), xp.Sprite!.Texture);

        // The image found earlier is kept and only its sprite changes texture, so the reference
        // held here stays valid.
        kit.Hud.ShowHero(HudKit.Hero(h => (h.Xp, h.Status) = (100, 0x10)));
        Assert.Equal(1, xp.FillAmount);
        Assert.Same(pack.Ui("xpfull"), xp.Sprite!.Texture);
        Assert.EndsWith("\nXP READY", kit.Label("Globe", "HpCaption"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlimited vigor fills the glass and shows the maximum, 60. An unknown vigor of -1 also fills
    /// it but shows a question mark, and a maximum of 0 gives a full glass instead of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 60, 1f, "60")]
    [InlineData(false, 30, 60, 0.5f, "30")]
    [InlineData(false, -1, 60, 1f, "?")]
    [InlineData(false, 90, 0, 1f, "90")]
    public void Riding_fills_the_mana_glass_with_vigor_and_shows_the_badge(bool unlimited, int vigor, int max, float fill, string badge)
    {
        using var kit = new HudKit();
        UiPack.Current = HudKit.Pack();
        kit.Hud.Riding = true;
        (kit.Hud.VigorUnlimited, kit.Hud.Vigor, kit.Hud.VigorMax) = (unlimited, vigor, max);
        kit.Hud.VigorLine = "Vigor " + vigor + "/" + max;
        kit.Hud.ShowHero(HudKit.Hero());
        Assert.Equal(fill, kit.Find<Image>("Globe", "Clip", "MpFill").FillAmount);
        Assert.Equal(badge, kit.Label("VigorBadge", "Vigor"));
        Assert.Equal(new Vector2(494.4f, 130), kit.Hud.VigorBadge!.AnchoredPosition);
        Assert.EndsWith("\nVigor " + vigor + "/" + max, kit.Label("Globe", "MpCaption"), StringComparison.Ordinal);

        kit.Hud.Riding = false;
        kit.Hud.VigorLine = null;
        kit.Hud.ShowHero(HudKit.Hero());
        Assert.False(kit.Hud.VigorBadge.ActiveSelf);
        Assert.Equal(0.5f, kit.Find<Image>("Globe", "Clip", "MpFill").FillAmount);
    }

    [Fact]
    public void Vigor_badge_is_tried_once_with_the_pack_and_never_without_it()
    {
        using var kit = new HudKit();
        kit.Hud.Riding = true;
        kit.Hud.ShowHero(HudKit.Hero());
        UiPack.Current = HudKit.Pack("dm/ui/vigor.png");
        kit.Hud.ShowHero(HudKit.Hero());
        // Even a complete pack does not help now: a failed attempt is not repeated.
        UiPack.Current = HudKit.Pack();
        kit.Hud.ShowHero(HudKit.Hero());
        Assert.Null(kit.Hud.VigorBadge);
    }

    [Fact]
    public void Vigor_tip_opens_on_a_tap_while_riding_closes_on_the_second_and_after_four_seconds()
    {
        using var kit = new HudKit();
        // Stops scaled time, so the tip can only run out on unscaled time.
        kit.Rig.Stage.Clock.TimeScale = 0;
        UiPack.Current = HudKit.Pack();
        kit.Hud.ShowHero(HudKit.Hero());
        var mana = kit.At("Globe", "Clip", "MpFill");

        kit.Rig.Tap(mana);
        Assert.False(kit.Hud.VigorTipShown);

        kit.Hud.Riding = true;
        (kit.Hud.Vigor, kit.Hud.VigorMax) = (30, 60);
        kit.Hud.ShowHero(HudKit.Hero());
        kit.Rig.Tap(mana);
        Assert.True(kit.Hud.VigorTipShown);
        Assert.Equal("Vigor: 30/60\nWhen the mount is standing still,\nthe Vigor will restore\nautomatically.", kit.Label("VigorTip"));
        kit.Rig.Tap(mana);
        Assert.False(kit.Hud.VigorTipShown);

        // The badge opens it too; it follows the vigor and ends 4 s after the tap.
        kit.Rig.Tap(kit.Hud.VigorBadge!);
        Assert.True(kit.Hud.VigorTipShown);
        // No ShowHero follows, so it is the tick that refreshes the open tip. After 3.9 s it is
        // still open; 0.2 s more passes the 4 s limit.
        kit.Hud.Vigor = 31;
        kit.Frame(3.9);
        Assert.StartsWith("Vigor: 31/60\n", kit.Label("VigorTip"), StringComparison.Ordinal);
        kit.Frame(0.2);
        Assert.False(kit.Hud.VigorTipShown);

        kit.Rig.Tap(mana);
        kit.Hud.Riding = false;
        kit.Frame();
        Assert.False(kit.Hud.VigorTipShown);

        kit.Hud.Riding = true;
        kit.Hud.VigorUnlimited = true;
        kit.Hud.AutoTestTapMpOrb();
        Assert.StartsWith("Vigor: unlimited (Duskmere VIP)\n", kit.Label("VigorTip"), StringComparison.Ordinal);
    }

    [Fact]
    public void Arrows_wait_for_the_globe_then_show_the_icon_and_count()
    {
        using var kit = new HudKit();
        var pack = HudKit.Pack();
        // False tells the caller that nothing was shown for lack of a globe, so it has to ask
        // again later.
        Assert.False(kit.Hud.ShowArrows(pack.Ui("arrows"), 300));
        UiPack.Current = pack;
        kit.Hud.ShowHero(HudKit.Hero());
        Assert.True(kit.Hud.ShowArrows(pack.Ui("arrows"), 300));
        var arrows = kit.At("Globe", "Arrows");
        Assert.True(arrows.ActiveSelf);
        Assert.Equal(new Vector2(24 * 1.8f, 24 * 1.8f), arrows.Size);
        Assert.Equal("300", kit.Label("Globe", "Arrows", "Count"));
        // True only says that the globe took the request: no texture and a count of 0 hide the
        // counter.
        Assert.True(kit.Hud.ShowArrows(null, 0));
        Assert.False(arrows.ActiveSelf);
    }
}
