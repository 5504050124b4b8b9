/*
 * Drives ArenaWindow through a real HUD: server frames go in through OnPacket, taps go through the
 * rig, and the checks read the window's texts and what it sent out. The nested Arena harness
 * builds hero and window and records the window's three outputs, frames, status lines and chat
 * commands, in lists. Timed behaviour, such as the prompt's countdown and the chat capture, moves
 * on only when a test runs frames through the kit. Frame offsets count from the start of the
 * frame, whose body begins at 4.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Hud;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

public sealed class ArenaWindowTests : OwnContext
{
    internal sealed class Arena : IDisposable
    {
        /// <summary>
        /// Property initialisers run before this body, so Kit and the three lists exist when the
        /// window takes its callbacks. Level is cut to a byte and has to stay below 256. Id and
        /// name matter to the tests: the id is expected in sent frames, and the name marks the
        /// hero's own ranking row.
        /// </summary>
        public Arena(int level = 120, uint money = 50_000_000)
        {
            Hero = HudKit.Hero(h => (h.Id, h.Name, h.Level, h.Money) = (1000007, "Greymantle", (byte)level, money));
            // The send callback gets a type and a body writer; building the whole frame at once
            // lets the tests read it back with FrameReader.
            Window = new ArenaWindow(Kit.Hud.Root, () => Hero, (type, body) => Sent.Add(PacketWriter.Build(type, body)), Status.Add, Commands.Add);
        }

        public HudKit Kit { get; } = new();

        public HeroInfo Hero { get; }

        public ArenaWindow Window { get; }

        public List<byte[]> Sent { get; } = [];

        public List<string> Status { get; } = [];

        public List<string> Commands { get; } = [];

        /// <summary>
        /// Worked out anew from Sent on each read, so it follows a Sent.Clear().
        /// </summary>
        public List<ushort> SentTypes => Sent.Select(f => new FrameReader(f).Type).ToList();

        /// <summary>
        /// The frame after the tap lets the window act on it before the test looks at the result.
        /// </summary>
        public void Tap(RectNode node)
        {
            Kit.Rig.Tap(node);
            Kit.Frame();
        }

        /// <summary>
        /// Walks down from the window's root one name at a time and throws with the first name it
        /// cannot find, so a renamed node shows up as that name and not as a null reference.
        /// </summary>
        public RectNode At(params string[] path)
        {
            Node node = Window.Root;
            foreach (var name in path)
            {
                node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name);
            }

            return (RectNode)node;
        }

        /// <summary>
        /// The order of the values is the wire format. Of the fixed ones, 90000 comes out as the
        /// honor earned; status, honor and points are what the tests vary.
        /// </summary>
        public void Detail(uint status = 0, uint points = 1200, uint honor = 40000) =>
            Window.OnPacket(PacketWriter.Build(ArenaPacket.Detail, w => w.U32(3).U32(0).U32(status).U32(40).U32(12).U32(2).U32(1).U32(90000).U32(honor).U32(points)));

        /// <summary>
        /// The same frame type serves for signing up, a found opponent, start and result, told
        /// apart by the first value. The name field is 16 bytes long; the last two values are the
        /// opponent's points and level.
        /// </summary>
        public void Notice(uint type, uint option = 0, string name = "Sparring Dummy") =>
            Window.OnPacket(PacketWriter.Build(ArenaPacket.Interactive, w => w.U32(type).U32(option).U32(2000301).Fixed(name, 16).U32(0).U32(20).U32(0).U32(1180).U32(118)));

        /// <summary>
        /// The defaults make a line the class PK capture accepts; tests change the type or the
        /// speaker to get one it has to leave alone.
        /// </summary>
        public static TalkMessage Line(string words, ChatType type = ChatType.System, string speaker = "SYSTEM") =>
            new() { Type = type, Speaker = speaker, Hearer = "Greymantle", Words = words };

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Each missing point costs 6,000 silver: 1 point short of 1500 gives 6,000, and 1500 short
    /// gives 9,000,000. The label is not compared in the row where the button is hidden.
    /// </summary>
    [Theory]
    [InlineData(1499u, true, "BUY POINTS TO 1500  (6,000 silver)")]
    [InlineData(0u, true, "BUY POINTS TO 1500  (9,000,000 silver)")]
    [InlineData(1500u, false, "")]
    public void The_buy_button_shows_below_1500_points_with_the_cost_in_64_bits(uint points, bool shown, string label)
    {
        using var a = new Arena();
        a.Window.Visible = true;
        // No Detail has arrived, so the points are unknown and the button stays hidden. Its parent
        // node is what gets switched on and off.
        Assert.False(a.Window.BuyPointsButton.Node.Parent!.ActiveSelf);
        a.Detail(points: points);
        Assert.Equal(shown, a.Window.BuyPointsButton.Node.Parent!.ActiveSelf);
        if (shown)
        {
            Assert.Equal(label, a.Window.BuyPointsLabel);
            a.Tap(a.At("Body", "Qualifier", "BuyPoints"));
            var r = new FrameReader(a.Sent[^1]);
            Assert.Equal((ArenaPacket.Interactive, 5u, 0u, 1000007u, 52), (r.Type, r.U32(4), r.U32(8), r.U32(12), r.Length));
        }

        // 5,999 silver is one less than the price of the single missing point, so the button is
        // disabled.
        using var poor = new Arena(money: 5999);
        poor.Detail(points: 1499);
        Assert.False(poor.Window.BuyPointsButton.Interactable);
    }

    [Theory]
    [InlineData(3u)]
    [InlineData(4u)]
    [InlineData(7u)]
    public void Statuses_outside_the_queue_read_not_signed_up_with_sign_up_in_the_danger_colour(uint status)
    {
        using var a = new Arena();
        a.Detail(status);
        Assert.StartsWith("Status   Not signed up\nRank today   #3\nArena Points   <color=#ffffff>1,200</color>\nHonor Points   <color=#f2c568>40,000</color>   (earned 90,000)", a.Window.RecordText, StringComparison.Ordinal);
        Assert.Equal("SIGN UP", a.Window.PrimaryLabel);
        Assert.Equal(UiKit.Danger, a.Window.PrimaryButton.TargetGraphic!.Color);
        // Status 0 offers signing up as well, but in the positive colour, so the danger colour
        // above comes from the status and not from the label.
        a.Detail(0);
        Assert.Equal(UiKit.Positive, a.Window.PrimaryButton.TargetGraphic!.Color);
    }

    [Fact]
    public void Sign_up_sends_the_heros_id_and_a_low_level_hero_is_refused_locally()
    {
        using var a = new Arena();
        a.Window.Visible = true;
        // Showing the window is enough to ask for both frames, in this order.
        Assert.Equal([ArenaPacket.Detail, ArenaPacket.Fighters], a.SentTypes);
        a.Window.OnPacket(PacketWriter.Build(ArenaPacket.Fighters, w => w.U32(1).U32(0).U32(0).U32(12)));
        a.Detail();
        Assert.EndsWith("\nMatches today   3 / 20\nHeroes taking part   12", a.Window.RecordText, StringComparison.Ordinal);
        a.Tap(a.At("Body", "Qualifier", "Primary"));
        var r = new FrameReader(a.Sent[^1]);
        // Value 0 at offset 4 asks to sign up; the same frame type carries 5 there to buy points
        // and 3 to answer a found opponent.
        Assert.Equal((ArenaPacket.Interactive, 0u, 0u, 1000007u), (r.Type, r.U32(4), r.U32(8), r.U32(12)));

        a.Notice(ArenaPacket.SignedUp);
        a.Detail(1);
        Assert.Equal(("QUIT QUEUE", "<color=#8a8494>Waiting for the system to find an opponent.</color>"), (a.Window.PrimaryLabel, a.Window.MatchText));

        using var low = new Arena(level: 60);
        low.Window.Visible = true;
        // Showing the window has already sent its requests; they are dropped so that the empty
        // list below speaks for the tap alone.
        low.Sent.Clear();
        low.Tap(low.At("Body", "Qualifier", "Primary"));
        Assert.Empty(low.Sent);
        Assert.Equal("Only level 70+ heroes can sign up for the Qualifier.", low.Status[^1]);
    }

    [Fact]
    public void A_found_opponent_opens_the_prompt_that_counts_down_from_60_and_closes_unanswered()
    {
        using var a = new Arena();
        a.Detail(1);
        // This name is exactly 16 characters and fills the field to its last byte. Its angle
        // bracket comes out with a zero-width space behind it, so that a player's name cannot work
        // as a rich text tag.
        a.Notice(ArenaPacket.Found, name: "Sparring <Dummy>");
        Assert.True(a.Window.PromptShown);
        Assert.Equal("Qualifier opponent: <b>Sparring <\u200bDummy></b>  Warrior  Lv 118  1,180 pts\nAccept within 60 s. Giving up counts as a loss.", a.Window.PromptText);
        // After 20.5 of the 60 seconds 39.5 are left, which the prompt shows as 40.
        a.Kit.Frame(20.5);
        Assert.Contains("within 40 s", a.Window.PromptText, StringComparison.Ordinal);

        // ANSWER while the prompt shows does not restart the count.
        a.Window.OnPacket(PacketWriter.Build(ArenaPacket.Interactive, w => w.U32(ArenaPacket.Status).U32(2).U32(0)));
        a.Detail(2);
        Assert.True(a.Window.PromptShown);
        Assert.Equal("ANSWER", a.Window.PrimaryLabel);
        a.Tap(a.At("Body", "Qualifier", "Primary"));
        Assert.Contains("within 40 s", a.Window.PromptText, StringComparison.Ordinal);

        a.Sent.Clear();
        // 40 more seconds are longer than the time left, so the prompt closes by itself, and the
        // empty list shows that running out sends no answer.
        for (var i = 0; i < 40; i++)
        {
            a.Kit.Frame(1);
        }

        Assert.False(a.Window.PromptShown);
        Assert.Empty(a.Sent);
    }

    [Fact]
    public void Accept_and_give_up_answer_through_the_prompts_buttons()
    {
        using var a = new Arena();
        a.Notice(ArenaPacket.Found);
        a.Tap((RectNode)a.Window.Prompt.FindChild("Accept")!);
        var r = new FrameReader(a.Sent[^1]);
        Assert.Equal((ArenaPacket.Interactive, 3u, 1u, 1000007u), (r.Type, r.U32(4), r.U32(8), r.U32(12)));
        Assert.Equal("Accepted. Waiting for your opponent...", a.Status[^1]);
        Assert.False(a.Window.PromptShown);

        // The first answer closed the prompt, so a second opponent is needed to reach the other
        // button. Both answers send 3 at offset 4; offset 8 holds 1 for accept and 2 for giving
        // up.
        a.Notice(ArenaPacket.Found);
        a.Tap((RectNode)a.Window.Prompt.FindChild("GiveUp")!);
        Assert.Equal((3u, 2u), (new FrameReader(a.Sent[^1]).U32(4), new FrameReader(a.Sent[^1]).U32(8)));
        Assert.Equal("You gave up the match.", a.Status[^1]);
    }

    [Fact]
    public void Start_scores_and_result_fill_the_match_box()
    {
        using var a = new Arena();
        a.Detail(5);
        a.Notice(ArenaPacket.Start);
        Assert.Equal("Qualifier start! You fight Sparring Dummy.", a.Status[^1]);
        // The frame lists the opponent first, yet the text puts the hero's 12,500 in front as
        // "you", so the order in the frame must not decide whose damage is whose.
        a.Window.OnPacket(PacketWriter.Build(ArenaPacket.Score, w => w.U32(2000301).Fixed("Sparring Dummy", 16).U32(800).U32(1000007).Fixed("Greymantle", 16).U32(12500)));
        Assert.Equal("Fighting <b>Sparring Dummy</b>  Warrior  Lv 118  1,180 pts\n<color=#8a8494>10 s of immunity, then 5 minutes. Leaving the arena forfeits.</color>\nDamage  <color=#7fdc7f>12,500</color> you  :  Sparring Dummy <color=#e06060>800</color>", a.Window.MatchText);
        Assert.Equal("QUIT MATCH", a.Window.PrimaryLabel);
        a.Notice(ArenaPacket.Result, 1);
        Assert.Equal("You won the Qualifier match!", a.Status[^1]);
        Assert.StartsWith("<color=#7fdc7f>You won the last match.</color>\nDamage", a.Window.MatchText, StringComparison.Ordinal);
        // The result stays in the match box until a Detail with status 0 comes in.
        a.Detail(0);
        Assert.Equal("<color=#8a8494>No match.</color>", a.Window.MatchText);
    }

    [Fact]
    public void Class_pk_captures_system_lines_for_three_seconds_once_each_and_swallows_gm_lines()
    {
        using var a = new Arena();
        a.Window.Visible = true;
        // Opening the tab sends the command and starts the capture. While it runs, Take returns
        // true for a line the window keeps from the chat, which includes the repeated line and the
        // GM line although neither adds a row. A whisper, or a system line from another speaker,
        // returns false.
        a.Tap(a.At("Tab2"));
        Assert.Equal(["/classpk"], a.Commands);
        Assert.Equal("Asking the server...", a.Window.PkEmpty);
        Assert.True(a.Window.Take(Arena.Line("Warriors: Greymantle leads")));
        Assert.True(a.Window.Take(Arena.Line("Warriors: Greymantle leads")));
        Assert.True(a.Window.Take(Arena.Line("GM: the next tournament opens soon")));
        Assert.True(a.Window.Take(Arena.Line("Champion <b>Fenna</b>", (ChatType)2011)));
        Assert.False(a.Window.Take(Arena.Line("Join me", ChatType.Whisper)));
        Assert.False(a.Window.Take(Arena.Line("Join me", ChatType.System, "Rowan")));
        Assert.Equal(["Warriors: Greymantle leads", "Champion <\u200bb>Fenna<\u200b/b>"], a.Window.PkShown);

        // 3.1 seconds is just past the three of the capture, so the next system line is left to
        // the chat.
        a.Kit.Frame(3.1);
        Assert.False(a.Window.Take(Arena.Line("Late line")));

        // Reopening shows the captured lines without asking again; a command clears them.
        a.Tap(a.At("Tab0"));
        a.Tap(a.At("Tab2"));
        Assert.Single(a.Commands);
        a.Tap(a.At("Body", "ClassPk", "Pk3"));
        Assert.Equal("/classpk champions", a.Commands[^1]);
        Assert.Empty(a.Window.PkShown);
        // The new command started a new capture; it ends with no line taken, and the hint turns
        // from asking to no answer.
        a.Kit.Frame(3.2);
        a.Kit.Frame();
        Assert.Equal("No answer from the server.", a.Window.PkEmpty);
    }

    [Fact]
    public void Nine_class_pk_lines_page_by_eight_and_hiding_ends_the_capture()
    {
        using var a = new Arena();
        // Opening straight on this tab starts the capture too, otherwise the nine lines would not
        // be taken.
        a.Window.Open(ArenaWindow.TabClassPk);
        for (var i = 1; i <= 9; i++)
        {
            a.Window.Take(Arena.Line("Row " + i));
        }

        Assert.Equal("1 / 2", a.Window.PkPageText);
        a.Tap(a.At("Body", "ClassPk", "Pager", "Next"));
        Assert.Equal(["Row 9"], a.Window.PkShown);
        // Going past the end stops at the last page.
        a.Window.PkPage(5);
        Assert.Equal("2 / 2", a.Window.PkPageText);
        // Hiding sets the capture's end to 0 at once, so a later line is left to the chat although
        // the three seconds may not be over.
        a.Window.Visible = false;
        Assert.Equal(0, a.Window.CaptureUntil);
        Assert.False(a.Window.Take(Arena.Line("Row 10")));
    }

    [Fact]
    public void Rankings_count_pages_from_the_total_and_a_season_of_30_shows_ten_without_a_pager()
    {
        using var a = new Arena();
        a.Window.Open(ArenaWindow.TabRanking);
        var asked = new FrameReader(a.Sent[^1]);
        Assert.Equal((ArenaPacket.Ranking, (ushort)0, (ushort)1), (asked.Type, asked.U16(4), asked.U16(6)));
        Assert.Equal("Asking the server...", a.Window.RankEmpty);

        // The total is separate from the number of rows sent, so a test can claim more entries
        // than the frame holds. Row i gets place i + 1 and 1200 + i points.
        byte[] Page(ushort kind, ushort total, params string[] names) => PacketWriter.Build(ArenaPacket.Ranking, w =>
        {
            w.U16(kind).U16(1).U16(total).U16(0).U32((uint)names.Length);
            for (var i = 0; i < names.Length; i++)
            {
                w.U16((ushort)(i + 1)).Fixed(names[i], 16).Zeros(2).U32(1200 + (uint)i).U32(20).U32(118).Zeros(4);
            }
        });

        // A total of 0 still counts as one page, and the hint changes from asking to nobody.
        a.Window.OnPacket(Page(0, 0));
        Assert.Equal((1, "Nobody has fought in the Qualifier today."), (a.Window.RankPages, a.Window.RankEmpty));
        // Eleven entries make two pages although only two rows came, so the count follows the
        // total. The hero's own row, known by the name Greymantle, is coloured.
        a.Window.OnPacket(Page(0, 11, "Fenna", "Greymantle"));
        Assert.Equal(2, a.Window.RankPages);
        Assert.True(a.Window.RankPagerShown);
        Assert.Equal(["#1", "Fenna", "Warrior", "118", "1,200"], a.Window.RankShown[0]);
        Assert.Equal(["<color=#f2c568>#2</color>", "<color=#f2c568>Greymantle</color>"], a.Window.RankShown[1][..2]);
        // A late answer for kind 1 arrives while kind 0 is shown and has to be ignored: the two
        // rows stay.
        a.Window.OnPacket(Page(1, 40, "Other"));
        Assert.Equal(2, a.Window.RankShown.Count);

        a.Tap(a.At("Body", "Ranking", "Kind2"));
        Assert.Equal(ArenaPacket.Season, new FrameReader(a.Sent[^1]).Type);
        a.Window.OnPacket(PacketWriter.Build(ArenaPacket.Season, w =>
        {
            w.U32(30);
            for (var i = 0; i < 30; i++)
            {
                w.U32(0).Fixed("Hero" + i, 16).Zeros(4).U32(110).U32(20).Zeros(4).U32((uint)(i + 1)).U32(5000).U32(9).U32(3);
            }
        }));
        Assert.Equal(10, a.Window.RankShown.Count);
        Assert.Equal("5,000  (9 / 3)", a.Window.RankShown[0][4]);
        Assert.False(a.Window.RankPagerShown);
    }

    [Fact]
    public void The_store_wraps_its_pages_clears_the_pick_and_buys_on_the_second_tap()
    {
        using var a = new Arena();
        a.Window.OpenHonorStore();
        Assert.Equal(ArenaPacket.Detail, new FrameReader(a.Sent[^1]).Type);
        a.Detail(honor: 40000);
        Assert.Equal("Honor Points   40,000", a.Window.HonorText);
        Assert.Equal(ArenaWindow.StoreHint, a.Window.DetailText);

        a.Tap(a.At("Body", "Store", "StorePager", "Prev"));
        // Prev on page 0 wraps to the last page, 2. A page has 28 cells, so its cell 0 is item 2 *
        // 28 = 56, and the 22 cells after its six items are switched off.
        Assert.Equal(2, a.Window.StorePageNo);
        Assert.Equal(6, Enumerable.Range(0, 28).Count(c => a.Window.StoreCell(c).ActiveSelf));
        Assert.All(Enumerable.Range(6, 22), c => Assert.False(a.Window.StoreCell(c).ActiveSelf));

        a.Tap(a.Window.StoreCell(0));
        Assert.Equal(56, a.Window.Picked);
        Assert.Equal(UiKit.Selected, a.Window.StoreCell(0).Get<Image>()!.Color);
        Assert.Equal(UiKit.Inset, a.Window.StoreCell(1).Get<Image>()!.Color);
        a.Tap(a.At("Body", "Store", "StorePager", "Next"));
        // Next on the last page wraps to page 0 and drops the pick; -1 means nothing is picked.
        Assert.Equal((0, -1), (a.Window.StorePageNo, a.Window.Picked));

        a.Tap(a.Window.StoreCell(15));
        var buy = (RectNode)a.Window.BuyButton.Node;
        a.Tap(buy);
        Assert.True(a.Window.BuyArmed);
        Assert.Equal("TAP AGAIN TO BUY", a.Window.BuyButton.Node.FindComponent<Text>()!.Value);
        // Picking another item takes back the arming, so the next tap on buy only arms again and
        // the one after it sends. Without this, a single tap could buy an item the player had not
        // confirmed.
        a.Tap(a.Window.StoreCell(13));
        Assert.False(a.Window.BuyArmed);
        a.Sent.Clear();
        a.Tap(buy);
        Assert.Empty(a.Sent);
        a.Tap(buy);
        var r = new FrameReader(Assert.Single(a.Sent));
        Assert.Equal(new byte[] { 0x70, 0x17, 0x00, 0x00 }, a.Sent[0][4..8]);
        // On page 0 the cell number is also the index in HonorStore, so cell 13 has to send the
        // type of item 13.
        Assert.Equal((Msg.ItemAction, ArenaPacket.HonorStore[13].ItemType, 1u, 1u), (r.Type, r.U32(8), r.U32(12), r.U32(20)));

        // Too few Honor Points: refused locally.
        a.Tap(a.Window.StoreCell(4));
        Assert.Contains("Not enough Honor Points.", a.Window.DetailText, StringComparison.Ordinal);
        a.Sent.Clear();
        // Buy is called directly, so the refusal is tested in the method itself and not only
        // through the button. It comes on the first call, with no arming step before it.
        a.Window.Buy();
        Assert.Empty(a.Sent);
        Assert.Equal("You need 1,000,000 Honor Points.", a.Status[^1]);
    }
}
