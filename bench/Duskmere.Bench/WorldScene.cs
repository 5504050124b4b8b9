using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.DemoData.Models;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// The in-game part of the client without a window, over the demo packs (maps, models, UI art): the
/// stage, the world view, the HUD and the world controller, the hero on the demo map and a crowd of
/// characters around it (half demo bodies in gear, half MireRats) that walk a tile out and back, each
/// every 0.4 s, through the controller's walk frames. <see cref="Frame"/> is what the desktop client
/// does per frame besides drawing: the stage's step, the HUD's tick and the controller's tick (which
/// ticks the view). <see cref="DrawCount"/> counts what the 3D pass would draw, as the GL renderer
/// draws one call per renderer the camera sorts in.
/// </summary>
public sealed class WorldScene
{
    public const uint HeroId = 1000001;
    private const int WalkEvery = 24;
    private static byte[]? _maps;
    private static byte[]? _models;
    private static byte[]? _ui;
    private readonly List<(GamePacket Out, GamePacket Back)> _walks = [];
    private readonly List<MeshRenderer> _sorted = [];
    private readonly List<DrawOrder.SortKey> _scratch = [];
    private int _frame;

    public WorldScene(int characters)
    {
        MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(_maps ??= MapBuilder.Build()))));
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(_models ??= ModelPackBuilder.Build())));
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(_ui ??= UiPackBuilder.Build())));
        Resources.Current = new MemoryResourceStore();
        Stage = new Stage(new ManualTime());
        Stage.Current = Stage;
        Stage.Screen.Resize(1920, 1080);
        Camera = Camera.CreateApplicationCamera(Stage);
        var ui = UiKit.CreateCanvas("UI", Camera, 10);
        var worldCanvas = UiKit.CreateCanvas("WorldCanvas", Camera, 100);
        var overlay = UiKit.CreateCanvas("WorldOverlay", Camera, 12);
        World = new Game.World();
        Hud = new HudScreen(UiKit.SafeArea(ui)) { Visible = true };
        View = new WorldView(worldCanvas, overlay, Camera, World) { Visible = true };
        Controller = new WorldController(World, View, Hud, () => null);
        Controller.EnterWorld(new HeroInfo { Id = HeroId, Name = "Wayfarer", Life = 100, MaxLife = 100, Level = 15, Lookface = 1003 });
        Handle(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, HeroId, DataAction.SetLocation, DemoIds.MapId, DemoIds.StartX | ((uint)DemoIds.StartY << 16), 0)));
        for (var i = 0; i < characters; i++)
        {
            // A block 40 tiles wide around the hero, a row every two tiles, several to a tile past 600.
            var x = (ushort)(DemoIds.StartX - 20 + (i % 40));
            var y = (ushort)(DemoIds.StartY - 12 + (i / 40 % 13 * 2));
            var player = i % 2 == 0;
            var id = player ? 2000001u + (uint)i : 400001u + (uint)i;
            Handle(Spawn(id, player ? 1000u + 1 + (uint)(i / 2 % 4) : 101, x, y, player, "Walker" + i));
            var dir = i % 8;
            _walks.Add((Walk(id, dir), Walk(id, (dir + 4) % 8)));
        }

        if (World.Entities.Count != characters)
        {
            throw new InvalidOperationException("the scene holds " + World.Entities.Count + " characters, not " + characters);
        }
    }

    public Stage Stage { get; }

    public Camera Camera { get; }

    public Game.World World { get; }

    public WorldView View { get; }

    public HudScreen Hud { get; }

    public WorldController Controller { get; }

    /// <summary>Runs frames until the map's pieces in view are in and every character has walked a few times.</summary>
    public void Warm(int frames = 600)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }

        if (!View.MapReady)
        {
            throw new InvalidOperationException("the demo map did not become ready");
        }
    }

    /// <summary>Bytes the last <see cref="Frame"/> allocated on this thread in its walks, step, HUD and controller.</summary>
    public (long Walks, long Step, long Hud, long Controller) LastSplit { get; private set; }

    /// <summary><see cref="Frame"/>, with what each part allocated in <see cref="LastSplit"/>.</summary>
    public void SplitFrame()
    {
        var a = GC.GetAllocatedBytesForCurrentThread();
        Walks();
        var b = GC.GetAllocatedBytesForCurrentThread();
        Stage.Step(1 / 60.0);
        var c = GC.GetAllocatedBytesForCurrentThread();
        Hud.Tick();
        var d = GC.GetAllocatedBytesForCurrentThread();
        Controller.Tick();
        var e = GC.GetAllocatedBytesForCurrentThread();
        LastSplit = (b - a, c - b, d - c, e - d);
    }

    /// <summary>One frame: this frame's walks, the stage's step, the HUD and the controller.</summary>
    public void Frame()
    {
        Walks();
        Stage.Step(1 / 60.0);
        Hud.Tick();
        Controller.Tick();
    }

    private void Walks()
    {
        var f = _frame++;
        for (var i = f % WalkEvery; i < _walks.Count; i += WalkEvery)
        {
            var back = f / WalkEvery % 2 == 1;
            Controller.Handle(back ? _walks[i].Back : _walks[i].Out);
        }
    }

    /// <summary>How many renderers the application camera's 3D pass would draw now.</summary>
    public int DrawCount()
    {
        DrawOrder.Sort(Camera, Stage.MeshRenderers, _sorted, _scratch);
        return _sorted.Count;
    }

    private void Handle(byte[] frame) => Controller.Handle(Packet(frame));

    private static GamePacket Packet(byte[] frame) => new(new FrameReader(frame).Type, frame);

    private static GamePacket Walk(uint id, int dir) => Packet(PacketWriter.Build(Msg.Walk, w => WalkPacket.Write(w, id, dir, WalkPacket.Walk)));

    private static byte[] Spawn(uint id, uint look, ushort x, ushort y, bool gear, string name) =>
        PacketWriter.Build(Msg.SpawnEntity, w =>
        {
            w.U32(id).U32(look).U64(0).U32(0);
            w.U32(0).U32(gear ? DemoIds.Helmet : 0).U32(gear ? DemoIds.Armor : 0).U32(gear ? DemoIds.Sword : 0).U32(0).U32(0);
            w.U16(100).U16(1).U16(x).U16(y).U16(gear ? (ushort)DemoIds.DefaultHair : (ushort)0).U8(0).U8(0).U8(0);
            w.Zeros(29);
            w.U8(1).CountedAscii(name, 15);
        });
}
