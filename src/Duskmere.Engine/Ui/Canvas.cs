using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// A top-level UI surface drawn in screen space. Its rectangle is the screen divided by
/// <see cref="ScaleFactor"/> (pixels per canvas unit), centred on its own origin. With a camera it
/// stands <see cref="PlaneDistance"/> in front of the camera, facing it, and fills the view;
/// without one it lies in pixel space (world = pixels, z 0). Canvases draw by ascending
/// <see cref="SortingOrder"/>; hit testing takes the topmost first.
/// </summary>
public sealed class Canvas : RectNode
{
    private Camera? _camera;
    private float _planeDistance = 100;
    private int _sortingOrder;
    private Vector2? _reference;
    private float _constantScale = 1;
    private float _factor = 1;
    private long _basis;
    private long _seenCamera = -1;
    private long _seenLens = -1;
    private long _seenScreen = -1;

    public Canvas(string name, Stage stage, Camera? camera = null, float planeDistance = 100)
        : base(name, stage)
    {
        _camera = camera;
        _planeDistance = planeDistance;
        _basis = stage.NextVersion();
        Relayout();
    }

    public Camera? Camera
    {
        get => _camera;
        set
        {
            _camera = value;
            Invalidate();
        }
    }

    /// <summary>Distance from the camera to the canvas plane, in world units.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            Stage.CanvasOrderChanged();
            Invalidate();
        }
    }

    /// <summary>Larger orders draw later (on top) and are hit-tested first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            Stage.CanvasOrderChanged();
        }
    }

    /// <summary>Whether taps are tested against this canvas's graphics at all.</summary>
    public bool TakesTaps { get; set; } = true;

    /// <summary>
    /// The scaler's reference size. When set, the canvas scales with the screen by the expand
    /// rule: factor = min(screen width / reference width, screen height / reference height), so the
    /// canvas is at least the reference size and the axis with spare room grows. When null the
    /// factor is <see cref="ConstantScale"/>.
    /// </summary>
    public Vector2? ReferenceResolution
    {
        get => _reference;
        set
        {
            _reference = value;
            Relayout();
            Invalidate();
        }
    }

    /// <summary>The factor used without a reference size (default 1: one unit per pixel).</summary>
    public float ConstantScale
    {
        get => _constantScale;
        set
        {
            _constantScale = value > 0 ? value : 1;
            Relayout();
            Invalidate();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => _factor;

    /// <summary>Gives the canvas the scaler of the UI: reference 1920 x 1080, expand rule.</summary>
    public Canvas ScaleWithScreen(float width = 1920, float height = 1080)
    {
        ReferenceResolution = new Vector2(width, height);
        return this;
    }

    /// <summary>A canvas is always a root.</summary>
    public override void SetParent(Node? parent)
    {
        if (parent != null)
        {
            throw new InvalidOperationException("A canvas stays a root node");
        }
    }

    /// <summary>A screen pixel in canvas units, relative to the canvas centre.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        (screen - new Vector2(Stage.Screen.Width / 2f, Stage.Screen.Height / 2f)) / _factor;

    /// <summary>A point in canvas units (relative to the centre) in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) =>
        (canvas * _factor) + new Vector2(Stage.Screen.Width / 2f, Stage.Screen.Height / 2f);

    /// <summary>The ray through a screen pixel in world space.</summary>
    public void ScreenRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        if (_camera != null)
        {
            _camera.ScreenRay(screen, out origin, out direction);
            return;
        }

        origin = new Vector3(screen, -1);
        direction = Vector3.UnitZ;
    }

    /// <summary>The screen pixel of a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world) =>
        _camera != null ? _camera.WorldToScreen(world) : new Vector2(world.X, world.Y);

    internal void ScreenChanged()
    {
        Relayout();
        Invalidate();
    }

    private protected override void ComputeLayout(out RectF rect, out Vector2 placed)
    {
        placed = Vector2.Zero;
        var screen = Stage.Screen;
        if (screen.Width < 1 || screen.Height < 1)
        {
            rect = Rect;
            return;
        }

        _factor = _reference is { } r && r.X > 0 && r.Y > 0
            ? MathF.Min(screen.Width / r.X, screen.Height / r.Y)
            : _constantScale;
        var w = screen.Width / _factor;
        var h = screen.Height / _factor;
        rect = new RectF(-w / 2, -h / 2, w, h);
    }

    private protected override long BasisVersion()
    {
        if (_camera != null)
        {
            var cv = _camera.WorldVersion;
            if (cv != _seenCamera || _camera.LensVersion != _seenLens)
            {
                _seenCamera = cv;
                _seenLens = _camera.LensVersion;
                _basis = Stage.NextVersion();
            }
        }

        if (Stage.Screen.Version != _seenScreen)
        {
            _seenScreen = Stage.Screen.Version;
            _basis = Stage.NextVersion();
        }

        return _basis;
    }

    private protected override Matrix4x4 ComputeWorld()
    {
        var screen = Stage.Screen;
        if (_camera == null)
        {
            return Matrix4x4.CreateScale(_factor)
                * Matrix4x4.CreateTranslation(screen.Width / 2f, screen.Height / 2f, 0);
        }

        var height = Rect.Height;
        var view = _camera.Orthographic
            ? 2 * _camera.OrthoSize
            : 2 * _planeDistance * MathF.Tan(_camera.FieldOfView * MathF.PI / 360f);
        var k = height > 0 ? view / height : 0;
        var r = _camera.Right * k;
        var u = _camera.Up * k;
        var f = _camera.Forward * k;
        var c = _camera.Position + (_camera.Forward * _planeDistance);
        return new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            c.X, c.Y, c.Z, 1);
    }

    private void Invalidate()
    {
        if (Stage != null)
        {
            _basis = Stage.NextVersion();
        }
    }
}
