using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using StbImageWriteSharp;

namespace Duskmere.Tests.Ui;

/// <summary>
/// A stage on a hand-driven clock with a 1920 x 1080 screen and the "UI" canvas made by the
/// toolkit, over an in-memory resource store (no theme art unless added). Undone on dispose.
/// </summary>
internal sealed class UiRig : IDisposable
{
    private readonly IResourceStore _previous = Resources.Current;

    public UiRig(int width = 1920, int height = 1080, MemoryResourceStore? store = null, Stage? stage = null)
    {
        Store = store ?? new MemoryResourceStore();
        Resources.Current = Store;
        UiKit.ResetThemeSprites();
        Stage = stage ?? new Stage(new ManualTime());
        Stage.Current = Stage;
        Stage.Screen.Resize(width, height);
        Camera = new Camera("Camera", Stage);
        Canvas = UiKit.CreateCanvas("UI", Camera, 10);
    }

    public MemoryResourceStore Store { get; }

    public Stage Stage { get; }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    /// <summary>A store holding plain square pictures of the given theme-art names.</summary>
    public static MemoryResourceStore Art(params string[] names)
    {
        var store = new MemoryResourceStore();
        foreach (var name in names)
        {
            store.AddPicture("UI/" + name, Png(64, 64));
        }

        return store;
    }

    public static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        Array.Fill(rgba, (byte)255);
        var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A rectangle of the given size centred on the canvas.</summary>
    public RectNode Area(string name, float w, float h, Node? parent = null)
    {
        var rt = UiKit.Rect(name, parent ?? Canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.Size = new Vector2(w, h);
        return rt;
    }

    public void Step(double seconds = 1.0 / 60) => Stage.Step(seconds);

    /// <summary>Presses and releases the mouse on the centre of the rectangle, as a player's tap.</summary>
    public void Tap(RectNode node)
    {
        var px = node.LocalToScreen(node.Rect.Center);
        Stage.Pointer.Press(0, px);
        Stage.Pointer.Release(0, px);
    }

    /// <summary>The rectangle of <paramref name="node"/> in the coordinates of its ancestor <paramref name="of"/>.</summary>
    public static RectF RectIn(RectNode node, RectNode of)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        var min = of.WorldToLocal(corners[0]);
        var max = of.WorldToLocal(corners[2]);
        return RectF.FromMinMax(new Vector2(min.X, min.Y) - of.Rect.Min, new Vector2(max.X, max.Y) - of.Rect.Min);
    }

    public void Dispose()
    {
        Resources.Current = _previous;
        UiKit.ResetThemeSprites();
    }
}
