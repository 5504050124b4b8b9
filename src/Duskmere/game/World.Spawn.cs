using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.Game;

public sealed partial class World
{
    /// <summary>
    /// A player, monster, boss, pet or companion comes into view or is described again. A record
    /// with the hero's own id only moves the hero (and gives null).
    /// </summary>
    public Entity? Spawn(SpawnEntity s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Id == HeroId)
        {
            HeroX = s.X;
            HeroY = s.Y;
            Version++;
            return null;
        }

        var e = FindOrAdd(s.Id);
        var monster = s.Id is >= MonsterIdMin and < MonsterIdMax;
        e.Kind = !monster ? EntityKind.Player
            : WorldBossCatalog.IsBossName(s.Name) ? EntityKind.Boss
            : EntityKind.Monster;
        e.Pet = s.Id is >= PetIdMin and < MonsterIdMax;
        e.PlayerMeshNpc = s.Id == PlayerMeshNpcId;
        if (e.PlayerMeshNpc)
        {
            e.Kind = EntityKind.Npc;
        }

        e.Companion = s.Id >= CompanionIdMin;

        e.Name = s.Name;
        e.X = s.X;
        e.Y = s.Y;
        e.Level = s.Level;
        e.Lookface = s.Lookface;
        e.Hair = s.Hair;
        e.Garment = s.Garment;
        e.Helmet = s.Helmet;
        e.Armor = s.Armor;
        e.WeaponR = s.WeaponR;
        e.WeaponL = s.WeaponL;
        e.HelmetColor = s.HelmetColor;
        e.ArmorColor = s.ArmorColor;
        e.HelmetSoul = s.HelmetSoul;
        e.ArmorSoul = s.ArmorSoul;
        e.WeaponRSoul = s.WeaponRSoul;
        e.WeaponLSoul = s.WeaponLSoul;
        e.SteedType = s.SteedType;
        e.SteedPlus = s.SteedPlus;
        e.SteedColor = s.SteedColor;
        e.Mesh = (ushort)(s.Lookface % 10000);
        e.Direction = s.Direction & 7;

        var catalogMax = 0;
        if (monster)
        {
            e.Nobility = 0;
            e.Reborn = 0;
            catalogMax = MonsterCatalog.MaxLife(s.Name, s.Level);
        }
        else
        {
            e.Nobility = s.Nobility;
            e.Reborn = s.Reborn;
        }

        if (catalogMax > 0)
        {
            // Big monsters come with their life scaled to 16 bits.
            e.MaxLife = catalogMax;
            e.Life = MonsterCatalog.Unscale(s.Life, catalogMax);
        }
        else
        {
            e.Life = s.Life;
            e.MaxLife = Math.Max(e.MaxLife, s.Life);
        }

        var dead = monster
            ? s.Life == 0 || (s.Status & DeadFlag) != 0
            : (s.Status & FallenFlags) != 0;
        if (e.Dead && !dead)
        {
            e.Lives++;
        }

        e.Dead = dead;
        e.GuildId = monster ? 0 : s.GuildId;
        e.GuildRank = s.GuildRank;
        e.Status = s.Status;
        Version++;
        return e;
    }

    /// <summary>An NPC comes into view; a nameless one takes its catalog name, else "NPC".</summary>
    public void Spawn(SpawnNpc n)
    {
        ArgumentNullException.ThrowIfNull(n);
        var e = FindOrAdd(n.Id);
        e.Kind = EntityKind.Npc;
        e.Name = !string.IsNullOrEmpty(n.Name) ? n.Name : NpcCatalog.Name(n.Mesh) ?? "NPC";
        e.X = n.X;
        e.Y = n.Y;
        e.Mesh = n.Mesh;
        e.NpcType = n.Type;
        e.Direction = n.Mesh % 10 & 7;
        Version++;
    }

    /// <summary>
    /// A special object comes into view; a name that is empty or "NONE" gives way to the catalog
    /// name for its mesh, or the empty text.
    /// </summary>
    public void Spawn(SpawnSob s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var e = FindOrAdd(s.Id);
        e.Kind = EntityKind.Npc;
        e.Sob = true;
        e.SobFlag = s.Flag;
        e.Name = string.IsNullOrEmpty(s.Name) || s.Name == "NONE" ? NpcCatalog.Name(s.Mesh) ?? string.Empty : s.Name;
        e.X = s.X;
        e.Y = s.Y;
        e.Mesh = s.Mesh;
        e.Direction = s.Mesh % 10 & 7;
        e.MaxLife = (int)Math.Min(s.MaxLife, int.MaxValue);
        e.Life = (int)Math.Min(s.Life, int.MaxValue);
        e.Dead = false;
        Version++;
    }

    private Entity FindOrAdd(uint id)
    {
        if (!Entities.TryGetValue(id, out var e))
        {
            if (Entities.Count >= MaxEntities)
            {
                MakeRoom();
            }

            e = new Entity { Id = id };
            Entities.Add(id, e);
        }

        return e;
    }

    /// <summary>
    /// A crowded view gives up the entity farthest from the hero (the larger of the two axis
    /// distances; on a tie the one met first) for a newcomer, whatever its kind: a server that
    /// floods spawns must not make every frame cost more and more. Warned once per world.
    /// </summary>
    private void MakeRoom()
    {
        Entity? farthest = null;
        var distance = -1L;
        foreach (var e in Entities.Values)
        {
            var d = Math.Max(Math.Abs((long)e.X - HeroX), Math.Abs((long)e.Y - HeroY));
            if (d > distance)
            {
                farthest = e;
                distance = d;
            }
        }

        if (farthest == null)
        {
            return;
        }

        if (!_crowdWarned)
        {
            _crowdWarned = true;
            Log.Warn("World: more than " + MaxEntities.ToString(System.Globalization.CultureInfo.InvariantCulture) + " entities in view; the farthest give way to new ones");
        }

        Entities.Remove(farthest.Id);
        Left(farthest.Id);
        Version++;
    }
}
