/*
 * Drives the quest journal and the quest tracker with made-up data and checks their text, state
 * and a few pixels. The journal test sends two packets, selects a quest and reads the body text
 * and button faces. The tracker test sets trace rows directly and sends system chat lines, from
 * which the tracker works out its current step. Both run inside Shot.Run, which supplies the
 * stage, host and HUD root, and capture with Shot.Frames; each releases its image in a finally
 * block.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Shot = Duskmere.WindowTests.Items.OutfitWindowTests;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Progression;

/// <summary>
/// The quest journal with a selected quest (artifacts/quest-journal.png and quest-journal-720.png) and
/// the tracker with a road step, three traced quests and the "Done" banner (artifacts/quest-tracker.png),
/// over the demo UI pack's quest catalog.
/// </summary>
[Collection("window")]
public class QuestWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "quest-journal.png")]
    [InlineData(1280, 720, "quest-journal-720.png")]
    public void The_journal_shows_the_selected_quest_with_its_links_counters_and_buttons(int w, int h, string artifact)
    {
        Shot.Run(w, h, (stage, host, hud) =>
        {
            try
            {
                // The catalog is static, so it is reset before the journal is built and again in
                // the finally block, which keeps this test's contents from reaching later tests.
                QuestCatalog.Reset();
                var bag = new Inventory();
                bag.Set(new ItemInfoPacket { Uid = 5, ItemType = 1000000, Durability = 3, MaxDurability = 5 });
                var hero = new HeroInfo { Id = 1000001, Name = "Wayfarer", Level = 15, Class = 10, Lookface = 1003 };
                var journal = new QuestWindow(hud, () => hero, (_, _) => { }, _ => { }, _ => { }, () => 1002, (_, _) => { }, bag) { RealmKeepsQuests = () => true };
                journal.OnPacket(PacketWriter.Build(TaskPacket.Status, wr =>
                {
                    // The 4 is the number of records that follow, so it has to change along with
                    // the array below.
                    wr.U16(3).U16(4);
                    foreach (var (id, state, value) in new (uint, ushort, uint)[] { (2001, 0, 3600), (2002, 5, 0), (2003, 1, 0), (2004, 0, 0) })
                    {
                        wr.U32(id).U16(state).U16(0).U32(value);
                    }
                }));
                // Detail for quest 2001, sent after the status list that introduces it. The value
                // after the id is 2, and the body is expected to show 2/5.
                journal.OnPacket(PacketWriter.Build(TaskPacket.Detail, wr => wr.U16(0).U16(0).U32(2001).U32(2).U32(0).U32(0).U32(0).U32(0).U32(0).U32(0)));
                journal.Visible = true;
                // The row is looked up by id because the window decides the order of Shown.
                // FindIndex gives -1 if the quest is not listed, and indexing Rows with that would
                // throw.
                var row = journal.Shown.ToList().FindIndex(q => q.Id == 2001);
                journal.Pick(row);
                var shot = Shot.Frames(host, stage, 12);
                try
                {
                    Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));
                    Assert.Contains("<color=#f0a050>2/5</color>", journal.Body, StringComparison.Ordinal);
                    Assert.Contains("<color=#7fd88a>2/2</color>", journal.Body, StringComparison.Ordinal);
                    Assert.Contains("<color=#ffee66>Brina</color>", journal.Body, StringComparison.Ordinal);
                    Near(shot, Shot.At(Face(journal.Rows[row].Button), 0.9f, 0.5f), UiKit.Selected, 40, "selected row");
                    // Any row but the selected one will do: row 1 if the selection is row 0,
                    // otherwise row 0.
                    Near(shot, Shot.At(Face(journal.Rows[row == 0 ? 1 : 0].Button), 0.9f, 0.5f), QuestWindow.RowFace, 30, "other row");
                    Near(shot, Shot.At(Face(journal.GoButton), 0.1f, 0.5f), UiKit.Positive, 40, "GO");
                }
                finally
                {
                    RL.UnloadImage(shot);
                }
            }
            finally
            {
                QuestCatalog.Reset();
            }
        });
    }

    [SkippableFact]
    public void The_tracker_shows_the_road_step_three_traced_quests_and_the_done_banner()
    {
        Shot.Run(1920, 1080, (stage, host, hud) =>
        {
            var tracker = new QuestHud(hud, () => { });
            tracker.SetTraced(
            [
                new QuestWindow.TraceRow(2001, "Rats in the Cellar  <color=#f0a050>00:59:12</color>", "Slay <color=#ffee66>Mire rats</color> <color=#f0a050>2/5</color>", false),
                new QuestWindow.TraceRow(2004, "The Guard's Errand", "Bring the letter to <color=#ffee66>the Captain</color>", false),
                new QuestWindow.TraceRow(2007, "Daily Draughts", "<color=#7fd88a>(Completed)</color> hand in to <color=#ffee66>Brina</color>", true),
            ]);
            // The first line supplies the step title and its count, the second the state: together
            // they must yield "Rat Warren 0/5", without the "(step 1/3)" part, and "Moving".
            Say(tracker, "Newcomer Road: orders: Rat Warren (step 1/3). Go to the Road Guide in Dazu Duvo (34,30). Progress: 0/5.");
            Say(tracker, "Newcomer Road: your hero now walks the road.");
            tracker.Banner("[System] Quest completed: Rat Warren.");
            // Passing tracker.Tick lets the tracker update itself while the frames are drawn.
            var shot = Shot.Frames(host, stage, 4, tracker.Tick);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("quest-tracker.png")));
                Assert.Equal(("Rat Warren 0/5", "Moving"), (tracker.StepTitle, tracker.StepState));
                Assert.True(tracker.BannerPanel.ActiveSelf);
                var (r, g, b) = Px(shot, Shot.At((RectNode)tracker.Book.Node, 0.06f, 0.12f));
                // The wanted colour is (214, 173, 89), so red may run from 208 to 220, with the
                // same margin of 6 for green and blue.
                Assert.True(Math.Abs(r - 0xD6) <= 6 && Math.Abs(g - 0xAD) <= 6 && Math.Abs(b - 0x59) <= 6, "book tab (" + r + ", " + g + ", " + b + ")");
                // Counts active rows instead of the length of TraceRows, so hidden rows do not
                // matter.
                Assert.Equal(3, tracker.TraceRows.Count(t => t.Row.ActiveSelf));
            }
            finally
            {
                RL.UnloadImage(shot);
            }
        });
    }

    private static RectNode Face(Button b) => (RectNode)b.Node;

    private static void Say(QuestHud tracker, string words) => tracker.OnTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = words });

    /// <summary>
    /// Accepts the fill at a different brightness, as button faces are shaded. Red gives the factor
    /// k, which must lie between 0.55 and 1.1, and green and blue must match the fill times k
    /// within half of by plus 4: 24 for a by of 40, 19 for 30. The fill needs some red, or k is not
    /// finite. This method takes precedence over the statically imported PanelShot.Near, whose
    /// arguments are in another order.
    /// </summary>
    private static void Near(Image shot, Vector2 at, Vector4 fill, int by, string what)
    {
        var (r, g, b) = Px(shot, at);
        var k = r / (fill.X * 255);
        var ok = k is > 0.55f and < 1.1f
            && Math.Abs(g - (k * fill.Y * 255)) <= (by * 0.5f) + 4
            && Math.Abs(b - (k * fill.Z * 255)) <= (by * 0.5f) + 4;
        Assert.True(ok, what + ": (" + r + ", " + g + ", " + b + ") at " + at + ", fill " + fill);
    }
}
