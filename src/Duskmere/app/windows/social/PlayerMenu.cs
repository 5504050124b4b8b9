using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The action menu of a tapped player.</summary>
public sealed class PlayerMenu : StandInWindow
{
    private readonly Action<string, uint> _act;

    public PlayerMenu(Node hud, Action<string, uint> act)
        : base(hud, "PlayerMenu") => _act = act ?? throw new ArgumentNullException(nameof(act));

    /// <summary>The social lists.</summary>
    public Social? Social { get; set; }

    public Func<string, uint, bool>? Allows { get; set; }

    /// <summary>The player the menu is open for.</summary>
    public Entity? Player { get; private set; }

    public void Open(Entity player, bool canInvite, bool canJoin)
    {
        Player = player ?? throw new ArgumentNullException(nameof(player));
        Visible = true;
    }

    /// <summary>Runs a verb on the player as its row would.</summary>
    public void Press(string verb)
    {
        if (Player != null)
        {
            _act(verb, Player.Id);
        }
    }
}
