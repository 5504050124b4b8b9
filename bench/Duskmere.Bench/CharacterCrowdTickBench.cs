using BenchmarkDotNet.Attributes;
using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// The models' own ticks for a crowd of 60, 200 and 1,000 demo characters walking (bodies 1 to 4 in
/// mail, helmet and sword), each model ticked once per frame. The time per model is the mean divided
/// by <see cref="Models"/>; it should not grow with the crowd.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CharacterCrowdTickBench
{
    private readonly List<CharacterModel> _models = [];
    private Stage _stage = null!;

    [Params(60, 200, 1000)]
    public int Models { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _stage = new Stage(new ManualTime());
        var pack = new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build())));
        for (var i = 0; i < Models; i++)
        {
            var model = new CharacterModel(pack, new Node("CharacterHolder" + i, _stage));
            model.SetLook(new CharacterLook { Body = 1 + (i % 4), Armor = DemoIds.Armor, Helmet = DemoIds.Helmet, WeaponR = DemoIds.Sword, Hair = 310 });
            model.Play(K5Action.Walk, true, true, 0);
            _models.Add(model);
        }

        for (var i = 0; i < 30; i++)
        {
            Tick();
        }

        var vertices = _models.Sum(m => m.Pieces.Sum(p => p.Part.Positions.Length));
        Console.WriteLine("// CharacterCrowdTickBench: " + Models + " models, " + vertices + " skinned vertices a frame (" + (vertices / Models) + " a model)");
    }

    [Benchmark]
    public void Tick()
    {
        foreach (var m in _models)
        {
            m.Tick(1f / 60);
        }
    }
}
