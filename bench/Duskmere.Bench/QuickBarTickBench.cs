using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// The skills window (shown, eight skills and two proficiencies), the quick item bar (four bound
/// boxes over a bag of six items) and the emote button ticked as the world controller ticks them,
/// with no skill or bag version change: after the first draw a frame should allocate nothing.
/// "WithStage" adds the stage step, which runs the boxes' press catchers.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class QuickBarTickBench
{
    private readonly World _world = new();
    private Stage _stage = null!;
    private SkillsScreen _skills = null!;
    private ItemBar _bar = null!;

    [GlobalSetup]
    public void Setup()
    {
        Resources.Current = new MemoryResourceStore();
        Settings.Current = new MemorySettingsStore();
        Settings.Current.SetInt("itembar.0", 1001000);
        Settings.Current.SetInt("itembar.1", 1000000);
        Settings.Current.SetInt("itembar.2", 420009);
        Settings.Current.SetInt("itembar.3", 500009);
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        Stage.Current = _stage;
        var camera = new Camera("Camera", _stage);
        var hud = UiKit.Stretch("Hud", UiKit.SafeArea(UiKit.CreateCanvas("UI", camera, 10)));
        foreach (ushort id in new ushort[] { 1000, 1005, 1010, 1015, 1020, 1030, 1035, 1040 })
        {
            _world.Skills[id] = 0;
        }

        _world.Proficiencies[420] = (3, 150000);
        _world.Proficiencies[500] = (1, 0);
        _world.SkillsVersion++;
        var inventory = new Inventory();
        uint uid = 800100;
        foreach (var type in new uint[] { 1001000, 1001000, 1001000, 1000000, 420009, 130009 })
        {
            inventory.Set(new ItemInfoPacket { Uid = uid++, ItemType = type });
        }

        _skills = new SkillsScreen(hud, _world) { Visible = true };
        _bar = new ItemBar(hud, inventory, _ => { });
        _ = new EmoteButton(hud, _bar.NextBoxAt, 84, _ => { });
        WithStage();
    }

    [Benchmark]
    public void Tick()
    {
        _skills.Tick();
        _bar.Tick();
    }

    /// <summary>The stage step alone, to tell its own cost from the windows'.</summary>
    [Benchmark]
    public void StageOnly() => _stage.Step(1.0 / 60);

    [Benchmark]
    public void WithStage()
    {
        _stage.Step(1.0 / 60);
        Tick();
    }
}
