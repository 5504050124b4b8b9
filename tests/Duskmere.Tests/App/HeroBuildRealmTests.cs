using Duskmere.Tests;
using System.Collections.Concurrent;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback against a 5165 local realm as the veteran: the side menu's "Build"
/// asks for the hero guide, the guide opens on page 0, a page button turns the page without a word
/// to the server and "pick" sends its command.
/// </summary>
public sealed class HeroBuildRealmTests : OwnContext
{
    [Fact]
    public void Build_asks_for_the_guide_which_opens_turns_pages_here_and_sends_a_pick()
    {
        using var app = new RealmApp();
        var said = new ConcurrentQueue<string>();
        app.Realm.World.HeardFrame += (_, f) =>
        {
            // The combat pad's probe ("/autohunt status", "/autoloot help") goes out after entry
            // on its own clock; only the guide's commands count here.
            if (BitConverter.ToUInt16(f, 2) == 1004 && RealmWire.ReadTalk(f) is { } line && line.Words.StartsWith("/herobuild", StringComparison.Ordinal))
            {
                said.Enqueue(line.Words);
            }
        };
        app.Enter("veteran");
        var c = app.App.Controller;
        var guide = c.Progression.HeroBuild;

        c.Menu["Build"]();
        app.Until(() => guide.Visible, "the guide");
        Assert.Equal(["/herobuild"], said);
        Assert.Equal(0, guide.CurrentPage);
        Assert.Equal(3, guide.Pages.Count);
        Assert.Equal(["Paths", "Choices", "Gains"], guide.Tabs.Select(t => t.Label.Value));
        Assert.Equal("Greymantle  -  Warrior, level 120, rebirth 1", guide.Subtitle);
        Assert.Equal("Hero Guide  -  Paths", guide.TitleText);
        Assert.Contains("<color=#f2c46a>Blade  →  ?  →  Shield</color>\n    1st: hold the line\n    2nd: break the charge", guide.BodyText, StringComparison.Ordinal);
        Assert.Equal(6, guide.Buttons.Count);
        Assert.DoesNotContain(app.App.Hud.Chat, m => (m.Words ?? string.Empty).StartsWith("HB|", StringComparison.Ordinal));

        guide.Buttons.Single(b => b.Command == "/herobuild page 1").Button.OnClick.Invoke();
        Assert.Equal(1, guide.CurrentPage);
        Assert.Contains("A ‹b›pure‹/b› path doubles its gains.", guide.BodyText, StringComparison.Ordinal);
        Assert.Contains("<color=#7fd88a>gain 5% attack</color>; <color=#f0a050>lose 2% defence</color>", guide.BodyText, StringComparison.Ordinal);

        guide.Buttons.Single(b => b.Command == "/herobuild pick 2").Button.OnClick.Invoke();
        app.Until(() => app.App.Hud.Chat.Any(m => m.Words == RealmWorld.BuildChoiceNoted(2)), "the pick's answer");
        Assert.Equal(["/herobuild", "/herobuild pick 2"], said);
        Assert.True(guide.Visible);

        c.Menu["Build"]();
        Assert.False(guide.Visible);
        Assert.Equal(2, said.Count);
    }
}
