using System.Diagnostics;

namespace Duskmere.Engine;

/// <summary>What a silent device would have played.</summary>
public enum AudioEventKind
{
    OneShot,
    MusicPlay,
    MusicStop,
}

/// <summary>One recorded sound event: the clip's name and the effective volume (source volume x scale given).</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, float Volume, int Voice);

/// <summary>
/// The device used when no playback device opens (for example under Xvfb): nothing is heard and
/// nothing is kept, since a client without sound runs for hours and plays thousands of sounds. Music
/// counts as playing for the clip's length on <see cref="Clock"/> (seconds), so code that waits for a
/// track to end behaves as with sound. A derived device that wants to see what would have played
/// overrides <see cref="Played"/>.
/// </summary>
public class NullAudioDevice : IAudioDevice
{
    private int _voices;

    public NullAudioDevice(Func<double>? clock = null)
    {
        var watch = Stopwatch.StartNew();
        Clock = clock ?? (() => watch.Elapsed.TotalSeconds);
    }

    /// <summary>The time base of music lengths, in seconds.</summary>
    public Func<double> Clock { get; }

    public bool IsAudible => false;

    public IAudioListener Listener { get; } = new NullListener();

    public IMusicSource CreateMusicSource() => new NullMusic(this);

    public IEffectVoice CreateVoice() => new NullVoice(this, _voices++);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>Called for every sound the device would have played; does nothing here.</summary>
    protected virtual void Played(in AudioEvent e)
    {
    }

    private void Record(in AudioEvent e) => Played(e);

    private sealed class NullListener : IAudioListener
    {
        public float Volume { get; set; } = 1;
    }

    private sealed class NullMusic(NullAudioDevice device) : IMusicSource
    {
        private double _endsAt = double.NegativeInfinity;

        public AudioClip? Clip { get; set; }

        public float Volume { get; set; } = 1;

        public bool IsPlaying => device.Clock() < _endsAt;

        public void Play()
        {
            if (Clip == null)
            {
                return;
            }

            _endsAt = device.Clock() + Clip.Length;
            device.Record(new AudioEvent(AudioEventKind.MusicPlay, Clip.Name, Volume, -1));
        }

        public void Stop()
        {
            if (IsPlaying)
            {
                device.Record(new AudioEvent(AudioEventKind.MusicStop, Clip?.Name ?? "", Volume, -1));
            }

            _endsAt = double.NegativeInfinity;
        }
    }

    private sealed class NullVoice(NullAudioDevice device, int index) : IEffectVoice
    {
        public void PlayOneShot(AudioClip clip, float volume) =>
            device.Record(new AudioEvent(AudioEventKind.OneShot, clip.Name, volume, index));

        public void Stop()
        {
        }
    }
}
