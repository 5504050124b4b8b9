using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Targeting and auto-attack: what a tap on a character means, whom the PK mode lets the hero
/// attack, how far the weapon reaches, and the swing-or-chase step of the tick.
/// </summary>
internal sealed partial class CombatFeature
{
    /// <summary>Whether the hero may attack the entity now; the first matching rule decides.</summary>
    public bool MayAttack(Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var mode = c.Entry.PkMode;
        if (e.Dead)
        {
            return false;
        }

        if (e.Pet)
        {
            return mode == PkMode.PK;
        }

        if (e.Sob)
        {
            return e.Life > 1;
        }

        return e.Kind switch
        {
            EntityKind.Player => mode switch
            {
                PkMode.PK or PkMode.Team => true,
                PkMode.Capture => (e.Status & CaptureCrimeMask) != 0,
                _ => false,
            },
            EntityKind.Monster => !MovementFeature.IsGuard(e) || mode == PkMode.PK,
            EntityKind.Boss => true,
            _ => false,
        };
    }

    /// <summary>The item type in the right hand of the hero or of a player in view; 0 otherwise.</summary>
    public uint WeaponOf(uint id) =>
        id == c.HeroId ? World.HeroEquipment.GetValueOrDefault((byte)4)
        : World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player ? e.WeaponR : 0;

    /// <summary>The reach of the hero's weapon in cells.</summary>
    public int AttackReach => ItemCatalog.AttackReach(WeaponOf(c.HeroId));

    /// <summary>The hero's right hand holds a bow.</summary>
    public bool HoldingBow => WeaponOf(c.HeroId) is >= 500000 and <= 500999;

    /// <summary>The reach against one target: static objects are reached from 2 cells, guild flags from 2 more.</summary>
    public int ReachTo(Entity t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!t.Sob)
        {
            return AttackReach;
        }

