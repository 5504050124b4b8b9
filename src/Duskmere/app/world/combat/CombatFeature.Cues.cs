using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The small rules that give combat its sound and its cues: swing, motion, death and item
/// sounds, the ends of the fatal-strike and vortex states, emote auras, the vigor readouts
/// while riding, the archer's arrow counter and the window in which the server counts XP.
/// Sounds go through <see cref="GameAudio.Current"/> and are skipped while there is none.
/// </summary>
internal sealed partial class CombatFeature
{
    /// <summary>The uniform 0..99 roll of a knocked-back death; tests give their own.</summary>
    internal Func<int> DeathRoll { get; set; } = () => Random.Shared.Next(100);

    /// <summary>The server reported XP less than 7 s ago.</summary>
    public bool ServerCountsXp => c.Now - c.Entry.ServerXpAt < ServerXpWindow;

    /// <summary>Swing sound of an attacker: a player's weapon swing, else the body's action sound (401 for none).</summary>
    public void AttackSound(uint id, float volume, int action)
    {
        var audio = GameAudio.Current;
        if (audio == null)
        {
            return;
        }

        if (id == c.HeroId || (World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player))
        {
            audio.Swing(WeaponOf(id), volume, action);
        }
        else
        {
            audio.Action(c.View.SoundBody(id), action == 0 ? 401 : action, volume);
        }
    }

    /// <summary>Swing sound of an attacker with the action as a motion code (none or not a number counts as 0).</summary>
    public void AttackSound(uint attacker, float volume, string? action) =>
        AttackSound(attacker, volume, int.TryParse(action, NumberStyles.None, CultureInfo.InvariantCulture, out var a) ? a : 0);

