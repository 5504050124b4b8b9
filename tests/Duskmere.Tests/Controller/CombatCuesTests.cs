/*
 * Calls the controller's sound, aura, vigor and arrow methods directly and checks what was played
 * or shown. The constructor prepares the shared scene for each test: a recorder of one-shot
 * sounds, a monster and another player near the hero, and a weapon worn in slot 4. Clip names tell
 * where a sound came from: "c402m" is motion 402 from the monster's body, "c402s" the same motion
 * from the weapon's swing. xUnit creates a new instance per test case, so Played starts without
 * sounds from another case.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Audio;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>Combat sounds, state-end cues, emote auras, the vigor readouts and the arrow counter.</summary>
public sealed class CombatCuesTests : OwnContext
{
    private const uint Rat = 400001;
    private const uint Rowan = 77;
    /// <summary>
    /// Used both as the monster's Mesh and as the key of its Action rows. The two must agree, or
    /// the monster's motions find no clip.
    /// </summary>
    private const int RatBody = 110;

    private readonly AudioRig _audio;
    private readonly ControllerRig _rig;

    public CombatCuesTests()
    {
        var list = new SoundList()
            .Action(RatBody, 330, "c330").Action(RatBody, 340, "c340").Action(RatBody, 402, "c402m").Action(RatBody, 401, "c401m")
            .Swing(420, 402, "c402s").Swing(420, 401, "c401s");
        // The clips from "koend" on have no row in the list above; the tests expect them from
        // state ends and item actions, not from motions.
        _audio = new AudioRig(AudioRig.Pack(list, "c330", "c340", "c402m", "c401m", "c402s", "c401s", "koend", "sell", "equip", "unequip", "fix"));
        _rig = new ControllerRig();
        _rig.Enter();
        _rig.World.Entities[Rat] = new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", Mesh = RatBody, MaxLife = 100, Life = 100, X = 51, Y = 50 };
        _rig.World.Entities[Rowan] = new Entity { Id = Rowan, Kind = EntityKind.Player, Name = "Rowan", Lookface = 1003, X = 52, Y = 50 };
        // The weapon type 420009 begins with 420, the key of the Swing rows, which is how the
        // hero's swings find their clips.
        _rig.World.Inventory.Items[500] = new Item { Uid = 500, Type = 420009, Location = 4 };
        _rig.World.HeroEquipment[4] = 420009;
    }

    protected override void Dispose(bool disposing)
    {
        _rig.Dispose();
        _audio.Dispose();
    }

    /// <summary>
    /// Collects every clip since the test began, in order, so a later check in the same test also
    /// sees the earlier sounds.
    /// </summary>
    private List<string> Played => [.. _audio.OneShots.Select(e => e.Clip)];

    /// <summary>
    /// In these rows bits 16 to 23 choose the name and the top byte decides the suffix: 0x0014
    /// gives "fighter-s", 0x0114 gives "fighter". The upper limit is covered by 0x9F (159), still
    /// "taoist-s", and 0xA0 (160), which gives none. A value in the low bits alone gives none
    /// either.
    /// </summary>
    public static TheoryData<uint, string?> Auras => new()
    {
        { 0x00140000, "fighter-s" },
        { 0x01140000, "fighter" },
        { 0x001E0000, null },
        { 0x00640000, "taoist-s" },
        { 0x002D0000, "archer-s" },
        { 0x000A0000, "warrior-s" },
        { 0x009F0000, "taoist-s" },
        { 0x00A00000, null },
        { 0x00000051, null },
    };

    [Theory]
    [MemberData(nameof(Auras))]
    public void An_emote_word_gives_its_aura(uint data, string? aura) => Assert.Equal(aura, WorldController.CoolAura(data));

    /// <summary>
    /// The monster has 100 life, so the blow is also its percentage. A blow of 20 is not knocked
    /// back even on roll 0, 30 needs a roll below 30, 80 a roll below 50, and 100 needs no luck.
    /// Kill value 2 knocks back whatever the blow.
    /// </summary>
    public static TheoryData<uint, uint, int, bool> Deaths => new()
    {
        // blow, kill value, roll, knocked back
        { 80, 1, 49, true },
        { 80, 1, 50, false },
        { 20, 1, 0, false },
        { 20, 2, 99, true },
        { 100, 1, 99, true },
        { 30, 1, 29, true },
        { 30, 1, 30, false },
        { 69, 1, 29, true },
        { 70, 1, 49, true },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_monster_death_is_knocked_back_by_the_blow_share_the_roll_or_the_kill(uint blow, uint value, int roll, bool knocked)
    {
        var rolls = 0;
        // Replaces chance with the row's roll and counts the calls, so the test can also tell
        // whether a roll was made at all.
        _rig.Controller.Combat.DeathRoll = () =>
        {
            rolls++;
            return roll;
        };
        _rig.Controller.Combat.SetLastHit(Rat, blow);
        WorldController.Trace = true;
        _rig.Controller.MonsterDeathSound(Kill(ControllerRig.HeroId, value), 1);
        Assert.Equal([knocked ? "c340" : "c330"], Played);
        // The stored blow is used up by the death, so it cannot count towards a later one with the
        // same id.
        Assert.False(_rig.Controller.Combat.LastHit.ContainsKey(Rat));
        // A roll is expected only where chance decides: from 30 up to 99 percent, and not for kill
        // value 2.
        Assert.Equal(blow is >= 30 and < 100 && value != 2 ? 1 : 0, rolls);
        Assert.Contains(_rig.LogLines, l => l.Contains($"AUTOTEST monster death {Rat} blow={blow} maxLife=100 percent={blow} knocked={knocked}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Attacker 999 has no entity. A blow of 90 with roll 0 is a knock-back and stays silent, while
    /// a blow of 10 is a plain death and plays "c330".
    /// </summary>
    [Fact]
    public void A_knocked_back_death_by_an_unseen_killer_is_silent_and_a_plain_one_plays()
    {
        _rig.Controller.Combat.DeathRoll = () => 0;
        _rig.Controller.Combat.SetLastHit(Rat, 90);
        _rig.Controller.MonsterDeathSound(Kill(999, 1), 1);
        Assert.Empty(Played);

        _rig.Controller.Combat.SetLastHit(Rat, 10);
        _rig.Controller.MonsterDeathSound(Kill(999, 1), 1);
        Assert.Equal(["c330"], Played);

        // A monster out of view has no share of its life: percent 0, a plain death.
        _rig.World.Entities.Remove(Rat);
        _rig.Controller.Combat.SetLastHit(Rat, 5000);
        WorldController.Trace = true;
        _rig.Controller.MonsterDeathSound(Kill(ControllerRig.HeroId, 1), 1);
        Assert.Contains(_rig.LogLines, l => l.Contains($"AUTOTEST monster death {Rat} blow=5000 maxLife=0 percent=0 knocked=False", StringComparison.Ordinal));
    }

    /// <summary>
    /// Six calls give four sounds: the motion "x" and the null motion are ignored without an error.
    /// The same motion 402 takes the weapon's clip for the hero and the body's clip for the
    /// monster.
    /// </summary>
    [Fact]
    public void A_swing_motion_of_a_player_plays_its_weapon_and_of_a_monster_its_action()
    {
        _rig.Controller.MotionSound(ControllerRig.HeroId, "402", 1);
        _rig.Controller.MotionSound(Rat, "402", 1);
        _rig.Controller.MotionSound(Rat, "330", 1);
        _rig.Controller.MotionSound(Rat, "x", 1);
        _rig.Controller.MotionSound(Rat, null, 1);
        _rig.Controller.AttackSound(Rat, 1, 0);
        Assert.Equal(["c402s", "c402m", "c330", "c401m"], Played);
    }

    [Theory]
    [InlineData(ItemAction.SellToNpc, "sell")]
    [InlineData(ItemAction.Equip, "equip")]
    [InlineData(ItemAction.Unequip, "unequip")]
    [InlineData(ItemAction.RepairItem, "fix")]
    [InlineData(ItemAction.Use, "equip")]
    [InlineData(ItemAction.Drop, null)]
    public void Item_actions_sound_by_their_code(ItemAction action, string? sound)
    {
        _rig.Controller.ItemSound(500, action);
        // No item 501 is in the inventory, so this call must add nothing, even though Use on the
        // existing item 500 does sound.
        _rig.Controller.ItemSound(501, ItemAction.Use);
        Assert.Equal(sound == null ? [] : [sound], Played);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void The_fatal_strike_end_cue_fires_only_when_bit_47_clears(bool before, bool after, bool cue)
    {
        ulong Bits(bool on) => on ? UpdatePacket.FatalStrike : 0;
        // Bit 0 is set on both sides, so the words are never zero and the cue has to follow the
        // one status bit, not the whole value.
        _rig.Controller.FatalStrikeEnded(ControllerRig.HeroId, Bits(before) | 1, Bits(after) | 1, 1);
        Assert.Equal(cue ? ["koend"] : [], Played);

        // The vortex follows the same rule, set before and clear after, but shows as action 913 on
        // the player instead of a sound.
        _rig.Controller.VortexEnded(Rowan, before ? UpdatePacket.ShurikenVortex : 0, after ? UpdatePacket.ShurikenVortex : 0);
        Assert.Equal(cue ? "913" : null, _rig.View.AttackActionOf(Rowan));
    }

    /// <summary>
    /// The readouts change only when ShowVigor runs, so it is called after each change of state. A
    /// vigor of -1 means unknown and reads "?". At tier 4 the line says unlimited while the strip
    /// shows the cap, and clearing the riding bit turns both texts to null.
    /// </summary>
    [Fact]
    public void Riding_with_unknown_vigor_reads_a_question_mark_and_vip_4_reads_unlimited_with_the_cap_in_the_strip()
    {
        var hud = _rig.Hud;
        _rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        _rig.Controller.Entry.SetVigor(-1);
        _rig.Controller.ShowVigor();
        var cap = _rig.Controller.VigorCap.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("Vigor ?/" + cap, hud.VigorLine);
        Assert.Equal("?", _rig.Controller.Widgets.Strip.RideVigor);
        Assert.Equal((true, false, -1), (hud.Riding, hud.VigorUnlimited, hud.Vigor));

        _rig.Controller.Progression.Vip.Tier = 4;
        _rig.Controller.ShowVigor();
        Assert.Equal("Vigor unlimited", hud.VigorLine);
        Assert.Equal(cap, _rig.Controller.Widgets.Strip.RideVigor);
        Assert.True(hud.VigorUnlimited);

        _rig.World.HeroStatus &= ~SkillCatalog.RidingEffect;
        _rig.Controller.ShowVigor();
        Assert.Null(hud.VigorLine);
        Assert.Null(_rig.Controller.Widgets.Strip.RideVigor);
        Assert.False(hud.Riding);
    }

    [Fact]
    public void A_second_vigor_call_with_nothing_changed_redraws_no_plate_and_a_change_does()
    {
        var hud = _rig.Hud;
        var hero = _rig.Controller.Hero!;
        _rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        _rig.Controller.Entry.SetVigor(20);
        _rig.Controller.ShowVigor();
        Assert.Equal("20", _rig.Controller.Widgets.Strip.RideVigor);

        // A name changed behind the plate's back shows only when the plate is redrawn.
        hero.Name = "Renamed";
        // Spoilt by hand: the next call must put 20 back, which shows that the HUD value is
        // written even when the plate is not redrawn.
        hud.Vigor = 5;
        _rig.Controller.ShowVigor();
        Assert.Equal(20, hud.Vigor);
        Assert.DoesNotContain(Texts(hud.Root), t => t.Contains("Renamed", StringComparison.Ordinal));

        // Going from 20 to 19 is a real change, so the plate is redrawn and the new name finally
        // appears.
        _rig.Controller.Entry.SetVigor(19);
        _rig.Controller.ShowVigor();
        Assert.Equal("19", _rig.Controller.Widgets.Strip.RideVigor);
        Assert.Contains(Texts(hud.Root), t => t.Contains("Renamed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column packs the expected pair: 300 stands for (type, 300), 0 for (0, 0) when slot
    /// 5 holds something that is not an arrow, and -1 for (1, -1) when the hero's class is no
    /// archer.
    /// </summary>
    [Theory]
    [InlineData(40, 1050009u, 300, 300)]
    [InlineData(40, 1049999u, 300, 0)]
    [InlineData(20, 1050009u, 300, -1)]
    public void An_archer_shows_the_arrows_worn_in_slot_5(byte job, uint type, ushort count, int shown)
    {
        _rig.Controller.Hero!.Class = job;
        _rig.World.Inventory.Items[600] = new Item { Uid = 600, Type = type, Location = 5, Durability = count };
        _rig.Controller.Combat.TickArrows();
        Assert.Equal(shown < 0 ? (1, -1) : (shown == 0 ? 0 : (int)type, shown), _rig.Controller.Combat.ArrowsShown);
    }

    /// <summary>
    /// Gathers the text of the whole node tree, so a check does not depend on which node draws the
    /// name.
    /// </summary>
    private static List<string> Texts(Duskmere.Engine.Node root)
    {
        var list = new List<Duskmere.Engine.Text>();
        root.FindComponents(list);
        return [.. list.Select(t => t.Value)];
    }

    /// <summary>
    /// Goes through bytes and Parse, so the death tests receive a packet read the way a received
    /// one is. The target is always the Rat.
    /// </summary>
    private static InteractPacket Kill(uint attacker, uint value) =>
        InteractPacket.Parse(ControllerRig.Interact(attacker, Rat, InteractAction.Kill, value));
}
