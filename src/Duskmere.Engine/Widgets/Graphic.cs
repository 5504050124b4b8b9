using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// Something a canvas draws on a <see cref="RectNode"/>: an image, raw image, text or code-built geometry.
/// <see cref="Color"/> is baked into the vertices; <see cref="Tint"/> (button transitions) and canvas-group
/// alpha multiply at draw time. The component's <see cref="Component.Enabled"/> flag is the drawn flag,
/// independent of the node's active flag. The geometry is built on demand in <see cref="OnPopulateMesh"/>,
/// then every <see cref="IMeshEffect"/> on the node (in component order) and <see cref="MeshHook"/> may change
/// or append to it; it is rebuilt after <see cref="SetVerticesDirty"/> or a change of the rectangle.
/// </summary>
public abstract class Graphic : Component, IHitTarget
{
    private readonly UiMesh _mesh = new();
    private Vector4 _color = Vector4.One;
    private Action<UiMesh>? _hook;
    private bool _dirty = true;
    private RectF _builtRect;
    private float _builtScale;

    /// <summary>Colour as four floats 0..1.</summary>
    public Vector4 Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the graphic takes taps; alpha does not matter (an invisible image still takes them).</summary>
    public bool TapTarget { get; set; } = true;

    /// <summary>Multiplier of the drawn colour set by transitions, not baked into the geometry.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>Optional material: shader "Duskmere/K5Effect" takes "_Color" (multiplied in) and "_SrcBlend"/"_DstBlend".</summary>
    public Material? Material { get; set; }

    /// <summary>Code hook on the built geometry, run after the mesh effects.</summary>
    public Action<UiMesh>? MeshHook
    {
        get => _hook;
        set
        {
            _hook = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture the geometry is drawn with.</summary>
    public virtual Texture MainTexture => Material?.MainTexture ?? BuiltinTextures.White;

    /// <summary>Bumped every rebuild; renderers and tests may watch it.</summary>
    public int MeshVersion { get; private set; }

    public RectF LocalRect => Rect?.Rect ?? default;

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>The geometry in the node's local units, rebuilt when dirty.</summary>
    public UiMesh GetMesh()
    {
        var rect = LocalRect;
        var scale = CanvasScale();
        if (_dirty || rect != _builtRect || (NeedsScale && scale != _builtScale) || IsStale())
        {
            _dirty = false;
            _builtRect = rect;
            _builtScale = scale;
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            if (AttachedNode != null)
            {
                // An indexed loop: enumerating the list through its interface would allocate on
                // every rebuild, and animated graphics rebuild several times a second.
                var components = Node.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c is IMeshEffect e && c.Enabled)
                    {
                        e.ModifyMesh(_mesh);
                    }
                }
            }

            _hook?.Invoke(_mesh);
            MeshVersion++;
        }

        return _mesh;
    }

    /// <summary>Pixels per unit of the canvas the graphic is under (1 when not under one).</summary>
    public float CanvasScale() => Rect?.Canvas?.ScaleFactor ?? 1f;

    /// <summary>The colour as bytes.</summary>
    public Color32 Color32 => Engine.Color32.From(_color);

    /// <summary>Whether the geometry depends on the canvas scale (text rasterised at screen size).</summary>
    protected virtual bool NeedsScale => false;

    /// <summary>Whether something outside the graphic made the geometry stale (a glyph atlas reset).</summary>
    protected virtual bool IsStale() => false;

    /// <summary>Fills the geometry; the default is the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh)
    {
        var r = LocalRect;
        mesh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, Color32);
    }

    protected override void OnRectChanged() => SetVerticesDirty();
}

/// <summary>A graphic whose geometry is built entirely in code through <see cref="Graphic.MeshHook"/> or an
/// override of <see cref="Graphic.OnPopulateMesh"/>, with its own texture.</summary>
public class MeshGraphic : Graphic
{
    private Texture? _texture;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => _texture ?? base.MainTexture;

    /// <summary>Starts empty: all geometry comes from the hook or the effects.</summary>
    protected override void OnPopulateMesh(UiMesh mesh)
    {
    }
}
