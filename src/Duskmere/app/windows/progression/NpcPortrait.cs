using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// A live picture of an NPC on a raw image: its own character model on a private stage far from the
/// playfield, filmed by its own orthographic camera into a render texture when asked, at most 30 times a
/// second. The camera sees layer 31 only, which is where every renderer of the model is put. Set
/// <see cref="Mesh"/> to the NPC's look; 0 or less shows nothing.
/// </summary>
public sealed class NpcPortrait : Component
{
    /// <summary>The layer of the portrait models, the only one their cameras draw.</summary>
    public const int PortraitLayer = 31;

    /// <summary>Seconds between two pictures (30 a second).</summary>
    public const float FrameSeconds = 0.033333335f;

    /// <summary>The longest time step a picture animates by.</summary>
    public const float MaxStep = 0.2f;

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
    private int _framedMesh;
    private float _nextFrame;
    private float _lastRender;
    private bool _pictured;

    /// <summary>The NPC look shown (its model type is the look / 10); 0 or less shows nothing.</summary>
    public int Mesh { get; set; }

    /// <summary>The pictures asked of the camera so far.</summary>
    internal int Renders { get; private set; }

    /// <summary>The times the camera was framed for a look.</summary>
    internal int Framings { get; private set; }

    /// <summary>The render textures made so far.</summary>
    internal int Textures { get; private set; }

    internal CharacterModel? Model => _model;

    internal Camera? Camera => _camera;

    internal RenderTarget? Texture => _texture;

    internal Node? PortraitStage => _stage;

    /// <summary>The picture size for a rectangle: each side rounded (halves to even) and held to 64..1024.</summary>
    public static (int Width, int Height) PictureSize(float width, float height) =>
        (Side(width), Side(height));

    protected override void OnCreated()
    {
        _framedMesh = -1;
        _image = Node.Get<RawImage>();
        if (_image != null)
        {
            _image.Color = Vector4.Zero;
        }
    }

    protected override void OnUpdate()
    {
        var now = Clock.UnscaledTime;
        var pack = ModelPack.Current;
        if (now < _nextFrame || Mesh <= 0 || pack == null || Rect is not { } rect)
        {
            return;
        }

        var step = _pictured ? Math.Min(now - _lastRender, MaxStep) : 0f;
        _pictured = true;
        _lastRender = now;
        _nextFrame = now + FrameSeconds;

        var (w, h) = PictureSize(rect.Width, rect.Height);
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

        if (_model == null || !ReferenceEquals(_pack, pack))
        {
            _model?.Destroy(true);
            _model = new CharacterModel(pack, _stage);
            _pack = pack;
            _framedMesh = -1;
        }

        _model.SetNpc(Mesh / 10);
        _model.Tick(step);

        if (!Gather(out var box))
        {
            Show(Vector4.Zero);
            return;
        }

        Show(Vector4.One);
        if (Mesh != _framedMesh)
        {
            _framedMesh = Mesh;
            Frame(box, w, h);
        }

        _camera!.RequestDraw();
        Renders++;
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
        if (_stage is { IsDestroyed: false })
        {
            _stage.DestroyNow();
        }

        _stage = null;
        _camera = null;
    }

    private static int Side(float units) =>
        Math.Clamp((int)Math.Round(units, MidpointRounding.ToEven), MinSize, MaxSize);

    private void MakeStage()
    {
        var n = _stageNumber++;
        _stage = new Node("NpcPortraitStage", Node.Stage)
        {
            LocalPosition = new Vector3(10000 + (2000f * n), -10000, 0),
        };
        _camera = new Camera("NpcPortraitCamera", _stage)
        {
            DrawsEveryFrame = false,
            Orthographic = true,
            Near = 5,
            Far = 4000,
            Background = Vector4.Zero,
            CullingMask = 1u << PortraitLayer,
        };
    }

    private void MakeTexture(int w, int h)
    {
        _camera!.Target = null;
        DropTexture();
        _texture = new RenderTarget("NpcPortrait", w, h, 24);
        Textures++;
        _camera.Target = _texture;
        if (_image != null)
        {
            _image.Texture = _texture;
        }

        _framedMesh = -1;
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

        _texture.Destroy();
        _texture = null;
    }

    // Every piece on the view's own layer, shadows off, and the box of what stays drawn.
    private bool Gather(out Bounds box) => _model!.GatherOnLayer(PortraitLayer, _renderers, out box);

    // The top of the figure at the top of the picture, its upper part filling the frame, its width fitting.
    private void Frame(Bounds box, int w, int h)
    {
        var size = MathF.Max(30, 0.34f * box.Size.Y);
        size = MathF.Max(size, box.Extents.X * h / w);
        _camera!.OrthoSize = size;
        var origin = _stage!.Position;
        _camera.LocalPosition = new Vector3(box.Center.X - origin.X, box.Max.Y - (1.02f * size) - origin.Y, -1500);
        Framings++;
    }

    private void Show(Vector4 colour)
    {
        if (_image != null && _image.Color != colour)
        {
            _image.Color = colour;
        }
    }
}
