/*
 * Sends the realm's test commands as chat and checks how the resulting states look on the status
 * strip or in the chat log. The culture is pinned before the app is built and restored after it is
 * disposed, because tips contain grouped numbers. Say writes straight to the session, past the
 * controller, and Until then waits for the slots to become active. The expected times are chosen
 * to hold although the clock keeps running.
 */
using Duskmere.Tests;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Hud;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The status strip inside the application object against the local realm on loopback: the realm's
/// status test commands arrive as attribute updates (1017) and the nobility standing (2064), the
/// world model keeps the end times and the strip shows them.
/// </summary>
public sealed class StatusRoadTests : OwnContext
{
    /// <summary>
    /// Captured by the initializer, which runs before the constructor body replaces the culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly RealmApp _run;
    private readonly GameApp _app;

    public StatusRoadTests()
    {
        CultureInfo.CurrentCulture = HudKit.EnUs;
        _run = new RealmApp(respawn: TimeSpan.FromMilliseconds(300));
        _app = _run.App;
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            _run.Dispose();
        }
        finally
        {
            // Restored even when the app's shutdown throws, so the pinned culture does not leak
            // out of the test.
            CultureInfo.CurrentCulture = _culture;
        }
    }

    [Fact]
    public void Blessing_and_double_experience_from_the_realm_sit_side_by_side_with_their_time_left()
    {
        EnterAsDemo();
        // 7500 seconds are exactly 2h05m00s and 7530 are 2h05m30s. Once a second has begun to run
        // down, the first reads 2h04 while the second stays at 2h05 for about half a minute, so
        // the strip must cut to whole minutes to pass.
        Say("/test bless 7500");
        Say("/test dblexp 7530");
        var strip = _app.Controller.Widgets.Strip;
        // Single throws for an unknown name, so the waits test the slot count first and let &&
        // stop before the lookup.
        StatusStrip.Slot Slot(string name) => strip.Slots.Single(s => s.Name == name);
        Until(() => strip.Slots.Count == 8 && Slot("Heaven Blessing").Go.ActiveSelf && Slot("Double EXP").Go.ActiveSelf, "both states on the strip");

        Assert.Equal(new Vector2(0, 0), Slot("Heaven Blessing").Go.AnchoredPosition);
        // The two active slots stand 66 units apart, with no gap left for inactive ones.
        Assert.Equal(new Vector2(66, 0), Slot("Double EXP").Go.AnchoredPosition);
        Assert.Equal("2h05", Slot("Double EXP").Time.Value);
        Assert.Equal("2h04", Slot("Heaven Blessing").Time.Value);
        strip.AutoTestTap("Double EXP");
        // Only the beginning is compared, as the seconds that follow change with the clock.
        Assert.StartsWith("Double EXP\nRemaining time: 02Hr 05Min ", strip.TipText, StringComparison.Ordinal);
    }

    [Fact]
    public void Lucky_time_in_milliseconds_training_and_the_nobility_standing_reach_the_strip()
    {
        EnterAsDemo();
        // Started before the command is sent, so the measured time is never shorter than the time
        // the state has been running.
        var since = System.Diagnostics.Stopwatch.StartNew();
        Say("/test lucky 90000");
        Say("/test training 1");
        Say("/test noble 5 2000000 3");
        var strip = _app.Controller.Widgets.Strip;
        StatusStrip.Slot Slot(string name) => strip.Slots.Single(s => s.Name == name);
        // The hero's skills (Counter-Kill among them) may come before or after the three states.
        Until(() => strip.Slots.Count == 8 && Slot("Lucky").Go.ActiveSelf && Slot("Online Training").Go.ActiveSelf && Slot("Nobility").Go.ActiveSelf && Slot("Counter-Kill").Go.ActiveSelf, "three states on the strip");

        // Checks the strip's own order, which differs from the order in which the commands were
        // sent.
        Assert.Equal(["Nobility", "Lucky", "Online Training", "Counter-Kill"], strip.Slots.Where(s => s.Go.ActiveSelf).Select(s => s.Name));
        // The lucky time runs down on the clock: as many seconds less as the states took to come.
        var least = TimeSpan.FromSeconds(Math.Max(0, 88 - Math.Ceiling(since.Elapsed.TotalSeconds)));
        // The bound leaves two seconds of slack below 90: with 1.2 s elapsed it is 88 - 2 = 86 s,
        // or 1:26. The range compares text, which agrees with time order here because both ends
        // have one minute digit and two second digits.
        Assert.InRange(Slot("Lucky").Time.Value, least.ToString(@"m\:ss", System.Globalization.CultureInfo.InvariantCulture), "1:30");
        Assert.Equal("status/noble/bj", Slot("Nobility").Key);
        strip.AutoTestTap("Nobility");
        // The last argument of the command, 3, comes out as ranking 4, so the standing counts from
        // zero and the tip from one.
        Assert.Equal(
            "Donation: 2,000,000\nRanking: 4\nNoble Rank: Earl\nPlayers above level 70 can donate silver to win a noble rank and battle power bonus.",
            strip.TipText);
    }

    [Fact]
    public void The_realm_answers_classpk_with_system_lines_one_twice_and_one_from_a_GM()
    {
        EnterAsDemo();
        Say(RealmWorld.ClassPk);
        Until(() => _app.Hud.Chat.Count(m => m.Type == ChatType.System) >= RealmWorld.ClassPkLines.Length, "the class PK lines");
        var lines = _app.Hud.Chat.Where(m => m.Type == ChatType.System).Select(m => (m.Speaker, m.Words)).ToList();
        // Compares speaker, words, order and count together, so an extra system line would fail as
        // well as a missing one.
        Assert.Equal(RealmWorld.ClassPkLines.Select(w => ((string?)"SYSTEM", (string?)w)), lines);
        Assert.Contains(RealmWorld.ClassPkLines, w => w.StartsWith("GM:", StringComparison.Ordinal));
        // One fewer distinct line than lines in total means that exactly one of them occurs twice.
        Assert.Equal(RealmWorld.ClassPkLines.Length - 1, RealmWorld.ClassPkLines.Distinct().Count());
    }

    private void EnterAsDemo() => _run.Enter("demo");

    private void Say(string words) =>
        _app.Session!.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", words, ChatType.Talk, "ALLUSERS"));

    private void Until(Func<bool> condition, string what) => _run.Until(condition, what);
}
