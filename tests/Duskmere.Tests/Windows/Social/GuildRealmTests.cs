/*
 * Drives the guild window and the guild board against a running realm, once for each protocol in
 * Protocols. A test logs in, enters the world, then takes the frames it needs one by one with
 * NextAsync, parses them and assigns the results to the window by hand. Requests go the other way:
 * a press or typed text calls the window's send callback, and the realm's answer is awaited before
 * it is applied. The order of these waits follows the order of the realm's frames, so moving a
 * step can leave a wait without its frame. Strings and Announce turn raw frames into the values
 * the window shows.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Session;
using Duskmere.Tests.Ui;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Windows.Social;

/// <summary>
/// The guild window and the guild board over real sockets against the local realm: the windows
/// send through the session, and the realm's guild frames are applied to them the way the world
/// controller applies them (attributes, ally and enemy strings, the bulletin).
/// </summary>
public sealed class GuildRealmTests : OwnContext
{
    /// <summary>
    /// MemberData looks the name up on this class, so the shared list is re-exposed here for both
    /// theories.
    /// </summary>
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Bard_leads_the_guild_posts_a_bulletin_donates_and_reads_the_board(int protocol)
    {
        // The asserted page texts, such as the rank name, depend on the language, so the culture
        // is set before a window is built. The using declarations unwind in reverse order: the
        // client closes before the realm stops, and the culture is restored last.
        using var culture = new CultureScope(Cultures.Get("en-US"));
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "bard", "bard1234");
        var hero = await c.EnterAsync();
        using var rig = new UiRig();
        // Questions are stored instead of answered, so the test decides when to call Yes.
        var asked = new List<(string Question, Action Yes)>();
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        var window = new GuildWindow(
            hud,
            (a, d) => c.Client.SendPacket(Msg.Guild, w => GuildPacket.Write(w, a, d)),
            (a, t) => c.Client.SendPacket(Msg.Guild, w => GuildPacket.WriteText(w, a, 0, t)),
            (q, yes) => asked.Add((q, yes)));
        window.Name = RealmWorld.GuildName;

        // What the realm tells a member after the location handshake.
        window.Attr = GuildAttrPacket.Parse((await c.NextAsync(Msg.GuildAttr)).Data);
        await Strings(c, window);
        // Msg.Guild carries several actions, so the filter reads the action at offset 4, the first
        // field after the four header bytes.
        window.Announce = Announce((await c.NextAsync(Msg.Guild, f => new FrameReader(f).U32(4) == GuildPacket.SetAnnounce)).Data);
        window.Visible = true;
        // The values run in this order: rank, own donation, guild name, leader, fund, member
        // count.
        Assert.Equal("page=Status guild=7001 name=Duskwardens values=Guild Leader|100000|Duskwardens|Rowan|1500000|17| body=", window.Describe());
        Assert.Equal([RealmWorld.AllyGuildName], window.Allies.Values);
        Assert.Equal([RealmWorld.EnemyGuildName], window.Enemies.Values);

        // The bulletin shows as the realm keeps it; a new one reaches the realm in ASCII.
        window.AutoTestPress("bulletin");
        Assert.Contains(RealmWorld.GuildBulletin, window.Describe(), StringComparison.Ordinal);
        window.AutoTestInput("Grüße");
        window.Announce = Announce((await c.NextAsync(Msg.Guild, f => new FrameReader(f).U32(4) == GuildPacket.SetAnnounce)).Data);
        // The two letters outside ASCII, ü and ß, each become a question mark. Comparing the
        // realm's copy with the window's shows that both hold the text that was sent, not the text
        // that was typed.
        Assert.Equal(("Gr??e", "Gr??e"), (realm.World.GuildBulletinNow, window.Announce));

        // Giving 1,200 silver: the purse and the fund move, and the status page reads the fund.
        window.AutoTestPress("donate");
        window.AutoTestInput("1200");
        var gains = new List<StatUpdate>();
        // Update frames need not carry money, so the filter parses a candidate into a scratch list
        // and looks for the Money entry. The accepted frame is then parsed again into gains.
        UpdatePacket.Read((await c.NextAsync(Msg.Update, f => { var g = new List<StatUpdate>(); UpdatePacket.Read(f, g); return g.Exists(x => x.Type == UpdatePacket.Money); })).Data, gains);
        Assert.Equal(hero.Money - 1200, (uint)gains.Single(g => g.Type == UpdatePacket.Money).Value);
        window.Attr = GuildAttrPacket.Parse((await c.NextAsync(Msg.GuildAttr)).Data);
        window.AutoTestPress("status");
        // The fund was 1,500,000 and grows by the 1,200 given, while the member count stays 17.
        Assert.Contains("|1501200|17|", window.Describe(), StringComparison.Ordinal);

        // Making peace with Blackfen takes it off the list when the realm answers.
        window.AutoTestPress("enemies");
        window.Pick(RealmWorld.EnemyGuildName);
        window.Delete();
        // Delete has merely added a question to the list; the request leaves when the newest one
        // is answered with Yes.
        asked[^1].Yes();
        var peace = await c.NextAsync(Msg.Guild, f => new FrameReader(f).U32(4) == GuildPacket.ClearEnemy);
        // The window leaves its list alone after sending, so the entry is removed here, by the
        // guild id at offset 8 of the answer.
        window.Enemies.Remove(new FrameReader(peace.Data).U32(8));
        Assert.Empty(window.Enemies);

        // The board: 17 members in a chain of two pages, 9 ads on three pages.
        var board = new GuildBoardWindow(hud, () => hero, () => (window.Attr.GuildId, window.Name, GuildBoardWindow.BoardRank(window.Attr.Rank), window.Attr.Members, window.Attr.Fund), c.Client.SendPacket, (q, yes) => asked.Add((q, yes)), new Inventory());
        board.Open(GuildBoardWindow.TabMembers);
        board.OnPacket(2102, (await c.NextAsync(2102)).Data);
        board.OnPacket(2102, (await c.NextAsync(2102)).Data);
        Assert.Equal(17, board.Members.Count);
        // Two pages already give all 17 members; a quiet 200 ms shows that no third page follows.
        Assert.False(await c.ArrivesAsync(2102, ms: 200));
        Assert.StartsWith("tab=MEMBERS members=17 ", board.Describe(), StringComparison.Ordinal);
        Assert.Contains(board.Members, m => m.Name == RealmWorld.MirelleName && m.Online && m.Rank == GuildBoardWindow.Deputy);

        board.Show(GuildBoardWindow.TabRecruit);
        board.OnPacket(2226, (await c.NextAsync(2226)).Data);
        board.OnPacket(2225, (await c.NextAsync(2225)).Data);
        // The first page holds 4 of the 9 ads. Packet 2225 must be applied too before MyAd is
        // read.
        Assert.Equal((4, 9, "2026-12-31 23:59"), (board.Ads.Count, board.AdTotal, GuildBoardWindow.Due(board.MyAd.Due)));
        board.Turn(1);
        board.OnPacket(2226, (await c.NextAsync(2226)).Data);
        board.Turn(1);
        board.OnPacket(2226, (await c.NextAsync(2226)).Data);
        // Pages of four start at 0, 4 and 8, so the third page holds 9 - 8 = 1 ad.
        Assert.Equal((8, 1), (board.AdStart, board.Ads.Count));

        // The donation ranking of ten rows a page, total 17; the arsenal's first page of twenty items.
        board.Show(GuildBoardWindow.TabDonation);
        board.OnPacket(2101, (await c.NextAsync(2101)).Data);
        Assert.Equal(10, board.Ranking(0)!.Count);
        Assert.Equal("Rowan", board.Ranking(0)![0].Name);
        board.Show(GuildBoardWindow.TabArsenal);
        board.OnPacket(2201, (await c.NextAsync(2201)).Data);
        Assert.Equal((8, 3), (board.Arsenals.Count, board.Arsenals.Count(a => a.Open)));
        board.AutoTest("row:0:a");
        board.OnPacket(2202, (await c.NextAsync(2202)).Data);
        // Opening the first arsenal row brings type 0 with 20 items in total, of which 8 are on
        // this page.
        Assert.Equal((0, 20, 8), (board.ItemsView.Type, board.ItemsView.Total, board.Items.Count));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Wayfarer_is_a_member_without_the_bulletin_input(int protocol)
    {
        using var culture = new CultureScope(Cultures.Get("en-US"));
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        using var rig = new UiRig();
        // The callbacks do nothing because this test sends its one request straight through the
        // client.
        var window = new GuildWindow(UiKit.Stretch("Hud", rig.Canvas), (_, _) => { }, (_, _) => { }, (_, _) => { })
        {
            Attr = GuildAttrPacket.Parse((await c.NextAsync(Msg.GuildAttr)).Data),
            Name = RealmWorld.GuildName,
        };
        window.Visible = true;
        Assert.StartsWith("page=Status guild=7001 name=Duskwardens values=Member|5000|", window.Describe(), StringComparison.Ordinal);
        window.AutoTestPress("bulletin");
        Assert.False(window.Root.FindChild("InputRow")!.ActiveSelf);

        // An expelled or departed member is told guild 0.
        c.Client.SendPacket(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.Leave, 0));
        // The filter waits for guild id 0 at offset 4, so an attribute frame that still names
        // guild 7001 cannot end the wait.
        window.Attr = GuildAttrPacket.Parse((await c.NextAsync(Msg.GuildAttr, f => new FrameReader(f).U32(4) == 0)).Data);
        window.Refresh();
        Assert.False(window.InGuild);
    }

    /// <summary>
    /// Fills the ally list and then the enemy list, matching the type byte at offset 8. The first
    /// string of a frame is cut at its first space, and the part before it becomes the name stored
    /// under the guild's id.
    /// </summary>
    private static async Task Strings(RealmClient c, GuildWindow window)
    {
        foreach (var type in new[] { StringsPacket.Ally, StringsPacket.Enemy })
        {
            var s = StringsPacket.Parse((await c.NextAsync(Msg.Strings, f => f[8] == type)).Data, 9);
            (type == StringsPacket.Ally ? window.Allies : window.Enemies)[s.Uid] = s.Strings[0].Split(' ')[0];
        }
    }

    /// <summary>
    /// Reads the first string of a guild frame: the byte at 24 must be above zero, the byte at 25
    /// is the text's length and the ASCII text starts at 26. A shorter frame or a zero at 24 gives
    /// an empty bulletin.
    /// </summary>
    private static string Announce(byte[] f) => f.Length > 25 && f[24] > 0 ? System.Text.Encoding.ASCII.GetString(f, 26, f[25]) : string.Empty;
}
