using System.Globalization;

namespace Duskmere.Net;

// The rebuilders of the 5517 frames whose layout differs from the internal one. Each is called
// by Incoming only after the frame has passed its length test, so every read lies inside it.
public static partial class Wire5517
{
    /// <summary>Hero information 1006: fields moved, names repacked (spouse "None" when absent).</summary>
    public static byte[] Hero(byte[] f)
    {
        var names = ReadPack(f, 110);
        string[] pack = [names.Count > 0 ? names[0] : string.Empty, names.Count >= 3 ? names[2] : "None"];
        var w = Frame(71 + PackSize(pack), Msg.Hero);
        Copy(f, 4, w, 4, 4);
        Copy(f, 10, w, 8, 4);
        Copy(f, 14, w, 12, 2);
        Copy(f, 16, w, 14, 4);
        Copy(f, 20, w, 18, 4);
        Copy(f, 24, w, 22, 8);
        Copy(f, 52, w, 50, 18);
        Copy(f, 73, w, 69, 1);
        WritePack(w, 71, pack);
        return w;
    }

    /// <summary>Item information 1008 (48 bytes internal); a steed's colour moves to 32.</summary>
    public static byte[] Item(byte[] f)
    {
        var w = Frame(48, Msg.ItemInfo);
        Copy(f, 4, w, 4, 15);
        w[24] = f[24];
        w[25] = f[25];
        w[28] = f[33];
        w[29] = f[34];
        w[30] = f[36];
        Put(w, 38, (ushort)(f[46] & 1));
        w[40] = f[48];
        Copy(f, 52, w, 44, 4);
        var type = U32(f, 8);
        if (type is >= 300000 and <= 300999)
        {
            Put(w, 32, SteedColor(U32(f, 20)));
        }
        else
        {
            Copy(f, 20, w, 20, 4);
        }

        return w;
    }

    /// <summary>NPC spawn 2030: the name, found in one of two places, becomes a one-string pack at 18.</summary>
    public static byte[] Npc(byte[] f)
    {
        int n = f[21] != 0 ? f[21] : f[23];
        n = Math.Min(n, 15);
        var start = f[22] == 1 && n == f[23] ? 24 : 22;
        var name = start + n > f.Length ? string.Empty : FrameReader.Ascii(f.AsSpan(start, n));
        string[] pack = [name];
        var w = Frame(18 + PackSize(pack), Msg.SpawnNpc);
        Copy(f, 4, w, 4, 4);
        Copy(f, 12, w, 8, 4);
        Copy(f, 16, w, 12, 2);
        Copy(f, 18, w, 14, 2);
        WritePack(w, 18, pack);
        return w;
    }

    /// <summary>Entity spawn 10014 to 1014; the soul ids follow the name pack at 90.</summary>
    public static byte[] Spawn(byte[] f)
    {
        var names = ReadPack(f, 218);
        string[] pack = [names.Count > 0 ? names[0] : string.Empty];
        var w = Frame(106 + PackSize(pack), Msg.SpawnEntity);
        Copy(f, 8, w, 4, 4);
        Copy(f, 4, w, 8, 4);
        Copy(f, 22, w, 12, 8);
        Copy(f, 12, w, 20, 2);
        w[23] = GuildRank(U16(f, 16));
        Copy(f, 44, w, 24, 4);
        Copy(f, 40, w, 28, 4);
        Copy(f, 48, w, 32, 4);
        Copy(f, 56, w, 36, 4);
        Copy(f, 52, w, 40, 4);
        Copy(f, 68, w, 44, 4);
        Copy(f, 80, w, 48, 2);
        w[50] = f[82];
        Copy(f, 86, w, 52, 4);
        Copy(f, 84, w, 56, 2);
        w[58] = f[90];
        w[59] = f[91];
        w[60] = f[98];
        w[61] = f[101];
        w[62] = f[99];
        w[64] = f[133];
        w[68] = f[119];
        var colour = U32(f, 139);
        Put(w, 72, U32(f, 68) == 300000 ? SteedColor(colour) : colour);
        w[84] = f[127];
        w[86] = f[123];
        var end = WritePack(w, 90, pack);
        Copy(f, 182, w, end, 16);
        return w;
    }

