using System.Buffers.Binary;
using System.Text;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The frames the realm's game server sends, written in the server's own wire layout of protocol
/// 5165 or 5517 (the client's translators turn them into its internal layout). Every writer
/// returns a whole frame: u16 length, u16 type, body.
/// </summary>
public static partial class RealmWire
{
    public const ushort WalkType = 10005;
    public const ushort ActionType = 10010;
    public const ushort SpawnType = 10014;
    public const ushort UpdateType = 10017;

    /// <summary>The colour of a white talk line.</summary>
    public const uint White = 16777215;

    // Action codes that the servers number differently (internal code, wire code).
    private static readonly (ushort Internal, ushort Wire)[] Actions5165 =
        [(130, 132), (132, 135), (133, 137), (137, 145), (140, 148)];

    private static readonly (ushort Internal, ushort Wire)[] Actions5517 =
        [(130, 132), (131, 134), (132, 135), (133, 137), (137, 145), (140, 148), (142, 151), (154, 155), (155, 153), (163, 103), (164, 104)];

    /// <summary>The wire number of an action code.</summary>
    public static ushort ActionToWire(int protocol, ushort code)
    {
        foreach (var (i, w) in protocol == 5517 ? Actions5517 : Actions5165)
        {
            if (i == code)
            {
                return w;
            }
        }

        return code;
    }

    /// <summary>The action code of a wire number.</summary>
    public static ushort ActionFromWire(int protocol, ushort wire)
    {
        foreach (var (i, w) in protocol == 5517 ? Actions5517 : Actions5165)
        {
            if (w == wire)
            {
                return i;
            }
        }

        return wire;
    }

    /// <summary>A talk line 1004 (the same layout in both protocols): speaker, hearer, no emotion, words.</summary>
    public static byte[] Talk(ChatType channel, string speaker, string hearer, string words, uint color = White)
    {
        var strings = new[] { Utf8(speaker), Utf8(hearer), [], Utf8(words) };
        var f = Frame(25 + strings.Sum(s => 1 + s.Length) + 3, 1004);
        U32(f, 4, color);
        U16(f, 8, (ushort)channel);
        U32(f, 12, unchecked((uint)Environment.TickCount));
        f[24] = (byte)strings.Length;
        var o = 25;
        foreach (var s in strings)
        {
            f[o] = (byte)s.Length;
            s.CopyTo(f, o + 1);
            o += 1 + s.Length;
        }

        return f;
    }

    /// <summary>The hero information 1006 of a hero with its entity id.</summary>
    public static byte[] HeroInfo(int protocol, uint id, RealmHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (protocol == 5517)
        {
            // Fields at their 5517 places; the names travel as an ASCII string pack at 110:
            // the hero's name, an unused string, the spouse.
            var pack = new[] { Ascii(hero.Name, 15), Ascii(string.Empty, 0), Ascii(hero.Spouse, 15) };
            var f = Frame(110 + PackSize(pack), 1006);
            U32(f, 4, id);
            U32(f, 10, hero.Lookface);
            U16(f, 14, hero.Hair);
            U32(f, 16, hero.Money);
            U32(f, 20, hero.Crowns);
            U64(f, 24, hero.Experience);
            Stats(f, 52, hero);
            f[73] = hero.Reborn;
            WritePack(f, 110, pack);
            return f;
        }

        // 5165: the internal layout with 16 more bytes before the names (wire 71..86).
        var name = Utf8(hero.Name, 15);
        var spouse = Utf8(hero.Spouse, 15);
        var g = Frame(87 + 1 + 1 + name.Length + 1 + spouse.Length, 1006);
        U32(g, 4, id);
        U32(g, 8, hero.Lookface);
        U16(g, 12, hero.Hair);
        U32(g, 14, hero.Money);
        U32(g, 18, hero.Crowns);
        U64(g, 22, hero.Experience);
        Stats(g, 50, hero);
        g[69] = hero.Reborn;
        g[87] = 2;
        g[88] = (byte)name.Length;
        name.CopyTo(g, 89);
        g[89 + name.Length] = (byte)spouse.Length;
        spouse.CopyTo(g, 90 + name.Length);
        return g;
    }

