namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>
    /// A skill use (1105): caster 4, cell 8 (x low, y high), skill 12, level 14, count 16, then one
    /// record a target from 20: u32 id, u32 value, padded to 12 bytes on 5165 and 32 on 5517.
    /// </summary>
    public static byte[] SkillEffect(int protocol, uint caster, int x, int y, ushort skill, ushort level, IReadOnlyList<(uint Id, uint Value)> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var record = protocol == 5517 ? 32 : 12;
        var f = Frame(20 + (record * targets.Count), 1105);
        U32(f, 4, caster);
        U32(f, 8, (uint)(ushort)x | ((uint)(ushort)y << 16));
        U16(f, 12, skill);
        U16(f, 14, level);
        U32(f, 16, (uint)targets.Count);
        for (var k = 0; k < targets.Count; k++)
        {
            U32(f, 20 + (record * k), targets[k].Id);
            U32(f, 24 + (record * k), targets[k].Value);
        }

        return f;
    }
}
