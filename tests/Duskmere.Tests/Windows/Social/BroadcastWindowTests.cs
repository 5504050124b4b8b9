/*
 * Checks the broadcast window from both ends: the frames it sends and what it makes of frames
 * handed to it. Each window test builds a Kit, which wires the window to a UiRig, collects
 * outgoing frames in Sent and status lines in Said, and supplies the hero's level and Crowns.
 * Static helpers build the server's frames byte by byte, and the tests pass them straight to
 * OnList and OnReply. Tests that look only at later traffic clear Sent first, because showing the
 * window sends a request by itself.
 */
using Duskmere.Tests;
using System.Text;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

public sealed class BroadcastWindowTests : OwnContext
{
    /// <summary>
    /// The window takes an entry with this sender as the hero's own; Others uses a different id.
    /// </summary>
    private const uint HeroId = 1000001;

    /// <summary>A broadcast window whose frames and status lines are recorded.</summary>
    internal sealed class Kit : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so en-US is in force when the
        /// window is built. The expected texts need it: 1234 must read 1,234.
        /// </summary>
        private readonly CultureScope _culture = new(Cultures.Get("en-US"));

        public Kit()
        {
            Rig = new UiRig();
            // Level and Crowns are passed as functions, so the window also sees values set after
            // construction, as when a test raises Crowns from 14 to 15 midway.
            Window = new BroadcastWindow(
                UiKit.Stretch("Hud", Rig.Canvas),
                (type, body) => Sent.Add(PacketWriter.Build(type, body)),
                () => Level,
                () => Crowns,
                () => HeroId,
                Said.Add);
        }

        public UiRig Rig { get; }

        public BroadcastWindow Window { get; }

        public List<byte[]> Sent { get; } = [];

        public List<string> Said { get; } = [];

        public int Level { get; set; } = 60;

        public uint Crowns { get; set; } = 1234;

        public void Tap(RectNode at, string name)
        {
            Rig.Step();
            Rig.Tap((RectNode)at.FindChild(name)!.FindChild("Button")!);
        }

        public RectNode Row(int i) => (RectNode)Window.Root.FindChild("Row" + i)!;

        public string Text(RectNode at, string name) => at.FindChild(name)!.FindComponent<Text>()!.Value;

