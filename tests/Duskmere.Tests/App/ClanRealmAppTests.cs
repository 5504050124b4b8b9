/*
 * Works the clan window against the realm, once as a member and once as the leader. Each test logs
 * in, opens the window from the side menu and waits for the clan's data before pressing anything.
 * Presses go out as requests, so the tests poll the window until the realm's answer shows, then
 * compare its text or the realm's own clan state.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback against the local realm: the side menu's "Clan" and the
/// window's own buttons (the pack-less test app keeps its map cover over the HUD, so the buttons
/// run through the window's hooks rather than the pointer).
/// </summary>
public sealed class ClanRealmAppTests : OwnContext
{
    [Fact]
    public void Wayfarer_opens_clan_leaves_emberhold_and_asks_mirelle_to_take_him_back()
    {
        var culture = CultureInfo.CurrentCulture;
        // The fund is compared as "250,000", which needs a culture that groups thousands with a
        // comma.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var run = new RealmApp();
            run.Enter("demo");
            var c = run.App.Controller;
            var clan = c.SocialWindows.Clan;
            c.Menu["Clan"]();
            Assert.True(clan.Visible);
            run.Until(() => clan.InClan && clan.Members.Count == 4 && clan.Notice.Length > 0, "the clan from the realm");
            Assert.Equal("<b>Emberhold</b>   Level 2   Leader Rowan   Members 4 / 8   Fund <color=#f2c568>250,000</color>", Text(clan, "Summary"));

            clan.AutoTestPress("bottom:3");
            // The press only raises the question; the hero leaves after Accept.
            Assert.Equal("Leave the Clan Emberhold?", c.SocialWindows.Prompt.Question);
            c.SocialWindows.Prompt.Accept();
            run.Until(() => !clan.InClan, "the realm's answer");
            Assert.Equal("You are not in a Clan.", Text(clan, "Summary"));

            clan.ShowTab(ClanWindow.TabNearby);
            // The row is searched anew on each call because the nearby list can change between
            // frames; it is -1 until Mirelle is listed.
            int Row() => clan.Shown.ToList().FindIndex(t => t.StartsWith("<b>Mirelle</b>", StringComparison.Ordinal));
            run.Until(() => Row() >= 0, "Mirelle near the hero");
            Assert.Equal("ASK TO JOIN", Text(clan, "Row" + Row(), "A"));
            clan.AutoTestPress("row:" + Row() + ":a");
            run.Until(() => clan.InClan, "Emberhold again");
            // Checks the realm's member list as well, so the window's state alone is not enough.
            Assert.Contains("Wayfarer", run.Realm.World.ClanMembersNow);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Bards_bulletin_reaches_the_realm_whole_and_his_info_escaped()
    {
        using var run = new RealmApp();
        run.Enter("bard");
        var c = run.App.Controller;
        var clan = c.SocialWindows.Clan;
        c.Menu["Clan"]();
        run.Until(() => clan.IsLeader && clan.Notice.Length > 0, "the clan from the realm");

        // The bulletin text is read from the input box, so it must be set before the press.
        clan.Input.Value = "Grüße <3";
        clan.AutoTestPress("bottom:2");
        run.Until(() => clan.Notice == "Grüße <3", "the realm's notice to the members");
        Assert.Equal("Grüße <3", run.Realm.World.ClanNoticeNow);
        // The realm keeps "<3" unchanged, while the body shows "‹3" so that the text cannot open a
        // markup tag.
        Assert.Contains("<color=#f2c568>Bulletin</color>\nGrüße ‹3\n", Text(clan, "Body", "Text"), StringComparison.Ordinal);
    }

    private static string Text(ClanWindow clan, params string[] path) => Part(clan.Root, path).FindComponent<Text>()!.Value;

    /// <summary>
    /// Descends one child name per level and throws with the name that was not found.
    /// </summary>
    private static RectNode Part(RectNode root, params string[] path)
    {
        Node node = root;
        foreach (var name in path)
        {
            node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name);
        }

        return (RectNode)node;
    }
}
