/*
 * Checks how AutoModes learns from server chat lines whether automatic hunting and looting are on
 * offer, and how it shows and drives their two buttons. The nested Pad builds a HUD with a side
 * menu, gives AutoModes the menu's combat area and collects outgoing commands in the Sent list.
 * Tests open a probe with Probe, move time on with Run and feed in chat lines with Take. The
 * result of Take says whether the line was swallowed, which is a separate matter from whether it
 * changed a button.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class AutoModesTests : OwnContext
{
    private sealed class Pad : IDisposable
    {
        /// <summary>
        /// Kit and Sent are filled by property initializers, which run before this body, so the
        /// menu and the send callback can already use them here.
        /// </summary>
        public Pad()
        {
            Menu = new SideMenu(Kit.Hud.Root, _ => { }, new Dictionary<string, Action>());
            Menu.CombatShown = true;
            Modes = new AutoModes(Menu.Combat, Sent.Add);
        }

        public HudKit Kit { get; } = new();

        public SideMenu Menu { get; }

        public AutoModes Modes { get; }

        public List<string> Sent { get; } = [];

        /// <summary>
        /// The buttons are shown and hidden through their parent node, so these two properties read
        /// the parent's flag and not the button's own.
        /// </summary>
        public bool HuntShown => Modes.Hunt.Node.Parent!.ActiveSelf;

        public bool LootShown => Modes.Loot.Node.Parent!.ActiveSelf;

        public string HuntLabel => Modes.Hunt.Node.FindComponent<Text>()!.Value;

        /// <summary>Runs frames of 0.1 s for <paramref name="seconds"/>, ticking the retry each one.</summary>
        public void Run(double seconds)
        {
            // The small margin absorbs rounding in the summed steps, so Run(0.1) is one step and
            // Run(5) is 50. A length between two steps rounds up: 24.05 gives 241 steps, which is
            // 24.1 s.
            for (var t = 0.0; t < seconds - 1e-6; t += 0.1)
            {
                Kit.Rig.Step(0.1);
                Modes.Tick();
            }
        }

        public bool Take(string words, ChatType type = ChatType.System, string speaker = "SYSTEM") =>
            Modes.Take(new TalkMessage { Type = type, Speaker = speaker, Hearer = "Wayfarer", Words = words });

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// A minute is run one step at a time so that growth of Sent can be tied to a moment. Both
    /// commands of a pair leave in the same step, hence three times for six commands.
    /// </summary>
    [Fact]
    public void Without_an_answer_the_pair_goes_out_at_0_12_and_24_s_and_then_never()
    {
        using var p = new Pad();
        Assert.False(p.HuntShown || p.LootShown);
        var times = new List<double>();
        var start = p.Kit.Rig.Stage.Clock.UnscaledTime;
        p.Modes.Probe();
        times.Add(0);
        for (var i = 0; i < 600; i++)
        {
            var before = p.Sent.Count;
            p.Run(0.1);
            if (p.Sent.Count > before)
            {
                // Rounding to whole seconds hides the 0.1 s grain, so a retry seen at 12.1 s still
                // counts as 12.
                times.Add(Math.Round(p.Kit.Rig.Stage.Clock.UnscaledTime - start));
            }
        }

        Assert.Equal([0, 12, 24], times);
        Assert.Equal(Enumerable.Repeat(new[] { "/autohunt status", "/autoloot help" }, 3).SelectMany(x => x), p.Sent);
        Assert.Equal(0f, p.Modes.ProbeUntil);
        Assert.False(p.HuntShown || p.LootShown);
    }

    /// <summary>
    /// The answer at 5 s cancels the pair due at 12 s, so Sent stays at two after 40 s more. The
    /// second pad has sent its third pair by 24.1 s; 13 s later it stands at 37.1 s, more than 12 s
    /// after that last pair, and the reply no longer counts.
    /// </summary>
    [Fact]
    public void An_auto_loot_reply_inside_the_window_shows_loot_and_stops_the_retries_but_a_late_one_is_left_to_the_log()
    {
        using var p = new Pad();
        p.Modes.Probe();
        p.Run(5);
        Assert.True(p.Take("Auto-loot ready"));
        Assert.True(p.LootShown);
        Assert.False(p.HuntShown);
        Assert.Equal(new Vector4(0.20f, 0.30f, 0.42f, 1), p.Modes.Loot.TargetGraphic!.Color);
        p.Run(40);
        Assert.Equal(2, p.Sent.Count);

        using var late = new Pad();
        late.Modes.Probe();
        late.Run(24.05);
        Assert.Equal(6, late.Sent.Count);
        late.Run(13);
        Assert.False(late.Take("Auto-loot ready"));
        Assert.False(late.LootShown);
    }

    [Fact]
    public void Hunt_mode_lines_act_at_any_time_and_only_the_probe_swallows_them()
    {
        using var p = new Pad();
        Assert.False(p.Take("Auto-hunt is on"));
        Assert.True(p.HuntShown);
        Assert.Equal("AUTO\nON", p.HuntLabel);
        Assert.Equal(AutoModes.On, p.Modes.Hunt.TargetGraphic!.Color);
        Assert.True(p.Modes.HuntOn);

        Assert.False(p.Take("Auto-hunt stopped."));
        Assert.Equal(("AUTO", false), (p.HuntLabel, p.Modes.HuntOn));
        Assert.Equal(AutoModes.Idle, p.Modes.Hunt.TargetGraphic!.Color);

        p.Modes.Probe();
        Assert.True(p.Take("Auto-hunt ON: hunting near you."));
        Assert.Equal("AUTO\nON", p.HuntLabel);
    }

    /// <summary>
    /// Hiding works inside and outside the window; only the swallowing depends on it. The spaces
    /// around the hunt line show that padding does not prevent a match.
    /// </summary>
    [Fact]
    public void Needs_and_requires_hide_their_button_and_are_swallowed_only_inside_the_window()
    {
        using var p = new Pad();
        p.Modes.Probe();
        Assert.True(p.Take("/autoloot: picks up drops"));
        Assert.True(p.Take("Auto-socket is ready"));
        Assert.True(p.HuntShown && p.LootShown);

        Assert.True(p.Take("  Auto-hunt needs a pickaxe "));
        Assert.False(p.HuntShown);
        Assert.True(p.Take("Auto-loot requires a pouch"));
        Assert.False(p.LootShown);

        p.Run(12.1);
        p.Take("Auto-hunt is on");
        Assert.True(p.HuntShown);
        Assert.False(p.Take("  Auto-hunt needs a pickaxe "));
        Assert.False(p.HuntShown);
        Assert.False(p.Take("Something else"));
    }

    /// <summary>
    /// The first pad starts with both buttons up, to show that such lines cannot hide or relabel
    /// them. The fresh pad starts with none, to show that they cannot reveal a button or count as
    /// an answer.
    /// </summary>
    [Theory]
    [InlineData("auto-hunt is on", ChatType.System, "SYSTEM")]
    [InlineData("AUTO-LOOT READY", ChatType.System, "SYSTEM")]
    [InlineData("Auto-hunt is on", ChatType.Whisper, "SYSTEM")]
    [InlineData("Auto-loot ready", ChatType.Talk, "Rowan")]
    [InlineData("Auto-hunt needs a pickaxe", ChatType.Whisper, "Rowan")]
    public void Lower_case_and_players_lines_change_nothing(string words, ChatType type, string speaker)
    {
        using var p = new Pad();
        p.Modes.Probe();
        p.Take("Auto-hunt ON");
        p.Take("Auto-loot ready");
        Assert.False(p.Take(words, type, speaker));
        Assert.True(p.HuntShown && p.LootShown);
        Assert.Equal("AUTO\nON", p.HuntLabel);

        using var fresh = new Pad();
        fresh.Modes.Probe();
        Assert.False(fresh.Take(words, type, speaker));
        Assert.False(fresh.Modes.Answered);
        Assert.False(fresh.HuntShown || fresh.LootShown);
    }

    [Fact]
    public void The_buttons_send_their_commands_through_the_pointer()
    {
        using var p = new Pad();
        p.Modes.Probe();
        p.Take("Auto-hunt is off");
        p.Take("Auto-loot ready");
        // Drops the probe's own two commands, so that what remains comes from the taps.
        p.Sent.Clear();
        p.Kit.Rig.Tap((RectNode)p.Modes.Hunt.Node);
        p.Kit.Rig.Tap((RectNode)p.Modes.Loot.Node);
        Assert.Equal(["/autohunt", "/autoloot"], p.Sent);
    }
}
