using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Keeps one of the sibling window panels in front: the panel opened last is presented, its
/// peers are hidden by their canvas groups without being deactivated, closing the front panel
/// brings back the one presented before it, and every presented panel is scaled and placed to
/// fit beside the HUD. Opening a panel (in a frame after the one it was built in) plays the
/// opening sound and calls <see cref="Opened"/>; closing it plays the closing sound. A panel is a
/// focus scope: Tab keeps to its own fields. What runs on opening belongs to whoever owns the panels:
/// a <see cref="PanelFocusHost"/> on a parent, or the panel's own <see cref="Opened"/>.
/// </summary>
public sealed class PanelFocus : Component, IFocusScope
{
    private static long _nextOrder;

    private long _order;
    private Action? _opened;
    private CanvasGroup? _group;
    private RectNode? _rect;
    private int _builtFrame = -1;
    private bool _open;
    private bool _measure;
    private int _smallestText;
    private readonly List<Text> _texts = [];

    /// <summary>The height in screen pixels below which a centred dialog's smallest text is not shrunk.</summary>
    public const float ReadablePixels = 12;

    /// <summary>
    /// Called whenever this panel opens: the one set on the panel, else that of the nearest
    /// <see cref="PanelFocusHost"/> above it (the world's window sets put one on the HUD root).
    /// </summary>
    public Action? Opened
    {
        get => _opened ?? Host()?.Opened;
        set => _opened = value;
    }

    /// <summary>A centred dialog rather than a window docked left of the HUD.</summary>
    public bool Centered { get; set; }

    /// <summary>The panel's object is active itself, it has its group, and the group shows it.</summary>
    public bool Presented => _group != null && !IsDestroyed && Node.ActiveSelf && _group.Alpha > 0;

    /// <summary>This panel's order number: larger means presented more recently.</summary>
    internal long Order => _order;

    /// <summary>The size of the smallest text the panel showed when last measured (0 before, or with no text).</summary>
    internal int SmallestText => _smallestText;

    /// <summary>The frame in which the panel was prepared, -1 before.</summary>
    internal int BuiltFrame => _builtFrame;

    /// <summary>Remembers the build frame and the own rectangle and makes sure the panel has its canvas group.</summary>
    public void Prepare()
    {
        if (_group != null)
        {
            return;
        }

        _builtFrame = Clock.Frame;
        _rect = Rect;
        _group = Node.Get<CanvasGroup>() ?? Node.Add<CanvasGroup>();
    }

    /// <summary>Brings this panel to the front: a new order number, every peer hidden but this one, drawn last, fitted.</summary>
    public void Present()
    {
        Prepare();
        _order = Interlocked.Increment(ref _nextOrder);
        foreach (var peer in Peers())
        {
            peer.SetPresented(peer == this);
        }

        Node.SetAsLastSibling();
        _measure = true;
        Fit();
    }

    /// <summary>Presents the most recently presented peer that is still active (this panel closed); nothing when none is.</summary>
    public void Restore()
    {
        PanelFocus? best = null;
        foreach (var peer in Peers())
        {
            if (peer != this && peer.Node.ActiveSelf && (best == null || peer._order > best._order))
            {
                best = peer;
            }
        }

        if (best != null)
        {
            best.SetPresented(true);
            best.Node.SetAsLastSibling();
        }
    }

    /// <summary>
    /// The open panel in front among the panels at or below <paramref name="root"/>: of those whose
    /// objects are active in the hierarchy, the one presented most recently; null when none is open.
    /// </summary>
    public static PanelFocus? Topmost(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var panels = new List<PanelFocus>();
        root.FindComponents(panels);
        PanelFocus? best = null;
        foreach (var panel in panels)
        {
            if (!panel.IsDestroyed && panel.Node.ActiveInHierarchy && (best == null || panel._order > best._order))
            {
                best = panel;
            }
        }

        return best;
    }

    /// <summary>Every panel with the same parent as this one (this one included), in tree order.</summary>
    public List<PanelFocus> Peers()
    {
        var list = new List<PanelFocus>();
        var parent = Node.Parent;
        if (parent == null)
        {
            list.Add(this);
            return list;
        }

        parent.FindComponents(list);
        list.RemoveAll(p => p.Node.Parent != parent);
        return list;
    }

