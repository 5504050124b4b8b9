using Duskmere.Tests;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The quest journal and tracker in the whole client against the local realm on the 5517 protocol,
/// with the demo UI pack's quest catalog: the query, the journal opened from the side menu and the
/// tracker's book tab, an accept traced and stored, and the road walk on the tracker.
/// </summary>
public sealed class QuestRealmAppTests : OwnContext
{
    [Fact]
    public void The_journal_lists_the_realms_answer_traces_an_accept_and_the_tracker_follows_the_road()
    {
        using var archive = new WdfArchive(new MemoryStream(UiPackBuilder.Build()));
        QuestCatalog.Reset();
        try
        {
            using var run = new RealmApp(new UiPack(archive), 5517);
            run.Enter("demo");
            var c = run.App.Controller;
            var journal = c.Progression.Quests;
            var ids = QuestCatalog.All.Select(q => q.Id).ToList();
            Assert.NotEmpty(ids);
            run.Until(() => run.Realm.World.QuestsAsked.Count >= ids.Count, "the quest query at the realm");
            Assert.Equal(ids, run.Realm.World.QuestsAsked.Take(ids.Count));

            // The side menu's "Quest" entry opens the journal on the realm's list.
            c.Menu["Quest"]();
            Assert.True(journal.Visible);
            run.Until(() => journal.Summary.StartsWith("2 current", StringComparison.Ordinal), "the journal's summary");
            journal.Pick(journal.Shown.ToList().FindIndex(q => q.Id == RealmWorld.QuestTimed));
            var left = journal.TimeLeft(RealmWorld.QuestTimed)!.Value;
            Assert.InRange(left, 0, 3600);
            Assert.Contains("Time left " + QuestWindow.Clock(left), journal.Body, StringComparison.Ordinal);
            run.Until(() => journal.TimeLeft(RealmWorld.QuestTimed) < left, "the timer counting down", 4000);

            // ACCEPT on an available quest: the realm's answer traces it and the trace is stored.
            journal.PickTab(QuestWindow.Available);
            var take = journal.Shown.First(q => QuestWindow.Traceable(q.Id));
            journal.Pick(journal.Shown.ToList().IndexOf(take));
            journal.MainButton.Click();
            run.Until(() => journal.TracedIds.Contains(take.Id), "the accepted quest traced");
            Assert.Contains(take.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), Settings.Current.GetString("dm.trace.Wayfarer", string.Empty), StringComparison.Ordinal);

            // The tracker's book tab closes and opens the journal.
            var hud = c.Progression.QuestHud;
            run.Until(() => hud.Tracker.ActiveSelf, "the tracker shown for the traced quests");
            hud.Book.Click();
            Assert.False(journal.Visible);
            hud.Book.Click();
            Assert.True(journal.Visible);

            // "/quest auto" puts the hero on the road; the tracker reads its step and walk.
            c.SendChat("/quest auto");
            run.Until(() => hud.StepTitle == "Rat Warren 0/5" && hud.StepState == "Moving", "the road step on the tracker");
            Assert.True(hud.Moving);
            Assert.DoesNotContain(run.Logs.Warnings, w => w.StartsWith("Tick failed", StringComparison.Ordinal));
        }
        finally
        {
            QuestCatalog.Reset();
        }
    }
}
