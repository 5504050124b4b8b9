using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Targeting and auto-attack: what a tap on a character means, whom the PK mode lets the hero
/// attack, how far the weapon reaches, and the swing-or-chase step of the tick.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>Capture mode: the crime bits (blinking, red and black names) on the low 16 bits of a player's status.</summary>
    public const ulong CaptureCrimeMask = 0xC001;

    /// <summary>The word effects a fatal strike of the hero shows, picked by the hero's KO count.</summary>
    public static readonly IReadOnlyList<string> FatalStrikeWords =
    [
        "endureXPwordlin", "endureXPwordb", "endureXPwordd", "endureXPwordzhe", "endureXPwordj",
        "endureXPwordzhen", "endureXPwordl", "endureXPwordzai", "endureXPwordq",
    ];

    /// <summary>Whether the hero may attack the entity now; the first matching rule decides.</summary>
    public bool MayAttack(Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var mode = Entry._pkMode;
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
            EntityKind.Monster => !IsGuard(e) || mode == PkMode.PK,
            EntityKind.Boss => true,
            _ => false,
        };
    }

    /// <summary>The item type in the right hand of the hero or of a player in view; 0 otherwise.</summary>
    public uint WeaponOf(uint id) =>
        id == HeroId ? World.HeroEquipment.GetValueOrDefault((byte)4)
        : World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player ? e.WeaponR : 0;

    /// <summary>The reach of the hero's weapon in cells.</summary>
    public int AttackReach => ItemCatalog.AttackReach(WeaponOf(HeroId));

    /// <summary>The hero's right hand holds a bow.</summary>
    public bool HoldingBow => WeaponOf(HeroId) is >= 500000 and <= 500999;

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
    public int Distance(int x, int y) => Distance(World.HeroX, World.HeroY, x, y);

    /// <summary>The nearest attackable monster, boss or stake within <paramref name="within"/> cells; the first met wins a tie.</summary>
    public Entity? NearestMonster(int within)
    {
        Entity? best = null;
        var bestDistance = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            var kind = e.Kind is EntityKind.Monster or EntityKind.Boss || IsStake(e);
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

        var picking = _teamWindow.Picking;
        if (picking != TeamWindow.PickNone)
        {
            _teamWindow.Picking = TeamWindow.PickNone;
            if (e.Kind == EntityKind.Player)
            {
                var invite = picking == TeamWindow.PickInvite;
                SocialAction(invite ? "invite" : "join", e.Id);
                SetStatus((invite ? "Team invitation sent to " : "Asked to join the team of ") + e.Name + ".");
                return;
            }
        }
        else if (e.Kind == EntityKind.Player && e.Id != HeroId && PickedSkill() is { } support && SupportSkill(support)
            && support.Sort != SkillSort.AddMana && support.Target != SkillTarget.Self && e.Dead == (support.Sort == SkillSort.DetachStatus))
        {
            Combat._friendTarget = e.Id;
            Cast(support.Id, e.Id);
            if (Trace)
            {
                Log.Info("AUTOTEST tap-support " + support.Name + " on " + e.Id.ToString(CultureInfo.InvariantCulture) + " " + e.Name + " queued=" + (Combat._cast != null));
            }

            return;
        }

        switch (e.Kind)
        {
            case EntityKind.Monster or EntityKind.Boss:
                SelectTarget(e);
                break;
            case EntityKind.Npc:
                if (e.Sob && (Entry._pkMode == PkMode.PK || (e.SobFlag != SpawnSob.GuildFlag && e.SobFlag != SpawnSob.CityGate)))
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

                Combat._friendTarget = e.Id;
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

                _playerMenu.Open(e, canInvite, canJoin);
                break;
            default:
                MoveTo(e.X, e.Y);
                break;
        }
    }

    /// <summary>The attack button: the nearest attackable monster within reach + 2 is tapped.</summary>
    public void AttackNearest()
    {
        var picked = _skillBar.Picked;
        if (picked != 0 && World.Skills.TryGetValue(picked, out var level))
        {
            if (SkillCatalog.Get(picked, level) is { } skill && SkillBar.DragOnly(skill))
            {
                _skillBar.DragHint?.Invoke(skill, true);
                return;
            }

            Cast(picked, 0);
            return;
        }

        var nearest = NearestMonster(AttackReach + 2);
        if (nearest == null)
        {
            SetStatus("No monster in range.");
            return;
        }

        OnEntityTapped(nearest);
    }

    /// <summary>The effects of a fatal strike's hit: the burst, the hero's word and, on a kill, the fall.</summary>
    public void FatalStrikeHitEffects(uint attacker, uint target)
    {
        _view.PlayEffect("endureXPattack", target, 0, 1, false, 0);
        if (attacker == HeroId)
        {
            _view.RestartEffect(FatalStrikeWords[(int)((uint)Combat._heroKo % (uint)FatalStrikeWords.Count)], target);
        }

        var fallen = target == HeroId
            ? _hero is { } hero && hero.Life < 1
            : World.Entities.TryGetValue(target, out var t) && t.Life <= 0;
        if (fallen)
        {
            _view.PlayEffect("endureXPdeath", target, 0, 1, false, 0);
        }
    }

    /// <summary>An NPC, or a guild flag or gate outside PK: targets end and the NPC's window opens.</summary>
    private void TapNpc(Entity e)
    {
        Combat._attackTarget = 0;
        Combat._spellTarget = 0;
        Combat._cast = null;
        Movement._targetX = -1;
        Movement._targetY = -1;
        if (e.Sob && e.SobFlag == SpawnSob.CityGate)
        {
            SetStatus("Switch to PK mode to attack the gate.");
            return;
        }

        if (e.NpcType == BoothScreen.StallNpc)
        {
            if (e.Id != _booth.MyStall)
            {
                _booth.Browse(e.Id, e.Name ?? string.Empty);
            }
            else
            {
                _booth.ShowMine();
            }

            return;
        }

        if (e.NpcType == BoothScreen.FreeCarpet)
        {
            if (_booth.Selling)
            {
                _booth.ShowMine();
            }
            else
            {
                Ask("Open your booth at this carpet?", () => OpenBooth(e), null, false);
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

            _shop.Open(shop);
            return;
        }

        switch (e.NpcType)
        {
            case 6 or 7:
                _bag.OpenEmbed(e.Name ?? string.Empty);
                return;
            case 5:
                _faceWindow.Visible = true;
                return;
        }

        _dialog.Begin(e.Name ?? string.Empty, e.Mesh);
        Verbs._lastNpc = e.Id;
        var id = e.Id;
        Send(Msg.Npc, w => NpcPacket.WriteActivate(w, id));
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
            SetStatus(e.Sob ? e.Name + " is already broken." : "Switch to PK mode to attack " + e.Name + ".");
            return;
        }

        if (PickedSkill() is { } foe && AimsAtFoe(foe) && !SkillBar.DragOnly(foe))
        {
            Combat._spellTarget = 0;
            Combat._attackTarget = e.Id;
            _side.CombatShown = true;
            Cast(foe.Id, e.Id);
            if (Trace)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST tap-cast {foe.Id} on {e.Id} {e.Name} queued={Combat._cast != null}"));
            }

            return;
        }

        if (e.Id != Combat._attackTarget && FatalStrikeReach(e))
        {
            Combat._nextAttack = 0;
        }

        Combat._spellTarget = 0;
        Combat._attackTarget = e.Id;
        _side.CombatShown = true;
        Combat._cast = null;
        SetStatus("Target: " + (e.Kind == EntityKind.Monster ? MonsterCatalog.DisplayName(e.Name) : e.Name));
    }

    /// <summary>The auto-attack and chase step; true when it ended the tick.</summary>
    internal bool TickAutoAttack()
    {
        var c = Combat;
        if (!World.Entities.TryGetValue(c._attackTarget, out var target) || !MayAttack(target))
        {
            c._attackTarget = 0;
            return true;
        }

        var fatal = FatalStrikeReach(target);
        var reach = fatal ? FatalStrikeRange : ReachTo(target);
        var distance = Distance(target.X, target.Y);
        var now = Now;
        if (distance <= reach)
        {
            Movement._targetX = -1;
            if (now < c._nextAttack)
            {
                return true;
            }

            c._nextAttack = now + ((World.HeroStatus & UpdatePacket.Cyclone) != 0 ? AttackInterval / 3 : AttackInterval);
            var action = HoldingBow ? InteractAction.Shoot : InteractAction.Attack;
            var (hero, id, tx, ty) = (HeroId, target.Id, (ushort)target.X, (ushort)target.Y);
            Send(Msg.Interact, w => InteractPacket.Write(w, hero, id, tx, ty, action));
            if (Trace)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST tx {action} target={id} dist={distance} reach={reach} hero={World.HeroX},{World.HeroY}"));
            }

            var facing = Direction.Toward(target.X - World.HeroX, target.Y - World.HeroY);
            if (facing != -1)
            {
                World.HeroDirection = facing;
            }

            if (reach != FatalStrikeRange)
            {
                _view.HeroAttack(null);
            }

            return true;
        }

        if (now - Movement._serverMovedAt < 3)
        {
            c._attackTarget = 0;
            return true;
        }

        Movement._targetX = target.X;
        Movement._targetY = target.Y;
        Movement._chasing = true;
        return false;
    }

    /// <summary>The skill picked on the skill bar when the hero knows it and the catalog has it, else null.</summary>
    private SkillInfo? PickedSkill()
    {
        var picked = _skillBar.Picked;
        return picked != 0 && World.Skills.TryGetValue(picked, out var level) ? SkillCatalog.Get(picked, level) : null;
    }
}
