using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>Ground-item frames through the controller to the icons the view shows, one batch of frames at a time.</summary>
public class GroundItemsViewTests : OwnContext
{
    [Fact]
    public void A_pick_up_and_a_new_drop_in_one_batch_leave_the_icons_of_exactly_the_items_on_the_ground()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Handle(Ground(900001, 420009, 51, 50, GroundItemPacket.Create));
        rig.Handle(Ground(900002, 1091000, 52, 50, GroundItemPacket.Create));
        rig.Step();
        Assert.Equal([900001u, 900002u], rig.View.DropIcons.Keys.Order());

        rig.Handle(Ground(900001, 420009, 51, 50, GroundItemPacket.Delete));
        rig.Handle(Ground(900003, 420009, 49, 50, GroundItemPacket.Create));
        rig.Step();
        Assert.Equal([900002u, 900003u], rig.View.DropIcons.Keys.Order());
        Assert.Equal([900002u, 900003u], rig.World.GroundItems.Keys.Order());

        // Created again under its uid as another type: a new icon without the old name.
        var old = rig.View.DropIcons[900003].Node;
        Assert.NotNull(old.FindChild("Name"));
        rig.Handle(Ground(900003, 1091000, 49, 51, GroundItemPacket.Create));
        rig.Step();
        Assert.True(old.IsDestroyed);
        Assert.Null(rig.View.DropIcons[900003].Node.FindChild("Name"));

        // A new map empties the ground, and the icons go with it.
        rig.Handle(ControllerRig.Location(1003, 20, 20));
        rig.Step();
        Assert.Empty(rig.View.DropIcons);
    }

    private static byte[] Ground(uint uid, uint type, int x, int y, ushort action) =>
        PacketWriter.Build(Msg.GroundItem, w => w.U32(uid).U32(type).U16((ushort)x).U16((ushort)y).U8(0).U8(0).U16(action));
}
