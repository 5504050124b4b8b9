using System.Collections.Frozen;
using Duskmere.Engine;

namespace Duskmere.Net;

/// <summary>
/// Converts whole frames between the client's internal layout and the wire layout of protocol
/// 5517 servers. Unlike <see cref="Wire5165"/>
/// this translator drops frames: a renumbered frame too short to convert, and an attribute update
/// of wire attribute 39, yield null. Field copies follow the clamping rule of <see cref="Copy"/>.
/// </summary>
public static partial class Wire5517
{
    public const ushort WalkType = Msg.WireWalk;
    public const ushort ActionType = Msg.WireAction;
    public const ushort SpawnType = Msg.WireSpawn;
    public const ushort UpdateType = Msg.WireUpdate;

    /// <summary>
    /// A session made without being told speaks 5517: <c>DM_PROTOCOL</c> is exactly "5517"
    /// (<see cref="ProtocolFeatures.Default"/>). What a live session speaks is its own
    /// <see cref="GameClient.Features"/>; the application gives each session its realm's.
    /// </summary>
    public static bool Enabled => ProtocolFeatures.Default.Speaks5517;

    /// <summary>Action codes, internal to wire.</summary>
    public static readonly FrozenDictionary<ushort, ushort> ActionOut;

    /// <summary>Action codes, wire to internal: every pair of <see cref="ActionOut"/> reversed.</summary>
    public static readonly FrozenDictionary<ushort, ushort> ActionIn;

    /// <summary>Source of the tick written into outgoing walk frames (replaceable in tests).</summary>
    internal static Func<int> Ticks { get; set; } = NetTicks.Now;

    static Wire5517()
    {
        (ushort Internal, ushort Wire)[] pairs =
        [
            (130, 132), (131, 134), (132, 135), (133, 137), (137, 145), (140, 148),
            (142, 151), (154, 155), (155, 153), (163, 103), (164, 104),
        ];
        var output = new Dictionary<ushort, ushort>();
        var input = new Dictionary<ushort, ushort>();
        foreach (var (i, w) in pairs)
        {
            output[i] = w;
            input[w] = i; // a later pair overwrites an earlier one with the same key
        }

        ActionOut = output.ToFrozenDictionary();
        ActionIn = input.ToFrozenDictionary();
    }

    /// <summary>What <see cref="Enabled"/> reads: whether <c>DM_PROTOCOL</c> is exactly "5517".</summary>
    internal static bool FromEnvironment() => string.Equals(Env.Get("DM_PROTOCOL"), "5517", StringComparison.Ordinal);

    public static ushort ActionToWire(ushort a) => ActionOut.TryGetValue(a, out var w) ? w : a;

    public static ushort ActionFromWire(ushort a) => ActionIn.TryGetValue(a, out var i) ? i : a;

    public static byte[] Outgoing(byte[] f)
    {
        if (f.Length < 4)
        {
            return f;
        }

        switch (U16(f, 2))
        {
            case Msg.Register:
            {
                // Only the hero's name, body and class travel; account and password stay home.
                var w = Frame(76, Msg.Register);
                Copy(f, 20, w, 24, 16);
                Copy(f, 52, w, 72, 2);
                Copy(f, 54, w, 74, 1);
                return w;
            }

            case Msg.Walk:
            {
                var w = Frame(24, WalkType);
                Copy(f, 8, w, 4, 1);
                Copy(f, 4, w, 8, 4);
                Copy(f, 9, w, 12, 1);
                Put(w, 16, unchecked((uint)Ticks()));
                return w;
            }

            case Msg.ItemAction:
            {
                if (f.Length > 87)
                {
                    return f;
                }

                var w = Frame(84, Msg.ItemAction);
                Copy(f, 4, w, 4, 20);
                return w;
            }

            case Msg.Action:
            {
                var w = Frame(36, ActionType);
                Copy(f, 8, w, 4, 4);
                Copy(f, 12, w, 8, 4);
                Copy(f, 4, w, 16, 4);
                Put(w, 20, ActionToWire(f.Length < 24 ? (ushort)0 : U16(f, 22)));
                Copy(f, 20, w, 22, 2);
                Copy(f, 16, w, 24, 4);
                return w;
            }

            case Msg.Interact:
            {
                var w = Frame(40, Msg.Interact);
                Copy(f, 4, w, 4, 24);
                Wire5165.InteractToWire(w);
                return w;
            }

            case Msg.AssignAttributes:
            {
                // Each attribute point byte becomes a u32 on the wire.
                var w = Frame(24, Msg.AssignAttributes);
                for (var i = 0; i < 4 && 4 + i < f.Length; i++)
                {
                    Put(w, 8 + (4 * i), (uint)f[4 + i]);
                }

                return w;
            }

            case Msg.Warehouse:
            {
                var w = Frame(f.Length < 25 ? 24 : f.Length, Msg.Warehouse);
                Copy(f, 4, w, 4, f.Length - 4);
                Copy(f, 12, w, 16, 4);
                return w;
            }

            case Msg.Compose:
            {
                // The main item and the first minor item only.
                var w = Frame(16, Msg.Compose);
                Copy(f, 4, w, 4, 1);
                Copy(f, 8, w, 8, 8);
                return w;
            }

            default:
                return f;
        }
    }

