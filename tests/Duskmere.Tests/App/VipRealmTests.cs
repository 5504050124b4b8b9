/*
 * Follows the veteran hero through VIP rights, a donation and the redeeming of detained gear,
 * comparing windows, status texts and the raw frames the realm receives. Each test records those
 * frames before the hero enters, since some are sent during entry. Type reads a frame's packet
 * type, by which the tests pick out the one they check. Actions that cost something ask first, and
 * the hero's balance is checked last.
 */
using Duskmere.Tests;
using System.Collections.Concurrent;
using Duskmere.App;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback against a 5165 local realm with the demo UI pack as the veteran: the VIP tier from the
/// first location, the rights window and its team teleport, the donation ranking and a donation.
/// </summary>
public sealed class VipRealmTests : OwnContext
{
    [Fact]
    public void The_veteran_knows_its_tier_teleports_its_team_reads_the_ranking_and_donates()
    {
        // Declared before the app and so disposed after it, which keeps the pack open for as long
        // as the app uses it.
        using var archive = new Duskmere.Models.WdfArchive(new MemoryStream(Duskmere.DemoData.Ui.UiPackBuilder.Build()));
        using var app = new RealmApp(new Duskmere.Models.UiPack(archive));
        var frames = new ConcurrentQueue<byte[]>();
        app.Realm.World.HeardFrame += (_, f) => frames.Enqueue(f);
        app.Enter("veteran");
        var c = app.App.Controller;
        app.Until(() => c.Progression.Vip.Tier == 3, "the VIP tier");
        // Single also proves that the client asks for its VIP state once, not repeatedly.
        var ask = Assert.Single(frames, f => Type(f) == RealmWire.VipType);
        Assert.Equal(0, BitConverter.ToUInt16(ask, 6));

        c.Progression.Vip.Medallion!();
        Assert.True(c.Progression.VipRights.Visible);
        // The tier of 3 seen above is shown as level 4, so the model counts from zero and the
        // window from one.
        app.Until(() => c.Progression.VipRights.LevelText == "Your VIP level: 4 (Gold)", "the level line");
        c.Progression.VipRights.Press(VipRightsWindow.Kind.PortalTeam, 4);
        c.Progression.VipRights.PickPlace(3);
        app.Until(() => frames.Any(f => Type(f) == RealmWire.VipTeleportType), "the teleport frame");
        var teleport = frames.Single(f => Type(f) == RealmWire.VipTeleportType);
        // Skips the four header bytes. The rest is two little-endian integers, 1 and 9, followed
        // by 20 zero bytes, written as 40 hex digits.
        Assert.Equal(Convert.FromHexString("0100000009000000" + new string('0', 40)), teleport[4..]);
        Assert.Equal("VIP Team Teleport requested.", c.StatusText);

        c.OpenRank();
        Assert.True(c.Progression.Nobility.Visible);
        // The fifth row is awaited because the comparison below needs the whole list filled.
        app.Until(() => c.Progression.Nobility.TopRows[4].Name.Node.ActiveSelf, "the top five");
        // The fourth name carries a zero-width space after its angle bracket, which keeps it from
        // being read as a markup tag.
        Assert.Equal(["Ysolde", "Brannoc", "Corvin", "Ilsa<\u200Bb>", "Tamsin"], c.Progression.Nobility.TopRows.Select(r => r.Name.Value));
        Assert.Equal("Queen", c.Progression.Nobility.TopRows[0].Title.Value);

        c.Progression.Nobility.AutoTestDonate(3_000_000);
        Assert.StartsWith("Are you sure you want to donate 3,000,000 silver?", c.Progression.Nobility.MessageText, StringComparison.Ordinal);
        // Opening the question must not send the donation; the frame may only follow the
        // confirmation.
        Assert.DoesNotContain(frames, f => Type(f) == 2064 && BitConverter.ToUInt32(f, 4) == 1);
        c.Progression.Nobility.AutoTestConfirm();
        app.Until(() => c.Progression.Nobility.MessageText.StartsWith("You`ve donated 3,000,000 silver.", StringComparison.Ordinal), "the donation's answer");
        var donate = frames.Single(f => Type(f) == 2064 && BitConverter.ToUInt32(f, 4) == 1);
        // The first integer is the 1 the filter looked for, and C0C62D00 is little-endian for
        // 0x2DC6C0, which is 3,000,000. The last four bytes are zero.
        Assert.Equal(Convert.FromHexString("01000000C0C62D0000000000"), donate[4..]);
        // With 3,000,000 paid, 47,000,000 left means the veteran came in with 50,000,000.
        app.Until(() => c.Hero?.Money == 47_000_000, "the silver paid");
    }

    [Fact]
    public void The_veteran_is_told_of_its_detained_gear_and_redeems_it()
    {
        using var app = new RealmApp();
        var frames = new ConcurrentQueue<byte[]>();
        app.Realm.World.HeardFrame += (_, f) => frames.Enqueue(f);
        app.Enter("veteran");
        var c = app.App.Controller;
        // Both lists must have their one entry, as the press further down takes the first row.
        app.Until(() => c.Progression.Detain.Mine.Count == 1 && c.Progression.Detain.Won.Count == 1, "the detained gear");
        Assert.Equal("Some of your gear is detained: redeem it in More > Social > DETAINED within 7 days.", c.StatusText);

        c.Progression.Detain.AutoTestTab(0);
        c.Progression.Detain.List.Press(0);
        // Pressing the row only raises the question; nothing is redeemed until it is accepted.
        Assert.Equal("Pay 300 Crowns to redeem Item 480001?", c.SocialWindows.Prompt.Question);
        c.SocialWindows.Prompt.Accept();
        app.Until(() => c.Progression.Detain.Mine.Count == 0, "the redeem reply");
        Assert.Equal("Equipment successfully redeemed!", c.StatusText);
        // Type 1009 alone is not taken as enough, so the frame is also matched by the id of the
        // detained item in bytes 4 to 7.
        var redeem = frames.Single(f => Type(f) == 1009 && BitConverter.ToUInt32(f, 4) == RealmWorld.OwnDetained);
        Assert.Equal(28, redeem.Length);
        Assert.Equal((ushort)32, BitConverter.ToUInt16(redeem, 12));
        // The price was 300 as well, so the hero held 600 before paying.
        app.Until(() => c.Hero?.StormrealmPoints == 300, "the Crowns paid");
    }

    /// <summary>
    /// The type is the 16-bit value in bytes 2 and 3, so a frame needs at least four bytes.
    /// </summary>
    private static ushort Type(byte[] f) => BitConverter.ToUInt16(f, 2);
}
