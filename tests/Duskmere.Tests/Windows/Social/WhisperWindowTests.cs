/*
 * Exercises the whisper window, which keeps a list of conversations and shows one of them beside
 * facts about the partner. Received, Sent and Open feed the window, while the partner's presence,
 * guild and battle power come from delegates over dictionaries and values the tests control.
 * Replies and button actions are recorded in _sent and _acts. Results are read from Talks, Current
 * and Describe, or from labels and images that Part finds by name. The art pack and the platform
 * identity are statics, so both are saved up front and restored in Dispose.
 */
using Duskmere.Tests;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

/// <summary>The whisper window over a small pack of chat art and two faces, with a map the test fills by hand.</summary>
public sealed class WhisperWindowTests : OwnContext
{
    private const uint MirelleId = 2000001;

    private readonly UiRig _rig = new();
    private readonly UiPack? _previousPack = UiPack.Current;
    /// <summary>
    /// Just the phone test replaces the identity, but saving it here lets Dispose restore it even
    /// when that test fails halfway.
    /// </summary>
    private readonly IPlatformIdentity _previousIdentity = Device.Identity;
    private readonly WdfArchive _archive;
    /// <summary>
    /// Ignores case, as the conversations do, so an entity stored as "mirelle" is found for a
    /// conversation named "Mirelle".
    /// </summary>
    private readonly Dictionary<string, Entity> _map = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// A player without an entry has no known power, and the delegate then returns null; the window
    /// falls back to showing the level.
    /// </summary>
    private readonly Dictionary<uint, int> _power = [];
    private readonly List<(string To, string Words)> _sent = [];
    private readonly List<(string Act, uint Id)> _acts = [];
    private readonly WhisperWindow _window;

    public WhisperWindowTests()
    {
        var wdf = new WdfWriter();
        // Friend, details and send have a "click" partner; "close" has none, which the press test
        // uses to show that such a button keeps its picture.
        foreach (var key in new[] { "list", "window", "power", "x", "friend", "friendclick", "details", "detailsclick", "send", "sendclick", "close" })
        {
            wdf.Add("dm/ui/chat/" + key + ".png", UiRig.Png(4, 4));
        }

        wdf.Add("dm/ui/face/3.png", UiRig.Png(8, 8));
        wdf.Add("dm/ui/face/7.png", UiRig.Png(8, 8));
        _archive = new WdfArchive(new MemoryStream(wdf.Build()));
        UiPack.Current = new UiPack(_archive);
        // The delegates are, in order: the player on the map by name, the guild name by id, the
        // hero's own look, the reply sender, the partner action and the partner's battle power.
        // Guild 77 is the one with a name, and look 70004 leads to face 7.
        _window = new WhisperWindow(
            UiKit.Stretch("Hud", _rig.Canvas),
            name => _map.GetValueOrDefault(name),
            id => id == 77 ? "Duskwardens" : null,
            () => 70004,
            (to, words) => _sent.Add((to, words)),
            (act, id) => _acts.Add((act, id)),
            e => _power.TryGetValue(e.Id, out var p) ? p : null);
    }

