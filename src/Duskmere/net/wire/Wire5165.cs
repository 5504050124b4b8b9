using System.Buffers.Binary;

namespace Duskmere.Net;

/// <summary>
/// Converts whole frames between the client's internal layout and the wire layout of protocol
/// 5165 servers: <see cref="Outgoing"/> just before a frame is sealed, <see cref="Incoming"/> just
/// after a received frame is split off the stream. A translation returns the frame it was given,
/// a rewritten copy, or a new frame of another length and type; it never drops a frame. Field
/// copies follow the clamping rule of <see cref="Copy"/>: what lies past the source's end stays 0.
/// </summary>
public static class Wire5165
{
    public const ushort WalkType = Msg.WireWalk;
    public const ushort ActionType = Msg.WireAction;
    public const ushort SpawnType = Msg.WireSpawn;
    public const ushort UpdateType = Msg.WireUpdate;

    /// <summary>
    /// A session made without being told translates frames (<see cref="ProtocolFeatures.Default"/>; always
    /// so). A session made untranslated (<see cref="ProtocolFeatures.OlderUntranslated"/>) says so in its
    /// own <see cref="GameClient.Features"/>, and passes every frame unchanged in both directions.
    /// </summary>
    public static bool Enabled => ProtocolFeatures.Default.Translated;

    public static byte[] Outgoing(byte[] f) => Enabled ? ToWire(f) : f;

