using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// An orthographic camera. Camera space is left-handed: x right, y up, z forward (the view direction), so a
/// point's camera depth is its distance along <see cref="Forward"/>. The default camera is the application's:
/// at the origin, looking along +z, orthographic size 5 (half the view height), near 5, far 105.
/// Screen points are pixels from the top-left corner of the viewport, y downward.
/// </summary>
public sealed class Camera
{
    public const float DefaultSize = 5f;
    public const float DefaultNear = 5f;
    public const float DefaultFar = 105f;

    public string Name { get; set; } = "Camera";

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public float OrthographicSize { get; set; } = DefaultSize;

    public float Near { get; set; } = DefaultNear;

    public float Far { get; set; } = DefaultFar;

    /// <summary>Cleared to this colour before drawing (transparent for render textures).</summary>
    public Color32 Background { get; set; } = new(0, 0, 0, 255);

    /// <summary>Layers drawn: bit n set draws renderers of layer n.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>Draws into this render texture instead of the screen; null for the screen.</summary>
    public RenderTarget? Target { get; set; }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World to camera space (row vectors): the inverse of the camera's placement.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var placed = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
            Matrix4x4.Invert(placed, out var inv);
            return inv;
        }
    }

    /// <summary>A world point's distance along the view direction.</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>Width and height of the view in world units for a viewport of that aspect (width / height).</summary>
    public Vector2 ViewSize(float aspect) => new(2f * OrthographicSize * aspect, 2f * OrthographicSize);

    /// <summary>World units per pixel for a viewport of that pixel height.</summary>
    public float UnitsPerPixel(int viewportHeight) => 2f * OrthographicSize / Math.Max(1, viewportHeight);

    /// <summary>A world point as a screen pixel (x right, y down) and its camera depth in Z.</summary>
    public Vector3 WorldToScreen(Vector3 world, int viewportWidth, int viewportHeight)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        var upp = UnitsPerPixel(viewportHeight);
        return new Vector3((viewportWidth * 0.5f) + (c.X / upp), (viewportHeight * 0.5f) - (c.Y / upp), c.Z);
    }

    /// <summary>The world point under a screen pixel at the given camera depth (for taps).</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth, int viewportWidth, int viewportHeight)
    {
        var upp = UnitsPerPixel(viewportHeight);
        var local = new Vector3((screen.X - (viewportWidth * 0.5f)) * upp, ((viewportHeight * 0.5f) - screen.Y) * upp, depth);
        return Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position));
    }

    /// <summary>
    /// A canvas drawn by this camera as a plane at <paramref name="planeDistance"/>, <paramref name="canvasHeight"/>
    /// canvas units high (the canvas after its scaling). Its scale is world units per canvas unit.
    /// </summary>
    public CanvasPlane Canvas(float planeDistance, float canvasHeight) =>
        new(this, planeDistance, 2f * OrthographicSize / Math.Max(1e-6f, canvasHeight));
}

/// <summary>A canvas as a plane facing the camera: its centre on the view axis at the plane distance.</summary>
public readonly record struct CanvasPlane(Camera Camera, float PlaneDistance, float Scale)
{
    /// <summary>The world point of a canvas offset (canvas units from the centre, y up).</summary>
    public Vector3 ToWorld(Vector2 offset) =>
        Camera.Position + (Camera.Forward * PlaneDistance) + (Camera.Right * offset.X * Scale) + (Camera.Up * offset.Y * Scale);

    /// <summary>The canvas offset (y up) of a world point projected onto the plane.</summary>
    public Vector2 FromWorld(Vector3 world)
    {
        var d = world - Camera.Position;
        return new Vector2(Vector3.Dot(d, Camera.Right) / Scale, Vector3.Dot(d, Camera.Up) / Scale);
    }
}
