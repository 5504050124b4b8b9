using System.Diagnostics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using EngineAudio = Duskmere.Engine.Audio;

namespace Duskmere.Tests.Audio;

/// <summary>The audio tests swap the app folders, the log, the settings, the audio device and the stage.</summary>
[CollectionDefinition("game-audio", DisableParallelization = true)]
public sealed class GameAudioCollection
{
}

/// <summary>
/// A game audio service on a fresh stage over a sound pack written by the authoring writers, in
/// temporary folders, with the null audio device on a hand-driven clock.
/// </summary>
public sealed class AudioRig : IDisposable
{
    private readonly string _oldPersistent = AppPaths.Persistent;
    private readonly string _oldStreaming = AppPaths.StreamingAssets;
    private readonly string _oldCache = AppPaths.Cache;
    private readonly IAudioDevice _oldDevice = EngineAudio.Device;
    private readonly ISettingsStore _oldSettings = Settings.Current;
    private readonly ILogSink _oldSink = Log.Sink;
    private readonly bool _oldTrace = WorldController.Trace;
    private readonly Stage? _oldStage = Stage.Current;
    private readonly Func<string, string, CancellationToken, Task> _oldFetch = PackFile.Fetch;
    private readonly bool _ownRoot;

    /// <summary>A rig over <paramref name="pack"/>; with <paramref name="packArrives"/> the pack is
    /// served as a packaged file that is fetched only once that task completes.</summary>
    public AudioRig(SoundPackWriter? pack, string? root = null, Task? packArrives = null)
    {
        _ownRoot = root == null;
        Root = root ?? Directory.CreateTempSubdirectory("audio-").FullName;
        AppPaths.Persistent = Path.Combine(Root, "persistent");
        AppPaths.StreamingAssets = Path.Combine(Root, "streaming");
        AppPaths.Cache = Path.Combine(Root, "cache");
        Directory.CreateDirectory(AppPaths.StreamingAssets);
        PackFile.ResetMigration();
        pack?.BuildToFile(Path.Combine(AppPaths.StreamingAssets, GameAudio.FileName));
        if (packArrives != null)
        {
            var folder = AppPaths.StreamingAssets;
            AppPaths.StreamingAssets = "file://" + folder;
            PackFile.Fetch = async (url, local, cancel) =>
            {
                await packArrives.WaitAsync(cancel);
                File.Copy(Path.Combine(folder, GameAudio.FileName), local, true);
            };
        }

        Log.Sink = Logs;
        Settings.Current = Store;
        Device = new RecordingAudioDevice(() => Now);
        EngineAudio.Device = Device;
        Stage = new Stage(new ManualTime());
        GameAudio.Create();
        Sound = GameAudio.Current!;
    }

    public string Root { get; }

    public double Now { get; set; }

    public RecordingAudioDevice Device { get; }

    public Stage Stage { get; }

    public GameAudio Sound { get; }

    public MemorySettingsStore Store { get; } = new();

    public RecordingLogSink Logs { get; } = new();

    public IEnumerable<AudioEvent> OneShots => Device.Events.Where(e => e.Kind == AudioEventKind.OneShot);

    public IEnumerable<string> Music => Device.Events.Where(e => e.Kind != AudioEventKind.OneShot)
        .Select(e => (e.Kind == AudioEventKind.MusicStop ? "stop " : "") + e.Clip);

    public static SoundPackWriter Pack(SoundList list, params string[] effects)
    {
        var pack = new SoundPackWriter().List(list);
        foreach (var name in effects)
        {
            pack.Effect(name, WavWriter.Tone(440, 0.05));
        }

        return pack;
    }

    public void Step() => Stage.Step(1.0 / 60);

    /// <summary>Steps frames (sleeping a little between them for pool work) until the condition holds; 10 s at most.</summary>
    public void StepUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out stepping frames");
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>A silent clip of <paramref name="seconds"/> named <paramref name="name"/>.</summary>
    public static AudioClip Clip(string name, double seconds = 1)
    {
        var frames = (int)(seconds * 1000);
        return AudioClip.Create(name, frames, 1, 1000, new float[frames]);
    }

    public void Dispose()
    {
        Sound.Node.DestroyNow();
        AppPaths.Persistent = _oldPersistent;
        AppPaths.StreamingAssets = _oldStreaming;
        AppPaths.Cache = _oldCache;
        EngineAudio.Device = _oldDevice;
        Settings.Current = _oldSettings;
        Log.Sink = _oldSink;
        WorldController.Trace = _oldTrace;
        Stage.Current = _oldStage;
        PackFile.Fetch = _oldFetch;
        PackFile.ResetMigration();
        if (_ownRoot)
        {
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