    /// <summary><see cref="Outgoing"/> for a session that was made with the translator on.</summary>
    internal static byte[] ToWire(byte[] f)
    {
        if (f.Length < 4)
        {
            return f;
        }

        switch (U16(f, 2))
        {
            case Msg.Register:
            {
                // The registration frame zero-filled to the server's 104 bytes.
                var w = Frame(104, Msg.Register);
                Copy(f, 4, w, 4, 100);
                return w;
            }

            case Msg.Walk:
            {
                var w = Frame(20, WalkType);
                Copy(f, 8, w, 4, 1);
                Copy(f, 4, w, 8, 4);
                Copy(f, 9, w, 12, 1);
                return w;
            }

            case Msg.ItemAction:
            {
                if (f.Length < 16 || U32(f, 12) != (uint)ItemAction.Drop)
                {
                    return f;
                }

                // The server numbers a drop 37 and expects four more bytes.
                var w = Frame(28, Msg.ItemAction);
                Copy(f, 4, w, 4, f.Length - 4);
                Put(w, 12, 37u);
                return w;
            }

            case Msg.Action:
            {
                var w = Frame(32, ActionType);
                Copy(f, 8, w, 4, 4);
                Copy(f, 12, w, 8, 4);
                Copy(f, 4, w, 12, 4);
                Put(w, 16, ActionToWire(f.Length < 24 ? (ushort)0 : U16(f, 22)));
                Copy(f, 20, w, 18, 2);
                Copy(f, 16, w, 20, 4);
                return w;
            }

            case Msg.Interact:
            {
                var w = Frame(32, Msg.Interact);
                Copy(f, 4, w, 4, f.Length - 4);
                InteractToWire(w);
                return w;
            }

            default:
                return f;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">
    /// A walk frame without a body or an action frame shorter than 18 bytes; the session ends.
    /// </exception>
    public static byte[] Incoming(byte[] f) => Enabled ? FromWire(f) : f;

    /// <summary><see cref="Incoming"/> whatever the switch says: a session that was made with the translator on.</summary>
    internal static byte[] FromWire(byte[] f)
    {
        if (f.Length < 4)
        {
            return f;
        }

        switch (U16(f, 2))
        {
            case Msg.Hero:
            {
                if (f.Length < 88)
                {
                    return f;
                }

                // Sixteen wire bytes at 71..86 are not part of the internal hero layout.
                var w = Frame(f.Length - 16, Msg.Hero);
                Copy(f, 4, w, 4, 67);
                Copy(f, 87, w, 71, f.Length - 87);
                return w;
            }

            case Msg.ItemInfo:
            {
                if (f.Length < 32)
                {
                    return f;
                }

                var w = (byte[])f.Clone();
                w[30] = f[31];
                w[31] = 0;
                if (f.Length >= 36 && U32(f, 8) == 300000)
                {
                    w[29] = 0;
                    w[30] = 0;
                    Put(w, 32, SteedColor(U32(f, 20)));
                    Put(w, 20, 0u);
                }

                return w;
            }

            case Msg.Interact:
            {
                if (f.Length < 24)
                {
                    return f;
                }

                var action = U32(f, 20);
                var mapped = InteractFromWire(action);
                if (mapped == action)
                {
                    return f;
                }

                var w = (byte[])f.Clone();
                Put(w, 20, mapped);
                return w;
            }

            case Msg.Nobility:
            {
                if (f.Length < 30)
                {
                    return f;
                }

                var sub = U32(f, 4);
                if (sub != 2 && sub != 3)
                {
                    return f;
                }

                var w = Frame(f.Length - 12, Msg.Nobility);
                Copy(f, 4, w, 4, 12);
                Copy(f, 28, w, 16, f.Length - 28);
                return w;
            }

            case WalkType:
            {
                var w = Frame(12, Msg.Walk);
                Copy(f, 8, w, 4, 4);
                w[8] = new FrameReader(f).U8(4);
                Copy(f, 12, w, 9, 1);
                return w;
            }

            case ActionType:
            {
                var code = U16(f, 16);
                var w = Frame(28, Msg.Action);
                Copy(f, 12, w, 4, 4);
                Copy(f, 4, w, 8, 4);
                Copy(f, 8, w, 12, 4);
                Copy(f, 20, w, 16, 4);
                Copy(f, 18, w, 20, 2);
                Put(w, 22, ActionFromWire(code));
                return w;
            }

            case SpawnType:
                return f.Length < 137 ? f : Spawn(f);

            case UpdateType:
                return Update(f);

            default:
                return f;
        }
    }

    private static byte[] Spawn(byte[] f)
    {
        var w = Frame(f.Length - 44, Msg.SpawnEntity);
        Copy(f, 8, w, 4, 4);
        Copy(f, 4, w, 8, 4);
        Copy(f, 16, w, 12, 8);
        Copy(f, 12, w, 20, 4);
        Copy(f, 28, w, 24, 4);
        Copy(f, 24, w, 28, 4);
        Copy(f, 32, w, 32, 4);
        Copy(f, 40, w, 36, 4);
        Copy(f, 36, w, 40, 4);
        Copy(f, 44, w, 44, 4);
        Copy(f, 52, w, 48, 4);
        Copy(f, 58, w, 52, 4);
        Copy(f, 56, w, 56, 2);
        Copy(f, 62, w, 58, 2);
        Copy(f, 68, w, 60, 1);
        Copy(f, 69, w, 62, 2);
        Copy(f, 102, w, 64, 2);
        Copy(f, 88, w, 68, 1);
        Put(w, 72, SteedColor(U32(f, 108)));

        // The counted name list and the soul ids follow at 90; the last two bytes stay zero.
        Copy(f, 136, w, 90, f.Length - 136);
        return w;
    }

    private static byte[] Update(byte[] f)
    {
        var w = (byte[])f.Clone();
        Put(w, 2, Msg.Update);
        if (w.Length < 12)
        {
            return w;
        }

        var count = U32(w, 8);
        for (long k = 0, at = 12; k < count && at + 4 <= w.Length; k++, at += 12)
        {
            var id = U32(w, (int)at);
            if (id is >= 8 and <= 29)
            {
                Put(w, (int)at, id + 1);
            }
        }

        return w;
    }

    // ---- Code maps ----

    public static ushort ActionToWire(ushort a) => a switch
    {
        130 => 132,
        132 => 135,
        133 => 137,
        137 => 145,
        140 => 148,
        _ => a,
    };

    public static ushort ActionFromWire(ushort a) => a switch
    {
        132 => 130,
        135 => 132,
        137 => 133,
        145 => 137,
        148 => 140,
        _ => a,
    };

    // Shoot and MagicAttack are numbered 28 and 24 by both server protocols.
    internal static void InteractToWire(byte[] w)
    {
        var action = U32(w, 20);
        if (action == (uint)InteractAction.Shoot)
        {
            Put(w, 20, 28u);
        }
        else if (action == (uint)InteractAction.MagicAttack)
        {
            Put(w, 20, 24u);
        }
    }

    internal static uint InteractFromWire(uint action) => action switch
    {
        28 => (uint)InteractAction.Shoot,
        24 => (uint)InteractAction.MagicAttack,
        _ => action,
    };

    // ---- Byte helpers shared with Wire5517 ----

    /// <summary>A new zero-filled frame of <paramref name="size"/> bytes with its length and type set.</summary>
    public static byte[] Frame(int size, ushort type)
    {
        var w = new byte[size];
        Put(w, 0, (ushort)size);
        Put(w, 2, type);
        return w;
    }

    /// <summary>
    /// Copies min(n, source length - from, destination length - to) bytes; nothing when that is
    /// 0 or less (or an offset is negative).
    /// </summary>
    public static void Copy(byte[] src, int from, byte[] dst, int to, int n)
    {
        if (from < 0 || to < 0)
        {
            return;
        }

        var count = Math.Min(n, Math.Min(src.Length - from, dst.Length - to));
        if (count > 0)
        {
            src.AsSpan(from, count).CopyTo(dst.AsSpan(to, count));
        }
    }

    public static void Put(byte[] f, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at, 2), v);

    public static void Put(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at, 4), v);

    /// <summary>Reads a u16; the range error when it does not lie inside the frame.</summary>
    public static ushort U16(byte[] f, int at) => new FrameReader(f).U16(at);

    /// <summary>Reads a u32; the range error when it does not lie inside the frame.</summary>
    public static uint U32(byte[] f, int at) => new FrameReader(f).U32(at);

    /// <summary>Exchanges the lowest and third bytes of a colour and clears the highest.</summary>
    public static uint SteedColor(uint v) => ((v & 255) << 16) | (v & 65280) | ((v >> 16) & 255);
}
