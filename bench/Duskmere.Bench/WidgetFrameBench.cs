/*
 * Times whole UI frames through a hidden Raylib window. Setup lays out the widgets on a canvas,
 * then creates the host for that stage and draws one frame, so first-time work falls outside the
 * measurements. Both benchmarks go through Frame, and TextChanges first rewrites the labels kept
 * in _labels.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Bench;

/// <summary>
/// One frame of a 1920 x 1080 UI of 2,000 labels and 2,000 images: the stage's step plus drawing and the buffer
/// swap. Run under a display (xvfb-run). "Static" keeps the texts (cached geometry); "TextChanges" sets every
/// label's text each frame (layout and geometry rebuilt).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WidgetFrameBench
{
    private readonly List<Text> _labels = [];
    private Stage _stage = null!;
    private RaylibHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1920, 1080);
        var canvas = new Canvas("UI", _stage, new Camera("Camera", _stage), 10).ScaleWithScreen();
        var white = Sprite.Whole(BuiltinTextures.White);
        for (var i = 0; i < 2000; i++)
        {
            var x = (i % 50) * 38f;
            // Integer division gives the row: 50 columns by 40 rows. The last widget, i = 1999,
            // starts at (1862, 1053) and ends at (1898, 1078), just inside the screen.
            var y = (i / 50) * 27f;
            var img = Place(canvas, "Image" + i, x, y, 36, 25).Add<Image>();
            img.Sprite = white;
            img.Color = new Vector4((i % 7) / 7f, (i % 5) / 5f, 0.5f, 1);
            var label = Place(canvas, "Label" + i, x, y, 36, 25).Add<Text>();
            label.FontSize = 12;
            label.Value = "L" + i.ToString(CultureInfo.InvariantCulture);
            label.Alignment = TextAnchor.MiddleCenter;
            _labels.Add(label);
        }

        _host = new RaylibHost(_stage, 1920, 1080, "bench", hidden: true, resizable: false);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Static() => Frame();

    [Benchmark]
    public void TextChanges()
    {
        _frame++;
        for (var i = 0; i < _labels.Count; i++)
        {
            // Advancing _frame gives each label a different value from its previous frame, even at
            // the wrap from 9999 to 0; an unchanged text could leave cached geometry in use.
            _labels[i].Value = ((i + _frame) % 10000).ToString(CultureInfo.InvariantCulture);
        }

        Frame();
    }

    private void Frame()
    {
        // The stage steps before drawing, so the frame shows the texts just set. EndDrawing swaps
        // the buffers, which puts the swap inside the measured time.
        _stage.Step(1 / 60.0);
        RL.BeginDrawing();
        _host.Draw();
        RL.EndDrawing();
    }

    private static RectNode Place(Node parent, string name, float x, float y, float w, float h)
    {
        // Anchors and pivot sit at the parent's top-left corner, where y grows upwards. Callers
        // count y downwards, hence the negation below: y = 27 becomes -27.
        var r = new RectNode(name, parent) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1) };
        r.Size = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, -y);
        return r;
    }
}
