namespace Duskmere.Net;

/// <summary>One talk line 1004 as received: channel, colour, the four texts and the two looks.</summary>
public sealed partial record TalkMessage
{
    public ChatType Type { get; init; }

    /// <summary>The colour of the line; 16777215 is white.</summary>
    public uint Color { get; init; }

    /// <summary>Who speaks; null when the line has no strings.</summary>
    public string? Speaker { get; init; }

    /// <summary>To whom; null when the line has fewer than 2 strings.</summary>
    public string? Hearer { get; init; }

    /// <summary>The emotion word; null when the line has fewer than 3 strings.</summary>
    public string? Emotion { get; init; }

    /// <summary>The text; null when the line has fewer than 4 strings.</summary>
    public string? Words { get; init; }

    public uint HearerLook { get; init; }

    public uint SpeakerLook { get; init; }

    /// <summary>
    /// Reads a talk frame. Raises the range error for a frame shorter than 25 bytes or a string
    /// whose length byte runs past the frame; strings beyond the fourth are read and ignored.
    /// </summary>
    public static TalkMessage Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(25);
        int n = r.U8(24);
        var texts = new string?[Math.Max(n, 4)];
        var at = 25;
        for (var i = 0; i < n; i++)
        {
            int length = r.U8(at);
            texts[i] = r.Utf8(at + 1, length);
            at += 1 + length;
        }
        return new TalkMessage
        {
            Color = r.U32(4),
            Type = (ChatType)r.U16(8),
            HearerLook = r.U32(16),
            SpeakerLook = r.U32(20),
            Speaker = texts[0],
            Hearer = texts[1],
            Emotion = texts[2],
            Words = texts[3],
        };
    }
}
