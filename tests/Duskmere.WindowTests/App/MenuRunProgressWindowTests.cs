using Duskmere.App;

namespace Duskmere.WindowTests.App;

/// <summary>
/// One desktop run of menu steps: the status screen and its sub-class and titles windows, the steed window, the quest journal, two NPC dialogs and the world map; each step's picture shows its window in front.
/// </summary>
[Collection("window")]
public sealed class MenuRunProgressWindowTests
{
    private static readonly MenuProbe[] Steps =
    [
        // The plain dialog's box near its top-right corner; closed, its left edge shows the HUD's SIT button again.
        new("npc:1002", 970, 189, NpcDialogPanel.BoxFill, 10, "dialog box fill"),
        new("dialogclose", 310, 450, NpcDialogPanel.BoxFill, 10, "dialog box fill", true),

        // The Road Guide's quest dialog: its first ivory answer plate, gone once closed.
        new("npc:1003", 1005, 432, QuestStyle.Plate, 8, "ivory plate"),
        new("dialogclose", 1005, 432, QuestStyle.Plate, 8, "ivory plate", true),

        // The status screen's red SUB-CLASS link; the sub-class and titles windows open from its
        // buttons, so the status screen opens again before TITLES.
        new("Status", 108, 641, StatusScreen.LinkRed, 30, "SUB-CLASS"),
        new("press:SUB-CLASS", 667, 458, UiKit.Positive, 40, "USE of a joined sub-class"),
        new("Status", 108, 641, StatusScreen.LinkRed, 30, "SUB-CLASS"),
        new("press:TITLES", 697, 270, UiKit.Danger, 40, "REMOVE of the worn title"),
        new("steedwin", 703, 415, UiKit.Positive, 40, "MOUNT ON"),
        new("quests", 552, 654, UiKit.Positive, 40, "GO"),
        new("traceq:list", 552, 654, UiKit.Positive, 40, "GO"),
        new("worldmap:open", 652, 171, UiKit.Selected, 30, "current city pill"),
    ];

    [SkippableFact]
    public void Each_step_leaves_a_picture_with_its_window_in_front() => MenuRun.Check("progress", Steps);
}
