using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskmere.Engine;

namespace Duskmere.Bench;

/// <summary>
/// One frame of the scene layer with a UI of 5,000 widgets: 50 panels of 100 tap targets on
/// the UI canvas, one panel sliding every frame (its 100 widgets recompute their matrices), every
/// tenth widget with an update hook, then one hit test. "Miss" tests a point that no widget
/// covers, so the whole tree is walked; "Bottom" hits the widget drawn first.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class StepAndHitBenchmark
{
    private Stage _stage = null!;
    private ManualTime _time = null!;
    private Vector2 _miss;
    private Vector2 _bottom;

    [GlobalSetup]
    public void Setup()
    {
        _time = new ManualTime();
        _stage = new Stage(_time);
        _stage.Screen.Resize(1920, 1080);
        var camera = new Camera("Camera", _stage);
        var ui = new Canvas("UI", _stage, camera, 10).ScaleWithScreen();
        ui.SortingOrder = 3;
        for (var p = 0; p < 50; p++)
        {
            var panel = new RectNode("Panel" + p, ui);
            panel.Place(Vector2.Zero, Vector2.One, new Vector2(0, 100), new Vector2(0, 0));
            if (p == 49)
            {
                panel.Add<Slider>();
            }

            for (var i = 0; i < 100; i++)
            {
                var w = new RectNode("Widget" + i, panel);
                var x = (i % 10 * 150) + (p % 5 * 2);
                var y = (i / 10 * 80) + (p / 5);
                w.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + 120, y + 60));
                w.Add<HitArea>();
                if (i % 10 == 0)
                {
                    w.Add<Ticker>();
                }
            }
        }

        // The band above the panels' top is empty; the first widget of the first panel lies at the bottom-left.
        _miss = new Vector2(1900, 1070);
        _bottom = new Vector2(1, 100.5f);
        _stage.Step(0.016);
        if (_stage.Pointer.HitTest(_miss) != null || _stage.Pointer.HitTest(_bottom)?.Parent?.Name != "Panel0")
        {
            throw new InvalidOperationException("benchmark tree is not laid out as intended");
        }
    }

    [Benchmark]
    public RectNode? StepAndHitMiss()
    {
        _time.Advance(0.016);
        _stage.Step();
        return _stage.Pointer.HitTest(_miss);
    }

    [Benchmark]
    public RectNode? StepAndHitBottom()
    {
        _time.Advance(0.016);
        _stage.Step();
        return _stage.Pointer.HitTest(_bottom);
    }

    private sealed class Ticker : Component
    {
        public int Count { get; private set; }

        protected override void OnUpdate() => Count++;
    }

    private sealed class Slider : Component
    {
        protected override void OnUpdate()
        {
            var r = Rect!;
            r.AnchoredPosition = new Vector2(MathF.Sin(Clock.Time) * 4, r.AnchoredPosition.Y);
        }
    }
}
