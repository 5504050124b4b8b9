using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.WorldModel;

/// <summary>
/// A fresh world over the given catalog tables, on a hand-moved clock starting at 100 s; puts the
/// shared clock and the catalogs back on dispose. Runs in the catalog collection because both are
/// process-wide.
/// </summary>
internal sealed class WorldScope : IDisposable
{
    public const uint HeroId = 1000001;

    private readonly CatalogScope _catalogs;
    private readonly ITimeSource _previousClock;

    public WorldScope(params (string Name, string Text)[] tables)
    {
        _catalogs = new CatalogScope(tables);
        _previousClock = World.Clock;
        World.Clock = Time;
        World.Reset(HeroId);
    }

    public ManualTime Time { get; } = new() { Seconds = 100 };

    public World World { get; } = new();

    public IEnumerable<string> LogLines => _catalogs.Lines.Select(l => l.Line);

    public void Dispose()
    {
        World.Clock = _previousClock;
        _catalogs.Dispose();
    }
}

/// <summary>Server frames for the world tests, written with the packet writer in the internal layout.</summary>
internal static class Frames
{
    public static byte[] Spawn(uint id, string name, ushort life, ushort level = 1, ushort x = 50, ushort y = 60,
        ulong status = 0, uint lookface = 1003, byte direction = 0, uint guild = 0, byte rank = 0, byte reborn = 0, byte nobility = 0) =>
        PacketWriter.Build(Msg.SpawnEntity, w =>
        {
            w.U32(id).U32(lookface).U64(status).U32((guild & 0xFFFFFF) | ((uint)rank << 24)); // 4 .. 23
            w.U32(0).U32(0).U32(0).U32(0).U32(0).U32(0); // 24 .. 47: garment, helmet, armor, weapons, steed
            w.U16(life).U16(level).U16(x).U16(y).U16(0).U8(direction).U8(0).U8(reborn); // 48 .. 60
            w.Zeros(7).U8(nobility).Zeros(21); // 61 .. 89
            w.U8(1).CountedAscii(name, 15);
        });

    public static byte[] Npc(uint id, ushort x, ushort y, ushort mesh, ushort type, string name) =>
        PacketWriter.Build(Msg.SpawnNpc, w => w.U32(id).U16(x).U16(y).U16(mesh).U16(type).U16(0).U8(1).CountedAscii(name, 15));

    public static byte[] Sob(uint id, uint maxLife, uint life, ushort x, ushort y, ushort mesh, ushort flag, string name) =>
        PacketWriter.Build(Msg.SpawnSob, w => w.U32(id).U32(maxLife).U32(life).U16(x).U16(y).U16(mesh).U16(flag).U16(0).U8(1).CountedAscii(name, 15));

    public static byte[] Walk(uint id, int direction, byte mode) =>
        PacketWriter.Build(Msg.Walk, w => WalkPacket.Write(w, id, direction, mode));

    public static byte[] Interact(uint attacker, uint target, InteractAction action, uint value) =>
        PacketWriter.Build(Msg.Interact, w => w.U32(1).U32(attacker).U32(target).U16(0).U16(0).U32((uint)action).U32(value));

    public static byte[] Action(uint uid, DataAction action, uint data1 = 0) =>
        PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, uid, action, data1, 0, 0));
}
