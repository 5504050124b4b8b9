namespace Duskmere.Net;

/// <summary>A special object coming into view (frame 1109): a guild flag, a city gate.</summary>
public sealed record SpawnSob(uint Id, uint MaxLife, uint Life, ushort X, ushort Y, ushort Mesh, ushort Flag, string Name)
{
    public const ushort GuildFlag = 10;
    public const ushort CityGate = 26;

    /// <summary>
    /// Reads a special-object spawn: the fixed fields (the frame must hold 24 bytes, else the
    /// range error) and the first string of the name list at 26 without trailing NULs, empty when
    /// the frame ends before it.
    /// </summary>
    public static SpawnSob Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(24);
        var name = r.Length >= 27 ? Strings.First(frame, 26) : string.Empty;
        return new SpawnSob(r.U32(4), r.U32(8), r.U32(12), r.U16(16), r.U16(18), r.U16(20), r.U16(22), name);
    }
}
