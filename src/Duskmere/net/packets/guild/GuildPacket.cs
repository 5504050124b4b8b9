namespace Duskmere.Net;

/// <summary>
/// Guild requests (frame 1107): u32 action at 4, u32 data at 8 (a player or guild id, or an
/// amount); the text form adds 12 zero bytes and a one-string ASCII list at 24.
/// </summary>
public static class GuildPacket
{
    public const uint ApplyJoin = 1;
    public const uint InviteJoin = 2;
    public const uint Leave = 3;
    public const uint QueryName = 6;
    public const uint SetAlly = 7;
    public const uint ClearAlly = 8;
    public const uint SetEnemy = 9;
    public const uint ClearEnemy = 10;
    public const uint Donate = 11;
    public const uint QueryAttributes = 12;
    public const uint SetAnnounce = 27;

    /// <summary>The most characters of a written guild text.</summary>
    public const int MaxText = 255;

    /// <summary>Appends the 8-byte request: u32 action, u32 data.</summary>
    public static void Write(PacketWriter w, uint action, uint data)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(action).U32(data);
    }

    /// <summary>
    /// Appends u32 action, u32 data, 12 zero bytes, byte 1, then the text as one counted ASCII
    /// string (a character outside ASCII written as "?"), cut to its first 255 characters and
    /// never between the two halves of a surrogate pair.
    /// </summary>
    public static void WriteText(PacketWriter w, uint action, uint data, string? text)
    {
        ArgumentNullException.ThrowIfNull(w);
        text ??= string.Empty;
        var n = Math.Min(text.Length, MaxText);
        if (n < text.Length && char.IsHighSurrogate(text[n - 1]) && char.IsLowSurrogate(text[n]))
        {
            n--;
        }

        w.U32(action).U32(data).Zeros(12).U8(1).CountedAscii(text, n);
    }
}
