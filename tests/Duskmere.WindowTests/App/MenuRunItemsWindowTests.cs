using Duskmere.App;
using Duskmere.DemoData.Ui;

namespace Duskmere.WindowTests.App;

/// <summary>
/// One desktop run of menu steps: the bag, the outfit, the mall, the workshop, the artifacts, the race-points store, the booth and the premium-currency panel; each step's picture shows its window in front.
/// </summary>
[Collection("window")]
public sealed class MenuRunItemsWindowTests
{
    private static readonly MenuProbe[] Steps =
    [
        new("Bag", 500, 622, UiKit.Panel, 20, "panel"),
        new("bagtype:300010", 500, 622, UiKit.Panel, 20, "panel"),
        new("Outfit", 150, 689, UiKit.Panel, 20, "panel"),
        new("Shop", 500, 622, UiKit.Panel, 20, "panel"),
        new("Workshop", 150, 689, UiKit.Panel, 20, "panel"),
        new("Artifacts", 110, 228, UiKit.Selected, 30, "current PURIFY tab"),
        new("racestore", 150, 680, UiKit.Panel, 20, "panel"),
        new("Credit", 500, 578, UiKit.Panel, 20, "panel"),

        // Last: the booth and its bag are no window of their own; opened last, they stand over what is open.
        new("boothopen", 164, 333, BoothArt.Wood, 20, "walnut of the booth frame"),
    ];

    [SkippableFact]
    public void Each_step_leaves_a_picture_with_its_window_in_front() => MenuRun.Check("items", Steps);
}
