/*
 * Checks which music track runs as the player's position, the login screen, volume, focus and the
 * pack's contents change, and how tracks are copied to the cache folder. The selection tests use
 * Rig, which preloads short silent clips so no decoding is involved, and TrackEnds, which moves
 * the clock past a clip's end. The cache tests put real track bytes in the pack and let the
 * service load them over several frames. Expected sequences come from the rig's Music list, where
 * a stop appears as "stop " plus the clip name. All of them share static state through AudioRig
 * and therefore run in the non-parallel collection.
 */
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;

namespace Duskmere.Tests.Audio;

[Collection("game-audio")]
public sealed class MusicTests
{
    // Map 1: A has a title and tracks a,b; B (east of A) has the same tracks; C (north of A) plays c.
    private static SoundList Regions() => new SoundList()
        .Login("theme", 50)
        .Music(1, 0, 0, 10, 10, "intro", "a", "b")
        .Music(1, 10, 0, 10, 10, null, "a", "b")
        .Music(1, 0, 10, 10, 10, null, "c")
        .Music(3, 0, 0, 10, 10, null, "solo")
        .Line("music", "4", "0", "0", "10", "10", "-", "")  // trimmed to seven fields: ignored
        .Music(5, 0, 0, 10, 10, null, "c", "");

    /// <summary>
    /// The pack holds only the region list and no track data. The clips are put straight into the
    /// service's track cache, including one for the empty name that the map 5 region uses.
    /// </summary>
    private static AudioRig Rig()
    {
        var rig = new AudioRig(new SoundPackWriter().List(Regions()));
        foreach (var name in new[] { "theme", "intro", "a", "b", "c", "solo", "" })
        {
            rig.Sound.CacheTrack(name, AudioRig.Clip(name));
        }

        return rig;
    }

    /// <summary>Lets the playing track end and runs a frame.</summary>
    private static void TrackEnds(AudioRig rig)
    {
        // Cached clips last 1 s, so 1.5 s is past the end of whichever is playing. The frame that
        // follows is what lets the service notice and start the next track.
        rig.Now += 1.5;
        rig.Step();
    }

    [Fact]
    public void A_region_plays_its_title_once_then_its_tracks_over_and_over()
    {
        using var rig = Rig();
        // Position (5, 5) lies in region A. The title starts at once, and four track ends then
        // give a, b, a, b; the title does not return when the list wraps.
        rig.Sound.Music(1, 5, 5);
        rig.Step();
        TrackEnds(rig);
        TrackEnds(rig);
        TrackEnds(rig);
        TrackEnds(rig);
        Assert.Equal(["intro", "a", "b", "a", "b"], rig.Music);
        Assert.Contains("AUTOTEST music intro 1s", rig.Logs.Lines.Select(l => l.Line));
    }

    [Fact]
    public void A_region_without_title_starts_with_its_first_track_and_plays_it_again_as_the_list_starts()
    {
        using var rig = Rig();
        // Position (15, 5) lies in region B, which has no title. Its first track fills the title's
        // place, then the list runs from its start, hence a, a, b.
        rig.Sound.Music(1, 15, 5);
        TrackEnds(rig);
        TrackEnds(rig);
        Assert.Equal(["a", "a", "b"], rig.Music);
    }

