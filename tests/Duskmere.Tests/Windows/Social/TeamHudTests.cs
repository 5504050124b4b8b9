/*
 * Tests the plates that show the hero's team mates. A test fills the team through Add or the world
 * through its entity table, calls Tick, and reads the plates back by index. Tick redraws after the
 * version of the team state or of the world has moved, so a test that writes fields directly has
 * to raise a version itself. The constructor swaps in a UI pack of its own, and Dispose puts the
 * former one back.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

/// <summary>The team mates' plates over a pack holding one face, a hand-filled team and world.</summary>
public sealed class TeamHudTests : OwnContext
{
    private const uint HeroId = 1000042;

    private readonly UiRig _rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the pack that the
    /// constructor replaces.
    /// </summary>
    private readonly UiPack? _previousPack = UiPack.Current;
    private readonly WdfArchive _archive;
    private readonly Duskmere.Game.Social _social = new();
    private readonly World _world = new();
    private readonly List<uint> _tapped = [];
    private readonly TeamHud _hud;

    public TeamHudTests()
    {
        var wdf = new WdfWriter();
        wdf.Add("dm/ui/face/3.png", UiRig.Png(8, 8));
        _archive = new WdfArchive(new MemoryStream(wdf.Build()));
        UiPack.Current = new UiPack(_archive);
        _hud = new TeamHud(UiKit.Stretch("Hud", _rig.Canvas), _social, _world, () => HeroId, _tapped.Add);
    }

    protected override void Dispose(bool disposing)
    {
        // The former pack goes back first, so the current pack doesn't rest on an archive that is
        // already closed.
        UiPack.Current = _previousPack;
        _archive.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void No_team_or_a_team_of_one_shows_no_plate()
    {
        _hud.Tick();
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(_hud.Plate(i).ActiveSelf));
        Add(HeroId, 100, 100);
        _hud.Tick();
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(_hud.Plate(i).ActiveSelf));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0u, _hud.IdAt(i)));
    }

    [Fact]
    public void Five_members_with_the_hero_third_fill_four_plates_in_order_down_the_right_edge()
    {
        foreach (var id in new uint[] { 11, 12, HeroId, 13, 14 })
        {
            Add(id, 100, 100);
        }

        _hud.Tick();
        Assert.Equal([11u, 12, 13, 14], Enumerable.Range(0, 4).Select(_hud.IdAt));
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(_hud.Plate(i).ActiveSelf));
        Assert.Equal("Mate13", _hud.Plate(2).FindChild("Name")!.FindComponent<Text>()!.Value);
        // Rich text is off, so markup inside a player's name is shown as typed.
        Assert.False(_hud.Plate(2).FindChild("Name")!.FindComponent<Text>()!.RichText);

        var hud = (RectNode)_hud.Root.Parent!;
        // Plates are 88 by 76, centred 62 in from the right edge. The first centre is 310 below
        // the top, and three steps of 100 give the 610 of plate 3. y counts upwards, so plate 0
        // starts at 1080 - 310 - 38 = 732.
        Assert.Equal(UiKitTests.Round(new RectF(1920 - 62 - 44, 1080 - 310 - 38, 88, 76)), UiKitTests.Round(UiRig.RectIn(_hud.Plate(0), hud)));
        Assert.Equal(UiKitTests.Round(new RectF(1920 - 62 - 44, 1080 - 610 - 38, 88, 76)), UiKitTests.Round(UiRig.RectIn(_hud.Plate(3), hud)));
        Assert.Equal(UiKitTests.Round(new RectF(76, 2, 10, 72)), UiKitTests.Round(UiRig.RectIn((RectNode)_hud.Plate(0).FindChild("Hp")!, _hud.Plate(0))));
        Assert.Equal(UiKitTests.Round(new RectF(-20, -20, 128, 20)), UiKitTests.Round(UiRig.RectIn((RectNode)_hud.Plate(0).FindChild("Name")!, _hud.Plate(0))));

        // A mate leaving moves the others up and hides the last plate.
        _social.RemoveMember(12);
        _hud.Tick();
        Assert.Equal([11u, 13, 14, 0], Enumerable.Range(0, 4).Select(_hud.IdAt));
        Assert.False(_hud.Plate(3).ActiveSelf);
    }

    [Fact]
    public void Life_comes_from_the_entity_in_view_then_the_member_record_then_full()
    {
        Add(HeroId, 100, 100);
        Add(21, 1500, 3000);
        Add(22, 1500, 3000);
        Add(23, 50, 0);
        Add(24, 900, 300);
        // Member 22 takes the entity's 2500 / 3000. The entity of 21 has no maximum, so the
        // record's 1500 / 3000 = 0.5 counts. 23 has no maximum and no entity and shows as full,
        // and 24's 900 / 300 is held to 1.
        _world.Entities[22] = new Entity { Id = 22, Kind = EntityKind.Player, Life = 2500, MaxLife = 3000 };
        _world.Entities[21] = new Entity { Id = 21, Kind = EntityKind.Player, Life = 10, MaxLife = 0 };
        _world.Version++;
        _hud.Tick();
        Assert.Equal([0.5f, 2500f / 3000, 1f, 1f], Enumerable.Range(0, 4).Select(_hud.LifeAt));

        // A negative life clamps to an empty bar.
        _world.Entities[22].Life = -5;
        _world.Version++;
        _hud.Tick();
        Assert.Equal(0f, _hud.LifeAt(1));
    }

    [Fact]
    public void Nothing_is_redrawn_until_a_version_moves()
    {
        Add(31, 1000, 1000);
        _hud.Tick();
        // Writing the field bypasses SetMember, so no version moves and the bar stays at 1 until
        // the world's version is raised.
        _social.Team[0].Life = 250;
        _hud.Tick();
        Assert.Equal(1f, _hud.LifeAt(0));
        _world.Version++;
        _hud.Tick();
        Assert.Equal(0.25f, _hud.LifeAt(0));
    }

    [Fact]
    public void The_portrait_shows_only_with_a_face_texture()
    {
        // The first look leads to face/3, the one picture in the pack. The second finds none, so
        // its image is disabled.
        Add(41, 1, 1, look: 30003);
        Add(42, 1, 1, look: 2);
        _hud.Tick();
        var face = _hud.Plate(0).FindChild("Face")!.Get<Image>()!;
        Assert.True(face.Enabled);
        Assert.Same(UiPack.Current!.Ui("face/3"), face.Sprite!.Texture);
        Assert.False(_hud.Plate(1).FindChild("Face")!.Get<Image>()!.Enabled);
    }

    [Fact]
    public void A_tap_on_a_plate_names_its_member_and_a_hidden_plate_takes_none()
    {
        Add(51, 1, 1);
        _hud.Tick();
        // A tap on the life bar counts for the plate that holds it.
        _rig.Tap((RectNode)_hud.Plate(0).FindChild("Hp")!);
        _rig.Tap(_hud.Plate(1));
        Assert.Equal([51u], _tapped);
    }

    private void Add(uint id, int life, int maxLife, uint look = 30003) =>
        _social.SetMember(new TeamMember { Id = id, Mesh = look, Name = "Mate" + id, Life = life, MaxLife = maxLife });
}
