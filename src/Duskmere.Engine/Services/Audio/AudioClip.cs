namespace Duskmere.Engine;

/// <summary>
/// A decoded sound held in memory: <see cref="Frames"/> frames of <see cref="Channels"/>
/// interleaved float samples (-1..1) at <see cref="Rate"/> frames per second. The audio device
/// makes its own playable copy the first time the clip is played.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Largest clip accepted: 64 Mi samples (about 12 minutes of 44.1 kHz stereo).</summary>
    public const long MaxSamples = 64L * 1024 * 1024;

    private AudioClip(string name, int frames, int channels, int rate, float[] samples)
    {
        Name = name;
        Frames = frames;
        Channels = channels;
        Rate = rate;
        Samples = samples;
    }

    /// <summary>The clip's name (a track or effect name); callers may rename it.</summary>
    public string Name { get; set; }

    public int Frames { get; }

    public int Channels { get; }

    public int Rate { get; }

    /// <summary>Interleaved samples, <see cref="Frames"/> x <see cref="Channels"/> of them.</summary>
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / Rate;

    /// <summary>The device's playable copy; owned by the device that made it.</summary>
    internal object? Native { get; set; }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames from decoded PCM. Throws
    /// <see cref="ArgumentException"/> for counts out of range or too few samples.
    /// </summary>
    public static AudioClip Create(string name, int frames, int channels, int rate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frames < 1 || channels < 1 || channels > 8 || rate < 1 || rate > 384000)
        {
            throw new ArgumentException("bad clip shape: " + frames + " frames, " + channels + " channels, " + rate + " Hz");
        }

        var count = (long)frames * channels;
        if (count > MaxSamples)
        {
            throw new ArgumentException("clip of " + count + " samples exceeds " + MaxSamples);
        }

        if (samples.Length < count)
        {
            throw new ArgumentException("clip needs " + count + " samples, got " + samples.Length);
        }

        return new AudioClip(name ?? "", frames, channels, rate, samples);
    }
}
