/*
 * Feeds item, team and social readers through one shared fuzz run. The seeds are well-formed
 * frames whose fields lead into particular branches, and each reader is a named delegate that
 * returns what it parsed. Readers that update game state get a new Inventory or Social per call,
 * so no input depends on an earlier one.
 */
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class ItemAndSocialFuzzTests
{
    private static IEnumerable<byte[]> Seeds()
    {
        // 201005 lies in the talisman range, so this seed reaches the socket-progress read.
        yield return new FrameFixture(Msg.ItemInfo, 48).U32(8, 201005).U16(38, 3).Bytes;
        yield return new FrameFixture(Msg.ItemState, 64).U32(4, 2).Bytes;
        yield return new FrameFixture(Msg.VendorItem, 52).U16(24, 3).Bytes;
        // 64 bytes for 2 records selects the 32-byte record form.
        yield return new FrameFixture(Msg.Warehouse, 16 + 64).U32(12, 2).Bytes;
        yield return new FrameFixture(Msg.TeamMember, 36).U8(4, 1).Bytes;
        yield return new FrameFixture(Msg.Associate, 36).U8(8, 15).Bytes;
        yield return new FrameFixture(SocialPackets.TradePartner, 32).U32(4, 9).U8(8, 5).Bytes;
        var mentor = new FrameFixture(SocialPackets.MentorInfo, 90).U8(4, 1).U32(12, 5);
        // The list starts at 68 and ends at 81, so the frame stops right after the last name.
        yield return mentor.Cut(mentor.List(68, "Hero", "Master"));
        yield return new FrameFixture(SocialPackets.MentorPrize, 36).U8(4, 4).Bytes;
    }

    [Fact]
    public void Item_team_and_social_readers_fail_only_with_the_range_error()
    {
        ReaderFuzz.Run(12_2026, Seeds(),
            ("ItemInfo", f =>
            {
                // The parsed item also goes into an inventory, so Set is tested on the same odd
                // values as Parse.
                var p = ItemInfoPacket.Parse(f);
                var inv = new Inventory();
                inv.Set(p);
                return p;
            }),
            ("ItemState", f => ItemStatePacket.Parse(f)),
            ("Vendor", f => VendorItemPacket.Parse(f)),
            ("Warehouse", f => WarehousePacket.Parse(f)),
            ("Team", f => TeamPacket.Parse(f)),
            ("TeamMember", f => TeamMemberPacket.Parse(f)),
            ("TeamLeader", f => (TeamLeaderPacket.Parse(f, out var a, out var on), a, on)),
            ("OfflineTG", f => OfflineTGPacket.Parse(f)),
            ("Associate", f => AssociatePacket.Parse(f)),
            ("Names@68", f => SocialPackets.Names(f, 68)),
            ("ApplyPartner", f =>
            {
                var s = new Social();
                return (SocialPackets.ApplyPartner(s, f), s.Version, s.Partners.Count);
            }),
            ("ApplyMentor", f =>
            {
                var s = new Social();
                return (SocialPackets.ApplyMentor(s, f), s.Version, s.Mentor?.Name, s.Apprentices.Count);
            }),
            ("ApplyPrize", f =>
            {
                var s = new Social();
                return (SocialPackets.ApplyPrize(s, f), s.Version, s.ClaimExperience);
            }));
    }
}
