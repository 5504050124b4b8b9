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

    /// <summary>The enlightenment frame, both ways.</summary>
    public const ushort EnlightenType = 1127;

    /// <summary>An enlighten (mode 0) or thank (mode 1) request: the sender, the other player and, for mode 0, the target's cell offset.</summary>
    public readonly record struct EnlightenRequest(ushort Mode, uint From, uint To, int Dx, int Dy);

    /// <summary>
    /// The 24-byte server frame 1127: u16 mode at 4 (0 enlightened, 1 thanked, 2 slices
    /// pending), u32 first id at 8, u32 second id at 12, u16 pending counter at 16.
    /// </summary>
    public static byte[] Enlighten(ushort mode, uint first, uint second, ushort pending = 0)
    {
        var f = Frame(28, EnlightenType);
        U16(f, 4, mode);
        U32(f, 8, first);
        U32(f, 12, second);
        U16(f, 16, pending);
        return f;
    }

    /// <summary>The client's 1127 request (28 bytes with the header), or null when it is not one.</summary>
    public static EnlightenRequest? ReadEnlighten(ReadOnlySpan<byte> f) =>
        Type(f) != EnlightenType || f.Length < 28 ? null
            : new EnlightenRequest(R16(f, 4), R32(f, 8), R32(f, 12), (int)R32(f, 20), (int)R32(f, 24));
}
