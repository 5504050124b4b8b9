/*
 * Plays server frames through a ControllerRig and checks what the packet handlers do to the world,
 * the hero, the view, the windows and the frames sent back. A test usually enters a hero, hands
 * over frames with rig.Handle and moves the clock with Step or Run where a time limit matters.
 * Handle returns whether the frame was consumed, and several tests rely on a frame being used and
 * still reported as not consumed. The trace tests at the end check the log lines, including how
 * unhandled packets are throttled.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.Hud;
using Duskmere.Tests.WorldModel;

namespace Duskmere.Tests.Controller;

/// <summary>The world packet handlers driven by scripted server frames.</summary>
public class WorldPacketTests : OwnContext
{
    private const uint Rat = 400001;
    private const uint Garrick = 2000101;

    [Fact]
    public void A_scripted_session_moves_the_world_the_hero_the_status_line_and_the_view()
    {
        using var rig = new ControllerRig();
        // The hero enters without a position because the script sends its own location frame next.
        var hero = rig.Enter(locate: false);
        var id = hero.Id;

        rig.Handle(ControllerRig.Location(1002, 32, 32));
        Assert.Equal((1002u, 32, 32), (rig.World.MapId, rig.World.HeroX, rig.World.HeroY));
        rig.Handle(ControllerRig.Action(id, DataAction.ChangePkMode, 1));
        Assert.Equal("Peace mode", rig.Controller.StatusText);

        rig.Handle(Frames.Spawn(Rat, "MireRat", 80, level: 3, x: 33, y: 32));
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 30, y: 30, guild: 7001));
        Assert.Equal(2, rig.World.Entities.Count);
        // Garrick carries guild 7001, whose name is unknown, so his spawn alone makes the
        // controller send the guild name request.
        Assert.Contains("1107/6", rig.SentKinds());

        // Taken before the hit, so that the check below proves exactly one new swing whatever
        // entering the world has already counted.
        var swings = rig.View.HeroSwing.Count;
        rig.Handle(ControllerRig.Interact(id, Rat, InteractAction.Attack, 35));
        // The value in the frame is the damage: 80 - 35 = 45.
        Assert.Equal(45, rig.World.Entities[Rat].Life);
        Assert.True(ViewFloats.Floated(rig.View, Rat, "35", new Vector4(1, 0.9f, 0.3f, 1)));
        // A swing caused by the server names no action, unlike one the client starts itself, so
        // null is expected here.
        Assert.Equal((null, swings + 1), (rig.View.HeroSwing.Action, rig.View.HeroSwing.Count));
        // The hit also turns the hero toward its target: the rat stands one cell further in x,
        // which is direction 6.
        Assert.Equal(6, rig.World.HeroDirection);
        rig.Handle(ControllerRig.Interact(id, Rat, InteractAction.Kill, 1));
        Assert.True(rig.World.Entities[Rat].Dead);

        // A hit for 0 is shown as "Dodge" over the hero, and the attacker still swings.
        rig.Handle(ControllerRig.Interact(Rat, id, InteractAction.Attack, 0));
        Assert.True(ViewFloats.Floated(rig.View, id, "Dodge", new Vector4(1, 0.4f, 0.4f, 1)));
        Assert.Equal((1, null), (rig.View.SwingsOf(Rat), rig.View.AttackActionOf(Rat)));
        Assert.True(rig.View.AttackUntilOf(Rat) > 0);

        rig.Handle(ControllerRig.Update(id, (UpdatePacket.Life, 0)));
        Assert.True(rig.View.HeroDead);
        Assert.True(rig.Controller.Widgets.RevivePrompt.Visible);
        // Life above 0 is enough to bring the hero back: no separate revive frame is sent, and the
        // prompt goes away with the death state.
        rig.Handle(ControllerRig.Update(id, (UpdatePacket.Life, 50)));
        Assert.Equal(50, hero.Life);
        Assert.False(rig.View.HeroDead);
        Assert.False(rig.Controller.Widgets.RevivePrompt.Visible);

        // False means the frame was not consumed, yet the name is stored. Only the first word of
        // "Duskwardens 3 1" becomes the guild's name.
        Assert.False(rig.Handle(ControllerRig.Strings(7001, StringsPacket.GuildName, "Duskwardens 3 1")));
        Assert.Equal("Duskwardens", rig.World.GuildName(7001));
        rig.Handle(PacketWriter.Build(Msg.GuildAttr, w => w.U32(7001).U32(0).U32(5000).U32(12).U8(90)));
        Assert.Equal((7001u, (byte)90), (rig.World.HeroGuildId, rig.World.HeroGuildRank));
        // The guild frame brings only the id and the rank; the window's name comes from the string
        // frame handled before it.
        Assert.Equal("Duskwardens", rig.Controller.SocialWindows.Guild.Name);

        // This frame is about another player, so neither the hero's medal nor the hero's own
        // nobility window may take anything from it.
        Assert.False(rig.Handle(NobilityInfo(Garrick, 9)));
        Assert.Null(rig.Controller.Progression.Nobility.Info);
        Assert.False(hero.NobilityKnown);

        Settings.Current.SetInt("set.refuse.guild", 1);
        // Counted just before the invitation, to prove that the refusal is purely local: a status
        // line, no question and no answer to the server.
        var sent = rig.Sent.Count;
        rig.Handle(ControllerRig.Guild(GuildPacket.InviteJoin, Garrick));
        Assert.Equal("Refused a guild invitation from Garrick (Settings).", rig.Controller.StatusText);
        Assert.Null(rig.Controller.SocialWindows.Prompt.Question);
        Assert.Equal(sent, rig.Sent.Count);
    }

    [Fact]
    public void A_guild_invitation_asks_and_accepting_applies_declining_sends_nothing()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 50, y: 51));
        rig.Handle(ControllerRig.Guild(GuildPacket.InviteJoin, Garrick));
        Assert.Equal("Garrick invites you to join their guild.", rig.Controller.SocialWindows.Prompt.Question);
        // Drops the frames sent while entering and spawning, so that Single sees only the answer
        // to the invitation.
        rig.Sent.Clear();
        rig.Controller.SocialWindows.Prompt.Accept();
        var f = new FrameReader(Assert.Single(rig.Sent));
        // The fields start behind the four-byte header: the action at offset 4 and the inviter's
        // id at offset 8.
        Assert.Equal((Msg.Guild, 1u, Garrick), (f.Type, f.U32(4), f.U32(8)));

        // No entity has this id, so the question falls back to "Someone" instead of a name.
        rig.Handle(ControllerRig.Guild(GuildPacket.ApplyJoin, 2000999));
        Assert.Equal("Someone asks to join your guild.", rig.Controller.SocialWindows.Prompt.Question);
        rig.Sent.Clear();
        // Runs just past the life of the question. It then closes by itself, and that must not
        // send a guild frame.
        rig.Run(30.1);
        Assert.Null(rig.Controller.SocialWindows.Prompt.Question);
        Assert.DoesNotContain(rig.Sent, s => new FrameReader(s).Type == Msg.Guild);

        // The body is only six bytes long. The frame must still be consumed, and it must not raise
        // a question.
        Assert.True(rig.Handle(PacketWriter.Build(Msg.Guild, w => w.U32(1).U16(0))));
        Assert.Null(rig.Controller.SocialWindows.Prompt.Question);
    }

    [Fact]
    public void Auto_accept_answers_at_once_but_never_a_question_marked_never_automatic()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Controller.SocialWindows.AutoAccept = true;
        var accepted = 0;
        // The last argument marks the question as never automatic: it stays open although
        // auto-accept is on, and it does not switch auto-accept off.
        rig.Controller.Ask("Lock this item?", () => accepted++, null, true);
        Assert.Equal("Lock this item?", rig.Controller.SocialWindows.Prompt.Question);
        Assert.True(rig.Controller.SocialWindows.AutoAccept);
        rig.Controller.Ask("Team up?", () => accepted++, null, false);
        // Exactly one acceptance: the second question was answered inside Ask, and the first one
        // has still not been.
        Assert.Equal(1, accepted);
        Assert.Contains("AUTOTEST accept: Team up?", rig.LogLines);
    }

    [Fact]
    public void A_server_swing_within_a_quarter_second_of_the_heros_own_is_not_replayed()
    {
        using var rig = new ControllerRig();
        var id = rig.Enter().Id;
        rig.Handle(Frames.Spawn(Rat, "MireRat", 80, level: 3, x: 51, y: 50));
        rig.View.HeroAttack("401");
        // 0.2 s after the hero's own swing is inside the quarter second, so the server's echo of
        // it keeps the action "401" and adds no swing.
        rig.Step(0.2);
        var swings = rig.View.HeroSwing.Count;
        rig.Handle(ControllerRig.Interact(id, Rat, InteractAction.Attack, 5));
        Assert.Equal(("401", swings), (rig.View.HeroSwing.Action, rig.View.HeroSwing.Count));
        // Makes it 0.3 s since the hero's own swing, so the next hit counts as a new one and is
        // played.
        rig.Step(0.1);
        rig.Handle(ControllerRig.Interact(id, Rat, InteractAction.Attack, 5));
        Assert.Equal((null, swings + 1), (rig.View.HeroSwing.Action, rig.View.HeroSwing.Count));
        // Only the animation is held back, never the damage: both hits count, 80 - 5 - 5 = 70.
        Assert.Equal(70, rig.World.Entities[Rat].Life);
    }

    [Fact]
    public void A_second_death_keeps_the_first_death_time_and_the_countdown_runs_from_it()
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        rig.Run(2);
        rig.Handle(ControllerRig.Update(hero.Id, (UpdatePacket.Life, 0)));
        var diedAt = rig.Controller.Entry.DiedAt;
        rig.Run(5);
        // Reports the death again five seconds later, from an attacker that was never spawned. The
        // time of death must stay, or the wait would start anew.
        rig.Handle(ControllerRig.Interact(Rat, hero.Id, InteractAction.Kill, 1));
        Assert.Equal(diedAt, rig.Controller.Entry.DiedAt);
        // The prompt is brought up to date as time steps on, so one step is needed before its
        // seconds are read.
        rig.Step();
        Assert.Equal(13, rig.Controller.Widgets.RevivePrompt.Seconds);
        // Runs longer than the 13 seconds left, to show that the countdown stops at 0 rather than
        // going negative and that the prompt stays open.
        rig.Run(15);
        Assert.Equal(0, rig.Controller.Widgets.RevivePrompt.Seconds);
        Assert.True(rig.Controller.Widgets.RevivePrompt.Visible);
    }

    [Fact]
    public void Entering_with_no_life_starts_dead_with_the_countdown_over()
    {
        using var rig = new ControllerRig();
        // A hero that is already dead on entering has no known time of death in this session, so
        // it can revive at once instead of waiting.
        rig.Enter(life: 0);
        Assert.True(rig.View.HeroDead);
        Assert.True(rig.Controller.Widgets.RevivePrompt.Visible);
        Assert.Equal(0, rig.Controller.Widgets.RevivePrompt.Seconds);
    }

    [Fact]
    public void Kill_streaks_count_only_in_the_superman_or_cyclone_state_with_a_value_above_0xFFFF()
    {
        var pack = UiPack.Current;
        // The counter is drawn with digit pictures, so a pack that has them must be in place
        // before the rig builds the HUD. It is static, hence the finally block that restores the
        // former one.
        UiPack.Current = HudKit.Pack();
        try
        {
            using var rig = new ControllerRig();
            var id = rig.Enter().Id;
            rig.Handle(Frames.Spawn(Rat, "MireRat", 80, level: 3, x: 51, y: 50));
            // 0xFFFF fills only the lower 16 bits, so the streak in the upper 16 is 0; the hero is
            // not in either state yet as well.
            rig.Handle(ControllerRig.Interact(id, Rat, InteractAction.Kill, 0xFFFF));
            Assert.Equal((0, 0), (rig.Controller.Combat.HeroKo, KoShown(rig.Hud)));
            rig.Handle(ControllerRig.Update(id, (UpdatePacket.StatusEffects, UpdatePacket.Superman)));
            // The streak travels in the upper half of the value: (20 << 16) | 1 is 1310721, and
            // shifted right by 16 it gives 20.
            rig.Handle(ControllerRig.Interact(id, Rat, InteractAction.Kill, (20u << 16) | 1));
            Assert.Equal((20, 20), (rig.Controller.Combat.HeroKo, KoShown(rig.Hud)));
            // Losing the state ends the streak at once and hides the counter, without another
            // kill.
            rig.Handle(ControllerRig.Update(id, (UpdatePacket.StatusEffects, 0)));
            Assert.Equal((0, 0), (rig.Controller.Combat.HeroKo, KoShown(rig.Hud)));
        }
        finally
        {
            UiPack.Current = pack;
        }
    }

    // The count the HUD's kill counter shows, read back from its digit pictures; 0 while hidden.
    private static int KoShown(HudScreen hud)
    {
        // The pattern is also false for a counter that is null, so a HUD without one reads as 0.
        if (hud.KoCounter is not { ActiveSelf: true })
        {
            return 0;
        }

        // Each visible digit is matched to "num0" to "num9" by texture identity, so the pack must
        // be the one the HUD was drawn with. A picture that matches none makes Single throw.
        var digits = hud.KoDigits.Where(d => d.Node.ActiveSelf)
            .Select(d => Enumerable.Range(0, 10).Single(k => ReferenceEquals(UiPack.Current!.Ui("num" + k), d.Texture)));
        return int.Parse(string.Concat(digits), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_counter_kill_switch_is_a_self_interaction_below_2()
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        // The hero is both sender and target, and the value is the switch: 1 turns it on and 0
        // turns it off.
        rig.Handle(ControllerRig.Interact(hero.Id, hero.Id, InteractAction.CounterKill, 1));
        Assert.Equal((true, true, "Counter-Kill enabled."), (hero.CounterKillKnown, hero.CounterKillEnabled, rig.Controller.StatusText));
        rig.Handle(ControllerRig.Interact(hero.Id, hero.Id, InteractAction.CounterKill, 0));
        Assert.Equal((false, "Counter-Kill terminated."), (hero.CounterKillEnabled, rig.Controller.StatusText));
    }

    [Fact]
    public void Teleports_echo_only_a_new_map_and_refusals_mark_the_jump_that_caused_them()
    {
        using var rig = new ControllerRig();
        var id = rig.Enter().Id;
        rig.Sent.Clear();
        // The target cell is packed into one number, x in the lower 16 bits and y in the upper: 10
        // | (11 << 16) is 720906. The hero moves, but nothing is sent back because the map stays
        // the same.
        rig.Handle(ControllerRig.Action(id, DataAction.Teleport, 1002, 10 | (11u << 16)));
        Assert.Empty(rig.Sent);
        Assert.Equal((10, 11, 1), (rig.World.HeroX, rig.World.HeroY, rig.World.HeroWarps));
        rig.Handle(ControllerRig.Action(id, DataAction.Teleport, 1036, 20 | (21u << 16)));
        var echo = new FrameReader(Assert.Single(rig.Sent));
        // Offset 22 holds the action code and offset 12 the map id, so the echo names the new map.
        Assert.Equal((86, 1036u), (echo.U16(22), echo.U32(12)));

        var m = rig.Controller.Movement;
        // Gives both kinds of move a send time one second ago, so that the refusal that follows
        // can be blamed on one of them.
        m.SetSentAt(rig.Controller.Now - 1, rig.Controller.Now - 1);
        m.AddPathCell((1, 1));
        rig.Handle(ControllerRig.Action(id, DataAction.NewCoordinates, 1036, 5 | (6u << 16)));
        // The refusal is put down to the straight jump alone, and the planned path is dropped
        // because it no longer starts where the hero stands.
        Assert.Equal((true, false, 0), (m.StraightRejected, m.JumpRejected, m.Path.Count));
        Assert.Equal((5, 6), (rig.World.HeroX, rig.World.HeroY));

        // Send times of -10 lie far back, so the two refusals that follow cannot be tied to a
        // recent move, and no detour may be chosen.
        m.SetSentAt(-10, -10);
        rig.Handle(ControllerRig.Action(0, DataAction.NewCoordinates, 1036, 5 | (6u << 16)));
        rig.Handle(ControllerRig.Action(0, DataAction.NewCoordinates, 1036, 5 | (6u << 16)));
        Assert.Equal(-1, m.Detour);
    }

    [Fact]
    public void A_hero_jump_onto_its_own_cell_changes_nothing_and_another_jump_clears_the_targets()
    {
        using var rig = new ControllerRig();
        var id = rig.Enter().Id;
        var c = rig.Controller;
        c.Combat.SetAttackTarget(5);
        // The hero already stands on 50,50, so this jump goes nowhere and the attack target must
        // survive it.
        rig.Handle(ControllerRig.Action(id, DataAction.Jump, 50 | (50u << 16)));
        Assert.Equal(5u, c.Combat.AttackTarget);
        // Four cells further in x: the hero is moved, turned to direction 6, loses its target, and
        // the view gets a jump that ends on the new cell.
        rig.Handle(ControllerRig.Action(id, DataAction.Jump, 54 | (50u << 16)));
        Assert.Equal((0u, 54, 6), (c.Combat.AttackTarget, rig.World.HeroX, rig.World.HeroDirection));
        Assert.Equal((54f, 50f), rig.View.JumpOf(id)!.To);
    }

    [Fact]
    public void Item_actions_keep_worn_items_on_a_drop_and_follow_equipping()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Handle(ControllerCoreTests.ItemInfo(1, 4, uid: 11, type: 410301));
        rig.Handle(ControllerCoreTests.ItemInfo(1, 0, uid: 12, type: 1000000));
        // The version tells whether the inventory was touched; dropping the unknown uid 999 must
        // leave it as it is.
        var version = rig.World.Inventory.Version;
        rig.Handle(ItemAction(999, 0, Duskmere.Net.ItemAction.Drop));
        Assert.Equal(version, rig.World.Inventory.Version);
        // Item 11 is worn and item 12 lies in the bag. The same drop is ignored for the first and
        // removes the second.
        rig.Handle(ItemAction(11, 0, Duskmere.Net.ItemAction.Drop));
        rig.Handle(ItemAction(12, 0, Duskmere.Net.ItemAction.Drop));
        Assert.Equal([11u], rig.World.Inventory.Items.Keys);
        // Unequipping empties the hero's equipment but keeps the item, which is why it can be put
        // on again in the next step.
        rig.Handle(ItemAction(11, 0, Duskmere.Net.ItemAction.Unequip));
        Assert.Empty(rig.World.HeroEquipment);
        rig.Handle(ItemAction(11, 5, Duskmere.Net.ItemAction.SetEquipItem));
        Assert.Equal(410301u, rig.World.HeroEquipment[5]);
        // Slot 300 does not fit in a byte, and a plain cast would turn it into 44. The frame must
        // be ignored and the item stay in slot 5.
        rig.Handle(ItemAction(11, 300, Duskmere.Net.ItemAction.SetEquipItem));
        Assert.Equal(5, rig.World.Inventory.Items[11].Location);
        // For this action the second field is no slot but the silver kept in the warehouse.
        rig.Handle(ItemAction(0, 4321, Duskmere.Net.ItemAction.ViewWarehouse));
        Assert.Equal(4321u, rig.Controller.Items.Warehouse.Silver);
    }

    [Fact]
    public void A_ground_item_created_again_replaces_the_item_but_keeps_its_first_seen_time()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Handle(Ground(900001, 1000000, 34, 33, GroundItemPacket.Create));
        // Kept to compare with the time after the second create, which arrives a second later and
        // replaces type and position only.
        var first = rig.Controller.Movement.DropSeenAt[900001];
        rig.Run(1);
        rig.Handle(Ground(900001, 1000010, 35, 33, GroundItemPacket.Create));
        Assert.Equal((1000010u, 35), (rig.World.GroundItems[900001].ItemType, rig.World.GroundItems[900001].X));
        Assert.Equal(first, rig.Controller.Movement.DropSeenAt[900001]);
        rig.Handle(Ground(900001, 1000010, 35, 33, GroundItemPacket.Delete));
        Assert.Empty(rig.World.GroundItems);
        // The time must go together with the item, or a later drop with the same uid would inherit
        // an old one.
        Assert.Empty(rig.Controller.Movement.DropSeenAt);
    }

    [Fact]
    public void A_guild_name_is_asked_at_most_once_in_10_s_and_never_once_known()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // Counts the guild name requests among all frames sent so far, so the expected numbers
        // below are running totals.
        int Asks() => rig.Sent.Count(f => ControllerRig.Kind(f) == "1107/6");
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 50, y: 51, guild: 7001));
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 50, y: 52, guild: 7001));
        Assert.Equal(1, Asks());
        // Just over the ten seconds, so the next spawn may ask again while the name is still
        // unknown.
        rig.Run(10.1);
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 50, y: 52, guild: 7001));
        Assert.Equal(2, Asks());
        rig.Handle(ControllerRig.Strings(7001, StringsPacket.GuildName, "Duskwardens"));
        // The pause is over once more, so only the known name can be what holds the third request
        // back.
        rig.Run(10.1);
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 50, y: 52, guild: 7001));
        Assert.Equal(2, Asks());
    }

    [Fact]
    public void Entity_updates_mark_players_dead_and_alive_again()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 50, y: 51));
        rig.Handle(ControllerRig.Update(Garrick, (UpdatePacket.StatusEffects, 32), (UpdatePacket.Life, 0)));
        var g = rig.World.Entities[Garrick];
        Assert.True(g.Dead);
        // A life beyond the range of int is capped at int.MaxValue instead of wrapping to a
        // negative number, which would read as dead. Coming back to life also raises Lives to 1.
        rig.Handle(ControllerRig.Update(Garrick, (UpdatePacket.StatusEffects, 0), (UpdatePacket.Life, ulong.MaxValue)));
        Assert.Equal((false, 1, int.MaxValue), (g.Dead, g.Lives, g.Life));
    }

    [Fact]
    public void A_short_frame_raises_out_of_handle()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // The body ends after one field, so reading the next one throws. Handle lets the exception
        // through, and its caller has to deal with it.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Handle(PacketWriter.Build(Msg.Interact, w => w.U32(1))));
    }

    /// <summary>
    /// Shares its name with the enum, which is why the calls above spell out
    /// Duskmere.Net.ItemAction for the action.
    /// </summary>
    private static byte[] ItemAction(uint uid, uint id, ItemAction action) =>
        PacketWriter.Build(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));

    private static byte[] Ground(uint uid, uint type, int x, int y, ushort action) =>
        PacketWriter.Build(Msg.GroundItem, w => w.U32(uid).U32(type).U16((ushort)x).U16((ushort)y).U8(0).U8(0).U16(action));

    /// <summary>
    /// The body is text, "id 1000 medal 3", behind its count. Only the id and the medal vary; the
    /// tests for effects use it too.
    /// </summary>
    internal static byte[] NobilityInfo(uint id, int medal) =>
        PacketWriter.Build(Msg.Nobility, w => w.U32(NobilityPacket.Info).Zeros(8).U8(1).CountedAscii(id + " 1000 " + medal + " 3", 255));
}

/// <summary>The controller's trace lines, which the auto-test runs read.</summary>
public class ControllerTraceTests : OwnContext
{
    [Fact]
    public void Trace_lines_name_the_codes_and_give_the_numbers_in_the_invariant_culture()
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter(locate: false);
        // Switched on after entering but before the first location, so the lines about the
        // location and the mode request are written.
        WorldController.Trace = true;
        rig.Handle(ControllerRig.Location(1002, 50, 50));
        rig.Handle(Frames.Spawn(2000101, "Garrick", 500, x: 10, y: 10, guild: 7001));
        rig.Handle(ControllerRig.Strings(7001, StringsPacket.GuildName, "Duskwardens"));
        rig.Handle(ControllerCoreTests.Vigor(12, 2, 77));
        rig.Handle(Frames.Sob(30001, 1000, 900, 40, 41, 2510, 26, "Gate"));
        rig.Handle(ControllerRig.Interact(hero.Id, 2000101, InteractAction.Kill, 1));
        // 131 has no name in the enum, so the trace has to give the number itself.
        rig.Handle(ControllerRig.Action(0, (DataAction)131));
        // The removal happens on a step, not on a frame: Garrick at 10,10 is 40 cells away from
        // the hero on both axes and is dropped.
        rig.Step();
        string[] expected =
        [
            "AUTOTEST rx action SetLocation uid=1000001 d1=1002 xy=50,50",
            "AUTOTEST tx action ChangePkMode hero=1000001",
            "AUTOTEST spawn Garrick at 10,10 hero 50,50",
            "AUTOTEST guild name ask 7001",
            "AUTOTEST guild name 7001 = Duskwardens",
            "AUTOTEST vigor 77",
            "AUTOTEST sob 30001 Gate mesh 2510 flag 26 life 900/1000 at 40,41",
            "AUTOTEST rx kill 1000001->2000101 value=1 status=0",
            "AUTOTEST rx action 131 uid=0 d1=0 xy=0,0",
            "AUTOTEST cull Garrick at 10,10 hero 50,50",
        ];
        var lines = rig.LogLines.ToList();
        foreach (var line in expected)
        {
            // Looks for each line by itself, so other lines may stand between them and their order
            // is not checked.
            Assert.Contains(line, lines);
        }
    }

    [Fact]
    public void A_frame_nobody_takes_is_said_once_with_its_bytes_then_only_counted()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // A four-byte header, two numbers of four bytes and 20 zeros make the 32 bytes the message
        // gives; only the first 16 are shown in hex.
        var frame = PacketWriter.Build(3999, w => w.U32(0xA1B2C3D4).U32(7).Zeros(20));
        static List<string> Unhandled(ControllerRig r) => [.. r.LogLines.Where(l => l.Contains("Unhandled packet", StringComparison.Ordinal))];

        Assert.False(rig.Handle(frame));
        var first = Assert.Single(Unhandled(rig));
        Assert.Equal("Unhandled packet 3999, 32 bytes: " + Convert.ToHexString(frame, 0, 16), first);

        // All within the same minute, so they are counted but must not write another line.
        for (var i = 0; i < 1000; i++)
        {
            Assert.False(rig.Handle(frame));
        }

        Assert.Single(Unhandled(rig));

        // Types the application takes, and those a handler looks at without consuming, are not unhandled.
        rig.Handle(PacketWriter.Build(Msg.Hero, w => w.Zeros(8)));
        // A disconnect reaches the controller as a packet of its own type and must not be reported
        // as unknown.
        rig.Controller.Handle(new GamePacket(GamePacket.DisconnectType, [1, 2, 3]));
        rig.Handle(ControllerRig.Strings(ControllerRig.HeroId, 99, "x"));
        Assert.Single(Unhandled(rig));

        // Once the throttle's minute is over, the next one reports the count.
        rig.Time.Advance(61);
        // The count takes in this frame as well: 1000 held back in the loop and this one make
        // 1001.
        rig.Handle(frame);
        var lines = Unhandled(rig);
        Assert.Equal(2, lines.Count);
        Assert.Equal(first + " ... repeated 1001 times", lines[1]);
    }

    [Fact]
    public void An_unhandled_registration_frame_never_shows_its_bytes()
    {
        using var rig = new ControllerRig();
        // This frame can carry a password, so its type and length may be logged but none of its
        // content.
        var secret = PacketWriter.Build(Msg.Register, w => w.CountedAscii("hunter22", 16));
        rig.Handle(secret);
        Assert.Contains("Unhandled packet 1001, " + secret.Length + " bytes", rig.LogLines);
        // Looks for the four bytes behind the header in hex, the form in which the log would show
        // them for other packets.
        Assert.DoesNotContain(rig.LogLines, l => l.Contains(Convert.ToHexString(secret, 4, 4), StringComparison.Ordinal));
    }
}

/// <summary>What the view shows of floating texts, for the controller tests.</summary>
internal static class ViewFloats
{
    /// <summary>Whether the view shows a floating text with these words and this colour over the target.</summary>
    public static bool Floated(WorldView view, uint target, string text, Vector4 colour) =>
        view.Floaters.Any(f => f.Target == target && f.Label.Value == text && f.Label.Color == colour);
}
