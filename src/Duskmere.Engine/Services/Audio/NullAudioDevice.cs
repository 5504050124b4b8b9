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
/// every play is recorded in <see cref="Events"/>. Music counts as playing for the clip's length on
/// <see cref="Clock"/> (seconds), so code that waits for a track to end behaves as with sound.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<AudioEvent> _events = [];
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

    public IReadOnlyList<AudioEvent> Events => _events;

    public IMusicSource CreateMusicSource() => new NullMusic(this);

    public IEffectVoice CreateVoice() => new NullVoice(this, _voices++);

    public void Clear() => _events.Clear();

    public void Dispose()
    {
    }

    private void Record(AudioEvent e) => _events.Add(e);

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
