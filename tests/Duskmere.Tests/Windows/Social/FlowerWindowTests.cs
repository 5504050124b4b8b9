/*
 * Drives the flower window from outside: frames go in through OnPacket, taps go through the rig,
 * and results are read from the frames sent, the status lines and the text of Describe. Except for
 * the CanSend theory, the tests build a Kit, whose hero, bag and entities the window reads through
 * callbacks, so a test can change them between steps. The frame builders write the layouts field
 * by field, apart from the window's own reader. Opening already sends requests, so a test that
 * counts later frames clears Sent first or looks only at the last one.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

public sealed class FlowerWindowTests : OwnContext
{
    private const uint Mirelle = 2000001;

    /// <summary>A flower window whose frames and status lines are recorded, over a hero and the entities in view.</summary>
    internal sealed class Kit : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the culture is in force before
        /// the window formats anything; expected texts such as "1,250" depend on it.
        /// </summary>
        private readonly CultureScope _culture = new(Cultures.Get("en-US"));

        /// <summary>
        /// The lookface picks the header the window shows: 1003 gives the hint on sending flowers,
        /// 2002 the totals received.
        /// </summary>
        public Kit(bool lady = false)
        {
            Rig = new UiRig();
            // The item catalogue is static, so it is reset here and again in Dispose to keep one
            // test's state from reaching the next.
            ItemCatalog.Reset();
            Hero = new HeroInfo { Id = 1000001, Name = lady ? "Fenna" : "Rowan", Lookface = lady ? 2002u : 1003u };
            InView[Mirelle] = new Entity { Id = Mirelle, Kind = EntityKind.Player, Name = "Mirelle", Lookface = 2001 };
            // The callbacks read Hero and InView when the window calls them, not when it is built,
            // so clearing InView in the middle of a test is enough to make a lady leave the view.
            Window = new FlowerWindow(
                UiKit.Stretch("Hud", Rig.Canvas),
                (type, body) => Sent.Add(PacketWriter.Build(type, body)),
                () => Hero,
                Inventory,
                id => InView.GetValueOrDefault(id),
                Said.Add);
        }

        public UiRig Rig { get; }

        public HeroInfo? Hero { get; set; }

        public Inventory Inventory { get; } = new();

        public Dictionary<uint, Entity> InView { get; } = [];

        public FlowerWindow Window { get; }

        public List<byte[]> Sent { get; } = [];

        public List<string> Said { get; } = [];

        /// <summary>
        /// Taps the node's "Button" child, or the node itself when it has none. A name that does
        /// not exist ends in a null reference, which fails the test.
        /// </summary>
        public void Tap(string name)
        {
            Rig.Step();
            var at = Window.List.Root.FindChild(name)!;
            Rig.Tap((RectNode)(at.FindChild("Button") ?? at));
        }

        /// <summary>
        /// A row's button sits two levels down, under "Act", so Tap with the row's name would hit
        /// the row and not its button.
        /// </summary>
        public void TapRow(int row)
        {
            Rig.Step();
            Rig.Tap((RectNode)Window.List.Root.FindChild("Row" + row)!.FindChild("Act")!.FindChild("Button")!);
        }

        public void Dispose()
        {
            ItemCatalog.Reset();
            Rig.Dispose();
            _culture.Dispose();
        }
    }

    /// <summary>
    /// The rows start at byte 24 (4 of frame header, then 1 + 3 + 4 × 4) and take 56 bytes each (4
    /// + 4 + 8 + 24 + 16). The count is written as given and not taken from the rows, so a test can
    /// announce a different number than it sends.
    /// </summary>
    internal static byte[] RankPage(uint category, uint count, params (uint Place, ulong Flowers, string Name)[] rows) =>
        PacketWriter.Build(FlowerWindow.MsgRank, w =>
        {
            w.U8(1).Zeros(3).U32(category).U32(0).U32(count).U32(0);
            foreach (var (place, flowers, name) in rows)
            {
                w.U32(place).Zeros(4).U64(flowers).Zeros(24).Fixed(name, 16);
            }
        });

    /// <summary>
    /// A leading 0 marks a notice, where Totals writes 1 in the same message type. The whole frame
    /// is 56 bytes: 4 + 2 + 10 + 16 + 16 + 4 + 4.
    /// </summary>
    internal static byte[] Notice(string sender, string receiver, uint number, uint kind) =>
        PacketWriter.Build(FlowerWindow.MsgFlower, w => w.U16(0).Zeros(10).Fixed(sender, 16).Fixed(receiver, 16).U32(number).U32(kind));

    /// <summary>
    /// Pairs of all-time and today counts in the order Red Roses, Lilys, Orchids, Tulips. They
    /// start at byte 16 and take 8 bytes each, so four kinds make 48 bytes.
    /// </summary>
    private static byte[] Totals(params (uint All, uint Today)[] kinds) =>
        PacketWriter.Build(FlowerWindow.MsgFlower, w =>
        {
            w.U16(1).Zeros(10);
            foreach (var (all, today) in kinds)
            {
                w.U32(all).U32(today);
            }
        });

    /// <summary>
    /// The page goes out counted from 0 in a single byte, and the padding brings the frame to 80
    /// bytes.
    /// </summary>
    private static byte[] Ask(uint category, byte page) =>
        PacketWriter.Build(FlowerWindow.MsgRank, w => w.U8(1).Zeros(3).U32(category).U8(page).Zeros(67));

    [Fact]
    public void Opening_asks_for_the_own_totals_places_and_the_first_red_rose_page()
    {
        using var kit = new Kit();
        kit.Window.Open();
        Assert.True(kit.Window.Visible);
        // The message types are plain numbers here, not the window's constants, so a changed
        // constant fails the test. The order of the three requests counts too.
        Assert.Equal(
            [
                PacketWriter.Build(1150, w => w.U16(1).Zeros(54)),
                PacketWriter.Build(1151, w => w.U8(2).Zeros(75)),
                Ask(30000002, 0),
            ],
            kit.Sent);
        Assert.Equal((60, 80, 80), (kit.Sent[0].Length, kit.Sent[1].Length, kit.Sent[2].Length));
        Assert.Equal(
            "tab=0 | <b>Flower rankings</b> / Send flowers to a lady: tap her and choose Send flowers. You get one free Red Rose a day above level 50."
            + " | <color=#a6a8ae>Loading...</color> | hint: The top 100 ladies of each flower, all time. The top 10 wear a flower charm.",
            kit.Window.Describe());
        Assert.Equal("Page 1 / 10", kit.Window.List.Root.FindChild("Page")!.FindComponent<Text>()!.Value);
    }

    [Fact]
    public void Lily_page_3_asks_with_its_category_and_page_turns_stop_at_1_and_10()
    {
        using var kit = new Kit();
        kit.Window.Open();
        kit.Tap("Tab1");
        Assert.Equal(Ask(30000102, 0), kit.Sent[^1]);
        kit.Tap("Next");
        kit.Tap("Next");
        kit.Tap("Next");
        // Spelled out in hex to pin the byte order: 30000102 is 01C9C3E6, sent lowest byte first,
        // then page 3 and 67 zero bytes. The slice drops the 4-byte frame header.
        Assert.Equal(Convert.FromHexString("01000000E6C3C90103" + new string('0', 134)), kit.Sent[^1][4..]);

        // Twelve more taps from page 3 would reach 15; the page stops at 9, which is shown as 10.
        for (var i = 0; i < 12; i++)
        {
            kit.Tap("Next");
        }

        Assert.Equal(Ask(30000102, 9), kit.Sent[^1]);
        Assert.Equal("Page 10 / 10", kit.Window.List.Root.FindChild("Page")!.FindComponent<Text>()!.Value);
        for (var i = 0; i < 12; i++)
        {
            kit.Tap("Prev");
        }

        Assert.Equal(Ask(30000102, 0), kit.Sent[^1]);
        Assert.Equal("Page 1 / 10", kit.Window.List.Root.FindChild("Page")!.FindComponent<Text>()!.Value);
    }

    [Fact]
    public void A_ranking_page_lists_at_most_ten_rows_of_its_own_tab_only()
    {
        using var kit = new Kit();
        kit.Window.Open();
        // Flowers fall by 50 a place, from 1,250 for Mirelle in first place to 550 in fifteenth.
        var rows = Enumerable.Range(1, 15).Select(i => ((uint)i, (ulong)(1300 - (50 * i)), i == 1 ? "Mirelle" : "Lady" + i)).ToArray();
        kit.Window.OnPacket(1151, RankPage(30000002, 15, rows));
        var lines = kit.Window.Describe().Split(" | ");
        Assert.Equal("<color=#f2c568>#1</color>   <b>Mirelle</b>   1,250 Red Roses", lines[2]);
        Assert.Equal(10, lines.Count(l => l.StartsWith("<color=#f2c568>#", StringComparison.Ordinal)));

        // A frame too short for the third row lists two.
        var cut = RankPage(30000002, 3, rows[..3]);
        // Three rows end at byte 24 + 3 × 56 = 192, so one byte less leaves the third row
        // incomplete although the count still says 3.
        kit.Window.OnPacket(1151, cut[..^1]);
        Assert.Equal(2, kit.Window.Describe().Split(" | ").Count(l => l.StartsWith("<color=#f2c568>#", StringComparison.Ordinal)));

        // An answer for another kind is kept but not listed on this tab.
        kit.Window.OnPacket(1151, RankPage(30000102, 1, (1, 1, "Isolde")));
        Assert.Contains("<color=#a6a8ae>Loading...</color>", kit.Window.Describe(), StringComparison.Ordinal);
        // A count of 0 is an answer, so the text changes from loading to nobody.
        kit.Window.OnPacket(1151, RankPage(30000002, 0));
        Assert.Contains("<color=#a6a8ae>Nobody has received any Red Rose yet.</color>", kit.Window.Describe(), StringComparison.Ordinal);
        kit.Window.OnPacket(1151, RankPage(30000002, 1, (7, 1, "<b>Mira")));
        // Names come from other players, so their markup must be escaped; a single flower also
        // takes the singular.
        Assert.Contains("<b>" + UiKit.Escape("<b>Mira") + "</b>   1 Red Rose |", kit.Window.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_lady_sees_her_totals_ranks_and_notices_even_while_the_window_is_hidden()
    {
        using var kit = new Kit(lady: true);
        kit.Window.Open();
        Assert.StartsWith("tab=0 | <b>Flowers you received</b>  <color=#a6a8ae>(asking the server...)</color> / Red Roses 0 (today 0)", kit.Window.Describe(), StringComparison.Ordinal);
        kit.Window.OnPacket(1150, Totals((1250, 3), (2, 0), (0, 0), (40, 1)));
        // Category 30000302 belongs to Tulips, and the last field is the place, hence "Tulip #4"
        // below.
        kit.Window.OnPacket(1151, PacketWriter.Build(1151, w => w.U8(2).Zeros(3).U32(30000302).U32(0).U32(1).U32(0).U32(4)));
        kit.Window.OnPacket(1151, PacketWriter.Build(1151, w => w.U8(2).Zeros(3).U32(30000102).U32(0).U32(0).U32(0).U32(9))); // count 0: unranked
        kit.Window.Visible = false;
        // Kind 7 reads as Tulips in a notice. Its 3 flowers are added to both numbers, so 40
        // becomes 43 and today's 1 becomes 4.
        kit.Window.OnPacket(1150, Notice("Garrick", "Fenna", 3, 7));
        Assert.Equal(["Garrick sent you 3 Tulips!"], kit.Said);

        kit.Window.Visible = true;
        Assert.StartsWith(
            "tab=0 | <b>Flowers you received</b> / Red Roses 1,250 (today 3)     Lilys 2 (today 0)     Orchids 0 (today 0)     Tulips 43 (today 4) / Your ranks: Tulip #4 |",
            kit.Window.Describe(),
            StringComparison.Ordinal);
    }

    [Fact]
    public void The_send_view_offers_the_free_rose_and_the_bouquets_in_the_bag()
    {
        using var kit = new Kit();
        // The type carries flower and number: 752009 is shown as 9 Lilys and 751001 as 1 Red Rose.
        kit.Inventory.Set(new ItemInfoPacket { Uid = 70, ItemType = 752009 });
        kit.Inventory.Set(new ItemInfoPacket { Uid = 71, ItemType = 751001 });
        kit.Inventory.Set(new ItemInfoPacket { Uid = 72, ItemType = 753099, Location = 4 }); // not in the bag
        kit.Inventory.Set(new ItemInfoPacket { Uid = 73, ItemType = 755001 });               // not a bouquet
        kit.Window.SendTo(kit.InView[Mirelle]);
        Assert.Equal(
            "tab=0 | <b>Send flowers to Mirelle</b> / Pick the free daily Red Rose or a bouquet from your bag. She must stay in view."
            + " | Free daily flower: 1 Red Rose   <color=#a6a8ae>(one a day above level 50; more with VIP)</color> [SEND]"
            + " | Bouquet: 9 Lilys [SEND] | Bouquet: 1 Red Rose [SEND]"
            + " | hint: Only a man can send flowers, and only to a lady. The flowers count in her rankings.",
            kit.Window.Describe());
        Assert.Equal(string.Empty, kit.Window.List.Root.FindChild("Page")!.FindComponent<Text>()!.Value);

        // The server says the free rose is there: the note goes.
        kit.Window.OnPacket(1150, PacketWriter.Build(1150, w => w.U16(1).Zeros(10)));
        Assert.Contains("| Free daily flower: 1 Red Rose [SEND] |", kit.Window.Describe(), StringComparison.Ordinal);

        kit.Sent.Clear();
        // Row 0 is the free rose, so row 1 is the first bouquet, the 9 Lilys with uid 70.
        kit.TapRow(1);
        // The lady's id is written twice, around the item's uid; the number 9 and kind 1 for Lilys
        // follow.
        Assert.Equal(PacketWriter.Build(1150, w => w.U16(0).U16(0).U32(Mirelle).U32(70).U32(Mirelle).U32(9).U32(1).Zeros(32)), kit.Sent.Single());
        Assert.Equal(60, kit.Sent[0].Length);
        Assert.False(kit.Window.Visible);
        Assert.Equal(0u, kit.Window.SendToId);
    }

    [Fact]
    public void Send_after_she_walked_away_sends_nothing_and_stays_open_and_the_free_rose_brings_the_note_back()
    {
        using var kit = new Kit();
        kit.Window.SendTo(kit.InView[Mirelle]);
        kit.Window.OnPacket(1150, PacketWriter.Build(1150, w => w.U16(1).Zeros(10)));
        var lady = kit.InView[Mirelle];
        kit.InView.Clear();
        kit.Sent.Clear();
        // The lady is looked up again at the tap, so an empty view is noticed even though the send
        // view was opened while she was there.
        kit.TapRow(0);
        Assert.Empty(kit.Sent);
        Assert.Equal(["Mirelle is no longer in view."], kit.Said);
        Assert.True(kit.Window.Visible);
        Assert.Contains("<color=#a6a8ae>No bouquets in your bag.", kit.Window.Describe(), StringComparison.Ordinal);

        kit.InView[Mirelle] = lady;
        kit.TapRow(0);
        // The free rose has no item behind it: uid 0, number 1, kind 0.
        Assert.Equal(PacketWriter.Build(1150, w => w.U16(0).U16(0).U32(Mirelle).U32(0).U32(Mirelle).U32(1).U32(0).Zeros(32)), kit.Sent.Single());
        Assert.False(kit.Window.Visible);
        kit.Window.OnPacket(1150, Notice("Rowan", "Mirelle", 1, 0));
        Assert.Equal("Mirelle has received your 1 Red Rose!", kit.Said[^1]);

        kit.Window.SendTo(lady);
        Assert.Contains("(one a day above level 50; more with VIP)", kit.Window.Describe(), StringComparison.Ordinal);

        // A page turn is ignored in the send view; a tab change goes back to the rankings.
        kit.Sent.Clear();
        kit.Tap("Next");
        Assert.Empty(kit.Sent);
        // Leaving the send view clears the receiver and asks for the new tab's first page, and
        // nothing else is sent.
        kit.Tap("Tab2");
        Assert.Equal(0u, kit.Window.SendToId);
        Assert.Equal(Ask(30000202, 0), kit.Sent.Single());
    }

    /// <summary>
    /// Lookfaces 1003 and 1004 count as men, 2001 and 12002 as ladies. Because of 12002, dividing
    /// by 1000 and comparing with 2 is not enough: it gives 12.
    /// </summary>
    public static TheoryData<string, uint?, EntityKind, uint?, bool> Senders() => new()
    {
        { "a man to a lady", 1003, EntityKind.Player, 2001, true },
        { "body 2 is a lady too", 1004, EntityKind.Player, 12002, true },
        { "a man to a man", 1003, EntityKind.Player, 1003, false },
        { "a lady to a lady", 2001, EntityKind.Player, 2002, false },
        { "a lady-looking monster", 1003, EntityKind.Monster, 2001, false },
        { "no hero", null, EntityKind.Player, 2001, false },
        { "nobody", 1003, EntityKind.Player, null, false },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void CanSend_holds_for_a_man_to_a_lady_player(string name, uint? hero, EntityKind kind, uint? other, bool expected)
    {
        // The label only tells the cases apart in the test results; this assert gives the
        // parameter a use.
        Assert.NotNull(name);
        var h = hero is { } look ? new HeroInfo { Lookface = look } : null;
        var e = other is { } face ? new Entity { Kind = kind, Lookface = face } : null;
        Assert.Equal(expected, FlowerWindow.CanSend(h, e));
    }

    [Fact]
    public void Short_frames_are_ignored()
    {
        using var kit = new Kit(lady: true);
        // Each frame falls short of what its kind needs: 11 bytes, 23 where the ranking rows start
        // at 24, and 55 of a notice's 56.
        kit.Window.OnPacket(1150, new byte[11]);
        kit.Window.OnPacket(1151, new byte[23]);
        kit.Window.OnPacket(1150, Notice("Garrick", "Fenna", 3, 1)[..55]);
        kit.Window.OnPacket(1150, Totals((1, 1), (2, 2), (3, 3))); // 40 bytes: a lady's totals need 48
        Assert.Empty(kit.Said);
        kit.Window.Open();
        Assert.Contains("(asking the server...)", kit.Window.Describe(), StringComparison.Ordinal);
    }
}
