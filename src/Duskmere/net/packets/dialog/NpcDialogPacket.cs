namespace Duskmere.Net;

/// <summary>One NPC dialog line (frame 2032) and the answer the client sends back.</summary>
public sealed record NpcDialogPacket
{
    /// <summary>The most characters of a typed answer.</summary>
    public const int MaxInput = 255;

    /// <summary>NPC id (0 in answers).</summary>
    public uint Uid { get; init; }

    /// <summary>A number of the dialog line; its use depends on the action.</summary>
    public ushort Id { get; init; }

    /// <summary>The option's link number, sent back to choose it.</summary>
    public byte Linkback { get; init; }

    public DialogAction Action { get; init; }

    /// <summary>The line's texts (UTF-8, read leniently).</summary>
    public List<string> Strings { get; init; } = [];

    /// <summary>Reads a dialog frame; raises the range error for one shorter than 12 bytes.</summary>
    public static NpcDialogPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(12);
        return new NpcDialogPacket
        {
            Uid = r.U32(4),
            Id = r.U16(8),
            Linkback = r.U8(10),
            Action = (DialogAction)r.U8(11),
            Strings = r.Length >= 13 ? Net.Strings.Read(frame, 12) : [],
        };
    }

    /// <summary>
    /// Appends the answer: u32 0, u16 0, byte link, byte 2 (<see cref="DialogAction.Option"/>),
    /// then the typed text as a one-string list (byte 1, byte length, UTF-8), or byte 0 and three
    /// zero bytes without text. The text is cut at a character boundary to at most 255
    /// characters and at most 255 UTF-8 bytes, so its length byte holds its true length.
    /// </summary>
    public static void WriteAnswer(PacketWriter w, byte linkback, string? input)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(0).U16(0).U8(linkback).U8((byte)DialogAction.Option);
        if (!string.IsNullOrEmpty(input))
        {
            w.U8(1).Counted(input, MaxInput);
        }
        else
        {
            w.U8(0).U16(0).U8(0);
        }
    }
}
