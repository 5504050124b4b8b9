/*
 * Plays clips through raylib sounds that the device creates on demand and owns. Music sources and
 * voices both get their sound from SoundOf, which converts a clip once and caches the result in
 * clip.Native. Music plays that shared sound directly, while a voice plays aliases of it. Dispose
 * stops the players, unloads the cached sounds and then closes the device; after that the shared
 * _closed flag makes SoundOf return null and keeps the players from touching raylib sounds.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// The sound card through raylib. <see cref="Open"/> gives this device when raylib opens a
/// playback device and a <see cref="NullAudioDevice"/> otherwise (as under Xvfb). Clips become
/// raylib sounds (16-bit) the first time they play; each one-shot plays on its own alias of the
/// clip's sound, so one-shots overlap. Main thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Clips whose Native sound was made here; Dispose walks this list to unload them.
    /// </summary>
    private readonly List<AudioClip> _loaded = [];
    private readonly List<Voice> _voices = [];
    private readonly List<Music> _music = [];
    /// <summary>
    /// Set at the very end of Dispose, because the Stop calls made there skip raylib once it is
    /// true.
    /// </summary>
    private bool _closed;

    private RaylibAudioDevice()
    {
        Listener = new MasterListener();
    }

    public bool IsAudible => !_closed;

    public IAudioListener Listener { get; }

    /// <summary>The raylib device, or a null device (with a log line) when no playback device opens.</summary>
    public static IAudioDevice Open()
    {
        // Checked before InitAudioDevice, so an unavailable raylib is reported without calling
        // into it here.
        var reason = RaylibSupport.UnavailableReason;
        if (reason != null)
        {
            Log.Warn("Audio: " + reason + "; sound is off");
            return new NullAudioDevice();
        }

        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warn("Audio: no playback device; sound is off");
            return new NullAudioDevice();
        }

        return new RaylibAudioDevice();
    }

    public IMusicSource CreateMusicSource()
    {
        var m = new Music(this);
        _music.Add(m);
        return m;
    }

    public IEffectVoice CreateVoice()
    {
        var v = new Voice(this);
        _voices.Add(v);
        return v;
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        // Aliases share the sample data of the clip's sound, so voices must release them before
        // the sounds are unloaded below.
        foreach (var v in _voices)
        {
            v.Stop();
        }

        foreach (var m in _music)
        {
            m.Stop();
        }

        foreach (var clip in _loaded)
        {
            if (clip.Native is Sound s)
            {
                RL.UnloadSound(s);
            }

            // Clearing the cache stops a later device from taking the freed sound for a loaded
            // one.
            clip.Native = null;
        }

        _loaded.Clear();
        RL.CloseAudioDevice();
        _closed = true;
    }

    /// <summary>
    /// Returns the clip's cached sound, or converts and loads it on first use. Null means the
    /// device is closed or the load failed, and callers then play nothing.
    /// </summary>
    private unsafe Sound? SoundOf(AudioClip clip)
    {
        if (_closed)
        {
            return null;
        }

        if (clip.Native is Sound known)
        {
            return known;
        }

        // The cast makes the product 64-bit, so a long clip cannot wrap round to a small or
        // negative length.
        var pcm = new short[(long)clip.Frames * clip.Channels];
        var samples = clip.Samples;
        for (var i = 0; i < pcm.Length; i++)
        {
            // Clamping before the cast keeps loud samples from wrapping: 1.0 gives 32767, -1.0
            // gives -32767, and 2.0 gives 65534, which is cut to 32767.
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
        }

        Sound sound;
        // The pin need only last for the load, since raylib copies the samples into its own
        // buffer.
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.Rate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = RL.LoadSoundFromWave(wave);
        }

        // A failure is not cached, so the next play converts the clip and tries again.
        if (!RL.IsSoundValid(sound))
        {
            Log.Warn("Audio: clip " + clip.Name + " could not be loaded");
            return null;
        }

        clip.Native = sound;
        _loaded.Add(clip);
        return sound;
    }

    private sealed class MasterListener : IAudioListener
    {
        private float _volume = 1;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0, 1);
                RL.SetMasterVolume(_volume);
            }
        }
    }

    /// <summary>
    /// Plays the clip's own sound rather than an alias, so its volume and stop calls act on the
    /// sound shared through clip.Native.
    /// </summary>
    private sealed class Music(RaylibAudioDevice device) : IMusicSource
    {
        /// <summary>
        /// The sound last started, kept apart from Clip so that Stop and Volume still reach it
        /// after Clip is changed.
        /// </summary>
        private Sound? _playing;
        private float _volume = 1;

        public AudioClip? Clip { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0, 1);
                if (_playing is { } s)
                {
                    RL.SetSoundVolume(s, _volume);
                }
            }
        }

        public bool IsPlaying => !device._closed && _playing is { } s && RL.IsSoundPlaying(s);

        public void Play()
        {
            // Stopping comes first, so playing with no clip, or one that fails to load, leaves
            // silence rather than the previous music.
            Stop();
            if (Clip == null || device.SoundOf(Clip) is not { } sound)
            {
                return;
            }

            RL.SetSoundVolume(sound, _volume);
            RL.PlaySound(sound);
            _playing = sound;
        }

        public void Stop()
        {
            if (_playing is { } s && !device._closed)
            {
                RL.StopSound(s);
            }

            _playing = null;
        }
    }

    private sealed class Voice(RaylibAudioDevice device) : IEffectVoice
    {
        /// <summary>One-shots of one voice that may still sound; older ones are cut when more start.</summary>
        private const int MaxOverlap = 8;

        /// <summary>
        /// Oldest first: new aliases are added at the end, and removals keep the order.
        /// </summary>
        private readonly List<Sound> _aliases = [];

        public void PlayOneShot(AudioClip clip, float volume)
        {
            if (device.SoundOf(clip) is not { } sound)
            {
                return;
            }

            // Finished aliases are freed first, so only those still sounding count towards the
            // limit.
            Reap();
            // With eight still sounding, the oldest at index 0 is cut and the new one brings the
            // list back to eight.
            if (_aliases.Count >= MaxOverlap)
            {
                RL.StopSound(_aliases[0]);
                RL.UnloadSoundAlias(_aliases[0]);
                _aliases.RemoveAt(0);
            }

            // An alias has its own volume and playback position, so this shot leaves the others
            // unchanged.
            var alias = RL.LoadSoundAlias(sound);
            RL.SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
            RL.PlaySound(alias);
            _aliases.Add(alias);
        }

        public void Stop()
        {
            if (device._closed)
            {
                _aliases.Clear();
                return;
            }

            foreach (var a in _aliases)
            {
                RL.StopSound(a);
                RL.UnloadSoundAlias(a);
            }

            _aliases.Clear();
        }

        private void Reap()
        {
            // Walking backwards means RemoveAt shifts only entries already checked, so none is
            // skipped.
            for (var i = _aliases.Count - 1; i >= 0; i--)
            {
                if (!RL.IsSoundPlaying(_aliases[i]))
                {
                    RL.UnloadSoundAlias(_aliases[i]);
                    _aliases.RemoveAt(i);
                }
            }
        }
    }
}
