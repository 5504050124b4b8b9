/*
 * Checks how GameAudio.Wav turns WAV bytes into float samples, and that input it cannot read gives
 * null in bounded time. WavWriter builds the files chunk by chunk, with a declared size that may
 * differ from the real one. The last test takes the same kind of broken file through a pack and an
 * AudioRig, down to the log lines and the one-shots.
 */
using Duskmere.App;
using Duskmere.Authoring;

namespace Duskmere.Tests.Audio;

[Collection("game-audio")]
public sealed class WavTests
{
    [Fact]
    public void Eight_bit_samples_centre_on_128()
    {
        // Eight-bit samples are unsigned: (value - 128) / 128 gives 0 for 128, -1 for 0 and 127 /
        // 128 = 0.9921875 for 255.
        var clip = GameAudio.Wav("b8", WavWriter.Pcm8([128, 0, 255], 1, 8000))!;
        Assert.Equal([0f, -1f, 0.9921875f], clip.Samples);
        Assert.Equal((3, 1, 8000, "b8"), (clip.Frames, clip.Channels, clip.Rate, clip.Name));
    }

    [Fact]
    public void Sixteen_bit_stereo_interleaves_and_an_odd_tail_byte_is_dropped()
    {
        var wav = WavWriter.Pcm16([0, -32768, 16384, 32767], 2, 44100);
        var clip = GameAudio.Wav("s16", wav)!;
        // Sixteen-bit samples are divided by 32768, so only the negative end reaches a full 1 in
        // size. Four samples over two channels make two frames.
        Assert.Equal([0f, -1f, 0.5f, 32767 / 32768f], clip.Samples);
        Assert.Equal((2, 2, 44100), (clip.Frames, clip.Channels, clip.Rate));

        // A data chunk longer than the file is cut to what is there (here 4 bytes + padding = 1 stereo frame).
        var cut = WavWriter.Chunks(WavWriter.Chunk("fmt ", WavWriter.Format(1, 2, 8000, 16)), WavWriter.Chunk("data", [1, 0, 2, 0], 1000));
        Assert.Equal(1, GameAudio.Wav("cut", cut)!.Frames);
    }

    [Fact]
    public void Without_a_format_chunk_the_sound_is_mono_22050_16_bit_and_other_chunks_are_skipped()
    {
        var wav = WavWriter.Chunks(WavWriter.Chunk("LIST", [1, 2, 3]), WavWriter.Chunk("data", new byte[40]));
        var clip = GameAudio.Wav("plain", wav)!;
        // The 40 data bytes hold 20 two-byte mono samples, hence 20 frames.
        Assert.Equal((20, 1, 22050), (clip.Frames, clip.Channels, clip.Rate));
    }

    public static TheoryData<string, byte[]?> Unreadable()
    {
        var fmt16 = WavWriter.Chunk("fmt ", WavWriter.Format(1, 1, 8000, 16));
        var data = WavWriter.Chunk("data", new byte[40]);
        var good = WavWriter.Chunks(fmt16, data);
        // A copy is changed because good itself is sliced for the "under 44 bytes" row, which must
        // fail by its length alone.
        var notRiff = (byte[])good.Clone();
        notRiff[0] = (byte)'X';
        // The JUNK chunk brings the file to 56 bytes, so the four-byte format chunk is what gets
        // it refused, not the 44-byte minimum.
        var cutFmt = WavWriter.Chunks(WavWriter.Chunk("JUNK", new byte[24]), WavWriter.Chunk("fmt ", [1, 0, 1, 0]));
        // The label of each row is also passed as the clip name. In the rows with a negative size,
        // a reader that adds the size to its position unchecked would stand still or walk
        // backwards: 8 header bytes - 8 = 0.
        return new TheoryData<string, byte[]?>
        {
            { "none", null },
            { "under 44 bytes", good[..43] },
            { "not RIFF", notRiff },
            { "compressed", WavWriter.Chunks(WavWriter.Chunk("fmt ", WavWriter.Format(2, 1, 8000, 4)), data) },
            { "24-bit", WavWriter.Chunks(WavWriter.Chunk("fmt ", WavWriter.Format(1, 1, 8000, 24)), data) },
            { "32-bit", WavWriter.Chunks(WavWriter.Chunk("fmt ", WavWriter.Format(1, 1, 8000, 32)), data) },
            { "12-bit", WavWriter.Chunks(WavWriter.Chunk("fmt ", WavWriter.Format(1, 1, 8000, 12)), data) },
            { "no channels", WavWriter.Chunks(WavWriter.Chunk("fmt ", WavWriter.Format(1, 0, 8000, 16)), data) },
            { "zero rate", WavWriter.Chunks(WavWriter.Chunk("fmt ", WavWriter.Format(1, 1, 0, 16)), data) },
            { "empty data", WavWriter.Chunks(fmt16, WavWriter.Chunk("data", [], 0), WavWriter.Chunk("JUNK", new byte[20])) },
            { "format cut short", cutFmt },
            { "no data chunk", WavWriter.Chunks(fmt16, WavWriter.Chunk("JUNK", new byte[20])) },
            { "chunk size -8 points back at itself", WavWriter.Chunks(WavWriter.Chunk("JUNK", new byte[40], -8)) },
            { "chunk size -1", WavWriter.Chunks(fmt16, WavWriter.Chunk("LIST", new byte[40], -1), data) },
            { "most negative size", WavWriter.Chunks(WavWriter.Chunk("JUNK", new byte[40], int.MinValue)) },
            { "size past the end", WavWriter.Chunks(WavWriter.Chunk("JUNK", new byte[40], int.MaxValue)) },
        };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task Unreadable_files_give_no_clip_and_end(string why, byte[]? wav)
    {
        // A reader that loops would fail the time-out instead of hanging the run.
        var clip = await Task.Run(() => GameAudio.Wav(why, wav)).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Null(clip);
    }

    [Fact]
    public async Task A_malformed_wav_in_the_pack_stays_silent_without_hanging()
    {
        // The broken file is 60 bytes long, so it passes the length check and its chunks are
        // really walked.
        var pack = new SoundPackWriter().List(new SoundList())
            .Effect("loop", WavWriter.Chunks(WavWriter.Chunk("JUNK", new byte[40], -8)))
            .Effect("ok", WavWriter.Tone(440, 0.01));
        using var rig = new AudioRig(pack);
        WorldController.Trace = true;

        await Task.Run(() =>
        {
            rig.Sound.Play("loop", 1);
            // The second play shows that a clip which failed once still logs MISSING, with the
            // volume of that call.
            rig.Sound.Play("loop", 0.5f);
            rig.Sound.Play("ok", 1);
        }).WaitAsync(TimeSpan.FromSeconds(5));

        // Only "ok" reaches the device; the two failed plays leave no event behind.
        Assert.Equal([("ok", 0)], rig.OneShots.Select(e => (e.Clip, e.Voice)));
        Assert.Equal(
            ["AUTOTEST sound loop MISSING x1.0", "AUTOTEST sound loop MISSING x0.5", "AUTOTEST sound ok x1.0"],
            rig.Logs.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST sound ", StringComparison.Ordinal) && !l.Contains("pack")));
    }
}
