using System.Globalization;

namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>
    /// The hero's own nobility standing, 2064 sub-type 3, in the server's layout: u32 3, u32 hero id,
    /// u32 0, u32 0, padding (12 bytes in 5165, 16 in 5517), then one text "id donation medal place"
    /// (5517 adds 8 bytes after it).
    /// </summary>
    public static byte[] NobilityInfo(int protocol, uint heroId, long donation, int medal, int place)
    {
        var text = Utf8(string.Create(CultureInfo.InvariantCulture, $"{heroId} {donation} {medal} {place}"));
        var at = protocol == 5517 ? 32 : 28;
        var tail = protocol == 5517 ? 8 : 0;
        var f = Frame(at + 2 + text.Length + tail, 2064);
        U32(f, 4, 3);
        U32(f, 8, heroId);
        f[at] = 1;
        f[at + 1] = (byte)text.Length;
        text.CopyTo(f, at + 2);
        return f;
    }
}
