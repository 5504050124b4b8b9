/*
 * Drives the application through AppKit against a scripted server and checks that one bad frame or
 * throwing tick handler leaves later work intact, and that a second login does not pile up
 * handlers. The tests share no state, as each builds its own kit. Frames are sent first, the wait
 * lets them be counted in, and a following Step lets the controller act on them.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Net;

namespace Duskmere.Tests.App;

/// <summary>The world controller inside the application's frame: failures cost only their own frame or tick.</summary>
public class ControllerInAppTests : OwnContext
{
    [Fact]
    public void A_short_interaction_frame_is_logged_and_the_next_frame_still_handled()
    {
        using var kit = new AppKit();
        var server = kit.EnterWorld();
        var before = kit.App.Session!.FramesIn;
        // The bytes are little-endian: length 8, then type 0x03FE = 1022, which leaves only four
        // bytes of body for that packet's handler.
        server.SendFrame([8, 0, 0xFE, 0x03, 1, 2, 3, 4]);
        server.SendFrame(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, 1000003, DataAction.SetLocation, 1002, 33 | (34u << 16), 0)));
        kit.WaitFramesIn(before + 2);
        kit.Step();
        var warning = Assert.Single(kit.Logs.Warnings, w => w.StartsWith("Packet ", StringComparison.Ordinal));
        Assert.StartsWith("Packet 1022 failed: ", warning, StringComparison.Ordinal);
        Assert.Equal((1002u, 33, 34), (kit.App.Controller.World.MapId, kit.App.Controller.World.HeroX, kit.App.Controller.World.HeroY));
    }

    [Fact]
    public void A_failing_tick_is_logged_once_per_message_and_the_packets_are_still_pumped()
    {
        using var kit = new AppKit();
        var server = kit.EnterWorld();
        kit.App.Controller.Context.OnTick(() => throw new InvalidOperationException("boom"));
        kit.Step();
        kit.Step();
        var before = kit.App.Session!.FramesIn;
        server.SendFrame(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, 1000003, DataAction.SetLocation, 1002, 40 | (41u << 16), 0)));
        kit.WaitFramesIn(before + 1);
        kit.Step();
        // The handler threw on each step, yet the list must hold exactly one entry.
        Assert.Equal(["Tick failed: boom"], kit.Logs.Warnings.Where(w => w.StartsWith("Tick failed", StringComparison.Ordinal)));
        Assert.Equal(40, kit.App.Controller.World.HeroX);
    }

    [Fact]
    public void Logging_out_and_in_again_leaves_as_many_handlers_and_timers_as_the_first_login()
    {
        using var kit = new AppKit();
        kit.EnterWorld();
        var c = kit.App.Controller;
        var first = (c.Packets.Count, c.Ticks.Count);
        // Added after the counts were taken, so the equality below holds only if logging out drops
        // this handler too.
        c.Context.OnPacket(3333, _ => true);
        c.LogOut!("Logged out.");
        Assert.Equal(GameApp.State.Login, kit.State);

        // The logout empties the password field: it is typed again.
        kit.Login.Password.Value = AppKit.Pass;
        kit.EnterWorld();
        Assert.Equal(first, (c.Packets.Count, c.Ticks.Count));
        Assert.False(c.Packets.Takes(3333));
    }
}
