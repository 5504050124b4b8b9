/*
 * Follows a skill from the request to the frame that leaves the client. Entered builds a rig with
 * the skill table loaded and the hero at cell (50, 50); a test then grants skills through
 * World.Skills, places entities with Add and calls Cast, CastAimed or a tap. A refused cast only
 * sets StatusText, while an accepted one normally waits in Combat.PendingCast until a Step sends
 * it, and Magic reads the sent frames back. Since time moves only when a test moves it, chant,
 * delay and sliding can be checked at exact moments.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>Skill casting and aiming over a small skill table, a recording client and a hand-moved clock.</summary>
public class SkillCastingTests : OwnContext
{
    /// <summary>Columns: id, level, sort, ground, target, mana, distance, range, xp, stamina, weapon, auto, intone, name, pc intone, pc delay, next.</summary>
    internal const string Skills = """
        1000	0	1	0	0	10	6	0	0	0	0	0	1000	Ember Bolt	0	0	0
        1001	0	1	0	0	0	6	0	0	0	0	0	0	Quick Jab	0	0	0
        1002	0	1	0	0	10	6	0	0	0	0	0	0	Spark	0	0	0
        1010	0	14	0	0	0	2	5	0	0	0	0	0	Rending Cleave	0	0	0
        1005	0	2	0	1	0	6	0	0	0	0	0	0	Mending Light	0	0	0
        1100	0	7	0	1	0	6	0	0	0	0	0	0	Revive	0	0	0
        1200	0	1	0	4	0	3	0	0	0	0	0	0	Whirl	0	0	0
        6002	0	1	0	0	0	5	0	0	0	0	0	0	Poison Star	0	0	0
        6003	0	0	0	2	0	0	0	0	0	0	0	0	Counter-Kill	0	0	0
        """;

    private const uint Rat = 400001;
    /// <summary>
    /// Used for whichever player a test adds, be it friend, foe or rider, so a test can hold just
    /// one of them.
    /// </summary>
    private const uint Mirelle = 2000001;

    /// <summary>
    /// Skill label, drag, then the expected cell offset from the hero. Screen axes lie diagonally
    /// on the map: a drag along x moves +x and -y, one along y moves -x and -y. A long drag stops
    /// at the skill's distance: 6 cells on the diagonal are 6 / √2 ≈ 4.24 per axis, hence 4. The
    /// line skill reaches 4 (5 / √2 ≈ 3.54) after a drag of only 10, so there the drag gives just
    /// the direction. A drag of 0.5 stays on the hero's cell.
    /// </summary>
    public static TheoryData<string, float, float, int, int> AimCases => new()
    {
        { "distance 6", 110, 0, 2, -2 },
        { "distance 6", 0, 110, -2, -2 },
        { "distance 6", 440, 0, 4, -4 },
        { "line range 5", 10, 0, 4, -4 },
        { "distance 6", 0.5f, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void A_drag_aims_at_the_cell_under_it(string skill, float dx, float dy, int cx, int cy)
    {
        using var rig = Entered();
        // The label selects a skill built by hand, so the result does not depend on the table. The
        // line skill has distance 2 but range 5, which shows that its reach comes from the range.
        var s = skill == "line range 5" ? new SkillInfo { Id = 1010, Sort = SkillSort.Line, Range = 5, Distance = 2 } : new SkillInfo { Id = 1000, Sort = SkillSort.Attack, Distance = 6 };
        Assert.Equal((50 + cx, 50 + cy), rig.Controller.AimCell(s, new Vector2(dx, dy)));
    }

    /// <summary>
    /// 5 × 1.3 = 6.5 goes to the even 6, where rounding half up would give 7; 3 × 1.3 = 3.9 goes to
    /// 4 either way. The delegate is swapped so that no gear has to be worn.
    /// </summary>
    [Fact]
    public void The_duskmere_bag_widens_areas_by_thirty_percent_rounded_half_to_even()
    {
        using var rig = new ControllerRig();
        var bar = rig.Controller.Widgets.SkillBar;
        bar.WearsDuskmere = _ => false;
        Assert.Equal(5f, rig.Controller.AreaRange(5));
        bar.WearsDuskmere = piece => piece == CombatFeature.DuskmereBag;
        Assert.Equal(6f, rig.Controller.AreaRange(5));
        Assert.Equal(4f, rig.Controller.AreaRange(3));
    }

    /// <summary>
    /// The setting text steers the arrangement, and "map 1002" matches no branch, leaving the rig
    /// as Entered made it. 4242 and 7002 both lack a row in the table, yet only 4242 is unknown;
    /// 7002 is refused by name.
    /// </summary>
    [Theory]
    [InlineData(4242, "map 1002", "Unknown skill 4242.")]
    [InlineData(6002, "map 1039 with a poisoned player", "Poison Star: select a scarecrow.")]
    [InlineData(6002, "map 1002", "Poison Star: select a player poisoned by Toxic Fog.")]
    [InlineData(7002, "map 1002", "Spook: select a player riding a steed.")]
    [InlineData(1100, "a living friend", "No fallen player to Revive.")]
    [InlineData(1000, "a rat 12 cells away", "No target in range for Ember Bolt.")]
    public void Refusals_say_why_and_queue_nothing(ushort skill, string setting, string refusal)
    {
        using var rig = Entered();
        rig.World.Skills[skill] = 0;
        // Poison status and PK mode make the player a plausible target, so the refusal must come
        // from the map. Elsewhere the same skill asks for a poisoned player instead.
        if (setting.Contains("1039", StringComparison.Ordinal))
        {
            rig.World.MapId = WorldController.TrainingGroundMap;
            Add(rig, new Entity { Id = Mirelle, Kind = EntityKind.Player, Name = "Mirelle", X = 51, Y = 50, Status = 1UL << 1 });
            rig.Controller.Entry.SetPkMode(PkMode.PK);
        }

        // The friend is selected explicitly, so that the refusal is about her being alive and not
        // about a missing selection.
        if (setting == "a living friend")
        {
            Add(rig, new Entity { Id = Mirelle, Kind = EntityKind.Player, Name = "Mirelle", X = 51, Y = 50 });
            rig.Controller.Combat.TargetFriend(Mirelle);
        }

        // The rat at x 62 is 12 cells from the hero, twice Ember Bolt's distance of 6.
        if (setting == "a rat 12 cells away")
        {
            Add(rig, new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 62, Y = 50, Life = 50 });
        }

        rig.Controller.Cast(skill, 0);
        Assert.Equal(refusal, rig.Controller.StatusText);
        Assert.Null(rig.Controller.Combat.PendingCast);
    }

    [Fact]
    public void Spook_takes_a_mounted_player_the_pk_mode_would_protect()
    {
        using var rig = Entered();
        rig.World.Skills[SkillCatalog.Spook] = 0;
        Add(rig, new Entity { Id = Mirelle, Kind = EntityKind.Player, Name = "Mirelle", X = 53, Y = 50, Status = SkillCatalog.RidingEffect });
        Assert.Equal(PkMode.Peace, rig.Controller.Entry.PkMode);
        // Shows that the protection is really in force; without this check the cast below would
        // prove nothing about overriding it.
        Assert.False(rig.Controller.MayAttack(rig.World.Entities[Mirelle]));
        rig.Controller.Cast(SkillCatalog.Spook, 0);
        // The fallback to 0 turns a missing pending cast into a plain mismatch instead of a null
        // comparison that hides the id. The cast named no target, so the controller found the
        // rider itself.
        Assert.Equal((SkillCatalog.Spook, Mirelle), (rig.Controller.Combat.PendingCast?.Id ?? 0, rig.Controller.Combat.CastTarget));
    }

    [Fact]
    public void A_heal_without_a_friend_aims_at_the_hero_and_a_no_target_skill_aims_ahead()
    {
        using var rig = Entered();
        rig.World.Skills[1005] = 0;
        rig.World.Skills[1200] = 0;
        // The id passed belongs to no entity here and a heal needs a friend, so the target falls
        // back to the hero.
        rig.Controller.Cast(1005, Rat);
        Assert.Equal(ControllerRig.HeroId, rig.Controller.Combat.CastTarget);
        rig.Step();
        var heal = Magic(rig).Single();
        Assert.Equal((ControllerRig.HeroId, 50, 50, (ushort)1005), (heal.Target, (int)heal.X, (int)heal.Y, heal.Skill));
        Assert.Equal("Mending Light", rig.Controller.StatusText);

        // Drops the heal's frame, or Single would find two magic attacks after the next cast.
        rig.Sent.Clear();
        rig.World.HeroDirection = 6; // +x
        rig.Controller.Cast(1200, 0);
        Assert.NotNull(rig.Controller.Combat.PendingCast);
        Assert.Equal(0u, rig.Controller.Combat.CastTarget);
        rig.Step();
        var whirl = Magic(rig).Single();
        // Whirl has distance 3 and the hero faces +x, so it lands on (50 + 3, 50) with target 0.
        Assert.Equal((0u, 53, 50), (whirl.Target, (int)whirl.X, (int)whirl.Y));
    }

    [Fact]
    public void A_cast_on_a_monster_goes_out_as_a_magic_attack_the_realm_reads_back()
    {
        using var rig = Entered();
        rig.World.Skills[1001] = 0;
        Add(rig, new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 53, Y = 51, Life = 50 });
        rig.Controller.Cast(1001, 0);
        rig.Step();
        var m = Magic(rig).Single();
        Assert.Equal((ControllerRig.HeroId, Rat, 53, 51, (ushort)1001, (ushort)0), (m.Attacker, m.Target, (int)m.X, (int)m.Y, m.Skill, m.Level));
        Assert.Equal(Rat, rig.Controller.Combat.SpellTarget);
        // The rat stands at (53, 51), an offset of (3, 1) from the hero, and casting turns the
        // hero that way.
        Assert.Equal(Direction.Toward(3, 1), rig.World.HeroDirection);
        Assert.Null(rig.Controller.Combat.PendingCast);
        Assert.Contains(rig.View.Flashes, f => f.On && f.Art == WorldView.AimArt.CrimsonMark && f.Entity == Rat);
    }

    [Fact]
    public void Counter_kill_goes_out_at_once()
    {
        using var rig = Entered();
        rig.World.Skills[WorldController.CounterKill] = 0;
        rig.Controller.Cast(WorldController.CounterKill, 0);
        Assert.Null(rig.Controller.Combat.PendingCast);
        // No Step comes before this, so the frame must have been sent inside Cast itself. Single
        // also rules out any other interact frame.
        var i = InteractPacket.Parse(rig.Sent.Single(f => new FrameReader(f).Type == Msg.Interact));
        Assert.Equal((ControllerRig.HeroId, 1u, InteractAction.CounterKill), (i.Attacker, i.Target, i.Action));
        Assert.Contains(rig.View.Flashes, f => f.On && f.Art == WorldView.AimArt.PhoenixSeal);
    }

    [Fact]
    public void A_paced_spell_waits_for_the_chant_of_the_one_before()
    {
        using var rig = Entered();
        rig.World.Skills[1002] = 0;
        Add(rig, new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 52, Y = 50, Life = 500 });
        rig.Controller.Cast(1002, 0);
        rig.Step();
        var first = rig.Controller.Now;
        Assert.Single(Magic(rig));
        Assert.Equal(first + 0.8f, rig.Controller.Combat.SpellReadyAt, 4);

        // Moves the clock without a step, so the second cast is asked for 0.3 s after the first,
        // inside the 0.8 s wait. Eight steps of 0.05 s then bring it to 0.7 s, still too early,
        // and the last 0.2 s pass the mark at 0.9 s.
        rig.Time.Seconds += 0.3;
        rig.Controller.Cast(1002, 0);
        for (var k = 0; k < 8; k++)
        {
            rig.Step(0.05);
        }

        // Guards the two checks below: they mean something only while the wait is still running.
        Assert.True(rig.Controller.Now < first + 0.8f);
        Assert.Single(Magic(rig));
        Assert.NotNull(rig.Controller.Combat.PendingCast);
        rig.Run(0.2);
        Assert.Equal(2, Magic(rig).Count);
    }

    /// <summary>
    /// The intone column holds 1000 for the first skill and 0 for the second, so even a skill
    /// without intone time holds back the next attack by 0.9 s.
    /// </summary>
    [Theory]
    [InlineData(1000, 1.5f)]
    [InlineData(1001, 0.9f)]
    public void A_cast_delays_the_next_attack_by_its_intone_time(ushort skill, float delay)
    {
        using var rig = Entered();
        rig.World.Skills[skill] = 0;
        Add(rig, new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 52, Y = 50, Life = 500 });
        rig.Controller.Cast(skill, Rat);
        rig.Step();
        Assert.Single(Magic(rig));
        Assert.Equal(rig.Controller.Now + delay, rig.Controller.Combat.NextAttack, 4);
    }

    [Fact]
    public void A_cast_waits_while_the_hero_still_slides_unless_the_server_just_moved_it()
    {
        using var rig = Entered();
        rig.World.Skills[1001] = 0;
        Add(rig, new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 55, Y = 50, Life = 500 });
        rig.Step();
        // Dates the last server move 10 s back, so that it cannot excuse the slide that the
        // changed HeroX starts. The step of 0.001 s is too short for the slide to end.
        rig.Controller.Movement.MarkServerMoved(rig.Controller.Now - 10);
        rig.World.HeroX = 52;
        rig.Controller.Cast(1001, 0);
        rig.Step(0.001);
        Assert.Empty(Magic(rig));
        Assert.NotNull(rig.Controller.Combat.PendingCast);

        // Only this mark changes: the same pending cast now goes out after another 0.001 s.
        rig.Controller.Movement.MarkServerMoved(rig.Controller.Now);
        rig.Step(0.001);
        Assert.Single(Magic(rig));
    }

    [Fact]
    public void A_dragged_cast_goes_to_the_aimed_cell_without_a_landing_flash()
    {
        using var rig = Entered();
        rig.World.Skills[1010] = 0;
        // Looked up after Entered, which loads the table holding this row.
        var cleave = SkillCatalog.Get(1010, 0)!;
        rig.Controller.AimSkill(cleave, new Vector2(10, 0));
        Assert.Equal((WorldView.AimKind.Line, WorldView.AimArt.DragonFang, (54f, 46f), 5f), (rig.View.Aim!.Value.Kind, rig.View.Aim.Value.Art, rig.View.Aim.Value.To, rig.View.Aim.Value.Reach));
        rig.Controller.AimSkill(cleave, null);
        Assert.Null(rig.View.Aim);

        // The preview was cleared just before, so the cell comes from this drag alone: (50 + 4, 50
        // - 4), sent with target 0 because a cell and not an entity is aimed at.
        rig.Controller.CastAimed(cleave, new Vector2(10, 0));
        rig.Step();
        var m = Magic(rig).Single();
        Assert.Equal((0u, 54, 46), (m.Target, (int)m.X, (int)m.Y));
        Assert.DoesNotContain(rig.View.Flashes, f => f.On);
    }

    [Fact]
    public void A_picked_foe_skill_is_cast_on_a_tapped_monster()
    {
        using var rig = Entered();
        rig.World.Skills[1001] = 0;
        var rat = Add(rig, new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 52, Y = 50, Life = 500 });
        rig.Controller.Widgets.SkillBar.Picked = 1001;
        rig.Controller.OnEntityTapped(rat);
        // No Step is taken, so the cast is still pending; the tap also makes the rat the target of
        // ordinary attacks.
        Assert.Equal((1001, Rat, Rat), (rig.Controller.Combat.PendingCast!.Id, rig.Controller.Combat.CastTarget, rig.Controller.Combat.AttackTarget));
    }

    /// <summary>
    /// The mana of 100 covers the dearest skill in the table, which costs 10. Frames sent while
    /// entering are cleared, so that tests can count from zero. The caller disposes the rig.
    /// </summary>
    private static ControllerRig Entered()
    {
        var rig = new ControllerRig(true, ("magictype", Skills));
        var hero = rig.Enter();
        hero.Mana = 100;
        rig.Sent.Clear();
        return rig;
    }

    /// <summary>
    /// Writes straight into the world without a spawn frame, replacing any entity with the same id,
    /// and hands the entity back for tests that tap it.
    /// </summary>
    private static Entity Add(ControllerRig rig, Entity e)
    {
        rig.World.Entities[e.Id] = e;
        return e;
    }

    /// <summary>
    /// Lists the magic attacks sent since Sent was last cleared, so counts add up over several
    /// casts. The frame type is checked first, which keeps other frames away from the interact
    /// parser; Unscramble then yields the readable target, cell and skill.
    /// </summary>
    private static List<InteractPacket.MagicRequest> Magic(ControllerRig rig) =>
    [
        .. rig.Sent.Where(f => new FrameReader(f).Type == Msg.Interact && InteractPacket.Parse(f).Action == InteractAction.MagicAttack)
            .Select(f => InteractPacket.Unscramble(f)),
    ];
}
