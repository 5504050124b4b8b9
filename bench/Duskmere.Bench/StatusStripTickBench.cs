using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// Five animated effect icons (the strip's blessing, double experience and lucky time, and two more
/// lucky icons beside it) and the strip, ticked every frame of 1/60 s with the stage step and each
/// part's geometry asked for as the renderer does. The strip rebuilds once a second (new time
/// lines); a part's geometry only when its whole frame changes (every 100 ms).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class StatusStripTickBench
{
    private readonly List<EffectIcon.Part> _parts = [];
    private Stage _stage = null!;
    private StatusStrip _strip = null!;

    [GlobalSetup]
    public void Setup()
    {
        Resources.Current = new MemoryResourceStore();
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        Stage.Current = _stage;
        var camera = new Camera("Camera", _stage);
        var canvas = UiKit.CreateCanvas("UI", camera, 10);
        var hud = UiKit.Stretch("Hud", UiKit.SafeArea(canvas));
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        StatusFx.AddTo(wdf, ini);
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        var pack = new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
        var now = new DateTime(2025, 3, 7, 21, 5, 0);
        _strip = new StatusStrip(hud, new StatusStripSetup { LocalNow = () => now, Models = () => pack })
        {
            Hero = new HeroInfo { BlessedUntil = now.AddHours(3), DoubleExpUntil = now.AddHours(2), LuckyUntil = now.AddMinutes(20) },
        };
        _strip.Tick();
        for (var i = 0; i < 2; i++)
        {
            var at = UiKit.Rect("Extra", hud, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f));
            at.Add<EffectIcon>().Load(pack, "Lucky", 52);
        }

        var icons = new List<EffectIcon>();
        canvas.FindComponents(icons);
        foreach (var icon in icons)
        {
            _parts.AddRange(icon.Parts);
        }

        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    /// <summary>The same frame with the strip's next rebuild held off: the icons animate, nothing is re-laid out.</summary>
    [Benchmark]
    public void BetweenRebuilds()
    {
        _strip.NextTick = float.MaxValue;
        Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _stage.Step(1.0 / 60);
        _strip.Tick();
        foreach (var part in _parts)
        {
            part.GetMesh();
        }
    }
}
