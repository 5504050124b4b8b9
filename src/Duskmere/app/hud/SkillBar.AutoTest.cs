using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Hooks the auto-test driver calls; they log lines that start "AUTOTEST".</summary>
public sealed partial class SkillBar
{
    /// <summary>Picks skill <paramref name="id"/> onto ATTACK as a hold would; 0, an unknown skill or one
    /// without a table row picks the plain attack.</summary>
    public void AutoTestPick(ushort id, World world, HeroInfo? hero)
    {
        ArgumentNullException.ThrowIfNull(world);
        var row = id != 0 && world.Skills.TryGetValue(id, out var level) ? SkillCatalog.Get(id, level) : null;
        Log.Info("AUTOTEST pick " + id.ToString(CultureInfo.InvariantCulture) + " -> " + (row == null ? "plain attack" : row.Name));
        Picked = row == null ? (ushort)0 : id;
        Rebuild(world, hero);
        PickChanged?.Invoke(row);
    }

    /// <summary>
    /// Starts the scripted gesture on ATTACK (id 0) or on the skill's button, turning the normal arc to the
    /// skill's page first. False (and a log line) when there is no such button.
    /// </summary>
    public bool AutoTestDrag(ushort id, Vector2 drag, float holdSeconds, float keepSeconds)
    {
        SkillDrag? control;
        if (id == 0)
        {
            control = _attackDrag;
        }
        else
        {
            var index = _skills.FindIndex(s => s.Id == id);
            if (index >= 0 && index / Angles.Count != _page)
            {
                _page = index / Angles.Count;
                if (_world != null)
                {
                    Rebuild(_world, _hero);
                }
            }

            control = null;
            foreach (var (face, _, skill) in _buttons)
            {
                if (skill.Id == id)
                {
                    control = face.Node.Get<SkillDrag>();
                }
            }
        }

        if (control == null)
        {
            Log.Info("AUTOTEST dragaim " + id.ToString(CultureInfo.InvariantCulture) + ": no button");
            return false;
        }

        control.StartRoutine(control.AutoTestGesture(drag, holdSeconds, keepSeconds));
        return true;
    }

    /// <summary>Shows the next XP page, as its page button does.</summary>
    public void AutoTestXpMore(HeroInfo? hero) => NextXpPage(hero);
}
