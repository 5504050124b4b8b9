namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>
    /// The spawn 10014 of a character with a status word and a guild: 5165 keeps the status at 16
    /// and the guild id with the rank in its top byte at 12; 5517 keeps the status at 22, the guild
    /// id at 12 and its own rank numbers at 16 (1000 leader, 980 deputy, else the rank as sent).
    /// </summary>
    public static byte[] Spawn(int protocol, uint id, uint look, ushort life, ushort level, int x, int y, int direction, string name, ulong status, uint guild, byte rank)
    {
        var f = Spawn(protocol, id, look, life, level, x, y, direction, name);
        if (protocol == 5517)
        {
            U64(f, 22, status);
            U16(f, 12, (ushort)guild);
            U16(f, 16, rank switch
            {
                100 => 1000,
                90 => 980,
                _ => rank,
            });
            return f;
        }

        U64(f, 16, status);
        U32(f, 12, (guild & 0x00FFFFFF) | ((uint)rank << 24));
        return f;
    }
}
