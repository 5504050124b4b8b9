namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>The friend and enemy frame.</summary>
    public const ushort AssociateType = 1019;

    /// <summary>A friend request or notice as the client reads it: the other player's id, what happened and whether that player is on line.</summary>
    public readonly record struct AssociateLine(uint Id, byte Action);

    /// <summary>
    /// The 36-byte server frame 1019 (the same in both protocols): u32 player id at 4, byte
    /// action at 8, byte online at 9, the name in 16 ASCII bytes at 20.
    /// </summary>
    public static byte[] Associate(uint id, byte action, bool online, string name)
    {
        var f = Frame(36, AssociateType);
        U32(f, 4, id);
        f[8] = action;
        f[9] = online ? (byte)1 : (byte)0;
        Ascii(name, 16).CopyTo(f, 20);
        return f;
    }

    /// <summary>The client's 1019 request (u32 id at 4, byte action at 8), or null when it is not one.</summary>
    public static AssociateLine? ReadAssociate(ReadOnlySpan<byte> f) =>
        Type(f) != AssociateType || f.Length < 9 ? null : new AssociateLine(R32(f, 4), f[8]);
}