        public void Dispose()
        {
            Rig.Dispose();
            _culture.Dispose();
        }
    }

    /// <summary>One 112-byte list entry; the name and text as UTF-8, cut to their fields.</summary>
    internal static byte[] Entry(uint id, uint position, uint sender, string name, uint spent, string text)
    {
        // The widths add up to 4 + 4 + 4 + 16 + 4 + 80 = 112. Position counts from 0, though the
        // window draws it from 1.
        var w = new PacketWriter();
        w.U32(id).U32(position).U32(sender).Bytes(Field(name, 16)).U32(spent).Bytes(Field(text, 80));
        return w.ToArray();
    }

    /// <summary>A list frame: page, index of its first entry, count, then the entries.</summary>
    internal static byte[] List(uint page, int first, int count, IEnumerable<byte[]> entries) =>
        PacketWriter.Build(BroadcastWindow.MsgBroadcastList, w =>
        {
            // The count is written as passed and not checked against the entries, so callers must
            // keep the two in step. With the 4-byte frame head, these fields put the first entry
            // at byte 12.
            w.U32(page).U16((ushort)first).U16((ushort)count);
            foreach (var e in entries)
            {
                w.Bytes(e);
            }
        });

    /// <summary>Entries of other senders at places from <paramref name="place"/>.</summary>
    internal static IEnumerable<byte[]> Others(int place, int n) =>
        Enumerable.Range(place, n).Select(p => Entry((uint)(500 + p), (uint)p, 2000100, "Garrick", 5, "line " + p));

    /// <summary>
    /// Copies at most width bytes and leaves the rest zero. The cut counts bytes, not characters,
    /// so it can split a multi-byte character, and a text that fills the field has no closing zero.
    /// </summary>
    private static byte[] Field(string s, int width)
    {
        var field = new byte[width];
        var bytes = Encoding.UTF8.GetBytes(s);
        bytes.AsSpan(0, Math.Min(width, bytes.Length)).CopyTo(field);
        return field;
    }

    /// <summary>
    /// Twelve bytes with the frame head. Unlike the position in a list entry, this place counts
    /// from 1.
    /// </summary>
    private static byte[] Reply(byte action, uint place) =>
        PacketWriter.Build(BroadcastWindow.MsgBroadcast, w => w.U8(action).U8(1).U16(0).U32(place));

    [Fact]
    public void Show_asks_for_a_page_in_a_sixteen_byte_frame()
    {
        using var kit = new Kit();
        kit.Window.Show(1, 0);
        kit.Window.Show(2, 7);
        // In order: length 16, low byte first and head included; the two type bytes; tab 01; a
        // fixed 01; two zeros; the page in four bytes; four zeros. The second frame differs only
        // in tab 02 and page 7.
        Assert.Equal(Convert.FromHexString("10000208010100000000000000000000"), kit.Sent[0]);
        Assert.Equal(Convert.FromHexString("10000208020100000700000000000000"), kit.Sent[1]);
        Assert.Equal("Asking the server...", kit.Text(kit.Window.Root, "Info"));

        // Showing the window asks for page 0 of the tab last asked for.
        kit.Window.Visible = true;
        Assert.Equal(Convert.FromHexString("10000208020100000000000000000000"), kit.Sent[^1]);
    }

    [Fact]
    public void An_own_entry_at_place_0_draws_in_the_own_colour_escaped_and_without_urgent_buttons()
    {
        using var kit = new Kit();
        kit.Window.OnList(List(0, 0, 3, [Entry(1, 0, HeroId, "A<b>", 5, "hi"), .. Others(1, 2)]));

        // Position 0 is drawn as 1. The sender is HeroId, hence the own colour, and the brackets
        // in the name become guillemets so that it adds no markup to the line.
        Assert.Equal("<color=#8a8494>1.</color>  <color=#7fdc7f>A‹b›</color>: hi  <color=#8fd0ff>(5 Crowns)</color>", kit.Text(kit.Row(0), "Text"));
        Assert.False(kit.Row(0).FindChild("Urgent5")!.ActiveSelf || kit.Row(0).FindChild("Urgent15")!.ActiveSelf);
        Assert.Equal("<color=#8a8494>2.</color>  <color=#e6c35c>Garrick</color>: line 1  <color=#8fd0ff>(5 Crowns)</color>", kit.Text(kit.Row(1), "Text"));
        // These rows belong to another sender and still offer the urgent moves; the row at place 0
        // does not, being first already.
        Assert.True(kit.Row(1).FindChild("Urgent5")!.ActiveSelf && kit.Row(2).FindChild("Urgent15")!.ActiveSelf);
        Assert.Equal(("Urgent 5 Crowns", "Urgent 15 Crowns"), (kit.Text(kit.Row(1), "Urgent5"), kit.Text(kit.Row(1), "Urgent15")));
        Assert.False(kit.Row(3).ActiveSelf);
        Assert.Equal("Waiting to be broadcast, first at the top.", kit.Text(kit.Window.Root, "Info"));
        Assert.False(kit.Window.Root.FindChild("Empty")!.ActiveSelf);
        Assert.Equal("Page 1", kit.Text(kit.Window.Root, "Page"));
    }

    [Fact]
    public void A_page_in_two_frames_fills_ten_rows_and_an_empty_next_page_ends_the_list()
    {
        using var kit = new Kit();
        var next = kit.Window.Root.FindChild("Next")!.FindComponent<Button>()!;
        var previous = kit.Window.Root.FindChild("Previous")!.FindComponent<Button>()!;
        kit.Window.Visible = true;
        kit.Window.OnList(List(0, 0, 6, Others(0, 6)));
        Assert.False(next.Interactable); // six entries so far: the last page, for now
        // First index 6 puts these in slots 6 to 9 beside the earlier six. Next opens only now,
        // because a full ten means another page may follow.
        kit.Window.OnList(List(0, 6, 4, Others(6, 4)));
        Assert.Equal(10, kit.Window.Entries.Count(e => e != null));
        Assert.True(next.Interactable);
        Assert.False(previous.Interactable);

        kit.Tap(kit.Window.Root, "Next");
        Assert.Equal(Convert.FromHexString("10000208010100000100000000000000"), kit.Sent[^1]);
        // First index 0 clears the old slots even though no entries follow.
        kit.Window.OnList(List(1, 0, 0, []));
        Assert.Equal(0, kit.Window.Entries.Count(e => e != null));
        Assert.True(kit.Window.Root.FindChild("Empty")!.ActiveSelf);
        Assert.Equal("No messages are waiting to be broadcast.", kit.Text(kit.Window.Root, "Empty"));
        Assert.False(next.Interactable);
        Assert.True(previous.Interactable);
        Assert.Equal("Page 2", kit.Text(kit.Window.Root, "Page"));

        // A page answer below the page asked for is the last page, even when it is full.
        kit.Window.Show(1, 3);
        // Page 3 was asked for and page 2 came back. Places 20 to 29 are page 2 at ten a page,
        // while the first index stays 0, as it counts slots within the page.
        kit.Window.OnList(List(2, 0, 10, Others(20, 10)));
        Assert.False(next.Interactable);

        // MY MESSAGES with nothing queued.
        kit.Tap(kit.Window.Root, "MyMessages");
        kit.Window.OnList(List(0, 0, 0, []));
        Assert.Equal(("Your messages waiting to be broadcast.", "You haven`t broadcasted any messages."), (kit.Text(kit.Window.Root, "Info"), kit.Text(kit.Window.Root, "Empty")));
    }

    [Fact]
    public void Short_frames_and_entries_cut_by_the_frame_end_are_ignored()
    {
        using var kit = new Kit();
        kit.Window.OnList(List(0, 0, 2, Others(0, 2)));
        // One byte short of the 12 that hold the head and the fixed fields, so both handlers must
        // leave entries and status lines as they were.
        kit.Window.OnList(new byte[11]);
        kit.Window.OnReply(new byte[11]);
        Assert.Equal(2, kit.Window.Entries.Count(e => e != null));
        Assert.Empty(kit.Said);

        var cut = List(0, 0, 3, Others(0, 3));
        // The full frame is 12 + 3 * 112 = 348 bytes. Without the last byte the third entry has
        // 111 of 112 and is left out.
        kit.Window.OnList(cut[..^1]);
        Assert.Equal(2, kit.Window.Entries.Count(e => e != null));

        // A count past the page stops at slot 9; a later frame adds without clearing.
        kit.Window.OnList(List(0, 8, 5, Others(8, 5)));
        // Slots 0 and 1 stay from before, 8 and 9 are new, and the entries for places 10 to 12
        // have no slot.
        Assert.Equal([true, true, false, false, false, false, false, false, true, true], kit.Window.Entries.Select(e => e != null).ToArray());
    }

    /// <summary>
    /// Each refused row but the last breaks a single rule; the last breaks empty, level and balance
    /// together and must get the empty wording. The accepted row sits on the limits: level 50, 5
    /// Crowns, and 80 characters once its outer spaces are trimmed.
    /// </summary>
    public static TheoryData<string?, int, uint, string?> Refusals() => new()
    {
        { null, 60, 100, "You didn`t enter anything to broadcast." },
        { "   ", 60, 100, "You didn`t enter anything to broadcast." },
        { "hello", 49, 100, "You can use the Broadcast channel right after you reach level 50." },
        { new string('x', 81), 60, 100, "The message is too long to broadcast." },
        { "hello", 60, 4, "You don`t have enough Crowns to broadcast this message." },
        { "  " + new string('x', 80) + "  ", 50, 5, null },
        { "", 10, 0, "You didn`t enter anything to broadcast." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Ask_checks_empty_level_length_and_balance_in_that_order(string? text, int level, uint crowns, string? refusal)
    {
        using var kit = new Kit { Level = level, Crowns = crowns };
        var shown = kit.Window.Ask(text, null);
        Assert.Equal(refusal == null, shown);
        Assert.Equal(refusal == null, kit.Window.Confirming);
        Assert.Equal(refusal == null ? [] : [refusal], kit.Said);
        // Holds for the accepted text too: Ask only opens the question, and the frame waits for
        // Confirm.
        Assert.Empty(kit.Sent);
    }

    [Fact]
    public void Confirm_sends_the_message_runs_sent_and_says_it_was_sent()
    {
        using var kit = new Kit();
        var ran = 0;
        Assert.True(kit.Window.Ask("  Grüße an <alle> ☺ ", () => ran++));
        // Trimmed, and with guillemets for display alone: the frame checked below carries the
        // plain brackets.
        Assert.Equal(
            "Are you sure you want to broadcast it?\n\n<color=#e6c35c>\"Grüße an ‹alle› ☺\"</color>\n\nCost: <color=#8fd0ff>5 Crowns</color> (you have 1,234). Messages go out one a minute, in order.",
            kit.Text(kit.Window.ConfirmRoot, "Body"));
        Assert.Equal("You have 1,234 Crowns.", kit.Text(kit.Window.ConfirmRoot, "Status"));

        kit.Tap(kit.Window.ConfirmRoot, "Confirm");
        // These 17 characters make 21 bytes, since ü and ß take two each and ☺ three. The length
        // byte in the frame counts bytes.
        var words = Encoding.UTF8.GetBytes("Grüße an <alle> ☺");
        var expected = PacketWriter.Build(BroadcastWindow.MsgBroadcast, w => w.U8(3).U8(1).U16(0).U32(0).U8(1).U8((byte)words.Length).Bytes(words).Zeros(3));
        Assert.Equal(expected, kit.Sent.Single());
        Assert.Equal(1, ran);
        Assert.Equal(["Broadcast sent for 5 Crowns. Waiting for its place in the list..."], kit.Said);
        Assert.False(kit.Window.Confirming);

        // CANCEL drops the question and sends nothing.
        kit.Window.Ask("again", () => ran++);
        kit.Tap(kit.Window.ConfirmRoot, "Cancel");
        Assert.False(kit.Window.Confirming);
        Assert.Single(kit.Sent);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_broadcast_button_asks_with_the_line_and_empties_it_once_sent()
    {
        using var kit = new Kit();
        kit.Window.Visible = true;
        kit.Window.Line.Value = "hello all";
        kit.Tap(kit.Window.Root, "Send");
        Assert.True(kit.Window.Confirming);
        Assert.True(kit.Window.Visible); // the window stays in view behind its question
        // The text has to survive until Confirm, since the question may still be cancelled.
        Assert.Equal("hello all", kit.Window.Line.Value);
        kit.Tap(kit.Window.ConfirmRoot, "Confirm");
        Assert.Equal(string.Empty, kit.Window.Line.Value);
        Assert.Equal(BroadcastWindow.MaxText, kit.Window.Line.CharacterLimit);
    }

    [Fact]
    public void Urgent_moves_ask_with_the_places_and_send_the_row_index()
    {
        using var kit = new Kit { Crowns = 14 };
        kit.Window.Visible = true;
        kit.Window.Show(2, 0);
        kit.Window.OnList(List(0, 0, 4, [.. Others(0, 3), Entry(9, 3, HeroId, "Rowan", 10, "x<y")]));

        kit.Window.AskUrgent(3, BroadcastWindow.ActUrgent15);
        Assert.Equal("You don`t have enough Crowns to send an urgent message via the Broadcast channel.", kit.Said.Single());
        Assert.False(kit.Window.Confirming);

        kit.Window.AskUrgent(7, BroadcastWindow.ActUrgent5); // an empty slot
        // An index outside the page must be taken as quietly as an empty slot, with no question
        // and no exception.
        kit.Window.AskUrgent(-1, BroadcastWindow.ActUrgent5);
        Assert.False(kit.Window.Confirming);

        kit.Sent.Clear();
        kit.Tap(kit.Row(3), "Urgent5");
        // Index 3 is 4th now. Five places up would pass the top, so the place offered stops at
        // 1st.
        Assert.Equal(
            "Would you like to pay 5 Crowns to make your message to be the 1st one to be broadcasted?\n\n<color=#e6c35c>Rowan:</color> x‹y\n(now 4th)",
            kit.Text(kit.Window.ConfirmRoot, "Body"));
        kit.Tap(kit.Window.ConfirmRoot, "Confirm");
        // The order matters: first the move, with 3 as its number rather than the entry's id 9,
        // then a request for page 0 of tab 2 to fetch the changed list.
        Assert.Equal(
            [Convert.FromHexString("10000208050100000300000000000000"), Convert.FromHexString("10000208020100000000000000000000")],
            kit.Sent);

        kit.Crowns = 15;
        // Index 11 is 12th. Five places up gives index 6, the 7th; fifteen would pass the top,
        // hence 1st.
        kit.Window.OnList(List(0, 0, 1, [Entry(9, 11, HeroId, "Rowan", 10, "x")]));
        kit.Window.AskUrgent(0, BroadcastWindow.ActUrgent5);
        Assert.StartsWith("Would you like to pay 5 Crowns to make your message to be the 7th one", kit.Text(kit.Window.ConfirmRoot, "Body"), StringComparison.Ordinal);
        kit.Window.AskUrgent(0, BroadcastWindow.ActUrgent15); // replaces the question
        Assert.StartsWith("Would you like to pay 15 Crowns to make your message to be the 1st one to be broadcasted?", kit.Text(kit.Window.ConfirmRoot, "Body"), StringComparison.Ordinal);
        Assert.EndsWith("(now 12th)", kit.Text(kit.Window.ConfirmRoot, "Body"), StringComparison.Ordinal);
    }

    [Fact]
    public void Answers_say_the_new_place_and_ask_again_for_the_page_on_show()
    {
        using var kit = new Kit();
        kit.Window.OnReply(Reply(3, 13));
        kit.Window.OnReply(Reply(4, 1));
        kit.Window.OnReply(Reply(5, 2));
        // Adds no status line, which is why four answers leave three texts.
        kit.Window.OnReply(Reply(1, 2));
        Assert.Equal(
            [
                "Your message to broadcast ranks at 13th place.",
                "You`ve submitted an urgent message. Now your message ranks at 1st place to broadcast.",
                "You`ve submitted an urgent message. Your message is 2nd in the list to be broadcast.",
            ],
            kit.Said);
        Assert.Empty(kit.Sent); // hidden: nothing asked

        kit.Window.Visible = true;
        kit.Window.OnList(List(0, 0, 10, Others(0, 10)));
        // Drops the request sent by showing the window, so that the one caused by the next answer
        // stands alone.
        kit.Sent.Clear();
        kit.Window.OnReply(Reply(3, 14));
        Assert.Equal(Convert.FromHexString("10000208010100000000000000000000"), kit.Sent.Single());
    }

    /// <summary>
    /// The last digit picks st, nd or rd, except that 11, 12, 13 and 111 take th, so the last two
    /// digits have to be looked at as well.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(0, "0th")]
    public void Ordinals(long n, string expected) => Assert.Equal(expected, BroadcastWindow.Ordinal(n));

    /// <summary>
    /// An incomplete tail is dropped rather than shown as a replacement character, and bytes after
    /// a zero are ignored, like the 0x42 in the fourth case.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41, 0xC3 }, "A")]                    // ü cut after its first byte
    [InlineData(new byte[] { 0x41, 0xE2, 0x98 }, "A")]              // ☺ cut after two of three bytes
    [InlineData(new byte[] { 0x41, 0xE2, 0x98, 0xBA }, "A☺")]
    [InlineData(new byte[] { 0x41, 0x00, 0x42 }, "A")]
    [InlineData(new byte[] { }, "")]
    public void Text_fields_read_utf8_to_the_first_zero_and_drop_a_cut_last_character(byte[] field, string expected) =>
        Assert.Equal(expected, BroadcastWindow.Entry.Field(field));

    /// <summary>
    /// Guillemets open no tag, so player text can stand among the window's own colour tags.
    /// </summary>
    [Fact]
    public void Escape_turns_angle_brackets_into_guillemets() =>
        Assert.Equal("‹color=red›x‹/color›", BroadcastWindow.Escape("<color=red>x</color>"));
}
