using System.Buffers.Binary;
using System.Text;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>Readers of the client's frames as they arrive on the wire (seal removed).</summary>
public static partial class RealmWire
{
    /// <summary>A walk request: who, which way, walk/run/ride.</summary>
    public readonly record struct WalkRequest(uint Uid, int Direction, byte Mode);

    /// <summary>An action request with its internal action code.</summary>
    public readonly record struct ActionRequest(uint Uid, DataAction Action, uint Data1, uint Data2);

    /// <summary>An interaction request with its internal action code.</summary>
    public readonly record struct InteractRequest(uint Attacker, uint Target, int X, int Y, InteractAction Action);

    /// <summary>An item action request.</summary>
    public readonly record struct ItemRequest(uint Uid, uint Id, ItemAction Action, uint Amount = 0);

    /// <summary>A ground item request (3 = pick up).</summary>
    public readonly record struct GroundRequest(uint Uid, uint ItemType, int X, int Y, ushort Action);

    /// <summary>A hero registration: the hero's name, mesh and profession (never the password).</summary>
    public readonly record struct RegisterRequest(string Name, ushort Mesh, byte Profession);

    /// <summary>A talk line: channel, hearer and words (the speaker is the sender's hero, whatever it says).</summary>
    public readonly record struct TalkLine(ChatType Channel, string Hearer, string Words);

    /// <summary>A gem socket request: item, gem (0 for a removal), socket, action (0 embed, 1 remove).</summary>
    public readonly record struct SocketGemRequest(uint Item, uint Gem, ushort Socket, ushort Action);

    /// <summary>Gem socket 1027: hero 4, item 8, gem 12, socket 16, action 18.</summary>
    public static SocketGemRequest? ReadSocketGem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 20 || Type(f) != 1027)
        {
            return null;
        }

        return new SocketGemRequest(R32(f, 8), R32(f, 12), R16(f, 16), R16(f, 18));
    }

    /// <summary>Walk 10005: 5165 direction byte at 4, 5517 u32 at 4; uid at 8, mode at 12.</summary>
    public static WalkRequest? ReadWalk(int protocol, ReadOnlySpan<byte> f)
    {
        if (f.Length < 13 || Type(f) != WalkType)
        {
            return null;
        }

        var direction = protocol == 5517 ? (int)(R32(f, 4) & 0xFF) : f[4];
        return new WalkRequest(R32(f, 8), direction, f[12]);
    }

    /// <summary>Action 10010: 5165 uid 4, data1 8, code 16, data2 20; 5517 uid 4, data1 8, code 20, data2 24.</summary>
    public static ActionRequest? ReadAction(int protocol, ReadOnlySpan<byte> f)
    {
        if (Type(f) != ActionType || f.Length < (protocol == 5517 ? 28 : 24))
        {
            return null;
        }

        var code = protocol == 5517 ? R16(f, 20) : R16(f, 16);
        var data2 = protocol == 5517 ? R32(f, 24) : R32(f, 20);
        return new ActionRequest(R32(f, 4), (DataAction)ActionFromWire(protocol, code), R32(f, 8), data2);
    }

    /// <summary>Interaction 1022: attacker 8, target 12, x 16, y 18, action 20 (wire 28 shoot, 24 magic).</summary>
    public static InteractRequest? ReadInteract(ReadOnlySpan<byte> f)
    {
        if (Type(f) != 1022 || f.Length < 28)
        {
            return null;
        }

        var action = R32(f, 20) switch
        {
            28 => InteractAction.Shoot,
            24 => InteractAction.MagicAttack,
            var a => (InteractAction)a,
        };
        if (action == InteractAction.MagicAttack)
        {
            // The target and cell of a magic attack travel scrambled.
            var plain = InteractPacket.Unscramble(f);
            return new InteractRequest(plain.Attacker, plain.Target, plain.X, plain.Y, action);
        }

        return new InteractRequest(R32(f, 8), R32(f, 12), R16(f, 16), R16(f, 18), action);
    }

    /// <summary>Item action 1009: uid 4, id 8, action 12 (a 5165 drop arrives as 37).</summary>
    public static ItemRequest? ReadItem(int protocol, ReadOnlySpan<byte> f)
    {
        if (Type(f) != 1009 || f.Length < 16)
        {
            return null;
        }

        var action = R32(f, 12);
        if (protocol == 5165 && action == 37)
        {
            action = (uint)Duskmere.Net.ItemAction.Drop;
        }

        return new ItemRequest(R32(f, 4), R32(f, 8), (ItemAction)action, f.Length >= 24 ? R32(f, 20) : 0);
    }

    /// <summary>Ground item 1101: uid 4, type 8, x 12, y 14, action 18.</summary>
    public static GroundRequest? ReadGround(ReadOnlySpan<byte> f)
    {
        if (Type(f) != 1101 || f.Length < 20)
        {
            return null;
        }

        return new GroundRequest(R32(f, 4), R32(f, 8), R16(f, 12), R16(f, 14), R16(f, 18));
    }

    /// <summary>
    /// Registration 1001: 5165 name 16 bytes at 20, mesh u16 at 52, profession at 54 (the frame also
    /// carries the password, which is not read); 5517 name at 24, mesh u16 at 72, profession u16 at 74.
    /// </summary>
    public static RegisterRequest? ReadRegister(int protocol, ReadOnlySpan<byte> f)
    {
        if (Type(f) != 1001)
        {
            return null;
        }

        if (protocol == 5517)
        {
            return f.Length < 76 ? null : new RegisterRequest(Fixed(f.Slice(24, 16)), R16(f, 72), (byte)R16(f, 74));
        }

        return f.Length < 55 ? null : new RegisterRequest(Fixed(f.Slice(20, 16)), R16(f, 52), f[54]);
    }

    /// <summary>Talk 1004: channel at 8, string count at 24, strings from 25 (speaker, hearer, emotion, words).</summary>
    public static TalkLine? ReadTalk(ReadOnlySpan<byte> f)
    {
        if (Type(f) != 1004 || f.Length < 25)
        {
            return null;
        }

        var strings = new List<string>(4);
        var o = 25;
        for (var i = 0; i < f[24] && i < 4; i++)
        {
            if (o >= f.Length || o + 1 + f[o] > f.Length)
            {
                return null;
            }

            strings.Add(Encoding.UTF8.GetString(f.Slice(o + 1, f[o])));
            o += 1 + f[o];
        }

        return strings.Count < 4 ? null : new TalkLine((ChatType)R16(f, 8), strings[1], strings[3]);
    }

    public static ushort Type(ReadOnlySpan<byte> f) => f.Length < 4 ? (ushort)0 : R16(f, 2);

    private static string Fixed(ReadOnlySpan<byte> field)
    {
        var end = field.IndexOf((byte)0);
        var bytes = end < 0 ? field : field[..end];
        var s = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            s.Append(b <= 127 ? (char)b : '?');
        }

        return s.ToString();
    }

    private static ushort R16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f[at..]);

    private static uint R32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f[at..]);
}
