namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>The compose request's type.</summary>
    public const ushort ComposeType = 2036;

    /// <summary>
    /// Compose 2036: 5165 byte 4 = 0, byte 5 = the number of uids (main and minors), u16 0, then
    /// the uids from 8; 5517: 16 bytes, the main at 8 and one minor at 12 (0 for none). Null for a
    /// frame that does not hold what it announces, or a count other than 2 or 3.
    /// </summary>
    public static (uint Main, uint[] Minors)? ReadCompose(int protocol, ReadOnlySpan<byte> f)
    {
        if (Type(f) != ComposeType || f.Length < 16 || f[4] != 0)
        {
            return null;
        }

        if (protocol == 5517)
        {
            var minor = R32(f, 12);
            return minor == 0 ? null : (R32(f, 8), [minor]);
        }

        int count = f[5];
        if (count is < 2 or > 3 || f.Length < 8 + (4 * count))
        {
            return null;
        }

        var minors = new uint[count - 1];
        for (var i = 0; i < minors.Length; i++)
        {
            minors[i] = R32(f, 12 + (4 * i));
        }

        return (R32(f, 8), minors);
    }
}
