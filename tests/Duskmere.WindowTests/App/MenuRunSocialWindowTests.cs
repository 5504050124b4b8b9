using Duskmere.App;
using Duskmere.DemoData.Ui;

namespace Duskmere.WindowTests.App;

/// <summary>
/// One desktop run of menu steps: the social screen, the team, guild and guild board windows, the remote warehouse, the clan and the flower window; each step's picture shows its window in front.
/// </summary>
[Collection("window")]
public sealed class MenuRunSocialWindowTests
{
    private static readonly MenuProbe[] Steps =
    [
        // The team strip at the top stays open: first, so that it covers no later window.
        new("teamwin", 401, 170, TeamArt.Colour("groupbtncreate"), 10, "CREATE"),
        new("guildwin", 535, 446, GuildArt.Colour("status"), 10, "STATUS"),
        new("guildboard:tab:2", 150, 689, UiKit.Panel, 20, "panel"),
        new("More", 150, 689, UiKit.Panel, 20, "panel"),
        new("vipr:warehouse:4111", 500, 600, UiKit.Panel, 20, "panel"),
        new("Clan", 150, 689, UiKit.Panel, 20, "panel"),
        new("flowerwin:0", 117, 300, UiKit.Selected, 30, "selected RED ROSE tab"),
    ];

    [SkippableFact]
    public void Each_step_leaves_a_picture_with_its_window_in_front() => MenuRun.Check("social", Steps);
}
