using Duskmere.App;
using Duskmere.DemoData.Art;
using Duskmere.DemoData.Ui;

namespace Duskmere.WindowTests.App;

/// <summary>
/// One desktop run of menu steps: the events panel, the PvP events, the arena and its honor store, the VIP panel and rights, the nobility window and its ladder; each step's picture shows its window in front.
/// </summary>
[Collection("window")]
public sealed class MenuRunEventsWindowTests
{
    private static readonly MenuProbe[] Steps =
    [
        new("Events", 118, 166, UiKit.Band, 14, "header band"),
        new("pvp:tab:0", 150, 689, UiKit.Panel, 20, "panel"),
        new("Arena", 150, 689, UiKit.Panel, 20, "panel"),
        new("honorstore", 330, 298, UiKit.Inset, 14, "a goods cell that is not picked"),

        // The nobility window's King badge and the first donor's Queen badge; the ladder's fourth row a Prince.
        new("donate", 245, 442, Badge("infante"), 12, "King badge"),
        new("nobmore:0", 394, 260, Badge("father"), 12, "fourth donor's Prince badge"),
        new("vip", 500, 566, UiKit.Panel, 20, "panel"),
        new("viprights", 245, 296, VipArt.PlateColour, 10, "COMPOSE plate"),
    ];

    private static Rgba Badge(string name) => Rgba.Hex(VipArt.Badges.Single(b => b.Name == name).Colour);

    [SkippableFact]
    public void Each_step_leaves_a_picture_with_its_window_in_front() => MenuRun.Check("events", Steps);
}
