/*
 * Runs the dialog panel against a realm started for the test, once for each protocol. A test
 * connects, enters, calls Begin and then sends the click; PageAsync carries the realm's rows to
 * the panel until a page is complete. A tapped answer goes back through the client, and the page
 * it brings must be fetched with another PageAsync call. Begin comes before the rows of a talk,
 * because it drops whatever was collected earlier.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;
using static Duskmere.Tests.Progression.DialogKit;

namespace Duskmere.Tests.Progression;

/// <summary>
/// The dialog panel over a real session with the local realm: the NPC click goes out as 2031, the
/// realm's 2032 rows are fed to the panel as they come, and the panel's answers go back as 2032.
/// </summary>
public sealed class NpcDialogRealmTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_lamplighter_talks_over_pages_and_echoes_a_typed_answer(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        using var k = new DialogKit();
        // A panel of its own, not the one in the kit, because its answers must travel through the
        // client. The kit supplies the Hud and the taps.
        var panel = new NpcDialogPanel(k.Hud, (link, input) => c.Client.SendPacket(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, link, input)), () => { });
        var shown = new List<string>();
        panel.OnShown = shown.Add;

        // The first four bytes of the packet are left out. EA 03 is the NPC's id with the low byte
        // first: 0x03EA = 1002.
        Assert.Equal([0xEA, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], PacketWriter.Build(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.LamplighterId))[4..]);
        panel.Begin("Lamplighter Oswin", RealmWorld.LamplighterMesh);
        c.Client.SendPacket(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.LamplighterId));
        await PageAsync(c, panel);
        Assert.Equal("The lamps of the square burn all night. Mind the MireRats by the pond. | 1:Tell me about the road. | 2:Goodbye | 3:OK", shown[0]);
        Assert.True(panel.Visible && panel.InputShown);
        Assert.Equal(["Tell me about the road.", "Goodbye", "OK"], Enumerable.Range(0, 3).Select(i => Label(panel.Options.FindChild("Answer" + i)!)));

        // Answer0 is the first option, link 1. The page it brings offers only "Thank you", so the
        // test has to click the NPC again to get back to the input field.
        k.Tap((RectNode)panel.Options.FindChild("Answer0")!.FindChild("Button")!);
        await PageAsync(c, panel);
        Assert.StartsWith("The road runs north", shown[1], StringComparison.Ordinal);
        Assert.EndsWith(" | 255:Thank you", shown[1], StringComparison.Ordinal);

        panel.Begin("Lamplighter Oswin", RealmWorld.LamplighterMesh);
        c.Client.SendPacket(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.LamplighterId));
        await PageAsync(c, panel);
        // A typed tag comes back in the echo and shows escaped.
        panel.Input.Value = "<b>hi</b>";
        k.Tap((RectNode)panel.Options.FindChild("Answer2")!.FindChild("Button")!);
        await PageAsync(c, panel);
        // Index 3, as the second click showed the first page again at index 2. OnShown gets the
        // raw text; only the label is escaped.
        Assert.Equal("You said: <b>hi</b> | 255:Thank you", shown[3]);
        Assert.Contains("<\u200Bb>hi<\u200B/b>", Label(panel.Root.Children.Where(n => n.Name == "Row").ElementAt(1)), StringComparison.Ordinal);

        // Goodbye ends the talk: nothing more comes.
        k.Tap((RectNode)panel.Options.FindChild("Answer0")!.FindChild("Button")!);
        // On the echo page Answer0 is "Thank you" with link 255, and the realm sends no row in
        // reply to it.
        Assert.False(await c.ArrivesAsync(Msg.NpcDialog));
        Assert.False(panel.Visible);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_road_guide_opens_the_quest_dialog_with_the_link(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        using var k = new DialogKit();
        // The kit's own panel will do here: nothing is tapped, so no answer has to reach the
        // realm.
        k.Panel.Begin(NpcDialogPanel.QuestNpc, RealmWorld.GuideMesh);
        c.Client.SendPacket(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.GuideId));
        await PageAsync(c, k.Panel);

        Assert.False(k.Panel.Visible);
        Assert.True(k.Quest.Visible);
        Assert.Equal(1250, k.Quest.Portrait.Mesh);
        Assert.Equal("[Quartermaster Brina · Dazu Duvo (32,30)]", Label(k.Quest.Root.FindChild("Link")!));
        Assert.Equal(["On my way.", "Tell me more."], new[] { 0, 1 }.Select(i => Label(k.Plate(i))));
    }

    // Feeds 2032 rows to the panel up to the closing row.
    private static async Task PageAsync(RealmClient c, NpcDialogPanel panel)
    {
        while (true)
        {
            var row = NpcDialogPacket.Parse((await c.NextAsync(Msg.NpcDialog)).Data);
            // The row is added before the check, because the panel needs the Finish row too: that
            // one puts the page up.
            panel.Add(row);
            if (row.Action == DialogAction.Finish)
            {
                return;
            }
        }
    }
}
