using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Tests.Hud;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The information panel inside the application object against the local realm over loopback:
/// the side menu's "Events" entry asks "/classpk" and lists the realm's System answers, the "GM:"
/// line consumed unlisted and the repeated row once, none of them left in the chat log.
/// </summary>
public sealed class InfoPanelRealmTests : OwnContext
{
    [Fact]
    public void Events_lists_the_realms_class_pk_answers_without_the_GM_line()
    {
        using var run = new RealmApp(HudKit.Pack());
        run.Enter("demo");
        var info = run.App.Controller.Widgets.Info;
        run.App.Controller.OpenEvents();
        Assert.True(info.Visible);
        Assert.StartsWith("Events", info.Title, StringComparison.Ordinal);

        string[] expected = [.. RealmWorld.ClassPkLines.Where(l => !l.StartsWith("GM:", StringComparison.Ordinal)).Distinct()];
        bool Listed() => expected.All(l => info.Shown.Any(r => r.Text.Contains(l, StringComparison.Ordinal)));
        run.Until(Listed, "the class PK lines on the panel");

        // Let any late line arrive, then check the list: in order, once each, no GM line.
        for (var i = 0; i < 10; i++)
        {
            run.Stage.Step(0.05);
            Thread.Sleep(2);
        }

        var rows = info.Shown.Select(r => r.Text).ToList();
        Assert.DoesNotContain(rows, r => r.Contains("GM:", StringComparison.Ordinal));
        var at = expected.Select(l => rows.FindIndex(r => r.Contains(l, StringComparison.Ordinal))).ToList();
        Assert.Equal(at.Order(), at);
        Assert.All(expected, l => Assert.Single(rows, r => r.Contains(l, StringComparison.Ordinal)));
        Assert.DoesNotContain(run.App.Hud.Chat, m => RealmWorld.ClassPkLines.Contains(m.Words));
    }
}