    /// <summary>Action 10010 to 1010, the action code mapped back.</summary>
    public static byte[] Action(byte[] f)
    {
        var w = Frame(28, Msg.Action);
        Copy(f, 16, w, 4, 4);
        Copy(f, 4, w, 8, 4);
        Copy(f, 8, w, 12, 4);
        Copy(f, 24, w, 16, 4);
        Copy(f, 22, w, 20, 2);
        Put(w, 22, ActionFromWire(U16(f, 20)));
        return w;
    }

    /// <summary>Attribute update 10017 (one attribute) to 1017 with count 1; null for wire attribute 39.</summary>
    public static byte[]? Update(byte[] f)
    {
        var id = U32(f, 12);
        uint mapped;
        switch (id)
        {
            case >= 8 and <= 29:
                mapped = id + 1;
                break;
            case 31:
            case 36:
            case 38:
                mapped = id + 1;
                break;
            case 39:
                return null;
            default:
                mapped = id;
                break;
        }

        var w = Frame(24, Msg.Update);
        Copy(f, 4, w, 4, 4);
        Put(w, 8, 1u);
        Put(w, 12, mapped);
        Copy(f, 16, w, 16, 8);
        return w;
    }

    /// <summary>Skill effect 1105: 32-byte wire target records become 12-byte internal ones.</summary>
    public static byte[] SkillEffect(byte[] f)
    {
        var n = (int)Math.Min(U32(f, 16), (uint)((f.Length - 20) / 32));
        var w = Frame(20 + (12 * n), Msg.SkillEffect);
        Copy(f, 4, w, 4, 12);
        Put(w, 16, (uint)n);
        for (var k = 0; k < n; k++)
        {
            Copy(f, 20 + (32 * k), w, 20 + (12 * k), 8);
        }

        return w;
    }

    /// <summary>Nobility 2064: the info frame loses its padding, the list rows become texts.</summary>
    public static byte[] Nobility(byte[] f)
    {
        if (f.Length < 8)
        {
            return f;
        }

        var sub = U32(f, 4);
        if (sub == 3 && f.Length >= 40)
        {
            var w = Frame(f.Length - 24, Msg.Nobility);
            Copy(f, 4, w, 4, 12);
            Copy(f, 32, w, 16, f.Length - 40);
            return w;
        }

        if (sub == 2 && f.Length >= 32)
        {
            var n = Math.Min(f[28], (f.Length - 32) / 48);
            var r = new FrameReader(f);
            var texts = new string[n];
            for (var k = 0; k < n; k++)
            {
                var row = 32 + (48 * k);
                texts[k] = string.Create(
                    CultureInfo.InvariantCulture,
                    $"{r.U32(row)} 0 {r.U32(row + 4)} {r.Fixed(row + 12, 16)} {r.U64(row + 32)} {r.U32(row + 40)} {r.U32(row + 44)}");
            }

            var w = Frame(16 + PackSize(texts), Msg.Nobility);
            Put(w, 4, 2u);
            Copy(f, 8, w, 8, 4);
            WritePack(w, 16, texts);
            return w;
        }

        return f;
    }

    /// <summary>Warehouse list 1102: 52-byte wire records become 24-byte internal ones.</summary>
    public static byte[] Warehouse(byte[] f)
    {
        int n = f[20];
        if (f.Length < 24 + (52 * n))
        {
            n = (f.Length - 24) / 52;
        }

        var w = Frame(16 + (24 * n), Msg.Warehouse);
        Copy(f, 4, w, 4, 6);
        Put(w, 12, n > 0 ? (uint)n : U32(f, 16));
        for (var k = 0; k < n; k++)
        {
            int src = 24 + (52 * k), dst = 16 + (24 * k);
            Copy(f, src, w, dst, 8);
            w[dst + 9] = f[src + 9];
            w[dst + 10] = f[src + 10];
            w[dst + 13] = f[src + 17];
            w[dst + 14] = f[src + 18];
            w[dst + 16] = f[src + 20];
            w[dst + 23] = f[src + 27];
        }

        return w;
    }
}
