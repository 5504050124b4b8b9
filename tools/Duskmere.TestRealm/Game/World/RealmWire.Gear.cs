namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>
    /// A character spawn (from <see cref="Spawn(int, uint, uint, ushort, ushort, int, int, int, string, ulong, uint, byte)"/>)
    /// with worn gear and hair: 5517 keeps the helmet at 40, the garment at 44, the armour at 48,
    /// the left hand at 52, the right hand at 56, the hair at 84 and the armour and helmet colours
    /// at 123 and 127; 5165 keeps the helmet at 24, the garment at 28, the armour at 32, the left
    /// hand at 36, the right hand at 40 and the hair at 56 (it has no colours).
    /// </summary>
    public static byte[] WithGear(int protocol, byte[] spawn, RealmWorld.Gear gear)
    {
        ArgumentNullException.ThrowIfNull(spawn);
        if (protocol == 5517)
        {
            U32(spawn, 40, gear.Helmet);
            U32(spawn, 44, gear.Garment);
            U32(spawn, 48, gear.Armor);
            U32(spawn, 52, gear.WeaponL);
            U32(spawn, 56, gear.WeaponR);
            U16(spawn, 84, gear.Hair);
            spawn[123] = gear.ArmorColor;
            spawn[127] = gear.HelmetColor;
            return spawn;
        }

        U32(spawn, 24, gear.Helmet);
        U32(spawn, 28, gear.Garment);
        U32(spawn, 32, gear.Armor);
        U32(spawn, 36, gear.WeaponL);
        U32(spawn, 40, gear.WeaponR);
        U16(spawn, 56, gear.Hair);
        return spawn;
    }
}
