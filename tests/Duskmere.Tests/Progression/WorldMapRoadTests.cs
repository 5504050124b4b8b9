using Duskmere.Tests;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Maps;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Progression;

/// <summary>
/// The world map in the whole client against the local realm over loopback, on the demo map pack
/// and the shipped destinations: opened from the HUD minimap, travelling through the realm's goto
/// command, and walking once the realm's path finding has jumps off.
/// </summary>
public sealed class WorldMapRoadTests : OwnContext
{
    private readonly IResourceStore _resources = Resources.Current;
    private readonly MapPack? _maps = MapPack.Current;
    private readonly RealmApp _run;
    private readonly Stage _stage;
    private readonly GameApp _app;
    private readonly ConcurrentQueue<string> _heard = new();
    private readonly ConcurrentQueue<string> _said = new();

    // The world's status after each frame of a click, for the message of a check that fails.
    private readonly List<string> _statuses = [];

    public WorldMapRoadTests()
    {
        var store = new MemoryResourceStore();
        store.AddText(WorldMapWindow.Resource, File.ReadAllText(Path.Combine(Demo.ShippedTables.Dir, "PathFinding", "MapDestination.txt")));
        Resources.Current = store;
        WorldMapWindow.Forget();
        EventsTravel.Reset();
        MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(MapBuilder.Build()))));
        _run = new RealmApp(respawn: TimeSpan.FromMilliseconds(300));
        _run.Realm.World.Heard += (_, type, _) => _heard.Enqueue(type.ToString(CultureInfo.InvariantCulture));
        _run.Realm.World.HeardFrame += (_, frame) =>
        {
            if (RealmWire.ReadTalk(frame) is { } talk)
            {
                _said.Enqueue(talk.Words);
            }
        };
        _run.Detail = () => "the realm heard " + string.Join(" ", _heard);
        _stage = _run.Stage;
        _app = _run.App;
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            _run.Dispose();
        }
        finally
        {
            MapPack.UseForTests(_maps);
            WorldMapWindow.Forget();
            EventsTravel.Reset();
            Resources.Current = _resources;
        }
    }

    [Fact]
    public void Minimap_opens_the_map_a_place_travels_through_the_realm_and_with_jumps_off_a_tap_walks()
    {
        _run.Enter("demo");
        var c = _app.Controller;
        var world = c.World;
        Until(() => world.MapId == 1002 && c.View.MapReady, "the demo map on screen");
        // The controller's talk routing hands the realm's notice to event travel, so the chat never shows it.
        Until(() => EventsTravel.JumpsOn == true, "the realm's path-finding notice (taken by event travel, so not in the log)");
        Assert.False(Heard(EventsTravel.JumpsOnLine));

        var hud = _app.Hud.Root;
        var window = (RectNode)hud.FindChild("WorldMapWindow")!;
        Tap((RectNode)hud.FindChild("Minimap")!.FindChild("Mask")!);
        Assert.True(UiKit.PanelVisible(window));
        string Row(int i) => window.FindChild("Row" + i.ToString(CultureInfo.InvariantCulture))!.FindComponent<Text>()!.Value;
        Assert.Equal("Dazu Duvo", window.FindChild("City0")!.FindComponent<Text>()!.Value);
        Assert.Equal(UiKit.Selected, window.FindChild("City0")!.FindChild("Face")!.Get<Image>()!.Color);
        Assert.Contains("<b>Quartermaster Brina</b>", Row(0), StringComparison.Ordinal);
        Assert.Contains("<b>Road Guide</b>  <color=#a6a8ae>(35,30)</color>", Row(2), StringComparison.Ordinal);

        Tap((RectNode)window.FindChild("Row2")!);
        Assert.True(c.StatusText == "Path finding: Road Guide (Dazu Duvo 35,30).", "the status over the click's frames: \"" + string.Join("\", \"", _statuses) + "\"; hero at " + world.HeroX + "," + world.HeroY + ", walking to " + c.Movement.WalkTarget);
        Until(() => (world.HeroX, world.HeroY) == (35, 30), "beside the Road Guide");
        Until(() => Heard("Path finding: you arrive at 35,30."), "the arrival");
        Assert.Single(_said, w => w.StartsWith("/quest goto:", StringComparison.Ordinal));
        Assert.Contains("/quest goto:1002:35:30:1003:0", _said);

        c.SendCommand("/jumps off");
        Until(() => EventsTravel.JumpsOn == false, "jumps off");
        Run(0.1);
        Assert.False(Heard(EventsTravel.JumpsOffLine));
        var talks = _heard.Count(t => t == "1004");

        // A tap on the picture over cell (40, 36) walks there and asks nothing of the realm.
        Run(0.1);
        var map = c.View.Map!;
        var picture = (RectNode)window.FindChild("Well")!.FindChild("Picture")!;
        var (u, v) = map.CellToMinimapUv(40, 36);
        var at = picture.LocalToScreen(new Vector2((u - 0.5f) * picture.Size.X, (v - 0.5f) * picture.Size.Y));
        Click(at);
        Assert.Equal((40, 36), (c.Movement.WalkTarget.X, c.Movement.WalkTarget.Y));
        Assert.Equal("Walking to Dazu Duvo 40,36.", c.StatusText);
        Run(0.3);
        Assert.Equal(talks, _heard.Count(t => t == "1004"));
        Assert.Single(_said, w => w.StartsWith("/quest goto:", StringComparison.Ordinal));
    }

    private bool Heard(string words) => _app.Hud.Chat.Any(m => m.Words == words);

    private void Tap(RectNode node) => Click(node.LocalToScreen(node.Rect.Center));

    // As the desktop backend feeds the mouse: the pointer moves there in one frame, presses in the next, releases in the one after.
    private void Click(Vector2 px)
    {
        _statuses.Clear();
        _stage.Pointer.Move(0, px);
        _stage.Step(0.02);
        _statuses.Add(_app.Controller.StatusText);
        _stage.Pointer.Press(0, px);
        _stage.Step(0.02);
        _statuses.Add(_app.Controller.StatusText);
        _stage.Pointer.Release(0, px);
        _stage.Step(0.02);
        _statuses.Add(_app.Controller.StatusText);
    }

    private void Run(double seconds)
    {
        var until = Environment.TickCount64 + (long)(seconds * 1000);
        while (Environment.TickCount64 < until)
        {
            _stage.Step(0.02);
            Thread.Sleep(1);
        }
    }

    private void Until(Func<bool> condition, string what, int ms = RealmApp.Patience) => _run.Until(condition, what, ms);
}
