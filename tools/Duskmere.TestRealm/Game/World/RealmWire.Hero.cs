namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>A skill the hero knows (1103): u32 experience, u16 id, u16 level; the same on both protocols.</summary>
    public static byte[] Skill(ushort id, ushort level, uint experience)
    {
        var f = Frame(12, 1103);
        U32(f, 4, experience);
        U16(f, 8, id);
        U16(f, 10, level);
        return f;
    }

    /// <summary>A weapon proficiency (1025): u16 id at 4, u16 level at 8, u32 experience at 12.</summary>
    public static byte[] Proficiency(ushort id, ushort level, uint experience)
    {
        var f = Frame(16, 1025);
        U16(f, 4, id);
        U16(f, 8, level);
        U32(f, 12, experience);
        return f;
    }

    /// <summary>
    /// An item of the hero's (1008, action 1 "add"): uid, type, durability, action, worn location;
    /// 5517 sends a longer frame whose first fields lie at the same places.
    /// </summary>
    public static byte[] Item(int protocol, uint uid, uint type, byte location, ushort durability = 5000)
    {
        var f = Frame(protocol == 5517 ? 60 : 48, 1008);
        U32(f, 4, uid);
        U32(f, 8, type);
        U16(f, 12, durability);
        U16(f, 14, durability);
        f[16] = 1;
        f[18] = location;
        return f;
    }

    /// <summary>
    /// The hero's guild attributes (1106) in the internal layout: guild id, donation, fund, members,
    /// rank byte at 20 and the leader's name (16 bytes) at 21. The frame is under the 5517 length,
    /// so both protocols pass it through as it stands.
    /// </summary>
    public static byte[] GuildAttr(uint guild, uint donation, uint fund, uint members, byte rank, string leader)
    {
        var f = Frame(40, 1106);
        U32(f, 4, guild);
        U32(f, 8, donation);
        U32(f, 12, fund);
        U32(f, 16, members);
        f[20] = rank;
        var name = System.Text.Encoding.ASCII.GetBytes(leader);
        Array.Copy(name, 0, f, 21, Math.Min(name.Length, 16));
        return f;
    }

    /// <summary>A strings packet (1015): uid, type byte, then a counted list of ASCII strings at 9.</summary>
    public static byte[] Strings(uint uid, byte type, params string[] strings)
    {
        ArgumentNullException.ThrowIfNull(strings);
        var bytes = strings.Select(s => System.Text.Encoding.ASCII.GetBytes(s.Length > 255 ? s[..255] : s)).ToList();
        var f = Frame(10 + bytes.Sum(b => 1 + b.Length), 1015);
        U32(f, 4, uid);
        f[8] = type;
        f[9] = (byte)bytes.Count;
        var at = 10;
        foreach (var b in bytes)
        {
            f[at] = (byte)b.Length;
            b.CopyTo(f, at + 1);
            at += 1 + b.Length;
        }

        return f;
    }
}
