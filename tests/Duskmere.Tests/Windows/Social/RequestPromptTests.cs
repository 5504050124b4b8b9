/*
 * Checks the banner that asks one question with an accept and a decline button, on a UI rig whose
 * clock the tests step by hand. The constructor builds the prompt under a full-size Hud node, and
 * the callbacks given to Ask append to a shared list, so the list shows which of them ran and in
 * what order. For the deadline, tests step the rig first and then tick the prompt. The auto-accept
 * cases also swap the environment and the log sink around the call.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

public sealed class RequestPromptTests : OwnContext
{
    private readonly UiRig _rig = new();
    private readonly RequestPrompt _prompt;
    /// <summary>
    /// Filled by the callbacks handed to Ask. xunit builds a new instance for each test, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> _ran = [];

    public RequestPromptTests()
    {
        _prompt = new RequestPrompt(UiKit.Stretch("Hud", _rig.Canvas));
    }

    protected override void Dispose(bool disposing)
    {
        _rig.Dispose();
    }

    [Fact]
    public void Builds_a_hidden_banner_140_below_the_top_with_its_two_buttons()
    {
        Assert.False(_prompt.Visible);
        var root = _prompt.Root;
        Assert.Equal(new Vector2(900, 150), root.Size);
        // The parent fills the canvas, so the 900 wide banner starts at (1920 - 900) / 2 = 510. Y
        // grows upwards, which makes YMax the top edge: 1080 - 140 = 940.
        var inHud = UiKitTests.Round(UiRig.RectIn(root, (RectNode)root.Parent!));
        Assert.Equal((510f, 1080f - 140), (inHud.X, inHud.YMax));
        // Both buttons span y 12 to 67.5, the lower 45 % of the banner. Across it is 20 + 420 + 20
        // + 420 + 20 = 900.
        Assert.Equal(new RectF(20, 12, 420, (150 * 0.45f) - 12), UiKitTests.Round(UiRig.RectIn(Part("Accept"), root)));
        Assert.Equal(new RectF(460, 12, 420, (150 * 0.45f) - 12), UiKitTests.Round(UiRig.RectIn(Part("Decline"), root)));
        Assert.Equal(RequestPrompt.AcceptColor, Part("Accept").FindComponent<Button>()!.TargetGraphic!.Color);
        Assert.Equal(RequestPrompt.DeclineColor, Part("Decline").FindComponent<Button>()!.TargetGraphic!.Color);
    }

    [Fact]
    public void A_question_still_shows_at_30_seconds_and_declines_once_on_the_next_tick()
    {
        _prompt.Ask("Mirelle wants to be your friend.", () => _ran.Add("accept"), () => _ran.Add("decline"));
        Assert.Equal("Mirelle wants to be your friend.", _prompt.Question);
        // With rich text off, tags in a question, for example inside a player's name, show as
        // typed.
        Assert.False(Part("Text").FindComponent<Text>()!.RichText);

        // Game time stopped: the deadline counts unscaled time.
        _rig.Stage.Clock.TimeScale = 0;
        // Thirty whole seconds add up to exactly 30, and the banner must still stand. The 1/60
        // step after the loop is what passes the deadline.
        for (var s = 0; s < 30; s++)
        {
            _rig.Step(1.0);
            _prompt.Tick();
        }

        Assert.True(_prompt.Visible);
        Assert.Empty(_ran);

        _rig.Step(1.0 / 60);
        _prompt.Tick();
        Assert.False(_prompt.Visible);
        Assert.Equal(["decline"], _ran);

        _rig.Step(40);
        _prompt.Tick();
        Assert.Equal(["decline"], _ran);
    }

    [Fact]
    public void A_question_without_a_decline_lapses_silently()
    {
        _prompt.Ask("Lock the item?", () => _ran.Add("accept"), null);
        _rig.Step(31);
        _prompt.Tick();
        Assert.False(_prompt.Visible);
        Assert.Empty(_ran);
    }

    [Fact]
    public void A_second_question_replaces_the_first_whose_actions_never_run()
    {
        _prompt.Ask("Ansel wants to trade.", () => _ran.Add("accept 1"), () => _ran.Add("decline 1"));
        // With the 15 seconds below, 35 pass since the first question, so a deadline kept from it
        // would have lapsed.
        _rig.Step(20);
        _prompt.Ask("Mirelle invites you to her team.", () => _ran.Add("accept 2"), () => _ran.Add("decline 2"));
        Assert.Equal("Mirelle invites you to her team.", _prompt.Question);

        // The 30 seconds start again with the second question.
        _rig.Step(15);
        _prompt.Tick();
        Assert.True(_prompt.Visible);
        Assert.Empty(_ran);

        _rig.Tap(Part("Accept"));
        Assert.False(_prompt.Visible);
        Assert.Equal(["accept 2"], _ran);

        // Accepting cleared the decline: the deadline and the button run nothing more.
        _rig.Step(60);
        _prompt.Tick();
        _prompt.Decline();
        Assert.Equal(["accept 2"], _ran);
    }

    [Fact]
    public void Decline_runs_only_the_decline_and_the_accept_is_unreachable_after()
    {
        _prompt.Ask("Rowan invites you to Duskwardens.", () => _ran.Add("accept"), () => _ran.Add("decline"));
        _rig.Tap(Part("Decline"));
        Assert.False(_prompt.Visible);
        Assert.Equal(["decline"], _ran);

        // The hidden banner takes no tap.
        _rig.Tap(Part("Accept"));
        Assert.Equal(["decline"], _ran);
    }

    /// <summary>
    /// Both variables must be exactly "1"; "true", "01" and a missing value leave the banner
    /// waiting for an answer.
    /// </summary>
    [Theory]
    [InlineData("1", "1", true)]
    [InlineData("1", "true", false)]
    [InlineData("1", "01", false)]
    [InlineData("1", null, false)]
    [InlineData(null, "1", false)]
    [InlineData("0", "1", false)]
    [InlineData("true", "1", false)]
    public void Accepts_unseen_only_in_an_auto_test_run_that_asks_for_it(string? autotest, string? accept, bool unseen)
    {
        var env = new Dictionary<string, string>();
        if (autotest != null)
        {
            env["DM_AUTOTEST"] = autotest;
        }

        if (accept != null)
        {
            env["DM_ACCEPT"] = accept;
        }

        var log = new RecordingLogSink();
        // The sink is static, so the finally block puts it back even when Ask throws.
        var previous = Log.Sink;
        Log.Sink = log;
        bool setting;
        try
        {
            using (Env.Use(env))
            {
                setting = RequestPrompt.AutoAccept;
                // Passes no autoAccept argument, so the outcome rests on the environment set for
                // this block.
                _prompt.Ask("Mirelle wants to be your friend.", () => _ran.Add("accept"), () => _ran.Add("decline"));
            }
        }
        finally
        {
            Log.Sink = previous;
        }

        Assert.Equal(unseen, setting);
        Assert.Equal(!unseen, _prompt.Visible);
        Assert.Equal(unseen ? ["accept"] : [], _ran);
        Assert.Equal(unseen, log.Lines.Any(l => l.Line.EndsWith("AUTOTEST accept: Mirelle wants to be your friend.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Auto_accept_leaves_a_question_on_screen_untouched()
    {
        _prompt.Ask("Ansel wants to trade.", () => _ran.Add("accept 1"), () => _ran.Add("decline 1"));
        // An auto-accepted question runs its accept at once and does not replace the one on
        // screen, unlike a second plain Ask.
        _prompt.Ask("Mirelle wants to be your friend.", () => _ran.Add("accept 2"), null, autoAccept: true);
        Assert.Equal(["accept 2"], _ran);
        Assert.Equal("Ansel wants to trade.", _prompt.Question);
        _rig.Tap(Part("Accept"));
        Assert.Equal(["accept 2", "accept 1"], _ran);
    }

    /// <summary>
    /// Finds the button also while the banner is hidden, which the tap after a decline relies on.
    /// </summary>
    private RectNode Part(string name) => (RectNode)_prompt.Root.FindChild(name)!;
}
