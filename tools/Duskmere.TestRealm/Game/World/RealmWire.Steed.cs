namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>
    /// A character spawn with a steed: 5165 keeps the steed type at 44, its plus (u16) at 102 and
    /// its colour at 108; 5517 keeps the type at 68, the plus (one byte) at 133 and the colour at 139.
    /// Both send the colour with its lowest and third bytes exchanged.
    /// </summary>
    public static byte[] WithSteed(int protocol, byte[] spawn, uint type, uint color, ushort plus)
    {
        ArgumentNullException.ThrowIfNull(spawn);
        var wireColor = ((color & 255) << 16) | (color & 65280) | ((color >> 16) & 255);
        if (protocol == 5517)
        {
            U32(spawn, 68, type);
            spawn[133] = (byte)Math.Min(plus, (ushort)255);
            U32(spawn, 139, wireColor);
            return spawn;
        }

        U32(spawn, 44, type);
        U16(spawn, 102, plus);
        U32(spawn, 108, wireColor);
        return spawn;
    }
}
