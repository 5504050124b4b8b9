using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.WindowTests.Input;

namespace Duskmere.WindowTests.View;

/// <summary>
/// Mouse clicks on the world as a player makes them: the pointer moved and the button pressed and
/// released back to back through the X server (xdotool), on a monster's disc and on the bare ground.
/// </summary>
[Collection("window")]
public class WorldTapWindowTests
{
    private const string Title = "Duskmere world taps";
    private const uint Rat = 400001;

    [SkippableFact]
    public void A_click_on_a_disc_taps_the_monster_and_a_click_on_the_ground_taps_its_cell()
    {
        WindowGate.Require();
        Assert.True(Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        var stage = new Stage();
        stage.Screen.Resize(1280, 720);
        var camera = Camera.CreateApplicationCamera(stage);
        camera.Background = UiKit.Bg;
        var worldCanvas = UiKit.CreateCanvas("WorldCanvas", camera, 100);
        worldCanvas.SortingOrder = -1;
        var overlay = UiKit.CreateCanvas("WorldOverlay", camera, 12);
        overlay.SortingOrder = 2;
        var world = new Duskmere.Game.World();
        world.Reset(1000001);
        world.PlaceHero(0, 20, 20);
        world.Entities[Rat] = new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", Level = 3, X = 24, Y = 20, Life = 80, MaxLife = 80 };
        world.Version++;
        var view = new WorldView(worldCanvas, overlay, camera, world) { Visible = true };
        new Node("Ticker", stage).Add<ViewTicker>().View = view;
        var entities = new List<uint>();
        var tiles = new List<(int, int)>();
        view.OnEntityTapped = e => entities.Add(e.Id);
        view.OnTileTapped = (x, y) => tiles.Add((x, y));
        var layer = (RectNode)overlay.FindChild("WorldOverlay")!.FindChild("Entities")!;
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, Title, hidden: false, resizable: false);
            Xdotool.Pump(host, 5);
            var xdo = new Xdotool(host, Title);
            xdo.Run("windowfocus", xdo.Window);
            Xdotool.Pump(host, 5);

            // Off the disc's centre, but on it: the monster, and no tile.
            var disc = view.Markers[Rat].Rt.AnchoredPosition;
            xdo.ClickAt(layer.LocalToScreen(disc + new Vector2(18, -14)));
            Assert.Equal([Rat], entities);
            Assert.Empty(tiles);

            // Three cells up-left of the hero, far from the monster: that cell.
            var (a, b) = WorldView.Project(-3, 0);
            xdo.ClickAt(layer.LocalToScreen(new Vector2(a, b)));
            Assert.Equal([(17, 20)], tiles);
            Assert.Single(entities);
        }
        finally
        {
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }
        }
    }

    // Ticks the view once a frame, as the world controller does in game.
    private sealed class ViewTicker : Component
    {
        public WorldView? View { get; set; }

        protected override void OnUpdate() => View?.Tick();
    }
}
