/*
 * Checks how the text of a sound list turns into login music, map music regions and sound effects.
 * The lists are written with SoundList and read back through GameAudio, either directly by Read or
 * inside a pack held by an AudioRig, whose one-shots then show which clip each call chose.
 */
using Duskmere.App;
using Duskmere.Authoring;

namespace Duskmere.Tests.Audio;

[Collection("game-audio")]
public sealed class SoundListTests
{
    private static GameAudio Read(SoundList list)
    {
        var audio = new GameAudio();
        audio.ReadList(list.ToText());
        return audio;
    }

    [Theory]
    [InlineData(150, 1f)]
    [InlineData(-20, 0f)]
    [InlineData(45, 0.45f)]
    public void Login_volume_is_the_percent_clamped(int percent, float volume)
    {
        // The percent is divided by 100 and held to 0..1, so 45 gives 0.45, 150 gives 1 and -20
        // gives 0.
        var login = Read(new SoundList().Login("m", percent)).LoginRegion!;
        Assert.Equal(volume, login.Volume, 5);
        Assert.Equal(GameAudio.Region.LoginMap, login.Map);
        Assert.Equal(["m"], login.Tracks);
    }

    [Fact]
    public void Music_lines_make_regions_in_order_with_titles_and_raw_track_lists()
    {
        var audio = Read(new SoundList()
            .Music(1002, 10, -20, 30, 40, null, "a", "b")
            .Music(1002, 0, 0, 5, 5, "intro", "x", "")
            .Line("music", "1002", "0", "0", "5", "5", "t", "p, q")
            .Music(1002, 0, 0, 5, 5, "t", "p,", " q"));

        // Four lines give two regions: the last two have a blank inside the track list and are
        // dropped.
        Assert.Equal(2, audio.Regions.Count);
        var r = audio.Regions[0];
        Assert.Equal((1002u, 10, -20, 30, 40, (string?)null, 1f), (r.Map, r.X, r.Y, r.Cx, r.Cy, r.Title, r.Volume));
        Assert.Equal(["a", "b"], r.Tracks);
        Assert.Equal("intro", audio.Regions[1].Title);
        Assert.Equal(["x", ""], audio.Regions[1].Tracks);
        // Left and top edges are inside, right and bottom edges outside: x runs from 10 to 39 (10
        // + 30 = 40 is out) and y from -20 to 19.
        Assert.True(r.Contains(1002, 10, -20));
        Assert.True(r.Contains(1002, 39, 19));
        Assert.False(r.Contains(1002, 40, 0));
        Assert.False(r.Contains(1002, 10, 20));
        Assert.False(r.Contains(1003, 20, 0));
    }

    [Fact]
    public void Bad_lines_are_skipped_one_by_one_and_later_lines_win()
    {
        var list = new SoundList()
            .Line("# hit 1 comment")
            .Line("")
            .Hit(421, "first")
            .Line("hit", "421", "second")
            .Line("hit", "x1", "bad")
            .Line("hit", "99999999999", "bad")
            .Line("hit  5 bad")
            .Line("hit", "6", "extra", "bad")
            .Line("HIT", "7", "bad")
            .Line("   hit 8 padded \r")
            .Swing(1, 401, "bad", used: 2)
            .Swing(1, 402, "used")
            .Line("media", "-1", "bad")
            .Line("login", "m", "half")
            .Line("music", "1", "0", "0", "5", "x", "-", "a")
            .Skill(1000, 0, "i", "s", "t", "g");
        using var rig = new AudioRig(AudioRig.Pack(list, "first", "second", "bad", "padded", "used", "i", "s", "t", "g"));
        var a = rig.Sound;

        a.Hit(421003, 1);
        a.Hit(8000, 1);
        foreach (var t in new uint[] { 1000, 5000, 6000, 7000, 99000 })
        {
            a.Hit(t, 1);
        }

        a.Swing(1500, 1, 401);
        a.Swing(1500, 1, 402);
        // 4294967295 is what -1 becomes as an unsigned number, so a wrapped "media -1" line would
        // sound here.
        a.UseItem(4294967295, 0, 0, 0, 0);
        a.Skill(1000, 5, GameAudio.SkillPhase.Sender, 1);

        Assert.Equal(["second", "padded", "used", "s"], rig.OneShots.Select(e => e.Clip));
        Assert.Null(a.LoginRegion);
        Assert.Empty(a.Regions);
    }
}