    /// <summary>The frame in the internal layout, or null when the frame is dropped.</summary>
    public static byte[]? Incoming(byte[] f)
    {
        if (f.Length < 4)
        {
            return f;
        }

        var type = U16(f, 2);
        if (f.Length < LeastLength(type))
        {
            return type is WalkType or ActionType or SpawnType or UpdateType ? null : f;
        }

        switch (type)
        {
            case Msg.Hero:
                return Hero(f);
            case Msg.ItemInfo:
                return Item(f);
            case Msg.Interact:
            {
                var w = Frame(28, Msg.Interact);
                Copy(f, 4, w, 4, 24);
                Put(w, 20, Wire5165.InteractFromWire(U32(w, 20)));
                return w;
            }

            case Msg.Proficiency:
            {
                // A 14-byte frame has the seal's first two letters where a u32 experience would end.
                var shortForm = f[14] == (byte)'Z' && f[15] == (byte)'R';
                var w = Frame(shortForm ? 14 : 16, Msg.Proficiency);
                Copy(f, 4, w, 4, 2);
                Copy(f, 8, w, 8, 2);
                Copy(f, 12, w, 12, shortForm ? 2 : 4);
                return w;
            }

            case Msg.GroundItem:
            {
                var w = Frame(20, Msg.GroundItem);
                Copy(f, 4, w, 4, 12);
                w[16] = f[16];
                Copy(f, 18, w, 18, 2);
                return w;
            }

            case Msg.Warehouse:
                return Warehouse(f);
            case Msg.SkillEffect:
                return SkillEffect(f);
            case Msg.GuildAttr:
            {
                var w = Frame(40, Msg.GuildAttr);
                Copy(f, 4, w, 4, 12);
                Copy(f, 24, w, 16, 4);
                w[20] = GuildRank(U16(f, 28));
                PutAscii(w, 21, Fixed(f, 32, 16));
                return w;
            }

            case Msg.VendorItem:
            {
                var w = Frame(52, Msg.VendorItem);
                Copy(f, 4, w, 4, 30);
                w[36] = f[41];
                w[37] = f[42];
                w[38] = f[44];
                w[48] = f[56];
                return w;
            }

            case Msg.SpawnSob:
            {
                var w = Frame(f.Length - 4, Msg.SpawnSob);
                Copy(f, 4, w, 4, 4);
                Copy(f, 12, w, 8, f.Length - 12);
                return w;
            }

            case Msg.SpawnNpc:
                return Npc(f);
            case Msg.Unread2033:
            {
                var w = Frame(40, Msg.Unread2033);
                Copy(f, 4, w, 4, 14);
                w[19] = f[20];
                PutAscii(w, 20, Fixed(f, 26, 16));
                w[36] = f[42];
                return w;
            }

            case Msg.Nobility:
                return Nobility(f);
            case Msg.MentorInfo:
            {
                var w = Frame(f.Length - 8, Msg.MentorInfo);
                Copy(f, 4, w, 4, 44);
                Copy(f, 8, w, 12, 4);
                Put(w, 8, 0u);
                w[48] = f[56];
                Copy(f, 76, w, 68, f.Length - 76);
                return w;
            }

            case WalkType:
            {
                var w = Frame(12, Msg.Walk);
                Copy(f, 8, w, 4, 4);
                w[8] = f[4];
                w[9] = f[12];
                return w;
            }

            case ActionType:
                return Action(f);
            case SpawnType:
                return Spawn(f);
            case UpdateType:
                return Update(f);
            default:
                return f;
        }
    }

    // Below these lengths a frame is not converted (returned unchanged, or dropped when renumbered).
    private static int LeastLength(ushort type) => type switch
    {
        Msg.Hero => 112,
        Msg.ItemInfo => 56,
        Msg.Interact => 28,
        Msg.Proficiency => 16,
        Msg.GroundItem => 20,
        Msg.Warehouse => 24,
        Msg.SkillEffect => 20,
        Msg.GuildAttr => 48,
        Msg.VendorItem => 60,
        Msg.SpawnSob => 16,
        Msg.SpawnNpc => 24,
        Msg.Unread2033 => 44,
        Msg.Nobility => 8,
        Msg.MentorInfo => 76,
        WalkType => 16,
        ActionType => 28,
        SpawnType => 220,
        UpdateType => 24,
        _ => 0,
    };

    // ---- Byte helpers (the same rules as Wire5165's) ----

    public static byte[] Frame(int size, ushort type) => Wire5165.Frame(size, type);

    public static void Copy(byte[] src, int from, byte[] dst, int to, int n) => Wire5165.Copy(src, from, dst, to, n);

    public static ushort U16(byte[] f, int at) => Wire5165.U16(f, at);

    public static uint U32(byte[] f, int at) => Wire5165.U32(f, at);

    public static void Put(byte[] f, int at, ushort v) => Wire5165.Put(f, at, v);

    public static void Put(byte[] f, int at, uint v) => Wire5165.Put(f, at, v);

    public static uint SteedColor(uint v) => Wire5165.SteedColor(v);
}