    [Fact]
    public void Walking_between_regions_switches_the_music_as_the_list_says()
    {
        using var rig = Rig();
        var a = rig.Sound;
        a.Music(1, 5, 5);
        var regionA = a.CurrentRegion;
        Assert.Equal(["intro"], rig.Music);

        a.Music(1, 15, 5);              // same track list: goes on, A stays current
        a.Music(1, 50, 50);             // outside every region on the same map: goes on
        rig.Step();
        Assert.Same(regionA, a.CurrentRegion);
        Assert.Equal(["intro"], rig.Music);

        // The expected c is checked without a frame in between, so a change to another list takes
        // effect inside the call itself.
        a.Music(1, 5, 15);              // another list
        Assert.Equal(["intro", "c"], rig.Music);

        a.Music(2, 5, 5);               // a map without regions: stops
        TrackEnds(rig);
        Assert.Null(a.CurrentRegion);
        Assert.Equal(["intro", "c", "stop c"], rig.Music);

        // Map 3 starts solo, and map 4 stops it because its only row was ignored. Map 5 then
        // starts c, and the two track ends bring c again as the list begins, followed by the empty
        // name.
        a.Music(3, 5, 5);
        a.Music(4, 5, 5);               // no region on map 4
        a.Music(5, 5, 5);               // "c," is another list than "c"
        TrackEnds(rig);
        TrackEnds(rig);                 // the empty last name is a track of its own
        // The second request finds the login track already running and must not restart it, so
        // theme appears once in the list below.
        a.LoginMusic();
        a.LoginMusic();
        Assert.Equal(["intro", "c", "stop c", "solo", "stop solo", "c", "c", "", "theme"], rig.Music);

        a.Music(1, 15, 5);              // the map music takes over from the login track
        Assert.Equal("a", rig.Music.Last());
    }

    [Fact]
    public void Login_music_asked_for_before_the_pack_is_open_starts_when_it_opens_and_other_requests_are_dropped()
    {
        // The rig's fetch waits on this task, so the pack stays unopened until SetResult. The
        // theme clip is cached beforehand because the pack has the list row for it but no track
        // data.
        var arrives = new TaskCompletionSource();
        using var rig = new AudioRig(AudioRig.Pack(Regions(), "hit"), packArrives: arrives.Task);
        rig.Sound.CacheTrack("theme", AudioRig.Clip("theme"));
        rig.Sound.LoginMusic();
        rig.Sound.Music(1, 5, 5);
        rig.Sound.Play("hit", 1);
        rig.Step();
        Assert.False(rig.Sound.IsLoaded);
        Assert.Empty(rig.Device.Events);

        arrives.SetResult();
        rig.StepUntil(() => rig.Sound.IsLoaded);
        Assert.Equal(["theme"], rig.Music);
        Assert.Empty(rig.OneShots);
    }

    [Fact]
    public void Music_volume_follows_the_setting_and_the_region_every_frame()
    {
        using var rig = Rig();
        rig.Sound.LoginMusic();
        rig.Step();
        // Nothing is stored yet, and the login row carries 50. The result 0.4 fits a default
        // setting of 0.8 times 0.5; the comparison to five places allows for float rounding.
        Assert.Equal(0.4f, rig.Sound.MusicVolume, 5);
        rig.Store.SetFloat(GameAudio.MusicKey, 0);
        rig.Step();
        Assert.Equal(0f, rig.Sound.MusicVolume);
        TrackEnds(rig);
        Assert.Equal(["theme", "theme"], rig.Music);   // a silent track keeps running
        rig.Sound.Music(1, 5, 5);
        // This region's row gives no volume of its own, so the stored 1.5 would come through as it
        // is if it were not capped at 1.
        rig.Store.SetFloat(GameAudio.MusicKey, 1.5f);
        rig.Step();
        Assert.Equal(1f, rig.Sound.MusicVolume);
    }

    [Fact]
    public void No_track_starts_while_the_app_lacks_the_focus()
    {
        using var rig = Rig();
        rig.Sound.Music(1, 15, 5);
        // The clip runs out while the focus is away, and two frames pass without a new start.
        // After the focus returns, a single frame is enough to start the list.
        rig.Stage.App.SetFocus(false);
        TrackEnds(rig);
        TrackEnds(rig);
        Assert.Equal(["a"], rig.Music);
        rig.Stage.App.SetFocus(true);
        rig.Step();
        Assert.Equal(["a", "a"], rig.Music);
    }

