using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// A dressed, animated character shown inside a window: the component assembles its own character
/// model on a private stage far from the playfield, films it with its own orthographic camera into a
/// render texture and shows that texture on the raw image of its node. It renders at most 30 times a
/// second and only while its window is in front; dragging across it turns the figure. The host sets
/// <see cref="Appearance"/> and needs to do nothing else.
/// </summary>
public sealed class PaperDollPreview : Component, IBeginDrag, IDrag, IEndDrag
{
    /// <summary>The render group of the preview figures, the only one their cameras draw.</summary>
    public const int Group = 31;

    /// <summary>Seconds between two renders (30 a second).</summary>
    public const float FrameSeconds = 1f / 30;

    /// <summary>The longest time step one render animates by.</summary>
    public const float MaxStep = 0.2f;

    /// <summary>Degrees the figure turns per screen pixel of horizontal drag.</summary>
    public const float DegreesPerPixel = -0.6f;

    public const int MinSize = 64;
    public const int MaxSize = 1024;

    private static int _stageNumber;

    private readonly List<MeshRenderer> _renderers = [];
    private CharacterModel? _model;
    private ModelPack? _pack;
    private Node? _stage;
    private Camera? _camera;
    private RenderTarget? _texture;
    private RawImage? _image;
    private float _yaw;
    private float _nextFrame;
    private float _lastRender;
    private CharacterLook _framedLook;
    private bool _framed;

    /// <summary>The look to show, asked on every render; nothing is drawn while unset.</summary>
    public Func<CharacterLook>? Appearance { get; set; }

    /// <summary>True when a model exists and has loaded its body.</summary>
    public bool Ready => _model is { Valid: true };

    /// <summary>The figure's turn about the vertical axis, in degrees.</summary>
    public float Yaw => _yaw;

    /// <summary>Renders asked of the camera so far.</summary>
    internal int Renders { get; private set; }

    /// <summary>Times the camera was framed.</summary>
    internal int Framings { get; private set; }

    /// <summary>Render textures made so far.</summary>
    internal int Textures { get; private set; }

    internal CharacterModel? Model => _model;

    internal Camera? Camera => _camera;

    internal RenderTarget? Texture => _texture;

    internal Node? PreviewStage => _stage;

    /// <summary>The texture size of a widget rectangle: each side rounded (halves to even) and held to 64..1024.</summary>
    public static (int Width, int Height) TextureSize(float width, float height) => (Side(width), Side(height));

    /// <summary>Destroys an engine object the preview made (a node or a render target), at once.</summary>
    public static void Release(object? thing)
    {
        switch (thing)
        {
            case RenderTarget target:
                target.Destroy();
                break;
            case Node { IsDestroyed: false } node:
                node.DestroyNow();
                break;
        }
    }

    /// <summary>
    /// Renders one frame now, advancing the animation by <paramref name="dt"/> seconds: builds what is
    /// missing, dresses the model in the current look, and reframes the camera only for a new look or
    /// new resources.
    /// </summary>
    public void RenderNow(float dt)
    {
        var pack = ModelPack.Current;
        if (Appearance == null || pack == null || Rect is not { } rect)
        {
            return;
        }

        var (w, h) = TextureSize(rect.Width, rect.Height);
        if (_stage is { IsDestroyed: true })
        {
            // The stage went with a scene unload: start again from nothing.
            OnDestroyed();
        }

        if (_stage == null)
        {
            MakeStage();
        }

        if (_texture == null || _texture.Width != w || _texture.Height != h)
        {
            MakeTexture(w, h);
        }

        if (_model != null && !ReferenceEquals(_pack, pack))
        {
            _model.Destroy(true);
            _model = null;
        }

        if (_model == null)
        {
            _model = new CharacterModel(pack, _stage);
            _pack = pack;
            _framed = false;
        }

        var look = Appearance();
        if (look.Body is < 1 or > 4)
        {
            return;
        }

        _model.SetLook(look);
        _model.Root.LocalRotation = SceneMath.RotY(_yaw);
        _model.Play(K5Action.Stand, true, false, 0);
        _model.Tick(dt);

        if (!Gather(out var box))
        {
            return;
        }

        if (_image != null && _image.Color != Vector4.One)
        {
            _image.Color = Vector4.One;
        }

        if (!_framed || !look.Equals(_framedLook))
        {
            _framed = true;
            _framedLook = look;
            Frame(box, w, h);
        }

        _camera!.RequestDraw();
        Renders++;
    }

