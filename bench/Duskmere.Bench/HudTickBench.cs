using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// What the HUD costs per frame for a hero that does not change: the HUD's tick (banner, vigor
/// badge and tip, clock twice a second) and the controller's per-frame battle power call, with the
/// art globe built. "Frame" includes the stage step that advances the clock; "Hud" is the HUD
/// calls alone on a clock that stands still (no clock rewrite is due).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class HudTickBench
{
    private Stage _stage = null!;
    private HudScreen _hud = null!;
    private HeroInfo _hero = null!;

    [GlobalSetup]
    public void Setup()
    {
        Resources.Current = new MemoryResourceStore();
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        Stage.Current = _stage;
        var camera = new Camera("Camera", _stage);
        var canvas = UiKit.CreateCanvas("UI", camera, 10);
        var wdf = new WdfWriter()
            .Add("dm/ui/globe.png", PictureWriter.Png(100, 108, PictureWriter.Fill(100, 108, 150, 150, 160, 255)))
            .Add("dm/ui/hp.png", PictureWriter.Png(45, 96, PictureWriter.Fill(45, 96, 200, 30, 30, 255)))
            .Add("dm/ui/mp.png", PictureWriter.Png(36, 90, PictureWriter.Fill(36, 90, 30, 60, 200, 255)));
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
        _hud = new HudScreen(UiKit.SafeArea(canvas)) { Visible = true, PingMs = 42 };
        _hero = new HeroInfo { Name = "Wayfarer", Level = 15, Class = 11, Life = 275, MaxLife = 550, Mana = 100, MaxMana = 200, PersonalBattlePower = 4200, SharedBattlePower = 300 };
        _hud.ShowHero(_hero);
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        if (_hud.Globe == null)
        {
            throw new InvalidOperationException("the globe was not built");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => UiPack.Current = null;

    [Benchmark]
    public void Frame()
    {
        _stage.Step(1.0 / 60);
        Hud();
    }

    [Benchmark]
    public void Hud()
    {
        _hud.Tick();
        _hud.ShowBattlePower(_hero);
    }
}
