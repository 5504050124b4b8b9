/*
 * Draws the team window as captain and as member, and the plates of the team mates, then compares
 * sampled pixels with the colours of the demo art. Run gives each builder a HUD node and a fresh
 * Social; the builder fills the team, creates the window over it and returns the root to be
 * checked. The hero's id goes both into the team list and into the window's callback, which is how
 * the code tells the hero from the mates. Rim and Any search thin or irregular areas where a
 * single sample would be unreliable.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Art;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using RL = Raylib_cs.Raylib;
using Duskmere.WindowTests.Ui;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Social;

/// <summary>
/// The team window (captain and member views) and the team mates' plates drawn over a plain
/// "world" colour with the demo UI pack, at 1920 x 1080 and 1280 x 720. Screenshots:
/// artifacts/team-window.png, team-window-member.png, team-hud.png (and "-720" at the smaller size).
/// </summary>
[Collection("window")]
public class TeamWindowTests
{
    /// <summary>
    /// Must be the id used both for the hero's TeamMember and for the callback given to the
    /// windows; if they differed, the hero would count as a mate.
    /// </summary>
    private const uint HeroId = 1000042;

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Captain_of_three_with_the_options_open_and_a_portrait_picked(int w, int h, string suffix)
    {
        Run(w, h, "team-window" + suffix + ".png", (hud, social) =>
        {
            Mates(social, 3);
            social.Leader = true;
            social.AutoInvite = true;
            social.JoinForbidden = true;
            // The flags above are set directly on the object, so the version is raised by hand to
            // mark the change before the window is built and ticked.
            social.Version++;
            var window = new TeamWindow(hud, social, () => HeroId, (_, _) => { }, _ => { }, _ => { });
            window.Visible = true;
            window.Press(3);
            // Slot 0 holds the hero, whom Mates adds first, so index 1 picks the first mate. The
            // checks on Slot1 and Slot2 depend on that order and on a team of at least three.
            window.Select(1);
            window.Tick();
            return window.Root;
        }, (shot, root, _) =>
        {
            // The picked slot shows its gold rim around the portrait; the next one none.
            bool Gold((int R, int G, int B) c) => c.R > 200 && c.G > 160 && c.G < 220 && c.B < 110;
            Assert.True(Any(shot, Rim(Part(root, "Slot1")), Gold), "picked rim");
            Assert.False(Any(shot, Rim(Part(root, "Slot2")), Gold), "unpicked rim");

            // A face: the bust's warm skin sits in the middle of the portrait.
            var face = Px(shot, Spot(Part(root, "Slot1", "Face"), 0.5f, 0.5f));
            Assert.True(face.R > 120 && face.R > face.B + 30, "face " + face);

            // The box shows "tick" for the captain's auto-invite, the strip the "forbidden" key.
            Near(TeamArt.Colour("tick"), Px(shot, Spot(Part(root, "Box"), 0.22f, 0.78f)), 10);
            Near(TeamArt.Colour("groupchkstop2"), Px(shot, Spot(Part(root, "Options", "Forbid"), 0.15f, 0.5f)), 10);
            Near(TeamArt.Colour("groupbtninvite"), Px(shot, Spot(Part(root, "Button1"), 0.15f, 0.5f)), 10);
            Near(TeamArt.Colour("groupbtnkickout"), Px(shot, Spot(Part(root, "Button4"), 0.25f, 0.5f)), 10);
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Member_view_shows_leave_and_a_greyed_kick_and_no_invite(int w, int h, string suffix)
    {
        Run(w, h, "team-window-member" + suffix + ".png", (hud, social) =>
        {
            // Leader is left unset here, which is what gives the member view.
            Mates(social, 2);
            var window = new TeamWindow(hud, social, () => HeroId, (_, _) => { }, _ => { }, _ => { });
            window.Visible = true;
            return window.Root;
        }, (shot, root, _) =>
        {
            Near(TeamArt.Colour("groupbtnout"), Px(shot, Spot(Part(root, "Button2"), 0.15f, 0.5f)), 10);
            // The kick button stays visible for a member but uses its disabled art, whereas invite
            // is hidden altogether.
            Near(TeamArt.Colour("groupbtnkickoutfalse"), Px(shot, Spot(Part(root, "Button4"), 0.25f, 0.5f)), 10);
            Assert.False(Part(root, "Button1").ActiveSelf);
            // A hidden node still has its rectangle, so the place where the button would be can be
            // sampled. Neither of two captions' art, invite or create, may show there.
            var where = Px(shot, Spot(Part(root, "Button1"), 0.15f, 0.5f));
            Assert.False(Close(TeamArt.Colour("groupbtninvite"), where, 30), "no invite button " + where);
            Assert.False(Close(TeamArt.Colour("groupbtncreate"), where, 30), "no create button " + where);
            Assert.False(Part(root, "Button3").ActiveSelf);
            Near(TeamArt.Colour("box"), Px(shot, Spot(Part(root, "Box"), 0.5f, 0.5f)), 10);
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Team_hud_shows_four_plates_for_five_and_a_bar_at_five_sixths(int w, int h, string suffix)
    {
        TeamHud? plates = null;
        Run(w, h, "team-hud" + suffix + ".png", (hud, social) =>
        {
            var world = new Duskmere.Game.World();
            // Mirelle's life is given twice: 1500 of 3000 here and 2500 of 3000 on her map entity
            // below. The bar is expected at five sixths, so the entity's value must win over the
            // team's one half.
            social.SetMember(new TeamMember { Id = 11, Mesh = 30003, Name = "Mirelle", Life = 1500, MaxLife = 3000 });
            social.SetMember(new TeamMember { Id = HeroId, Mesh = 70004, Name = "Wayfarer", Life = 10, MaxLife = 10 });
            social.SetMember(new TeamMember { Id = 12, Mesh = 120012, Name = "<b>Ansel</b>", Life = 300, MaxLife = 1000 });
            // A maximum of 0 leaves no ratio to compute, and such a member must still get a plate.
            social.SetMember(new TeamMember { Id = 13, Mesh = 2, Name = "Faceless", Life = 0, MaxLife = 0 });
            social.SetMember(new TeamMember { Id = 14, Mesh = 250021, Name = "Brannoc", Life = 50, MaxLife = 1000 });
            world.Entities[11] = new Entity { Id = 11, Kind = EntityKind.Player, Name = "Mirelle", Life = 2500, MaxLife = 3000 };
            world.Version++;
            plates = new TeamHud(hud, social, world, () => HeroId, _ => { });
            plates.Tick();
            return plates.Root;
        }, (shot, root, _) =>
        {
            // The hero was added second, so this shows that the hero is left out and the other
            // four keep their order without a gap.
            Assert.Equal([11u, 12, 13, 14], Enumerable.Range(0, 4).Select(plates!.IdAt));
            var bar = (RectNode)plates.Plate(0).FindChild("Hp")!;
            Near(TeamHud.FillColor, Px(shot, Spot(bar, 0.5f, 0.1f)), 12);
            // The fill should end at 2500 / 3000, about 0.833 of the height. The sample at 0.78
            // lies below that but above 0.5, so it would fail with the team's own 1500; the one at
            // 0.92 must be dark.
            Near(TeamHud.FillColor, Px(shot, Spot(bar, 0.5f, 0.78f)), 12);
            var above = Px(shot, Spot(bar, 0.5f, 0.92f));
            Assert.True(above.R < 70 && above.G < 20, "dark above five sixths " + above);

            var face = Px(shot, Spot((RectNode)plates.Plate(0).FindChild("Face")!, 0.5f, 0.5f));
            Assert.True(face.R > 120 && face.R > face.B + 30, "face " + face);

            // The plate sits at the right edge: world colour right of it.
            var plate = plates.Plate(3);
            Assert.True(plate.ActiveSelf);
            // A fraction of 1.1 lands a tenth of the plate's width beyond its right edge.
            Near(PanelShot.World, Px(shot, Spot(plate, 1.1f, 0.5f)), 8);
        });
    }

    // The team: the hero first, then mates with faces 3, 12, 21, ... up to count members in all.
    private static void Mates(Duskmere.Game.Social social, int count)
    {
        // The hero counts towards count, so 3 adds two mates, with ids 2000001 and 2000002 and
        // meshes 30003 and 120003. A count of 1 or less leaves the hero alone.
        social.SetMember(new TeamMember { Id = HeroId, Mesh = 70004, Name = "Wayfarer", Life = 10, MaxLife = 10 });
        for (var i = 1; i < count; i++)
        {
            social.SetMember(new TeamMember { Id = 2000000 + (uint)i, Mesh = (uint)(30003 + (90000 * (i - 1))), Name = "Mate", Life = 10, MaxLife = 10 });
        }
    }

    // The strip between a slot's top edge and its portrait's.
    private static (Vector2 Min, Vector2 Max) Rim(RectNode slot)
    {
        var face = (RectNode)slot.FindChild("Face")!;
        var max = slot.LocalToScreen(slot.Rect.Max);
        var faceTop = face.LocalToScreen(face.Rect.Max);
        return (new Vector2(slot.LocalToScreen(slot.Rect.Min).X + 4, MathF.Min(faceTop.Y, max.Y - 1)), new Vector2(max.X - 4, max.Y + 0.5f));
    }

    /// <summary>
    /// A new Social for each run keeps one test's team and flags out of the next.
    /// </summary>
    private static void Run(int w, int h, string file, Func<RectNode, Duskmere.Game.Social, RectNode> build, Action<Image, RectNode, float> check) =>
        PanelShot.Run(w, h, file, "Duskmere team windows", hud => build(hud, new Duskmere.Game.Social()), (shot, root) => check(shot, root, h / 1080f));

    /// <summary>
    /// Stops at the first match. Including the last y matters for Rim, whose strip can be a line or
    /// two high; the last x is left out.
    /// </summary>
    private static bool Any(Image shot, (Vector2 Min, Vector2 Max) area, Func<(int R, int G, int B), bool> test)
    {
        for (var y = (int)MathF.Floor(area.Min.Y); y <= (int)area.Max.Y; y++)
        {
            for (var x = (int)area.Min.X; x < (int)area.Max.X; x++)
            {
                if (test(Px(shot, new Vector2(x, y))))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
