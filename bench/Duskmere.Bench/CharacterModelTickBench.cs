using BenchmarkDotNet.Attributes;
using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// One <see cref="CharacterModel.Tick"/> of a demo body in mail with helmet, sword and shield, headless:
/// play time, the pose of every piece, software skinning into the alternating meshes, bounds, heights and
/// the shadow values. Compare the time per skinned vertex (<see cref="Vertices"/>, printed at setup) with
/// <see cref="CharacterSkinningBench.SkinOnly"/> per vertex (200 x 2,000 vertices).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CharacterModelTickBench
{
    private Stage _stage = null!;
    private CharacterModel _model = null!;

    /// <summary>Vertices skinned by one tick.</summary>
    public int Vertices { get; private set; }

    [Params("100", "401")]
    public string Action { get; set; } = "100";

    [GlobalSetup]
    public void Setup()
    {
        _stage = new Stage(new ManualTime());
        var pack = new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build())));
        _model = new CharacterModel(pack, new Node("CharacterHolder", _stage));
        _model.SetLook(new CharacterLook
        {
            Body = 4, Armor = DemoIds.Armor, Helmet = DemoIds.Helmet, WeaponR = DemoIds.Sword, WeaponL = DemoIds.Shield, Hair = 310,
        });
        _model.Play(Action, true, true, 0);
        Vertices = _model.Pieces.Sum(p => p.Part.Positions.Length);
        Console.WriteLine("// CharacterModelTickBench: " + _model.Pieces.Count + " pieces, " + Vertices + " skinned vertices a tick");
        for (var i = 0; i < 10; i++)
        {
            _model.Tick(1f / 60);
        }
    }

    [Benchmark]
    public void Tick() => _model.Tick(1f / 60);
}
