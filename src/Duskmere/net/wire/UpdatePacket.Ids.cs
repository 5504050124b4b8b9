namespace Duskmere.Net;

/// <summary>
/// Attribute ids of the attribute update packet 1017 (internal numbering) and the status-effect
/// masks tested against the <see cref="StatusEffects"/> value and an entity's status word.
/// The servers number ids 9 to 30 one lower; the translators convert.
/// </summary>
public static partial class UpdatePacket
{
    public const uint Life = 0;
    public const uint MaxLife = 1;
    public const uint Mana = 2;
    public const uint MaxMana = 3;
    public const uint Money = 4;
    public const uint Experience = 5;
    public const uint Pk = 6;
    public const uint Stamina = 9;
    public const uint AdditionalPoint = 11;
    public const uint Lookface = 12;
    public const uint Level = 13;
    public const uint Spirit = 14;
    public const uint Vitality = 15;
    public const uint Strength = 16;
    public const uint Agility = 17;
    public const uint HeavenBlessing = 18;
    public const uint DoubleExpTime = 19;
    public const uint CurseTime = 21;
    public const uint Reborn = 23;
    public const uint StatusEffects = 26;
    public const uint Hair = 27;
    public const uint Xp = 28;
    public const uint LuckyTime = 29;
    public const uint Crown = 30;
    public const uint OnlineTraining = 32;
    public const uint SharedBattlePower = 37;
    public const uint BonusBattlePower = 44;
    public const uint BoundCrown = 45;

    // Status-effect masks (64-bit: the last two lie above bit 31).
    public const ulong XpStart = 1UL << 4;
    public const ulong Superman = 1UL << 18;
    public const ulong Cyclone = 1UL << 23;
    public const ulong Fly = 1UL << 27;
    public const ulong ShurikenVortex = 1UL << 46;
    public const ulong FatalStrike = 1UL << 47;
}
