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
    /// <summary>The world view's effect listing for the reports.</summary>
    public string EffectsDebug() => _view.EffectsDebug();

    /// <summary>The hero model's glow description, or null without a hero model.</summary>
    public string? GlowDebug() => _view.HeroGlowDebug();

    /// <summary>The name of the map the world view shows, or null.</summary>
    public string? ShownMap() => _view.Map?.Name;
}
