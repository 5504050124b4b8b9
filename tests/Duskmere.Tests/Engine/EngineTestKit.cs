/*
 * Builds the stages, canvases and rectangles the engine tests run on, and records what the engine
 * calls and logs. A test makes a Stage on manual time, hangs a canvas and rectangles under it, and
 * adds Probe components that append to a journal list the test owns, so the order of hook calls
 * can be compared as plain strings. RecordingSink does the same for log lines once a test has put
 * it in Log.Sink.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

/// <summary>Small helpers shared by the engine tests.</summary>
internal static class Kit
{
    public static Stage NewStage(int width = 1920, int height = 1080)
    {
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(width, height);
        return stage;
    }

    /// <summary>The client's UI canvas: camera at the origin looking along +z, orthographic size 5, plane 10.</summary>
    public static Canvas UiCanvas(Stage stage, float plane = 10, int order = 0)
    {
        // The marker component makes the camera findable, so a second canvas on the same stage
        // shares the first one's camera instead of getting its own.
        var camera = stage.Find<CameraMarker>()?.Node as Camera ?? MakeCamera(stage);
        var canvas = new Canvas("UI", stage, camera, plane).ScaleWithScreen();
        canvas.SortingOrder = order;
        return canvas;
    }

    public static RectNode Rect(string name, Node parent, Vector2 aMin, Vector2 aMax, Vector2 oMin = default, Vector2 oMax = default)
    {
        var r = new RectNode(name, parent);
        r.Place(aMin, aMax, oMin, oMax);
        return r;
    }

    private static Camera MakeCamera(Stage stage)
    {
        var cam = new Camera("Camera", stage);
        cam.Add<CameraMarker>();
        return cam;
    }

    private sealed class CameraMarker : Component
    {
    }
}

/// <summary>Writes every hook call into a shared journal.</summary>
internal sealed class Probe(List<string> journal, string tag) : Component
{
    public Action? Update { get; set; }

    public Action? Late { get; set; }

    protected override void OnCreated() => journal.Add(tag + ":created");

    protected override void OnEnabled() => journal.Add(tag + ":enabled");

    protected override void OnDisabled() => journal.Add(tag + ":disabled");

    protected override void OnUpdate()
    {
        // The entry is written before the callback runs, so a callback that throws still leaves
        // its trace in the journal.
        journal.Add(tag + ":update");
        Update?.Invoke();
    }

    protected override void OnLateUpdate()
    {
        journal.Add(tag + ":late");
        Late?.Invoke();
    }

    protected override void OnRectChanged() => journal.Add(tag + ":rect");

    protected override void OnDestroyed() => journal.Add(tag + ":destroyed");
}

internal sealed class RecordingSink : ILogSink
{
    public List<string> Lines { get; } = [];

    public void Write(LogLevel level, string line)
    {
        // Lines may be logged from more than one thread, and List is not built for concurrent
        // adds.
        lock (Lines)
        {
            Lines.Add(level + " " + line);
        }
    }
}
