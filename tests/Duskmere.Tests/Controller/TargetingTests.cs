/*
 * Drives the controller through a test rig and checks how it accepts, refuses, chases and strikes
 * targets. Every test but the shop one takes its rig from Entered, which loads a two-weapon item
 * table, enters the world and empties the list of sent frames. Entities go straight into the world
 * through Add, with no spawn frame, and the hero stands at (50, 50), so the coordinates given to
 * them are distances in disguise. A test then taps an entity or queries the controller, steps the
 * rig, and reads the outcome from controller state or from the sent frames.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>Who the hero may attack, how far it reaches, what a tap means and the swing-or-chase step, on a hand-moved clock.</summary>
public class TargetingTests : OwnContext
{
    /// <summary>
    /// Both ids have rows in the item table that Entered loads: this one with range 0, so its reach
    /// of 8 comes from the controller, and the blade with range 3.
    /// </summary>
    private const uint Bow = 500005;
    private const uint Blade = 410001;

    /// <summary>
    /// Each row holds a label, a mode and the expected answer; the test builds the entity from the
    /// label. Dead monsters and plain NPCs are refused even in PK. In Capture a player needs one of
    /// the tested status bits 0, 14 or 15, while bit 16 or no bit is refused. Names starting with
    /// "guard" in either case need PK, but the boss "GuardLord" is open in Peace, so the name rule
    /// stops at monsters.
    /// </summary>
    public static TheoryData<string, string, bool> MayAttackCases => new()
    {
        { "dead monster", "PK", false },
        { "pet", "PK", true },
        { "pet", "Peace", false },
        { "stake life 1", "PK", false },
        { "stake life 2", "Peace", true },
        { "player", "PK", true },
        { "player", "Team", true },
        { "player", "Peace", false },
        { "player status 0", "Capture", false },
        { "player bit 0", "Capture", true },
        { "player bit 14", "Capture", true },
        { "player bit 15", "Capture", true },
        { "player bit 16", "Capture", false },
        { "Guard", "PK", true },
        { "Guard", "Peace", false },
        { "guardian", "PK", true },
        { "guardian", "Peace", false },
        { "GUARDX", "Team", false },
        { "boss", "Peace", true },
        { "npc", "PK", false },
    };

    [Theory]
    [MemberData(nameof(MayAttackCases))]
    public void May_attack_follows_the_first_matching_rule(string what, string mode, bool expected)
    {
        using var rig = Entered();
        // The mode is parsed by its exact name, so a misspelled one throws and fails the row.
        rig.Controller.Entry.SetPkMode(Enum.Parse<PkMode>(mode));
        // Labels without an arm of their own fall through to a live monster bearing the label as
        // its name, which is how the guard rows work. A mistyped label would therefore test an
        // ordinary monster without any error.
        var e = what switch
        {
            "dead monster" => Monster(400001, "MireRat", dead: true),
            "pet" => new Entity { Id = 400002, Kind = EntityKind.Monster, Name = "Wolf", Pet = true },
            "stake life 1" => Sob(30002, 0, 1),
            "stake life 2" => Sob(30002, 0, 2),
            "player" or "player status 0" => Player(2000001, 0),
            "player bit 0" => Player(2000001, 1UL << 0),
            "player bit 14" => Player(2000001, 1UL << 14),
            "player bit 15" => Player(2000001, 1UL << 15),
            "player bit 16" => Player(2000001, 1UL << 16),
            "boss" => new Entity { Id = 400009, Kind = EntityKind.Boss, Name = "GuardLord" },
            "npc" => new Entity { Id = 1002, Kind = EntityKind.Npc, Name = "Elder" },
            _ => Monster(400004, what),
        };
        Assert.Equal(expected, rig.Controller.MayAttack(e));
    }

    /// <summary>
    /// Bare hands reach 1 cell, yet a static object is reached from 2, and a longer weapon range is
    /// kept: blade 3, bow 8. A guild flag adds 2 on top, giving 2 + 2 = 4 bare-handed and 8 + 2 =
    /// 10 with the bow.
    /// </summary>
    [Theory]
    [InlineData(0u, SpawnSob.GuildFlag, 4)]
    [InlineData(Bow, SpawnSob.GuildFlag, 10)]
    [InlineData(0u, SpawnSob.CityGate, 2)]
    [InlineData(Bow, 0, 8)]
    [InlineData(Blade, 0, 3)]
    public void Static_objects_are_reached_from_two_cells_and_flags_from_two_more(uint weapon, int flag, int reach)
    {
        using var rig = Entered();
        Wield(rig, weapon);
        Assert.Equal(reach, rig.Controller.ReachTo(Sob(30001, flag, 100)));
    }

    /// <summary>
    /// The three wields run on one rig, so the reach has to follow the equipment at once: 1 with
    /// empty hands, 3 from the blade's row, 8 for the bow whose row says 0.
    /// </summary>
    [Fact]
    public void A_weapon_range_from_the_catalog_wins_and_a_bow_without_one_reaches_eight()
    {
        using var rig = Entered();
        Assert.Equal(1, rig.Controller.AttackReach);
        Wield(rig, Blade);
        Assert.Equal(3, rig.Controller.AttackReach);
        Assert.False(rig.Controller.HoldingBow);
        Wield(rig, Bow);
        Assert.Equal(8, rig.Controller.AttackReach);
        Assert.True(rig.Controller.HoldingBow);
        Assert.Equal(8, rig.Controller.ReachTo(Monster(400001, "MireRat")));
    }

    /// <summary>
    /// The next attack time is compared without a tolerance, so the Cyclone interval is written as
    /// the float that 0.9f / 3 gives, just under 0.3f.
    /// </summary>
    [Theory]
    [InlineData(0u, 0.9, InteractAction.Attack)]
    [InlineData(UpdatePacket.Cyclone, 0.29999998, InteractAction.Attack)]
    [InlineData(0u, 0.9, InteractAction.Shoot)]
    public void In_reach_one_attack_goes_out_per_interval(ulong status, double interval, InteractAction action)
    {
        using var rig = Entered();
        if (action == InteractAction.Shoot)
        {
            Wield(rig, Bow);
        }

        rig.World.HeroStatus = status;
        // The name ends in "L3" but the status text below shows only "MireRat", so the level
        // suffix must be cut from what the player sees.
        var rat = Add(rig, Monster(400001, "MireRatL3", x: 51, y: 50));
        rig.Controller.OnEntityTapped(rat);
        Assert.Equal("Target: MireRat", rig.Controller.StatusText);
        Assert.True(rig.Controller.Widgets.Side.CombatShown);
        // Cleared after the tap, so that the single attack expected below can only come from the
        // step.
        rig.Sent.Clear();

        rig.Step();
        // Read after the step, because the step moves the clock and the interval counts from the
        // moment the attack went out.
        var first = rig.Controller.Now;
        Assert.Equal(first + (float)interval, rig.Controller.Combat.NextAttack);
        var sent = InteractPacket.Parse(Attacks(rig).Single());
        Assert.Equal((ControllerRig.HeroId, 400001u, 51, 50, action), (sent.Attacker, sent.Target, (int)sent.X, (int)sent.Y, sent.Action));
        Assert.Equal(Direction.Toward(1, 0), rig.World.HeroDirection);
        Assert.True(rig.View.HeroSwingAge < 0.1f);

        // Just before the interval ends nothing more goes out; just after, the next one does.
        rig.Time.Seconds = first + (float)interval - 0.01f;
        // A step of 0 runs a tick at the time just set by hand. With an interval of 0.9 this tick
        // is at 0.89 after the first attack and the next one at 0.901.
        rig.Step(0);
        Assert.Single(Attacks(rig));
        rig.Time.Seconds = first + (float)interval + 0.001f;
        rig.Step(0);
        Assert.Equal(2, Attacks(rig).Count);
    }

    /// <summary>
    /// A chase needs the last server move to lie far enough back: 5 seconds ago the hero walks
    /// after the target, 1 second ago the target is given up. The exact limit between the two is
    /// not pinned here.
    /// </summary>
    [Fact]
    public void Out_of_reach_the_hero_chases_the_target_but_drops_it_right_after_a_server_move()
    {
        using var rig = Entered();
        var rat = Add(rig, Monster(400001, "MireRat", x: 56, y: 50));
        rig.Controller.OnEntityTapped(rat);
        rig.Controller.Movement.MarkServerMoved(rig.Controller.Now - 5);
        rig.Step();
        Assert.True(rig.Controller.Movement.Chasing);
        Assert.Empty(Attacks(rig));
        Assert.Equal(400001u, rig.Controller.Combat.AttackTarget);
        Assert.NotEqual(50, rig.World.HeroX);

        // The rat is moved to x 70 as well, so that it is still out of reach after the hero's
        // first steps toward it.
        rig.Controller.Movement.MarkServerMoved(rig.Controller.Now - 1);
        rat.X = 70;
        rig.Step();
        Assert.Equal(0u, rig.Controller.Combat.AttackTarget);
        // Dropping the target and ending the chase take two steps: the first clears the attack
        // target, and after the second the walk target is back at -1, which means none.
        rig.Step();
        Assert.False(rig.Controller.Movement.Chasing);
        Assert.Equal(-1, rig.Controller.Movement.WalkTarget.X);
    }

    /// <summary>
    /// Both entities stand about 16 cells away, inside the range, so the beast is not refused for
    /// its distance; it differs from the rat in id and name.
    /// </summary>
    [Fact]
    public void A_fatal_strike_reaches_monsters_from_eighteen_cells_without_a_swing()
    {
        using var rig = Entered();
        rig.World.HeroStatus = UpdatePacket.FatalStrike;
        var rat = Add(rig, Monster(400001, "MireRat", x: 66, y: 50));
        var beast = Add(rig, Monster(500000, "Beast", x: 66, y: 52));
        Assert.True(rig.Controller.FatalStrikeReach(rat));
        Assert.False(rig.Controller.FatalStrikeReach(beast));

        // Puts the next attack 100 seconds ahead. Tapping a new target must reset that to 0, or
        // the step below would send nothing.
        rig.Controller.Combat.HoldAttackUntil(rig.Controller.Now + 100);
        rig.Controller.OnEntityTapped(rat);
        Assert.Equal(0, rig.Controller.Combat.NextAttack);
        rig.Sent.Clear();
        rig.Step();
        Assert.Single(Attacks(rig));
        // An age above half a second shows that no swing was started by this strike, unlike the
        // ordinary attack, where the age is under 0.1.
        Assert.True(rig.View.HeroSwingAge > 0.5f);

        // Tapping the same target again keeps the pace.
        var next = rig.Controller.Combat.NextAttack;
        rig.Controller.OnEntityTapped(rat);
        Assert.Equal(next, rig.Controller.Combat.NextAttack);
    }

    /// <summary>
    /// The attack, spell and walk targets are all set beforehand, so the refusal has something to
    /// clear; 0 means no target and -1 no walk cell. Other refusals leave the attack target alone.
    /// </summary>
    [Fact]
    public void A_city_gate_outside_pk_clears_every_target_and_in_pk_becomes_the_target()
    {
        using var rig = Entered();
        var gate = Add(rig, Sob(30001, SpawnSob.CityGate, 1000, "Gate"));
        rig.Controller.Combat.SetAttackTarget(400001);
        rig.Controller.Combat.SetSpellTarget(400002);
        rig.Controller.Movement.SetWalkTarget(60, rig.Controller.Movement.WalkTarget.Y);
        rig.Controller.OnEntityTapped(gate);
        Assert.Equal("Switch to PK mode to attack the gate.", rig.Controller.StatusText);
        Assert.Equal((0u, 0u, -1, -1), (rig.Controller.Combat.AttackTarget, rig.Controller.Combat.SpellTarget, rig.Controller.Movement.WalkTarget.X, rig.Controller.Movement.WalkTarget.Y));

        rig.Controller.Entry.SetPkMode(PkMode.PK);
        rig.Controller.OnEntityTapped(gate);
        Assert.Equal(30001u, rig.Controller.Combat.AttackTarget);
        Assert.Equal("Target: Gate", rig.Controller.StatusText);
        Assert.Equal(2, rig.Controller.ReachTo(gate));
    }

    /// <summary>
    /// The expected frame is little-endian: 10 00 is the length 16, EF 07 the type, and 11 27 00 00
    /// the flag's id 10001, followed by eight zero bytes.
    /// </summary>
    [Fact]
    public void A_guild_flag_outside_pk_opens_its_dialog_and_sends_the_npc_click()
    {
        using var rig = Entered();
        var flag = Add(rig, Sob(10001, SpawnSob.GuildFlag, 1000, "Duskwardens"));
        rig.Sent.Clear();
        rig.Controller.OnEntityTapped(flag);
        Assert.Equal("Duskwardens", rig.Controller.Progression.Dialog.NpcName);
        Assert.Equal(10001u, rig.Controller.Verbs.LastNpc);
        Assert.Equal("10 00 EF 07 11 27 00 00 00 00 00 00 00 00 00 00", Hex(rig.Sent.Single()));
    }

    /// <summary>
    /// A static object with 1 life counts as broken already. The earlier target 400001 has to
    /// survive both refusals.
    /// </summary>
    [Fact]
    public void Refusals_say_why_and_keep_the_target()
    {
        using var rig = Entered();
        var scarecrow = Add(rig, Sob(30002, 0, 1, "Scarecrow"));
        var guard = Add(rig, Monster(400004, "GuardHarl"));
        rig.Controller.Combat.SetAttackTarget(400001);
        rig.Controller.OnEntityTapped(scarecrow);
        Assert.Equal("Scarecrow is already broken.", rig.Controller.StatusText);
        rig.Controller.OnEntityTapped(guard);
        Assert.Equal("Switch to PK mode to attack GuardHarl.", rig.Controller.StatusText);
        Assert.Equal(400001u, rig.Controller.Combat.AttackTarget);
    }

    /// <summary>
    /// The columns are the hero's guild and rank, the player's guild, then whether the menu offers
    /// invite and join; guild 0 means none. Inviting needs a guilded hero and a guildless player,
    /// and rank 90 suffices where 50 does not. Joining is the reverse: a guildless hero and a
    /// guilded player.
    /// </summary>
    [Theory]
    [InlineData(0u, 0, 0u, false, false)]
    [InlineData(0u, 0, 7u, false, true)]
    [InlineData(5u, 90, 0u, true, false)]
    [InlineData(5u, 90, 7u, false, false)]
    [InlineData(5u, 50, 0u, false, false)]
    public void A_player_refused_in_peace_opens_the_player_menu(uint heroGuild, byte rank, uint playerGuild, bool canInvite, bool canJoin)
    {
        using var rig = Entered();
        rig.World.HeroGuildId = heroGuild;
        rig.World.HeroGuildRank = rank;
        var mirelle = Add(rig, Player(2000001, 0));
        mirelle.GuildId = playerGuild;
        rig.Controller.OnEntityTapped(mirelle);
        Assert.Equal(2000001u, rig.Controller.Combat.FriendTarget);
        Assert.True(rig.Controller.SocialWindows.PlayerMenu.Visible);
        Assert.Same(mirelle, rig.Controller.SocialWindows.PlayerMenu.Player);
        Assert.Equal((canInvite, canJoin), (rig.Controller.SocialWindows.PlayerMenu.CanInvite, rig.Controller.SocialWindows.PlayerMenu.CanJoin));
        Assert.Equal(0u, rig.Controller.Combat.AttackTarget);
    }

    /// <summary>
    /// Builds its own rig because it needs a shop table, with the NPC's id and the shop's name in
    /// the first two columns. A name with a character outside ASCII gives way to the NPC's name,
    /// and to "Shop" when that is empty too.
    /// </summary>
    [Fact]
    public void A_shop_keeps_an_ascii_name_and_takes_the_npc_name_for_a_wider_one()
    {
        using var rig = new ControllerRig(true, ("shops", "1001\tGeneral Store\t0\t1\n1011\tB\u00e4ckerei\t0\t1\n1012\t\u5546\u5e97\t0\t1"));
        rig.Enter();
        rig.Controller.OnEntityTapped(Add(rig, new Entity { Id = 1001, Kind = EntityKind.Npc, Name = "Brina" }));
        Assert.Equal("General Store", rig.Controller.Items.Shop.Shop!.Name);
        rig.Controller.OnEntityTapped(Add(rig, new Entity { Id = 1011, Kind = EntityKind.Npc, Name = "Baker" }));
        Assert.Equal("Baker", rig.Controller.Items.Shop.Shop!.Name);
        // The catalog itself answers with the replaced name after the tap, not just the open
        // window.
        Assert.Equal("Baker", NpcCatalog.ShopOf(1011)!.Name);
        rig.Controller.OnEntityTapped(Add(rig, new Entity { Id = 1012, Kind = EntityKind.Npc, Name = "" }));
        Assert.Equal("Shop", rig.Controller.Items.Shop.Shop!.Name);
        // Tapping a shop NPC opens the window on the client alone, without an NPC frame to the
        // server.
        Assert.DoesNotContain(rig.Sent, f => new FrameReader(f).Type == Msg.Npc);
    }

    /// <summary>
    /// Picking takes players, so a monster tap must both leave the mode and still count as an
    /// ordinary tap.
    /// </summary>
    [Fact]
    public void A_tap_in_team_pick_mode_on_a_monster_ends_pick_mode_then_targets_it()
    {
        using var rig = Entered();
        rig.Controller.SocialWindows.Team.Picking = TeamWindow.PickInvite;
        rig.Controller.OnEntityTapped(Add(rig, Monster(400001, "MireRat")));
        Assert.Equal(TeamWindow.PickNone, rig.Controller.SocialWindows.Team.Picking);
        Assert.Equal(400001u, rig.Controller.Combat.AttackTarget);
    }

    /// <summary>
    /// Bare-handed the search covers 1 + 2 = 3 cells. The guard is near enough but not attackable
    /// in this mode, and the rat at x 54 is 4 cells off, so nothing is found at first.
    /// </summary>
    [Fact]
    public void The_attack_button_taps_the_nearest_attackable_monster_within_reach_plus_two()
    {
        using var rig = Entered();
        Add(rig, Monster(400004, "GuardHarl", x: 51, y: 50));
        Add(rig, Monster(400001, "MireRat", x: 54, y: 50));
        rig.Controller.AttackNearest();
        Assert.Equal("No monster in range.", rig.Controller.StatusText);
        Assert.Equal(0u, rig.Controller.Combat.AttackTarget);

        // Both rats are 3 cells off on each axis, which passes only because distance is the larger
        // of the two axes. On this tie the one added first, also the lower id, wins.
        Add(rig, Monster(400002, "MireRat", x: 53, y: 47));
        Add(rig, Monster(400003, "MireRat", x: 47, y: 53));
        rig.Controller.AttackNearest();
        Assert.Equal(400002u, rig.Controller.Combat.AttackTarget);
    }

    /// <summary>
    /// The caller owns the rig and must dispose of it. Sent frames are cleared last, so tests don't
    /// see those of entering the world.
    /// </summary>
    private static ControllerRig Entered()
    {
        var rig = new ControllerRig(true, ("itemtype", CatalogScope.Table(ItemRow(Blade, 3), ItemRow(Bow, 0))));
        rig.Enter();
        rig.Sent.Clear();
        return rig;
    }

    /// <summary>
    /// Builds a 25-column item row with the id in column 0 and the attack range in column 24.
    /// </summary>
    private static string[] ItemRow(uint id, int range)
    {
        var row = new string[25];
        row[0] = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        row[1] = "Weapon";
        // Fills the rest with "0" first; columns 16 and 24 must be set after the loop or it would
        // overwrite them.
        for (var i = 2; i < 25; i++)
        {
            row[i] = "0";
        }

        row[16] = "Kind";
        row[24] = range.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return row;
    }

    /// <summary>
    /// Writes equipment slot 4 directly, with no item frame. Weapon 0 removes the entry, so bare
    /// hands means an absent key and not a stored 0.
    /// </summary>
    private static void Wield(ControllerRig rig, uint weapon)
    {
        if (weapon == 0)
        {
            rig.World.HeroEquipment.Remove(4);
        }
        else
        {
            rig.World.HeroEquipment[4] = weapon;
        }
    }

    /// <summary>
    /// Replaces an entity that already has this id, and returns the same object, so a test can move
    /// or change it later and the world sees it.
    /// </summary>
    private static Entity Add(ControllerRig rig, Entity e)
    {
        rig.World.Entities[e.Id] = e;
        return e;
    }

    /// <summary>
    /// By default it stands one cell east of the hero, just within bare-handed reach.
    /// </summary>
    private static Entity Monster(uint id, string name, bool dead = false, int x = 51, int y = 50) =>
        new() { Id = id, Kind = EntityKind.Monster, Name = name, Dead = dead, X = x, Y = y, Life = 100 };

    private static Entity Player(uint id, ulong status) =>
        new() { Id = id, Kind = EntityKind.Player, Name = "Mirelle", Status = status, X = 52, Y = 50, Life = 100 };

    /// <summary>
    /// A static object is an entity of kind Npc with Sob set; the flag decides between guild flag,
    /// city gate and plain object.
    /// </summary>
    private static Entity Sob(uint id, int flag, int life, string name = "Scarecrow") =>
        new() { Id = id, Kind = EntityKind.Npc, Sob = true, SobFlag = (byte)flag, Life = life, Name = name, X = 52, Y = 50 };

    /// <summary>
    /// Filters all frames since the last clear, in sending order, into a new list on each call.
    /// </summary>
    private static List<byte[]> Attacks(ControllerRig rig) => [.. rig.Sent.Where(f => new FrameReader(f).Type == Msg.Interact)];

    /// <summary>
    /// Prints a frame as spaced pairs of upper-case digits, so the bytes 16 and 0 become "10 00".
    /// </summary>
    private static string Hex(byte[] f) => string.Join(" ", Convert.ToHexString(f).Chunk(2).Select(c => new string(c)));
}
