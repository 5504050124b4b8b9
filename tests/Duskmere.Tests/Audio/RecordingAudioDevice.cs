using Duskmere.Engine;

namespace Duskmere.Tests.Audio;

/// <summary>A silent device that keeps every sound it would have played, for tests that check them.</summary>
public sealed class RecordingAudioDevice(Func<double>? clock = null) : NullAudioDevice(clock)
{
    private readonly List<AudioEvent> _events = [];

    public IReadOnlyList<AudioEvent> Events => _events;

    public void Clear() => _events.Clear();

    protected override void Played(in AudioEvent e) => _events.Add(e);
}
