/*
 * Exercises the information window, which sends chat commands and lists the system lines that come
 * back. Opening it with commands sends them and starts a three-second capture; each chat message
 * is then offered to Take, whose result tells whether the window claimed it. Rows can also come
 * from SetLines or Prepend without any chat, and more than eight are split into pages. The nested
 * Panel mounts the window on a HudKit and records commands in a list instead of sending them, and
 * the kit's frames move the capture's clock.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class InfoPanelTests : OwnContext
{
    /// <summary>
    /// The defaults describe a line the window accepts while capturing, so a test changes one field
    /// to see that field alone cause a refusal.
    /// </summary>
    private static TalkMessage Line(string words, ChatType type = ChatType.System, string speaker = "SYSTEM") =>
        new() { Type = type, Speaker = speaker, Hearer = "Wayfarer", Words = words };

    [Fact]
    public void Events_sends_its_command_and_captures_system_lines_for_three_seconds()
    {
        using var p = new Panel();
        p.OpenEvents();
        Assert.Equal(["/classpk"], p.Sent);
        Assert.Equal("Events", p.Info.Title);
        Assert.Equal("WORLD EVENTS  /  Encounters, locations and tournament information", p.Subtitle);
        Assert.Equal("Asking the realm...", p.Empty.Value);
        Assert.True(p.Empty.Node.ActiveSelf);

        Assert.True(p.Info.Take(Line("Champion: Rowan")));
        // Taken and shown are different things: the "GM:" line and the repeated champion line both
        // return true, yet neither adds a row. The list below has two rows from four taken lines.
        Assert.True(p.Info.Take(Line("GM: the tournament starts at nine")));
        Assert.True(p.Info.Take(Line("Champion: Rowan")));
        // Type 2011 is captured just as the System type is.
        Assert.True(p.Info.Take(Line("Next tournament: Saturday", (ChatType)2011)));
        Assert.Equal(["Champion: Rowan", "Next tournament: Saturday"], p.Info.Shown.Select(l => l.Text));
        Assert.False(p.Empty.Node.ActiveSelf);

        // 3.1 s is just past the three-second window, so the line is refused even though the panel
        // is still open.
        p.Kit.Frame(3.1);
        Assert.False(p.Info.Take(Line("Late line")));
    }

    /// <summary>
    /// Each row has one field wrong, either the type or the speaker. The speaker is compared with
    /// its case, so "system" is not "SYSTEM". A refusal returns false and leaves the list
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(ChatType.Whisper, "SYSTEM", "a whisper")]
    [InlineData(ChatType.Talk, "SYSTEM", "a 2000 line")]
    [InlineData(ChatType.System, "Rowan", "another speaker")]
    [InlineData(ChatType.World, "SYSTEM", "a world line")]
    [InlineData(ChatType.System, "system", "the speaker's case")]
    public void Lines_players_could_write_are_never_taken(ChatType type, string speaker, string words)
    {
        using var p = new Panel();
        p.OpenEvents();
        Assert.False(p.Info.Take(Line(words, type, speaker)));
        // Type and speaker are right here; a line without words is refused all the same.
        Assert.False(p.Info.Take(Line(string.Empty)));
        Assert.Empty(p.Info.Shown);
    }

    [Fact]
    public void Nothing_is_taken_while_closed_and_closing_ends_the_capture()
    {
        using var p = new Panel();
        Assert.False(p.Info.Root.ActiveSelf);
        Assert.False(p.Info.Take(Line("before")));
        p.OpenEvents();
        // The close button is the Face node inside XRim. Closing also resets the capture deadline
        // and the title.
        p.Kit.Rig.Tap((RectNode)p.Info.Root.FindChild("XRim")!.FindChild("Face")!);
        Assert.False(p.Info.Visible);
        Assert.Equal(0, p.Info.CaptureUntil);
        Assert.Equal(string.Empty, p.Info.Title);
        // The window is made visible again without Open, which shows that closing ended the
        // capture itself and that the refusal is not merely due to being hidden.
        p.Info.Visible = true;
        Assert.False(p.Info.Take(Line("after")));
    }

    [Fact]
    public void Nine_lines_page_by_eight_and_the_pager_stops_at_the_last_page()
    {
        using var p = new Panel();
        p.OpenEvents();
        // One line more than a page holds: eight rows on page one, and "Row 9" alone on page two
        // at offset 8.
        for (var i = 1; i <= 9; i++)
        {
            p.Info.Take(Line("Row " + i));
        }

        Assert.True(p.Info.PagerShown);
        Assert.Equal("1 / 2", p.Info.PageText);
        Assert.Equal(8, p.Rows().Count);

        var next = (RectNode)p.Info.Root.FindChild("Pager")!.FindChild("Next")!;
        p.Kit.Rig.Tap(next);
        Assert.Equal("2 / 2", p.Info.PageText);
        Assert.Equal(["Row 9"], p.Rows());
        // A tap on the last page changes nothing; the offset stays 8 instead of moving to an empty
        // page at 16.
        p.Kit.Rig.Tap(next);
        Assert.Equal(("2 / 2", 8), (p.Info.PageText, p.Info.Offset));
        // A step far below the first page is held at page one.
        p.Info.Page(-5);
        Assert.Equal("1 / 2", p.Info.PageText);
    }

    [Fact]
    public void Eight_lines_show_no_pager()
    {
        using var p = new Panel();
        p.Info.Open("Guild", null, null, null, "No members.");
        // Exactly eight rows fill one page, the largest list without a pager. These rows come
        // straight from the caller, with no action and no chat capture.
        p.Info.SetLines(Enumerable.Range(1, 8).Select(i => ("Member " + i, (Action?)null)).ToList(), "No members.");
        Assert.False(p.Info.PagerShown);
        Assert.Equal(8, p.Rows().Count);
        Assert.Equal("GUILD HALL  /  Members, treasury and contributions", p.Subtitle);
    }

    [Fact]
    public void Open_without_commands_sends_and_captures_nothing()
    {
        using var p = new Panel();
        p.Info.Open("Rank list", null, null, null, "Waiting for the list.");
        // A list whose first entry is empty sends nothing, not even the command after it, and
        // starts no capture.
        p.Info.Run([string.Empty, "/ignored"]);
        Assert.Empty(p.Sent);
        Assert.Equal(0, p.Info.CaptureUntil);
        Assert.False(p.Info.Take(Line("not captured")));
        Assert.Equal("Waiting for the list.", p.Empty.Value);
        Assert.Equal("NOBILITY  /  Standings, contributions and donations", p.Subtitle);
    }

    [Fact]
    public void Action_buttons_run_their_command_and_a_rebound_one_runs_its_own_action()
    {
        using var p = new Panel();
        p.OpenEvents();
        // Two seconds pass so that the deadline set by the button can be told from the one set by
        // Open, which would now be only one second away.
        p.Kit.Frame(2);
        p.Kit.Rig.Tap(p.Info.ActionButtons[0].Rect!);
        Assert.Equal(["/classpk", "/classpk champions"], p.Sent);
        Assert.Equal(p.Kit.Rig.Stage.Clock.UnscaledTime + 3, p.Info.CaptureUntil, 3);

        var own = 0;
        // An action set on a button replaces its command: the tap below raises own to 1 and Sent
        // stays at two entries.
        p.Info.SetAction(1, () => own++);
        // There are two buttons, so index 7 is out of range and must be ignored without an
        // exception.
        p.Info.SetAction(7, () => own += 100);
        p.Kit.Rig.Tap(p.Info.ActionButtons[1].Rect!);
        Assert.Equal(1, own);
        Assert.Equal(2, p.Sent.Count);

        // The two actions share the strip, each 10 short of its half.
        var a = p.Info.ActionButtons[0].Rect!.Parent as RectNode;
        // With two actions the first one's slot ends at the middle of the strip.
        Assert.Equal(new Vector2(0.5f, 1), a!.AnchorMax);
    }

    [Fact]
    public void Tappable_rows_are_in_accent_and_run_their_action_first_rows_come_before_captured_ones()
    {
        using var p = new Panel();
        var tapped = new List<string>();
        // The fourth argument is asked for each captured line and returns the action for a tap, or
        // null for a row that does nothing.
        p.Info.Open("Arena", ["/arena"], null, words => words.StartsWith("Join", StringComparison.Ordinal) ? () => tapped.Add(words) : null, "...");
        p.Info.Prepend([("Pick a bracket:", null)]);
        p.Info.Take(Line("Join bracket A"));
        p.Info.Take(Line("Bracket B is full <color=#ff0000>"));
        Assert.Equal(["Pick a bracket:", "Join bracket A", "Bracket B is full <color=#ff0000>"], p.Rows());

        var rows = p.RowNodes();
        Assert.Equal(UiKit.Accent, rows[1].FindComponent<Text>()!.Color);
        Assert.Equal(Vector4.One, rows[2].FindComponent<Text>()!.Color);
        // Rich text is off for captured rows, so the colour tag in the words is shown literally
        // instead of colouring the row.
        Assert.False(rows[2].FindComponent<Text>()!.RichText);
        // The two rows without an action are tapped first; only the middle row may add to the
        // list.
        p.Kit.Rig.Tap(rows[0]);
        p.Kit.Rig.Tap(rows[2]);
        p.Kit.Rig.Tap(rows[1]);
        Assert.Equal(["Join bracket A"], tapped);
    }

    /// <summary>An information panel on the HUD, recording what it sends.</summary>
    private sealed class Panel : IDisposable
    {
        public Panel()
        {
            Kit = new HudKit();
            // Property initialisers run before the constructor body, so Sent already exists when
            // its Add method is passed on.
            Info = new InfoPanel(Kit.Hud.Root, Sent.Add);
        }

        public HudKit Kit { get; }

        public InfoPanel Info { get; }

        public List<string> Sent { get; } = [];

        public Text Empty => Info.Root.FindChild("Empty")!.FindComponent<Text>()!;

        public string Subtitle => Info.Root.FindChild("WindowSubtitle")!.FindComponent<Text>()!.Value;

        public void OpenEvents() =>
            Info.Open("Events", ["/classpk"], [("PK champions", "/classpk champions"), ("PK tournaments", "/classpk tournaments")], null, "Asking the realm...");

        /// <summary>
        /// Hidden rows are left out, so the count is what the player sees. The order is that of the
        /// children, which the tests read as top to bottom.
        /// </summary>
        public List<RectNode> RowNodes() => Info.Root.Children.OfType<RectNode>().Where(n => n.Name == "Row" && n.ActiveSelf).ToList();

        public List<string> Rows() => RowNodes().Select(n => n.FindComponent<Text>()!.Value).ToList();

        public void Dispose() => Kit.Dispose();
    }
}
