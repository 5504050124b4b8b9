/*
 * Checks the HUD's side menu: the order and places of its buttons, what a tap on them runs, and
 * how the fight button and the two arrow toggles show and hide its parts. SkillKit builds the menu
 * and records taps in Opened or, for buttons with nothing behind them yet, in NotYet. CombatShown
 * decides whether the combat pad or the menu grid is shown, so tests set it to false first to
 * reach the grid.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class SideMenuTests : OwnContext
{
    [Fact]
    public void Buttons_stand_from_the_top_right_corner_and_run_their_action_or_not_yet()
    {
        using var kit = new SkillKit();
        kit.Menu.CombatShown = false;
        var root = kit.Rig.Canvas;
        var top = kit.Menu.Combat.Parent!.Parent!.FindChild("TopRow")!;
        Assert.Equal(["HudBuild", "HudQuest", "HudClan", "HudMore", "HudArena", "HudCredit", "HudEvents"], top.Children.Select(c => c.Name));
        var clan = (RectNode)top.FindChild("HudClan")!;
        // The anchor is the top right corner, so places are negative: further left and further
        // down.
        Assert.Equal((new Vector2(1, 1), new Vector2(-866, -86), new Vector2(100, 92)), (clan.AnchorMin, clan.AnchoredPosition, clan.Size));
        var grid = kit.Menu.MenuGrid;
        Assert.Equal(["HudOutfit", "HudStatus", "HudShop", "HudBag", "HudGuild", "HudSkills", "HudRank", "HudWorkshop"], grid.Children.Select(c => c.Name));
        Assert.Equal(new Vector2(-164, -925), ((RectNode)grid.FindChild("HudWorkshop")!).AnchoredPosition);
        _ = root;

        kit.Rig.Tap((RectNode)grid.FindChild("HudBag")!);
        kit.Rig.Tap((RectNode)grid.FindChild("HudRank")!);
        kit.Rig.Tap(clan);
        Assert.Equal(["Bag"], kit.Opened);
        Assert.Equal(["Rank", "Clan"], kit.NotYet);
    }

    [Fact]
    public void The_fight_toggle_switches_grid_and_pad_and_combat_brings_back_a_hidden_right_side()
    {
        using var kit = new SkillKit();
        kit.Menu.CombatShown = false;
        var hud = kit.Menu.Combat.Parent!.Parent!;
        var right = hud.FindChild("RightSide")!;
        var fight = (RectNode)hud.FindChild("HudFight")!;
        // Both toggles carry the same name, so they are told apart by order: the first folds the
        // top row, the second the right side.
        var toggles = hud.Children.Where(c => c.Name == "Hud>").Cast<RectNode>().ToList();
        Assert.Equal([new Vector2(-331, -62), new Vector2(-379, -470)], toggles.Select(t => t.AnchoredPosition));

        kit.Rig.Tap(fight);
        Assert.True(kit.Menu.CombatShown);
        Assert.False(kit.Menu.MenuGrid.ActiveSelf);
        Assert.True(fight.Get<HudButtonFace>()!.Selected);
        kit.Rig.Tap(fight);
        Assert.False(kit.Menu.CombatShown);
        Assert.True(kit.Menu.MenuGrid.ActiveSelf);
        Assert.False(fight.Get<HudButtonFace>()!.Selected);

        // Hidden by its toggle: leaving combat keeps it hidden, entering combat brings it back.
        kit.Rig.Tap(toggles[1]);
        Assert.False(right.ActiveSelf);
        kit.Menu.CombatShown = false;
        Assert.False(right.ActiveSelf);
        // Showing combat must also open the folded right side. ActiveInHierarchy below takes the
        // parents into account, so it would be false if the pad were on but its side still hidden.
        kit.Menu.CombatShown = true;
        Assert.True(right.ActiveSelf);
        Assert.True(kit.Menu.Combat.ActiveInHierarchy);

        kit.Rig.Tap(toggles[0]);
        Assert.False(hud.FindChild("TopRow")!.ActiveSelf);
        // A tick with the top row folded away must run without throwing.
        kit.Menu.Tick();
    }
}