    /// <summary>An action 1010 (wire type 10010) with an internal action code.</summary>
    public static byte[] Action(int protocol, uint uid, DataAction action, uint data1, uint data2, ushort data3 = 0)
    {
        var code = ActionToWire(protocol, (ushort)action);
        var now = unchecked((uint)Environment.TickCount);
        if (protocol == 5517)
        {
            var f = Frame(36, ActionType);
            U32(f, 4, uid);
            U32(f, 8, data1);
            U32(f, 16, now);
            U16(f, 20, code);
            U16(f, 22, data3);
            U32(f, 24, data2);
            return f;
        }

        var g = Frame(32, ActionType);
        U32(g, 4, uid);
        U32(g, 8, data1);
        U32(g, 12, now);
        U16(g, 16, code);
        U16(g, 18, data3);
        U32(g, 20, data2);
        return g;
    }

    /// <summary>A cell as one data word: x in the low 16 bits, y in the high 16 bits.</summary>
    public static uint Cell(int x, int y) => (uint)(ushort)x | ((uint)(ushort)y << 16);

    /// <summary>A walk step 1005 (wire type 10005).</summary>
    public static byte[] Walk(int protocol, uint uid, int direction, byte mode)
    {
        if (protocol == 5517)
        {
            var f = Frame(24, WalkType);
            U32(f, 4, (uint)direction);
            U32(f, 8, uid);
            f[12] = mode;
            U32(f, 16, unchecked((uint)Environment.TickCount));
            return f;
        }

        var g = Frame(20, WalkType);
        g[4] = (byte)direction;
        U32(g, 8, uid);
        g[12] = mode;
        return g;
    }

    /// <summary>The spawn 1014 (wire type 10014) of a monster or player without gear.</summary>
    public static byte[] Spawn(int protocol, uint id, uint look, ushort life, ushort level, int x, int y, int direction, string name, ushort hair = 0)
    {
        if (protocol == 5517)
        {
            var pack = new[] { Ascii(name, 15) };
            var f = Frame(218 + PackSize(pack), SpawnType);
            U32(f, 4, look);
            U32(f, 8, id);
            U16(f, 80, life);
            f[82] = (byte)Math.Min(level, (ushort)255);
            U16(f, 84, hair);
            U16(f, 86, (ushort)x);
            U16(f, 88, (ushort)y);
            f[90] = (byte)direction;
            WritePack(f, 218, pack);
            return f;
        }

        // 5165: the name list at 136 is followed by the four soul ids (zero).
        var n = Utf8(name, 15);
        var g = Frame(136 + 2 + n.Length + 16, SpawnType);
        U32(g, 4, look);
        U32(g, 8, id);
        U16(g, 52, life);
        U16(g, 54, level);
        U16(g, 56, hair);
        U16(g, 58, (ushort)x);
        U16(g, 60, (ushort)y);
        g[62] = (byte)direction;
        g[136] = 1;
        g[137] = (byte)n.Length;
        n.CopyTo(g, 138);
        return g;
    }

    /// <summary>An NPC spawn 2030.</summary>
    public static byte[] Npc(int protocol, uint id, int x, int y, ushort mesh, ushort type, string name)
    {
        if (protocol == 5517)
        {
            // The name as a one-string pack at 22 (count at 22, length at 23, text from 24).
            var a = Ascii(name, 15);
            var f = Frame(24 + a.Length, 2030);
            U32(f, 4, id);
            U16(f, 12, (ushort)x);
            U16(f, 14, (ushort)y);
            U16(f, 16, mesh);
            U16(f, 18, type);
            f[22] = 1;
            f[23] = (byte)a.Length;
            a.CopyTo(f, 24);
            return f;
        }

        var n = Utf8(name, 15);
        var g = Frame(18 + 2 + n.Length, 2030);
        U32(g, 4, id);
        U16(g, 8, (ushort)x);
        U16(g, 10, (ushort)y);
        U16(g, 12, mesh);
        U16(g, 14, type);
        g[18] = 1;
        g[19] = (byte)n.Length;
        n.CopyTo(g, 20);
        return g;
    }

    /// <summary>A ground item 1101 (1 create, 2 delete).</summary>
    public static byte[] GroundItem(uint uid, uint itemType, int x, int y, byte color, ushort action)
    {
        var f = Frame(20, 1101);
        U32(f, 4, uid);
        U32(f, 8, itemType);
        U16(f, 12, (ushort)x);
        U16(f, 14, (ushort)y);
        f[16] = color;
        U16(f, 18, action);
        return f;
    }

