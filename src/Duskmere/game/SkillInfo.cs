namespace Duskmere.Game;

/// <summary>The kind of a skill's effect. Other values may occur in the table as plain numbers.</summary>
public enum SkillSort
{
    Attack = 1,
    HealTarget = 2,
    Cross = 3,
    Sector = 4,
    Area = 5,
    AttachStatus = 6,
    DetachStatus = 7,
    Square = 8,
    JumpAttack = 9,
    Line = 14,
    AtkRange = 15,
    StatusAttack = 16,
    Transform = 19,
    AddMana = 20,
}

/// <summary>What a skill is cast on.</summary>
public enum SkillTarget
{
    Enemy = 0,
    BuffPlayer = 1,
    Self = 2,
    NoTarget = 4,
    WeaponPassive = 8,
}

/// <summary>One level of one skill, as the skill table gives it.</summary>
public sealed class SkillInfo
{
    public ushort Id { get; set; }

    public ushort Level { get; set; }

    public SkillSort Sort { get; set; }

    /// <summary>Aimed at a cell rather than an entity.</summary>
    public bool Ground { get; set; }

    public SkillTarget Target { get; set; }

    public int UseMP { get; set; }

    /// <summary>Casting distance in cells.</summary>
    public int Distance { get; set; }

    /// <summary>Effect range in cells.</summary>
    public int Range { get; set; }

    /// <summary>1 when the skill needs a full XP bar.</summary>
    public int UseXP { get; set; }

    public int UseStamina { get; set; }

    /// <summary>Weapon kind the skill needs; 0 is any.</summary>
    public int WeaponSubtype { get; set; }

    public int IntoneMs { get; set; }

    public int PcIntoneMs { get; set; }

    public int PcDelayMs { get; set; }

    /// <summary>Experience needed for the next level.</summary>
    public uint NeedExp { get; set; }

    /// <summary>Triggers by itself.</summary>
    public bool AutoActive { get; set; }

    public string Name { get; set; } = "";

    public bool Passive => Target == SkillTarget.WeaponPassive || AutoActive;

    public bool OnSelf => Target == SkillTarget.Self || Sort == SkillSort.AddMana;

    public bool Friendly =>
        Sort is SkillSort.HealTarget or SkillSort.AttachStatus or SkillSort.DetachStatus
        || Target == SkillTarget.BuffPlayer;

    public bool NeedsXp => UseXP == 1;
}
