namespace Duskmere.Net;

/// <summary>A player or monster coming into view (frame 1014).</summary>
public sealed record SpawnEntity
{
    public uint Id { get; init; }

    public uint Lookface { get; init; }

    public uint Garment { get; init; }

    public uint Helmet { get; init; }

    public uint Armor { get; init; }

    public uint WeaponR { get; init; }

    public uint WeaponL { get; init; }

    /// <summary>The low 24 bits of the u32 at 20.</summary>
    public uint GuildId { get; init; }

    public ushort Life { get; init; }

    public ushort Level { get; init; }

    public ushort X { get; init; }

    public ushort Y { get; init; }

    public ushort Hair { get; init; }

    /// <summary>The top byte of the u32 at 20.</summary>
    public byte GuildRank { get; init; }

    public byte Direction { get; init; }

    public byte Reborn { get; init; }

    /// <summary>Status-effect flags (the <see cref="UpdatePacket"/> masks).</summary>
    public ulong Status { get; init; }

    /// <summary>The first string of the name list at 90; empty when there is none.</summary>
    public string Name { get; init; } = string.Empty;

    public uint SteedType { get; init; }

    public uint SteedColor { get; init; }

    public ushort SteedPlus { get; init; }

    /// <summary>Nobility rank.</summary>
    public byte Nobility { get; init; }

    public byte HelmetColor { get; init; }

    public byte ArmorColor { get; init; }

    public uint HelmetSoul { get; init; }

    public uint ArmorSoul { get; init; }

    public uint WeaponLSoul { get; init; }

    public uint WeaponRSoul { get; init; }

    /// <summary>
    /// Reads a spawn frame. The head through <see cref="Reborn"/> (61 bytes) is required, else the
    /// range error; the steed, nobility and colour fields read 0 when the frame ends before them;
    /// the four soul ids follow the name list and read 0 unless all 16 bytes are there.
    /// </summary>
    public static SpawnEntity Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(61);
        var soulsAt = NameListEnd(frame);
        var souls = r.Has(soulsAt, 16);
        return new SpawnEntity
        {
            Id = r.U32(4),
            Lookface = r.U32(8),
            Garment = r.U32(24),
            Helmet = r.U32(28),
            Armor = r.U32(32),
            WeaponR = r.U32(36),
            WeaponL = r.U32(40),
            Life = r.U16(48),
            Level = r.U16(50),
            X = r.U16(52),
            Y = r.U16(54),
            Hair = r.U16(56),
            Direction = r.U8(58),
            Reborn = r.U8(60),
            GuildId = r.U32(20) & 0x00FFFFFF,
            GuildRank = r.U8(23),
            Status = r.U64(12),
            SteedType = r.U32Or0(44),
            SteedColor = r.U32Or0(72),
            SteedPlus = r.U16Or0(64),
            Nobility = r.U8Or0(68),
            HelmetColor = r.U8Or0(84),
            ArmorColor = r.U8Or0(86),
            Name = Strings.First(frame, 90),
            HelmetSoul = souls ? r.U32(soulsAt) : 0,
            ArmorSoul = souls ? r.U32(soulsAt + 4) : 0,
            WeaponLSoul = souls ? r.U32(soulsAt + 8) : 0,
            WeaponRSoul = souls ? r.U32(soulsAt + 12) : 0,
        };
    }

    /// <summary>
    /// The offset just past the name list at 90, walked by its length bytes; it stops growing once
    /// it reaches the frame's end (and may then lie past it).
    /// </summary>
    private static int NameListEnd(ReadOnlySpan<byte> frame)
    {
        if (frame.Length <= 90)
        {
            return 90;
        }
        int n = frame[90];
        var t = 91;
        if (frame.Length == 91 || n == 0)
        {
            return t;
        }
        for (var i = 0; i < n && t < frame.Length; i++)
        {
            t += frame[t] + 1;
        }
        return t;
    }
}
