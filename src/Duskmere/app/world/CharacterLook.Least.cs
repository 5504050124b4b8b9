namespace Duskmere.Models;

/// <summary>The parts that make up a character's appearance; the all-zero look is the empty look.</summary>
public record struct CharacterLook(
    int Body,
    uint Armor,
    uint Helmet,
    uint Garment,
    uint WeaponR,
    uint WeaponL,
    uint ArmorSoul,
    uint HelmetSoul,
    uint WeaponRSoul,
    uint WeaponLSoul,
    byte ArmorColor,
    byte HelmetColor,
    ushort Hair,
    int Steed,
    int SteedPlus);
