namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>
    /// A static object 1109 (a city gate, a guild flag): id, maximum life, life, cell, mesh, flag and
    /// the name as a one-string list at 26. 5517 servers put 4 more bytes after the id.
    /// </summary>
    public static byte[] Sob(int protocol, uint id, uint maxLife, uint life, int x, int y, ushort mesh, ushort flag, string name)
    {
        var n = Utf8(name, 15);
        var shift = protocol == 5517 ? 4 : 0;
        var f = Frame(28 + shift + n.Length, 1109);
        U32(f, 4, id);
        U32(f, 8 + shift, maxLife);
        U32(f, 12 + shift, life);
        U16(f, 16 + shift, (ushort)x);
        U16(f, 18 + shift, (ushort)y);
        U16(f, 20 + shift, mesh);
        U16(f, 22 + shift, flag);
        f[26 + shift] = 1;
        f[27 + shift] = (byte)n.Length;
        n.CopyTo(f, 28 + shift);
        return f;
    }

    /// <summary>The steed's vigor 1033: byte 4 = 2 (vigor), u32 vigor at 8.</summary>
    public static byte[] Vigor(uint vigor)
    {
        var f = Frame(12, 1033);
        f[4] = 2;
        U32(f, 8, vigor);
        return f;
    }
}
