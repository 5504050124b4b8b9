using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The world view: its layers under the world canvas and the world overlay, drawing the world
/// model through the orthographic camera. So far only the layers, shown in game.
/// </summary>
public sealed partial class WorldView
{
    private readonly Node _root;
    private readonly Node _overlay;

    public WorldView(Node worldCanvas, Node overlay, Camera camera, Game.World world)
    {
        ArgumentNullException.ThrowIfNull(worldCanvas);
        ArgumentNullException.ThrowIfNull(overlay);
        Camera = camera ?? throw new ArgumentNullException(nameof(camera));
        World = world ?? throw new ArgumentNullException(nameof(world));
        var root = new RectNode("WorldRoot", worldCanvas);
        root.Stretch();
        _root = root;
        var over = new RectNode("WorldOverlayRoot", overlay);
        over.Stretch();
        _overlay = over;
        Visible = false;
    }

    public Camera Camera { get; }

    public Game.World World { get; }

    /// <summary>Shows or hides the view's layers together.</summary>
    public bool Visible
    {
        get => _root.ActiveSelf;
        set
        {
            _root.SetActive(value);
            _overlay.SetActive(value);
        }
    }

    /// <summary>Forgets every character model so that they are rebuilt from the current model pack.</summary>
    public void ClearRealmModels()
    {
    }
}
