using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Tests.Hud;

namespace Duskmere.Tests.App;

/// <summary>
/// The skill bar inside the application object against the local realm over loopback: the skills
/// the realm teaches at entry fill the first page, and "/test xp 100" raises the XP arc with 1020.
/// </summary>
public sealed class SkillBarRealmTests : OwnContext
{
    [Fact]
    public void The_realms_skills_fill_the_first_page_and_a_full_xp_bar_raises_1020_on_the_arc()
    {
        var resources = Resources.Current;
        Resources.Current = new MemoryResourceStore().AddText("magictype", File.ReadAllText(SkillCastRealmTests.ShippedTable("magictype")));
        SkillCatalog.Reset();
        try
        {
            Run();
        }
        finally
        {
            Resources.Current = resources;
            SkillCatalog.Reset();
        }
    }

    private static void Run()
    {
        using var run = new RealmApp(HudKit.Pack());
        run.Enter("demo");
        var bar = run.App.Controller.Widgets.SkillBar;
        ushort[] taught = [1000, 1005, 1010, 1030, 1035, 1040];
        run.Until(() => taught.All(id => bar.Skills.Any(s => s.Id == id)), "the demo hero's skills on the bar");

        Assert.Equal(0, bar.Page);
        Assert.Equal(bar.Skills.Take(5).Select(s => s.Id), bar.Buttons.Select(b => b.Skill.Id));
        Assert.DoesNotContain(bar.Skills, s => s.Id == 1020);
        Assert.False(bar.XpUp);

        run.App.Controller.SendChat("/test xp 100");
        run.Until(() => bar.XpUp && bar.XpButtons.Count > 0, "the XP arc");
        Assert.Equal([(ushort)1020], bar.XpButtons.Select(b => b.Skill.Id));
    }
}
