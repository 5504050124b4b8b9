/*
 * Checks the audio layer without sound hardware: the silent devices, the clip type and the Ogg
 * loader. The recording device logs events for the tests to compare, while music time comes from a
 * clock function that a test can set by hand. Clips are made in memory from silent samples, and
 * the loader gets real files in a temporary folder.
 */
using Duskmere.Engine;
using Duskmere.Tests.Audio;

namespace Duskmere.Tests.Services;

public class AudioTests
{
    /// <summary>
    /// Makes a silent clip with frames * channels samples, as Create demands. At the default rate
    /// 22050 frames last one second.
    /// </summary>
    private static AudioClip Tone(string name, int frames, int channels = 1, int rate = 22050) =>
        AudioClip.Create(name, frames, channels, rate, new float[frames * channels]);

    [Fact]
    public void Null_device_records_overlapping_one_shots_with_their_volume()
    {
        var device = new RecordingAudioDevice();
        var voices = Enumerable.Range(0, 10).Select(_ => device.CreateVoice()).ToArray();
        var hit = Tone("hit", 2205);

        voices[0].PlayOneShot(hit, 0.5f);
        // The same voice plays the clip again at once; both plays must be logged, each with its
        // own volume.
        voices[0].PlayOneShot(hit, 0.25f);
        voices[9].PlayOneShot(Tone("btnclick", 100), 1f);

        Assert.Equal(
            [
                new AudioEvent(AudioEventKind.OneShot, "hit", 0.5f, 0),
                new AudioEvent(AudioEventKind.OneShot, "hit", 0.25f, 0),
                new AudioEvent(AudioEventKind.OneShot, "btnclick", 1f, 9),
            ],
            device.Events);
        Assert.False(device.IsAudible);
    }

    [Fact]
    public void Null_device_keeps_nothing_of_what_it_plays()
    {
        var device = new NullAudioDevice(() => 0);
        var voice = device.CreateVoice();
        var music = device.CreateMusicSource();
        var hit = Tone("hit", 2205);
        music.Clip = Tone("town", 22050);
        // One round runs before the measurement, so that anything allocated only on first use is
        // not counted.
        voice.PlayOneShot(hit, 1f);
        music.Play();
        music.Stop();

        // The counter covers only this thread, so tests running on others do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            voice.PlayOneShot(hit, 1f);
            music.Play();
            music.Stop();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Null_music_plays_for_the_clip_length_and_stops()
    {
        // The device reads this variable through the lambda, so assigning to it moves the music's
        // time.
        var now = 0.0;
        var device = new RecordingAudioDevice(() => now);
        var music = device.CreateMusicSource();
        music.Play();
        Assert.False(music.IsPlaying);
        Assert.Empty(device.Events);

        music.Clip = Tone("login", 22050 * 3); // 3 s
        music.Volume = 0.8f;
        music.Play();
        now = 2.9;
        Assert.True(music.IsPlaying);
        // The end is exclusive: a 3 s clip still plays at 2.9 and has ended at 3.0. Ending by
        // itself logs no event, so only the later Stop appears in the list.
        now = 3.0;
        Assert.False(music.IsPlaying);

        music.Play();
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(
            [AudioEventKind.MusicPlay, AudioEventKind.MusicPlay, AudioEventKind.MusicStop],
            device.Events.Select(e => e.Kind));
        Assert.Equal(0.8f, device.Events[0].Volume);
    }

    /// <summary>
    /// Each row breaks one rule while the sample count still fits, such as 10 * 9 = 90 for nine
    /// channels. The last row has a good shape but 19 samples in place of 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 22050, 0)]
    [InlineData(10, 0, 22050, 0)]
    [InlineData(10, 9, 22050, 90)]
    [InlineData(10, 2, 0, 20)]
    [InlineData(10, 2, 22050, 19)]
    public void Clips_with_a_bad_shape_are_refused(int frames, int channels, int rate, int samples)
    {
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", frames, channels, rate, new float[samples]));
    }

    [Fact]
    public void Clip_keeps_its_pcm_and_length()
    {
        var clip = AudioClip.Create("dlgopen", 44100, 2, 44100, new float[88200]);
        Assert.Equal((44100, 2, 44100, 1.0), (clip.Frames, clip.Channels, clip.Rate, clip.Length));
    }

    [Fact]
    public async Task Ogg_loader_gives_an_error_text_for_missing_and_unreadable_files()
    {
        using var dir = new TempFolder();
        var junk = dir.File("music-town.ogg");
        // The file opens with the Ogg signature, so a check of the first four bytes alone would
        // accept it; the zeros after it hold no valid stream.
        File.WriteAllBytes(junk, [.. "OggS"u8, .. new byte[200]]);

        var missing = await OggVorbisLoader.LoadAsync("file://" + dir.File("music-none.ogg"));
        var bad = await OggVorbisLoader.LoadAsync("file://" + junk);
        // The loader reports failure through Error with a null Clip, and an http address is
        // refused in the same way.
        var remote = await OggVorbisLoader.LoadAsync("http://127.0.0.1/x.ogg");

        Assert.Null(missing.Clip);
        Assert.StartsWith("file not found: ", missing.Error);
        Assert.Null(bad.Clip);
        Assert.NotEmpty(bad.Error);
        Assert.Null(remote.Clip);
        Assert.StartsWith("not a local file", remote.Error);
    }
}
