/*
 * Tests the buttons of the HUD: what HudButton.Create and HudButton.Attack build, the meshes of
 * HudButtonFace and HudButtonGlyph, and how HudButtonIcon swaps a drawn glyph for a picture. The
 * art in the resource store the kit is made with decides the look: with it a framed or medallion
 * button, without it one of plain shapes. Child nodes are looked up by name, so renaming one
 * breaks these tests. HudKit starts with no UI pack, which the icon test relies on before it sets
 * one.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class HudButtonTests : OwnContext
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void Tall_button_with_a_symbol_takes_the_slot_frame()
    {
        using var kit = new HudKit(UiRig.Art(HudButton.SlotArt));
        var button = HudButton.Create(kit.Hud.Root, Centre, Vector2.Zero, new Vector2(104, 108), "Bag", null, "Bag");
        var rt = (RectNode)button.Node;
        Assert.Equal("HudBag", rt.Name);
        // The drawn face is still added but switched off, as the frame takes its place and its
        // role as target graphic.
        Assert.False(rt.Get<HudButtonFace>()!.Enabled);
        var frame = rt.FindChild("Frame")!;
        Assert.Equal(0, frame.SiblingIndex);
        Assert.Same(frame.Get<Image>(), button.TargetGraphic);
        Assert.Equal(4, frame.Get<Image>()!.PixelsPerUnitMultiplier);
        Assert.Equal(HudButton.SlotWell, frame.FindChild("Well")!.Get<Image>()!.Color);

        var emblem = (RectNode)rt.FindChild("Emblem")!;
        Assert.Equal(52.2f, emblem.Size.X, 3);
        Assert.Equal(new Vector2(0, 9), emblem.AnchoredPosition);
        var caption = rt.FindChild("Label")!.Get<Text>()!;
        Assert.Equal(("Bag", 20f, true), (caption.Value, caption.FontSize, caption.TapTarget));
        // Measured from the button's lower left corner: the caption, itself a tap target, reaches
        // 16 units past each side (104 + 32 = 136) and 6 below.
        Assert.Equal(new RectF(-16, -6, 136, 24), UiRig.RectIn((RectNode)caption.Node, rt), Near.Units);
    }

    /// <summary>
    /// The second row has the size used in the slot frame test; the missing art alone puts it in
    /// face mode. Its eight letters shrink the caption to 16.
    /// </summary>
    [Theory]
    [InlineData(100, 92, "Bag", "Bag", "BAG", 20)]
    [InlineData(104, 108, "Workshop", "Workshop", "WORKSHOP", 16)]
    [InlineData(104, 108, "Stop", null, "STOP", 20)]
    [InlineData(104, 78, "Ride", "Ride", "RIDE", 20)]
    public void Face_mode_upper_cases_the_caption(float w, float h, string label, string? symbol, string shown, float size)
    {
        using var kit = new HudKit();
        var rt = (RectNode)HudButton.Create(kit.Hud.Root, Centre, Vector2.Zero, new Vector2(w, h), label, null, symbol).Node;
        Assert.True(rt.Get<HudButtonFace>()!.Enabled);
        Assert.Null(rt.FindChild("Frame"));
        var caption = rt.FindChild("Label")!.Get<Text>()!;
        Assert.Equal((shown, size, false), (caption.Value, caption.FontSize, caption.TapTarget));
        // Without a symbol the caption's top edge is 5 below the button's, 103 for a height of
        // 108; with one it moves under the emblem, to 30.36 for a height of 92.
        var top = symbol == null ? h - 5 : h - (0.67f * h);
        Assert.Equal(top, UiRig.RectIn((RectNode)caption.Node, rt).YMax, 3);
        if (symbol != null)
        {
            var emblem = (RectNode)rt.FindChild("Emblem")!;
            // The smaller limit wins: 100 x 92 gives min(53, 47.84), bound by height, while 104 x
            // 108 gives min(55.12, 56.16), bound by width.
            Assert.Equal(MathF.Min(w * 0.53f, h * 0.52f), emblem.Size.X, 3);
            Assert.Equal(0.12f * h, emblem.AnchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void A_tap_through_the_pointer_runs_the_click_and_the_states_tint_the_face()
    {
        using var kit = new HudKit();
        var clicks = 0;
        var button = HudButton.Create(kit.Hud.Root, Centre, Vector2.Zero, new Vector2(104, 78), "Stop", () => clicks++, "Stop", new Vector4(0.25f, 0.065f, 0.045f, 1));
        kit.Rig.Tap((RectNode)button.Node);
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector4(0.55f, 0.62f, 0.60f, 1), button.Colors.Pressed);
        Assert.Equal(0.08f, button.Colors.FadeDuration);
    }

    [Fact]
    public void Face_appends_57_vertices_and_the_selected_well_replaces_the_tone()
    {
        using var kit = new HudKit();
        var rt = (RectNode)HudButton.Create(kit.Hud.Root, Centre, Vector2.Zero, new Vector2(100, 80), "Map", null, null, new Vector4(0.2f, 0.4f, 0.6f, 1)).Node;
        var face = rt.Get<HudButtonFace>()!;
        var mesh = face.GetMesh();
        // The counts add up as five fans of a centre and eight corners (9 vertices, 8 triangles
        // each) and three quads: 45 + 12 = 57 vertices, 40 + 6 = 46 triangles. The fifth fan, the
        // well, thus starts at 36, and a shape added before it would shift the indices used below.
        Assert.Equal(57, mesh.Vertices.Count);
        Assert.Equal((5 * 8) + 2 + 4, mesh.TriangleCount);

        // The well's centre is vertex 36: tone x (0.82, 0.84, 0.85); its top corner is at full brightness.
        Assert.Equal(Color32.From(new Vector4(0.2f, 0.4f, 0.6f, 1) * new Vector4(0.82f, 0.84f, 0.85f, 1)), mesh.Vertices[36].Color);
        Assert.Equal(Color32.From(new Vector4(0.2f, 0.4f, 0.6f, 1)), mesh.Vertices[41].Color);
        Assert.Equal(new Vector2(-50 + 12, -40), mesh.Vertices[1].Position);

        // Changing Selected must make the next GetMesh rebuild, and the tone has to survive it so
        // that clearing the flag brings it back.
        face.Selected = true;
        Assert.Equal(Color32.From(HudButtonFace.SelectedWell), face.GetMesh().Vertices[41].Color);
        face.Selected = false;
        Assert.Equal(Color32.From(new Vector4(0.2f, 0.4f, 0.6f, 1)), face.GetMesh().Vertices[41].Color);
    }

    [Fact]
    public void Zero_length_strokes_and_lines_give_degenerate_quads()
    {
        using var kit = new HudKit();
        var face = UiKit.Stretch("F", kit.Hud.Root).Add<HudButtonFace>();
        var mesh = new UiMesh();
        // Start and end coincide, so there is no direction to take a width from, and dividing by
        // the length would give NaN. All four vertices land on the point instead.
        face.Line(mesh, new Vector2(3, 4), new Vector2(3, 4), 2, Vector4.One);
        Assert.Equal(4, mesh.Vertices.Count);
        Assert.All(mesh.Vertices, v => Assert.Equal(new Vector2(3, 4), v.Position));
    }

    /// <summary>
    /// Matching is case-sensitive: map, like Quest and null, gets the crossed blades. Revive also
    /// has 4 strokes but is left out of the blade check below.
    /// </summary>
    [Theory]
    [InlineData("Map", 26)]
    [InlineData("map", 4)]
    [InlineData("More", 6)]
    [InlineData("Stop", 5)]
    [InlineData("Credit", 26)]
    [InlineData("Events", 8)]
    [InlineData("Revive", 4)]
    [InlineData("Settings", 32)]
    [InlineData("BattlePower", 8)]
    [InlineData("Quest", 4)]
    [InlineData(null, 4)]
    public void Glyphs_match_symbols_exactly(string? symbol, int strokes)
    {
        using var kit = new HudKit();
        var rt = kit.Rig.Area("G", 100, 50, kit.Hud.Root);
        var glyph = rt.Add<HudButtonGlyph>();
        glyph.Symbol = symbol;
        var mesh = glyph.GetMesh();
        Assert.Equal(strokes * 4, mesh.Vertices.Count);
        if (symbol is null or "map" or "Quest")
        {
            // Crossed blades: the first blade runs from (-0.38, -0.38) m to (0.36, 0.4) m, m = 50, 0.09 m thick.
            var a = (mesh.Vertices[0].Position + mesh.Vertices[1].Position) / 2;
            // The first two vertices are the two sides of the blade's start, so their midpoint is
            // the start itself: -0.38 x 50 = -19.
            Assert.Equal(new Vector2(-19, -19), a, Near.Units);
            Assert.Equal(4.5f, Vector2.Distance(mesh.Vertices[0].Position, mesh.Vertices[1].Position), 3);
        }
    }

    [Fact]
    public void Icon_shows_the_glyph_until_the_pack_loads_then_the_pack_icon()
    {
        using var kit = new HudKit();
        var bag = (RectNode)HudButton.Create(kit.Hud.Root, Centre, Vector2.Zero, new Vector2(100, 92), "Bag", null, "Bag").Node;
        var quest = (RectNode)HudButton.Create(kit.Hud.Root, Centre, new Vector2(200, 0), new Vector2(100, 92), "Quest", null, "Quest").Node;
        var icon = bag.FindChild("Emblem")!.Get<HudButtonIcon>()!;
        var glyph = bag.FindChild("Emblem")!.FindChild("Glyph")!.Get<HudButtonGlyph>()!;
        // No pack yet, so the lookup stays open and is tried again on a later frame.
        kit.Frame();
        Assert.False(icon.Resolved);
        Assert.True(glyph.Enabled);
        Assert.False(icon.Image!.Enabled);

        var pack = HudKit.Pack();
        UiPack.Current = pack;
        kit.Frame();
        Assert.True(icon.Resolved);
        Assert.Same(pack.Hud("MobileBag"), icon.Image.Texture);
        Assert.True(icon.Image.Enabled);
        Assert.False(glyph.Enabled);
        Assert.Equal(UiKit.Accent, icon.Image.Color);

        // Resolved means that the lookup is over, not that it found a picture: Quest ends up
        // resolved and still shows its fallback.
        var questIcon = quest.FindChild("Emblem")!.Get<HudButtonIcon>()!;
        Assert.True(questIcon.Resolved);
        Assert.True(questIcon.Fallback!.Enabled);
    }

    [Fact]
    public void Attack_without_its_art_is_the_plain_crimson_round_button()
    {
        using var kit = new HudKit();
        var clicks = 0;
        var attack = HudButton.Attack(kit.Hud.Root, new Vector2(1, 0), new Vector2(-200, 200), () => clicks++);
        Assert.Equal("WinterAttack", attack.Node.Parent!.Name);
        Assert.Equal(WinterGate.Crimson2, attack.TargetGraphic!.Color);
        kit.Rig.Tap((RectNode)attack.Node);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Attack_with_its_art_shows_the_medallion_and_a_plate()
    {
        using var kit = new HudKit(UiRig.Art(HudButton.AttackArt));
        var attack = HudButton.Attack(kit.Hud.Root, new Vector2(1, 0), new Vector2(-200, 200), null);
        var face = attack.Node;
        Assert.Equal(0, face.FindChild("Medallion")!.SiblingIndex);
        Assert.Same(face.FindChild("Medallion")!.Get<RawImage>(), attack.TargetGraphic);
        // The face's own image turns fully transparent while the parent's is disabled, leaving the
        // medallion to be seen and to take the state tints.
        Assert.Equal(Vector4.Zero, face.Get<Image>()!.Color);
        Assert.False(attack.Node.Parent!.Get<Image>()!.Enabled);
        var plate = (RectNode)face.FindChild("Plate")!;
        Assert.Equal(new Vector2(132, 38), plate.Size);
        var label = plate.FindChild("Label")!.Get<Text>()!;
        Assert.Equal(("ATTACK", 24f, true), (label.Value, label.FontSize, label.Bold));
        Assert.Equal(new Vector4(0.75f, 0.85f, 1, 1), attack.Colors.Pressed);
    }
}
