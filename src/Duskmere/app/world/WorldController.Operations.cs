using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The operations the tick, the handlers and the windows call whose behaviour belongs to the
/// later controller work (movement, targeting, casting, cues, verbs, menus, chat, social
/// packets). Each stands in its place and does nothing, or the least its callers need.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>The auto-test bag command's re-wear step.</summary>
    public void TickAutoTestBag()
    {
    }

    /// <summary>Runs one auto-test step.</summary>
    public void AutoTestMenu(string steps)
    {
    }

    public void AutoTestLogoutOpen(bool mine)
    {
    }

    public void AutoTestLogoutPress(bool offline)
    {
    }

    public void AutoTestNpc(string spec)
    {
    }

    public void AutoTestSettings()
    {
    }

    public void AutoTestBag(string command)
    {
    }

    public void AutoTestCast(ushort skill)
    {
    }

    /// <summary>The world view's effect listing for the reports.</summary>
    public string EffectsDebug() => _view.EffectsDebug();

    /// <summary>The hero model's glow description, or null without a hero model.</summary>
    public string? GlowDebug() => _view.HeroGlowDebug();

    /// <summary>The name of the map the world view shows, or null.</summary>
    public string? ShownMap() => _view.Map?.Name;
}
