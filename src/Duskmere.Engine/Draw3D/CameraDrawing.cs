using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// What the 3D pass takes of a camera: which layers it draws, where it draws (the screen or a render
/// texture) and when (every frame, or once when asked), and the camera depth that the draw order sorts by.
/// </summary>
public sealed partial class Camera
{
    /// <summary>The application camera's lens: orthographic, size 5, near 5, far 105.</summary>
    public const float ApplicationSize = 5f;
    public const float ApplicationNear = 5f;
    public const float ApplicationFar = 105f;

    private RenderTarget? _target;

    /// <summary>Layers drawn: bit n set draws renderers of layer n. All by default.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>
    /// Draws into this render texture instead of the screen, before the screen's passes; null for the screen.
    /// Such a camera is cleared to its <see cref="Camera.Background"/> (transparent for previews).
    /// </summary>
    public RenderTarget? Target
    {
        get => _target;
        set
        {
            _target = value;
            if (value != null)
            {
                Stage.TrackTargetCamera(this);
            }
        }
    }

    /// <summary>A target camera draws every frame while this is on; off, it draws only after <see cref="RequestDraw"/>.</summary>
    public bool DrawsEveryFrame { get; set; } = true;

    /// <summary>Set by <see cref="RequestDraw"/>; the backend draws the camera at its next frame and clears it.</summary>
    public bool DrawRequested { get; set; }

    /// <summary>Asks for one draw of this camera into its target.</summary>
    public void RequestDraw() => DrawRequested = true;

    /// <summary>World to camera space (row vectors; x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCamera => TryWorldInverse(out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>A world point's distance along the view direction.</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>Width and height of the orthographic view in world units for a viewport of that aspect (width / height).</summary>
    public Vector2 ViewSize(float aspect) => new(2f * OrthoSize * aspect, 2f * OrthoSize);

    /// <summary>The application's camera as a root named "Camera": at the origin, looking along +z, size 5, near 5, far 105.</summary>
    public static Camera CreateApplicationCamera(Stage stage) =>
        new("Camera", stage) { Orthographic = true, OrthoSize = ApplicationSize, Near = ApplicationNear, Far = ApplicationFar };
}