    [Fact]
    public void A_region_whose_tracks_are_all_missing_is_looked_up_once_per_track_and_then_left_silent()
    {
        using var rig = new AudioRig(new SoundPackWriter().List(new SoundList().Music(7, 0, 0, 10, 10, "gone", "x", "y")));
        rig.Sound.Music(7, 1, 1);
        // Loads finish on pool threads, so the short sleeps let them complete between frames.
        // Sixty frames would also expose a service that keeps retrying: the count must stay at
        // three, one each for gone, x and y.
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(3, rig.Sound.TrackLoadsStarted);
        Assert.Empty(rig.Music);
        Assert.Single(rig.Logs.Warnings, w => w.StartsWith("GameAudio: no playable music for region on map 7", StringComparison.Ordinal));
        // The cache folder may not have been created at all, which counts as empty here.
        Assert.Empty(Directory.Exists(AppPaths.Cache) ? Directory.GetFiles(AppPaths.Cache) : []);
    }

    [Fact]
    public void Cache_names_come_from_plain_track_names_only()
    {
        // No pack is needed, but the rig is: CachePath builds on the cache folder that the rig
        // points into its temporary root.
        using var rig = new AudioRig(null);
        Assert.Equal(Path.Combine(AppPaths.Cache, "music-Town_2-b.v1.ogg"), GameAudio.CachePath("Town_2-b.v1"));
        // Each of these contains a character outside plain letters, digits, dot, hyphen and
        // underscore. Such names turn into 32 hex digits, so separators and parent steps in them
        // cannot lead out of the cache folder.
        foreach (var name in new[] { "../../etc/x", "a b", "c:\\x", "é", "a/b" })
        {
            var file = Path.GetFileName(GameAudio.CachePath(name));
            Assert.Equal(Path.GetDirectoryName(GameAudio.CachePath(name)), AppPaths.Cache);
            Assert.Matches("^music-[0-9a-f]{32}\\.ogg$", file);
        }

        // One space and two spaces must give different files; otherwise two tracks would share one
        // copy.
        Assert.NotEqual(GameAudio.CachePath("a b"), GameAudio.CachePath("a  b"));
    }

    [Fact]
    public void An_unreadable_track_is_copied_out_warned_about_once_and_a_wrong_length_copy_is_rewritten()
    {
        // The 300 bytes run from 0 to 255 and then from 0 to 43, which no decoder accepts as
        // music. The copy written below has 3 bytes, so its length already shows that it is not
        // the pack's track.
        var junk = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var pack = new SoundPackWriter().List(new SoundList().Login("junk", 100)).Track("junk", junk);
        using var rig = new AudioRig(pack);
        var path = GameAudio.CachePath("junk");
        Directory.CreateDirectory(AppPaths.Cache);
        File.WriteAllBytes(path, [1, 2, 3]);

        rig.Sound.LoginMusic();
        rig.StepUntil(() => rig.Sound.TrackLoadsStarted == 1 && rig.Logs.Warnings.Any(w => w.StartsWith("Music junk: ", StringComparison.Ordinal)));
        // The warning has been logged by now. Thirty more frames show that the failed track is not
        // loaded or warned about again.
        for (var i = 0; i < 30; i++)
        {
            rig.Step();
        }

        Assert.Equal(junk, File.ReadAllBytes(path));
        // Only the final file may remain, so a temporary file left over from the copying would
        // fail here.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(AppPaths.Cache).Select(Path.GetFileName));
        Assert.Equal(1, rig.Sound.TrackLoadsStarted);
        Assert.Single(rig.Logs.Warnings, w => w.StartsWith("Music junk: ", StringComparison.Ordinal));
        Assert.Empty(rig.Music);
    }