    public bool OnBeginDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);

        // The part of the drag made before it passed the threshold; the move that passed it comes as a drag next.
        _yaw += DegreesPerPixel * (e.Position.X - e.Delta.X - e.PressPosition.X);
        return true;
    }

    public bool OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _yaw += DegreesPerPixel * e.Delta.X;
        return true;
    }

    public bool OnEndDrag(PointerEvent e) => true;

    protected override void OnCreated()
    {
        _image = Node.Get<RawImage>();
        if (_image != null)
        {
            _image.Color = Vector4.Zero;
        }
    }

    protected override void OnUpdate()
    {
        if (!Presented())
        {
            return;
        }

        var now = Clock.UnscaledTime;
        if (now < _nextFrame)
        {
            return;
        }

        var dt = _lastRender > 0 ? Math.Min(now - _lastRender, MaxStep) : 0f;
        _lastRender = now;
        _nextFrame = now + FrameSeconds;
        RenderNow(dt);
    }

    protected override void OnDestroyed()
    {
        _model?.Destroy(true);
        _model = null;
        if (_camera != null)
        {
            _camera.Target = null;
        }

        DropTexture();
        Release(_stage);
        _stage = null;
        _camera = null;
        _framed = false;
    }

    private static int Side(float units) =>
        Math.Clamp((int)Math.Round(units, MidpointRounding.ToEven), MinSize, MaxSize);

    // False while the nearest window panel above is hidden or behind another panel.
    private bool Presented()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            if (n.Get<PanelFocus>() is { } focus)
            {
                return focus.Presented;
            }
        }

        return true;
    }

    private void MakeStage()
    {
        var n = _stageNumber++;
        _stage = new Node("OutfitPaperDollStage", Node.Stage)
        {
            LocalPosition = new Vector3(10000 + (2000f * n), 10000, 0),
        };
        _camera = new Camera("PaperDollCamera", _stage)
        {
            DrawsEveryFrame = false,
            Orthographic = true,
            Near = 5,
            Far = 4000,
            Background = Vector4.Zero,
            CullingMask = 1u << Group,
        };
    }

    private void MakeTexture(int w, int h)
    {
        _camera!.Target = null;
        DropTexture();
        _texture = new RenderTarget("OutfitPaperDoll", w, h, 24);
        Textures++;
        _camera.Target = _texture;
        if (_image != null)
        {
            _image.Texture = _texture;
        }

        _framed = false;
    }

    private void DropTexture()
    {
        if (_texture == null)
        {
            return;
        }

        if (_image != null && ReferenceEquals(_image.Texture, _texture))
        {
            _image.Texture = null;
        }

        Release(_texture);
        _texture = null;
    }

    // Every piece on the view's own layer, shadows off, and the box of what stays drawn.
    private bool Gather(out Bounds box) => _model!.GatherOnLayer(Group, _renderers, out box);

    // The whole figure in view: tall enough for its height, wide enough for its reach about the root
    // (so turning never leaves the frame), the camera level with the figure's middle.
    private void Frame(Bounds box, int w, int h)
    {
        var root = _model!.Root.Position;
        var reach = MathF.Max(
            MathF.Max(MathF.Abs(box.Min.X - root.X), MathF.Abs(box.Max.X - root.X)),
            MathF.Max(MathF.Abs(box.Min.Z - root.Z), MathF.Abs(box.Max.Z - root.Z)));
        var half = MathF.Max(60, 1.08f * box.Extents.Y);
        half = MathF.Max(half, 1.04f * reach / ((float)w / h));
        _camera!.OrthoSize = half;
        _camera.LocalPosition = new Vector3(0, box.Center.Y - _stage!.Position.Y, -1500);
        Framings++;
    }
}
