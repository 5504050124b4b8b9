/*
 * Checks the revive prompt: its countdown, which buttons it offers, what a choice requests, and
 * how its button art is swapped. The prompt holds no clock of its own here; Refresh tells it
 * whether the hero is dead, whether he is blessed and how many seconds remain. Countdown tests go
 * through the Rig's Die and then AdvanceTo, which work out the seconds from the stage clock, while
 * the others call Refresh directly. Choices arrive in Requests, true for reviving here and false
 * for the revival point.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class RevivePromptTests : OwnContext
{
    [Fact]
    public void Countdown_keeps_both_buttons_grey_until_18_seconds_after_death()
    {
        using var rig = new Rig(withArt: true);
        rig.Die(blessed: true);
        // At 17.2 seconds 0.8 are left, and the Rig rounds up, so the prompt still shows 1s.
        rig.AdvanceTo(17.2);
        Assert.True(rig.Prompt.Visible);
        Assert.Equal("Revival available in 1s", rig.Message);
        foreach (var name in new[] { "Revive", "Revive Here" })
        {
            var button = rig.Button(name);
            Assert.False(button.Interactable);
            Assert.Equal(RevivePrompt.Waiting, button.TargetGraphic!.Color);
            Assert.Equal(RevivePrompt.Waiting, rig.Caption(name).Color);
        }

        // A tap during the countdown asks for nothing.
        rig.Kit.Rig.Tap(rig.Rect("Revive"));
        Assert.Empty(rig.Requests);

        rig.AdvanceTo(18);
        Assert.Equal(0, rig.Prompt.Seconds);
        foreach (var name in new[] { "Revive", "Revive Here" })
        {
            Assert.True(rig.Button(name).Interactable);
            Assert.Equal(Vector4.One, rig.Button(name).TargetGraphic!.Color);
            Assert.Equal(RevivePrompt.Gold, rig.Caption(name).Color);
        }

        // The hero is blessed, so both buttons answer. The prompt does not lock itself after the
        // first choice, which is why the second tap is recorded too.
        rig.Kit.Rig.Tap(rig.Rect("Revive Here"));
        rig.Kit.Rig.Tap(rig.Rect("Revive"));
        Assert.Equal([true, false], rig.Requests);
    }

    [Theory]
    [InlineData(false, "Return to your revival point.", 0f)]
    [InlineData(true, "Blessing allows you to revive at this location.", -126f)]
    public void After_the_countdown_the_blessing_decides_the_buttons(bool blessed, string message, float reviveX)
    {
        using var rig = new Rig(withArt: false);
        // The seconds may be below zero when the countdown ended some time ago; the prompt treats
        // -7 as 0.
        rig.Prompt.Refresh(dead: true, blessed, seconds: -7);
        Assert.Equal(0, rig.Prompt.Seconds);
        Assert.Equal(message, rig.Message);
        // A lone Revive button is centred. With the blessing the two stand at -126 and 126, and as
        // each is 232 wide that leaves a gap of 20 between them. Revive Here keeps its place even
        // while hidden.
        Assert.Equal(new Vector2(reviveX, 64), rig.Rect("Revive").AnchoredPosition);
        Assert.Equal(blessed, rig.Rect("Revive Here").ActiveSelf);
        Assert.Equal(new Vector2(126, 64), rig.Rect("Revive Here").AnchoredPosition);
        Assert.Equal(new Vector2(232, 83), rig.Rect("Revive").Size);

        // Without the art the faces keep their plain colour; the labels still follow the state.
        Assert.Equal(RevivePrompt.PlainFace, rig.Button("Revive").TargetGraphic!.Color);
        Assert.Equal(RevivePrompt.Gold, rig.Caption("Revive").Color);
    }

    /// <summary>
    /// Choose is called directly, past the buttons and their disabled state, so these rows show
    /// that it checks for itself. Without the blessing, asking for here yields nothing at all and
    /// does not fall back to the revival point.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, true, false)]
    [InlineData(true, true, 0, true, true)]
    [InlineData(false, true, 0, true, false)]
    [InlineData(true, true, 0, false, true)]
    [InlineData(true, true, 3, true, false)]
    [InlineData(true, true, 3, false, false)]
    [InlineData(true, false, 0, false, true)]
    public void Choose_asks_only_when_dead_after_the_countdown_and_here_only_when_blessed(bool dead, bool blessed, int seconds, bool here, bool asks)
    {
        using var rig = new Rig(withArt: false);
        rig.Prompt.Refresh(dead, blessed, seconds);
        rig.Prompt.Choose(here);
        Assert.Equal(asks ? [here] : [], rig.Requests);
    }

    [Fact]
    public void Refresh_while_alive_hides_the_panel()
    {
        using var rig = new Rig(withArt: false);
        Assert.False(rig.Prompt.Visible);
        rig.Prompt.Refresh(true, false, 5);
        Assert.True(rig.Prompt.Visible);
        // Being the last child puts the prompt in front of the rest of the HUD.
        Assert.Equal(rig.Kit.Hud.Root.Children.Count - 1, rig.Prompt.Root.SiblingIndex);
        rig.Prompt.Refresh(false, false, 5);
        Assert.False(rig.Prompt.Visible);
    }

    [Fact]
    public void Pressing_swaps_the_face_and_sliding_off_restores_it()
    {
        using var rig = new Rig(withArt: true);
        rig.Prompt.Refresh(true, false, 0);
        var face = (RawImage)rig.Button("Revive").TargetGraphic!;
        var normal = RevivePrompt.Ui("button");
        var pressed = RevivePrompt.Ui("buttonpressed");
        // Without this check a missing texture would go unnoticed, since Assert.Same also accepts
        // two nulls.
        Assert.NotNull(normal);
        Assert.Same(normal, face.Texture);

        var r = rig.Rect("Revive");
        var centre = r.LocalToScreen(r.Rect.Center);
        var pointer = rig.Kit.Rig.Stage.Pointer;
        pointer.Press(0, centre);
        Assert.Same(pressed, face.Texture);
        // Moving off while still pressed restores the face at once, and the release out there
        // counts as no tap, so Requests stays empty.
        pointer.Move(0, centre + new Vector2(400, 300));
        Assert.Same(normal, face.Texture);
        pointer.Release(0, centre + new Vector2(400, 300));
        Assert.Empty(rig.Requests);

        // A right-button press does not swap; a press on a disabled button does not either.
        pointer.Press(0, centre, PointerButton.Right);
        Assert.Same(normal, face.Texture);
        pointer.Release(0, centre);
        // Four seconds left disables the button again. The release before it matters, because the
        // next press must start with the pointer up.
        rig.Prompt.Refresh(true, false, 4);
        pointer.Press(0, centre);
        Assert.Same(normal, face.Texture);
        pointer.Release(0, centre);
    }

    [Fact]
    public void Art_arriving_late_is_applied_on_the_next_refresh_and_without_it_the_swap_does_nothing()
    {
        using var rig = new Rig(withArt: false);
        rig.Prompt.Refresh(true, false, 0);
        var r = rig.Rect("Revive");
        var face = (RawImage)rig.Button("Revive").TargetGraphic!;
        var centre = r.LocalToScreen(r.Rect.Center);
        // Without art the press has no texture to swap in, yet the tap must still send its
        // request.
        rig.Kit.Rig.Stage.Pointer.Press(0, centre);
        rig.Kit.Rig.Stage.Pointer.Release(0, centre);
        Assert.Null(face.Texture);
        Assert.Equal([false], rig.Requests);

        // The pack is replaced after the prompt was built. The prompt picks the art up in Refresh,
        // and the face turns from its plain colour to white so that the art is not tinted.
        UiPack.Current = HudKit.Pack(ReviveArt.All());
        rig.Prompt.Refresh(true, false, 0);
        Assert.Same(RevivePrompt.Ui("button"), face.Texture);
        Assert.Equal(Vector4.One, face.Color);
    }

    /// <summary>A HUD with the prompt on a manual clock, refreshed each frame as the controller does.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Until Die runs this is NaN, and as comparisons with NaN are false, AdvanceTo would
        /// return without running a frame.
        /// </summary>
        private double _deathAt = double.NaN;
        private bool _blessed;

        public Rig(bool withArt)
        {
            Kit = new HudKit();
            if (withArt)
            {
                // The pack goes in before the prompt is built, so the prompt has its art from the
                // start.
                UiPack.Current = HudKit.Pack(ReviveArt.All());
            }

            Prompt = new RevivePrompt(Kit.Hud.Root, Requests.Add);
        }

        public HudKit Kit { get; }

        public RevivePrompt Prompt { get; }

        public List<bool> Requests { get; } = [];

        public string Message => Prompt.Root.FindChild("Message")!.FindComponent<Text>()!.Value;

        public void Die(bool blessed)
        {
            _blessed = blessed;
            _deathAt = Kit.Rig.Stage.Clock.UnscaledTime;
            Refresh();
        }

        /// <summary>Frames of a tenth of a second until that many seconds after death.</summary>
        public void AdvanceTo(double seconds)
        {
            // The margin of 1e-4 ends the loop when rounding leaves a sliver of time, which would
            // otherwise cost another tiny frame.
            while (Kit.Rig.Stage.Clock.UnscaledTime - _deathAt < seconds - 1e-4)
            {
                var left = seconds - (Kit.Rig.Stage.Clock.UnscaledTime - _deathAt);
                // The last frame is cut to the time left, so the clock stops at the wanted second
                // and does not run past it.
                Kit.Frame(Math.Min(0.1, left));
                Refresh();
            }
        }

        public RectNode Rect(string name) => (RectNode)Prompt.Root.FindChild(name)!;

        public Button Button(string name) => Rect(name).Get<Button>()!;

        public Text Caption(string name) => Rect(name).FindComponent<Text>()!;

        public void Dispose() => Kit.Dispose();

        /// <summary>
        /// Rounds up, so the count reaches 0 only when the full 18 seconds have passed: 0.8 left
        /// gives 1.
        /// </summary>
        private void Refresh() =>
            Prompt.Refresh(true, _blessed, (int)Math.Ceiling(_deathAt + 18 - Kit.Rig.Stage.Clock.UnscaledTime));
    }
}