    /// <summary>Shows (alpha 1, blocking taps, interactable) or hides the panel by its group; nothing before the group exists.</summary>
    public void SetPresented(bool value)
    {
        if (_group == null)
        {
            return;
        }

        _group.Alpha = value ? 1 : 0;
        _group.BlocksTaps = value;
        _group.Interactable = value;
    }

    /// <summary>
    /// Scales the panel down (never up) to fit its parent: a centred dialog sits at the centre and
    /// leaves 840 units for the HUD, but is never shrunk below the factor at which its smallest text
    /// stands <see cref="ReadablePixels"/> high on the screen (then it may cover the HUD, and takes
    /// the taps over it, as long as it still fits the screen); a docked window sits 210 units left
    /// of the centre and 80 down, movable vertically only within the room left over.
    /// </summary>
    public void Fit()
    {
        if (_rect == null || Node.Parent is not RectNode parent)
        {
            return;
        }

        var bigW = parent.Width;
        var bigH = parent.Height;
        var w = _rect.Width;
        var h = _rect.Height;
        float s;
        Vector2 position;
        if (Centered)
        {
            var tall = Math.Max(bigH - 32, 1) / Math.Max(h + 80, 1);
            var beside = Math.Max(bigW - 840 - 32, 1) / Math.Max(w + 80, 1);
            var whole = Math.Max(bigW - 32, 1) / Math.Max(w + 80, 1);
            s = Math.Min(1, Math.Min(tall, Math.Max(beside, Math.Min(Readable(), whole))));
            position = Vector2.Zero;
        }
        else
        {
            var room = Math.Max(bigH - 160 - 32, 1);
            s = Math.Min(1, Math.Min(
                Math.Max(bigW - 420 - 32, 1) / Math.Max(w + 80, 1),
                room / Math.Max(h + 80, 1)));
            var slack = Math.Max((room - ((h + 80) * s)) / 2, 0);
            var y = _rect.AnchoredPosition.Y;
            if (y < -80 - slack)
            {
                y = -80 - slack;
            }
            else if (y > slack - 80)
            {
                y = slack - 80;
            }

            position = new Vector2(-210, y);
        }

        var scale = new Vector3(s, s, 1);
        if (_rect.LocalScale != scale)
        {
            _rect.LocalScale = scale;
        }

        _rect.AnchoredPosition = position;
    }

    // The least scale at which the smallest text shown stands ReadablePixels high on the screen:
    // the panel's own scale times the canvas's pixels per unit times the text's size. The texts are
    // measured once a presentation, in the frame after it (when the window has drawn its content),
    // so texts left empty or hidden do not hold the window large.
    private float Readable()
    {
        if (_smallestText <= 0)
        {
            return 0;
        }

        var canvas = Canvas();
        var pixels = canvas == null ? 1 : canvas.ScaleFactor;
        return pixels <= 0 ? 0 : ReadablePixels / (_smallestText * pixels);
    }

    private PanelFocusHost? Host()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            if (n.Get<PanelFocusHost>() is { } host)
            {
                return host;
            }
        }

        return null;
    }

    private Canvas? Canvas()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            if (n is Canvas c)
            {
                return c;
            }
        }

        return null;
    }

    private void MeasureTexts()
    {
        _measure = false;
        _texts.Clear();
        Node.FindComponents(_texts);
        var least = 0;
        foreach (var t in _texts)
        {
            if (!t.Node.ActiveInHierarchy || !t.Enabled || string.IsNullOrWhiteSpace(t.Value))
            {
                continue;
            }

            var size = t.BestFit ? Math.Min(t.MinSize, t.FontSize) : t.FontSize;
            if (least == 0 || size < least)
            {
                least = size;
            }
        }

        _texts.Clear();
        _smallestText = least;
    }

    protected override void OnCreated() => Prepare();

    protected override void OnEnabled()
    {
        Present();
        if (!_open && Clock.Frame != _builtFrame)
        {
            _open = true;
            UiKit.Sounds?.Dialog(true);
            Opened?.Invoke();
        }
    }

    protected override void OnDisabled()
    {
        Restore();
        if (_open && !Node.ActiveSelf)
        {
            _open = false;
            UiKit.Sounds?.Dialog(false);
        }
    }

    protected override void OnLateUpdate()
    {
        if (Presented)
        {
            if (_measure && Centered)
            {
                MeasureTexts();
            }

            Fit();
        }
    }
}
