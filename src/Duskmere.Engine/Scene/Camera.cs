using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// A camera: it looks along its local +z with +y up and +x to the right (a left-handed view,
/// like the canvases in front of it). Orthographic by default: <see cref="OrthoSize"/> is half the
/// height of the view in world units. Screen pixels have their origin at the lower-left corner.
/// </summary>
public sealed partial class Camera : Node
{
    private bool _orthographic = true;
    private float _orthoSize = 5;
    private float _fieldOfView = 60;

    public Camera(string name, Stage stage)
        : base(name, stage)
    {
    }

    public Camera(string name, Node? parent)
        : base(name, parent)
    {
    }

    public bool Orthographic
    {
        get => _orthographic;
        set
        {
            _orthographic = value;
            LensVersion++;
        }
    }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthoSize
    {
        get => _orthoSize;
        set
        {
            _orthoSize = value;
            LensVersion++;
        }
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            _fieldOfView = value;
            LensVersion++;
        }
    }

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000;

    /// <summary>The clear colour, red, green, blue, alpha from 0 to 1.</summary>
    public Vector4 Background { get; set; } = new(0, 0, 0, 1);

    internal long LensVersion { get; private set; }

    /// <summary>The ray through a screen pixel, in world space (direction normalised).</summary>
    public void ScreenRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var w = Math.Max(Stage.Screen.Width, 1);
        var h = Math.Max(Stage.Screen.Height, 1);
        var vx = (screen.X - (w / 2f)) / (h / 2f);
        var vy = (screen.Y - (h / 2f)) / (h / 2f);
        if (_orthographic)
        {
            origin = Position + (Right * vx * _orthoSize) + (Up * vy * _orthoSize);
            direction = Forward;
            return;
        }

        var t = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        origin = Position;
        direction = Vector3.Normalize(Forward + (Right * vx * t) + (Up * vy * t));
    }

    /// <summary>The screen pixel of a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var w = Math.Max(Stage.Screen.Width, 1);
        var h = Math.Max(Stage.Screen.Height, 1);
        var rel = world - Position;
        var x = Vector3.Dot(rel, Right);
        var y = Vector3.Dot(rel, Up);
        float half;
        if (_orthographic)
        {
            half = _orthoSize;
        }
        else
        {
            var z = Vector3.Dot(rel, Forward);
            half = MathF.Tan(_fieldOfView * MathF.PI / 360f) * z;
        }

        if (half == 0)
        {
            return new Vector2(w / 2f, h / 2f);
        }

        return new Vector2((w / 2f) + (x / half * h / 2f), (h / 2f) + (y / half * h / 2f));
    }
}
