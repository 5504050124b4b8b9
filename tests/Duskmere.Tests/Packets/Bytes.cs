using Duskmere.Net;

namespace Duskmere.Tests.Packets;

internal static class Bytes
{
    /// <summary>The body a writer appends (the frame without its 4-byte header).</summary>
    public static byte[] Body(Action<PacketWriter> write) => PacketWriter.Build(1, write)[4..];

    public static byte[] Le32(uint v) => BitConverter.GetBytes(v);

    public static byte[] Ascii(string s) => s.Select(c => (byte)c).ToArray();
}
