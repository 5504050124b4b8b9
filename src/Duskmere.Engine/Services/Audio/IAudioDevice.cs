namespace Duskmere.Engine;

/// <summary>
/// The sound output. The app makes its listener, one music source and its effect voices once at
/// start-up. The raylib device plays through the sound card; <see cref="NullAudioDevice"/> stands in
/// when no playback device opens and records what would have played. Main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Whether sound actually reaches a speaker.</summary>
    bool IsAudible { get; }

    IAudioListener Listener { get; }

    IMusicSource CreateMusicSource();

    IEffectVoice CreateVoice();
}

/// <summary>The listener: the master volume of everything the device plays.</summary>
public interface IAudioListener
{
    /// <summary>Master volume, 0 to 1.</summary>
    float Volume { get; set; }
}

/// <summary>A source that plays one clip from its start, once.</summary>
public interface IMusicSource
{
    AudioClip? Clip { get; set; }

    /// <summary>Volume 0 to 1; a change applies to the clip already playing.</summary>
    float Volume { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip has ended or <see cref="Stop"/> was called.</summary>
    bool IsPlaying { get; }

    /// <summary>Play <see cref="Clip"/> from its start; nothing without a clip.</summary>
    void Play();

    void Stop();
}

/// <summary>An effect voice: every one-shot plays to its end, overlapping earlier ones on the same voice.</summary>
public interface IEffectVoice
{
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Silence every one-shot of this voice.</summary>
    void Stop();
}

/// <summary>The audio device the running app uses; a <see cref="NullAudioDevice"/> until a real one is installed.</summary>
public static class Audio
{
    private static readonly ContextSlot<IAudioDevice> Slot = new(() => new NullAudioDevice());

    public static IAudioDevice Device
    {
        get => Slot.Value;
        set => Slot.Value = value ?? new NullAudioDevice();
    }
}
