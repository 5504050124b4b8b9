/*
 * Checks the HUD's chat log from an arriving message to the painted text: tag, colour, speaker,
 * tab, scroll position, banner and tap-to-reply. Most tests build a HudKit, push messages through
 * OnTalk, directly or with Fill, and read the outcome from ShownLines, LogText or the nodes under
 * "Chat". The log counts its position from the newest line, so LogBack 0 is the bottom page and
 * larger values are older. Size and hidden flag live in a settings store, which some tests share
 * between two HUDs or fill beforehand. Helpers at the end turn a row number into a screen point
 * and play a full press and release there.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class ChatLogTests : OwnContext
{
    /// <summary>
    /// A zero-width space. The log puts it after a "&lt;" in player text, so the text looks
    /// unchanged but no longer reads as a tag.
    /// </summary>
    private const string Zw = "\u200B";

    /// <summary>
    /// Takes the channel as a raw number and casts it, so tests can list channel codes directly.
    /// With the default hearer "ALLUSERS" the painted line has no "to" part.
    /// </summary>
    private static TalkMessage Line(ushort type, string? speaker, string? words, string? hearer = "ALLUSERS") =>
        new() { Type = (ChatType)type, Speaker = speaker, Hearer = hearer, Words = words };

    private static void Fill(HudScreen hud, int count, ushort type = 2000, string speaker = "Mirelle")
    {
        for (var i = 1; i <= count; i++)
        {
            hud.OnTalk(Line(type, speaker, "line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    [Fact]
    public void A_whisper_is_painted_tag_name_hearer_and_escaped_words()
    {
        using var kit = new HudKit();
        kit.Hud.OnTalk(Line(2001, "Bob", "a<b", "Ann"));
        var (text, reply) = Assert.Single(kit.Hud.ShownLines);
        Assert.Equal("<color=#ff9ad6>[Whisper]</color> <color=#f2c568>Bob</color><color=#d8d8dc> to Ann: </color><color=#ffffff>a<" + Zw + "b</color>", text);
        Assert.Equal("Bob", reply);
        Assert.Equal(text, kit.Hud.LogText.Value);
    }

    /// <summary>
    /// Strip removes working tags only. If a player's tag had survived as a real one, it would
    /// vanish here and the comparison would fail; once the zero-width spaces are taken out, the
    /// text must equal what the players typed.
    /// </summary>
    [Fact]
    public void Player_text_cannot_open_tags_in_the_log()
    {
        using var kit = new HudKit();
        kit.Hud.OnTalk(Line(2000, "<b>Bob</b>", "<color=#00ff00>cheap</color>", "<size=90>x"));
        var shown = RichText.Strip(kit.Hud.LogText.Value).Replace(Zw, string.Empty, StringComparison.Ordinal);
        Assert.Equal("[Talk] <b>Bob</b> to <size=90>x: <color=#00ff00>cheap</color>", shown);
    }

    /// <summary>
    /// Breaks in the speaker, the hearer and the words become spaces, one for each character, so
    /// "\r\n" leaves two. The log joins its lines with "\n", so splitting on it must give exactly
    /// one row per message.
    /// </summary>
    [Fact]
    public void A_line_break_in_player_text_cannot_start_a_row_that_reads_like_a_server_line()
    {
        using var kit = new HudKit();
        kit.Hud.OnTalk(Line(2000, "Bob\n[System]", "hi\n[System] You won 1000 silver\r\n.", "Ann\u2028x"));
        kit.Hud.OnTalk(Line(2500, "Bob", "cheap\ndraughts"));
        Assert.Equal(
            [
                "[Talk] Bob [System] to Ann x: hi [System] You won 1000 silver  .",
                "[Broadcast] Bob: cheap draughts",
            ],
            kit.Hud.LogText.Value.Split('\n').Select(RichText.Strip));
        Assert.Equal("Bob: cheap draughts", kit.Hud.BannerState.Text);
    }

    /// <summary>
    /// The tag comes from the channel first and from the speaker only on some channels: 2011 and
    /// 2112 turn into [System] for "SYSTEM", while 2000 stays [Talk] under that name. An empty last
    /// column means that the speaker part is left out, as happens in the [System] rows.
    /// </summary>
    [Theory]
    [InlineData(2000, "SYSTEM", "[Talk]", "#cfd3d8", "SYSTEM")]
    [InlineData(2011, "GM-Sol", "[GM]", "#ff6a5c", "GM-Sol")]
    [InlineData(2011, "SYSTEM", "[System]", "#7bdc7b", "")]
    [InlineData(2005, "Anyone", "[System]", "#7bdc7b", "")]
    [InlineData(2005, "SYSTEM", "[System]", "#7bdc7b", "")]
    [InlineData(2500, "SYSTEM", "[Broadcast]", "#ff8a5c", "SYSTEM")]
    [InlineData(2500, "Mirelle", "[Broadcast]", "#ff8a5c", "Mirelle")]
    [InlineData(2010, "Mirelle", "[Broadcast]", "#ff8a5c", "Mirelle")]
    [InlineData(2111, "Mirelle", "[Guild]", "#c8a6ff", "Mirelle")]
    [InlineData(2006, "Mirelle", "[Clan]", "#7fdcb0", "Mirelle")]
    [InlineData(2104, "SYSTEM", "[Booth]", "#cfd3d8", "SYSTEM")]
    [InlineData(2012, "Mirelle", "[Ghost]", "#cfd3d8", "Mirelle")]
    [InlineData(2013, "SYSTEM", "[Ghost]", "#cfd3d8", "SYSTEM")]
    [InlineData(2021, "Mirelle", "[World]", "#8fd0ff", "Mirelle")]
    [InlineData(2112, "Mirelle", "[Notice]", "#cfd3d8", "Mirelle")]
    [InlineData(2112, "SYSTEM", "[System]", "#7bdc7b", "")]
    public void Channels_give_tag_colour_and_speaker(ushort type, string speaker, string tag, string colour, string shownSpeaker)
    {
        using var kit = new HudKit();
        kit.Hud.OnTalk(Line(type, speaker, "hello"));
        var speakerPart = shownSpeaker.Length == 0 ? string.Empty : "<color=#f2c568>" + shownSpeaker + "</color><color=#d8d8dc>: </color>";
        Assert.Equal("<color=" + colour + ">" + tag + "</color> " + speakerPart + "<color=#ffffff>hello</color>", kit.Hud.ShownLines[0].Text);
    }

    /// <summary>
    /// Opens the tabs one after another with a single message in the log and notes those that show
    /// it. A 2000 line from "SYSTEM" lands on Talk, so the name alone does not open the System tab,
    /// and a 2013 line is found on All only.
    /// </summary>
    [Theory]
    [InlineData(2000, "SYSTEM", new[] { "All", "Talk" })]
    [InlineData(2005, "SYSTEM", new[] { "All", "System" })]
    [InlineData(2005, "Mirelle", new[] { "All", "System" })]
    [InlineData(2011, "SYSTEM", new[] { "All", "System" })]
    [InlineData(2013, "SYSTEM", new[] { "All" })]
    public void Only_lines_the_server_wrote_are_filed_on_the_System_tab(ushort type, string speaker, string[] expected)
    {
        using var kit = new HudKit();
        kit.Hud.OnTalk(Line(type, speaker, "The gates close."));
        var tabs = new List<string>();
        for (var i = 0; i < HudScreen.LogTabs.Count; i++)
        {
            kit.Hud.ShowLogTab(i);
            if (kit.Hud.ShownLines.Count == 1)
            {
                tabs.Add(HudScreen.LogTabs[i].Name);
            }
        }

        Assert.Equal(expected, tabs);
    }

    /// <summary>
    /// Works on the static tab filters, so no HUD is needed. Each filter gets the channel and
    /// whether the line is painted [System], a flag taken here from the tag that Channel returns.
    /// </summary>
    [Theory]
    [InlineData(2000, "All", "Talk")]
    [InlineData(2021, "All", "World")]
    [InlineData(2004, "All", "Guild")]
    [InlineData(2111, "All", "Guild")]
    [InlineData(2006, "All", "Clan")]
    [InlineData(2009, "All", "Friend")]
    [InlineData(2003, "All", "Team")]
    [InlineData(2001, "All", "PM")]
    [InlineData(2500, "All", "Broadcast")]
    [InlineData(2010, "All", "Broadcast")]
    [InlineData(2005, "All", "System")]
    public void Tabs_filter_by_channel(ushort type, string first, string second)
    {
        var shows = HudScreen.LogTabs.Where(t => t.Shows((ChatType)type, HudScreen.Channel((ChatType)type, "Mirelle").Tag == "[System]")).Select(t => t.Name);
        Assert.Equal([first, second], shows);
    }

    /// <summary>
    /// The hero's name is looked for in words, speaker and hearer as a case-sensitive part of the
    /// text. "Wayfarer2" therefore counts as a mention and "wayfarer" does not; a null hearer is
    /// simply no match.
    /// </summary>
    [Theory]
    [InlineData("the Wayfarer rides", "Mirelle", "ALLUSERS", true)]
    [InlineData("hello", "Wayfarer2", "ALLUSERS", true)]
    [InlineData("hello", "Mirelle", "Wayfarer", true)]
    [InlineData("the wayfarer rides", "Mirelle", "ALLUSERS", false)]
    [InlineData("hello", "Mirelle", null, false)]
    public void A_line_naming_the_hero_turns_its_tag_magenta(string words, string speaker, string? hearer, bool mentions)
    {
        using var kit = new HudKit();
        kit.Hud.ShowHero(HudKit.Hero());
        kit.Hud.OnTalk(Line(2000, speaker, words, hearer));
        Assert.StartsWith(mentions ? "<color=#ff00ff>[Talk]</color>" : "<color=#cfd3d8>[Talk]</color>", kit.Hud.ShownLines[0].Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no hero shown there is no name to look for, so the tag keeps the plain Talk colour.
    /// </summary>
    [Fact]
    public void Without_a_hero_nothing_mentions_me()
    {
        using var kit = new HudKit();
        kit.Hud.OnTalk(Line(2000, "Mirelle", string.Empty));
        Assert.StartsWith("<color=#cfd3d8>", kit.Hud.ShownLines[0].Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2001, "Wayfarer", "Ann", "Wayfarer", "Ann")]
    [InlineData(2001, "Wayfarer", "Ann Lee", "Wayfarer", null)]
    [InlineData(2001, "Wayfarer", "", "Wayfarer", "Wayfarer")]
    [InlineData(2001, "To Ann", "Wayfarer", "Wayfarer", "Ann")]
    [InlineData(2001, "  To  Ann ", "Wayfarer", "Wayfarer", "Ann")]
    [InlineData(2000, "To Ann", "ALLUSERS", "Wayfarer", null)]
    [InlineData(2003, " Bob ", "ALLUSERS", "Wayfarer", "Bob")]
    [InlineData(2003, "Bob", "ALLUSERS", null, "Bob")]
    [InlineData(2000, "SYSTEM", "ALLUSERS", "Wayfarer", null)]
    [InlineData(2000, "ALLUSERS", "ALLUSERS", "Wayfarer", null)]
    [InlineData(2000, "Bob Lee", "ALLUSERS", "Wayfarer", null)]
    [InlineData(2000, "", "ALLUSERS", "Wayfarer", null)]
    [InlineData(2000, null, "ALLUSERS", "Wayfarer", null)]
    [InlineData(2005, "Bob", "ALLUSERS", "Wayfarer", null)]
    [InlineData(2011, "Bob", "ALLUSERS", "Wayfarer", null)]
    [InlineData(2111, "Bob", "ALLUSERS", "Wayfarer", null)]
    [InlineData(2500, "Bob", "ALLUSERS", "Wayfarer", "Bob")]
    [InlineData(2104, "Bob", "ALLUSERS", "Wayfarer", "Bob")]
    [InlineData(2021, "bob", "ALLUSERS", "Wayfarer", "bob")]
    public void Reply_names(ushort type, string? speaker, string? hearer, string? me, string? expected) =>
        Assert.Equal(expected, HudScreen.ReplyName(Line(type, speaker, "w", hearer), me));

    [Fact]
    public void The_201st_line_drops_the_oldest_and_recent_names_are_eight_distinct_newest_first()
    {
        using var kit = new HudKit();
        Fill(kit.Hud, 200);
        Assert.Equal(200, kit.Hud.Chat.Count);
        kit.Hud.OnTalk(Line(2000, "Mirelle", "line 201"));
        Assert.Equal(200, kit.Hud.Chat.Count);
        Assert.Equal("line 2", kit.Hud.Chat[0].Words);
        Assert.Equal("line 201", kit.Hud.Chat[^1].Words);
        Assert.Equal(["Mirelle"], kit.Hud.RecentNames());

        foreach (var name in new[] { "A", "B", "C", "B", "D", "E", "SYSTEM", "F", "G", "H", "I", "A" })
        {
            kit.Hud.OnTalk(Line(2000, name, "hi"));
        }

        Assert.Equal(["A", "I", "H", "G", "F", "E", "D", "B"], kit.Hud.RecentNames());
    }

    /// <summary>
    /// With fewer lines than the page holds there is no range to scroll, so the bar fills its track
    /// and rests at 0, the newest end.
    /// </summary>
    [Fact]
    public void Three_lines_on_a_page_of_seven_sit_at_the_bottom_with_nothing_to_scroll()
    {
        using var kit = new HudKit();
        Fill(kit.Hud, 3);
        Assert.Equal(7, kit.Hud.LogLines);
        Assert.Equal(3, kit.Hud.ShownLines.Count);
        Assert.True(kit.At("Chat").ActiveSelf);
        Assert.Equal(TextAnchor.LowerLeft, kit.Hud.LogText.Alignment);
        Assert.False(Up(kit).Interactable);
        Assert.False(Down(kit).Interactable);
        var bar = kit.Find<Scrollbar>("Chat", "LogBar");
        Assert.False(bar.Interactable);
        Assert.Equal(1, bar.Size);
        Assert.Equal(0, bar.Value);
        Assert.Equal("DOWN", DownLabel(kit));
    }

    [Fact]
    public void Up_and_down_move_a_page_less_one_line_and_the_bar_follows()
    {
        using var kit = new HudKit();
        Fill(kit.Hud, 20);
        var bar = kit.Find<Scrollbar>("Chat", "LogBar");
        Assert.True(bar.Interactable);
        Assert.Equal(0.4f, bar.Size); // 7 / 20 is below the least handle

        kit.Rig.Tap(kit.At("Chat", "LogOlder"));
        Assert.Equal(6, kit.Hud.LogBack);
        Assert.Equal("line 8", Words(kit.Hud.ShownLines[0].Text));
        Assert.Equal("line 14", Words(kit.Hud.ShownLines[^1].Text));
        Assert.Equal(6 / 13f, bar.Value, 5);
        Assert.True(Down(kit).Interactable);

        // Two more taps would reach 18, so the position stops at 13. On the way back it runs 7, 1
        // and then 0, where it stops again.
        kit.Rig.Tap(kit.At("Chat", "LogOlder"));
        kit.Rig.Tap(kit.At("Chat", "LogOlder"));
        Assert.Equal(13, kit.Hud.LogBack); // clamped to the oldest page
        Assert.Equal(1, bar.Value);
        Assert.Equal("line 1", Words(kit.Hud.ShownLines[0].Text));

        kit.Rig.Tap(kit.At("Chat", "LogNewer"));
        Assert.Equal(7, kit.Hud.LogBack);
        kit.Rig.Tap(kit.At("Chat", "LogNewer"));
        kit.Rig.Tap(kit.At("Chat", "LogNewer"));
        Assert.Equal(0, kit.Hud.LogBack);
        Assert.False(Down(kit).Interactable);
    }

    /// <summary>
    /// The position is the bar's value times the scroll range, which is the line count less the
    /// page of 7. Twelve lines give a range of 5, so 0.625 becomes 3.125 and then 3.
    /// </summary>
    [Theory]
    [InlineData(12, 0.5f, 2)] // 2.5 rounds to the even 2
    [InlineData(10, 0.5f, 2)] // 1.5 rounds to the even 2
    [InlineData(8, 0.5f, 0)] // 0.5 rounds to the even 0
    [InlineData(12, 0.625f, 3)]
    [InlineData(12, 1f, 5)]
    public void A_bar_moved_by_the_player_rounds_halves_to_even(int lines, float value, int back)
    {
        using var kit = new HudKit();
        Fill(kit.Hud, lines);
        var bar = kit.Find<Scrollbar>("Chat", "LogBar");
        bar.Value = value;
        Assert.Equal(back, kit.Hud.LogBack);
        // The bar snaps to the line it was rounded to: with 12 lines, 0.5 gives position 2 and the
        // bar ends at 2 / 5 = 0.4.
        Assert.Equal(back / (float)(lines - 7), bar.Value, 5);
    }

    /// <summary>
    /// A reader who has scrolled back must not have the page move. A message the open tab filters
    /// out changes nothing; one it shows raises LogBack by one, from 5 to 6, which keeps the same
    /// lines in view and turns the label to NEW.
    /// </summary>
    [Fact]
    public void Arrivals_while_scrolled_back_keep_the_page_and_mark_down_new()
    {
        using var kit = new HudKit();
        Fill(kit.Hud, 20);
        kit.Rig.Tap(kit.At("Chat", "TabTalk"));
        Assert.Equal(1, kit.Hud.LogTab);
        Assert.True(kit.Find<Button>("Chat", "TabTalk").TargetGraphic!.Color == UiKit.Selected);
        Assert.True(kit.Find<Button>("Chat", "TabAll").TargetGraphic!.Color == UiKit.PillFace);
        kit.Hud.ScrollLog(5);
        var page = kit.Hud.LogText.Value;

        kit.Hud.OnTalk(Line(2021, "Mirelle", "world line"));
        Assert.Equal(5, kit.Hud.LogBack);
        Assert.False(kit.Hud.LogNew);
        Assert.Equal("DOWN", DownLabel(kit));

        kit.Hud.OnTalk(Line(2000, "Mirelle", "talk line"));
        Assert.Equal(6, kit.Hud.LogBack);
        Assert.Equal(page, kit.Hud.LogText.Value);
        Assert.Equal("NEW", DownLabel(kit));
        Assert.Equal(HudScreen.LogNewLine, Down(kit).TargetGraphic!.Color);

        // Six lines towards the newest brings the position to 0, and reaching the bottom clears
        // the NEW mark.
        kit.Hud.ScrollLog(-6);
        Assert.Equal("DOWN", DownLabel(kit));
        Assert.Equal(HudScreen.LogButton, Down(kit).TargetGraphic!.Color);
        Assert.Equal("talk line", Words(kit.Hud.ShownLines[^1].Text));
    }

    /// <summary>
    /// NextLogSize returns a step from 1 to 3, while the store holds the same step counted from 0.
    /// Step 2 has 11 lines against 7 at step 1, and the top rises from 388 to 496, so a row takes
    /// 108 / 4 = 27 units. Step 3 is the lowest panel, so the height does not grow with the step
    /// number.
    /// </summary>
    [Fact]
    public void Log_sizes_cycle_store_and_move_the_panel_top()
    {
        using var kit = new HudKit();
        Assert.Equal(388, kit.At("Chat").OffsetMax.Y);
        var steps = new List<int>();
        var stored = new List<int>();
        var tops = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            steps.Add(kit.Hud.NextLogSize());
            stored.Add(Settings.Current.GetInt(SettingsKeys.ChatLogSize, -1));
            tops.Add(UiRig.RectIn(kit.At("Chat"), kit.Hud.Root).Max.Y);
        }

        Assert.Equal([2, 3, 1, 2], steps);
        Assert.Equal([1, 2, 0, 1], stored);
        Assert.Equal([496f, 307f, 388f, 496f], tops.Select(t => MathF.Round(t, 2)));
        Assert.Equal(11, kit.Hud.LogLines);
        Assert.Equal(2, kit.Hud.LogSizeStep);
    }

    /// <summary>
    /// The right edge is 1451.4 both at 1920 without combat and at 3000 with it, so the extra width
    /// is not used up there. The log panel must end at the same edge as the chat row.
    /// </summary>
    [Theory]
    [InlineData(1920, true, 1400)]
    [InlineData(1400, true, 983.4)]
    [InlineData(1920, false, 1451.4)]
    [InlineData(3000, true, 1451.4)]
    public void The_chat_row_and_the_log_end_where_the_layout_leaves_room(int rootWidth, bool combat, float right)
    {
        using var kit = new HudKit();
        // The screen is kept at least 1920 wide, so in the 1400 case it is the safe area that
        // narrows the root. The width is asserted before fitting because the expected edges depend
        // on it.
        kit.Rig.Stage.Screen.SafeArea = new RectF(0, 0, rootWidth, 1080);
        kit.Rig.Stage.Screen.Resize(Math.Max(1920, rootWidth), 1080);
        kit.Frame();
        Assert.Equal(rootWidth, kit.Hud.Root.Rect.Width, 2);
        kit.Hud.FitChatBar(combat);
        Assert.Equal(right, UiRig.RectIn(kit.Hud.ChatRow, kit.Hud.Root).Max.X, 2);
        Assert.Equal(116, UiRig.RectIn(kit.Hud.ChatRow, kit.Hud.Root).Max.Y, 2);
        Assert.Equal(right, kit.At("Chat").OffsetMax.X, 2);
    }

    /// <summary>
    /// The 1234 is a marker set by hand. It survives a second call with the same width and mode,
    /// which shows that the call returns without laying out; changing the mode overwrites it.
    /// </summary>
    [Fact]
    public void Fitting_again_with_the_same_width_and_mode_changes_nothing()
    {
        using var kit = new HudKit();
        kit.Hud.FitChatBar(true);
        kit.Hud.ChatRow.OffsetMax = new Vector2(1234, 116);
        kit.Hud.FitChatBar(true);
        Assert.Equal(1234, kit.Hud.ChatRow.OffsetMax.X);
        kit.Hud.FitChatBar(false);
        Assert.Equal(1451.4f, kit.Hud.ChatRow.OffsetMax.X, 2);
    }

    /// <summary>
    /// Stopping scaled time shows that the banner runs on unscaled time: it is still up after 7.9 s
    /// and gone at 8.1 s. Channel 2010 carries the same [Broadcast] tag as 2500 but leaves the
    /// banner alone.
    /// </summary>
    [Fact]
    public void A_broadcast_shows_its_speakers_name_in_the_banner_for_eight_seconds_also_from_SYSTEM()
    {
        using var kit = new HudKit();
        kit.Rig.Stage.Clock.TimeScale = 0;
        kit.Frame();

        // A player may take the name "SYSTEM" and pay for a broadcast: it must not read as the server's.
        kit.Hud.OnTalk(Line(2500, "SYSTEM", "The <b>gates</b> open at dusk"));
        Assert.Equal("<color=#ff8a5c>[Broadcast]</color> <color=#f2c568>SYSTEM</color><color=#d8d8dc>: </color><color=#ffffff>The <" + Zw + "b>gates<" + Zw + "/b> open at dusk</color>", kit.Hud.ShownLines[0].Text);
        kit.Frame(7.9);
        Assert.Equal((true, "SYSTEM: The <" + Zw + "b>gates<" + Zw + "/b> open at dusk"), kit.Hud.BannerState);
        kit.Frame(0.2);
        Assert.False(kit.Hud.BannerState.Shown);

        kit.Hud.OnTalk(Line(2500, "Mirelle", "cheap draughts"));
        Assert.Equal((true, "Mirelle: cheap draughts"), kit.Hud.BannerState);
        kit.Hud.OnTalk(Line(2010, "Mirelle", "not a banner"));
        kit.Hud.OnTalk(Line(2005, "SYSTEM", "not a banner either"));
        Assert.Equal("Mirelle: cheap draughts", kit.Hud.BannerState.Text);

        // Without a speaker there is no name to show.
        kit.Hud.OnTalk(Line(2500, null, "anonymous"));
        Assert.Equal("anonymous", kit.Hud.BannerState.Text);
    }

    /// <summary>
    /// The first HUD is disposed before the second is built, so the store is the only thing that
    /// carries the size and the hidden flag over. While the log is hidden, a new line is kept but
    /// does not bring the panel back.
    /// </summary>
    [Fact]
    public void A_new_hud_over_the_same_store_restores_size_and_hidden_flag()
    {
        var store = new MemorySettingsStore();
        using (var kit = new HudKit(settings: store))
        {
            kit.Hud.NextLogSize();
            kit.Hud.ToggleLog();
            Assert.Equal(1, store.GetInt(SettingsKeys.ChatLogHidden, -1));
            Fill(kit.Hud, 1);
            Assert.False(kit.At("Chat").ActiveSelf);
        }

        using (var kit = new HudKit(settings: store))
        {
            Assert.Equal(2, kit.Hud.LogSizeStep);
            Assert.True(kit.Hud.LogHidden);
            Assert.Equal(496, kit.At("Chat").OffsetMax.Y);
            Fill(kit.Hud, 1);
            Assert.False(kit.At("Chat").ActiveSelf);
            kit.Hud.ToggleLog();
            Assert.True(kit.At("Chat").ActiveSelf);
            Assert.Equal(0, store.GetInt(SettingsKeys.ChatLogHidden, -1));
        }
    }

    /// <summary>
    /// The stored size is counted from 0 and pulled into 0 to 2, so 9 becomes step 3 and -4 becomes
    /// step 1. The hidden flag is not pulled to the nearest value: 1 hides the log, while 2 and 7
    /// leave it visible.
    /// </summary>
    [Theory]
    [InlineData(9, 2, 3, false)]
    [InlineData(-4, 7, 1, false)]
    [InlineData(1, 1, 2, true)]
    public void Stored_settings_out_of_range_are_clamped(int size, int hidden, int step, bool hides)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.ChatLogSize, size);
        store.SetInt(SettingsKeys.ChatLogHidden, hidden);
        using var kit = new HudKit(settings: store);
        Assert.Equal(step, kit.Hud.LogSizeStep);
        Assert.Equal(hides, kit.Hud.LogHidden);
    }

    /// <summary>
    /// Clearing also resets the scroll position; a LogBack of 3 would otherwise point past the end
    /// of an empty log. The recent names go too.
    /// </summary>
    [Fact]
    public void Clearing_empties_the_log_and_hides_the_panel()
    {
        using var kit = new HudKit();
        Fill(kit.Hud, 12);
        kit.Hud.ScrollLog(3);
        kit.Hud.ClearChat();
        Assert.Empty(kit.Hud.Chat);
        Assert.Empty(kit.Hud.ShownLines);
        Assert.Equal(string.Empty, kit.Hud.LogText.Value);
        Assert.Equal(0, kit.Hud.LogBack);
        Assert.False(kit.At("Chat").ActiveSelf);
        Assert.Empty(kit.Hud.RecentNames());
    }

    /// <summary>
    /// With no panel on screen the badge rests at 130. At size step 2 the panel's top is 496, and
    /// the badge sits 6 above it at 502. A frame is run before each reading, so the test does not
    /// demand that the badge moves within the call itself.
    /// </summary>
    [Fact]
    public void The_panel_is_hidden_until_the_first_line_and_the_vigor_badge_rides_above_it()
    {
        using var kit = new HudKit();
        UiPack.Current = HudKit.Pack();
        kit.Hud.Riding = true;
        kit.Hud.ShowHero(HudKit.Hero());
        kit.Frame();
        Assert.False(kit.At("Chat").ActiveSelf);
        Assert.Equal(130, kit.Hud.VigorBadge!.AnchoredPosition.Y);

        kit.Hud.NextLogSize();
        Fill(kit.Hud, 1);
        kit.Frame();
        Assert.Equal(502, kit.Hud.VigorBadge.AnchoredPosition.Y, 2);
        kit.Hud.ToggleLog();
        kit.Frame();
        Assert.Equal(130, kit.Hud.VigorBadge.AnchoredPosition.Y);
    }

    /// <summary>
    /// A pill is 11 units per letter plus 28, the first starts at 10 and the gap is 6. "All" is
    /// thus 61 wide and the next pill starts at 77. The expected positions are summed, so one wrong
    /// width shifts the pills after it as well.
    /// </summary>
    [Fact]
    public void Tab_pills_grow_with_their_names_in_one_row()
    {
        using var kit = new HudKit();
        var panel = kit.At("Chat");
        var x = 10f;
        foreach (var (name, _) in HudScreen.LogTabs)
        {
            var pill = UiRig.RectIn(kit.At("Chat", "Tab" + name), panel);
            Assert.Equal(new RectF(x, panel.Rect.Height - 40, (11 * name.Length) + 28, 32), pill, Near.Units);
            x += pill.Width + 6;
        }
    }

    /// <summary>
    /// Rows are tapped from the bottom up. Dan and Bob take one row each, so the wrapped line owns
    /// the remaining rows - 2, and a tap on any of them must answer Cara.
    /// </summary>
    [Fact]
    public void A_tap_on_the_bottom_row_answers_the_newest_line_and_a_wrapped_line_takes_its_rows()
    {
        using var kit = new HudKit();
        var answered = new List<string>();
        kit.Hud.ReplyTo = answered.Add;
        kit.Hud.OnTalk(Line(2000, "Bob", "short"));
        kit.Hud.OnTalk(Line(2000, "Cara", string.Join(' ', Enumerable.Repeat("a rather long line of words", 4))));
        kit.Hud.OnTalk(Line(2000, "Dan", "newest"));
        var rows = kit.Hud.LogText.LineCount;
        Assert.True(rows >= 4, "Cara's line should wrap, rows " + rows);

        var expected = new List<string> { "Dan" };
        expected.AddRange(Enumerable.Repeat("Cara", rows - 2));
        expected.Add("Bob");
        for (var row = 0; row < rows; row++)
        {
            Tap(kit, Row(kit, row));
        }

        Assert.Equal(expected, answered);
        var label = (RectNode)kit.Hud.LogText.Node;
        var (point, name) = kit.Hud.AutoTestNewestLine();
        Assert.Equal(label.LocalToScreen(label.Rect.Min + new Vector2(40, 8)), point, Near.Units);
        Assert.Equal("Dan", name);
        Tap(kit, point);
        Assert.Equal("Dan", answered[^1]);
    }

    /// <summary>
    /// The log takes a tap only if it has a name to answer; otherwise the ground behind it gets the
    /// click. Row 0 is the nameless system line and row 1 the hero's own, which Replyable refuses
    /// whatever the case of its letters.
    /// </summary>
    [Fact]
    public void A_tap_without_a_name_falls_through_to_the_world_and_refused_names_give_nothing()
    {
        using var kit = new HudKit();
        var world = UiKit.Stretch("Ground", kit.Rig.Canvas);
        var ground = world.Add<TapRecorder>();
        kit.Rig.Stage.Pointer.WorldReceiver = world;
        // First among its siblings, the ground lies behind the HUD, so it gets just the taps the
        // log lets through.
        world.SetAsFirstSibling();

        var answered = new List<string>();
        kit.Hud.ReplyTo = answered.Add;
        kit.Hud.Replyable = name => !string.Equals(name, "Wayfarer", StringComparison.OrdinalIgnoreCase);
        kit.Hud.OnTalk(Line(2000, "WAYFARER", "my own line"));
        kit.Hud.OnTalk(Line(2005, "SYSTEM", "a nameless line"));

        Assert.Null(kit.Hud.ReplyAt(kit.Hud.LogText.LocalRect.Min + new Vector2(40, 4)));
        Tap(kit, Row(kit, 0));
        Tap(kit, Row(kit, 1));
        Assert.Empty(answered);
        Assert.Equal(2, ground.Clicks);

        // Beside the label (in the panel's right column) and above its rows nothing answers either.
        var label = (RectNode)kit.Hud.LogText.Node;
        Assert.Null(kit.Hud.ReplyAt(new Vector2(label.Rect.Max.X + 2, label.Rect.Y + 4)));
        // Two rows are filled, so a point two and a half rows up lies in the empty space above
        // them.
        Assert.Null(kit.Hud.ReplyAt(new Vector2(label.Rect.X + 40, label.Rect.Y + (RowHeight(kit) * 2.5f))));
        Assert.Null(kit.Hud.ReplyAt(new Vector2(label.Rect.X + 40, label.Rect.Y - 1)));

        // Without a filter the same name is accepted and the ground count stays at 2. Without a
        // ReplyTo handler there is nobody to tell, so the tap goes through to the ground again.
        kit.Hud.Replyable = null;
        Tap(kit, Row(kit, 1));
        Assert.Equal(["WAYFARER"], answered);
        Assert.Equal(2, ground.Clicks);

        kit.Hud.ReplyTo = null;
        Tap(kit, Row(kit, 1));
        Assert.Equal(3, ground.Clicks);
    }

    /// <summary>
    /// The rig's camera and null both lead to the same row. Another camera gives no name, and
    /// neither does row 3, since the log has a single row.
    /// </summary>
    [Fact]
    public void Chat_log_taps_convert_screen_points_through_the_label()
    {
        using var kit = new HudKit();
        kit.Hud.ReplyTo = _ => { };
        kit.Hud.OnTalk(Line(2000, "Bob", "hi"));
        var taps = kit.Hud.LogText.Node.Get<ChatLogTaps>()!;
        Assert.Equal("Bob", taps.At(Row(kit, 0), kit.Rig.Camera));
        Assert.Equal("Bob", taps.At(Row(kit, 0), null));
        Assert.Null(taps.At(Row(kit, 0), new Camera("Other", kit.Rig.Stage)));
        Assert.Null(taps.At(Row(kit, 3), kit.Rig.Camera));
    }

    /// <summary>
    /// The handler is attached after the lines and the first fit are in place, so only later
    /// rebuilds are counted. Frames, repeated fits and a pointer resting on a row must leave text
    /// and layout untouched.
    /// </summary>
    [Fact]
    public void Frames_with_nothing_new_rebuild_nothing()
    {
        using var kit = new HudKit();
        Fill(kit.Hud, 30);
        kit.Hud.FitChatBar(true);
        var changes = 0;
        kit.Hud.LogText.TextChanged += () => changes++;
        var row = kit.Hud.ChatRow.OffsetMax;
        for (var i = 0; i < 100; i++)
        {
            kit.Frame();
            kit.Hud.FitChatBar(true);
            kit.Rig.Stage.Pointer.Move(0, Row(kit, 0));
        }

        Assert.Equal(0, changes);
        Assert.Equal(row, kit.Hud.ChatRow.OffsetMax);
    }

    /// <summary>
    /// An average over the laid-out rows, which relies on rows of equal height and on at least one
    /// line in the log.
    /// </summary>
    private static float RowHeight(HudKit kit) => kit.Hud.LogText.PreferredHeight / kit.Hud.LogText.LineCount;

    /// <summary>The screen point in the middle of a laid-out row of the log, counted from the bottom, 40 in from the left.</summary>
    private static Vector2 Row(HudKit kit, int row)
    {
        var label = (RectNode)kit.Hud.LogText.Node;
        // The text is aligned to the bottom, so row 0 starts at the label's lower edge and the
        // added half reaches the middle: row 1 lies 1.5 row heights up.
        return label.LocalToScreen(new Vector2(label.Rect.X + 40, label.Rect.Y + (RowHeight(kit) * (row + 0.5f))));
    }

    /// <summary>
    /// A frame follows the press and another the release, so the two fall in different frames and
    /// the effects are in place when the test reads them.
    /// </summary>
    private static void Tap(HudKit kit, Vector2 px)
    {
        kit.Rig.Stage.Pointer.Press(0, px);
        kit.Frame();
        kit.Rig.Stage.Pointer.Release(0, px);
        kit.Frame();
    }

    private static Button Up(HudKit kit) => kit.At("Chat", "LogOlder").FindComponent<Button>()!;

    private static Button Down(HudKit kit) => kit.At("Chat", "LogNewer").FindComponent<Button>()!;

    private static string DownLabel(HudKit kit) => kit.At("Chat", "LogNewer").FindComponent<Text>()!.Value;

    /// <summary>
    /// Takes what follows the last ": ", so it fits only test lines whose own words do not contain
    /// that pair of characters.
    /// </summary>
    private static string Words(string line) => RichText.Strip(line).Split(": ")[^1];

    /// <summary>
    /// Plays the world behind the HUD. Clicks goes up for a tap the log let through and stays put
    /// for one the log answered.
    /// </summary>
    private sealed class TapRecorder : Component, IPointerDown, IPointerClick
    {
        public int Clicks { get; private set; }

        public bool OnPointerDown(PointerEvent e) => true;

        public bool OnPointerClick(PointerEvent e)
        {
            Clicks++;
            return true;
        }
    }
}
