namespace Duskmere.Net;

/// <summary>
/// The constants of the magic-attack scramble (the "magicAttack" record of protocol.json), and the
/// scramble itself. The values are secrets of the protocol: <see cref="ToString"/> never shows them. The
/// game server expects the same values for both protocols. Rotation and shift counts are taken
/// modulo the field width (16 for x, y and skill, 32 for the target and the level shift).
/// </summary>
/// <remarks>
/// The rule, field by field (a = attacker id, t = time stamp, all results cut to the field width):
/// <list type="bullet">
/// <item>target: rol32((target + TargetAddend) ^ a ^ TargetMask, TargetRotate).</item>
/// <item>x: rotate right by r = XRotate within 16 bits, where XAddend is added to the part shifted
/// down (x &gt;&gt; r) modulo 2^(16 - r), so the sum never spills into the r bits rotated in from
/// the bottom of x; then ^ (a &amp; 0xFFFF) ^ XMask.</item>
/// <item>y and skill: d = (v - Number) mod 2^16; rotate right by r within 16 bits, taking the
/// r rotated-in top bits from v itself and the 16 - r shifted-down bits from d; then add Addend
/// to the whole 16-bit result modulo 2^16; then ^ (a &amp; 0xFFFF) ^ Mask.</item>
/// <item>level: ((level + (t &lt;&lt; LevelShift)) mod 2^16) ^ LevelMask.</item>
/// </list>
/// Every step is invertible, and <see cref="UnscrambleTarget"/> and its siblings undo it.
/// </remarks>
public sealed record MagicScramble(
    uint TargetAddend,
    uint TargetMask,
    int TargetRotate,
    int XRotate,
    ushort XAddend,
    ushort XMask,
    ushort YNumber,
    int YRotate,
    ushort YAddend,
    ushort YMask,
    ushort SkillNumber,
    int SkillRotate,
    ushort SkillAddend,
    ushort SkillMask,
    int LevelShift,
    ushort LevelMask)
{
    /// <summary>The values of the protocol settings (the "magicAttack" record of protocol.json).</summary>
    public static MagicScramble Default => ProtocolKeys.Current.MagicAttack;

    /// <summary>The scrambled target id for the given attacker.</summary>
    public uint ScrambleTarget(uint target, uint attacker) =>
        InteractPacket.Rol32((target + TargetAddend) ^ attacker ^ TargetMask, TargetRotate);

    /// <summary>Inverse of <see cref="ScrambleTarget"/>.</summary>
    public uint UnscrambleTarget(uint scrambled, uint attacker) =>
        (InteractPacket.Ror32(scrambled, TargetRotate) ^ attacker ^ TargetMask) - TargetAddend;

    /// <summary>The scrambled x cell for the given attacker.</summary>
    public ushort ScrambleX(ushort x, uint attacker)
    {
        var r = XRotate & 15;
        var lowWidth = (1 << (16 - r)) - 1;
        var down = ((x >> r) + XAddend) & lowWidth;
        var up = (x << (16 - r)) & 0xFFFF;
        return (ushort)((down | up) ^ (int)(attacker & 0xFFFF) ^ XMask);
    }

    /// <summary>Inverse of <see cref="ScrambleX"/>.</summary>
    public ushort UnscrambleX(ushort scrambled, uint attacker)
    {
        var r = XRotate & 15;
        var lowWidth = (1 << (16 - r)) - 1;
        var v = scrambled ^ (int)(attacker & 0xFFFF) ^ XMask;
        var down = ((v & lowWidth) - XAddend) & lowWidth;
        var xLow = (v & 0xFFFF) >> (16 - r);
        return (ushort)(((down << r) | xLow) & 0xFFFF);
    }

    /// <summary>The scrambled y cell for the given attacker.</summary>
    public ushort ScrambleY(ushort y, uint attacker) => Forward(y, attacker, YNumber, YRotate, YAddend, YMask);

    /// <summary>Inverse of <see cref="ScrambleY"/>.</summary>
    public ushort UnscrambleY(ushort scrambled, uint attacker) => Backward(scrambled, attacker, YNumber, YRotate, YAddend, YMask);

    /// <summary>The scrambled skill type for the given attacker.</summary>
    public ushort ScrambleSkill(ushort skill, uint attacker) =>
        Forward(skill, attacker, SkillNumber, SkillRotate, SkillAddend, SkillMask);

    /// <summary>Inverse of <see cref="ScrambleSkill"/>.</summary>
    public ushort UnscrambleSkill(ushort scrambled, uint attacker) =>
        Backward(scrambled, attacker, SkillNumber, SkillRotate, SkillAddend, SkillMask);

    /// <summary>The scrambled skill level for the given time stamp.</summary>
    public ushort ScrambleLevel(ushort level, uint timestamp) =>
        (ushort)(((level + (timestamp << (LevelShift & 31))) & 0xFFFF) ^ LevelMask);

    /// <summary>Inverse of <see cref="ScrambleLevel"/>.</summary>
    public ushort UnscrambleLevel(ushort scrambled, uint timestamp) =>
        (ushort)(((scrambled ^ LevelMask) - (timestamp << (LevelShift & 31))) & 0xFFFF);

    /// <summary>Names the record without any of its values.</summary>
    public override string ToString() => "MagicScramble { values hidden }";

    private static ushort Forward(ushort v, uint attacker, ushort number, int rotate, ushort addend, ushort mask)
    {
        var r = rotate & 15;
        var d = (v - number) & 0xFFFF;
        var down = (d >> r) & ((1 << (16 - r)) - 1);
        var up = (v << (16 - r)) & 0xFFFF;
        var sum = ((down | up) + addend) & 0xFFFF;
        return (ushort)(sum ^ (int)(attacker & 0xFFFF) ^ mask);
    }

    private static ushort Backward(ushort scrambled, uint attacker, ushort number, int rotate, ushort addend, ushort mask)
    {
        var r = rotate & 15;
        var rotated = ((scrambled ^ (int)(attacker & 0xFFFF) ^ mask) - addend) & 0xFFFF;
        var lowMask = (1 << r) - 1;
        var vLow = (rotated >> (16 - r)) & lowMask;
        var dHigh = rotated & ((1 << (16 - r)) - 1);
        var d = ((dHigh << r) | ((vLow - number) & lowMask)) & 0xFFFF;
        return (ushort)((d + number) & 0xFFFF);
    }
}
