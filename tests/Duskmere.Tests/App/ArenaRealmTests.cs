using System.Globalization;
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>The whole client over loopback against the local realm as the veteran: the arena's qualifier, Class PK and the PK tournaments.</summary>
public sealed class ArenaRealmTests : OwnContext
{
    [Fact]
    public void The_veteran_signs_up_accepts_and_wins_and_class_pk_lines_stay_out_of_the_log()
    {
        using var run = new RealmApp();
        run.Enter("veteran");
        var c = run.App.Controller;
        var arena = c.Progression.Arena;
        run.Until(() => c.World.HeroLevel == 120, "Greymantle");
        c.Menu["Arena"]();
        Assert.True(arena.Visible);
        run.Until(() => arena.RecordText.EndsWith("\nHeroes taking part   12", StringComparison.Ordinal), "the record");
        Assert.Contains("Arena Points   <color=#ffffff>1,200</color>", arena.RecordText, StringComparison.Ordinal);

        arena.PrimaryButton.Click();
        run.Until(() => arena.PromptShown, "the opponent found");
        Assert.StartsWith("Qualifier opponent: <b>Sparring Dummy</b>  Warrior  Lv 118", arena.PromptText, StringComparison.Ordinal);
        ((RectNode)arena.Prompt.FindChild("Accept")!).FindComponent<Button>()!.Click();
        run.Until(() => c.StatusText == "You won the Qualifier match!", "the match won");

        // The realm's record after the result is back at status 0, which clears the match box.
        run.Until(() => arena.PrimaryLabel == "SIGN UP" && arena.MatchText == "<color=#8a8494>No match.</color>", "the record after the match");

        arena.ShowTab(ArenaWindow.TabClassPk);
        run.Until(() => arena.PkLines.Count == 4, "the Class PK lines");
        Assert.DoesNotContain(arena.PkLines, l => l.StartsWith("GM:", StringComparison.Ordinal));
        Assert.Equal(RealmWorld.ClassPkLines.Where(l => !l.StartsWith("GM:", StringComparison.Ordinal)).Distinct(), arena.PkLines);
        Assert.DoesNotContain(c.Hud.Chat, m => RealmWorld.ClassPkLines.Contains(m.Words));
    }

    [Fact]
    public void The_pk_tournaments_open_on_the_veterans_group_with_the_realms_brackets_and_a_score_box()
    {
        using var run = new RealmApp();
        run.Enter("veteran");
        var c = run.App.Controller;
        run.Until(() => c.World.HeroLevel == 120, "Greymantle");
        // Events > PK tournaments.
        c.Menu["Events"]();
        c.Widgets.Info.ActionButtons[1].Click();
        Assert.True(c.Progression.Pvp.Visible);
        Assert.False(c.Widgets.Info.Visible);
        Assert.Equal(2, c.Progression.Pvp.Group);
        run.Until(() => c.Progression.Pvp.ShownRows.Count == 6, "the realm's brackets");
        Assert.Equal("<b>Knockout</b>   Lv 120-129   23 matches", c.Progression.Pvp.ShownRows[0]);
        Assert.Equal("1 / 5", c.Progression.Pvp.PageText);
        // The score and the match's end come in updates of their own; the clock counts down from
        // 2:05 meanwhile, so a slow machine may see it a few seconds on.
        const string Score = "Greymantle  <color=#f2c568>2</color>   vs   <color=#f2c568>1</color>  Sparring Dummy";
        run.Until(() => c.Progression.Pvp.ScoreText.StartsWith(Score, StringComparison.Ordinal), "the score box");
        var clock = System.Text.RegularExpressions.Regex.Match(c.Progression.Pvp.ScoreText, @"\n<size=20>(\d+):(\d\d)</size>$");
        Assert.True(clock.Success, c.Progression.Pvp.ScoreText);
        Assert.InRange((int.Parse(clock.Groups[1].Value, CultureInfo.InvariantCulture) * 60) + int.Parse(clock.Groups[2].Value, CultureInfo.InvariantCulture), 95, 125);
    }
}
