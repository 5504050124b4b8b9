using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskmere.Engine;

namespace Duskmere.Bench;

/// <summary>
/// A label whose text changes, rebuilt as the renderer would ask for it: the new text, its layout,
/// rich-text runs and geometry. "Plain" is a bare label; "ShadowAndOutline" one with a drop shadow
/// and an outline (the world's name labels). The two strings come ready-made (27 characters of plain
/// text, 43 with markup) and alternate; the rebuild should allocate no more than about twice the new string.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LabelChangeBench
{
    private readonly string[] _texts = ["Wayfarer of the Grey Hollow", "<color=#ffcc00>Gold</color> 1,234 of 9,999"];
    private Text _plain = null!;
    private Text _effects = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(1920, 1080);
        var canvas = new Canvas("UI", stage, new Camera("Camera", stage), 10).ScaleWithScreen();
        _plain = Label(canvas, "Plain");
        _effects = Label(canvas, "Effects");
        _effects.Node.Add<Shadow>();
        _effects.Node.Add<Outline>();
        for (var i = 0; i < 16; i++)
        {
            Plain();
            ShadowAndOutline();
        }
    }

    [Benchmark(Baseline = true)]
    public int Plain() => Change(_plain);

    [Benchmark]
    public int ShadowAndOutline() => Change(_effects);

    private int Change(Text label)
    {
        label.Value = _texts[++_i & 1];
        return label.GetMesh().Vertices.Count;
    }

    private static Text Label(Node parent, string name)
    {
        var r = new RectNode(name, parent) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1) };
        r.Size = new Vector2(300, 24);
        var t = r.Add<Text>();
        t.FontSize = 14;
        return t;
    }
}
