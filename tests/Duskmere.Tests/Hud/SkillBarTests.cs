/*
 * Checks the skill bar: where its buttons stand, which skills it shows, what stops a skill from
 * being paid for, and how taps, holds and drags turn into casts, picks and aims. SkillKit holds
 * the hero, world and bar; Know and Forget change the skills and rebuild the bar, and gestures are
 * recorded in Casts, Aims, Picks and Hints. A rebuild replaces the buttons, so a test looks a
 * button up again afterwards. Presses are tracked in the static SkillDrag, which a rebuild also
 * clears.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class SkillBarTests : OwnContext
{
    [Fact]
    public void The_places_of_both_arcs_and_their_page_buttons()
    {
        // Places count from the pad's bottom right corner, left being negative. They fit a centre
        // at (-175, 196): the first normal place, at 92 degrees and radius 270, is -175 + 270 *
        // cos 92 = -184.4 and 196 + 270 * sin 92 = 465.8.
        Vector2[] normal = [new(-184.4f, 465.8f), new(-305.9f, 432.1f), new(-398.8f, 347.0f), new(-443.0f, 228.9f), new(-428.7f, 103.7f)];
        Vector2[] xp = [new(-445.0f, 517.7f), new(-527.2f, 424.7f), new(-578.7f, 311.8f), new(-594.9f, 188.7f), new(-574.4f, 66.2f)];
        for (var i = 0; i < 5; i++)
        {
            // The listed places are rounded to one decimal, which can put them up to 0.071 off, so
            // 0.08 is just enough room.
            Assert.True(Vector2.Distance(normal[i], SkillBar.At(SkillBar.Angles[i], SkillBar.Radius)) < 0.08f, "normal " + i);
            Assert.True(Vector2.Distance(xp[i], SkillBar.At(SkillBar.XpAngles[i], SkillBar.XpRadius)) < 0.08f, "xp " + i);
        }

        Assert.True(Vector2.Distance(new Vector2(-56.6f, 438.7f), SkillBar.At(SkillBar.MoreAngle, SkillBar.Radius)) < 0.08f);
        Assert.True(Vector2.Distance(new Vector2(-482.6f, 652.0f), SkillBar.At(SkillBar.XpMoreAngle, SkillBar.XpMoreRadius)) < 0.08f);

        // On screen the buttons stand there from the combat pad's bottom-right corner.
        using var kit = new SkillKit();
        // Five skills fill one page, so all five places of the arc have a button.
        kit.Know(1000, 1005, 1010, 1030, 1035);
        var pad = kit.Menu.Combat;
        for (var i = 0; i < 5; i++)
        {
            var face = (RectNode)kit.Bar.Buttons[i].Face.Node;
            // Going through world space and then subtracting the pad's own corner keeps the result
            // independent of the pad's pivot.
            var centre = pad.WorldToLocal(face.LocalToWorld(new Vector3(face.Rect.Center, 0)));
            var fromCorner = new Vector2(centre.X, centre.Y) - new Vector2(pad.Rect.XMax, pad.Rect.Y);
            Assert.True(Vector2.Distance(normal[i], fromCorner) < 0.08f, "button " + i + " at " + fromCorner);
        }
    }

    [Fact]
    public void Rows_missing_weapon_passives_and_auto_skills_stay_off_and_xp_skills_wait_for_a_full_bar()
    {
        using var kit = new SkillKit();
        kit.Know(9999, 1015, 1050, 1030, 1000, 1020);
        // 9999, 1015 and 1050 are left out, and the rest stand in ascending id order although 1030
        // was named before 1000.
        Assert.Equal([1000, 1030], kit.Bar.Skills.Select(s => (int)s.Id));
        Assert.Equal([1020], kit.Bar.XpSkills.Select(s => (int)s.Id));
        Assert.Empty(kit.Bar.XpButtons);
        Assert.False(kit.Bar.XpUp);

        // With bit 0x10 set the XP skills get their buttons; it is the same bit that lifts the XP
        // refusal for skill 1020 in Refusals. Without it they stay listed in XpSkills but have no
        // buttons.
        kit.Hero.Status = 0x10;
        kit.Bar.Refresh(kit.Hero);
        Assert.Equal([1020], kit.Bar.XpButtons.Select(b => (int)b.Skill.Id));
        Assert.NotNull(kit.Bar.XpButtons[0].Face.Node.Parent!.Parent!.FindChild("XpGuard")!.Get<CircleHit>());

        kit.Hero.Status = 0;
        kit.Bar.Refresh(kit.Hero);
        Assert.Empty(kit.Bar.XpButtons);
        Assert.Equal(0, kit.Bar.XpPage);
    }

    [Fact]
    public void The_tap_guard_sits_behind_every_child_of_the_pad_and_catches_taps_between_buttons()
    {
        using var kit = new SkillKit();
        kit.Know();
        // The first child is drawn first and hit last, so the guard gets only the taps that no
        // button above it takes.
        var guard = (RectNode)kit.Menu.Combat.Children[0];
        Assert.Equal("TapGuard", guard.Name);
        Assert.Equal(new Vector2(676, 676), guard.Size);
        Assert.NotNull(guard.Get<CircleHit>());
        Assert.Empty(kit.Bar.Buttons);
        // With no skills there is nothing to page through, so there must be no More button.
        Assert.Null(kit.Bar.Buttons.Count == 0 ? kit.Menu.Combat.FindChild("Skills")!.FindChild("More") : null);

        // Between the arc's places, away from ATTACK: the guard takes the tap.
        var between = guard.LocalToScreen(new Vector2(-230, 150));
        Assert.Same(guard, kit.Rig.Stage.Pointer.HitTest(between));
    }

    /// <summary>
    /// Names of up to 9 characters stay whole; longer ones keep 8 and a dot. The cut counts a space
    /// like any other character, so "Rending Cleave" becomes "Rending " and the dot.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJ", "ABCDEFGH.")]
    [InlineData("ABCDEFGHI", "ABCDEFGHI")]
    [InlineData("Rending Cleave", "Rending .")]
    [InlineData("", "")]
    public void Short_names(string name, string shown) => Assert.Equal(shown, SkillBar.Short(name));

    [Fact]
    public void Six_skills_make_two_pages_and_the_page_button_wraps()
    {
        using var kit = new SkillKit();
        kit.Know(1000, 1005, 1010, 1030, 1035, 1040);
        var more = kit.Menu.Combat.FindChild("Skills")!.FindChild("More")!;
        Assert.Equal("MORE\n1/2", more.FindComponent<Text>()!.Value);
        Assert.Equal(5, kit.Bar.Buttons.Count);

        kit.Rig.Tap((RectNode)more.FindChild("Face")!);
        Assert.Equal(1, kit.Bar.Page);
        var only = Assert.Single(kit.Bar.Buttons);
        Assert.Equal(1040, only.Skill.Id);
        // The sixth skill takes the first place on page two, at 92 degrees, and does not continue
        // along the arc.
        Assert.Equal(SkillBar.At(92, SkillBar.Radius), ((RectNode)only.Face.Node.Parent!).AnchoredPosition, Near.Units);
        kit.Rig.Step();

        // The page change rebuilt the bar, so the old More button is no use and the active one is
        // looked up again.
        more = kit.Menu.Combat.FindChild("Skills")!.Children.Single(c => c.Name == "More" && c.ActiveSelf);
        Assert.Equal("MORE\n2/2", more.FindComponent<Text>()!.Value);
        kit.Rig.Tap((RectNode)more.FindChild("Face")!);
        Assert.Equal(0, kit.Bar.Page);

        // Losing skills on the last page moves back to the new last page.
        kit.Rig.Tap((RectNode)kit.Menu.Combat.FindChild("Skills")!.Children.Last(c => c.Name == "More" && c.ActiveSelf).FindChild("Face")!);
        // Five skills fit one page, so page index 1 no longer exists and the bar must step back to
        // 0.
        kit.Forget(1040);
        Assert.Equal(0, kit.Bar.Page);
        Assert.Equal(5, kit.Bar.Buttons.Count);
    }

    /// <summary>
    /// Ground skills, skills without a target and the sector, area and line sorts can be aimed. The
    /// exclusions win over those: a line skill on oneself, a ground area skill on a player and a
    /// ground skill that detaches a status all stay unaimable.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, false)] // plain attack on an enemy
    [InlineData(4, 1, false, true)] // no target
    [InlineData(0, 1, true, true)] // ground
    [InlineData(0, 4, false, true)] // sector
    [InlineData(0, 5, false, true)] // area
    [InlineData(0, 14, false, true)] // line
    [InlineData(2, 14, false, false)] // self
    [InlineData(1, 5, true, false)] // buff a player
    [InlineData(4, 2, false, false)] // heal target
    [InlineData(4, 6, false, false)] // attach status
    [InlineData(0, 7, true, false)] // detach status
    [InlineData(4, 20, false, false)] // add mana
    public void Aimable(int target, int sort, bool ground, bool aimable) =>
        Assert.Equal(aimable, SkillBar.Aimable(new SkillInfo { Target = (SkillTarget)target, Sort = (SkillSort)sort, Ground = ground }));

    /// <summary>
    /// Each row holds a setup, a skill id and the expected refusal, where null means the skill can
    /// be paid for. Rows come in pairs around a limit: life 15 is refused and 16 passes, stamina 19
    /// is refused, and 15 passes with the ring or bracelet. A stamina of -1 is not refused. The
    /// value 0x8000010 contains 0x10, so a missing XP bar cannot be the reason for the flying
    /// refusals.
    /// </summary>
    public static TheoryData<string, ushort, string?> Refusals => new()
    {
        { "", 1000, null },
        { "holds:none", 1010, "Rending Cleave needs the right weapon equipped." },
        { "holds:421", 1010, null },
        { "holdsBoth:none", 6000, "Twofold Blades needs a katana in each hand." },
        { "holdsPair:none", 1115, "Hercules needs two weapons of the same type." },
        { "holdsPair:yes", 1115, null },
        { "", 1020, "Emberstorm needs a full XP bar." },
        { "status:0x10", 1020, null },
        { "status:0x40000", 8002, "Can't fly during Cyclone or Superman." },
        { "status:0x800000", 8002, "Can't fly during Cyclone or Superman." },
        { "status:0x8000010", 1025, "Can't use Superman while flying." },
        { "status:0x8000010", 1110, "Can't use Cyclone while flying." },
        { "status:0x8000000", 8002, null },
        { "mana:4", 1000, "Not enough mana for Ember Bolt." },
        { "mana:5 bag", 1030, "Not enough mana for Frost Lance." },
        { "mana:8 bag", 1030, null },
        { "armor life:15", 1030, "Not enough HP for Frost Lance." },
        { "armor life:16 mana:0", 1030, null },
        { "armor life:0 mana:0", 1015, null },
        { "stamina:7 ring", 1010, "Not enough stamina for Rending Cleave." },
        { "stamina:15 ring", 1010, null },
        { "stamina:15 bracelet", 1010, null },
        { "stamina:19", 1010, "Not enough stamina for Rending Cleave." },
        { "stamina:-1", 1010, null },
    };

    /// <summary>The hero has 500 life and mana and 100 stamina unless the setup says otherwise.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Can_pay_checks_in_order_with_the_exact_texts(string setup, ushort id, string? refusal)
    {
        using var kit = new SkillKit();
        var hero = kit.Hero;
        var worn = new HashSet<string>();
        foreach (var part in setup.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first colon, so "mana:5" gives "mana" and "5", while a word without a
            // colon gets an empty value.
            var (key, value) = part.Contains(':') ? (part[..part.IndexOf(':')], part[(part.IndexOf(':') + 1)..]) : (part, "");
            switch (key)
            {
                case "holds": kit.Bar.Holds = k => value == k.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                // The value is ignored here: the hero never holds the weapon in both hands.
                case "holdsBoth": kit.Bar.HoldsBoth = _ => false; break;
                case "holdsPair": kit.Bar.HoldsPair = () => value == "yes"; break;
                case "status": hero.Status = Convert.ToUInt64(value, 16); break;
                case "mana": hero.Mana = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "life": hero.Life = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "stamina": hero.Stamina = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                // Any other word is taken as a worn piece, "bag" becoming "DuskmereBag". A
                // misspelt key would end up here without an error.
                default: worn.Add("Duskmere" + char.ToUpperInvariant(key[0]) + key[1..]); break;
            }
        }

        // Set even when the list is empty, so that a row naming no gear tests a hero who wears
        // none.
        kit.Bar.WearsDuskmere = worn.Contains;
        Assert.Equal(refusal, kit.Bar.CanPay(SkillCatalog.Get(id, 0)!, hero));
    }

    [Fact]
    public void Costs_with_the_gear_pieces_and_without_a_hero()
    {
        using var kit = new SkillKit();
        var fiveMana = new SkillInfo { Name = "Five", UseMP = 5 };
        var tenStamina = new SkillInfo { Name = "Ten", UseStamina = 10 };
        kit.Bar.WearsDuskmere = p => p is "DuskmereBag" or "DuskmereRing";
        kit.Hero.Mana = 3;
        kit.Hero.Stamina = 8;
        // The bag brings the 5 mana down to 3 and the ring the 10 stamina down to 8, as 3 and 8
        // pass here while 2 and 7 are refused below.
        Assert.Null(kit.Bar.CanPay(fiveMana, kit.Hero));
        Assert.Null(kit.Bar.CanPay(tenStamina, kit.Hero));
        kit.Hero.Mana = 2;
        kit.Hero.Stamina = 7;
        Assert.Equal("Not enough mana for Five.", kit.Bar.CanPay(fiveMana, kit.Hero));
        Assert.Equal("Not enough stamina for Ten.", kit.Bar.CanPay(tenStamina, kit.Hero));
        // CanPay has three kinds of answer: null when the skill can be paid for, a text to show
        // when it cannot, and an empty text without a hero, which refuses with nothing to show.
        Assert.Equal("", kit.Bar.CanPay(fiveMana, null));
        Assert.Equal("a Katana", SkillBar.WeaponName(601));
        // A weapon kind without a name of its own gets the general wording.
        Assert.Equal("the right weapon", SkillBar.WeaponName(421));
    }

    [Fact]
    public void Refresh_colours_faces_and_tints_icons_by_what_the_hero_can_pay()
    {
        using var kit = new SkillKit(pack: SkillKit.IconPack());
        kit.Hero.Mana = 12;
        kit.Know(1000, 1005, 1030);
        // At 12 mana only skill 1000 can be paid for. The pack has no icon for 1005, so its face
        // carries the colour and a short label. The other two have icons, so their face is fully
        // transparent, the tint goes on the icon and the full name moves to the caption.
        var (emberFace, emberIcon, _) = kit.Bar.Buttons.Single(b => b.Skill.Id == 1000);
        var (mendFace, mendIcon, _) = kit.Bar.Buttons.Single(b => b.Skill.Id == 1005);
        var (lanceFace, lanceIcon, _) = kit.Bar.Buttons.Single(b => b.Skill.Id == 1030);
        Assert.Null(mendIcon);
        Assert.Equal(SkillBar.Waiting, mendFace.Color);
        Assert.Equal("Mending .\nLv0", mendFace.Node.FindChild("Label")!.Get<Text>()!.Value);
        Assert.Equal((Vector4.Zero, Vector4.One), (emberFace.Color, emberIcon!.Color));
        Assert.Equal(SkillBar.IconWaiting, lanceIcon!.Color);
        Assert.Equal(string.Empty, lanceFace.Node.FindChild("Label")!.Get<Text>()!.Value);
        Assert.Equal("Frost Lance Lv0", lanceFace.Node.FindChild("Caption")!.Get<Text>()!.Value);

        kit.Hero.Mana = 100;
        // Refresh recolours the buttons in place without a rebuild, so the faces and icons fetched
        // above are still the ones on the bar.
        kit.Bar.Refresh(kit.Hero);
        Assert.Equal(SkillBar.Ready, mendFace.Color);
        Assert.Equal(Vector4.One, lanceIcon.Color);
    }

    [Fact]
    public void Taps_cast_drag_only_skills_hint_and_drags_aim_only_aimable_skills()
    {
        using var kit = new SkillKit();
        kit.Know(1000, 1030, 1045);
        kit.Press(kit.Button(1000), 0.1);
        // Skill 1045 works only by dragging, so a tap gives a hint and no cast.
        kit.Press(kit.Button(1045), 0.1);
        Assert.Equal([1000], kit.Casts);
        Assert.Equal([(1045, false)], kit.Hints);

        // Not aimable: a drag does nothing at all.
        kit.Press(kit.Button(1000), 0.1, new Vector2(80, 0));
        Assert.Equal([1000], kit.Casts);
        Assert.Empty(kit.Aims);

        // Aimable: released outside the dead zone casts that way, a drag back inside casts nothing.
        kit.Press(kit.Button(1030), 0.1, new Vector2(0, 90));
        // The number is the length of the drag. The aim is cleared before the cast goes out.
        Assert.Equal(["1030 90", "1030 none", "1030 cast 90"], kit.Aims);
        kit.Aims.Clear();
        var at = kit.Centre(kit.Button(1030));
        kit.Rig.Stage.Pointer.Press(0, at);
        kit.Rig.Stage.Pointer.Move(0, at + new Vector2(60, 0));
        kit.Rig.Stage.Pointer.Move(0, at + new Vector2(20, 0));
        kit.Rig.Stage.Pointer.Release(0, at + new Vector2(20, 0));
        // The pointer went out to 60 and came back to 20, inside the dead zone of 40. Having been
        // a drag, it no longer counts as a tap, so it casts nothing, unlike the press below that
        // never left the zone.
        Assert.Equal(["1030 60", "1030 none", "1030 none"], kit.Aims);
        kit.Aims.Clear();

        // Inside 40 units a tap casts without a direction.
        kit.Press(kit.Button(1030), 0.1, new Vector2(30, 0));
        Assert.Equal([1000, 1030], kit.Casts);
        Assert.Equal(["1030 none"], kit.Aims);
    }

    [Fact]
    public void A_hold_picks_and_a_hold_on_the_picked_skill_unpicks()
    {
        using var kit = new SkillKit();
        kit.Know(1000, 1030);

        // Not aimable: the hold runs after 0.45 s while still pressed, and rebuilds the bar under the finger.
        var at = kit.Centre(kit.Button(1000));
        kit.Rig.Stage.Pointer.Press(0, at);
        kit.Rig.Step(0.5);
        Assert.Equal([(ushort?)1000], kit.Picks);
        Assert.Equal(1000, kit.Bar.Picked);
        // The pick rebuilt the bar and so ended the press, which is why the release below does not
        // cast.
        Assert.Equal(0, SkillDrag.Pressed);
        kit.Rig.Stage.Pointer.Release(0, at);
        kit.Rig.Step();
        Assert.Empty(kit.Casts);
        Assert.True(kit.Bar.BadgeNode!.ActiveSelf);
        Assert.Equal("Ember Bo.", kit.Bar.BadgeNode.FindComponent<Text>()!.Value);
        Assert.NotNull(kit.Button(1000).Parent!.Parent!.FindChild("Picked"));

        kit.Press(kit.Button(1000), 0.5);
        Assert.Equal([(ushort?)1000, null], kit.Picks);
        Assert.Equal(0, kit.Bar.Picked);
        Assert.False(kit.Bar.BadgeNode.ActiveSelf);

        // Aimable: the hold waits for the release.
        at = kit.Centre(kit.Button(1030));
        kit.Rig.Stage.Pointer.Press(0, at);
        kit.Rig.Step(1);
        Assert.Equal(2, kit.Picks.Count);
        kit.Rig.Stage.Pointer.Release(0, at);
        Assert.Equal([(ushort?)1000, null, 1030], kit.Picks);
    }

    [Fact]
    public void Attack_taps_attack_and_drags_only_for_a_picked_aimable_skill()
    {
        using var kit = new SkillKit();
        kit.Know(1000, 1030);
        var attack = (RectNode)kit.Attack.Node;
        kit.Press(attack, 0.1);
        Assert.Equal(1, kit.Attacks);

        kit.Press(attack, 0.1, new Vector2(100, 0));
        Assert.Empty(kit.Aims);
        // Skill 1000 is picked but cannot be aimed, so dragging from the attack button still does
        // nothing.
        kit.Bar.Pick(SkillCatalog.Get(1000, 0), kit.World, kit.Hero);
        kit.Press(attack, 0.1, new Vector2(100, 0));
        Assert.Empty(kit.Aims);

        kit.Bar.Pick(SkillCatalog.Get(1030, 0), kit.World, kit.Hero);
        kit.Press(attack, 0.1, new Vector2(100, 0));
        Assert.Equal(["1030 100", "1030 none", "1030 cast 100"], kit.Aims);
        // The count stays at 1: none of the three drags was taken as a tap on the attack button.
        Assert.Equal(1, kit.Attacks);
        Assert.Empty(kit.Casts);
    }

    [Fact]
    public void Cancelling_every_gesture_mid_drag_clears_the_aim_and_casts_nothing()
    {
        using var kit = new SkillKit();
        kit.Know(1030);
        var at = kit.Centre(kit.Button(1030));
        kit.Rig.Stage.Pointer.Press(0, at);
        kit.Rig.Stage.Pointer.Move(0, at + new Vector2(0, 70));
        // Clears the aim at once and forgets the press, so the later release finds nothing to
        // finish.
        SkillDrag.CancelAll();
        kit.Rig.Stage.Pointer.Release(0, at + new Vector2(0, 70));
        Assert.Equal(["1030 70", "1030 none"], kit.Aims);
        Assert.Empty(kit.Casts);

        // A rebuild under a pressed finger ends that press at once.
        kit.Rig.Stage.Pointer.Press(0, at);
        Assert.Equal(1, SkillDrag.Pressed);
        kit.Bar.Rebuild(kit.World, kit.Hero);
        Assert.Equal(0, SkillDrag.Pressed);
        kit.Rig.Stage.Pointer.Release(0, at);
        Assert.Empty(kit.Casts);
    }

    [Fact]
    public void A_lost_pick_is_dropped_at_the_next_rebuild()
    {
        using var kit = new SkillKit();
        kit.Know(1000, 1030);
        kit.Bar.Pick(SkillCatalog.Get(1030, 0), kit.World, kit.Hero);
        // Drops the report made by Pick itself, so that the null below can only come from the
        // rebuild after Forget.
        kit.Picks.Clear();
        kit.Forget(1030);
        Assert.Equal(0, kit.Bar.Picked);
        Assert.Equal([(ushort?)null], kit.Picks);
        Assert.False(kit.Bar.BadgeNode!.ActiveSelf);
        Assert.Equal([1000], kit.Bar.Buttons.Select(b => (int)b.Skill.Id));
    }

    [Fact]
    public void Auto_test_pick_and_drag_log_what_they_do()
    {
        using var kit = new SkillKit();
        kit.Know(1000, 1005, 1010, 1030, 1035, 1040);
        var log = new RecordingLogSink();
        var previous = Log.Sink;
        // Log.Sink is static, so the old sink is put back in the finally block even when an assert
        // fails.
        Log.Sink = log;
        try
        {
            kit.Bar.AutoTestPick(1000, kit.World, kit.Hero);
            Assert.Equal(1000, kit.Bar.Picked);
            kit.Bar.AutoTestPick(0, kit.World, kit.Hero);
            // An unknown id acts like 0: it clears the pick and reports null, even though nothing
            // was picked any more.
            kit.Bar.AutoTestPick(4242, kit.World, kit.Hero);
            Assert.Equal(0, kit.Bar.Picked);
            Assert.Equal([(ushort?)1000, null, null], kit.Picks);

            Assert.False(kit.Bar.AutoTestDrag(4242, new Vector2(0, 80), 0.1f, 0));
            // Skill 1040 is the sixth and so on the second page; the drag turns to that page by
            // itself before it presses.
            Assert.True(kit.Bar.AutoTestDrag(1040, new Vector2(0, 80), 0.1f, 0));
            Assert.Equal(1, kit.Bar.Page);
            // The drag plays out over frames. Twenty steps of 0.05 make one second, enough for the
            // 0.1 second hold, the move and the release.
            for (var i = 0; i < 20; i++)
            {
                kit.Rig.Step(0.05);
            }
        }
        finally
        {
            Log.Sink = previous;
        }

        Assert.Contains("1040 cast 80", kit.Aims);
        var lines = log.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST", StringComparison.Ordinal)).ToList();
        // holdDue is False because 0.1 seconds is short of the 0.45 a hold needs. Other log lines
        // were filtered out by their prefix, so only the order of these six counts.
        Assert.Equal(
            ["AUTOTEST pick 1000 -> Ember Bolt", "AUTOTEST pick 0 -> plain attack", "AUTOTEST pick 4242 -> plain attack", "AUTOTEST dragaim 4242: no button",
             "AUTOTEST dragaim down on Face hold 0.1s drag (0, 80)", "AUTOTEST dragaim up dragged=True holdDue=False held=False"],
            lines);
    }
}
