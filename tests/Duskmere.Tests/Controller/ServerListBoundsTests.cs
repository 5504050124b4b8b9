/*
 * Drives each server-fed list far past its limit and checks that the overflow is cut off and
 * logged. One static table, Cases, holds a row per list: how to open what it belongs to, how to
 * feed entry i, how to count what is held, the bound and the start of the expected log line. Four
 * nested classes each take a share of the table's keys as theory data and hand the key to Run,
 * which builds a fresh rig, enters, opens, feeds and then counts. A new list therefore needs a new
 * row and no new test method.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>
/// Every list and table that server frames fill, fed 100,000 distinct entries on the controller's
/// rig: each stays within its bound and says so once. The lists are dealt over four classes so
/// that they run side by side.
/// </summary>
public abstract class ServerListBoundsTests : OwnContext
{
    /// <summary>
    /// Has to exceed the bound of each case, or the warning that Run looks for would not be logged.
    /// It counts feeds: cases keyed by a 16-bit id repeat ids before reaching it.
    /// </summary>
    private const int Entries = 100_000;
    /// <summary>
    /// Must equal the number of nested classes below. Raised to 5 without a fifth class, it would
    /// leave the keys at positions 4, 9, 14 and so on untested with no failure to show it; lowered
    /// to 3, it would leave Part3 without data.
    /// </summary>
    private const int Parts = 4;

    /// <summary>Every <see cref="Parts"/>-th list, from the <paramref name="part"/>-th on.</summary>
    private static TheoryData<string> Share(int part) => new(Cases.Keys.Where((_, i) => i % Parts == part));

    /// <summary>
    /// Being nested, it can reach the private Share, Run and Cases. The theory is written out in
    /// each class because MemberData looks up Lists by name on the class that holds the test, and
    /// xUnit by default runs separate classes in parallel but the tests of one class in turn.
    /// </summary>
    public sealed class Part0 : ServerListBoundsTests
    {
        public static TheoryData<string> Lists => Share(0);

        [Theory]
        [MemberData(nameof(Lists))]
        public void A_list_fed_a_hundred_thousand_distinct_entries_stays_within_its_bound(string list) => Run(list);
    }

    public sealed class Part1 : ServerListBoundsTests
    {
        /// <summary>
        /// Remainder 1 picks positions 1, 5, 9, 13 and 17, so in written order this class starts
        /// with the information panel lines and the clan allies.
        /// </summary>
        public static TheoryData<string> Lists => Share(1);

        [Theory]
        [MemberData(nameof(Lists))]
        public void A_list_fed_a_hundred_thousand_distinct_entries_stays_within_its_bound(string list) => Run(list);
    }

    public sealed class Part2 : ServerListBoundsTests
    {
        public static TheoryData<string> Lists => Share(2);

        [Theory]
        [MemberData(nameof(Lists))]
        public void A_list_fed_a_hundred_thousand_distinct_entries_stays_within_its_bound(string list) => Run(list);
    }

    public sealed class Part3 : ServerListBoundsTests
    {
        public static TheoryData<string> Lists => Share(3);

        [Theory]
        [MemberData(nameof(Lists))]
        public void A_list_fed_a_hundred_thousand_distinct_entries_stays_within_its_bound(string list) => Run(list);
    }

    /// <summary>
    /// Keys name the theory cases, and adding one shifts the share of those after it. Ids are a
    /// base plus i, so that each feed is a new entry. Skill and proficiency ids are 16 bits wide
    /// and wrap: 100,000 feeds give 65,536 distinct ids and 34,464 repeats. The skills case counts
    /// the larger of two tables, which holds both to the bound. Clan allies and clan names are fed
    /// by the same packet but counted and warned about separately. Generated names, at most 12
    /// characters as in "Partner99999", fit their 16-byte fields uncut.
    /// </summary>
    private static readonly Dictionary<string, (Action<ControllerRig> Open, Action<ControllerRig, int> Feed, Func<ControllerRig, int> Count, int Bound, string Warning)> Cases = new()
    {
        ["whisper conversations"] = (_ => { }, (r, i) => r.Controller.SocialWindows.Whisper.Received("Caller" + i, "hello", 0), r => r.Controller.SocialWindows.Whisper.Talks.Count, WhisperWindow.MaxTalks, "Whisper conversations"),
        ["information panel lines"] = (
            r => r.Controller.Widgets.Info.Open("Events", ["/events"], null, null, "Waiting..."),
            (r, i) => r.Controller.Widgets.Info.Take(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Event " + i + " opens at the gate" }),
            r => r.Controller.Widgets.Info.LineCount, ServerLimits.MaxRows, "Information panel lines"),
        ["inventory items"] = (_ => { }, (r, i) => r.Handle(ControllerCoreTests.ItemInfo(1, 0, 10_000u + (uint)i)), r => r.World.Inventory.Items.Count, ServerLimits.MaxRows, "Inventory"),
        ["item states"] = (
            _ => { },
            (r, i) => r.Handle(PacketWriter.Build(Msg.ItemState, w => w.U32(1).U32(10_000u + (uint)i).U8(8).Zeros(3).U32(800001).Zeros(16))),
            r => r.Controller.Items.Purify.State.Count, ServerLimits.MaxRows, "Item states"),
        ["team members"] = (
            _ => { },
            (r, i) => r.Handle(PacketWriter.Build(Msg.TeamMember, w => w.U8(0).U8(1).Zeros(2).Fixed("Mate" + i, 16).U32(1_000_100u + (uint)i).U32(1003).U16(100).U16(100).U32(0))),
            r => r.World.Social.Team.Count, Social.MaxTeam, "Team members"),
        ["clan allies"] = (
            _ => { },
            (r, i) => r.Controller.SocialWindows.Clan.OnPacket(PacketWriter.Build(Msg.Clan, w => ClanPacket.WriteString(w, ClanPacket.AllyAdded, "Clan" + i, 5_000u + (uint)i))),
            r => r.Controller.SocialWindows.Clan.Counts.Allies, ServerLimits.MaxRows, "Clan allies"),
        ["clan names"] = (
            _ => { },
            (r, i) => r.Controller.SocialWindows.Clan.OnPacket(PacketWriter.Build(Msg.Clan, w => ClanPacket.WriteString(w, ClanPacket.AllyAdded, "Clan" + i, 5_000u + (uint)i))),
            r => r.Controller.SocialWindows.Clan.Counts.Names, ServerLimits.MaxRows, "Clan names"),
        ["detained gear"] = (
            _ => { },
            (r, i) => r.Controller.Progression.Detain.OnPacket(Msg.DetainInfo, PacketWriter.Build(Msg.DetainInfo, w => w.U32(20_000u + (uint)i).U32(9).U32(410301).Zeros(100))),
            r => r.Controller.Progression.Detain.Mine.Count, ServerLimits.MaxRows, "Detained gear"),
        ["partner's trade items"] = (
            r => r.Controller.Items.Trade.Open(1_000_100, "Ansel"),
            (r, i) => r.Controller.Items.Trade.TheirItem(ItemInfoPacket.Parse(ControllerCoreTests.ItemInfo(2, 0, 30_000u + (uint)i))),
            r => r.Controller.Items.Trade.TheirCount, ServerLimits.MaxRows, "Partner's trade items"),
        ["booth goods"] = (
            r => r.Controller.Items.Booth.Browse(7777, "Ansel"),
            (r, i) => r.Controller.Items.Booth.AddGood(VendorItemPacket.Parse(PacketWriter.Build(Msg.VendorItem, w => w.U32(40_000u + (uint)i).U32(7777).U32(100).U32(410301).U16(40).U16(50).U16(1).Zeros(26)))),
            r => r.Controller.Items.Booth.Goods.Count, ServerLimits.MaxRows, "Booth goods"),
        ["trade partners"] = (
            _ => { },
            (r, i) => SocialPackets.ApplyPartner(r.World.Social, PacketWriter.Build(Msg.TradePartner, w => w.U32(50_000u + (uint)i).U8(SocialPackets.PartnerAdded).U8(1).U32(60).Zeros(2).Fixed("Partner" + i, 16))),
            r => r.World.Social.Partners.Count, ServerLimits.MaxRows, "Trade partners"),
        ["guild names"] = (
            _ => { },
            (r, i) => r.Handle(ControllerRig.Strings(10_000u + (uint)i, StringsPacket.GuildName, "Guild" + i)),
            r => r.World.GuildNames.Count, ServerLimits.MaxRows, "Guild names"),
        ["guild allies"] = (
            _ => { },
            (r, i) => r.Handle(ControllerRig.Strings(10_000u + (uint)i, StringsPacket.Ally, "Guild" + i)),
            r => r.Controller.SocialWindows.Guild.Allies.Count, ServerLimits.MaxRows, "Guild allies"),
        ["guild enemies"] = (
            _ => { },
            (r, i) => r.Handle(ControllerRig.Strings(10_000u + (uint)i, StringsPacket.Enemy, "Guild" + i)),
            r => r.Controller.SocialWindows.Guild.Enemies.Count, ServerLimits.MaxRows, "Guild enemies"),
        ["guild name requests"] = (_ => { }, (r, i) => r.Controller.AskGuildName(10_000u + (uint)i), r => r.Controller.Social.AskedGuilds, ServerLimits.MaxRows, "Guild name requests"),
        ["friends"] = (
            _ => { },
            (r, i) => r.Handle(Associate(2_000_000u + (uint)i, AssociatePacket.AddFriend, "Friend" + i)),
            r => r.World.Social.Friends.Count, ServerLimits.MaxRows, "Friends"),
        ["enemies"] = (
            _ => { },
            (r, i) => r.Handle(Associate(2_000_000u + (uint)i, AssociatePacket.AddEnemy, "Foe" + i)),
            r => r.World.Social.Enemies.Count, ServerLimits.MaxRows, "Enemies"),
        ["ground items"] = (
            _ => { },
            (r, i) => r.Handle(PacketWriter.Build(Msg.GroundItem, w => w.U32(70_000u + (uint)i).U32(1090000).U16(50).U16(60).U8(0).U8(0).U16(GroundItemPacket.Create))),
            r => r.World.GroundItems.Count, ServerLimits.MaxRows, "Ground items"),
        ["city gates"] = (
            _ => { },
            (r, i) =>
            {
                // Each gate comes into view and leaves again: the gate table remembers those it saw.
                var id = 80_000u + (uint)i;
                r.Handle(Duskmere.Tests.WorldModel.Frames.Sob(id, 1000, 900, 40, 41, 2510, SpawnSob.CityGate, "Gate"));
                // Called for its effect, with the result dropped: it has to run between the spawn
                // and the removal, while this gate is still in the world.
                r.Controller.Movement.Gates();
                // With each gate gone before the next arrives, the final count measures what the
                // table remembers and not what is in view.
                r.World.Remove(id);
            },
            r => r.Controller.Movement.Gates().Count, ServerLimits.MaxRows, "City gates"),
        ["skills"] = (_ => { }, (r, i) => r.World.SetSkill((ushort)(i % 65_536), 1, 0), r => Math.Max(r.World.Skills.Count, r.World.SkillExp.Count), ServerLimits.MaxRows, "Skills"),
        ["proficiencies"] = (_ => { }, (r, i) => r.World.SetProficiency((ushort)(i % 65_536), 1, 0), r => r.World.Proficiencies.Count, ServerLimits.MaxRows, "Proficiencies"),
    };

    /// <summary>
    /// Builds the frame for both the friends and the enemies case, which differ only in the action
    /// byte. The name field is 16 bytes wide and the zeros keep the fields at their offsets.
    /// </summary>
    private static byte[] Associate(uint id, byte action, string name) =>
        PacketWriter.Build(Msg.Associate, w => w.U32(id).U8(action).U8(1).Zeros(10).Fixed(name, 16).Zeros(8));

    /// <summary>
    /// Takes the key instead of the row, since the row holds delegates and a string is easily shown
    /// as a test name. An unknown key throws at the lookup.
    /// </summary>
    private static void Run(string list)
    {
        var (open, feed, count, bound, warning) = Cases[list];
        using var rig = new ControllerRig();
        rig.Enter();
        open(rig);
        // Read after opening, so that anything already in the list is not mistaken for a fed
        // entry. Without this baseline, a feed that was ignored altogether would still pass the
        // upper bound.
        var before = count(rig);
        for (var i = 0; i < Entries; i++)
        {
            feed(rig, i);
        }

        var held = count(rig);
        Assert.True(held > before, list + " took nothing");
        Assert.InRange(held, 1, bound);
        // Single fails on no warning as well as on a second one, so a log line per refused entry
        // would be caught. The ordinal match is case-sensitive: "Enemies: more than" is not found
        // inside "Guild enemies: more than".
        Assert.Single(rig.LogLines, l => l.Contains(warning + ": more than", StringComparison.Ordinal));
    }
}
