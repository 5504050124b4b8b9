/*
 * Builds a small pack with one steed body, two coat textures and one saddle, then gives a
 * CharacterModel a look and inspects the pieces it makes. Steed is the callback that fills the
 * pack, and Ride turns a steed number and a lineage into a dressed model. xunit makes a new
 * instance for each test case, so each gets its own stage and pack.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using static Duskmere.Tests.Characters.CharacterPackFixture;

namespace Duskmere.Tests.Characters;

/// <summary>The steed under a look: its body with the coat's texture, the saddle of the lineage, the seat that makes the model ride.</summary>
[Collection(CharacterCollection.Name)]
public sealed class CharacterSteedTests
{
    private readonly Stage _stage = new(new ManualTime());
    private readonly ModelPack _pack = Build(Steed);

    private static void Steed(WdfWriter wdf, ModelsIniWriter ini)
    {
        // Steed 4 finds its own coat in 8010300. Steed 2 has no coat of its own here, so it falls
        // back to 8010000.
        wdf.Add("k5/mount/801/8010000.k5", K5(Box("v_body", 30), Box("v_mount", 1)));
        wdf.Add("k5/mount/801/8010000.dds", Solid(120, 80, 40));
        wdf.Add("k5/mount/801/8010300.dds", Solid(240, 240, 240));
        wdf.Add("k5/mountsaddle/801/8010012.k5", K5(Box("v_body", 10), Box("v_strap", 2)));
        wdf.Add("k5/mountsaddle/801/8010012.dds", Solid(90, 20, 20));
    }

    private CharacterModel Ride(int steed, int lineage)
    {
        var m = new CharacterModel(_pack, new Node("CharacterHolder", _stage));
        m.SetLook(new CharacterLook { Body = 3, Steed = steed, SteedPlus = lineage });
        return m;
    }

    [Theory]
    [InlineData(4, 15, "k5/mount/801/8010300.dds", true)]
    [InlineData(2, 0, "k5/mount/801/8010000.dds", false)]
    public void The_steed_takes_its_coat_or_the_first_and_the_saddle_of_its_lineage(int steed, int lineage, string coat, bool saddle)
    {
        var m = Ride(steed, lineage);
        Assert.True(m.Riding);
        var mounts = m.Pieces.Where(p => p.Mount).ToList();
        Assert.Equal(coat, mounts[0].Renderer.Material!.MainTexture!.Name);
        Assert.Equal(saddle ? 2 : 1, mounts.Count);
        if (saddle)
        {
            Assert.Equal("k5/mountsaddle/801/8010012.dds", mounts[1].Renderer.Material!.MainTexture!.Name);
            // The saddle must share the steed's body track, or the two would move apart.
            Assert.Equal(mounts[0].BodyTrack, mounts[1].BodyTrack);
        }

        // This pack has no riding motions: the rider plays the on-foot motion and ticks.
        Assert.NotNull(m.BodyMotion);
        m.Tick(0.1f);
        Assert.Equal(CharacterModel.MountJump(lineage), m.RideJump);
    }

    [Fact]
    public void No_steed_without_the_steed_field_and_a_rebuild_dismounts()
    {
        // A lineage of 5 without a steed number must not mount the model.
        var walking = Ride(0, 5);
        Assert.False(walking.Riding);
        Assert.DoesNotContain(walking.Pieces, p => p.Mount);

        var rider = Ride(1, 3);
        Assert.True(rider.IsRiding);
        // The same model is dressed again with Steed left at its default, so the mount pieces of
        // the earlier look must not keep it riding.
        rider.SetLook(new CharacterLook { Body = 3 });
        Assert.False(rider.Riding);
    }
}
