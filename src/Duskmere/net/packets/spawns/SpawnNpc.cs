namespace Duskmere.Net;

/// <summary>An NPC coming into view (frame 2030).</summary>
public sealed record SpawnNpc(uint Id, ushort X, ushort Y, ushort Mesh, ushort Type, string Name)
{
    /// <summary>
    /// Reads an NPC spawn: the fixed fields (the frame must hold 16 bytes, else the range error)
    /// and the first string of the name list at 18, empty when the frame ends before it.
    /// </summary>
    public static SpawnNpc Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(16);
        var name = r.Length >= 19 ? Strings.First(frame, 18) : string.Empty;
        return new SpawnNpc(r.U32(4), r.U16(8), r.U16(10), r.U16(12), r.U16(14), name);
    }
}
