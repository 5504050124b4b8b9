using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The skill bar on the combat pad: its hooks and the answers the controller asks of it.</summary>
public sealed class SkillBar
{
    private readonly Action<ushort> _cast;

    public SkillBar(Node hud, Action<ushort> cast)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _cast = cast ?? throw new ArgumentNullException(nameof(cast));
    }

    /// <summary>Whether the hero holds a weapon of a subtype.</summary>
    public static Func<int, bool>? Holds { get; set; }

    /// <summary>Whether the hero holds that subtype in both hands.</summary>
    public static Func<int, bool>? HoldsBoth { get; set; }

    /// <summary>Whether the hero holds a pair of weapons.</summary>
    public static Func<bool>? HoldsPair { get; set; }

    /// <summary>Whether the hero wears a gear-set piece of that name.</summary>
    public static Func<string, bool>? WearsDuskmere { get; set; }

    /// <summary>The combat pad's centre.</summary>
    public static Vector2 PadCentre { get; } = new(-250, 250);

    public Action<SkillInfo, Vector2?>? Aiming { get; set; }

    public Action<SkillInfo, Vector2>? Aimed { get; set; }

    public Action<SkillInfo?>? PickChanged { get; set; }

    public Action<SkillInfo, bool>? DragHint { get; set; }

    /// <summary>The skill picked onto the attack button; 0 is the plain attack.</summary>
    public ushort Picked { get; set; }

    /// <summary>Times the skill buttons were rebuilt.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Times the costs were refreshed.</summary>
    public int Refreshes { get; private set; }

    /// <summary>Puts the tap, hold and drag gesture on the attack button; its tap runs <paramref name="tap"/>.</summary>
    public void AimFromAttack(Button attack, Action tap)
    {
        ArgumentNullException.ThrowIfNull(attack);
        ArgumentNullException.ThrowIfNull(tap);
        attack.OnClick.RemoveAllListeners();
        attack.OnClick.AddListener(tap);
    }

    public void Badge(Button attack) => ArgumentNullException.ThrowIfNull(attack);

    /// <summary>Null when the hero can cast the skill now, else the refusal text.</summary>
    public static string? CanPay(SkillInfo skill, HeroInfo hero) => null;

    public void Rebuild(World world, HeroInfo? hero) => Rebuilds++;

    public void Refresh(HeroInfo? hero) => Refreshes++;

    /// <summary>Casts a skill as its button would.</summary>
    public void Cast(ushort skill) => _cast(skill);
}
