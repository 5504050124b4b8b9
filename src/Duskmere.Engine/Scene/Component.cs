namespace Duskmere.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Override the hooks you need; the stage calls
/// <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> only for types that override them.
/// A component is live while it is enabled, its node is active in the hierarchy and neither is destroyed.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;
    private bool _live;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;

    internal Node? AttachedNode { get; set; }

    /// <summary>The node this component is attached to.</summary>
    public Node Node => AttachedNode ?? throw new InvalidOperationException(GetType().Name + " is not attached");

    /// <summary>The node as a rectangle, or null when it is a plain node.</summary>
    public RectNode? Rect => AttachedNode as RectNode;

    public Stage Stage => Node.Stage;

    public FrameClock Clock => Node.Stage.Clock;

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the component is switched on; see <see cref="IsLive"/> for the effective state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshLive();
        }
    }

    /// <summary>Enabled, on an active node, and not destroyed.</summary>
    public bool IsLive => _live;

    /// <summary>Runs once, right after the component was attached (also on an inactive node).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs whenever the component becomes live.</summary>
    protected virtual void OnEnabled()
    {
    }

    /// <summary>Runs whenever the component stops being live (before <see cref="OnDestroyed"/> too).</summary>
    protected virtual void OnDisabled()
    {
    }

    /// <summary>Runs every frame while live, in the update phase of <see cref="Stage.Step()"/>.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Runs every frame while live, in the late phase, after routines and delayed calls.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Runs while live when the size of the node's rectangle changed.</summary>
    protected virtual void OnRectChanged()
    {
    }

    /// <summary>Runs once when the component or its node is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Removes and destroys this component now (hooks: disabled, destroyed).</summary>
    public void Remove()
    {
        if (IsDestroyed || AttachedNode == null)
        {
            return;
        }

        var node = AttachedNode;
        Destroyed();
        node.Detach(this);
    }

    // ----- driven by the node and stage -----

    partial void StopOwnedRoutines();

    partial void CancelOwnedCalls();

    internal void Created()
    {
        try
        {
            OnCreated();
        }
        catch (Exception e)
        {
            Stage.Fail(this, "created", e);
        }

        RefreshLive();
    }

    internal void RefreshLive()
    {
        var now = _enabled && !IsDestroyed && AttachedNode != null && AttachedNode.ActiveInHierarchy;
        if (now == _live)
        {
            return;
        }

        _live = now;
        if (!now)
        {
            StopOwnedRoutines();
        }

        try
        {
            if (now)
            {
                OnEnabled();
            }
            else
            {
                OnDisabled();
            }
        }
        catch (Exception e)
        {
            Stage.Fail(this, now ? "enabled" : "disabled", e);
        }
    }

    internal void Destroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        RefreshLive();
        Stage.Unregister(this);
        CancelOwnedCalls();
        try
        {
            OnDestroyed();
        }
        catch (Exception e)
        {
            Stage.Fail(this, "destroyed", e);
        }
    }

    internal void RunUpdate()
    {
        try
        {
            OnUpdate();
        }
        catch (Exception e)
        {
            Stage.Fail(this, "update", e);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            OnLateUpdate();
        }
        catch (Exception e)
        {
            Stage.Fail(this, "late update", e);
        }
    }

    internal void RunRectChanged()
    {
        if (!_live)
        {
            return;
        }

        try
        {
            OnRectChanged();
        }
        catch (Exception e)
        {
            Stage.Fail(this, "rect changed", e);
        }
    }
}
