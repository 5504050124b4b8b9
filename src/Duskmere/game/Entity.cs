namespace Duskmere.Game;

/// <summary>What an <see cref="Entity"/> stands for.</summary>
public enum EntityKind
{
    /// <summary>The hero itself outside the world (a preview object a window builds with id 0).</summary>
    Hero = 0,
    Player = 1,
    Monster = 2,
    Boss = 3,
    Npc = 4,
}

/// <summary>
/// One player, monster, NPC or special object in view, keyed by its server id. The hero is never
/// one of these: its state lives in the hero fields of <see cref="World"/>.
/// </summary>
public sealed class Entity
{
    /// <summary>Server id, the key in <see cref="World.Entities"/>.</summary>
    public uint Id { get; set; }

    public EntityKind Kind { get; set; }

    /// <summary>Shown name.</summary>
    public string? Name { get; set; }

    /// <summary>Cell x on the current map.</summary>
    public int X { get; set; }

    /// <summary>Cell y on the current map.</summary>
    public int Y { get; set; }

    /// <summary>Facing, 0 to 7 in the order of <see cref="Net.Direction"/>.</summary>
    public int Direction { get; set; }

    /// <summary>Look number as sent by the server.</summary>
    public uint Lookface { get; set; }

    public uint Garment { get; set; }

    public uint Helmet { get; set; }

    public uint Armor { get; set; }

    public uint WeaponR { get; set; }

    public uint WeaponL { get; set; }

    public byte HelmetColor { get; set; }

    public byte ArmorColor { get; set; }

    /// <summary>Look type of the soul attached to the helmet (0 = none); likewise the other three.</summary>
    public uint HelmetSoul { get; set; }

    public uint ArmorSoul { get; set; }

    public uint WeaponRSoul { get; set; }

    public uint WeaponLSoul { get; set; }

    public ushort Hair { get; set; }

    public ushort Level { get; set; }

    /// <summary>Body mesh number.</summary>
    public ushort Mesh { get; set; }

    public uint SteedType { get; set; }

    public uint SteedColor { get; set; }

    public ushort SteedPlus { get; set; }

    /// <summary>Nobility rank.</summary>
    public byte Nobility { get; set; }

    public byte Reborn { get; set; }

    /// <summary>The entity is moving in ride strides.</summary>
    public bool Galloping { get; set; }

    /// <summary>The last step was a run.</summary>
    public bool Running { get; set; }

    /// <summary><see cref="World.Now"/> of the last step; -1 before the first.</summary>
    public float StepAt { get; set; } = -1;

    /// <summary>Smoothed time between two steps.</summary>
    public float StepSeconds { get; set; } = 0.3f;

    /// <summary>Steps seen so far.</summary>
    public int Steps { get; set; }

    /// <summary>Mode of the last step (walk 0, run 1, ride 9).</summary>
    public byte LastStepMode { get; set; }

    /// <summary>NPC type from the NPC spawn.</summary>
    public ushort NpcType { get; set; }

    /// <summary>Knock-out count last reported for this player.</summary>
    public int Ko { get; set; }

    public int Life { get; set; }

    public int MaxLife { get; set; }

    /// <summary>Dead or fallen.</summary>
    public bool Dead { get; set; }

    /// <summary>Revivals seen; a view compares it to notice a revival.</summary>
    public int Lives { get; set; }

    /// <summary>The NPC with id 130400, drawn with a player mesh.</summary>
    public bool PlayerMeshNpc { get; set; }

    /// <summary>Id at or above <see cref="World.CompanionIdMin"/>.</summary>
    public bool Companion { get; set; }

    /// <summary>Id from <see cref="World.PetIdMin"/> to 599999.</summary>
    public bool Pet { get; set; }

    /// <summary>A special object (guild flag, city gate and the like).</summary>
    public bool Sob { get; set; }

    /// <summary>The special object's flag (10 guild flag, 26 city gate).</summary>
    public ushort SobFlag { get; set; }

    /// <summary>Status-effect bits as sent.</summary>
    public ulong Status { get; set; }

    /// <summary>Guild (0 = none; always 0 for monsters).</summary>
    public uint GuildId { get; set; }

    public byte GuildRank { get; set; }

    /// <summary>A special object that is a city gate.</summary>
    public bool Gate => Sob && SobFlag == Net.SpawnSob.CityGate;
}

/// <summary>An item lying on a cell, keyed by its unique id in <see cref="World.GroundItems"/>.</summary>
public sealed class GroundItem
{
    public uint Uid { get; set; }

    public uint ItemType { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public byte Color { get; set; }
}