    [Fact]
    public void A_planted_copy_of_the_right_length_is_replaced_from_the_pack_in_a_cache_for_the_user_only()
    {
        var junk = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var pack = new SoundPackWriter().List(new SoundList().Login("junk", 100)).Track("junk", junk);
        using var rig = new AudioRig(pack);
        var path = GameAudio.CachePath("junk");
        Directory.CreateDirectory(AppPaths.Cache);
        // Opens the folder to everyone (octal 777), so the check at the end can show that loading
        // narrows it to the owner alone (octal 700).
        File.SetUnixFileMode(AppPaths.Cache, (UnixFileMode)0b111_111_111);
        // Inverting the bits keeps the length at 300 but changes each byte, so a comparison by
        // length alone would accept this copy.
        File.WriteAllBytes(path, junk.Select(b => (byte)~b).ToArray());

        rig.Sound.LoginMusic();
        rig.StepUntil(() => rig.Logs.Warnings.Any(w => w.StartsWith("Music junk: ", StringComparison.Ordinal)));

        // The decoder was handed the pack's bytes (which it cannot read), never the planted ones.
        Assert.Equal(junk, File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(AppPaths.Cache));
    }

    [Fact]
    public void A_copy_of_a_track_the_pack_lacks_is_never_played()
    {
        // The list names ghost as login music, but the pack has no such track; the only bytes
        // under that name are in the cache folder.
        var pack = new SoundPackWriter().List(new SoundList().Login("ghost", 100));
        using var rig = new AudioRig(pack);
        Directory.CreateDirectory(AppPaths.Cache);
        File.WriteAllBytes(GameAudio.CachePath("ghost"), [1, 2, 3]);

        rig.Sound.LoginMusic();
        for (var i = 0; i < 30; i++)
        {
            rig.Step();
            Thread.Sleep(1);
        }

        // One load is tried and ends without music. The absence of a "Music ghost" warning, which
        // an unreadable track would cause, shows that the cached bytes never reached the decoder.
        Assert.Equal(1, rig.Sound.TrackLoadsStarted);
        Assert.Empty(rig.Music);
        Assert.DoesNotContain(rig.Logs.Warnings, w => w.StartsWith("Music ghost", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void An_ogg_track_is_copied_to_the_cache_once_and_played_from_there()
    {
        var ogg = OggTool.Encode(WavWriter.Tone(330, 0.5, 22050));
        Skip.If(ogg == null, "oggenc (Debian package vorbis-tools) is not installed, so no Ogg file can be made here");
        var pack = new SoundPackWriter().List(new SoundList().Login("theme", 100)).Track("theme", ogg!);
        // All three rigs share this folder. A rig given a root leaves it in place on disposal, so
        // the copy outlives each session and the finally block has to delete it.
        var root = Directory.CreateTempSubdirectory("audio-ogg-").FullName;
        var copy = Path.Combine(root, "cache", "music-theme.ogg");
        try
        {
            // The using blocks end one rig before the next begins, so each session starts with the
            // static state restored and a service of its own.
            using (var rig = new AudioRig(pack, root))
            {
                rig.Sound.LoginMusic();
                rig.StepUntil(() => rig.Music.Any());
                Assert.Equal(["theme"], rig.Music);
                Assert.Equal(copy, GameAudio.CachePath("theme"));
                Assert.Equal(ogg, File.ReadAllBytes(copy));
                Assert.Contains("AUTOTEST music theme 0s", rig.Logs.Lines.Select(l => l.Line));
                Assert.Empty(rig.Logs.Warnings);
            }

            // The next session finds the copy; a copy of another length is replaced first.
            var old = File.GetLastWriteTimeUtc(copy).AddHours(-1);
            File.SetLastWriteTimeUtc(copy, old);
            using (var rig = new AudioRig(pack, root))
            {
                rig.Sound.LoginMusic();
                rig.StepUntil(() => rig.Music.Any());
                Assert.Equal(old, File.GetLastWriteTimeUtc(copy));
            }

            // Cutting the copy to its first 100 bytes makes the length differ, so the third
            // session has to restore the full track before it plays, without a warning or an extra
            // file.
            File.WriteAllBytes(copy, ogg![..100]);
            using (var rig = new AudioRig(pack, root))
            {
                rig.Sound.LoginMusic();
                rig.StepUntil(() => rig.Music.Any());
                Assert.Equal(ogg, File.ReadAllBytes(copy));
                Assert.Equal([copy], Directory.GetFiles(Path.Combine(root, "cache")));
                Assert.Empty(rig.Logs.Warnings);
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
