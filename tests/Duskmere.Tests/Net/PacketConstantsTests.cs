/*
 * Pins numeric values and widths of packet constants. Such numbers go into frames shared with the
 * server, so a renumbering that still compiles would change the protocol, and these tests make it
 * fail.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Net;

public class PacketConstantsTests
{
    [Fact]
    public void Drop_and_remove_inventory_are_one_value()
    {
        Assert.Equal(ItemAction.Drop, ItemAction.RemoveInventory);
        Assert.Equal(3u, (uint)ItemAction.Drop);
    }

    [Fact]
    public void Dialog_finish_is_100_and_5_has_no_name()
    {
        Assert.Equal(100, (byte)DialogAction.Finish);
        // Code 5 must stay without a member, so that no name suggests a meaning for it.
        Assert.False(Enum.IsDefined(typeof(DialogAction), (byte)5));
    }

    [Theory]
    [InlineData(UpdatePacket.XpStart, 16UL)]
    [InlineData(UpdatePacket.Superman, 262_144UL)]
    [InlineData(UpdatePacket.Cyclone, 8_388_608UL)]
    [InlineData(UpdatePacket.Fly, 134_217_728UL)]
    [InlineData(UpdatePacket.ShurikenVortex, 70_368_744_177_664UL)]
    [InlineData(UpdatePacket.FatalStrike, 140_737_488_355_328UL)]
    public void Status_masks_hold_their_tabled_values(ulong mask, ulong value) => Assert.Equal(value, mask);

    [Fact]
    public void Masks_above_bit_31_are_lost_in_a_32_bit_word()
    {
        // Fly is bit 27, while the other two are bits 46 and 47. Cutting the status to 32 bits
        // therefore leaves Fly alone, and code that needs the high flags must keep 64 bits.
        ulong status = UpdatePacket.FatalStrike | UpdatePacket.ShurikenVortex | UpdatePacket.Fly;
        var word = unchecked((uint)status);
        Assert.Equal((uint)UpdatePacket.Fly, word);
    }

    [Fact]
    public void Widths_of_the_enumerations()
    {
        Assert.Equal(typeof(ushort), Enum.GetUnderlyingType(typeof(ChatType)));
        Assert.Equal(typeof(ushort), Enum.GetUnderlyingType(typeof(DataAction)));
        Assert.Equal(typeof(uint), Enum.GetUnderlyingType(typeof(ItemAction)));
        Assert.Equal(typeof(uint), Enum.GetUnderlyingType(typeof(InteractAction)));
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(DialogAction)));
    }
}
