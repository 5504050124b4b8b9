using BenchmarkDotNet.Attributes;

namespace Duskmere.Bench;

/// <summary>
/// The client's whole frame in the world besides drawing (<see cref="WorldScene.Frame"/>: the stage's
/// step, the world view with its characters, the HUD and the controller's tick) with 60, 200 and 1,000
/// characters walking, after the map is in and every character has walked. The steady frame should
/// allocate nothing.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WorldFrameBench
{
    private WorldScene _scene = null!;

    [Params(60, 200, 1000)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new WorldScene(Characters);
        _scene.Warm();
        Console.WriteLine("// WorldFrameBench: " + Characters + " characters, " + _scene.View.Models.Count + " models, " + _scene.DrawCount() + " 3D draws");
    }

    [Benchmark]
    public void Frame() => _scene.Frame();
}
