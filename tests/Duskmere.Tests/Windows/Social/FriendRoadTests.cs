/*
 * Plays one friendship from the first whisper to the finished conversation against a local realm,
 * with the real client in between. The test awaits each answer before the next step, because the
 * windows only learn what the test hands them. Mirelle's entity is built from her spawn frame, and
 * the whisper window finds her through a callback by name.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Ui;
using Duskmere.TestRealm.Game;
using Relations = Duskmere.Game.Social;

namespace Duskmere.Tests.Windows.Social;

/// <summary>
/// The friend road over real sockets with the local realm: a whisper "friend" to Mirelle, her
/// request in the banner, ACCEPT answering it, and her conversation in the whisper window. The
/// test routes the frames to the windows itself, as the controller will.
/// </summary>
public sealed class FriendRoadTests : OwnContext
{
    [Fact]
    public async Task Accepting_Mirelles_request_puts_her_online_among_the_friends_and_her_conversation_reads_back()
    {
        using var rig = new UiRig();
        // The current pack is static, so it is put back in the finally block, which runs before
        // the archive under the temporary pack is disposed.
        var previousPack = UiPack.Current;
        using var archive = new WdfArchive(new MemoryStream(new WdfWriter().Add(FaceArt.Path(3), UiRig.Png(8, 8)).Build()));
        UiPack.Current = new UiPack(archive);
        try
        {
            await Road(rig);
        }
        finally
        {
            UiPack.Current = previousPack;
        }
    }

    private static async Task Road(UiRig rig)
    {
        await using var realm = RealmKit.Start(5517);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // Other entities may spawn first, so frames are passed over until the one with Mirelle's
        // id.
        var spawn = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == RealmWorld.MirelleId)).Data);
        var mirelle = new Entity { Id = spawn.Id, Kind = EntityKind.Player, Name = spawn.Name, Level = spawn.Level, Lookface = spawn.Lookface };

        var hud = UiKit.Stretch("Hud", rig.Canvas);
        var prompt = new RequestPrompt(hud);
        var social = new Relations();
        var whisper = new WhisperWindow(
            hud,
            name => string.Equals(name, mirelle.Name, StringComparison.OrdinalIgnoreCase) ? mirelle : null,
            _ => null,
            () => 0,
            (to, words) => c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", words, ChatType.Whisper, to)),
            (_, _) => { },
            _ => null);

        // Sent puts the line into the conversation; the frame to the realm is sent separately on
        // the next line.
        whisper.Sent("Mirelle", "friend");
        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", "friend", ChatType.Whisper, "Mirelle"));
        var answer = await c.TalkAsync(ChatType.Whisper);
        whisper.Received(answer.Speaker!, answer.Words ?? string.Empty, 0);

        var request = AssociatePacket.Parse((await c.NextAsync(Msg.Associate)).Data);
        Assert.Equal(AssociatePacket.RequestFriend, request.Action);
        // Accepting answers with the same action as the request, carrying the id of the one who
        // asked.
        prompt.Ask(request.Name + " wants to be your friend.", () => c.Client.SendPacket(Msg.Associate, w => AssociatePacket.Write(w, request.Id, AssociatePacket.RequestFriend)));
        Assert.Equal("Mirelle wants to be your friend.", prompt.Question);
        rig.Tap((RectNode)prompt.Root.FindChild("Accept")!);
        // The prompt closes on the tap itself, before the realm's answer has been read.
        Assert.False(prompt.Visible);

        var added = AssociatePacket.Parse((await c.NextAsync(Msg.Associate)).Data);
        Assert.Equal(AssociatePacket.NewFriend, added.Action);
        social.Friends[added.Id] = new Contact { Id = added.Id, Name = added.Name, Online = added.Online };
        var friend = Assert.Single(social.Friends).Value;
        Assert.Equal((2000001u, "Mirelle", true), (friend.Id, friend.Name, friend.Online));

        whisper.Sent("Mirelle", "Thank you!");
        whisper.Open("Mirelle");
        // Three lines: "friend", her answer and "Thank you!". Face 3 needs the picture packed
        // above, and the level comes from her spawn frame.
        Assert.Equal("open with Mirelle face=3 lines=3 list=1 reply='' power='Lv 96'", whisper.Describe());
    }
}
