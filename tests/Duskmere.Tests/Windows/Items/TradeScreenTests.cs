/*
 * Checks the trade window without a network. Server frames are played in through OnPacket and
 * TheirItem, and the player's part comes as taps and key presses on the rig's stage. Results are
 * read from the labels, from the window's state and from the lists in which TradeRig records
 * frames, messages and questions. Each test builds and disposes its own rig, and opens the table,
 * by ShowTable or Open, before it offers or accepts anything.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>The trade window over the toolkit, with a recording send, through the stage's pointer path.</summary>
public sealed class TradeScreenTests : OwnContext
{
    /// <summary>
    /// The partner's uid. Accept and close frames carry it as their value, so it also tells who
    /// acted.
    /// </summary>
    private const uint Ansel = 2000002;

    [Fact]
    public void A_trade_frame_is_20_bytes_and_a_frame_under_12_is_not_read()
    {
        // Little-endian fields: 1400 is the length 20, 2004 the type 1056, 07000000 the value and
        // 0D000000 the trade type 13, followed by eight zero bytes. That makes 4 + 4 + 4 + 8 = 20.
        var frame = PacketWriter.Build(Msg.Trade, w => TradeScreen.Write(w, 7, TradeScreen.SetStormrealmPoints));
        Assert.Equal(Convert.FromHexString("1400200407000000" + "0D000000" + "0000000000000000"), frame);

        Assert.False(TradeScreen.TryRead(frame.AsSpan(0, 11), out _, out _));
        // A range on an array makes a copy, so the next line leaves frame alone. Twelve bytes
        // reach just to the end of the type field, the shortest length that is read.
        var twelve = frame[..12];
        twelve[9] = 0x7F; // only the low byte of the type counts
        Assert.True(TradeScreen.TryRead(twelve, out var value, out var type));
        Assert.Equal((7u, TradeScreen.SetStormrealmPoints), (value, type));
    }

    [Fact]
    public void Offer_changes_of_either_side_clear_both_marks_and_only_the_partners_accept_counts()
    {
        using var rig = new TradeRig();
        rig.Trade.OnPacket(Ansel, TradeScreen.ShowTable, "Ansel");
        Assert.True(rig.Trade.Visible);
        Assert.Equal("Trading with Ansel", rig.Label("Title"));
        Assert.Equal("Add items or money, then accept.", rig.Trade.Status);

        // An accept counts only when its value is the partner's uid; 42 is someone else, so
        // neither mark is set.
        rig.Trade.OnPacket(42, TradeScreen.Accept, null);
        Assert.Equal((false, false), rig.Trade.Accepted);

        rig.Tap("Accept");
        Assert.Equal((Ansel, TradeScreen.Accept), rig.Sent[^1]);
        Assert.Equal("You accepted. Waiting for Ansel.", rig.Trade.Status);
        rig.Trade.OnPacket(Ansel, TradeScreen.Accept, null);
        Assert.Equal("Both accepted...", rig.Trade.Status);

        // Here the value is an amount and not a uid. Both sides had accepted, and the new silver
        // takes both marks back, so nobody stays bound to an offer that has changed.
        rig.Trade.OnPacket(1_500, TradeScreen.ShowMoney, null);
        Assert.Equal((false, false), rig.Trade.Accepted);
        Assert.Equal("Add items or money, then accept.", rig.Trade.Status);
        Assert.Equal("Ansel's offer   <color=#d9b45a>1,500 silver, 0 Crowns</color>", rig.Label("Theirs/Header"));

        rig.Trade.OnPacket(Ansel, TradeScreen.Accept, null);
        Assert.Equal("Ansel accepted. Check their offer, then accept.", rig.Trade.Status);
        // An item added by the partner clears the marks in the same way, and so does the Crowns
        // amount below.
        rig.Trade.TheirItem(new ItemInfoPacket { Uid = 9, ItemType = 420009, Action = ItemInfoPacket.Trade });
        Assert.Equal((false, false), rig.Trade.Accepted);
        rig.Trade.OnPacket(Ansel, TradeScreen.Accept, null);
        rig.Trade.OnPacket(20, TradeScreen.ShowStormrealmPoints, null);
        Assert.Equal((false, false), rig.Trade.Accepted);
        Assert.Equal(20u, rig.Trade.TheirOffer.Crowns);
    }

    [Fact]
    public void Amounts_leave_when_editing_ends_only_when_readable_and_changed()
    {
        using var rig = new TradeRig();
        rig.Trade.Open(Ansel, "Ansel");
        // Five edits lead to three frames. The second 1000 changes nothing and the empty text
        // cannot be read, so neither is sent; 0 is a readable change from 1000 and is sent.
        rig.Type("Silver", "1000");
        rig.Type("Silver", "1000");
        rig.Type("Silver", "");
        rig.Type("Crowns", "25");
        rig.Type("Silver", "0");
        Assert.Equal([(1000u, TradeScreen.SetMoney), (25u, TradeScreen.SetStormrealmPoints), (0u, TradeScreen.SetMoney)], rig.Sent);
        Assert.Equal("Your offer   <color=#d9b45a>0 silver, 25 Crowns</color>", rig.Label("Mine/Header"));

        // The player's own change also takes back the player's own accept.
        rig.Tap("Accept");
        rig.Type("Crowns", "26");
        Assert.Equal((false, false), rig.Trade.Accepted);
    }

    [Fact]
    public void The_picker_lists_unoffered_bag_items_and_refuses_locked_ones_for_a_non_partner()
    {
        using var rig = new TradeRig();
        // One item more than the picker's 40 cells, with only uid 2 locked.
        for (uint uid = 1; uid <= 41; uid++)
        {
            rig.Put(uid, 420009, locked: uid == 2);
        }

        rig.Trade.Open(Ansel, "Ansel");
        rig.Tap("AddItem");
        Assert.True(rig.Trade.PickerVisible);
        Assert.Equal(40, rig.Cells().Count);
        // W is the opacity: a locked item is listed but dimmed to 0.35, while others are drawn at
        // full strength.
        Assert.Equal(0.35f, rig.Cells()[1].FindChild("Icon")!.Get<Image>()!.Color.W);
        Assert.Equal(1f, rig.Cells()[0].FindChild("Icon")!.Get<Image>()!.Color.W);

        // A locked item closes the picker and leaves a status line, but no frame goes out.
        rig.TapNode(rig.Cells()[1]);
        Assert.Equal(TradeScreen.LockedText, rig.Trade.Status);
        Assert.False(rig.Trade.PickerVisible);
        Assert.Empty(rig.Sent);

        rig.Tap("AddItem");
        rig.TapNode(rig.Cells()[0]);
        Assert.Equal([(1u, TradeScreen.AddItem)], rig.Sent);
        rig.Tap("AddItem");
        // Uid 1 is offered now and no longer listed. The other 40 of the 41 items fill Pick0 to
        // Pick39 exactly, so a Pick40 would be one too many.
        Assert.Equal(40, rig.Cells().Count);
        Assert.DoesNotContain(rig.Cells(), c => c.Name == "Pick40");

        // A trade partner may take the locked item.
        rig.Partners.Add(Ansel);
        // The partner check runs when the item is added, so adding Ansel to the set works though
        // the window is already open.
        rig.Trade.AutoTestAdd(2);
        Assert.Equal((2u, TradeScreen.AddItem), rig.Sent[^1]);
    }

    [Fact]
    public void A_21st_offered_item_is_sent_and_kept_but_not_drawn()
    {
        using var rig = new TradeRig();
        for (uint uid = 1; uid <= 21; uid++)
        {
            rig.Put(uid, 420009);
        }

        rig.Trade.Open(Ansel, "Ansel");
        for (uint uid = 1; uid <= 21; uid++)
        {
            rig.Trade.AutoTestAdd(uid);
        }

        // Sending and keeping the offer have no limit at 20; only the drawing has, with cells
        // Item0 to Item19.
        Assert.Equal(21, rig.Sent.Count);
        Assert.Equal(21, rig.Trade.MyOffer.Items.Count);
        Assert.True(rig.Node("Mine/Item19").Get<Image>()!.Enabled);
        Assert.Null(rig.Trade.Root.FindChild("Mine")!.FindChild("Item20"));
    }

    [Fact]
    public void Requests_closes_and_cancel_follow_the_server()
    {
        using var rig = new TradeRig();
        rig.Trade.OnPacket(Ansel, TradeScreen.Request, "Ansel");
        Assert.Equal(["Ansel wants to trade with you."], rig.Prompts.Select(p => p.Question));
        // Agreeing sends the same Request type back to the player who asked; the table itself
        // opens only on the server's ShowTable.
        rig.Prompts[0].Yes();
        Assert.Equal([(Ansel, TradeScreen.Request)], rig.Sent);

        rig.Trade.OnPacket(Ansel, TradeScreen.Close, null);
        Assert.Empty(rig.Said); // hidden: no line

        rig.Trade.OnPacket(Ansel, TradeScreen.ShowTable, "Ansel");
        rig.Trade.OnPacket(77, TradeScreen.Request, "Vesk");
        Assert.Single(rig.Prompts); // dropped while the window shows

        rig.Tap("Cancel");
        // Cancel only asks the server to close. The window stays up until the answer, and only
        // then are the partner cleared and the line said.
        Assert.Equal((Ansel, TradeScreen.Close), rig.Sent[^1]);
        Assert.True(rig.Trade.Visible); // until the server's close
        rig.Trade.OnPacket(Ansel, TradeScreen.HideTable, null);
        Assert.False(rig.Trade.Visible);
        Assert.Equal(0u, rig.Trade.Partner);
        Assert.Equal(["Trade closed."], rig.Said);

        rig.Refuses = true;
        rig.Trade.OnPacket(77, TradeScreen.Request, "<b>Vesk");
        // A zero-width space goes in after the "<" of the name, so the text is shown as typed and
        // not read as a markup tag.
        Assert.Equal("Refused a trade request from <\u200Bb>Vesk (Settings).", rig.Said[^1]);
        rig.Trade.OnPacket(78, TradeScreen.Request, null);
        // Without a name the message falls back to "Someone".
        Assert.Equal("Refused a trade request from Someone (Settings).", rig.Said[^1]);
        // Still only the question from the start of the test: refused requests raise none.
        Assert.Single(rig.Prompts);
    }

    /// <summary>
    /// The window on a stage of its own, with each delegate tied to a list or property the test can
    /// read or set.
    /// </summary>
    private sealed class TradeRig : IDisposable
    {
        public TradeRig()
        {
            Ui = new UiRig();
            Items = new ItemsScope(true, 420009);
            Trade = new TradeScreen(UiKit.Stretch("Hud", Ui.Canvas), Inventory, (v, t) => Sent.Add((v, (byte)t)), Partners.Contains)
            {
                // RefusesRequests reads the property at each call, so a test can set Refuses after
                // the window is built.
                Say = Said.Add,
                Prompt = (q, yes) => Prompts.Add((q, yes)),
                RefusesRequests = () => Refuses,
            };
        }

        public UiRig Ui { get; }

        public ItemsScope Items { get; }

        public Inventory Inventory { get; } = new();

        public TradeScreen Trade { get; }

        public HashSet<uint> Partners { get; } = [];

        public bool Refuses { get; set; }

        public List<(uint Value, byte Type)> Sent { get; } = [];

        public List<string> Said { get; } = [];

        public List<(string Question, Action Yes)> Prompts { get; } = [];

        public void Put(uint uid, uint type, bool locked = false) =>
            Inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Durability = 10, MaxDurability = 10, Locked = locked, Action = ItemInfoPacket.AddItem });

        public RectNode Node(string path)
        {
            Node n = Trade.Root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name);
            }

            return (RectNode)n;
        }

        public string Label(string path) => Node(path).FindComponent<Text>()!.Value;

        /// <summary>
        /// Taps the "Button" child where there is one, otherwise the node itself, and steps the
        /// stage once.
        /// </summary>
        public void Tap(string path)
        {
            var node = Node(path);
            TapNode(node.FindChild("Button") as RectNode ?? node);
        }

        public void TapNode(RectNode node)
        {
            Ui.Tap(node);
            Ui.Step();
        }

        /// <summary>
        /// Steps first so that a freshly opened picker has its cells. The picker hangs beside the
        /// trade window, under the same parent, and cells already destroyed but still listed are
        /// left out.
        /// </summary>
        public List<RectNode> Cells()
        {
            Ui.Step();
            var list = Trade.Root.Parent!.FindChild("TradePicker")!.FindChild("List")!;
            return list.Children.OfType<RectNode>().Where(c => !c.IsDestroyed).ToList();
        }

        /// <summary>Taps the input, types the text over what it holds and presses Enter.</summary>
        public void Type(string input, string text)
        {
            var field = Node(input);
            Ui.Tap(field);
            Ui.Step();
            // The box is filled directly, replacing its text; the Enter key below ends the edit,
            // and that is when an amount may be sent.
            var box = field.FindComponent<InputField>()!;
            box.Value = text;
            Ui.Stage.Keyboard.Key(new KeyEvent(Key.Enter));
            Ui.Step();
        }

        public void Dispose()
        {
            Items.Dispose();
            Ui.Dispose();
        }
    }
}
