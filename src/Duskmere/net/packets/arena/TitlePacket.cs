using System.Globalization;

namespace Duskmere.Net;

/// <summary>
/// Titles (frame 1130): u32 uid at 4, title byte at 8, action byte at 9, count byte at 10, then
/// that many title ids, one byte each, from 11.
/// </summary>
public static class TitlePacket
{
    public const ushort Type = Msg.Title;

    public const byte Gained = 1;
    public const byte Lost = 2;
    public const byte Select = 3;
    public const byte List = 4;

    private const string LowGroup = "Elite PK Tournament (below level 130); held until that group's next results.";
    private const string HighGroup = "Elite PK Tournament (level 130+); held until that group's next results.";

    /// <summary>Appends the 8-byte request: u32 uid, byte title, byte action, byte 0, byte 0.</summary>
    public static void Write(PacketWriter w, uint uid, byte action, byte title)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(uid).U8(title).U8(action).U8(0).U8(0);
    }

    /// <summary>
    /// Reads uid, action and title and, when <paramref name="titles"/> is given, appends the
    /// listed title ids that the frame holds. False (zeros) for a frame of 10 bytes or less.
    /// </summary>
    public static bool Parse(ReadOnlySpan<byte> frame, out uint uid, out byte action, out byte title, List<byte>? titles)
    {
        uid = 0;
        action = 0;
        title = 0;
        if (frame.Length <= 10)
        {
            return false;
        }

        var r = new FrameReader(frame);
        uid = r.U32(4);
        title = r.U8(8);
        action = r.U8(9);
        if (titles != null)
        {
            var n = Math.Min((int)r.U8(10), frame.Length - 11);
            for (var i = 0; i < n; i++)
            {
                titles.Add(frame[11 + i]);
            }
        }

        return true;
    }

    /// <summary>The title's display text; "Title " and the number for titles without a name.</summary>
    public static string Name(byte title) => title switch
    {
        11 => "Golden Racer",
        12 => "Elite PK Champion (Low)",
        13 => "Elite PK 2nd Place (Low)",
        14 => "Elite PK 3rd Place (Low)",
        15 => "Elite PK Top 8 (Low)",
        16 => "Elite PK Champion (High)",
        17 => "Elite PK 2nd Place (High)",
        18 => "Elite PK 3rd Place (High)",
        19 => "Elite PK Top 8 (High)",
        _ => "Title " + title.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>How the title is earned, or the empty text.</summary>
    public static string HowEarned(byte title) => title switch
    {
        11 => "First place in the Horse Race.",
        >= 12 and <= 15 => LowGroup,
        >= 16 and <= 19 => HighGroup,
        _ => string.Empty,
    };
}
