/*
 * Tests the guild window without a realm: its three callbacks append to lists, and the tests
 * compare those lists and the visible parts with what is expected. xUnit builds a new instance for
 * each test case, so the lists start empty and the window starts hidden. The constructor installs
 * a pack of generated images as the static UiPack.Current, and Dispose puts the earlier pack back.
 * Leader and Join put the window into a known guild state and show it, Tap presses a part found by
 * its path of names, and Part and Body read the result.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

/// <summary>The guild window over a small pack of guild art, with recorded requests and confirmations, in en-US.</summary>
public sealed class GuildWindowTests : OwnContext
{
    /// <summary>
    /// File names of the generated art, without folder and extension. The names ending in click are
    /// the pressed looks of status and x.
    /// </summary>
    private static readonly string[] Keys =
    [
        "frame", "state", "list", "delete", "status", "bulletin", "donate", "allies", "enemies", "quit", "join", "help", "close", "x",
        "statusclick", "xclick",
    ];

    private readonly CultureScope _culture = new(Cultures.Get("en-US"));
    private readonly UiRig _rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the pack that was
    /// current before the constructor replaces it.
    /// </summary>
    private readonly UiPack? _previousPack = UiPack.Current;
    private readonly WdfArchive _archive;
    /// <summary>
    /// The window's callbacks write here: requests with a number, requests with a text, and
    /// questions with the action that a Yes would run.
    /// </summary>
    private readonly List<(uint Action, uint Data)> _plain = [];
    private readonly List<(uint Action, string Text)> _texts = [];
    private readonly List<(string Question, Action Yes)> _asked = [];
    private readonly GuildWindow _window;

    public GuildWindowTests()
    {
        var wdf = new WdfWriter();
        foreach (var key in Keys)
        {
            // The tests check which texture is used and where it sits, not its pixels, so a 4 by 4
            // image is enough for every key.
            wdf.Add("dm/ui/guild/" + key + ".png", UiRig.Png(4, 4));
        }

        _archive = new WdfArchive(new MemoryStream(wdf.Build()));
        UiPack.Current = new UiPack(_archive);
        _window = new GuildWindow(UiKit.Stretch("Hud", _rig.Canvas), (a, d) => _plain.Add((a, d)), (a, t) => _texts.Add((a, t)), (q, yes) => _asked.Add((q, yes)));
    }

    protected override void Dispose(bool disposing)
    {
        // UiPack.Current is static and outlives this instance, so it is restored before the
        // archive behind the test pack is disposed.
        UiPack.Current = _previousPack;
        _archive.Dispose();
        _rig.Dispose();
        _culture.Dispose();
    }

    [Fact]
    public void Builds_hidden_and_centred_with_art_rectangles_at_scale_1_6_and_the_capsules_outside_the_frame()
    {
        Assert.False(_window.Visible);
        var root = _window.Root;
        // The art is 250 by 392 at scale 1.6, which gives 400 by 627.2.
        Assert.Equal(new Vector2(400, 627.2f), root.Size);
        // Half the size is taken from the centre at (960, 540), so the lower left corner lies at
        // (760, 226.4).
        Assert.Equal(UiKitTests.Round(new RectF(960 - 200, 540 - 313.6f, 400, 627.2f)), UiKitTests.Round(UiRig.RectIn(root, (RectNode)root.Parent!)));

        // Converts art coordinates, measured from the top, to interface coordinates, measured from
        // the bottom. The close button at (144, 350, 64, 22) ends at art row 372, so its lower
        // edge is 627.2 - 595.2 = 32 and its rectangle is (230.4, 32, 102.4, 35.2).
        RectF Art(float x, float y, float w, float h) => UiKitTests.Round(new RectF(x * 1.6f, 627.2f - ((y + h) * 1.6f), w * 1.6f, h * 1.6f));
        Assert.Equal(Art(0, 0, 250, 392), UiKitTests.Round(UiRig.RectIn(Part("frame"), root)));
        Assert.Equal(Art(20, 52, 204, 201), UiKitTests.Round(UiRig.RectIn(Part("Status", "state"), root)));
        Assert.Equal(Art(160, 222, 64, 22), UiKitTests.Round(UiRig.RectIn(Part("delete"), root)));
        Assert.Equal(Art(144, 350, 64, 22), UiKitTests.Round(UiRig.RectIn(Part("close"), root)));
        Assert.Equal(Art(209, 23, 16, 16), UiKitTests.Round(UiRig.RectIn(Part("CloseHit", "x"), root)));
        Assert.Equal(Art(122, 139, 100, 20), UiKitTests.Round(UiRig.RectIn(Part("Value4"), root)));
        Assert.Equal(Art(26 + 144, 222, 52, 24), UiKitTests.Round(UiRig.RectIn(Part("InputRow", "OK"), root)));
        // The frame is 250 art units wide, so a capsule starting at 254 lies to its right.
        Assert.Equal(Art(254, 40 + 68, 96, 30), UiKitTests.Round(UiRig.RectIn(Part("Board", "Recruit"), root)));

        // Creation order is drawing order: the frame first, the board capsules last.
        Assert.Equal(["frame", "Status"], root.Children.Take(2).Select(c => c.Name));
        Assert.Equal("Board", root.Children[^1].Name);
    }

    [Fact]
    public void Art_loads_on_showing_and_a_press_shows_the_click_look()
    {
        var status = Part("status").Get<Image>()!;
        // Before the window is first shown the image has no sprite; Leader makes it visible, and
        // that loads the art.
        Assert.Null(status.Sprite);
        Leader();
        Assert.Equal(Vector4.One, status.Color);
        Assert.Same(GuildWindow.Ui("status"), status.Sprite!.Texture);
        Assert.True(GuildWindow.HasArt);

        _rig.Step();
        var at = Part("status").LocalToScreen(Part("status").Rect.Center);
        // Press and release are sent apart, where Tap would do both, so that the pressed look can
        // be checked in between.
        _rig.Stage.Pointer.Press(0, at);
        Assert.Same(GuildWindow.Ui("statusclick"), status.Sprite!.Texture);
        _rig.Stage.Pointer.Release(0, at);
        Assert.Same(GuildWindow.Ui("status"), status.Sprite!.Texture);

        // The frame stops taps; the close hit area hides the window.
        Assert.True(Part("frame").Get<Image>()!.TapTarget);
        _rig.Tap(Part("CloseHit"));
        Assert.False(_window.Visible);
    }

    [Fact]
    public void The_leaders_status_page_and_describe()
    {
        Leader();
        Assert.Equal(GuildWindow.Page.Status, _window.Current);
        Assert.Equal(
            "page=Status guild=7001 name=Duskwardens values=Guild Leader|0|Duskwardens|Rowan|1500000|17| body=",
            _window.Describe());
        Assert.True(Part("quit").ActiveSelf);
        Assert.False(Part("join").ActiveSelf);
        Assert.False(Part("InputRow").ActiveSelf);
    }

    /// <summary>
    /// The values 99 and 101 on either side of 100 show that leadership is an exact match, not a
    /// threshold. A deputy at 90 does not get the bulletin input either.
    /// </summary>
    [Theory]
    [InlineData((byte)99, "Member", false)]
    [InlineData((byte)101, "Member", false)]
    [InlineData((byte)90, "Deputy Leader", false)]
    [InlineData((byte)100, "Guild Leader", true)]
    public void Only_rank_100_leads(byte rank, string name, bool leads)
    {
        Join(rank);
        Assert.Equal(name, Part("Value1").FindComponent<Text>()!.Value);
        Assert.Equal(leads, _window.Leader);
        Tap("bulletin");
        Assert.Equal(leads, Part("InputRow").ActiveSelf);

        // Everyone in the guild can donate.
        Tap("donate");
        Assert.True(Part("InputRow").ActiveSelf);
        Assert.Equal("Give", Part("InputRow", "OK").FindComponent<Text>()!.Value);
        // Ten characters are enough for the largest u32, 4294967295.
        Assert.Equal((10, ContentType.IntegerNumber), (_window.Input.CharacterLimit, _window.Input.ContentType));
    }

    /// <summary>
    /// Covers zero in two spellings, empty and blank text, and 4294967296, which is one more than a
    /// u32 can hold.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("4294967296")]
    public void A_donation_that_is_not_a_non_zero_u32_sends_nothing(string typed)
    {
        Join(10);
        Tap("donate");
        // The page text is kept to show that a refused amount does not claim a donation.
        var body = Body();
        _window.Input.Value = typed;
        Tap("InputRow", "OK");
        Assert.Empty(_plain);
        Assert.Equal(body, Body());
    }

    [Fact]
    public void A_donation_with_spaces_goes_out_and_shows_grouped()
    {
        Join(10);
        Tap("donate");
        Assert.Equal("Donate silver to the guild fund. Your donation so far: 2,500.", Body());
        _window.Input.Value = " 1200 ";
        Tap("InputRow", "OK");
        var (action, data) = Assert.Single(_plain);
        var w = new PacketWriter();
        GuildPacket.Write(w, action, data);
        // Both numbers are little-endian: 0B000000 is action 11 and B0040000 is 0x4B0, or 1200.
        // The spaces around the typed number are gone.
        Assert.Equal("0B000000B0040000", Convert.ToHexString(w.ToArray()));
        Assert.Equal("Donated 1,200 silver.", Body());
        Assert.Equal(string.Empty, _window.Input.Value);
    }

    [Fact]
    public void A_bulletin_goes_out_as_ascii_and_shows_as_typed()
    {
        Leader();
        Tap("bulletin");
        Assert.Equal("No bulletin yet.", Body());
        Assert.Equal(120, _window.Input.CharacterLimit);
        // The first part has 9 characters and 111 more make 120, exactly the input's limit.
        var typed = "Grüße <b>" + new string('x', 111);
        _window.Input.Value = typed;
        Tap("InputRow", "OK");
        var (action, text) = Assert.Single(_texts);
        Assert.Equal(GuildPacket.SetAnnounce, action);
        var w = new PacketWriter();
        GuildPacket.WriteText(w, action, 0, text);
        // The writer's bytes have no four-byte frame header, so the text that sits at 26 in a
        // received frame starts at 22 here.
        Assert.Equal("Gr??e <b>", System.Text.Encoding.ASCII.GetString(w.ToArray(), 22, 9));
        // The window keeps the typed text at once, without waiting for an answer; the letters
        // outside ASCII are lost in the packet alone.
        Assert.Equal(typed, _window.Announce);
        Assert.Equal(typed, Body());
        // With rich text off, a typed <b> is shown as characters instead of changing the style.
        Assert.False(Part("Body").FindComponent<Text>()!.RichText);
    }

    [Fact]
    public void A_pick_survives_a_refresh_and_shows_delete_but_a_page_button_drops_it()
    {
        Leader();
        _window.Allies[7002] = "Lanternfolk";
        _window.Allies[7004] = "Oakmoor";
        Tap("allies");
        Assert.False(Part("delete").ActiveSelf);
        Tap("Rows", "Row1");
        Assert.Equal("Oakmoor", _window.Picked);
        Assert.Equal(GuildWindow.PickedRow, Part("Rows", "Row1").Get<Image>()!.Color);
        Assert.Equal(Vector4.Zero, Part("Rows", "Row0").Get<Image>()!.Color);
        Assert.Equal("  Oakmoor", Part("Rows", "Row1").FindComponent<Text>()!.Value);

        _window.Allies[7005] = "Fenwatch";
        _window.Refresh();
        // The colour staying on Row1 shows that the pick is kept through the rebuild and that the
        // added guild does not push Oakmoor down.
        Assert.Equal(GuildWindow.PickedRow, Part("Rows", "Row1").Get<Image>()!.Color);
        Assert.True(Part("delete").ActiveSelf);
        // Delete and the input's OK button occupy overlapping places in the art, so a pick swaps
        // one for the other.
        Assert.False(Part("InputRow").ActiveSelf);
        Assert.Equal(3, Part("Rows").Children.Count);

        // Delete asks first, then sends the name; the row stays until the server answers.
        Tap("delete");
        var (question, yes) = Assert.Single(_asked);
        Assert.Equal("Remove Oakmoor?", question);
        yes();
        Assert.Equal([(GuildPacket.ClearAlly, "Oakmoor")], _texts);

        // Leaving the page and coming back clears the pick, which brings the input row back in
        // place of delete.
        Tap("enemies");
        Tap("allies");
        Assert.Null(_window.Picked);
        Assert.False(Part("delete").ActiveSelf);
        Assert.True(Part("InputRow").ActiveSelf);
    }

    [Fact]
    public void Empty_lists_and_adding_a_guild_wait_for_the_server()
    {
        Leader();
        Tap("enemies");
        // An empty list still has a Row0, which holds the notice.
        Assert.Equal("  No enemy guilds.", Part("Rows", "Row0").FindComponent<Text>()!.Value);
        Assert.Equal(15, _window.Input.CharacterLimit);
        _window.Input.Value = " Blackfen ";
        Tap("InputRow", "OK");
        Assert.Equal([(GuildPacket.SetEnemy, "Blackfen")], _texts);
        // Sending the name clears the input but adds nothing to the list; the entry has to come
        // from the server.
        Assert.Empty(_window.Enemies);
        Assert.Equal(string.Empty, _window.Input.Value);

        // With nothing picked, Delete returns without asking.
        _window.Delete();
        Assert.Empty(_asked);
    }

    [Fact]
    public void Without_a_guild_the_window_says_so_on_every_page()
    {
        // The other fields are filled on purpose, rank 100 included: guild id 0 alone must blank
        // the page and deny leadership.
        _window.Attr = new GuildAttrPacket(0, 5, 5, 5, 100, "Rowan");
        _window.Visible = true;
        Assert.Equal("page=Status guild=0 name= values=None||None||0|0| body=", _window.Describe());
        Assert.False(_window.Leader);
        Assert.False(Part("quit").ActiveSelf);
        Assert.True(Part("join").ActiveSelf);
        foreach (var page in new[] { "bulletin", "donate" })
        {
            Tap(page);
            Assert.Equal("You are not in a guild.", Body());
            Assert.False(Part("InputRow").ActiveSelf);
        }

        Tap("join");
        Assert.Equal(GuildWindow.JoinText, Body());
        Tap("help");
        Assert.Equal("page=Help guild=0 name= values=None||None||0|0| body=" + GuildWindow.HelpText, _window.Describe());
    }

    [Fact]
    public void Quit_asks_with_the_guild_name_and_the_capsules_open_the_board()
    {
        Join(10);
        // Without a name the question falls back to "your guild".
        _window.Name = null;
        Tap("quit");
        Assert.Equal("Leave your guild?", Assert.Single(_asked).Question);
        _asked[0].Yes();
        Assert.Equal([(GuildPacket.Leave, 0u)], _plain);

        // Before the controller sets the board opener a capsule does nothing.
        Tap("Board", "Donation");
        var tabs = new List<int>();
        _window.OpenBoard = tabs.Add;
        Tap("Board", "Arsenal");
        Tap("Board", "Members");
        // The earlier tap on Donation left no trace. Arsenal opens tab 3 and Members tab 0.
        Assert.Equal([3, 0], tabs);
    }

    /// <summary>
    /// A leader who has donated nothing. Showing the window comes last, so the page is first drawn
    /// with the guild's data.
    /// </summary>
    private void Leader()
    {
        _window.Attr = new GuildAttrPacket(7001, 0, 1500000, 17, 100, "Rowan");
        _window.Name = "Duskwardens";
        _window.Visible = true;
    }

    /// <summary>
    /// The same guild seen by a member of the given rank who has donated 2,500.
    /// </summary>
    private void Join(byte rank)
    {
        _window.Attr = new GuildAttrPacket(7001, 2500, 1500000, 17, rank, "Rowan");
        _window.Name = "Duskwardens";
        _window.Visible = true;
    }

    private string Body() => Part("Body").FindComponent<Text>()!.Value;

    /// <summary>
    /// Runs a step before the tap, so the part is pressed in the state the previous change left it
    /// in.
    /// </summary>
    private void Tap(params string[] path)
    {
        _rig.Step();
        _rig.Tap(Part(path));
    }

    /// <summary>
    /// Walks down from the window's root, one name per level. Hidden parts are found too, which
    /// lets tests assert ActiveSelf is false; a missing name throws with that name in the message.
    /// </summary>
    private RectNode Part(params string[] path)
    {
        Node node = _window.Root;
        foreach (var name in path)
        {
            node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name);
        }

        return (RectNode)node;
    }
}
