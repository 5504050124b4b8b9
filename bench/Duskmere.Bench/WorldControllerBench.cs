/*
 * Measures the controller's per-frame and per-packet cost without a window or a server. Setup
 * builds the stage, canvases, view and HUD, enters the world, then fills it by feeding the
 * controller built frames, as a network session would. The benchmarks share that one controller
 * and its world, so each must leave the world as it found it.
 */
using BenchmarkDotNet.Attributes;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Bench;

/// <summary>
/// The world controller on the null backend with 200 players and monsters in view: one steady
/// <see cref="WorldController.Tick"/> with no packets (no timer due, nothing to redraw), and one
/// <see cref="WorldController.Handle"/> of a walk frame that keeps the walker in view.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WorldControllerBench
{
    private WorldController _controller = null!;
    private GamePacket _walkOut;
    private GamePacket _walkBack;

    [GlobalSetup]
    public void Setup()
    {
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(1920, 1080);
        var camera = new Camera("Camera", stage);
        var ui = new Canvas("UI", stage, camera, 10).ScaleWithScreen();
        var worldCanvas = new Canvas("WorldCanvas", stage, camera, 100).ScaleWithScreen();
        var overlay = new Canvas("WorldOverlay", stage, camera, 12).ScaleWithScreen();
        var world = new World();
        var hud = new HudScreen(UiKit.Stretch("Safe", ui));
        var view = new WorldView(worldCanvas, overlay, camera, world);
        var client = new GameClient();
        _controller = new WorldController(world, view, hud, () => client);
        _controller.EnterWorld(new HeroInfo { Id = 1000001, Name = "Wayfarer", Life = 100, MaxLife = 100, Level = 15, Lookface = 1003 });
        // Puts the hero on map 1002 before the spawns; x is in the low 16 bits and y in the high
        // 16, so this is (100, 100).
        Handle(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, 1000001, DataAction.SetLocation, 1002, 100 | (100u << 16), 0)));
        for (var i = 0; i < 200; i++)
        {
            // Even and odd indexes use separate id ranges, so no two spawns share an id: i = 0
            // gives 2000200, the walker below, and i = 1 gives 400101.
            var id = i % 2 == 0 ? 2000200u + (uint)i : 400100u + (uint)i;
            var x = (ushort)(100 - 15 + (i % 30));
            // Integer division starts a new row every 30 entities, four tiles apart: i = 65 lands
            // at (90, 93).
            var y = (ushort)(100 - 15 + (i / 30 * 4));
            Handle(Spawn(id, "Walker" + i, x, y));
        }

        // Let the timers that fire once at the start (the first ping, the cull sweep) run.
        for (var i = 0; i < 3; i++)
        {
            stage.Step(1.0 / 60);
            _controller.Tick();
        }

        // Directions 6 and 2 are opposite, four of eight steps apart, so the pair cancels out.
        _walkOut = Packet(PacketWriter.Build(Msg.Walk, w => WalkPacket.Write(w, 2000200, 6, WalkPacket.Walk)));
        _walkBack = Packet(PacketWriter.Build(Msg.Walk, w => WalkPacket.Write(w, 2000200, 2, WalkPacket.Walk)));
        if (world.Entities.Count != 200)
        {
            throw new InvalidOperationException("benchmark world holds " + world.Entities.Count + " entities, not 200");
        }
    }

    [Benchmark]
    public void SteadyTick() => _controller.Tick();

    /// <summary>
    /// The non-short-circuit &amp; handles the way back even when the first call returns false. One
    /// operation covers two frames.
    /// </summary>
    [Benchmark]
    public bool HandleWalk() => _controller.Handle(_walkOut) & _controller.Handle(_walkBack);

    private static GamePacket Packet(byte[] frame) => new(new FrameReader(frame).Type, frame);

    private void Handle(byte[] frame) => _controller.Handle(Packet(frame));

    private static byte[] Spawn(uint id, string name, ushort x, ushort y) =>
        PacketWriter.Build(Msg.SpawnEntity, w =>
        {
            w.U32(id).U32(1003).U64(0).U32(0);
            // Six 32-bit equipment slots, all empty.
            w.Zeros(24);
            w.U16(100).U16(1).U16(x).U16(y).U16(0).U8(0).U8(0).U8(0);
            w.Zeros(29);
            w.U8(1).CountedAscii(name, 15);
        });
}
