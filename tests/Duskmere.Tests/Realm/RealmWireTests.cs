/*
 * Checks that the realm's frame writers and the client's translators agree on both protocols.
 * Frames from the realm go through Incoming to the client's internal form and are then parsed; the
 * client's own action goes the other way, through Outgoing, and is read by the realm. A code or
 * field that one side places differently shows up as a changed value.
 */
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The realm's own wire frames read back through the client's translators.</summary>
public class RealmWireTests
{
    /// <summary>
    /// Picks the translator by protocol; any number other than 5517 is read as 5165. A null result
    /// means that no internal frame came out.
    /// </summary>
    private static byte[]? Incoming(int protocol, byte[] wire) =>
        protocol == 5517 ? Wire5517.Incoming(wire) : Wire5165.Incoming(wire);

    [Theory]
    [InlineData(5165, 0u)]
    [InlineData(5165, 5u)]
    [InlineData(5165, 9u)]
    [InlineData(5165, 13u)]
    [InlineData(5165, 30u)]
    [InlineData(5165, 37u)]
    [InlineData(5517, 0u)]
    [InlineData(5517, 13u)]
    [InlineData(5517, 30u)]
    [InlineData(5517, 32u)]
    [InlineData(5517, 37u)]
    [InlineData(5517, 39u)]
    public void Attribute_updates_arrive_with_the_attribute_they_were_written_for(int protocol, uint attribute)
    {
        // The value is larger than 32 bits can hold (4294967295), so a translator that cut it
        // short would be caught.
        var internalFrame = Incoming(protocol, RealmWire.Update(protocol, 1000001, attribute, 123456789012));
        Assert.NotNull(internalFrame);
        var entries = new List<StatUpdate>();
        Assert.Equal(1000001u, UpdatePacket.Read(internalFrame, entries));
        Assert.Equal(new StatUpdate(attribute, 123456789012), Assert.Single(entries));
    }

    [Theory]
    [InlineData(5165, DataAction.SetLocation)]
    [InlineData(5165, DataAction.RemoveEntity)]
    [InlineData(5165, DataAction.Jump)]
    [InlineData(5517, DataAction.RemoveEntity)]
    [InlineData(5517, DataAction.Jump)]
    [InlineData(5517, DataAction.AbortMagic)]
    public void Actions_arrive_with_their_code_and_data(int protocol, DataAction action)
    {
        // Cell packs x low and y high, so Cell(31, 33) must come back as 31 in Data2Low and 33 in
        // Data2High.
        var a = ActionPacket.Parse(Incoming(protocol, RealmWire.Action(protocol, 400001, action, 1002, RealmWire.Cell(31, 33), 7)));
        Assert.Equal((400001u, action, 1002u, (ushort)31, (ushort)33, (ushort)7), (a.Uid, a.Action, a.Data1, a.Data2Low, a.Data2High, a.Data3));
    }

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public void Client_actions_read_back_with_their_internal_code(int protocol)
    {
        var frame = PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, 1000001, DataAction.Jump, RealmWire.Cell(5, 6), RealmWire.Cell(1, 2), 0));
        var wire = protocol == 5517 ? Wire5517.Outgoing(frame) : Wire5165.Outgoing(frame);
        var r = RealmWire.ReadAction(protocol, wire);
        // The two cells differ, so swapping the two data fields would fail the comparison.
        Assert.Equal(new RealmWire.ActionRequest(1000001, DataAction.Jump, RealmWire.Cell(5, 6), RealmWire.Cell(1, 2)), r);
    }

    [Theory]
    [InlineData(5165, "Wayfarer")]
    [InlineData(5517, "Wayfarer")]
    [InlineData(5165, "")]
    [InlineData(5517, "")]
    public void Spawns_carry_the_name_and_cell(int protocol, string name)
    {
        // Life is given as 65535, the top of its 16-bit field.
        var s = SpawnEntity.Parse(Incoming(protocol, RealmWire.Spawn(protocol, 400002, 110, 65535, 120, 63, 0, 7, name))!);
        Assert.Equal((400002u, 110u, (ushort)65535, (ushort)120, (ushort)63, (ushort)0, (byte)7, name), (s.Id, s.Lookface, s.Life, s.Level, s.X, s.Y, s.Direction, s.Name));
        Assert.Equal(0u, s.HelmetSoul + s.ArmorSoul + s.WeaponLSoul + s.WeaponRSoul);
    }
}
