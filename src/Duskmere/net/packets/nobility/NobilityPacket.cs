using System.Globalization;

namespace Duskmere.Net;

/// <summary>
/// Nobility (frame 2064): donations, the ranking list, the hero's own standing and the amount
/// still needed for a rank, with the rank names and the sprite names of letters and insignia.
/// Readers give false and their defaults for a short frame or another sub-type.
/// </summary>
public static class NobilityPacket
{
    public const uint Donate = 1;
    public const uint List = 2;
    public const uint Info = 3;
    public const uint QueryRemaining = 4;

    /// <summary>Appends the 12-byte donation: u32 1, i64 amount.</summary>
    public static void WriteDonate(PacketWriter w, long amount)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(Donate).I64(amount);
    }

    /// <summary>Appends the 12-byte list request: u32 2, u32 page, u32 0.</summary>
    public static void WriteList(PacketWriter w, int page)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(List).I32(page).U32(0);
    }

    /// <summary>Appends the 12-byte remaining-amount query: u32 4, u32 medal, u32 0.</summary>
    public static void WriteQuery(PacketWriter w, int medal)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(QueryRemaining).I32(medal).U32(0);
    }

    /// <summary>The amount at 8 of a remaining-amount answer (byte 4 = 4, at least 12 bytes).</summary>
    public static bool ParseRemaining(ReadOnlySpan<byte> frame, out uint value)
    {
        value = 0;
        var r = new FrameReader(frame);
        if (r.Length < 12 || r.U8(4) != QueryRemaining)
        {
            return false;
        }

        value = r.U32(8);
        return true;
    }

    /// <summary>
    /// The hero's standing from an information answer: parts 1, 2 and 3 of the first string
    /// (split at each single space) as donation, medal and place, read in that order and
    /// stopping at the first part that is not a number (its output stays 0). True only when all
    /// three are numbers.
    /// </summary>
    public static bool ParseInfo(ReadOnlySpan<byte> frame, out long donation, out int medal, out int place)
    {
        donation = 0;
        medal = 0;
        place = -1;
        var r = new FrameReader(frame);
        if (r.Length < 18 || r.U8(4) != Info)
        {
            return false;
        }

        var list = new List<string>();
        StringsPacket.ReadStrings(frame, 16, list);
        if (list.Count == 0)
        {
            return false;
        }

        var parts = list[0].Split(' ');
        if (parts.Length < 4)
        {
            return false;
        }

        if (!long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out donation))
        {
            return false;
        }

        if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out medal))
        {
            return false;
        }

        return int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out place);
    }

    /// <summary>A ranking page: page, page count and one row text per string of the list at 16.</summary>
    public static bool ParseList(ReadOnlySpan<byte> frame, out int page, out int pages, List<string> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        page = 0;
        pages = 0;
        var r = new FrameReader(frame);
        if (r.Length < 16 || r.U32(4) != List)
        {
            return false;
        }

        page = r.U16(8);
        pages = r.U16(10);
        StringsPacket.ReadStrings(frame, 16, rows);
        return true;
    }

    /// <summary>The rank name of a medal; "Serf" for every medal without its own.</summary>
    public static string Title(int medal) => medal switch
    {
        1 => "Knight",
        3 => "Baron",
        5 => "Earl",
        7 => "Duke",
        9 => "Prince",
        12 => "King",
        _ => "Serf",
    };

    /// <summary>The letter sprite of a medal, or null.</summary>
    public static string? Letter(int medal, bool female) => medal switch
    {
        1 => "letter2",
        3 => "letter3",
        5 => "letter1",
        7 => "letter5",
        9 => "letter4",
        12 => female ? "letter6" : "letter7",
        _ => null,
    };

    /// <summary>The insignia sprite of a medal, or null.</summary>
    public static string? Insignia(int medal, bool female) => medal switch
    {
        1 => "InsigniaNoble02s",
        3 => "InsigniaNoble03s",
        5 => "InsigniaNoble04s",
        7 => "InsigniaNoble05s",
        9 => "InsigniaNoble06s",
        12 => female ? "SynQueens" : "SynKings",
        _ => null,
    };
}
