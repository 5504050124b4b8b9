using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Characters;

namespace Duskmere.Tests.View;

/// <summary>
/// Taps on the world through the stage's pointer path, over the fixture model pack: a drawn body is
/// picked before the ground cell under the tap, the body nearest the camera first; bare ground still
/// gives its cell.
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class WorldTapTests : IDisposable
{
    private const uint Front = 2000101;
    private const uint Rear = 2000102;

    private readonly ModelPack? _oldPack = ModelPack.Current;
    private readonly ITimeSource _oldWorldClock = Duskmere.Game.World.Clock;
    private readonly WorldViewKit _k;
    private readonly List<uint> _entities = [];
    private readonly List<(int X, int Y)> _tiles = [];

    public WorldTapTests()
    {
        _k = new WorldViewKit();
        Duskmere.Game.World.Clock = _k.Time;
        ModelPack.Current = CharacterPackFixture.Build();
        _k.World.PlaceHero(0, 10, 10);
        _k.World.HeroLookface = 3;
        _k.View.OnEntityTapped = e => _entities.Add(e.Id);
        _k.View.OnTileTapped = (x, y) => _tiles.Add((x, y));

        // One cell apart along the screen's depth: the rear one (body 4, three times as tall)
        // stands straight behind the front one (body 3), its feet 48 units higher on screen.
        Player(Front, 3, 12, 12);
        Player(Rear, 4, 11, 11);
        _k.Frame();
        _k.Frame();
    }

    public void Dispose()
    {
        _k.View.ClearRealmModels();
        _k.Dispose();
        ModelPack.Current = _oldPack;
        Duskmere.Game.World.Clock = _oldWorldClock;
    }

    private Entity Player(uint id, uint lookface, int x, int y)
    {
        var e = new Entity { Id = id, Kind = EntityKind.Player, Name = "P" + id, Lookface = lookface, X = x, Y = y };
        _k.World.Entities[id] = e;
        _k.World.Version++;
        return e;
    }

    // Taps a point given in "Entities" units above an entity's drawn feet.
    private void TapAbove(uint id, float up, float right = 0)
    {
        var rt = _k.View.Markers[id].Rt;
        var screen = rt.LocalToScreen(rt.Rect.Center + new Vector2(right, up));
        Tap(screen);
    }

    private void Tap(Vector2 screen)
    {
        _k.Stage.Pointer.Press(0, screen);
        _k.Stage.Pointer.Release(0, screen);
        _k.Frame();
    }

    [Fact]
    public void Both_bodies_are_drawn_and_the_cell_rule_alone_would_pick_the_rear_one_at_the_front_ones_torso()
    {
        Assert.True(_k.View.Models[Front].Valid);
        Assert.True(_k.View.Models[Rear].Valid);

        // The fixture is worth its name only if the torso's ground cell lies next to the rear one.
        var rt = _k.View.Markers[Front].Rt;
        var torso = rt.AnchoredPosition + new Vector2(0, 50);
        Assert.Equal(Rear, _k.World.At(_k.View.CellAt(torso.X, torso.Y).X, _k.View.CellAt(torso.X, torso.Y).Y, 1)?.Id);
    }

    [Theory]
    [InlineData(Front, 50f, 0f, Front)] // the front one's torso, over the rear one's feet
    [InlineData(Front, 10f, 20f, Front)] // its legs
    [InlineData(Front, 150f, 0f, Rear)] // above the front one's head: the rear one's chest
    [InlineData(Rear, 250f, 0f, Rear)] // the rear one's head
    public void A_tap_on_a_drawn_body_picks_the_body_nearest_the_camera(uint above, float up, float right, uint picked)
    {
        TapAbove(above, up, right);
        Assert.Equal([picked], _entities);
        Assert.Empty(_tiles);
    }

    [Fact]
    public void A_tap_on_bare_ground_still_walks_to_its_cell()
    {
        var layer = (RectNode)_k.View.Markers[Front].Rt.Parent!;
        var local = new Vector2((14 - 8) * 48f, -(14 + 8 - 20) * 24f); // cell (14, 8) from the hero at (10, 10)
        Tap(layer.LocalToScreen(local));
        Assert.Empty(_entities);
        Assert.Equal([(14, 8)], _tiles);
    }

    [Fact]
    public void A_walking_player_is_picked_where_its_body_is_drawn_mid_step()
    {
        // The front one steps toward the camera; half a step later its body stands between two cells.
        _k.World.Step(Front, 7, WalkPacket.Walk);
        for (var i = 0; i < 6; i++)
        {
            _k.Frame(1 / 30.0);
        }

        var e = _k.World.Entities[Front];
        Assert.True(_k.View.CellOf(Front, out var drawn));
        Assert.True(Math.Abs(drawn.X - e.X) + Math.Abs(drawn.Y - e.Y) > 0.2f, "not mid-step: " + drawn);
        TapAbove(Front, 60f);
        Assert.Equal([Front], _entities);
    }
}