    /// <summary>
    /// Both statics go back before the archive closes, so no later test meets a pack over a
    /// disposed archive.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        UiPack.Current = _previousPack;
        Device.Identity = _previousIdentity;
        _archive.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The width 1220.08 is the list's 322.08 plus the window panel's 898, and the root sits 8
    /// below the top edge. Y runs upwards, so tops measured in art are subtracted from the height:
    /// the face ends 133 * 2 = 266 below the panel's top, giving y 372. The list uses a scale of
    /// 1.76 instead, so Row11 starts at 12 * 1.76 = 21.12.
    /// </summary>
    [Fact]
    public void Builds_hidden_at_the_top_centre_with_its_two_panels()
    {
        Assert.False(_window.Visible);
        var root = _window.Root;
        Assert.Equal(new Vector2(1220.08f, 638), root.Size);
        var inHud = UiRig.RectIn(root, (RectNode)root.Parent!);
        Assert.Equal(UiKitTests.Round(new RectF((1920 - 1220.08f) / 2, 1080 - 8 - 638, 1220.08f, 638)), UiKitTests.Round(inHud));
        Assert.Equal(UiKitTests.Round(new RectF(0, 638 - 637.12f, 322.08f, 637.12f)), UiKitTests.Round(UiRig.RectIn(Part("List"), root)));
        Assert.Equal(UiKitTests.Round(new RectF(322.08f, 0, 898, 638)), UiKitTests.Round(UiRig.RectIn(Part("Window"), root)));
        var window = Part("Window");
        Assert.Equal(UiKitTests.Round(new RectF(730, 638 - 133 * 2, 112, 112)), UiKitTests.Round(UiRig.RectIn(Part("Window", "Face"), window)));
        Assert.Equal(UiKitTests.Round(new RectF(514, 638 - 212 * 2, 46, 46)), UiKitTests.Round(UiRig.RectIn(Part("Window", "Friend"), window)));
        var row11 = UiRig.RectIn(Part("List", "Row11"), Part("List"));
        Assert.Equal(UiKitTests.Round(new RectF(12 * 1.76f, 637.12f - (346 * 1.76f), 159 * 1.76f, 25 * 1.76f)), UiKitTests.Round(row11));
    }

    /// <summary>
    /// A line counts as read just when its conversation is the current one and the window is
    /// visible. Names match without regard to case, and the spelling first used, "Mirelle", is
    /// kept.
    /// </summary>
    [Fact]
    public void A_whisper_into_the_open_shown_conversation_is_read_and_one_into_a_hidden_window_is_not()
    {
        _window.Open("Mirelle");
        _window.Received("MIRELLE", "hello", 0);
        var talk = Assert.Single(_window.Talks);
        Assert.Equal("Mirelle", talk.Name);
        Assert.False(talk.Unread);
        Assert.Equal("Mirelle", RowText(0));

        // Ansel's line moves to the front and gets the "* " mark and the unread colour, while the
        // open conversation slides to row 1 and keeps the accent colour.
        _window.Received("Ansel", "wares?", 0);
        Assert.True(_window.Talks[0].Unread);
        Assert.Equal(("* Ansel", WhisperWindow.UnreadColor), (RowText(0), Row(0).Color));
        Assert.Equal(UiKit.Accent, Row(1).Color);

        _window.Visible = false;
        _window.Received("mirelle", "are you there?", 0);
        Assert.True(_window.Talks[0].Unread);
        Assert.Equal(2, _window.Talks.Count);

        // Tapping a row opens it and marks it read.
        _window.Visible = true;
        _rig.Tap(Part("List", "Row1"));
        Assert.Equal("Ansel", _window.Current!.Name);
        Assert.False(_window.Current.Unread);
        Assert.Equal("Ansel", _window.Talks[0].Name);
    }

    /// <summary>
    /// The order goes from Ansel, Mirelle to Mirelle, Ansel. Sending does not count as reading, so
    /// the earlier line stays unread. The flag in each line is true for the hero's own words.
    /// </summary>
    [Fact]
    public void Sending_from_elsewhere_moves_the_conversation_to_the_front_without_opening_it()
    {
        _window.Received("Mirelle", "hi", 0);
        _window.Received("Ansel", "hi", 0);
        _window.Sent("mirelle", "on my way");
        Assert.False(_window.Visible);
        Assert.Equal("Mirelle", _window.Talks[0].Name);
        Assert.True(_window.Talks[0].Unread);
        Assert.Equal([(false, "hi"), (true, "on my way")], _window.Talks[0].Lines);
    }

    [Fact]
    public void The_61st_line_drops_the_first()
    {
        for (var i = 0; i <= WhisperWindow.Kept; i++)
        {
            _window.Received("Mirelle", "line " + i.ToString(CultureInfo.InvariantCulture), 0);
        }

        var lines = _window.Talks[0].Lines;
        Assert.Equal(60, lines.Count);
        Assert.Equal("line 1", lines[0].Words);
        Assert.Equal("line 60", lines[^1].Words);
    }

