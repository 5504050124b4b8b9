/*
 * Checks what the view and world show when a skill packet names its targets: effects, floating
 * numbers, life, swings and sounds. The constructor builds a small model pack in memory and
 * installs it as the shared ModelPack.Current, and Dispose puts the previous one back, so each
 * test runs against the same known records. A test makes an EffectRig, feeds it a frame from
 * Skill(), and checks what appears at once. It then calls Run to let arrows land or queued numbers
 * come due, and checks again. A skill id has to agree across Table, the pack's SkillEffects
 * records and the packet.
 */
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Characters;

namespace Duskmere.Tests.Controller;

/// <summary>
/// Skill uses as the server reports them (1105), shown over an in-memory effect set whose
/// projectiles the view accepts (a generic bow record, a thrown "fly") or refuses (a flying effect
/// the pack lacks); sounds are recorded through the controller's skill-sound seam.
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class SkillEffectTests : IDisposable
{
    /// <summary>
    /// Tab-separated rows given to the rig as "magictype", with the skill id first and its name in
    /// the fourteenth column. The tabs are the column borders, so replacing them with spaces would
    /// break the rows.
    /// </summary>
    private const string Table = """
        6000	0	1	0	0	0	2	0	0	0	0	0	0	Twofold Blades	0	0	0
        6002	0	1	0	0	0	5	0	0	0	0	0	0	Poison Star	0	0	0
        6004	0	1	0	0	0	8	0	0	0	500	0	0	Archer Bane	0	0	0
        8001	0	1	0	0	0	3	0	0	0	0	0	0	Hit Star	0	0	0
        1300	0	1	0	0	0	8	0	0	0	500	0	0	Volley	0	0	0
        1301	0	14	0	0	0	8	4	0	0	500	0	0	Piercing Line	0	0	0
        1000	0	1	0	0	10	6	0	0	0	0	0	0	Ember Bolt	0	0	0
        1400	0	1	0	0	0	6	0	0	0	0	0	0	Hurl	0	0	0
        1401	0	1	0	0	0	6	0	0	0	0	0	0	Misfire	0	0	0
        1005	0	2	0	1	0	6	0	0	0	0	0	0	Mending Light	0	0	0
        """;

    private const uint RatA = 400001;
    private const uint RatB = 400002;
    private const uint RatC = 400003;
    private const uint Mirelle = 2000001;
    private const uint Bow = 500005;

    /// <summary>
    /// Taken by the field initialiser, which runs before the constructor body replaces the shared
    /// pack; reading it any later would save the test pack instead.
    /// </summary>
    private readonly ModelPack? _oldPack = ModelPack.Current;

    public SkillEffectTests()
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        wdf.Add("k5/box.k5", new K5Writer().Part(CharacterPackFixture.Box("v_fx", 3)).Build());
        wdf.Add("tex/fx.dds", CharacterPackFixture.Solid(255, 255, 255));
        // The effects share one box and one texture because the tests tell them apart by name, not
        // by shape.
        foreach (var name in new[] { "send", "tgt", "hitstar", "poisonmiss", "fly", "gnd", "chant" })
        {
            ini.Effect(name, 50).EffectPart(name, "k5/box.k5", "tex/fx.dds", 5, 2);
        }

        // The generic bow and arrow record lets the view accept a shot from the Bow id, which has
        // no record of its own here.
        ini.Fly(ModelPack.AnyBow, ModelPack.AnyArrow, "k5/box.k5", "tex/fx.dds", null, null);
        ini.SkillEffects(6000, 0, null, "send", "tgt", null, 0);
        ini.SkillEffects(6002, 0, null, null, "tgt", null, 0);
        // The record names a "gnd" effect so that the Archer Bane test can prove it is not shown.
        ini.SkillEffects(6004, 0, null, null, "tgt", "gnd", 0);
        // Gives 8001 an ordinary "tgt" effect, which the test then expects to be passed over for
        // "hitstar".
        ini.SkillEffects(8001, 0, null, null, "tgt", null, 0);
        ini.SkillEffects(1300, 0, null, null, "tgt", null, 0);
        ini.SkillEffects(1301, 0, null, null, "tgt", null, 0);
        ini.SkillEffects(1000, 0, "chant", "send", "tgt", null, 0, action: "801");
        ini.SkillEffects(1400, 0, null, null, "tgt", null, 0, action: "402", flying: "fly");
        // No effect of this name was added above, so the view has to refuse the throw.
        ini.SkillEffects(1401, 0, null, null, "tgt", null, 0, action: "402", flying: "nothing-by-that-name");
        ini.SkillEffects(1005, 0, null, null, "tgt", null, 0);
        // The ini text is built only after all records are in it, and the archive only after the
        // ini is added; anything added later would be absent from the pack.
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    public void Dispose() => ModelPack.Current = _oldPack;

    /// <summary>
    /// An odd value gives its extra point to the second number: 7 splits into 3 and 4. A value of 1
    /// would split into 0 and 1, so it floats as a single "1" and nothing is queued.
    /// </summary>
    [Theory]
    [InlineData(7u, "3", "4")]
    [InlineData(1u, "1", null)]
    public void Twofold_blades_floats_each_hit_as_two_numbers_a_quarter_second_apart(uint value, string first, string? second)
    {
        using var rig = Rig();
        rig.Handle(Skill(ControllerRig.HeroId, 6000, (RatA, value)));
        var now = Assert.Single(rig.View.Floaters);
        Assert.Equal(first, now.Label.Value);
        Assert.Equal(second == null ? 0 : 1, rig.View.FloatsQueued);
        // Only the numbers are split. Life falls once, at once and by the whole value: 50 - 7 =
        // 43.
        Assert.Equal(50 - (int)value, rig.World.Entities[RatA].Life);
        Assert.Equal(["send", "tgt"], rig.View.Effects.Select(e => e.Name));
        if (second != null)
        {
            // Runs just past the quarter second, so the queued number has come out; its shift of
            // 40 tells it apart from the first.
            rig.Run(0.3);
            var later = rig.View.Floaters.Single(f => f.Label.Value == second);
            Assert.Equal(40, later.Shift);
        }
    }

    [Fact]
    public void Poison_star_shows_no_number_on_a_hit_and_poisonmiss_on_a_miss()
    {
        using var rig = Rig();
        rig.Handle(Skill(ControllerRig.HeroId, 6002, (RatA, 5)));
        Assert.Empty(rig.View.Floaters);
        Assert.DoesNotContain(rig.View.Effects, e => e.Name == "poisonmiss");
        // A value of 0 is the miss, and the effect has to sit on the missed target.
        rig.Handle(Skill(ControllerRig.HeroId, 6002, (RatB, 0)));
        Assert.Contains(rig.View.Effects, e => e.Name == "poisonmiss" && e.Entity == RatB);
        Assert.Empty(rig.View.Floaters);
        // The reported 5 is not taken from the rat either: its life stays at 50.
        Assert.Equal(50, rig.World.Entities[RatA].Life);
    }

    [Fact]
    public void Archer_bane_holds_each_flyer_and_shoots_it_down_when_its_arrow_lands()
    {
        using var rig = Rig(bow: true);
        const ulong flying = 1UL << 27;
        // The same status bit is stored on the entity and passed to Rise, so world and view agree
        // that both targets are in the air.
        foreach (var (id, x) in new[] { (Mirelle, 53), (Mirelle + 1, 54) })
        {
            rig.World.Entities[id] = new Entity { Id = id, Kind = EntityKind.Player, Name = "Flyer", X = x, Y = 50, Life = 500, Status = flying };
            rig.View.Rise(id, flying, false, WorldView.FlyHeight);
        }

        rig.Handle(Skill(ControllerRig.HeroId, 6004, (Mirelle, 9)));
        // Until the arrow lands the flyer is held up, which keeps it from falling too early.
        Assert.NotNull(rig.View.HeldUpOf(Mirelle));
        Assert.False(rig.View.ShotDownOf(Mirelle));
        rig.Run(0.15);
        Assert.True(rig.View.ShotDownOf(Mirelle));
        Assert.DoesNotContain(rig.View.Effects, e => e.Name == "gnd");

        // Without a bow nothing flies: the flyer falls at once.
        rig.World.HeroEquipment.Remove(4);
        rig.Handle(Skill(ControllerRig.HeroId, 6004, (Mirelle + 1, 9)));
        Assert.True(rig.View.ShotDownOf(Mirelle + 1));
        Assert.DoesNotContain(rig.View.Effects, e => e.Name == "gnd");
    }

    [Fact]
    public void Skill_8001_plays_hitstar_whatever_the_catalog_says()
    {
        using var rig = Rig();
        rig.Handle(Skill(ControllerRig.HeroId, 8001, (RatA, 3)));
        Assert.Equal(["hitstar"], rig.View.Effects.Select(e => e.Name));
    }

    [Fact]
    public void A_bow_attack_skill_shoots_one_arrow_per_target_and_floats_each_number_on_landing()
    {
        using var rig = Rig(bow: true);
        // Life drops when the packet arrives (50 - 4 = 46 and 50 - 6 = 44), while the numbers and
        // the target sound wait for the arrows.
        rig.Handle(Skill(ControllerRig.HeroId, 1300, (RatA, 4), (RatB, 6)));
        Assert.Equal(2, rig.View.Effects.Count(e => e.Flying));
        Assert.Empty(rig.View.Floaters);
        Assert.Equal((46, 44), (rig.World.Entities[RatA].Life, rig.World.Entities[RatB].Life));
        Assert.Empty(rig.TargetSounds);
        rig.Run(0.5);
        // Sorted, because the test does not fix which arrow lands first.
        Assert.Equal(["4", "6"], rig.View.Floaters.Select(f => f.Label.Value).Order());
        // Two landings still make one target sound for the whole use.
        Assert.Single(rig.TargetSounds);

        // A line skill of the same bow shoots nothing: numbers at once.
        rig.Handle(Skill(ControllerRig.HeroId, 1301, (RatA, 2)));
        Assert.DoesNotContain(rig.View.Effects, e => e.Flying);
        Assert.Contains(rig.View.Floaters, f => f.Label.Value == "2");
    }

    [Fact]
    public void With_the_first_of_three_targets_deferred_the_hit_sound_plays_once_at_its_landing()
    {
        using var rig = Rig();
        // Only the first target is in view, so only it is thrown at; the other two are shown at once.
        rig.Handle(Skill(ControllerRig.HeroId, 1400, (RatA, 1), (490001, 2), (490002, 3)));
        Assert.Equal(RatA, rig.View.Effects.Single(e => e.Flying).Toward);
        Assert.Empty(rig.TargetSounds);
        rig.Run(0.5);
        Assert.Single(rig.TargetSounds);
        Assert.Contains(rig.View.Floaters, f => f.Label.Value == "1");

        // A flying effect the pack lacks is refused: everything shows at once, and the sound plays now.
        rig.Sounds.Clear();
        rig.Handle(Skill(ControllerRig.HeroId, 1401, (RatA, 1), (RatB, 2)));
        Assert.Single(rig.TargetSounds);
        Assert.Contains(rig.View.Floaters, f => f.Label.Value == "2");
    }

    [Fact]
    public void The_heros_own_echo_swings_and_chants_once_but_plays_the_sender_and_effects()
    {
        using var rig = Rig();
        // The skill must be known and the mana there before Cast, so that the hero's own swing and
        // chant come first and the server's packet arrives as their echo.
        rig.World.Skills[1000] = 0;
        rig.Hero.Mana = 100;
        rig.Controller.Cast(1000, RatA);
        rig.Step();
        var swing = rig.View.HeroSwing;
        Assert.Equal("801", swing.Action);
        Assert.Equal(1, rig.Sounds.Count(s => s.Phase == GameAudio.SkillPhase.Intone));

        rig.Handle(Skill(ControllerRig.HeroId, 1000, (RatA, 5)));
        Assert.Equal(swing.Count, rig.View.HeroSwing.Count);
        Assert.Equal(1, rig.Sounds.Count(s => s.Phase == GameAudio.SkillPhase.Intone));
        Assert.Equal(1, rig.Sounds.Count(s => s.Phase == GameAudio.SkillPhase.Sender));
        Assert.Contains(rig.View.Effects, e => e.Name == "send");
        Assert.Contains(rig.View.Effects, e => e.Name == "tgt" && e.Entity == RatA);

        // A later use of the same skill swings again, "801" played as "401".
        rig.Run(1);
        // No new Cast precedes this packet, so it is shown as a fresh use with its own swing.
        rig.Handle(Skill(ControllerRig.HeroId, 1000, (RatA, 5)));
        Assert.Equal(swing.Count + 1, rig.View.HeroSwing.Count);
        Assert.Equal("401", rig.View.HeroSwing.Action);
    }

    [Fact]
    public void Healing_floats_a_plus_heals_others_and_leaves_the_heros_life_to_the_server()
    {
        using var rig = Rig();
        rig.Hero.Life = 40;
        rig.World.Entities[Mirelle] = new Entity { Id = Mirelle, Kind = EntityKind.Player, Name = "Mirelle", X = 51, Y = 51, Life = 2500, MaxLife = 3000 };
        rig.Handle(Skill(Mirelle, 1005, (ControllerRig.HeroId, 30), (Mirelle, 800)));
        // The "+30" is display only for the hero, whose life stays at 40 after the packet.
        Assert.Equal(40, rig.Hero.Life);
        // Others are healed locally but capped at MaxLife: 2500 + 800 = 3300 becomes 3000, while
        // the number still reads "+800".
        Assert.Equal(3000, rig.World.Entities[Mirelle].Life);
        Assert.Equal(["+30", "+800"], rig.View.Floaters.Select(f => f.Label.Value));
    }

    /// <summary>
    /// Builds the frame: caster, skill id and target count, then twelve bytes per target, of which
    /// the tests set the id and the value. The count comes from the array, so it always matches the
    /// entries that follow.
    /// </summary>
    private static byte[] Skill(uint caster, ushort skill, params (uint Id, uint Value)[] targets) =>
        PacketWriter.Build(Msg.SkillEffect, w =>
        {
            w.U32(caster).U32(0).U16(skill).U16(0).U32((uint)targets.Length);
            foreach (var (id, value) in targets)
            {
                w.U32(id).U32(value).U32(0);
            }
        });

    private static EffectRig Rig(bool bow = false)
    {
        var rig = new EffectRig();
        if (bow)
        {
            // Slot 4 is where the bow has to be for arrows to fly; the Archer Bane test empties
            // the same slot to stop them.
            rig.World.HeroEquipment[4] = Bow;
        }

        return rig;
    }

    /// <summary>A controller rig with the hero at (50, 50), three MireRats of 50 life east of it and its skill sounds recorded.</summary>
    private sealed class EffectRig : IDisposable
    {
        private readonly ControllerRig _rig = new(true, ("magictype", Table));

        public EffectRig()
        {
            Hero = _rig.Enter();
            // RatC stands nearest the hero, but no packet in these tests names it.
            foreach (var (id, x) in new[] { (RatA, 53), (RatB, 54), (RatC, 52) })
            {
                World.Entities[id] = new Entity { Id = id, Kind = EntityKind.Monster, Name = "MireRat", X = x, Y = 50, Life = 50, MaxLife = 50 };
            }

            // Replaces the sound hook with a recorder before any packet is handled, so nothing is
            // missed; the level is dropped.
            Controller.Combat.SkillSound = (id, level, phase, volume) => Sounds.Add((id, phase, volume));
            _rig.Step();
        }

        public HeroInfo Hero { get; }

        public World World => _rig.World;

        public WorldView View => _rig.View;

        public WorldController Controller => _rig.Controller;

        public List<(ushort Id, GameAudio.SkillPhase Phase, float Volume)> Sounds { get; } = [];

        /// <summary>
        /// Filters anew on each read, so it shows what has been recorded so far. To reset it, clear
        /// Sounds.
        /// </summary>
        public List<(ushort Id, GameAudio.SkillPhase Phase, float Volume)> TargetSounds => [.. Sounds.Where(s => s.Phase == GameAudio.SkillPhase.Target)];

        public void Handle(byte[] frame) => _rig.Handle(frame);

        public void Step() => _rig.Step();

        public void Run(double seconds) => _rig.Run(seconds);

        public void Dispose() => _rig.Dispose();
    }
}