    /// <summary>The sound of a motion code: swings 401 to 403, else the body's action sound; a code that is no number plays nothing.</summary>
    public void MotionSound(uint id, string? action, float volume)
    {
        if (!int.TryParse(action, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
        {
            return;
        }

        if (code is >= 401 and <= 403)
        {
            AttackSound(id, volume, code);
            return;
        }

        GameAudio.Current?.Action(c.View.SoundBody(id), code, volume);
    }

    /// <summary>
    /// The death sound of a monster: knocked back (340) by a heavy last blow, by chance for
    /// strong ones, or when the kill says so; else the plain death (330). A knocked-back death
    /// whose killer is neither the hero nor in view is silent.
    /// </summary>
    public void MonsterDeathSound(InteractPacket kill, float volume)
    {
        ArgumentNullException.ThrowIfNull(kill);
        var target = kill.Target;
        _lastHit.Remove(target, out var blow);
        var maxLife = World.Entities.TryGetValue(target, out var e) ? e.MaxLife : 0;
        var percent = maxLife >= 1 ? (int)((long)blow * 100 / maxLife) : 0;
        bool knocked;
        if ((kill.Value & 0xFFFF) == 2 || percent >= 100)
        {
            knocked = true;
        }
        else if (percent >= 70)
        {
            knocked = DeathRoll() < 50;
        }
        else if (percent >= 30)
        {
            knocked = DeathRoll() < 30;
        }
        else
        {
            knocked = false;
        }

        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST monster death {target} blow={blow} maxLife={maxLife} percent={percent} knocked={(knocked ? "True" : "False")}"));
        }

        if (knocked && kill.Attacker != c.HeroId && !World.Entities.ContainsKey(kill.Attacker))
        {
            return;
        }

        GameAudio.Current?.Action(c.View.SoundBody(target), knocked ? 340 : 330, volume);
    }

    /// <summary>The sound of an item action on the hero's item: selling, wearing, taking off, repairing, using.</summary>
    public void ItemSound(uint uid, ItemAction action)
    {
        var audio = GameAudio.Current;
        if (audio == null)
        {
            return;
        }

        switch (action)
        {
            case ItemAction.SellToNpc:
                audio.Play(GameAudio.Sell, 1);
                break;
            case ItemAction.Equip:
                audio.Play(GameAudio.Equip, 1);
                break;
            case ItemAction.Unequip:
                audio.Play(GameAudio.Unequip, 1);
                break;
            case ItemAction.RepairItem:
                audio.Play(GameAudio.Repair, 1);
                break;
            case ItemAction.Use:
                if (World.Inventory.Items.TryGetValue(uid, out var item))
                {
                    var h = c.Hero;
                    audio.UseItem(item.Type, h?.Life ?? 0, h?.MaxLife ?? 0, h?.Mana ?? 0, h?.MaxMana ?? 0);
                }

                break;
        }
    }

    /// <summary>The fatal-strike state ran out (bit 47 set before, clear after): its end sound and the teleport glow.</summary>
    public void FatalStrikeEnded(uint id, ulong old, ulong now, float volume)
    {
        if ((old & UpdatePacket.FatalStrike) == 0 || (now & UpdatePacket.FatalStrike) != 0)
        {
            return;
        }

        GameAudio.Current?.Play(GameAudio.FatalStrikeEnd, volume);
        c.View.RestartEffect("gainTeleport", id);
    }

    /// <summary>The vortex state ran out (bit 46 set before, clear after): the closing swing and its effect.</summary>
    public void VortexEnded(uint id, ulong old, ulong now)
    {
        if ((old & UpdatePacket.ShurikenVortex) == 0 || (now & UpdatePacket.ShurikenVortex) != 0)
        {
            return;
        }

        if (id == c.HeroId)
        {
            c.View.HeroAttack("913");
        }
        else
        {
            c.View.EntityAttack(id, "913");
        }

        c.View.RestartEffect("cyclonehandend", id);
    }

    /// <summary>The aura of an emote's data word (its class in bits 16 to 23; "-s" while the top byte is 0), or null.</summary>
    public static string? CoolAura(uint data)
    {
        var c = (data >> 16) & 0xFF;
        var name = c switch
        {
            >= 10 and <= 19 => "warrior",
            >= 20 and <= 29 => "fighter",
            >= 40 and <= 49 => "archer",
            >= 100 and <= 159 => "taoist",
            _ => null,
        };
        return name == null ? null : (data >> 24) == 0 ? name + "-s" : name;
    }

    /// <summary>
    /// Refreshes the vigor readouts: the HUD's four fields always, the vigor line (and the hero
    /// plate) and the status strip's ride text only when they changed.
    /// </summary>
    public void ShowVigor()
    {
        var riding = c.Movement.Riding;
        var unlimited = c.Movement.UnlimitedVigor;
        var vigor = c.Entry.Vigor;
        var cap = c.Movement.VigorCap;
        var shown = vigor < 0 ? "?" : vigor.ToString(CultureInfo.InvariantCulture);
        var capText = cap.ToString(CultureInfo.InvariantCulture);
        string? line = !riding ? null : unlimited ? "Vigor unlimited" : "Vigor " + shown + "/" + capText;

        c.Hud.Riding = riding;
        c.Hud.VigorUnlimited = unlimited;
        c.Hud.Vigor = vigor;
        c.Hud.VigorMax = cap;

        string? ride = !riding ? null : unlimited ? capText : shown;
        if (ride != c.Widgets.Strip.RideVigor)
        {
            c.Widgets.Strip.RideVigor = ride;
            c.Widgets.Strip.Tick();
        }

        if (line != c.Hud.VigorLine)
        {
            c.Hud.VigorLine = line;
            if (c.Hero != null)
            {
                c.Hud.ShowHero(c.Hero);
            }
        }
    }

    /// <summary>Each frame: the arrow test's shots, then the archer's arrow counter on the HUD.</summary>
    internal void TickArrows()
    {
        var now = c.Now;
        if (now < _arrowTestUntil && now >= _arrowTestNext)
        {
            _arrowTestNext = now + ArrowTestInterval;
            if (FarthestMonster() is { } target)
            {
                c.View.ShootArrow(c.HeroId, target.Id, WeaponOf(c.HeroId), World.HeroEquipment.GetValueOrDefault((byte)5), null);
            }
        }

        var hero = c.Hero;
        if (hero == null || hero.Class is < 40 or > 49)
        {
            return;
        }

        var quiver = World.Inventory.Worn(5);
        var (type, count) = quiver is { Type: >= 1050000 and <= 1050999 } ? ((int)quiver.Type, (int)quiver.Durability) : (0, 0);
        if (_arrowsShown == (type, count) && _arrowsApplied)
        {
            return;
        }

        _arrowsShown = (type, count);
        var icon = type == 0 ? null : UiPack.Current?.Ui("arrows");
        _arrowsApplied = c.Hud.ShowArrows(icon, count);
    }

    /// <summary>Starts the auto-test arrow test: 15 s of shots at the farthest monster in reach.</summary>
    internal void StartArrowTest()
    {
        _arrowTestUntil = c.Now + 15;
        _arrowTestNext = 0;
    }

    /// <summary>The monster in view farthest from the hero within <see cref="ArrowTestRange"/> cells; the first met among equals.</summary>
    private Entity? FarthestMonster()
    {
        Entity? best = null;
        var bestDistance = -1;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind != EntityKind.Monster)
            {
                continue;
            }

            var d = Math.Max(Math.Abs(e.X - World.HeroX), Math.Abs(e.Y - World.HeroY));
            if (d <= ArrowTestRange && d > bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }

        return best;
    }
}