        return Math.Max(AttackReach, 2) + (t.SobFlag == SpawnSob.GuildFlag ? 2 : 0);
    }

    /// <summary>The Chebyshev distance from the hero's cell to a cell.</summary>
    public int Distance(int x, int y) => MapPath.Chebyshev(World.HeroX, World.HeroY, x, y);

    /// <summary>The nearest attackable monster, boss or stake within <paramref name="within"/> cells; the first met wins a tie.</summary>
    public Entity? NearestMonster(int within)
    {
        Entity? best = null;
        var bestDistance = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            var kind = e.Kind is EntityKind.Monster or EntityKind.Boss || MovementFeature.IsStake(e);
            if (!kind || e.Pet || !MayAttack(e))
            {
                continue;
            }

            var d = Distance(e.X, e.Y);
            if (d <= within && d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>A tap on an entity's marker; the first matching rule wins.</summary>
    public void OnEntityTapped(Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Companion)
        {
            return;
        }

        var picking = c.SocialWindows.Team.Picking;
        if (picking != TeamWindow.PickNone)
        {
            c.SocialWindows.Team.Picking = TeamWindow.PickNone;
            if (e.Kind == EntityKind.Player)
            {
                var invite = picking == TeamWindow.PickInvite;
                c.Verbs.SocialAction(invite ? "invite" : "join", e.Id);
                c.SetStatus((invite ? "Team invitation sent to " : "Asked to join the team of ") + e.Name + ".");
                return;
            }
        }
        else if (e.Kind == EntityKind.Player && e.Id != c.HeroId && PickedSkill() is { } support && SupportSkill(support)
            && support.Sort != SkillSort.AddMana && support.Target != SkillTarget.Self && e.Dead == (support.Sort == SkillSort.DetachStatus))
        {
            _friendTarget = e.Id;
            Cast(support.Id, e.Id);
            if (WorldController.Trace)
            {
                Log.Info("AUTOTEST tap-support " + support.Name + " on " + e.Id.ToString(CultureInfo.InvariantCulture) + " " + e.Name + " queued=" + (_cast != null));
            }

            return;
        }

        switch (e.Kind)
        {
            case EntityKind.Monster or EntityKind.Boss:
                SelectTarget(e);
                break;
            case EntityKind.Npc:
                if (e.Sob && (c.Entry.PkMode == PkMode.PK || (e.SobFlag != SpawnSob.GuildFlag && e.SobFlag != SpawnSob.CityGate)))
                {
                    SelectTarget(e);
                }
                else
                {
                    TapNpc(e);
                }

                break;
            case EntityKind.Player:
                if (MayAttack(e))
                {
                    SelectTarget(e);
                    break;
                }

                _friendTarget = e.Id;
                bool canInvite, canJoin;
                if (World.HeroGuildId == 0)
                {
                    (canInvite, canJoin) = (false, e.GuildId != 0);
                }
                else if (World.HeroGuildRank >= 90)
                {
                    (canInvite, canJoin) = (e.GuildId == 0, false);
                }
                else
                {
                    (canInvite, canJoin) = (false, false);
                }

                c.SocialWindows.PlayerMenu.Open(e, canInvite, canJoin);
                break;
            default:
                c.Movement.MoveTo(e.X, e.Y);
                break;
        }
    }

    /// <summary>The attack button: the nearest attackable monster within reach + 2 is tapped.</summary>
    public void AttackNearest()
    {
        var picked = c.Widgets.SkillBar.Picked;
        if (picked != 0 && World.Skills.TryGetValue(picked, out var level))
        {
            if (SkillCatalog.Get(picked, level) is { } skill && SkillBar.DragOnly(skill))
            {
                c.Widgets.SkillBar.DragHint?.Invoke(skill, true);
                return;
            }

            Cast(picked, 0);
            return;
        }

        var nearest = NearestMonster(AttackReach + 2);
        if (nearest == null)
        {
            c.SetStatus("No monster in range.");
            return;
        }

        OnEntityTapped(nearest);
    }

    /// <summary>The effects of a fatal strike's hit: the burst, the hero's word and, on a kill, the fall.</summary>
    public void FatalStrikeHitEffects(uint attacker, uint target)
    {
        c.View.PlayEffect("endureXPattack", target, 0, 1, false, 0);
        if (attacker == c.HeroId)
        {
            c.View.RestartEffect(FatalStrikeWords[(int)((uint)_heroKo % (uint)WorldController.FatalStrikeWords.Count)], target);
        }

        var fallen = target == c.HeroId
            ? c.Hero is { } hero && hero.Life < 1
            : World.Entities.TryGetValue(target, out var t) && t.Life <= 0;
        if (fallen)
        {
            c.View.PlayEffect("endureXPdeath", target, 0, 1, false, 0);
        }
    }

    /// <summary>An NPC, or a guild flag or gate outside PK: targets end and the NPC's window opens.</summary>
    private void TapNpc(Entity e)
    {
        _attackTarget = 0;
        _spellTarget = 0;
        _cast = null;
        c.Movement.StopWalking();
        if (e.Sob && e.SobFlag == SpawnSob.CityGate)
        {
            c.SetStatus("Switch to PK mode to attack the gate.");
            return;
        }

        if (e.NpcType == BoothScreen.StallNpc)
        {
            if (e.Id != c.Items.Booth.MyStall)
            {
                c.Items.Booth.Browse(e.Id, e.Name ?? string.Empty);
            }
            else
            {
                c.Items.Booth.ShowMine();
            }

            return;
        }

        if (e.NpcType == BoothScreen.FreeCarpet)
        {
            if (c.Items.Booth.Selling)
            {
                c.Items.Booth.ShowMine();
            }
            else
            {
                c.Ask("Open your booth at this carpet?", () => c.Verbs.OpenBooth(e), null, false);
            }

            return;
        }

        if (NpcCatalog.ShopOf(e.Id) is { } shop)
        {
            // The shop record is shared: a name the font cannot show is replaced once, for good.
            if (shop.Name.Any(ch => ch > 127))
            {
                shop.Name = string.IsNullOrEmpty(e.Name) ? "Shop" : e.Name;
            }

            c.Items.Shop.Open(shop);
            return;
        }

        switch (e.NpcType)
        {
            case 6 or 7:
                c.Items.Bag.OpenEmbed(e.Name ?? string.Empty);
                return;
            case 5:
                c.Items.Faces.Visible = true;
                return;
        }

        c.Progression.Dialog.Begin(e.Name ?? string.Empty, e.Mesh);
        c.Verbs.MetNpc(e.Id);
        var id = e.Id;
        c.Send(Msg.Npc, w => NpcPacket.WriteActivate(w, id));
    }

    /// <summary>The attack selection of a tapped monster, boss, static object or attackable player.</summary>
    private void SelectTarget(Entity e)
    {
        if (e.Dead)
        {
            return;
        }

        if (!MayAttack(e))
        {
            c.SetStatus(e.Sob ? e.Name + " is already broken." : "Switch to PK mode to attack " + e.Name + ".");
            return;
        }

        if (PickedSkill() is { } foe && AimsAtFoe(foe) && !SkillBar.DragOnly(foe))
        {
            _spellTarget = 0;
            _attackTarget = e.Id;
            c.Widgets.Side.CombatShown = true;
            Cast(foe.Id, e.Id);
            if (WorldController.Trace)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST tap-cast {foe.Id} on {e.Id} {e.Name} queued={_cast != null}"));
            }

            return;
        }

        if (e.Id != _attackTarget && c.Movement.FatalStrikeReach(e))
        {
            _nextAttack = 0;
        }

        _spellTarget = 0;
        _attackTarget = e.Id;
        c.Widgets.Side.CombatShown = true;
        _cast = null;
        c.SetStatus("Target: " + (e.Kind == EntityKind.Monster ? MonsterCatalog.DisplayName(e.Name) : e.Name));
    }

    /// <summary>The auto-attack and chase step; true when it ended the tick.</summary>
    internal bool TickAutoAttack()
    {
        if (!World.Entities.TryGetValue(_attackTarget, out var target) || !MayAttack(target))
        {
            _attackTarget = 0;
            return true;
        }

        var fatal = c.Movement.FatalStrikeReach(target);
        var reach = fatal ? WorldController.FatalStrikeRange : ReachTo(target);
        var distance = Distance(target.X, target.Y);
        var now = c.Now;
        if (distance <= reach)
        {
            c.Movement.StopWalking();
            if (now < _nextAttack)
            {
                return true;
            }

            _nextAttack = now + ((World.HeroStatus & UpdatePacket.Cyclone) != 0 ? WorldController.AttackInterval / 3 : WorldController.AttackInterval);
            var action = HoldingBow ? InteractAction.Shoot : InteractAction.Attack;
            var (hero, id, tx, ty) = (c.HeroId, target.Id, (ushort)target.X, (ushort)target.Y);
            c.Send(Msg.Interact, w => InteractPacket.Write(w, hero, id, tx, ty, action));
            if (WorldController.Trace)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST tx {action} target={id} dist={distance} reach={reach} hero={World.HeroX},{World.HeroY}"));
            }

            var facing = Direction.Toward(target.X - World.HeroX, target.Y - World.HeroY);
            if (facing != -1)
            {
                World.HeroDirection = facing;
            }

            if (reach != WorldController.FatalStrikeRange)
            {
                c.View.HeroAttack(null);
            }

            return true;
        }

        if (now - c.Movement.ServerMovedAt < 3)
        {
            _attackTarget = 0;
            return true;
        }

        c.Movement.Chase(target.X, target.Y);
        return false;
    }

    /// <summary>The skill picked on the skill bar when the hero knows it and the catalog has it, else null.</summary>
    private SkillInfo? PickedSkill()
    {
        var picked = c.Widgets.SkillBar.Picked;
        return picked != 0 && World.Skills.TryGetValue(picked, out var level) ? SkillCatalog.Get(picked, level) : null;
    }
}
