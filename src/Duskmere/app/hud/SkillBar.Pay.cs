using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The one place that decides whether the hero can cast a skill now, and in which words not.</summary>
public sealed partial class SkillBar
{
    private const ulong XpFull = 1UL << 4;
    private const ulong Superman = 1UL << 18;
    private const ulong Cyclone = 1UL << 23;
    private const ulong Flying = 1UL << 27;

    /// <summary>
    /// Null when the hero can cast the skill now, else the refusal text; without a hero an empty refusal
    /// (nothing can be cast, nothing to say). The checks run in a fixed order and the first that fails speaks.
    /// </summary>
    public string? CanPay(SkillInfo skill, HeroInfo? hero)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (hero == null)
        {
            return string.Empty;
        }

        var name = skill.Name ?? string.Empty;
        var kind = skill.WeaponSubtype;
        if (kind > 0 && Holds is { } holds && !holds(kind))
        {
            return name + " needs " + WeaponName(kind) + " equipped.";
        }

        if (skill.Id == SkillCatalog.TwofoldBlades && HoldsBoth is { } both && !both(601))
        {
            return name + " needs a katana in each hand.";
        }

        if (skill.Id == HerculesSkill && HoldsPair is { } pair && !pair())
        {
            return name + " needs two weapons of the same type.";
        }

        if (skill.UseXP == 1 && (hero.Status & XpFull) == 0)
        {
            return name + " needs a full XP bar.";
        }

        if (skill.Id is FlySkill or AdvancedFlySkill)
        {
            if ((hero.Status & (Superman | Cyclone)) != 0)
            {
                return "Can't fly during Cyclone or Superman.";
            }
        }
        else if (skill.Id is SupermanSkill or CycloneSkill && (hero.Status & Flying) != 0)
        {
            return "Can't use " + name + " while flying.";
        }

        var mana = Wears("DuskmereBag") ? (skill.UseMP + 1) / 2 : skill.UseMP;
        var stamina = Wears("DuskmereRing") || Wears("DuskmereBracelet") ? ((3 * skill.UseStamina) + 3) / 4 : skill.UseStamina;
        if (Wears("DuskmereArmor"))
        {
            // The armor pays mana costs in life.
            if (mana > 0 && mana >= hero.Life)
            {
                return "Not enough HP for " + name + ".";
            }
        }
        else if (hero.Mana < mana)
        {
            return "Not enough mana for " + name + ".";
        }

        if (hero.Stamina >= 0 && hero.Stamina < stamina)
        {
            return "Not enough stamina for " + name + ".";
        }

        return null;
    }

    /// <summary>The weapon kind with its article, for refusal texts; unknown kinds are "the right weapon".</summary>
    public static string WeaponName(int kind) => kind switch
    {
        410 => "a Blade",
        420 => "a Sword",
        430 => "a Hook",
        440 => "a Whip",
        450 => "an Axe",
        460 => "a Hammer",
        480 => "a Club",
        481 => "a Scepter",
        490 => "a Dagger",
        500 => "a Bow",
        510 => "a Glaive",
        530 => "a Poleaxe",
        540 => "a LongHammer",
        560 => "a Spear",
        561 => "a Wand",
        580 => "a Halbert",
        601 => "a Katana",
        900 => "a Shield",
        _ => "the right weapon",
    };
}
