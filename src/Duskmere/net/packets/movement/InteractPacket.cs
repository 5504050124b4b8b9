namespace Duskmere.Net;

/// <summary>An interaction (frame 1022): attacks, magic attacks, shots and kills.</summary>
public sealed record InteractPacket(uint Timestamp, uint Attacker, uint Target, uint Value, ushort X, ushort Y, InteractAction Action)
{
    /// <summary>A magic-attack scramble set by a tool or test; null means the values of the protocol settings.</summary>
    public static MagicScramble? ScrambleOverride { get; set; }

    /// <summary>The magic-attack scramble in use: <see cref="ScrambleOverride"/>, else the protocol settings'.</summary>
    public static MagicScramble Scramble => ScrambleOverride ?? MagicScramble.Default;

    /// <summary>Reads an interaction frame; raises the range error for a frame shorter than 28 bytes.</summary>
    public static InteractPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(28);
        return new InteractPacket(r.U32(4), r.U32(8), r.U32(12), r.U32(24), r.U16(16), r.U16(18), (InteractAction)r.U32(20));
    }

    /// <summary>
    /// Appends the 24-byte interaction body: u32 tick, u32 attacker, u32 target, u16 x, u16 y,
    /// u32 action, u32 0.
    /// </summary>
    public static void Write(PacketWriter w, uint attacker, uint target, ushort x, ushort y, InteractAction action)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(unchecked((uint)NetTicks.Now()))
            .U32(attacker)
            .U32(target)
            .U16(x)
            .U16(y)
            .U32((uint)action)
            .U32(0);
    }

    /// <summary>
    /// Appends the 24-byte magic-attack body: u32 tick, u32 attacker, then the scrambled target,
    /// x and y, u32 <see cref="InteractAction.MagicAttack"/>, the scrambled skill and level. The
    /// rule is the one of <see cref="MagicScramble"/>, with <paramref name="keys"/> or else
    /// <see cref="Scramble"/>.
    /// </summary>
    public static void WriteMagic(PacketWriter w, uint attacker, uint target, ushort x, ushort y, ushort skill, ushort level, MagicScramble? keys = null)
    {
        ArgumentNullException.ThrowIfNull(w);
        WriteMagicAt(w, unchecked((uint)NetTicks.Now()), attacker, target, x, y, skill, level, keys ?? Scramble);
    }

    /// <summary>
    /// The plain fields of a magic-attack request (a 1022 frame whose action is
    /// <see cref="InteractAction.MagicAttack"/>), as the server recovers them. Raises the range
    /// error for a frame shorter than 28 bytes.
    /// </summary>
    public static MagicRequest Unscramble(ReadOnlySpan<byte> frame, MagicScramble? keys = null)
    {
        var k = keys ?? Scramble;
        var r = new FrameReader(frame);
        r.Need(28);
        var t = r.U32(4);
        var attacker = r.U32(8);
        return new MagicRequest(
            t,
            attacker,
            k.UnscrambleTarget(r.U32(12), attacker),
            k.UnscrambleX(r.U16(16), attacker),
            k.UnscrambleY(r.U16(18), attacker),
            k.UnscrambleSkill(r.U16(24), attacker),
            k.UnscrambleLevel(r.U16(26), t));
    }

    /// <summary>The value rotated right by <paramref name="count"/> (modulo 16) within 16 bits.</summary>
    public static ushort Ror16(ushort value, int count)
    {
        var n = count & 15;
        return (ushort)((value >> n) | (value << (16 - n)));
    }

    /// <summary>The value rotated right by <paramref name="count"/> (modulo 32) within 32 bits.</summary>
    public static uint Ror32(uint value, int count) => uint.RotateRight(value, count & 31);

    /// <summary>The value rotated left by <paramref name="count"/> (modulo 32) within 32 bits.</summary>
    public static uint Rol32(uint value, int count) => uint.RotateLeft(value, count & 31);

    internal static void WriteMagicAt(PacketWriter w, uint t, uint attacker, uint target, ushort x, ushort y, ushort skill, ushort level, MagicScramble k)
    {
        w.U32(t)
            .U32(attacker)
            .U32(k.ScrambleTarget(target, attacker))
            .U16(k.ScrambleX(x, attacker))
            .U16(k.ScrambleY(y, attacker))
            .U32((uint)InteractAction.MagicAttack)
            .U16(k.ScrambleSkill(skill, attacker))
            .U16(k.ScrambleLevel(level, t));
    }

    /// <summary>The plain fields of a magic-attack request.</summary>
    public sealed record MagicRequest(uint Timestamp, uint Attacker, uint Target, ushort X, ushort Y, ushort Skill, ushort Level);
}
