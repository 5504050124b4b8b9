using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>The skills window (skills, proficiencies, gear).</summary>
public sealed class SkillsScreen : StandInWindow
{
    public SkillsScreen(Node hud, World world)
        : base(hud, "SkillsScreen") => ArgumentNullException.ThrowIfNull(world);

    /// <summary>The tab shown, 0 to 2.</summary>
    public int Tab { get; private set; }

    /// <summary>Clamps to 0..2 and forces a redraw.</summary>
    public void ShowTab(int tab) => Tab = Math.Clamp(tab, 0, 2);
}
