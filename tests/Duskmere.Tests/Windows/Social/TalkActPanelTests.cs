/*
 * Exercises the panel that stands above the chat row and offers actions and emotions. Taps go
 * through the kit's UI, and their effects are read from the input line's text, the recorded action
 * codes and the recorded messages. The panel draws from the current UI pack, so the tests that tap
 * emotions set one before opening it. xUnit makes a new instance for each test, so page, tab and
 * text start fresh.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

public sealed class TalkActPanelTests : OwnContext
{
    private static readonly Vector4 Box = new(0.20f, 0.25f, 0.30f, 0.90f);

    private readonly SocialKit _kit = new();
    private readonly InputField _line;
    private readonly List<uint> _acts = [];
    private readonly List<string> _said = [];
    private readonly TalkActPanel _panel;

    public TalkActPanelTests()
    {
        _line = UiKit.Input(_kit.Row, "line");
        _panel = new TalkActPanel(_kit.Hud, _kit.Row, _line, _acts.Add, _said.Add);
    }

    protected override void Dispose(bool disposing) => _kit.Dispose();

    private RectNode Root => _panel.Root;

    private RectNode Cell(int code) => SocialKit.Find(Root, "phizPage/Emotion" + code);

    [Fact]
    public void First_opening_shows_the_emotions_page_0_and_the_pager_stops_at_both_ends()
    {
        UiPack.Current = SocialKit.DemoSocialPack();
        Assert.False(_panel.Visible);
        _panel.Toggle();
        Assert.True(_panel.Visible);
        Assert.Equal(1, _panel.Tab);
        Assert.True(Root.FindChild("phizPage")!.ActiveSelf);
        Assert.False(Root.FindChild("actPage")!.ActiveSelf);
        // A page holds 48 codes: 0 to 47 on page 0, and those from 48 up on page 1.
        Assert.True(Cell(0).ActiveSelf);
        Assert.False(Cell(48).ActiveSelf);

        // "last" is the button that pages back, not one that jumps to the end. At page 0 it
        // changes nothing, and neither does "next" on page 1.
        _kit.Tap(Root, "phizPage/last");
        Assert.Equal(0, _panel.Page);
        _kit.Tap(Root, "phizPage/next");
        Assert.Equal(1, _panel.Page);
        Assert.False(Cell(47).ActiveSelf);
        Assert.True(Cell(67).ActiveSelf);
        _kit.Tap(Root, "phizPage/next");
        Assert.Equal(1, _panel.Page);
        _kit.Tap(Root, "phizPage/help");
        Assert.Equal([TalkActPanel.HelpText], _said);
        Assert.True(_panel.Visible);

        // The page survives hiding.
        _panel.Toggle();
        _panel.Toggle();
        Assert.Equal(1, _panel.Page);
        Assert.True(Cell(67).ActiveSelf);
    }

    [Fact]
    public void Picking_an_emotion_appends_its_code_within_a_positive_limit_and_closes()
    {
        UiPack.Current = SocialKit.DemoSocialPack();
        _panel.Toggle();
        _kit.Rig.Tap(Cell(7));
        Assert.Equal("#07", _line.Value);
        Assert.False(_panel.Visible);

        _panel.Pick(12);
        Assert.Equal("#07#12", _line.Value);

        // The text has 6 characters and a code adds 3. With a limit of 8 the code is left out
        // whole instead of being cut; with 9 it fits exactly. Code 5 is padded to two digits.
        _line.CharacterLimit = 8;
        _panel.Pick(5);
        Assert.Equal("#07#12", _line.Value);
        _line.CharacterLimit = 9;
        _panel.Pick(5);
        Assert.Equal("#07#12#05", _line.Value);
    }

    [Fact]
    public void An_action_button_hides_the_panel_and_asks_for_its_code()
    {
        UiPack.Current = SocialKit.DemoSocialPack();
        _panel.Toggle();
        _kit.Tap(Root, "act");
        Assert.Equal(0, _panel.Tab);
        _kit.Step();
        _kit.Tap(Root, "actPage/a6");
        // The code belongs to the button and isn't the number in its name: a6 gives 250 and a3
        // gives 1.
        Assert.Equal([250u], _acts);
        Assert.False(_panel.Visible);

        _panel.Toggle();
        Assert.Equal(0, _panel.Tab);
        _kit.Tap(Root, "actPage/a3");
        Assert.Equal([250u, 1u], _acts);
    }

    /// <summary>
    /// Tabs out of range are clamped, not refused: 5 becomes 2 and -1 becomes 0. The loop then
    /// proves that the other two pages are inactive.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void Show_tab_is_held_to_the_three_tabs(int asked, int shown)
    {
        _panel.ShowTab(asked);
        Assert.Equal(shown, _panel.Tab);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i == shown, Root.FindChild(TalkActPanel.TabKeys[i] + "Page")!.ActiveSelf);
        }
    }

    [Fact]
    public void Follow_scales_by_the_row_width_and_stands_eight_art_units_above_its_right_end()
    {
        _panel.Toggle();
        // The gap and the size grow with the scale: 8 art units become 13.2, and 226 by 172
        // becomes 372.9 by 283.8.
        Assert.Equal(1.65f, Root.LocalScale.X, 4);
        var panel = UiRig.RectIn(Root, _kit.Hud);
        var row = UiRig.RectIn(_kit.Row, _kit.Hud);
        Assert.Equal(row.XMax, panel.XMax, 2);
        Assert.Equal(row.YMax + (8 * 1.65f), panel.Y, 2);
        Assert.Equal(226 * 1.65f, panel.Width, 2);
        Assert.Equal(172 * 1.65f, panel.Height, 2);

        // Moves the row's right end to 983.4. The panel picks this up on the next Step, drops to
        // scale 1 and keeps its right edge on the row's.
        _kit.Row.OffsetMax = new Vector2(263.4f + 720, 116);
        _kit.Step();
        Assert.Equal(1f, Root.LocalScale.X, 4);
        Assert.Equal(263.4f + 720, UiRig.RectIn(Root, _kit.Hud).XMax, 2);
    }

    [Fact]
    public void The_grid_waits_for_the_pack_and_a_code_keeps_its_cell_when_others_lack_art()
    {
        // Opened before any emotion art is there, the panel has no cell for code 9; a Step after
        // the pack arrives makes it, without reopening.
        _panel.Toggle();
        _kit.Step();
        Assert.Null(Root.FindChild("phizPage")!.FindChild("Emotion9"));

        UiPack.Current = SocialKit.Pack(("emotion/9", SocialKit.Png(40, 20)), ("emotion/57", SocialKit.Png(20, 20)));
        _kit.Step();
        var nine = UiRig.RectIn(Cell(9), Root);
        // Eight cells make a row, so code 9 is column 1, row 1: x = 28 - 1 = 27 and y = 151 - 20 -
        // 8 - 20 = 103. The place comes from the code, so missing neighbours don't shift it.
        ChatBarTests.Near(new RectF((1 * 28) - 1, 151 - (1 * 20) - 8 - 20, 28, 20), nine);
        var icon = UiRig.RectIn((RectNode)Cell(9).FindChild("Icon")!, Cell(9));
        Assert.Equal(4, icon.X, 3);
        Assert.Equal(20, icon.Width, 3);
        // 57 is 48 + 9, so it takes the same place on page 1.
        ChatBarTests.Near(nine, UiRig.RectIn(Cell(57), Root));
        Assert.Null(Root.FindChild("phizPage")!.FindChild("Emotion10"));
    }

    [Fact]
    public void Without_talkact_art_the_buttons_are_plain_boxes_and_still_work()
    {
        UiPack.Current = SocialKit.DemoSocialPack(talkact: false);
        _panel.Toggle();
        foreach (var key in new[] { "act", "phiz", "mut", "phizPage/help", "phizPage/last", "phizPage/next" })
        {
            var art = SocialKit.Find(Root, key + "/Art").Get<Image>()!;
            Assert.Equal(Box, art.Color);
            Assert.Null(art.Sprite);
        }

        Assert.Equal(new Vector4(0.05f, 0.07f, 0.06f, 0.92f), Root.FindChild("Body")!.Get<Image>()!.Color);
        _kit.Tap(Root, "mut");
        Assert.Equal(2, _panel.Tab);
        _kit.Tap(Root, "phiz");
        _kit.Rig.Tap(Cell(30));
        Assert.Equal("#30", _line.Value);
    }

    [Fact]
    public void With_art_the_current_tab_is_selected_and_buttons_swap_to_their_click_look()
    {
        UiPack.Current = SocialKit.DemoSocialPack();
        _panel.Toggle();
        var pack = UiPack.Current!;
        // Assert.Same compares references, so the pack has to return the same texture object when
        // a key is asked for again.
        Assert.Same(pack.Ui("talkact/phizsel"), SocialKit.Find(Root, "phiz/Art").Get<Image>()!.Sprite!.Texture);
        Assert.Same(pack.Ui("talkact/act"), SocialKit.Find(Root, "act/Art").Get<Image>()!.Sprite!.Texture);
        Assert.Equal(Vector4.One, Root.FindChild("Body")!.Get<Image>()!.Color);
        var next = SocialKit.Find(Root, "phizPage/next").Get<Button>()!;
        Assert.Equal(Transition.SpriteSwap, next.Transition);
        Assert.Same(pack.Ui("talkact/nextclick"), next.SpriteState.Pressed!.Texture);

        _panel.ShowTab(0);
        _kit.Step();
        Assert.Same(pack.Ui("talkact/actsel"), SocialKit.Find(Root, "act/Art").Get<Image>()!.Sprite!.Texture);
        Assert.Same(pack.Ui("talkact/phiz"), SocialKit.Find(Root, "phiz/Art").Get<Image>()!.Sprite!.Texture);
    }
}
