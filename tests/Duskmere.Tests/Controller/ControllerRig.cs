using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Engine;
using Duskmere.Tests.WorldModel;

namespace Duskmere.Tests.Controller;

/// <summary>
/// The world controller on the null backend: a stage on a hand-moved clock, the HUD, the world
/// view and a recording game client (an unconnected client shows every frame it is asked to
/// send to its observer and sends nothing). The wall clock is fixed; stored settings and the
/// shared switches are put back on dispose.
/// </summary>
internal sealed class ControllerRig : IDisposable
{
    public const uint HeroId = WorldScope.HeroId;

    private readonly WorldScope _scope;
    private readonly ISettingsStore _settings;

    public ControllerRig(bool connected = true, params (string Name, string Text)[] tables)
    {
        _scope = new WorldScope(tables);
        _settings = Settings.Current;
        Settings.Current = new MemorySettingsStore();
        WorldController.Trace = false;
        Stage = new Stage(Time);
        Stage.Screen.Resize(1920, 1080);
        var ui = Kit.UiCanvas(Stage);
        var worldCanvas = Kit.UiCanvas(Stage, 100, -1);
        var overlay = Kit.UiCanvas(Stage, 12, 2);
        var camera = (Camera)ui.Camera!;
        Hud = new HudScreen(UiKit.Stretch("Safe", ui));
        View = new WorldView(worldCanvas, overlay, camera, World);
        Client = new GameClient { Sent = (_, frame) => Sent.Add(frame) };
        Connected = connected;
        Controller = new WorldController(World, View, Hud, () => Connected ? Client : null, new WorldClocks { Real = () => Time.Seconds, Wall = () => Wall });
    }

    public ManualTime Time { get; } = new();

    public Stage Stage { get; }

    public World World => _scope.World;

    public HudScreen Hud { get; }

    public WorldView View { get; }

    public GameClient Client { get; private set; }

    /// <summary>Makes the rig's session one that speaks <paramref name="protocol"/> (by default the environment's).</summary>
    public ControllerRig Speaking(ProtocolFeatures protocol)
    {
        Client.Dispose();
        Client = new GameClient { Features = protocol, Sent = (_, frame) => Sent.Add(frame) };
        return this;
    }

    public bool Connected { get; set; }

    public WorldController Controller { get; }

    public DateTime Wall { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Every frame the controller sent, in the internal layout.</summary>
    public List<byte[]> Sent { get; } = [];

    /// <summary>Every line logged since the rig was built.</summary>
    public IEnumerable<string> LogLines => _scope.LogLines;

    /// <summary>The types of the frames sent, with the action code for 1010 and the item action for 1009 ("1010/74").</summary>
    public List<string> SentKinds() => [.. Sent.Select(Kind)];

    public static string Kind(byte[] f)
    {
        var r = new FrameReader(f);
        return r.Type switch
        {
            Msg.Action => "1010/" + r.U16(22),
            Msg.ItemAction => "1009/" + r.U32(12),
            Msg.Guild => "1107/" + r.U32(4),
            _ => r.Type.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Advances the clocks by <paramref name="dt"/>, steps the stage and ticks the controller.</summary>
    public void Step(double dt = 1.0 / 60)
    {
        Stage.Step(dt);
        Controller.Tick();
    }

    /// <summary>Steps for <paramref name="seconds"/> in 50 ms frames.</summary>
    public void Run(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.05)
        {
            Step(0.05);
        }
    }

    public bool Handle(byte[] frame) => Controller.Handle(new GamePacket(new FrameReader(frame).Type, frame));

    /// <summary>Enters the world with a hero of the given life and answers the location request.</summary>
    public HeroInfo Enter(int life = 100, bool locate = true)
    {
        var hero = new HeroInfo { Id = HeroId, Name = "Wayfarer", Life = life, MaxLife = 100, Level = 10, Lookface = 1003 };
        Controller.EnterWorld(hero);
        if (locate)
        {
            Handle(Location(1002, 50, 50));
        }

        return hero;
    }

    public static byte[] Location(uint map, int x, int y) =>
        PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, HeroId, DataAction.SetLocation, map, (uint)(ushort)x | ((uint)(ushort)y << 16), 0));

    public static byte[] Action(uint uid, DataAction action, uint d1 = 0, uint d2 = 0) =>
        PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, uid, action, d1, d2, 0));

    public static byte[] Update(uint id, params (uint Type, ulong Value)[] pairs) =>
        PacketWriter.Build(Msg.Update, w =>
        {
            w.U32(id).U32((uint)pairs.Length);
            foreach (var (type, value) in pairs)
            {
                w.U32(type).U64(value);
            }
        });

    public static byte[] Interact(uint attacker, uint target, InteractAction action, uint value) => Duskmere.Tests.WorldModel.Frames.Interact(attacker, target, action, value);

    public static byte[] Guild(uint action, uint data) => PacketWriter.Build(Msg.Guild, w => w.U32(action).U32(data));

    public static byte[] Strings(uint uid, byte type, params string[] strings) =>
        PacketWriter.Build(Msg.Strings, w =>
        {
            w.U32(uid).U8(type).U8((byte)strings.Length);
            foreach (var s in strings)
            {
                w.CountedAscii(s, 255);
            }
        });

    public void Dispose()
    {
        WorldController.Trace = false;
        Settings.Current = _settings;
        _scope.Dispose();
    }
}
