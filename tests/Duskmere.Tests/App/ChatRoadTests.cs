/*
 * Sends the realm's chat test command as the demo hero and follows the answers into the HUD. The
 * constructor starts the realm and the client together, and each test then logs in, speaks and
 * polls until the last expected line has arrived. One test compares the log, the visible page, the
 * whisper tab and the banner; the other overfills the log to check which lines are kept and how
 * far it scrolls.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The chat log inside the application object against the local realm on loopback: the demo hero
/// enters, asks the realm for its chat test lines, and the log, its cap and the banner show them.
/// </summary>
public sealed class ChatRoadTests : OwnContext
{
    private readonly RealmApp _run;
    private readonly GameApp _app;

    public ChatRoadTests()
    {
        _run = new RealmApp(protocol: 5517, respawn: TimeSpan.FromMilliseconds(300));
        _app = _run.App;
        _run.Detail = () => "lines " + _app.Hud.Chat.Count;
    }

    protected override void Dispose(bool disposing) => _run.Dispose();

    [Fact]
    public void The_realms_chat_test_lines_reach_the_log_in_order_and_the_broadcast_the_banner()
    {
        EnterAsDemo();
        Say("/test chat");
        // The expected lines come from the realm's own list for this hero name, so the log must
        // match it in type, speaker, words and order.
        var expected = RealmWorld.ChatTestLines("Wayfarer");
        Until(() => _app.Hud.Chat.Count >= expected.Count, "the chat test lines");

        Assert.Equal(
            expected.Select(l => ((ushort)l.Type, l.Speaker, l.Words)),
            _app.Hud.Chat.Select(m => ((ushort)m.Type, m.Speaker ?? string.Empty, m.Words ?? string.Empty)));
        Assert.True(_app.Hud.LogPanel.ActiveSelf);
        // A zero-width space after each "<" keeps the speaker's own colour tags from being read as
        // markup, so they appear as typed.
        Assert.Equal((true, "Mirelle: <\u200Bcolor=#00ff00>cheap<\u200B/color> draughts"), _app.Hud.BannerState);

        // The page shows the newest seven, the whisper to the hero and the line naming it among the lines.
        var shown = _app.Hud.ShownLines.Select(l => RichText.Strip(l.Text).Replace("\u200B", string.Empty, StringComparison.Ordinal)).ToList();
        // The first of the page's seven lines is skipped and the other six are compared, with
        // markup stripped and the zero-width spaces removed.
        Assert.Equal(
            [
                "[World] Mirelle: Selling mire rat pelts.",
                "[GM] GM-Sol: The realm restarts at midnight.",
                "[Talk] SYSTEM: The gates close at nightfall.",
                "[System] You feel rested.",
                "[Talk] Mirelle: Has anyone seen Wayfarer?",
                "[Broadcast] Mirelle: <color=#00ff00>cheap</color> draughts",
            ],
            shown.Skip(1));
        // The second newest line is the one that names Wayfarer, and its channel tag carries the
        // highlight colour.
        Assert.StartsWith("<color=#ff00ff>[Talk]</color>", _app.Hud.ShownLines[^2].Text, StringComparison.Ordinal);
        _app.Hud.ShowLogTab(7);
        Assert.Equal("[Whisper] Mirelle to Wayfarer: psst", RichText.Strip(Assert.Single(_app.Hud.ShownLines).Text));
        Assert.Equal(["Mirelle"], _app.Hud.RecentNames());
    }

    [Fact]
    public void Numbered_lines_fill_the_log_to_its_cap()
    {
        EnterAsDemo();
        Say("/test chat 250");
        // The count is tested first because indexing the last line of an empty log would throw.
        Until(() => _app.Hud.Chat.Count > 0 && _app.Hud.Chat[^1].Words == "Line 250", "the 250th line");
        Assert.Equal(HudScreen.LogHistory, _app.Hud.Chat.Count);
        // With 250 lines sent and 200 kept, the oldest left is 250 - 200 + 1 = 51.
        Assert.Equal("Line 51", _app.Hud.Chat[0].Words);
        _app.Hud.ScrollLog(1000);
        Assert.Equal(200 - 7, _app.Hud.LogBack);
        Assert.EndsWith("Line 51</color>", _app.Hud.ShownLines[0].Text, StringComparison.Ordinal);
    }

    private void EnterAsDemo() => _run.Enter("demo");

    /// <summary>
    /// Writes the talk packet straight to the session, so the chat box takes no part; the session
    /// exists only after EnterAsDemo.
    /// </summary>
    private void Say(string words) =>
        _app.Session!.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", words, ChatType.Talk, "ALLUSERS"));

    private void Until(Func<bool> condition, string what) => _run.Until(condition, what);
}
