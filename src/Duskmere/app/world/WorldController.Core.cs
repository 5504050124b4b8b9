using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The controller's face towards the application object: built over the world, the view and
/// the HUD, offered every received packet and ticked while in game. It takes no packets yet,
/// so the application handles hero information, talk and the disconnect notice itself.
/// </summary>
public sealed partial class WorldController
{
    private readonly Func<GameClient?> _session;

    /// <summary>Builds the controller over the world model, its view and the HUD; <paramref name="session"/> returns the current game session or nothing.</summary>
    public WorldController(Game.World world, WorldView view, HudScreen hud, Func<GameClient?> session)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        View = view ?? throw new ArgumentNullException(nameof(view));
        Hud = hud ?? throw new ArgumentNullException(nameof(hud));
        _session = session ?? throw new ArgumentNullException(nameof(session));
    }

    /// <summary>The world model the controller works on.</summary>
    public Game.World World { get; }

    /// <summary>The world view the controller drives.</summary>
    public WorldView View { get; }

    /// <summary>The in-game HUD.</summary>
    public HudScreen Hud { get; }

    /// <summary>Set by the application: leaves the world for the login screen with the given status.</summary>
    public Action<string>? LogOut { get; set; }

    /// <summary>The current game session, or null.</summary>
    public GameClient? Session => _session();

    /// <summary>The in-game per-frame step.</summary>
    public void Tick()
    {
    }

    /// <summary>Applies one received packet; true when taken. Nothing is taken yet.</summary>
    public bool Handle(GamePacket packet) => false;

    /// <summary>Starts the in-game session for the hero.</summary>
    public void EnterWorld(HeroInfo hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        World.Reset(hero.Id);
    }

    /// <summary>Offers a talk line to the in-game consumers; true when one consumed it.</summary>
    public bool TakeTalk(TalkMessage message) => false;
}
