namespace Duskmere.Net;

/// <summary>Writes the body of an outgoing talk line 1004.</summary>
public static class TalkWriter
{
    /// <summary>The most UTF-16 code units of one written talk string.</summary>
    public const int MaxChars = 250;

    /// <summary>
    /// Appends a white talk line: u32 colour, u16 channel, u16 0, u32 tick, u32 0, u32 0, the
    /// count 4, then speaker, hearer, an empty emotion and the words, then three zero bytes.
    /// Each string is cut at a character boundary to at most <see cref="MaxChars"/> code units
    /// and at most 255 UTF-8 bytes, so its length byte always holds its true length.
    /// </summary>
    public static void Write(PacketWriter w, string speaker, string words, ChatType type, string hearer)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(16777215)
            .U16((ushort)type)
            .U16(0)
            .U32(unchecked((uint)NetTicks.Now()))
            .U32(0)
            .U32(0)
            .U8(4);
        w.Counted(speaker, MaxChars)
            .Counted(hearer, MaxChars)
            .Counted(string.Empty, MaxChars)
            .Counted(words, MaxChars)
            .Zeros(3);
    }
}
