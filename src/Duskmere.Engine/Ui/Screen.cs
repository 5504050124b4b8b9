namespace Duskmere.Engine;

/// <summary>
/// The window as the UI sees it: size in pixels, dots per inch and the safe area. The backend
/// writes it; on the desktop the safe area is the whole window. Pixel coordinates have their
/// origin at the lower-left corner of the window, y upwards.
/// </summary>
public sealed class Screen
{
    private int _width = 1920;
    private int _height = 1080;
    private float _dpi = 96;
    private RectF? _safeArea;

    public int Width => _width;

    public int Height => _height;

    public Vector2Int Size => new(_width, _height);

    /// <summary>Dots per inch; 96 unless the window reports otherwise.</summary>
    public float Dpi
    {
        get => _dpi;
        set => _dpi = value > 0 && float.IsFinite(value) ? value : 96;
    }

    /// <summary>The safe area in pixels; the whole window unless set.</summary>
    public RectF SafeArea
    {
        get => _safeArea ?? new RectF(0, 0, _width, _height);
        set => _safeArea = value;
    }

    /// <summary>Changes the window size; canvases follow at once.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(width, 0);
        height = Math.Max(height, 0);
        if (width == _width && height == _height)
        {
            return;
        }

        _width = width;
        _height = height;
        Version++;
        Changed?.Invoke();
    }

    internal long Version { get; private set; }

    internal event Action? Changed;
}

/// <summary>A pair of integers (pixel sizes).</summary>
public readonly record struct Vector2Int(int X, int Y);
