namespace Duskmere.Net;

/// <summary>The server's report of a cast and its targets (frame 1105).</summary>
public sealed record SkillEffectPacket
{
    public uint Caster { get; init; }

    public uint Data { get; init; }

    /// <summary>The skill type.</summary>
    public ushort Skill { get; init; }

    public ushort Level { get; init; }

    public List<Target> Targets { get; init; } = [];

    public ushort DataLow => (ushort)Data;

    public ushort DataHigh => (ushort)(Data >> 16);

    /// <summary>
    /// Reads a skill-effect frame: the head (the frame must hold 20 bytes, else the range error),
    /// then as many of the announced 12-byte target records as the frame holds.
    /// </summary>
    public static SkillEffectPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(20);
        var packet = new SkillEffectPacket { Caster = r.U32(4), Data = r.U32(8), Skill = r.U16(12), Level = r.U16(14) };
        var count = r.U32(16);
        for (long k = 0; k < count; k++)
        {
            var at = 20 + (12 * (int)k);
            if (!r.Has(at, 8))
            {
                break;
            }
            packet.Targets.Add(new Target(r.U32(at), r.U32(at + 4)));
        }
        return packet;
    }

    /// <summary>One hit target and its value (damage or other amount).</summary>
    public readonly record struct Target(uint Id, uint Value);
}
