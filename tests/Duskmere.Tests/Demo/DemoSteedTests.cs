/*
 * Checks the demo steed at three levels: the files in the model pack, a CharacterModel dressed as
 * a rider and ticked on a manually timed stage, and the steed item's icon in the UI pack. The
 * packs come from the fixture shared by the demo-packs collection. xUnit creates the class anew
 * for each test case, so each case gets its own open archive, model pack and stage, and Dispose
 * closes the archive afterwards.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Demo;

/// <summary>
/// The demo steed: its coats and saddles, a steed motion and a rider motion of every body for every gait, and a
/// rider that sits on the saddle rather than in the horse or above it.
/// </summary>
[Collection("demo-packs")]
public sealed class DemoSteedTests : IDisposable
{
    /// <summary>
    /// These are file name stems, hence strings such as "130-1". The same stem names a motion in
    /// the steed's folder and in the 000 folder of every tested body, so a gait added here needs a
    /// file in five places.
    /// </summary>
    private static readonly string[] Gaits = ["100", "101", "110", "111", "120", "121", "130", "130-1", "130-2", "130-3", "310", "401", "702"];

    private readonly WdfArchive _wdf;
    private readonly ModelPack _pack;
    private readonly Stage _stage = new(new ManualTime());
    private readonly DemoPacksFixture _packs;

    public DemoSteedTests(DemoPacksFixture packs)
    {
        _packs = packs;
        _wdf = packs.Open(ModelPack.FileName);
        _pack = new ModelPack(_wdf);
    }

    /// <summary>
    /// The archive must be closed before the fixture deletes its folder, or the open file can make
    /// that deletion fail.
    /// </summary>
    public void Dispose() => _wdf.Dispose();

    [Fact]
    public void The_steed_has_its_coats_saddles_and_a_motion_with_a_seat_for_every_gait()
    {
        var file = _pack.K5("k5/mount/801/8010000.k5");
        Assert.NotNull(file);
        Assert.Equal(["v_body", "v_mount"], file.Parts.Select(p => p.Name));
        // A coat's number times 100 is added to 8010000, so coat 39 is 8013900.
        foreach (var coat in new[] { 8010000, 8012700, 8013900 })
        {
            Assert.NotNull(_pack.Texture("k5/mount/801/" + coat + ".dds"));
        }

        foreach (var saddle in new[] { 8010003, 8010012 })
        {
            Assert.NotNull(_pack.K5("k5/mountsaddle/801/" + saddle + ".k5"));
            Assert.NotNull(_pack.Texture("k5/mountsaddle/801/" + saddle + ".dds"));
        }

        foreach (var gait in Gaits)
        {
            var motion = _pack.K5("k5/mount/801/" + gait + ".k5");
            Assert.False(motion == null, "steed gait " + gait);
            Assert.Equal(2, motion.Motions.Count);
            Assert.Equal(12, motion.Motions[0].Bones);
        }

        // Coat 39 is the colour the realm gives its rider, and the texture is that coat's colour.
        Assert.Equal(39, CharacterLook.SteedCoat(0x3200CD));
        // Both numbers hold the same three bytes in opposite order: 32 00 CD and CD 00 32.
        Assert.Equal(0xcd0032u, ModelPackBuilder.SteedCoatColours[2]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_body_rides_every_gait_seated_on_the_saddle(int body)
    {
        var holder = new Node("CharacterHolder", _stage);
        var m = new CharacterModel(_pack, holder);
        m.SetLook(new CharacterLook { Body = body, Armor = DemoIds.Armor, Hair = 310, WeaponR = DemoIds.Sword, WeaponL = DemoIds.ShortBlade, Steed = 40, SteedPlus = 12 });
        Assert.True(m.Riding);
        Assert.Equal(2, m.Pieces.Count(p => p.Mount));
        foreach (var gait in Gaits)
        {
            // Rider folders are numbered from the body plus 1000, so body 1 reads from k5/1001/.
            var folder = "k5/" + (body + 1000) + "/";
            Assert.False(_pack.K5(folder + "000/" + gait + ".k5") == null, "rider gait " + gait);
        }

        // Two blades: the "611" stand. The seat lifts the rider's hips onto the saddle's top.
        Assert.Same(_pack.K5("k5/" + (body + 1000) + "/611/100.k5"), m.BodyMotion);
        m.Tick(0.2f);
        // Transforming the origin gives the seat's own position, taken at the frame the play time
        // falls on at 30 frames a second.
        var seat = Vector3.Transform(Vector3.Zero, m.Seat((int)(m.PlayTime * 30), -1, 0));
        // Height is negative Z in the seat's space, while the mesh bounds below are compared along
        // Y.
        Assert.InRange(-seat.Z, 140, 155);
        // Relies on the order of the two mount pieces: the steed comes first and the saddle
        // second.
        var saddle = m.Pieces.Where(p => p.Mount).Skip(1).First().Mesh.Bounds;
        var torso = m.Pieces[0].Mesh.Bounds;
        Assert.InRange(torso.Min.Y, saddle.Min.Y - 5, saddle.Max.Y + 10);
        Assert.True(torso.Max.Y > saddle.Max.Y + 40, "the torso rises above the saddle");
        Assert.Equal("130-3", m.RideJump);
    }

    [Fact]
    public void The_steed_item_has_a_ground_icon()
    {
        using var wdf = _packs.Open(UiPack.FileName);
        Assert.NotNull(new UiPack(wdf).GroundIcon(IconArt.SteedItem, 0));
        var icon = IconArt.Ground(IconArt.SteedItem);
        // Pixels take four bytes, and at least one must have 255 in its fourth, so an icon left
        // blank throughout fails.
        Assert.Contains(Enumerable.Range(0, icon.Width * icon.Height), i => icon.Pixels[(4 * i) + 3] == 255);
    }
}
