using Duskmere.Tests;
using Duskmere.App;
using Duskmere.DemoData.Maps;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Hud;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The chat log's name taps inside the application object against the local realm over loopback,
/// with the demo map pack so the map-loading cover comes off: a click on the newest line of the
/// realm's "/test chat" opens the whisper window to its speaker.
/// </summary>
public sealed class ChatTapRealmTests : OwnContext
{
    [Fact]
    public void A_click_on_the_newest_line_opens_a_whisper_to_its_speaker()
    {
        var maps = MapPack.Current;
        MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(MapBuilder.Build()))));
        try
        {
            Run();
        }
        finally
        {
            MapPack.UseForTests(maps);
        }
    }

    private static void Run()
    {
        using var run = new RealmApp(HudKit.Pack());
        run.Enter("demo");
        var hud = run.App.Hud;
        var cover = hud.Root.FindChild("MapLoading")!;
        run.Until(() => run.App.Controller.World.MapId != 0 && !cover.ActiveSelf, "the map ready and its cover off");

        run.App.Controller.SendChat("/test chat");
        var expected = RealmWorld.ChatTestLines("Wayfarer");
        run.Until(() => hud.Chat.Count >= expected.Count, "the chat test lines");
        run.Stage.Step(0.02);

        var (point, name) = hud.AutoTestNewestLine();
        Assert.Equal(expected[^1].Speaker, name);
        var whispers = run.App.Controller.SocialWindows.Whisper;
        Assert.False(whispers.Visible);

        // As the desktop backend feeds the mouse: move, press, release, a frame each.
        run.Stage.Pointer.Move(0, point);
        run.Stage.Step(0.02);
        run.Stage.Pointer.Press(0, point);
        run.Stage.Step(0.02);
        run.Stage.Pointer.Release(0, point);
        run.Stage.Step(0.02);

        Assert.True(whispers.Visible);
        Assert.Equal(name, whispers.Current?.Name);
    }
}
