namespace Duskmere.Engine;

public sealed partial class Stage
{
    /// <summary>Pointer input: hit testing and pointer events.</summary>
    public PointerEvents Pointer { get; private set; } = null!;

    /// <summary>Keyboard focus, keys and typed text.</summary>
    public Keyboard Keyboard { get; private set; } = null!;

    /// <summary>Focus, pause and quit.</summary>
    public AppEvents App { get; private set; } = null!;

    partial void InitInput()
    {
        Pointer = new PointerEvents(this);
        Keyboard = new Keyboard(this);
        App = new AppEvents(this);
    }

    partial void OnNodeDeactivated(Node n) => Keyboard.Deactivated(n);
}