    /// <summary>An interaction 1022 (attack, kill) as the server reports it.</summary>
    public static byte[] Interact(int protocol, uint attacker, uint target, int x, int y, InteractAction action, uint value)
    {
        var wireAction = action switch
        {
            InteractAction.Shoot => 28u,
            InteractAction.MagicAttack => 24u,
            _ => (uint)action,
        };
        var f = Frame(protocol == 5517 ? 40 : 32, 1022);
        U32(f, 4, unchecked((uint)Environment.TickCount));
        U32(f, 8, attacker);
        U32(f, 12, target);
        U16(f, 16, (ushort)x);
        U16(f, 18, (ushort)y);
        U32(f, 20, wireAction);
        U32(f, 24, value);
        return f;
    }

    /// <summary>
    /// An attribute update 1017 (wire type 10017) of one attribute, given by its internal id:
    /// 5165 sends a counted list of entries, 5517 one attribute per frame; both number the
    /// attributes 9 to 30 one lower, and 5517 also 32, 37 and 39 one lower.
    /// </summary>
    public static byte[] Update(int protocol, uint uid, uint attribute, ulong value)
    {
        var wire = attribute is >= 9 and <= 30 ? attribute - 1
            : protocol == 5517 && attribute is 32 or 37 or 39 ? attribute - 1
            : attribute;
        var f = Frame(24, UpdateType);
        U32(f, 4, uid);
        if (protocol == 5517)
        {
            U32(f, 12, wire);
            U64(f, 16, value);
            return f;
        }

        U32(f, 8, 1);
        U32(f, 12, wire);
        U64(f, 16, value);
        return f;
    }

    /// <summary>An item action 1009 (24 bytes on 5165, 84 on 5517, the fields at the same places).</summary>
    public static byte[] ItemAction(int protocol, uint uid, uint id, ItemAction action, uint amount)
    {
        var f = Frame(protocol == 5517 ? 84 : 24, 1009);
        U32(f, 4, uid);
        U32(f, 8, id);
        U32(f, 12, (uint)action);
        U32(f, 16, unchecked((uint)Environment.TickCount));
        U32(f, 20, amount);
        return f;
    }

    private static void Stats(byte[] f, int at, RealmHero hero)
    {
        U16(f, at, hero.Attribute(0));
        U16(f, at + 2, hero.Attribute(1));
        U16(f, at + 4, hero.Attribute(2));
        U16(f, at + 6, hero.Attribute(3));
        U16(f, at + 8, hero.FreePoints);
        U16(f, at + 10, (ushort)Math.Clamp(hero.LifeNow, 0, ushort.MaxValue));
        U16(f, at + 12, (ushort)Math.Clamp(hero.ManaNow, 0, ushort.MaxValue));
        U16(f, at + 14, (ushort)hero.PkPoints);
        f[at + 16] = hero.Level;
        f[at + 17] = hero.Profession;
    }

    private static byte[] Frame(int size, ushort type)
    {
        var f = new byte[size];
        U16(f, 0, (ushort)size);
        U16(f, 2, type);
        return f;
    }

    private static int PackSize(byte[][] strings) => 1 + strings.Sum(s => 1 + s.Length);

    private static void WritePack(byte[] f, int at, byte[][] strings)
    {
        f[at++] = (byte)strings.Length;
        foreach (var s in strings)
        {
            f[at++] = (byte)s.Length;
            s.CopyTo(f, at);
            at += s.Length;
        }
    }

    /// <summary>UTF-8 bytes of the text, cut to at most <paramref name="max"/> characters and 255 bytes.</summary>
    private static byte[] Utf8(string text, int max = 250)
    {
        var t = text.Length > max ? text[..max] : text;
        var b = Encoding.UTF8.GetBytes(t);
        while (b.Length > 255 && t.Length > 0)
        {
            t = t[..^1];
            b = Encoding.UTF8.GetBytes(t);
        }

        return b;
    }

    /// <summary>ASCII bytes of the text ('?' for other characters), cut to <paramref name="max"/>.</summary>
    private static byte[] Ascii(string text, int max)
    {
        var t = text.Length > max ? text[..max] : text;
        return [.. t.Select(c => c <= 127 ? (byte)c : (byte)'?')];
    }

    private static void U16(byte[] f, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at), v);

    private static void U32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), v);

    private static void U64(byte[] f, int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(at), v);
}
