/*
 * Plays two guild members against the local realm with the demo UI pack: a leader who edits the
 * bulletin, donates and pages through the board, and an ordinary member who gets no input row.
 * Button presses and typed text go through the window's AutoTest methods, and results are read
 * from its Describe text or from the realm's own state. The window must have received the guild
 * before anything is pressed, so both tests first wait for the rank and guild name to appear.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Models;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback against the local realm with the demo UI pack: the side menu's
/// "Guild" opens the art window with the realm's guild, and its capsules open the board.
/// </summary>
public sealed class GuildRealmAppTests : OwnContext
{
    [Fact]
    public void Bard_sees_his_guild_the_bulletin_as_written_and_the_board_pages()
    {
        // The culture is restored in the finally block. The application is declared inside the
        // try, so it is disposed before that happens, and the archive it reads from is disposed
        // last.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var archive = new WdfArchive(new MemoryStream(UiPackBuilder.Build()));
        try
        {
            using var run = new RealmApp(new UiPack(archive));
            run.Enter("bard");
            var c = run.App.Controller;
            var guild = c.SocialWindows.Guild;
            c.Menu["Guild"]();
            Assert.True(guild.Visible);
            run.Until(() => guild.Describe().Contains("values=Guild Leader|100000|Duskwardens|Rowan|1500000|17|", StringComparison.Ordinal), "the guild from the realm");

            guild.AutoTestPress("bulletin");
            run.Until(() => guild.Describe().EndsWith("body=" + RealmWorld.GuildBulletin, StringComparison.Ordinal), "the bulletin");
            Assert.True(guild.Root.FindChild("InputRow")!.ActiveSelf);

            // A bulletin with non-ASCII letters reaches the realm with "?" for them; silver moves to the fund.
            guild.AutoTestInput("Grüße");
            // Each of the two non-ASCII letters becomes one question mark, hence "Gr??e".
            run.Until(() => run.Realm.World.GuildBulletinNow == "Gr??e", "the bulletin at the realm");
            guild.AutoTestPress("donate");
            guild.AutoTestInput("1200");
            run.Until(() => run.Realm.World.GuildFund == RealmWorld.GuildStartFund + 1200, "the donation at the realm");
            guild.AutoTestPress("status");
            // The page showed 1500000 at the start, and 1500000 + 1200 = 1501200.
            run.Until(() => guild.Describe().Contains("|1501200|17|", StringComparison.Ordinal), "the fund on the status page");

            var board = c.SocialWindows.GuildBoard;
            guild.OpenBoard!(GuildBoardWindow.TabMembers);
            run.Until(() => board.Members.Count == 17, "the member chain");
            Assert.Equal("1 / 3", board.Root.FindChild("Page")!.FindComponent<Duskmere.Engine.Text>()!.Value);
            board.Show(GuildBoardWindow.TabRecruit);
            // Nine ads at four to a page make pages of 4, 4 and 1, hence "1 / 3" below, while only
            // the first page's four ads are held.
            run.Until(() => board.AdTotal == 9 && board.Ads.Count == 4, "the first ad page");
            Assert.Equal("1 / 3", board.Root.FindChild("Page")!.FindComponent<Duskmere.Engine.Text>()!.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Wayfarer_is_a_member_without_the_bulletin_input()
    {
        using var archive = new WdfArchive(new MemoryStream(UiPackBuilder.Build()));
        using var run = new RealmApp(new UiPack(archive));
        run.Enter("demo");
        var guild = run.App.Controller.SocialWindows.Guild;
        run.App.Controller.Menu["Guild"]();
        run.Until(() => guild.Describe().Contains("values=Member|5000|Duskwardens|Rowan|", StringComparison.Ordinal), "the guild from the realm");
        guild.AutoTestPress("bulletin");
        // The leader's test finds this same row active after the same press, so the rank decides
        // whether it shows.
        Assert.False(guild.Root.FindChild("InputRow")!.ActiveSelf);
    }
}
