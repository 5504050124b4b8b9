/*
 * Spawns 200 entities around the hero, lets a few frames settle, then requires 100 bare controller
 * ticks to allocate zero bytes on the calling thread.
 */
using Duskmere.Tests;
using Duskmere.Tests.Game;
using Duskmere.Tests.WorldModel;

namespace Duskmere.Tests.Controller;

/// <summary>The controller's steady frame allocates nothing (the figure itself is in the bench).</summary>
[Collection(ProcessStateCollection.Name)]
public class ControllerAllocationTests : OwnContext
{
    [Fact]
    public void A_steady_tick_with_200_entities_in_view_allocates_nothing()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        for (var i = 0; i < 200; i++)
        {
            rig.Handle(Frames.Spawn(2000200u + (uint)i, "W" + i, 100, x: (ushort)(40 + (i % 20)), y: (ushort)(40 + (i / 20))));
        }

        // These frames run before the baseline is read, so one-time work for the new spawns stays
        // outside the measured window.
        rig.Step();
        rig.Step();
        rig.Controller.Tick();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            rig.Controller.Tick();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
