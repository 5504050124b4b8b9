using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// <see cref="PaperDollPreview.RenderNow"/> of the demo body in mail, helmet, sword and shield with an
/// unchanged look, headless (CPU side only: look check, pose and skinning, group and bounds pass, the
/// draw request). After the first render no texture is made again and the framing is kept; the counts
/// are printed at the end.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PaperDollRenderBench
{
    private PaperDollPreview _preview = null!;

    [GlobalSetup]
    public void Setup()
    {
        var stage = new Stage(new ManualTime());
        Stage.Current = stage;
        stage.Screen.Resize(1920, 1080);
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build())));
        var canvas = UiKit.CreateCanvas("UI", new Camera("Camera", stage), 10);
        var rect = UiKit.Rect("Doll", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.Size = new Vector2(620, 564);
        rect.Add<RawImage>();
        _preview = rect.Add<PaperDollPreview>();
        var look = new CharacterLook { Body = 3, Armor = DemoIds.Armor, Helmet = DemoIds.Helmet, WeaponR = DemoIds.Sword, WeaponL = DemoIds.Shield, Hair = 310 };
        _preview.Appearance = () => look;
        _preview.Enabled = false;
        _preview.RenderNow(0);
    }

    [Benchmark]
    public void RenderNow() => _preview.RenderNow(1f / 30);

    [GlobalCleanup]
    public void Cleanup() =>
        Console.WriteLine("// PaperDollRenderBench: " + _preview.Textures + " texture(s), " + _preview.Framings + " framing(s), " + _preview.Renders + " renders");
}
