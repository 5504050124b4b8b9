using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The one order in which the in-game windows are built, which is also their first stacking
/// order under the HUD root (a later window draws over an earlier one). The four sets interleave
/// here, so each builds in phases; a phase may wire a delegate to a window of another set that
/// is built later, as long as it runs only when called.
/// </summary>
internal static class WindowOrder
{
    internal static void Build(RectNode root, HudWidgets widgets, ItemWindows items, SocialWindows social, ProgressionWindows progression)
    {
        widgets.BuildTop(root);
        progression.BuildMap(root);
        items.BuildBag(root);
        progression.BuildHero(root);
        widgets.BuildSkills(root);
        social.BuildPeople(root);
        items.BuildTrade(root);
        widgets.BuildItemBar(root);
        social.BuildClan(root);
        widgets.BuildCover(root);
        items.BuildShops(root);
        widgets.BuildInfo(root);
        progression.BuildSteed(root);
        social.BuildFlowers(root);
        progression.BuildMentors(root);
        items.BuildTradeIn(root);
        progression.BuildEvents(root);
        items.BuildPurify(root);
        progression.BuildQuests(root);
        widgets.BuildStrip(root);
        progression.BuildVip(root);
        items.BuildWorkshop(root);
        progression.BuildRights(root);
        items.BuildFaces(root);
        widgets.BuildSide(root);
        social.BuildChat(root);
        progression.BuildDialog(root);
    }
}
