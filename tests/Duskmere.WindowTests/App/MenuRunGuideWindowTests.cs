using Duskmere.App;
using Duskmere.DemoData.Ui;

namespace Duskmere.WindowTests.App;

/// <summary>
/// One desktop run of menu steps: the hero guide, the detained gear and enlightenment windows, the emotion panel, the skills screen and the settings; each step's picture shows its window in front.
/// </summary>
[Collection("window")]
public sealed class MenuRunGuideWindowTests
{
    private static readonly MenuProbe[] Steps =
    [
        // First: nothing is open behind the enlightenment window.
        new("enlightwin", 500, 689, UiKit.Panel, 20, "panel"),
        new("Build", 500, 689, UiKit.Panel, 20, "panel"),
        new("detainwin:0", 500, 689, UiKit.Panel, 20, "panel"),
        new("skilltab:0", 152, 160, UiKit.Band, 14, "header band"),
        new("settings:general", 150, 689, UiKit.Panel, 20, "panel"),

        // Opened last: the emotion panel is no window of its own and stays over what is open.
        new("emotions", 738, 514, SocialArt.Colour(9), 36, "emotion 9 cell"),
    ];

    [SkippableFact]
    public void Each_step_leaves_a_picture_with_its_window_in_front() => MenuRun.Check("guide", Steps);
}
