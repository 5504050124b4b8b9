/*
 * Checks the login screen's ready-made controls: the pill button, the input field and the small
 * heading with a rule. Row supplies a row of chosen height on a card, a WinterGate builder fills
 * it, and the tests then look through the node tree by name or child order for images, labels and
 * offsets. Node names such as Fill, Label, Input and Rule are therefore part of what is checked.
 * Corner radii are read back through PixelsPerUnitMultiplier, which is 64 divided by the radius.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Shell.Login;

public class WinterGateBuilderTests
{
    /// <summary>
    /// The height matters to the pill tests, because a pill without a radius of its own derives it
    /// from the row: 82 gives 41.
    /// </summary>
    private static RectNode Row(float height)
    {
        var card = new RectNode("Card", new Stage(new ManualTime())) { Size = new Vector2(660, 900) };
        return UiKit.Row(card, 100, height, 40);
    }

    /// <summary>
    /// The three numbers are the label colour expected for the style, written as bytes over 255.
    /// </summary>
    [Theory]
    [InlineData(WinterGate.Style.Primary, 1f, 1f, 1f)]
    [InlineData(WinterGate.Style.Frost, 4 / 255f, 16 / 255f, 30 / 255f)]
    [InlineData(WinterGate.Style.Ghost, 0xe8 / 255f, 0xee / 255f, 0xf7 / 255f)]
    public void Pill_is_a_capsule_card_whose_edge_takes_the_tints(WinterGate.Style style, float r, float g, float b)
    {
        var row = Row(82);
        var clicks = 0;

        var pill = WinterGate.Pill(row, "ENTER THE REALM", () => clicks++, 30, style);

        var edge = row.Get<Image>()!;
        // The button tints its target graphic, so the state colours below act on the edge image
        // and not on the fill or the label.
        Assert.Same(edge, pill.TargetGraphic);
        Assert.Equal(64f / 41f, edge.PixelsPerUnitMultiplier, 4);
        Assert.Equal(WinterGate.PillColours(style).Edge, edge.Color);
        Assert.Equal(new Vector4(1, 1, 1, 1), pill.Colors.Highlighted);
        Assert.Equal(new Vector4(0.75f, 0.8f, 0.9f, 1), pill.Colors.Pressed);
        Assert.Equal(new Vector4(0.6f, 0.6f, 0.6f, 0.6f), pill.Colors.Disabled);
        Assert.Equal(UiKitDefaults.Normal, pill.Colors.Normal);
        var label = (RectNode)row.FindChild("Label")!;
        var text = label.Get<Text>()!;
        Assert.True(text.Bold);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        Assert.Equal(new Vector4(r, g, b, 1), text.Color);
        Assert.Equal(new Vector2(18, 0), label.OffsetMin);
        Assert.Equal(new Vector2(-18, 0), label.OffsetMax);
        Assert.Equal(["Fill", "Label"], row.Children.Select(c => c.Name).ToArray());

        pill.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pill_keeps_a_given_radius_and_takes_40_on_a_flat_rectangle()
    {
        var twelve = Row(68);
        WinterGate.Pill(twelve, "Duskmere   ▾", null, 26, WinterGate.Style.Ghost, 12);
        // Half of a zero height would be no radius at all, so the builder falls back to 40, a
        // multiplier of 64 / 40 = 1.6. The null action shows that a pill can be built without a
        // click handler.
        var flat = Row(0);
        WinterGate.Pill(flat, "", null, 22, WinterGate.Style.Frost);

        Assert.Equal(64f / 12f, twelve.Get<Image>()!.PixelsPerUnitMultiplier, 4);
        Assert.Equal(64f / 40f, flat.Get<Image>()!.PixelsPerUnitMultiplier, 4);
    }

    [Fact]
    public void Field_has_a_thin_rounded_border_around_a_dark_fill()
    {
        var row = Row(68);

        var field = WinterGate.Field(row, "Enter your password", true, "abc");

        var input = (RectNode)field.Node;
        Assert.Equal("Input", input.Name);
        Assert.Null(input.Get<ThemeSurface>());
        var border = input.Get<Image>()!;
        Assert.Equal(WinterGate.Line2, border.Color);
        Assert.Equal(64f / 12f, border.PixelsPerUnitMultiplier, 4);
        var fill = (RectNode)input.Children[0];
        Assert.Equal("Fill", fill.Name);
        Assert.Equal(new Vector2(1.5f, 1.5f), fill.OffsetMin);
        Assert.Equal(WinterGate.Bg, fill.Get<Image>()!.Color);
        Assert.False(fill.Get<Image>()!.TapTarget);
        // The fill is inset by 1.5 on each side, so its radius is 12 - 1.5 = 10.5; that keeps the
        // border equally thick around the corners.
        Assert.Equal(64f / 10.5f, fill.Get<Image>()!.PixelsPerUnitMultiplier, 4);
        Assert.Equal(WinterGate.Text, field.TextComponent!.Color);
        Assert.Equal(WinterGate.Dim, field.Placeholder!.Color);
        Assert.Equal(new Vector4(0.43f, 0.70f, 0.93f, 0.45f), field.SelectionColor);
        Assert.Equal(ContentType.Password, field.ContentType);
        Assert.Equal("abc", field.Value);
    }

    [Fact]
    public void Eyebrow_draws_a_rule_before_the_spaced_caption()
    {
        var row = Row(30);

        var label = WinterGate.Eyebrow(row, "Server 1", 18);
        var red = WinterGate.Eyebrow(Row(30), "Update", 18, WinterGate.Crimson);

        // The caption is put in capitals and spaced out by the builder; callers pass plain text.
        Assert.Equal("S E R V E R    1", label.Value);
        Assert.True(label.Bold);
        Assert.Equal(WinterGate.Frost2, label.Color);
        // The text starts at 44: the rule's width of 30 and a gap of 14.
        Assert.Equal(new Vector2(44, 0), ((RectNode)label.Node).OffsetMin);
        var rule = (RectNode)row.FindChild("Rule")!;
        Assert.Equal(new Vector2(30, 2), rule.Size);
        Assert.Equal(new Vector2(15, 0), rule.AnchoredPosition);
        Assert.Equal(new Vector2(0, 0.5f), rule.AnchorMin);
        Assert.Equal(WinterGate.Frost2, rule.Get<Image>()!.Color);
        Assert.Equal(WinterGate.Crimson, red.Color);
    }
}
