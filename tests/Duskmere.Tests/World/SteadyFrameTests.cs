/*
 * Measures the bytes the current thread allocates over 48 frames of a demo scene with 24 walkers
 * and expects zero. WalkAndCount installs the packs and the stage, builds the HUD, view and
 * controller, enters the world, then spawns the walkers and prepares their packets before the
 * first frame. Each frame hands two walkers a packet, steps the stage and ticks the HUD and the
 * controller. The packs, the stage and the shadow switches are static state, so they are put back
 * after each run.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.App;

namespace Duskmere.Tests.WorldModel;

/// <summary>
/// The world's steady frame allocates nothing on the main thread: the demo map and models, the HUD,
/// the world view and the controller, with characters in gear and monsters walking a tile out and
/// back through the controller's walk frames. A collection every 40 to 50 s costs frames, so any
/// allocation that comes back fails here.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SteadyFrameTests : OwnContext
{
    private const uint HeroId = 1000001;
    /// <summary>
    /// Built on first use and shared by the theory rows; each run opens its own streams over the
    /// same bytes.
    /// </summary>
    private static readonly Lazy<(byte[] Maps, byte[] Models)> Packs = new(() => (MapBuilder.Build(), ModelPackBuilder.Build()));
    /// <summary>
    /// Field initialisers run before the test body replaces Current, so these two hold the values
    /// that Dispose puts back.
    /// </summary>
    private readonly ModelPack? _oldModels = ModelPack.Current;
    private readonly Stage? _oldStage = Stage.Current;

    protected override void Dispose(bool disposing)
    {
        MapPack.ResetForTests();
        ModelPack.Current = _oldModels;
        Stage.Current = _oldStage;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_steady_frame_with_characters_walking_allocates_nothing(bool shadows, bool simple)
    {
        // Saved before the change so that the finally block restores them even when an assertion
        // throws; otherwise the setting would leak into later tests.
        var switches = (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows);
        (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = (shadows, simple);
        try
        {
            WalkAndCount();
        }
        finally
        {
            (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = switches;
        }
    }

    private void WalkAndCount()
    {
        MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(Packs.Value.Maps))));
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(Packs.Value.Models)));
        var stage = new Stage(new ManualTime());
        Stage.Current = stage;
        stage.Screen.Resize(1280, 720);
        var camera = Camera.CreateApplicationCamera(stage);
        var ui = UiKit.CreateCanvas("UI", camera, 10);
        var world = new Duskmere.Game.World();
        var hud = new HudScreen(UiKit.SafeArea(ui)) { Visible = true };
        var view = new WorldView(UiKit.CreateCanvas("WorldCanvas", camera, 100), UiKit.CreateCanvas("WorldOverlay", camera, 12), camera, world) { Visible = true };
        var controller = new WorldController(world, view, hud, () => null);
        controller.EnterWorld(new HeroInfo { Id = HeroId, Name = "Wayfarer", Life = 100, MaxLife = 100, Level = 15, Lookface = 1003 });
        controller.Handle(Packet(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, HeroId, DataAction.SetLocation, DemoIds.MapId, DemoIds.StartX | ((uint)DemoIds.StartY << 16), 0))));
        // Both packets of each walker are built ahead, because building them inside the counted
        // frames would itself allocate.
        var walks = new List<(GamePacket Out, GamePacket Back)>();
        for (var i = 0; i < 24; i++)
        {
            // Even indices are players in gear, odd ones monsters. The index also places them: i %
            // 12 picks the column and i / 12 one of two rows four tiles apart.
            var player = i % 2 == 0;
            var id = player ? 2000001u + (uint)i : 400001u + (uint)i;
            controller.Handle(Packet(Spawn(id, player ? 1001u + (uint)(i / 2 % 4) : 101, (ushort)(DemoIds.StartX - 6 + (i % 12)), (ushort)(DemoIds.StartY - 2 + (i / 12 * 4)), player)));
            // Adding 4 modulo 8 gives the opposite direction, so each pair ends on the tile it
            // began on and the scene does not drift: walker 6 goes out by 6 and back by 2.
            walks.Add((Walk(id, i % 8), Walk(id, (i + 4) % 8)));
        }

        var frame = 0;
        void Frame()
        {
            var f = frame++;
            // Walkers f % 12 and f % 12 + 12 move in this frame, so each one steps every 12
            // frames, or 0.2 s. The pass number f / 12 alternates out and back: walker 3 leaves in
            // frame 3 and returns in frame 15.
            for (var i = f % 12; i < walks.Count; i += 12)
            {
                controller.Handle(f / 12 % 2 == 0 ? walks[i].Out : walks[i].Back);
            }

            stage.Step(1 / 60.0);
            hud.Tick();
            controller.Tick();
        }

        // Warm-up of 25 full passes over the walkers, so that one-time work such as lazy set-up
        // falls before the count starts.
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }

        // Without a ready map and a model for each walker, a frame could allocate nothing merely
        // because it had little to do.
        Assert.True(view.MapReady);
        Assert.Equal(24, view.Models.Count);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 48 frames are four passes, so the count covers two steps out and two steps back for each
        // walker.
        for (var i = 0; i < 48; i++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static GamePacket Packet(byte[] frame) => new(new FrameReader(frame).Type, frame);

    private static GamePacket Walk(uint id, int dir) => Packet(PacketWriter.Build(Msg.Walk, w => WalkPacket.Write(w, id, dir, WalkPacket.Walk)));

    private static byte[] Spawn(uint id, uint look, ushort x, ushort y, bool gear) =>
        PacketWriter.Build(Msg.SpawnEntity, w =>
        {
            // The fields are written by position alone, so their order and widths must match what
            // the spawn codec reads; a changed width shifts everything after it.
            w.U32(id).U32(look).U64(0).U32(0);
            w.U32(0).U32(gear ? DemoIds.Helmet : 0).U32(gear ? DemoIds.Armor : 0).U32(gear ? DemoIds.Sword : 0).U32(0).U32(0);
            w.U16(100).U16(1).U16(x).U16(y).U16(gear ? (ushort)DemoIds.DefaultHair : (ushort)0).U8(0).U8(0).U8(0);
            w.Zeros(29);
            w.U8(1).CountedAscii("Walker" + id % 100, 15);
        });
}
