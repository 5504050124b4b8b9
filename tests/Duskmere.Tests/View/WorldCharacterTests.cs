/*
 * Checks how WorldView turns the state of the world into character models, motions, sounds and
 * trace lines. The constructor points three shared things at test versions: the audio rig,
 * World.Clock and ModelPack.Current; Dispose undoes them. A test edits an Entity or the hero's
 * fields, or calls a view method such as StartJump or Emote, then advances the manual clock with
 * Frame and reads the model's Action, PlayTime or Fade. Frame lengths are chosen to land just
 * before or just after a time limit, so changing one can move a check across its limit.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Audio;
using Duskmere.Tests.Characters;

namespace Duskmere.Tests.View;

/// <summary>
/// Characters in the world view over the fixture model pack, a world filled in code and a manual
/// clock: looks, ghosts, corpses, gaits in step with the server, swings, jumps, dashes, flight,
/// emotes and footsteps (through the game audio on the null device).
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class WorldCharacterTests : IDisposable
{
    private const uint Hero = WorldViewKit.HeroId;
    private const uint Rat = 400006;
    private const uint Garrick = 2000101;
    private const ulong Fly = 1UL << 27;
    private const ulong Cyclone = 1UL << 23;

    /// <summary>
    /// The two old statics are read in field initialisers, which run before the constructor body
    /// replaces them.
    /// </summary>
    private readonly ModelPack? _oldPack = ModelPack.Current;
    private readonly ITimeSource _oldWorldClock = Duskmere.Game.World.Clock;
    private readonly AudioRig _audio;
    private readonly WorldViewKit _k;

    public WorldCharacterTests()
    {
        var list = new SoundList();
        foreach (var a in new[] { 110, 111, 120, 121, 320 })
        {
            list.Action(3, a, "s" + a.ToString(CultureInfo.InvariantCulture));
        }

        list.Action(1, 130, "s130");
        _audio = new AudioRig(AudioRig.Pack(list, "s110", "s111", "s120", "s121", "s320", "s130"));
        _k = new WorldViewKit();
        // World.Now has to follow the kit's clock, because tests stamp StepAt with it and then
        // move time by Frame; on the real clock the stride times would not match.
        Duskmere.Game.World.Clock = _k.Time;
        ModelPack.Current = CharacterPackFixture.Build(Motions);
        // Look and place are set before the first frame, so that frame already builds the hero's
        // model and HeroModel can be used without a null check.
        _k.World.PlaceHero(0, 10, 10);
        _k.World.HeroLookface = 3;
        _k.Frame();
    }

    public void Dispose()
    {
        // The models are cleared while the view and their pack are still in place; the statics go
        // back after the kit is disposed, and the audio rig goes last.
        _k.View.ClearRealmModels();
        _k.Dispose();
        ModelPack.Current = _oldPack;
        Duskmere.Game.World.Clock = _oldWorldClock;
        WorldController.Trace = false;
        _audio.Dispose();
    }

    private CharacterModel HeroModel => _k.View.HeroModel!;

    private IEnumerable<AudioEvent> Sounds => _audio.OneShots;

    // The volume of a sound played at full scale under the stored sound setting.
    private float FullVolume
    {
        get
        {
            // Plays a real sound and reads the event it adds at the old end of the list. Reading
            // this property therefore leaves one more event on the device, so a test that counts
            // sounds must count them first.
            var before = _audio.Device.Events.Count;
            _audio.Sound.Action(3, 110, 1);
            var v = _audio.Device.Events[before].Volume;
            return v;
        }
    }

    // Body 3's motions besides the fixture's stand, attack and hurt: one second each, the stand-in lunge and the flying set.
    private static void Motions(WdfWriter wdf, ModelsIniWriter ini)
    {
        foreach (var code in new[] { "110", "120", "121", "130", "402", "403", "230", "231", "915", "501", "510", "550" })
        {
            var path = "k5/3/" + code + ".k5";
            wdf.Add(path, CharacterPackFixture.BodyMotion(30, 100));
            // The key is the code behind 0003000, so code 110 becomes 0003000110, read from
            // k5/3/110.k5.
            ini.Motion("motion", "0003000" + code, path);
        }

        // The dash flash, a plain box that would play for half a second.
        wdf.Add("k5/dash.k5", new K5Writer().Part(CharacterPackFixture.Box("v_dash", 5)).Build());
        ini.Effect("KOTeleport", 50).EffectPart("KOTeleport", "k5/dash.k5", "tex/fx.dds", 5, 2);
    }

    private Entity Add(Entity e)
    {
        _k.World.Entities[e.Id] = e;
        // The dictionary is edited directly, so the version is raised by hand to mark the change.
        // The same entity is returned, so a test can go on changing it between frames.
        _k.World.Version++;
        return e;
    }

    private Entity Player(uint id, uint lookface = 3, int x = 12, int y = 10) =>
        Add(new Entity { Id = id, Kind = EntityKind.Player, Name = "P", Lookface = lookface, X = x, Y = y });

    private void Run(double seconds, double dt = 1 / 60.0)
    {
        // Time passes in small frames, as in play, and not in one jump. The 1e-9 absorbs the
        // rounding of the summed steps, so 0.5 s at 1/60 gives 30 frames and not 31.
        for (var t = 0.0; t < seconds - 1e-9; t += dt)
        {
            _k.Frame(dt);
        }
    }

    [Theory]
    [InlineData(2_420_000_001u, 242, 1.3f)]
    [InlineData(2_860_000_001u, 286, 1.0f)]
    [InlineData(3_670_000_001u, 367, 1.2f)]
    [InlineData(2_670_000_003u, 267, 1.1f)]
    public void A_transformed_player_shows_its_transformation_model_at_its_scale(uint lookface, int transform, float scale)
    {
        Player(Garrick, lookface);
        _k.Frame();
        var m = _k.View.Models[Garrick];
        // The transformation is the lookface divided by 10,000,000 without remainder:
        // 2,420,000,001 gives 242 and 2,670,000,003 gives 267. Such values need the full range of
        // uint.
        Assert.Equal(('m', transform), m.Simple);
        Assert.Equal(scale, m.Scale);
    }

    [Theory]
    [InlineData(1u, 99)]
    [InlineData(2u, 99)]
    [InlineData(3u, 98)]
    [InlineData(4u, 98)]
    public void A_ghost_shows_its_gear_for_2_1_s_and_its_ghost_body_from_2_2_s(uint lookface, int ghost)
    {
        var e = Player(Garrick, lookface);
        e.Status = WorldView.GhostFlag;
        // The first frame is the one that notices the flag, and the ghost time counts from there.
        // At 2.1 s the gear still shows; another 0.1001 s makes 2.2001 s, just past the limit
        // whatever the rounding.
        _k.Frame(0.05);
        _k.Frame(2.1);
        Assert.Equal(('\0', 0), _k.View.Models[Garrick].Simple);
        _k.Frame(0.1001);
        Assert.Equal(('m', ghost), _k.View.Models[Garrick].Simple);

        // Clearing the flag brings the normal body back on the next frame, with no delay.
        e.Status = 0;
        _k.Frame();
        Assert.Equal(('\0', 0), _k.View.Models[Garrick].Simple);
    }

    [Fact]
    public void A_dead_monster_is_opaque_until_1_2_s_half_faded_at_2_s_and_gone_at_2_8_s_and_whole_again_when_alive()
    {
        var rat = Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Mesh = CharacterPackFixture.SkinMonster, X = 11, Y = 10, Life = 0, MaxLife = 80, Dead = true });
        // The fade counts from the frame that first sees the monster dead. The checked points fit
        // a straight fade of 1.6 s after 1.2 s: at 2.0 s half of it is over, giving 0.5, and at
        // 2.8 s nothing is left.
        _k.Frame();
        var m = _k.View.Models[Rat];
        Assert.Equal(1f, m.Fade);
        Assert.Equal("330", m.Action);
        _k.Frame(1.2);
        Assert.Equal(1f, m.Fade);
        _k.Frame(0.8);
        Assert.Equal(0.5f, m.Fade, 3);
        _k.Frame(0.8);
        Assert.Equal(0f, m.Fade, 3);
        // Reviving must reset the fade on the same entity and model, with no new spawn in between.
        rat.Dead = false;
        _k.Frame();
        Assert.Equal(1f, m.Fade);
    }

    [Fact]
    public void A_running_player_alternates_its_run_motions_with_each_step_and_restarts_each_and_a_walker_walks_at_its_stride()
    {
        var e = Player(Garrick);
        e.Running = true;
        e.StepSeconds = 0.3f;
        _k.Frame();
        var m = _k.View.Models[Garrick];
        var seen = new List<(string, float)>();
        // The parity of the step number picks the motion: 4 and 6 give 121, 5 gives 120. The 0.1 s
        // frame before each step lets the previous motion run on, so a low PlayTime afterwards can
        // come only from a restart.
        for (var step = 4; step <= 6; step++)
        {
            _k.Frame(0.1);
            e.X++;
            e.Steps = step;
            e.StepAt = Duskmere.Game.World.Now;
            _k.Frame(0.02);
            seen.Add((m.Action, m.PlayTime));
        }

        // Fitted to the 0.3 s stride, a restarted one-second motion stands at 0.02 / 0.3 after the frame.
        Assert.Equal(["121", "120", "121"], seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.True(s.Item2 <= 0.07f, "restarted: " + s.Item2.ToString(CultureInfo.InvariantCulture)));

        e.Running = false;
        e.X++;
        e.Steps = 7;
        e.StepAt = Duskmere.Game.World.Now;
        _k.Frame(0.1);
        Assert.Equal("110", m.Action);
    }

    [Fact]
    public void A_remote_player_moving_three_cells_makes_no_footstep_and_one_cell_makes_one_at_0_4()
    {
        var e = Player(Garrick);
        _k.Frame();
        _audio.Device.Clear();
        // A move of three cells in one go counts as a relocation and not a step, so it must stay
        // silent. The next move of one cell goes from 15 to 16, which is the 16,10 in the trace
        // line.
        e.X += 3;
        _k.Frame();
        Assert.Empty(Sounds);

        WorldController.Trace = true;
        e.X += 1;
        e.Steps = 9;
        _k.Frame();
        // The single sound is picked out before FullVolume is read, since reading that plays
        // another one.
        var step = Assert.Single(Sounds);
        Assert.Equal(("s110", 0.4f * FullVolume), (step.Clip, step.Volume));
        Assert.Contains(_audio.Logs.Lines, l => l.Line.StartsWith("AUTOTEST remote step 2000101 walk #9 to 16,10 stride 0.300 at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Footsteps_alternate_within_0_6_s_and_start_again_after_a_pause()
    {
        var v = _k.View;
        // The times are passed in, so no frame is needed. The change to running at 3.2 s comes
        // just 0.1 s after a walking step and still begins with s120, so the new gait starts its
        // own pair.
        v.StepSound(Hero, false, 1.0f, 1);
        v.StepSound(Hero, false, 1.5f, 1);
        v.StepSound(Hero, false, 2.0f, 1);
        v.StepSound(Hero, false, 2.5f, 1);
        v.StepSound(Hero, false, 3.1f, 1);
        v.StepSound(Hero, true, 3.2f, 1);
        v.StepSound(Hero, true, 3.3f, 1);
        Assert.Equal(["s110", "s111", "s110", "s111", "s110", "s120", "s121"], Sounds.Select(s => s.Clip));
    }

    [Fact]
    public void A_one_cell_jump_lasts_0_66_s_with_its_arc_and_half_as_long_in_a_cyclone()
    {
        // No frame runs between the new cell and the jump, so the hero is still drawn at 10 and
        // the jump covers exactly one cell.
        _k.World.HeroX = 11;
        _k.View.StartJump(Hero, 11, 10, true);
        var j = _k.View.JumpOf(Hero)!;
        Assert.Equal((0.66f, 52.99f, false), (j.Time, MathF.Round(j.Height, 2), j.Dash));
        // FullVolume is evaluated first and adds its own sound, but behind the jump's, so First
        // still finds s130.
        Assert.Equal(("s130", FullVolume), (Sounds.First().Clip, Sounds.First().Volume));
        _k.Frame(0.3);
        Assert.Equal("130", HeroModel.Action);
        Assert.True(_k.View.Lift(Hero) > 40);

        // Together with the 0.3 s before, 0.8 s have passed and the 0.66 s jump is over, so the
        // way back is again one cell; the cyclone bit halves it to 0.33 s.
        _k.Frame(0.5);
        _k.World.HeroX = 10;
        _k.World.HeroStatus = Cyclone;
        _k.View.StartJump(Hero, 10, 10, false);
        Assert.Equal(0.33f, _k.View.JumpOf(Hero)!.Time, 4);
    }

    [Theory]
    [InlineData("130-1", 18)]
    [InlineData("130-2", 16)]
    [InlineData("130-3", 14)]
    [InlineData("130", 22)]
    public void A_mounted_jump_lasts_its_ride_motions_frames(string motion, int frames) =>
        Assert.Equal(frames, WorldView.MountJumpFrames(motion));

    [Fact]
    public void A_jump_to_where_the_character_is_drawn_does_nothing_and_keeps_the_old_jump()
    {
        // No frame runs here, so the hero is still drawn at 10,10 and the second jump has no
        // distance. It must return before touching the record, which the same-object check proves.
        _k.View.StartJump(Hero, 12, 10, false);
        var old = _k.View.JumpOf(Hero);
        _k.View.StartJump(Hero, 10, 10, false);
        Assert.Same(old, _k.View.JumpOf(Hero));
    }

    [Fact]
    public void A_dash_has_no_arc_lasts_0_15_s_lunges_for_at_most_0_4_s_and_asks_for_its_flash()
    {
        _k.View.StartDash(Hero, 13, 10);
        var j = _k.View.JumpOf(Hero)!;
        Assert.Equal((0.15f, 0f, true), (j.Time, j.Height, j.Dash));
        var flash = Assert.Single(_k.View.Effects);
        Assert.Equal(("KOTeleport", Hero, true), (flash.Name, flash.Entity, flash.WhileDashing));
        _k.World.HeroX = 13;
        // Three times are told apart: at 0.1 s the dash is on, at 0.3 s it is over and has taken
        // its flash along though that would play for half a second, and at 0.45 s the lunge has
        // passed its 0.4 s too.
        _k.Frame(0.1);
        Assert.True(_k.View.Dashing(Hero));
        Assert.Single(_k.View.Effects);
        Assert.Equal("915", HeroModel.Action);
        _k.Frame(0.2);
        Assert.Equal("915", HeroModel.Action);
        Assert.Empty(_k.View.Effects);
        _k.Frame(0.15);
        Assert.NotEqual("915", HeroModel.Action);
    }

    [Fact]
    public void Three_plain_hero_swings_show_the_standard_attacks_in_turn_each_restarted()
    {
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // With no action given, the view takes the next standard attack, and the turn begins
            // at 402. The 0.05 s and 0.8 s frames together outlast the 0.8 s swing, so each attack
            // starts after the last has ended.
            _k.View.HeroAttack(null);
            _k.Frame(0.05);
            seen.Add(HeroModel.Action);
            Assert.True(HeroModel.PlayTime <= 0.0501f);
            _k.Frame(0.8);
        }

        Assert.Equal(["402", "403", "401"], seen);
        Assert.Equal("100", HeroModel.Action);
        Assert.Equal(0.8f, WorldView.SwingSeconds(null));
        Assert.Equal(1.0f, WorldView.SwingSeconds("401"));
        Assert.Equal(1.55f, WorldView.SwingSeconds("702"));
    }

    [Fact]
    public void A_monster_swing_restarts_its_attack_and_a_hurt_while_it_walks_plays_no_hurt()
    {
        var rat = Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Mesh = CharacterPackFixture.SkinMonster, X = 11, Y = 10, MaxLife = 80, Life = 80 });
        _k.Frame(0.6);
        var m = _k.View.Models[Rat];
        _k.View.EntityAttack(Rat, null);
        _k.Frame(0.3);
        // The second swing comes 0.3 s into the first. Without a restart PlayTime would be near
        // 0.35; it has to be at most the 0.05 s of the last frame.
        _k.View.EntityAttack(Rat, null);
        _k.Frame(0.05);
        Assert.Equal(1, _k.View.SwingsOf(Rat) - 1);
        Assert.True(m.PlayTime <= 0.0501f);

        _k.Frame(1.0);
        // The swing has run out by now, so the new cell makes the rat walk in the same frame that
        // handles the hurt, and walking wins over both the hurt motion and its sound.
        rat.X = 12;
        _k.View.Hurt(Rat);
        _audio.Device.Clear();
        _k.Frame(0.05);
        Assert.Equal("110", m.Action);
        Assert.Empty(Sounds);
    }

    [Fact]
    public void A_flyer_climbs_in_0_56_s_and_dead_falls_twice_as_fast_keeping_its_fall_motion()
    {
        var e = Player(Garrick);
        e.Status = Fly;
        // 0.6 s is a little more than the climb takes, so the height must stop at exactly
        // FlyHeight and not overshoot.
        Run(0.6);
        Assert.Equal(WorldView.FlyHeight, _k.View.Hover(Garrick));
        Assert.Equal("501", _k.View.Models[Garrick].Action);

        e.Dead = true;
        _k.Frame(0.1);
        // Falling at twice the climbing speed, 0.1 s takes 0.2 / 0.56 of the height, about 36
        // percent. The whole fall takes 0.28 s, so the 0.3 s that follow reach the ground.
        Assert.Equal(WorldView.FlyHeight - (2 * 0.1f * WorldView.FlyHeight / WorldView.FlyRiseSeconds), _k.View.Hover(Garrick), 1);
        Assert.Equal("550", _k.View.Models[Garrick].Action);
        Run(0.3);
        Assert.Equal(0f, _k.View.Hover(Garrick));
        Assert.Equal("550", _k.View.Models[Garrick].Action);

        e.Dead = false;
        e.Status = 0;
        _k.Frame(0.6);
        Assert.Equal("100", _k.View.Models[Garrick].Action);
    }

    [Fact]
    public void A_held_flyer_stays_up_and_a_shot_down_one_falls()
    {
        _k.World.HeroStatus = Fly;
        Run(0.6);
        // The hold keeps the hero up after the flying bit is cleared; without it half a second
        // would be enough to land. ShootDown ends the hold early, and its mark is gone once the
        // hero is down.
        _k.View.HoldFlight(Hero, 5);
        _k.World.HeroStatus = 0;
        Run(0.5);
        Assert.Equal(WorldView.FlyHeight, _k.View.Hover(Hero));
        _k.View.ShootDown(Hero);
        Assert.True(_k.View.ShotDownOf(Hero));
        Run(0.3);
        Assert.Equal(0f, _k.View.Hover(Hero));
        Assert.False(_k.View.ShotDownOf(Hero));
    }

    [Fact]
    public void A_sitting_emote_plays_its_lead_in_once_then_holds_and_others_stand_or_play_as_they_are()
    {
        Player(Garrick);
        _k.Frame();
        _k.Frame(0.6);
        var m = _k.View.Models[Garrick];
        // 230 is a lead-in of one second: at 0.05 s it is playing, and at 1.05 s it has given way
        // to 231, which is then held.
        _k.View.Emote(Garrick, 230);
        _k.Frame(0.05);
        Assert.Equal("230", m.Action);
        _k.Frame(1.0);
        Assert.Equal("231", m.Action);

        // Emote numbers are kept as three digits, so 1 becomes 001. A number without a motion
        // falls back to the looping stand 100, and asking for 100 itself clears the record.
        _k.View.Emote(Garrick, 1);
        Assert.Equal("001", _k.View.EmoteOf(Garrick));
        _k.View.Emote(Garrick, 999);
        Assert.Equal("100", _k.View.EmoteMotion(m, Garrick, "999", 0, out var loop));
        Assert.True(loop);
        _k.View.Emote(Garrick, 100);
        Assert.Null(_k.View.EmoteOf(Garrick));
    }

    [Fact]
    public void A_city_gate_gets_no_model_and_a_hero_of_another_body_none_either()
    {
        Add(new Entity { Id = 6701, Kind = EntityKind.Npc, Sob = true, SobFlag = SpawnSob.CityGate, Mesh = 2010, X = 12, Y = 12, MaxLife = 100, Life = 100 });
        // The constructor's frame has already made a hero model, so it is cleared first; otherwise
        // the checks could meet the old one.
        _k.View.ClearRealmModels();
        _k.World.HeroLookface = 7;
        _k.Frame();
        Assert.Empty(_k.View.Models);
        Assert.Null(_k.View.HeroModel);
    }

    [Fact]
    public void A_model_hangs_under_its_holder_clears_its_disc_and_goes_with_its_entity_and_its_records()
    {
        Player(Garrick);
        // The swing leaves a count and an action on record, so the later check for 0 and null
        // shows that they were removed and not merely never set.
        _k.View.EntityAttack(Garrick, "401");
        _k.Frame();
        var m = _k.View.Models[Garrick];
        var holder = m.Root.Parent!;
        Assert.Equal("CharacterHolder", holder.Name);
        Assert.Equal("Actors", holder.Parent!.Name);
        // The holder is flattened to a tenth in depth. The marker's disc stays but is made fully
        // transparent, since the model stands in its place.
        Assert.Equal(holder.LocalScale.X * 0.1f, holder.LocalScale.Z, 5);
        Assert.Equal(Vector4.Zero, _k.View.Markers[Garrick].Body.Color);
        Assert.True(_k.View.CellOf(Garrick, out _));

        _k.World.Entities.Remove(Garrick);
        _k.World.Version++;
        _k.Frame();
        _k.Frame();
        Assert.False(_k.View.Models.ContainsKey(Garrick));
        Assert.True(holder.IsDestroyed);
        Assert.Equal((0, null), (_k.View.SwingsOf(Garrick), _k.View.AttackActionOf(Garrick)));
        Assert.False(_k.View.CellOf(Garrick, out var cell));
        Assert.Equal((0f, 0f), cell);
    }

    [Fact]
    public void The_hero_motion_is_traced_once_per_change_in_the_invariant_culture()
    {
        WorldController.Trace = true;
        _k.View.HeroAttack(null);
        // Two frames show the same motion, so exactly one 402 line proves that the trace follows
        // changes and not frames.
        _k.Frame(0.05);
        _k.Frame(0.05);
        var lines = _audio.Logs.Lines.Where(l => l.Line.StartsWith("AUTOTEST hero motion ", StringComparison.Ordinal)).ToList();
        var swing = Assert.Single(lines, l => l.Line.StartsWith("AUTOTEST hero motion 402 at ", StringComparison.Ordinal));
        Assert.EndsWith(" cell 10,10 drawn 10.00,10.00", swing.Line);
        // A swing without an action is written as a dash, with the 0.8 s that SwingSeconds gives
        // for null.
        Assert.Contains(_audio.Logs.Lines, l => l.Line == "AUTOTEST hero swing action=- has=False for 0.8s, motion 0.00s");
    }
}