    /// <summary>
    /// The list has twelve rows but the window keeps more conversations than it can show. P0, the
    /// oldest, has no row yet is still in Talks, so writing to it reuses that entry and the count
    /// stays at 13. Trimming removes the unread mark before names are compared.
    /// </summary>
    [Fact]
    public void Thirteen_conversations_list_the_twelve_newest_and_a_whisper_brings_the_oldest_back()
    {
        _window.Visible = true;
        for (var i = 0; i < 13; i++)
        {
            _window.Received("P" + i.ToString(CultureInfo.InvariantCulture), "hi", 0);
        }

        Assert.Equal(13, _window.Talks.Count);
        Assert.All(Enumerable.Range(0, 12), r => Assert.True(Part("List", "Row" + r.ToString(CultureInfo.InvariantCulture)).ActiveSelf));
        var shown = Enumerable.Range(0, 12).Select(r => RowText(r).TrimStart('*', ' ')).ToList();
        Assert.DoesNotContain("P0", shown);
        Assert.Equal("P12", shown[0]);

        _window.Sent("P0", "still there?");
        Assert.Equal("P0", RowText(0).TrimStart('*', ' '));
        Assert.Equal(13, _window.Talks.Count);
    }

    /// <summary>
    /// The history must parse markup for its own formatting, so text from players is disarmed
    /// instead: a zero-width space after "&lt;" stops it from reading as a tag, and Strip gives the
    /// typed text back. The row label has markup turned off, so there the name needs no such
    /// change.
    /// </summary>
    [Fact]
    public void Markup_in_a_whisper_and_in_a_name_shows_literally()
    {
        _window.Open("Mi<b>relle");
        _window.Received("Mi<b>relle", "<b>bold</b> <color=#ff0000>red</color>", 0);
        _window.Sent("Mi<b>relle", "<size=80>big");
        var history = Part("Window", "History").FindComponent<Text>()!;
        Assert.True(history.RichText);
        var runs = RichText.Parse(history.Value);
        Assert.DoesNotContain(runs, r => r.Bold || r.Size != null);
        Assert.Contains("Mi<\u200Bb>relle:", history.Value, StringComparison.Ordinal);
        Assert.Equal("Mi<b>relle: <b>bold</b> <color=#ff0000>red</color>\nYou: <size=80>big", RichText.Strip(history.Value));
        Assert.Equal("Mi<b>relle", RowText(0));
        Assert.False(Row(0).RichText);
    }

    /// <summary>
    /// The partner counts as near when the map delegate finds an entity under that name, and Tick
    /// asks again, so the state follows the map without any event. Away from the partner the
    /// buttons are drawn at 0.35 opacity and taps, as well as AutoTestDetails, trigger no action.
    /// </summary>
    [Fact]
    public void Friend_and_details_are_dimmed_and_inert_away_from_the_partner_and_work_near()
    {
        _window.Open("Mirelle");
        _rig.Step();
        _window.Tick();
        var friend = Part("Window", "Friend");
        Assert.Equal("Not nearby", Label("Nearby"));
        Assert.Equal("-", Label("Level"));
        Assert.Equal(0.35f, friend.Get<Image>()!.Color.W, 3);
        Assert.False(friend.Get<Button>()!.Interactable);
        _rig.Tap(friend);
        _rig.Tap(Part("Window", "Details"));
        _window.AutoTestDetails();
        Assert.Empty(_acts);

        _map["Mirelle"] = Mirelle(level: 96, guild: 77);
        _window.Tick();
        Assert.Equal(("Nearby", "Lv 96", "Duskwardens"), (Label("Nearby"), Label("Level"), Label("Guild")));
        Assert.Equal(1f, friend.Get<Image>()!.Color.W, 3);
        _rig.Tap(friend);
        _rig.Tap(Part("Window", "Details"));
        Assert.Equal([("friend", MirelleId), ("observe", MirelleId)], _acts);

        // A known battle power replaces "Lv 96" in the same label. The test announces the new
        // value through Changed.
        _power[MirelleId] = 51234;
        _window.Changed();
        Assert.Equal("51234", Label("Level"));

        // The power entry is still there, yet the label returns to "-": without an entity on the
        // map there is no id to ask with.
        _map.Clear();
        _window.Tick();
        Assert.Equal(("Not nearby", "-", string.Empty), (Label("Nearby"), Label("Level"), Label("Guild")));
        Assert.False(friend.Get<Button>()!.Interactable);
    }

