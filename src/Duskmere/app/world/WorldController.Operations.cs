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
    /// <summary>The sound of an item action.</summary>
    public void ItemSound(uint uid, ItemAction action)
    {
    }

    /// <summary>Shows the vigor on the HUD.</summary>
    public void ShowVigor() => _hud.Vigor = Math.Max(0, Entry._vigor);

    /// <summary>The cool-aura effect of an action word, or null.</summary>
    public static string? CoolAura(uint data) => null;

    /// <summary>The end cue of a fatal-strike state.</summary>
    public void FatalStrikeEnded(uint id, ulong old, ulong now, float volume)
    {
    }

    /// <summary>The end cue of a shuriken-vortex state.</summary>
    public void VortexEnded(uint id, ulong old, ulong now)
    {
    }

    /// <summary>The sound of a character motion.</summary>
    public void MotionSound(uint id, string action, float volume)
    {
    }

    /// <summary>The death sound of a monster.</summary>
    public void MonsterDeathSound(InteractPacket kill, float volume)
    {
    }

    /// <summary>The swing sound of an attacker.</summary>
    public void AttackSound(uint attacker, float volume, string? action)
    {
    }

    internal void TickArrows()
    {
    }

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
