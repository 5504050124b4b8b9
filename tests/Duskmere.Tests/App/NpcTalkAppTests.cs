using Duskmere.Tests;
using System.Collections.Concurrent;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// Talking to the realm's NPCs through the whole client over loopback: the tap on the lamplighter
/// sends the click, his pages come up in the dialog box and the answers tapped there go back; the
/// Road Guide's words open the quest dialog with his portrait and the walk link.
/// </summary>
public sealed class NpcTalkAppTests : OwnContext
{
    [Fact]
    public void Tapping_the_lamplighter_and_the_road_guide_talks_through_the_box_and_the_quest_dialog()
    {
        var shown = new ConcurrentQueue<string>();
        var store = new MemoryResourceStore();
        store.AddText("npcnames", File.ReadAllText(Path.Combine(Demo.ShippedTables.Dir, "npcnames.txt")));
        using var tables = new Game.CatalogScope(store);
        using var run = new RealmApp();
        var clicks = new ConcurrentQueue<byte[]>();
        run.Realm.World.HeardFrame += (_, frame) =>
        {
            if (BitConverter.ToUInt16(frame, 2) == Msg.Npc)
            {
                clicks.Enqueue(frame);
            }
        };
        var c = run.App.Controller;
        c.Progression.Dialog.OnShown = shown.Enqueue;
        run.Enter("demo");
        var world = c.World;
        run.Until(() => world.Entities.ContainsKey(RealmWorld.LamplighterId) && world.Entities.ContainsKey(RealmWorld.GuideId), "the two talking NPCs");

        c.OnEntityTapped(world.Entities[RealmWorld.LamplighterId]);
        var panel = c.Progression.Dialog;
        run.Until(() => panel.Visible && !shown.IsEmpty, "the lamplighter's first page");
        Assert.Equal([0xEA, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], Assert.Single(clicks)[4..]);
        Assert.Equal("The lamps of the square burn all night. Mind the MireRats by the pond. | 1:Tell me about the road. | 2:Goodbye | 3:OK", shown.Last());
        Assert.Equal(["Tell me about the road.", "Goodbye", "OK"], Enumerable.Range(0, 3).Select(i => Text(panel.Options.FindChild("Answer" + i)!)));
        Assert.True(panel.InputShown);

        // Link 1 brings the second page.
        var pages = shown.Count;
        Tap(run, panel.Options.FindChild("Answer0")!);
        run.Until(() => shown.Count == pages + 1 && panel.Visible, "the second page");
        Assert.StartsWith("The road runs north", shown.Last(), StringComparison.Ordinal);
        Assert.EndsWith(" | 255:Thank you", shown.Last(), StringComparison.Ordinal);

        // A fresh talk, "<b>hi</b>" typed and OK tapped: the realm echoes it, and the row shows the tag escaped.
        c.OnEntityTapped(world.Entities[RealmWorld.LamplighterId]);
        run.Until(() => shown.Count == pages + 2 && panel.InputShown, "the first page again");
        panel.Input.Value = "<b>hi</b>";
        Tap(run, panel.Options.FindChild("Answer2")!);
        run.Until(() => shown.Count == pages + 3, "the echo");
        Assert.Equal("You said: <b>hi</b> | 255:Thank you", shown.Last());
        Assert.Contains("<\u200Bb>hi<\u200B/b>", Text(panel.Root.Children.Where(n => n.Name == "Row").ElementAt(1)), StringComparison.Ordinal);
        Assert.True(panel.Visible);

        // The Road Guide speaks in the quest dialog, with his look and the link to Brina.
        c.OnEntityTapped(world.Entities[RealmWorld.GuideId]);
        var quest = panel.QuestDialog;
        run.Until(() => quest.Visible, "the quest dialog");
        Assert.False(panel.Visible);
        Assert.Equal(RealmWorld.GuideMesh, quest.Portrait.Mesh);
        Assert.Equal("[Quartermaster Brina · Dazu Duvo (32,30)]", Text(quest.Root.FindChild("Link")!));
        Assert.Equal(3, clicks.Count);
    }

    private static string Text(Node node) => node.FindComponent<Text>()!.Value;

    private static void Tap(RealmApp run, Node node)
    {
        var rect = node.FindChild("Button") as RectNode ?? (RectNode)node;
        var at = rect.LocalToScreen(rect.Rect.Center);
        run.Stage.Pointer.Press(0, at);
        run.Stage.Pointer.Release(0, at);
        run.Stage.Step(0.02);
        run.Stage.Step(0.02);
    }
}
