using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The team window.</summary>
public sealed class TeamWindow : StandInWindow
{
    public const int PickNone = 0;
    public const int PickInvite = 1;
    public const int PickJoin = 2;

    public TeamWindow(Node hud, Social social, Func<uint> heroId, Action<byte, uint> team, Action<bool> autoInvite, Action<string> say)
        : base(hud, "TeamWindow")
    {
        ArgumentNullException.ThrowIfNull(social);
        ArgumentNullException.ThrowIfNull(heroId);
        ArgumentNullException.ThrowIfNull(team);
        ArgumentNullException.ThrowIfNull(autoInvite);
        ArgumentNullException.ThrowIfNull(say);
    }

    /// <summary>What a tap on a player picks (<see cref="PickNone"/>, <see cref="PickInvite"/>, <see cref="PickJoin"/>).</summary>
    public int Picking { get; set; }
}
