using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// A scene object: a name, a transform (local position, rotation, scale), ordered children and
/// components. Every node belongs to one <see cref="Stage"/>; a node without a parent is a root of
/// its stage. Matrices use <see cref="System.Numerics"/> row vectors: a point p in local space is
/// p * <see cref="LocalMatrix"/> in the parent's space (scale, then rotation, then translation in row 4).
/// </summary>
public class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _localDirty = true;
    private bool _inverseKnown;
    private bool _inverseOk;
    private long _worldVersion;
    private long _basisSeen = -1;
    private bool _activeSelf = true;
    private bool _active;
    private bool _persistent;
    internal int HitTargets;
    internal int HitFilters;
    internal int Groups;
    internal bool DestroyQueued;
    private static long _arrangeStamp;

    /// <summary>The nodes <see cref="ArrangeChildren"/> keeps in their order after the listed ones (main thread).</summary>
    [ThreadStatic]
    private static List<Node>? _arrangeRest;
    private long _arrangedAt;

    /// <summary>A root node of <paramref name="stage"/>.</summary>
    public Node(string name, Stage stage)
    {
        Name = name ?? string.Empty;
        Stage = stage ?? throw new ArgumentNullException(nameof(stage));
        Stage.AddRoot(this);
        _active = true;
    }

    /// <summary>A child of <paramref name="parent"/>, or a root of <see cref="Stage.Current"/> when it is null.</summary>
    public Node(string name, Node? parent)
    {
        Name = name ?? string.Empty;
        if (parent == null)
        {
            Stage = Stage.Current ?? throw new InvalidOperationException("No stage: pass a parent or a stage");
            Stage.AddRoot(this);
            _active = true;
            return;
        }

        if (parent.IsDestroyed)
        {
            throw new InvalidOperationException("Parent " + parent.Name + " is destroyed");
        }

        Stage = parent.Stage;
        Parent = parent;
        parent._children.Add(this);
        Stage.TreeChanged();
        _active = parent._active;
    }

    public string Name { get; set; }

    public Stage Stage { get; }

    public Node? Parent { get; private set; }

    /// <summary>The children in sibling (drawing) order.</summary>
    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The topmost ancestor (the node itself when it is a root).</summary>
    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    // ----- activity -----

    /// <summary>Whether the node itself is switched on (its parents may still be off).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the node and every ancestor are switched on, and it is not destroyed.</summary>
    public bool ActiveInHierarchy => _active;

    public bool IsDestroyed { get; private set; }

    /// <summary>Switches the node on or off. Components whose effective state changes get
    /// <see cref="Component.OnEnabled"/> or <see cref="Component.OnDisabled"/>, down the subtree.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            _activeSelf = value;
            return;
        }

        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var now = _activeSelf && !IsDestroyed && (Parent == null || Parent._active);
        if (now == _active)
        {
            return;
        }

        _active = now;
        if (!now)
        {
            Stage.NodeDeactivated(this);
        }

        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].RefreshLive();
        }

        // Callbacks may move or destroy children; RefreshActive is idempotent, so a second pass
        // catches any child the first one skipped.
        for (var pass = 0; pass < 3; pass++)
        {
            var version = Stage.TreeVersion;
            for (var i = 0; i < _children.Count; i++)
            {
                _children[i].RefreshActive();
            }

            if (version == Stage.TreeVersion)
            {
                break;
            }
        }
    }

    /// <summary>A root that survives <see cref="Stage.UnloadScene"/>. Only roots can be persistent.</summary>
    public bool Persistent
    {
        get => Root._persistent;
        set
        {
            if (Parent != null)
            {
                throw new InvalidOperationException("Only a root node can be persistent: " + Name);
            }

            _persistent = value;
        }
    }

    // ----- hierarchy -----

    /// <summary>The direct child called <paramref name="name"/> (ordinal), or null.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal))
            {
                return c;
            }
        }

        return null;
    }

    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Stage.RootIndex(this);

    /// <summary>Moves the node among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent._children : Stage.RootList;
        var at = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (at == index)
        {
            return;
        }

        list.RemoveAt(at);
        list.Insert(index, this);
        Stage.TreeChanged();
    }

    /// <summary>
    /// Puts <paramref name="first"/> (children of this node, each at most once) at the front in
    /// that order, followed by the other children in their present order. One pass over the
    /// children, however many move: ordering n children with <see cref="SetSiblingIndex"/> one by
    /// one searches the sibling list n times.
    /// </summary>
    /// <exception cref="ArgumentException">A node is not a child of this one, or comes twice.</exception>
    public void ArrangeChildren(IReadOnlyList<Node> first)
    {
        ArgumentNullException.ThrowIfNull(first);
        var stamp = Interlocked.Increment(ref _arrangeStamp);

        for (var i = 0; i < first.Count; i++)
        {
            var n = first[i];
            if (n.Parent != this || n._arrangedAt == stamp)
            {
                throw new ArgumentException((n.Parent != this ? "Not a child of " : "Listed twice under ") + Name + ": " + n.Name, nameof(first));
            }

            n._arrangedAt = stamp;
        }

        // The scratch list is kept between calls so that arranging every frame allocates nothing.
        var changed = false;
        var rest = _arrangeRest ??= [];
        rest.Clear();
        foreach (var c in _children)
        {
            if (c._arrangedAt != stamp)
            {
                rest.Add(c);
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            var want = i < first.Count ? first[i] : rest[i - first.Count];
            if (!ReferenceEquals(_children[i], want))
            {
                _children[i] = want;
                changed = true;
            }
        }

        rest.Clear();
        if (changed)
        {
            Stage.TreeChanged();
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves the node under <paramref name="parent"/> (null: a root), keeping its local
    /// placement (position, rotation, scale; anchors and offsets for a rectangle), as the last child.</summary>
    public virtual void SetParent(Node? parent)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Node " + Name + " is destroyed");
        }

        if (parent == Parent)
        {
            return;
        }

        if (parent != null)
        {
            if (parent.Stage != Stage)
            {
                throw new InvalidOperationException("Cannot move a node to another stage");
            }

            if (parent.IsDestroyed)
            {
                throw new InvalidOperationException("Parent " + parent.Name + " is destroyed");
            }

            for (var p = parent; p != null; p = p.Parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException("Cannot make " + Name + " a child of its own descendant");
                }
            }
        }

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Stage.RemoveRoot(this);
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            _persistent = false;
        }
        else
        {
            Stage.AddRoot(this);
        }

        Stage.TreeChanged();
        _basisSeen = -1;
        ParentChanged();
        RefreshActive();
    }

    /// <summary>Called after the parent changed, before activity is refreshed.</summary>
    private protected virtual void ParentChanged()
    {
    }

    // ----- components -----

    public T Add<T>()
        where T : Component, new() => Add(new T());

    /// <summary>Attaches a new component: <see cref="Component.OnCreated"/> runs at once, then
    /// <see cref="Component.OnEnabled"/> when the node is active.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Node " + Name + " is destroyed");
        }

        if (component.AttachedNode != null)
        {
            throw new InvalidOperationException(component.GetType().Name + " is already attached");
        }

        component.AttachedNode = this;
        _components.Add(component);
        CountKinds(component, 1);
        Stage.Register(component);
        component.Created();
        return component;
    }

    /// <summary>The first component of type T (classes or interfaces) on this node, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGet<T>(out T component)
        where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    public void GetAll<T>(List<T> into)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this node or any descendant, inactive ones
    /// included, in tree order (a node before its children, children in sibling order).</summary>
    public T? FindComponent<T>()
        where T : class
    {
        var own = Get<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var c in _children)
        {
            var found = c.FindComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type T on this node and its descendants, inactive included, in tree order.</summary>
    public void FindComponents<T>(List<T> into)
        where T : class
    {
        GetAll(into);
        foreach (var c in _children)
        {
            c.FindComponents(into);
        }
    }

    internal void Detach(Component component)
    {
        if (_components.Remove(component))
        {
            CountKinds(component, -1);
        }
    }

    private void CountKinds(Component c, int d)
    {
        if (c is IHitTarget)
        {
            HitTargets += d;
        }

        if (c is IHitFilter)
        {
            HitFilters += d;
        }

        if (c is CanvasGroup)
        {
            Groups += d;
        }
    }

    // ----- destruction -----

    /// <summary>Destroys the node at the end of the current frame (after the late hooks of
    /// <see cref="Stage.Step()"/>). Safe from the node's own callbacks.</summary>
    public void Destroy() => Stage.QueueDestroy(this);

    /// <summary>Destroys the node and its subtree at once: every live component gets
    /// <see cref="Component.OnDisabled"/>, then every component <see cref="Component.OnDestroyed"/>;
    /// the node leaves its parent. Safe from the node's own callbacks; a second call does nothing.</summary>
    public void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        MarkDestroyed();
        RefreshActive();
        DestroyComponents();
        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Stage.RemoveRoot(this);
        }

        Stage.TreeChanged();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _children)
        {
            c.MarkDestroyed();
        }
    }

    private void DestroyComponents()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].Destroyed();
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].DestroyComponents();
        }
    }

    /// <summary>Destroys every child now (a rebuild of a list, for instance).</summary>
    public void DestroyChildrenNow()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].DestroyNow();
            }
        }
    }

    // ----- transform -----

    public virtual Vector3 LocalPosition
    {
        get => _position;
        set
        {
            if (_position != value)
            {
                _position = value;
                LocalChanged();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _rotation;
        set
        {
            if (_rotation != value)
            {
                _rotation = value;
                LocalChanged();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _scale;
        set
        {
            if (_scale != value)
            {
                _scale = value;
                LocalChanged();
            }
        }
    }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise (the usual UI rotation).</summary>
    public float RotationZ
    {
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Scale * rotation * translation: local space into the parent's space.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localDirty)
            {
                _local = Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation)
                    * Matrix4x4.CreateTranslation(LocalPosition);
            }

            return _local;
        }
    }

    /// <summary>Local space into world space.</summary>
    public Matrix4x4 World
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>World space into local space; false when the matrix cannot be inverted (a zero scale).</summary>
    public bool TryWorldInverse(out Matrix4x4 inverse)
    {
        Refresh();
        if (!_inverseKnown)
        {
            _inverseOk = Matrix4x4.Invert(_world, out _worldInverse);
            _inverseKnown = true;
        }

        inverse = _worldInverse;
        return _inverseOk;
    }

    /// <summary>The world position of the node's origin; setting it keeps rotation and scale.</summary>
    public Vector3 Position
    {
        get => World.Translation;
        set
        {
            if (Parent == null || !Parent.TryWorldInverse(out var inv))
            {
                LocalPosition = value;
                return;
            }

            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>The node's local +z, +y and +x axes in world space (normalised).</summary>
    public Vector3 Forward => Axis(3);

    public Vector3 Up => Axis(2);

    public Vector3 Right => Axis(1);

    public Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, World);

    public Vector3 WorldToLocal(Vector3 world) =>
        TryWorldInverse(out var inv) ? Vector3.Transform(world, inv) : Vector3.Zero;

    /// <summary>Where a world-space ray meets this node's local z = 0 plane, in local x and y.</summary>
    public bool RayToLocal(Vector3 origin, Vector3 dir, out Vector2 local)
    {
        local = default;
        if (!TryWorldInverse(out var inv))
        {
            return false;
        }

        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-12f)
        {
            return false;
        }

        var t = -o.Z / d.Z;
        local = new Vector2(o.X + (t * d.X), o.Y + (t * d.Y));
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    internal long WorldVersion
    {
        get
        {
            Refresh();
            return _worldVersion;
        }
    }

    private protected void LocalChanged() => _localDirty = true;

    /// <summary>The version of whatever this node's world matrix rests on (the parent by default).</summary>
    private protected virtual long BasisVersion() => Parent?.WorldVersion ?? 0;

    private protected virtual Matrix4x4 ComputeWorld() =>
        Parent != null ? LocalMatrix * Parent._world : LocalMatrix;

    private void Refresh()
    {
        var basis = BasisVersion();
        if (!_localDirty && basis == _basisSeen)
        {
            return;
        }

        _world = ComputeWorld();
        _localDirty = false;
        _basisSeen = basis;
        _inverseKnown = false;
        _worldVersion = Stage.NextVersion();
    }

    private Vector3 Axis(int row)
    {
        var m = World;
        var v = row switch
        {
            1 => new Vector3(m.M11, m.M12, m.M13),
            2 => new Vector3(m.M21, m.M22, m.M23),
            _ => new Vector3(m.M31, m.M32, m.M33),
        };
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : v;
    }

    public override string ToString() => GetType().Name + " " + Name;
}
