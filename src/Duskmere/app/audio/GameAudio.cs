using System.Globalization;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The app's one sound service: short effects and interface sounds from the sound pack, played on
/// ten voices in turn, and music chosen by the map region the hero stands in (or the login track
/// outside the game). Lives on a persistent scene object made by <see cref="Create"/>; every
/// request is dropped until the pack is open, except that a login-music request is remembered.
/// Main thread only.
/// </summary>
public sealed partial class GameAudio : Component, IUiSounds
{
    public const string FileName = "dm-sound.wdf";
    public const string MusicKey = SettingsKeys.Music;
    public const string SoundKey = SettingsKeys.Sound;
    public const int Voices = 10;

    public const string FatalStrikeHit = "koattack";
    public const string FatalStrikeEnd = "koend";
    public const string KoFlash = "koflash";
    public const string LevelUp = "levelup";
    public const string Equip = "equip";
    public const string Unequip = "unequip";
    public const string AddPoint = IUiSounds.AddPoint;
    public const string Repair = "fix";
    public const string Sell = "sell";
    public const string Refused = "error";

    private const string ListPath = "dm/sound.ini";
    private const string ClickSound = "btnclick";

    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly IEffectVoice[] _voices = new IEffectVoice[Voices];
    private WdfArchive? _wdf;
    private IMusicSource? _musicSource;
    private int _nextVoice;
    private bool _clicked;
    private bool _dialogSounded;
    private bool _opening;

    /// <summary>The service, once <see cref="Create"/> has run; null before. The toolkit and windows
    /// reach it as <see cref="UiKit.Sounds"/>.</summary>
    public static GameAudio? Current
    {
        get => CurrentSlot.Value;
        private set => CurrentSlot.Value = value;
    }

    // One sound service per application instance (see ServiceContext).
    private static readonly ContextSlot<GameAudio?> CurrentSlot = new(() => null);

    /// <summary>Whether the sound pack is open.</summary>
    public bool IsLoaded => _wdf != null;

    /// <summary>Picks the swing action when the caller passes 0; replaceable by tests.</summary>
    internal Random Dice { get; set; } = Random.Shared;

    /// <summary>Makes the persistent "GameAudio" object on the current stage and stores the service
    /// in <see cref="Current"/>; nothing when the service already exists.</summary>
    public static void Create()
    {
        if (Current != null)
        {
            return;
        }

        var stage = Stage.Current ?? throw new InvalidOperationException("GameAudio: no stage to live on");
        var node = new Node("GameAudio", stage) { Persistent = true };
        Current = node.Add<GameAudio>();
        UiKit.Sounds = Current;
    }

    /// <summary>Plays the effect <paramref name="name"/> once at the sound volume times
    /// <paramref name="scale"/>. Nothing for an empty name or "-", before the pack is open, or
    /// when the resulting volume is not above 0.</summary>
    public void Play(string? name, float scale)
    {
        if (string.IsNullOrEmpty(name) || name == "-" || _wdf == null)
        {
            return;
        }

        var volume = StoredSettings.Volume(SoundKey, SettingsKeys.SoundDefault) * scale;
        if (!(volume > 0))
        {
            return;
        }

        if (!_clips.TryGetValue(name, out var clip))
        {
            clip = ReadEffect(_wdf, name);
            _clips[name] = clip;
        }

        if (AppDiagnostics.Trace)
        {
            Log.Info("AUTOTEST sound " + name + (clip == null ? " MISSING" : "") + " x"
                + scale.ToString("0.0", CultureInfo.InvariantCulture));
        }

        if (clip == null)
        {
            return;
        }

        _voices[_nextVoice].PlayOneShot(clip, volume);
        _nextVoice = (_nextVoice + 1) % Voices;
    }

    /// <summary>Stamps the frame as clicked: "btnclick" sounds once after the frame unless a
    /// dialog sound played in it. A tap handled before the frame's step counts for that step.</summary>
    public void Click() => _clicked = true;

    /// <summary>A focus panel opened or closed: plays "dlgopen" or "dlgclose" now and keeps this
    /// frame's click silent.</summary>
    public void Dialog(bool open)
    {
        _dialogSounded = true;
        Play(open ? "dlgopen" : "dlgclose", 1);
    }

    protected override void OnCreated()
    {
        var device = Audio.Device;
        _musicSource = device.CreateMusicSource();
        for (var i = 0; i < Voices; i++)
        {
            _voices[i] = device.CreateVoice();
        }
    }

    protected override void OnEnabled()
    {
        if (_opening)
        {
            return;
        }

        _opening = true;
        StartRoutine(PackFile.Open(FileName, Loaded, error => Log.Warn("Sound pack: " + error), e => Log.Warn("Sound pack: " + e.Message)));
    }

    protected override void OnUpdate() => MusicStep();

    protected override void OnLateUpdate()
    {
        // Taps are dispatched between frames, before the frame that handles them, so the stamps
        // cover everything since the previous after-frame step rather than one frame number.
        var click = _clicked && !_dialogSounded;
        _clicked = false;
        _dialogSounded = false;
        if (click)
        {
            Play(ClickSound, 1);
        }
    }

    protected override void OnDestroyed()
    {
        // The app keeps the service for its whole run; a destroyed one (tests) closes its pack.
        _wdf?.Dispose();
        _wdf = null;
        _musicSource?.Stop();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }

        if (ReferenceEquals(UiKit.Sounds, this))
        {
            UiKit.Sounds = null;
        }
    }

    /// <summary>The pack is open: read the sound list and pick up a waiting login-music request.</summary>
    private void Loaded(WdfArchive wdf)
    {
        // Read everything first: when this throws the opener closes the archive and may try the
        // built-in copy, so nothing may keep the first one.
        var list = wdf.Read(ListPath);
        ClearTables();
        if (list != null)
        {
            ReadList(System.Text.Encoding.Latin1.GetString(list));
        }

        _wdf = wdf;
        if (list == null)
        {
            return;
        }

        if (_wantLogin)
        {
            LoginMusic();
        }

        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "AUTOTEST sound pack: {0} music regions, {1} hit, {2} action, {3} skill sounds",
            _regions.Count,
            _hits.Count,
            _actions.Count,
            _skills.Count));
    }

    private static AudioClip? ReadEffect(WdfArchive wdf, string name)
    {
        byte[]? bytes;
        try
        {
            bytes = wdf.Read("dm/sound/" + name + ".wav");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Log.Warn("GameAudio: sound " + name + " unreadable: " + e.Message);
            return null;
        }

        return Wav(name, bytes);
    }
}
