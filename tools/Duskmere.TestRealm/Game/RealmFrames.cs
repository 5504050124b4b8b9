using System.Buffers.Binary;
using System.Text;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Frames in the server's wire layout as the realm writes them: u16 length (header included, seal
/// excluded), u16 type, body; on the stream each frame is followed by an 8-byte seal.
/// </summary>
public static class RealmFrames
{
    public const int HeaderLength = 4;
    public const int SealLength = 8;

    /// <summary>The seal the client puts after each of its frames.</summary>
    public static ReadOnlySpan<byte> ClientSeal => "ZRClient"u8;

    /// <summary>The seal the realm puts after its own frames (the client skips it unread).</summary>
    public static ReadOnlySpan<byte> ServerSeal => "ZRServer"u8;

    /// <summary>A frame with its length and type filled in and the body copied after the header.</summary>
    public static byte[] Build(ushort type, ReadOnlySpan<byte> body)
    {
        var f = new byte[HeaderLength + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
        body.CopyTo(f.AsSpan(HeaderLength));
        return f;
    }

    /// <summary>A zero-filled frame of <paramref name="length"/> bytes with its header filled in.</summary>
    public static byte[] Blank(ushort type, int length)
    {
        var f = new byte[Math.Max(length, HeaderLength)];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
        return f;
    }

    /// <summary>The frame followed by the server seal: the bytes that go on the stream before enciphering.</summary>
    public static byte[] Sealed(ReadOnlySpan<byte> frame)
    {
        var s = new byte[frame.Length + SealLength];
        frame.CopyTo(s);
        ServerSeal.CopyTo(s.AsSpan(frame.Length));
        return s;
    }

    public static ushort Type(ReadOnlySpan<byte> frame) => frame.Length < 4 ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(frame[2..]);

    public static uint U32(ReadOnlySpan<byte> frame, int at) => BinaryPrimitives.ReadUInt32LittleEndian(frame[at..]);

    /// <summary>The frame's bytes in hexadecimal, for test failure messages.</summary>
    public static string Hex(ReadOnlySpan<byte> frame) => Convert.ToHexString(frame);

    internal static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);
}