    /// <summary>
    /// The look travels with the whisper and is kept with the conversation, so 30002 gives face 3
    /// though the map is empty. When the pack has no face for a look, the whole node is turned off
    /// and Describe says "none".
    /// </summary>
    [Fact]
    public void A_look_from_a_whisper_shows_the_face_of_a_partner_never_seen_on_the_map()
    {
        _window.Received("Mirelle", "hi", 30002);
        _window.Open("Mirelle");
        var face = Part("Window", "Face");
        Assert.True(face.ActiveSelf);
        Assert.Same(UiPack.Current!.Ui("face/3"), face.Get<Image>()!.Sprite!.Texture);
        Assert.Same(UiPack.Current.Ui("face/7"), Part("Window", "OwnFace").Get<Image>()!.Sprite!.Texture);
        Assert.StartsWith("open with Mirelle face=3 lines=1 list=1", _window.Describe(), StringComparison.Ordinal);

        // A face the pack lacks is hidden.
        _window.Received("Ansel", "hi", 990001);
        _window.Open("Ansel");
        Assert.False(face.ActiveSelf);
        Assert.StartsWith("open with Ansel face=none", _window.Describe(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The entity made by the helper sets no look, so face=3 comes from the first whisper. The last
    /// whisper carries look 0, which must not wipe the one already known. Received and Sent alone
    /// do not open the window, hence "closed" until Open.
    /// </summary>
    [Fact]
    public void Describe_reads_closed_or_the_open_conversation()
    {
        Assert.Equal("closed", _window.Describe());
        _map["mirelle"] = Mirelle(level: 96, guild: 0);
        _window.Received("Mirelle", "Hello, traveller.", 30003);
        _window.Sent("Mirelle", "friend");
        _window.Received("Mirelle", "Gladly.", 0);
        _window.Open("Mirelle");
        Assert.Equal("open with Mirelle face=3 lines=3 list=1 reply='' power='Lv 96'", _window.Describe());
        _window.Visible = false;
        Assert.Equal("closed", _window.Describe());
    }

    /// <summary>
    /// Enter and the send button lead to the same rule: trim the text, then send it unless nothing
    /// is left. After sending, the box is emptied and keeps the focus, so the next reply can be
    /// typed at once.
    /// </summary>
    [Fact]
    public void The_reply_box_sends_on_enter_and_the_send_button_trimmed_and_never_empty()
    {
        _window.Open("Mirelle");
        var reply = Part("Window", "Reply").FindComponent<InputField>()!;
        Assert.True(reply.IsFocused);
        _rig.Stage.Keyboard.Text("  hello there ");
        _rig.Stage.Keyboard.Key(new KeyEvent(Key.Enter));
        Assert.Equal([("Mirelle", "hello there")], _sent);
        Assert.Equal(string.Empty, reply.Value);
        Assert.True(reply.IsFocused);

        // A blank reply sends nothing; losing the focus does not send.
        _rig.Stage.Keyboard.Text("   ");
        _rig.Tap(Part("Window", "Send"));
        _rig.Stage.Keyboard.Text("typed");
        _rig.Stage.Keyboard.Focus(null);
        Assert.Single(_sent);

        _window.AutoTestReply("see you");
        Assert.Equal(("Mirelle", "see you"), _sent[^1]);
    }

    /// <summary>
    /// The window already exists when the identity changes, so the platform has to be read on
    /// opening and not at construction.
    /// </summary>
    [Fact]
    public void On_a_phone_opening_does_not_focus_the_reply_box()
    {
        Device.Identity = new FakePlatformIdentity(PlatformKind.Android);
        _window.Open("Mirelle");
        Assert.False(Part("Window", "Reply").FindComponent<InputField>()!.IsFocused);
    }

    /// <summary>
    /// The click look belongs to the time the pointer is down on the button, so release and leaving
    /// must both restore the normal picture. Closing happens on release for "Close", and XHit is a
    /// second way to hide the window.
    /// </summary>
    [Fact]
    public void An_art_button_shows_its_click_look_while_pressed_and_close_hides()
    {
        _window.Open("Mirelle");
        var send = Part("Window", "Send");
        var image = send.Get<Image>()!;
        Assert.Same(UiPack.Current!.Ui("chat/send"), image.Sprite!.Texture);
        var px = send.LocalToScreen(send.Rect.Center);
        _rig.Stage.Pointer.Press(0, px);
        Assert.Same(UiPack.Current.Ui("chat/sendclick"), image.Sprite!.Texture);
        _rig.Stage.Pointer.Release(0, px);
        Assert.Same(UiPack.Current.Ui("chat/send"), image.Sprite!.Texture);

        // Leaving while pressed swaps back too.
        _rig.Stage.Pointer.Press(0, px);
        _rig.Stage.Pointer.Move(0, new Vector2(5, 5));
        Assert.Same(UiPack.Current.Ui("chat/send"), image.Sprite!.Texture);
        _rig.Stage.Pointer.Release(0, new Vector2(5, 5));

        // "close" has no click look in this pack: it keeps its picture.
        var close = Part("Window", "Close");
        var closePx = close.LocalToScreen(close.Rect.Center);
        _rig.Stage.Pointer.Press(0, closePx);
        Assert.Same(UiPack.Current.Ui("chat/close"), close.Get<Image>()!.Sprite!.Texture);
        _rig.Stage.Pointer.Release(0, closePx);
        Assert.False(_window.Visible);

        _window.Visible = true;
        _rig.Tap(Part("Window", "XHit"));
        Assert.False(_window.Visible);
    }

    /// <summary>
    /// The counters are attached after the window is shown, so its first drawing is not counted.
    /// With the same data, 100 ticks must not set either label again, although Tick looks at the
    /// partner each time.
    /// </summary>
    [Fact]
    public void Ticks_without_a_change_redraw_nothing()
    {
        _map["Mirelle"] = Mirelle(level: 96, guild: 0);
        _window.Received("Mirelle", "hi", 0);
        _window.Visible = true;
        var history = Part("Window", "History").FindComponent<Text>()!;
        var rows = Row(0);
        var changes = 0;
        history.TextChanged += () => changes++;
        rows.TextChanged += () => changes++;
        for (var i = 0; i < 100; i++)
        {
            _rig.Step();
            _window.Tick();
        }

        Assert.Equal(0, changes);
    }

    /// <summary>
    /// Sets no look, so a face shown for this entity has to come from a whisper. A guild of 0 has
    /// no name in the guild delegate.
    /// </summary>
    private static Entity Mirelle(int level, uint guild) => new()
    {
        Id = MirelleId,
        Kind = EntityKind.Player,
        Name = "Mirelle",
        Level = (ushort)level,
        GuildId = guild,
    };

    /// <summary>
    /// A missing last name returns null, and a missing earlier one throws on the following step.
    /// </summary>
    private RectNode Part(params string[] path)
    {
        Node node = _window.Root;
        foreach (var name in path)
        {
            node = node.FindChild(name)!;
        }

        return (RectNode)node;
    }

    /// <summary>
    /// Rows count from 0 at the top, which holds the newest conversation.
    /// </summary>
    private Text Row(int r) => Part("List", "Row" + r.ToString(CultureInfo.InvariantCulture)).FindComponent<Text>()!;

    private string RowText(int r) => Row(r).Value;

    private string Label(string part) => Part("Window", part).FindComponent<Text>()!.Value;
}
