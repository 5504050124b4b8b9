/*
 * Exercises the team window by building it on a UiRig canvas, over an in-memory archive of small
 * pictures installed as the static UiPack.Current. The window reads its state from a shared Social
 * object and reports through delegates that append to the _sent, _auto and _said lists. A typical
 * test changes Social, raises Version, calls Tick and then inspects nodes that Part finds by name,
 * with KeyOf turning a shown texture back into its art name. Input arrives either as a simulated
 * tap on a node or as a direct call to Press or Option. Dispose puts the previous pack back,
 * because that static outlives the test.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

/// <summary>The team window over a small pack of team art and two faces, with recorded delegates.</summary>
public sealed class TeamWindowTests : OwnContext
{
    private const uint HeroId = 1000042;
    private const uint MirelleId = 2000001;
    private const uint AnselId = 2000002;

    /// <summary>
    /// Serves both as the list of pictures to pack and as the search list of KeyOf, so art missing
    /// here can be neither drawn nor recognised. Just two names end in "click"; the press test
    /// relies on "groupbtnjoin" having no such partner.
    /// </summary>
    private static readonly string[] Keys =
    [
        "frame", "groupbtncreate", "groupbtninvite", "groupbtnjoin", "groupbtnunlay", "groupbtnout", "groupbtnsetup",
        "groupbtnkickout", "groupbtnkickoutfalse", "helpbtn2", "close", "box", "tick", "autoinvite", "autojoin",
        "groupchkstop1", "groupchkstop2", "groupchkmoney1", "groupchkmoney2", "groupchkitem1", "groupchkitem2",
        "groupbtncreateclick", "closeclick",
    ];

    private readonly UiRig _rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the pack that was current
    /// before the constructor replaces it.
    /// </summary>
    private readonly UiPack? _previousPack = UiPack.Current;
    /// <summary>
    /// Stays open for the whole test, because one test builds a second UiPack over it.
    /// </summary>
    private readonly WdfArchive _archive;
    private readonly Duskmere.Game.Social _social = new();
    /// <summary>
    /// Action and player id of each team request, in the order sent; comparing the whole list also
    /// proves that nothing extra went out.
    /// </summary>
    private readonly List<(byte Action, uint Id)> _sent = [];
    private readonly List<bool> _auto = [];
    private readonly List<string> _said = [];
    private readonly TeamWindow _window;

    public TeamWindowTests()
    {
        var wdf = new WdfWriter();
        foreach (var key in Keys)
        {
            wdf.Add("dm/ui/team/" + key + ".png", UiRig.Png(4, 4));
        }

        // Faces 3 and 7 are the two portraits packed. A look of 30003 resolves to face 3, while
        // looks such as 2 or 90001 find no picture here.
        wdf.Add("dm/ui/face/3.png", UiRig.Png(8, 8));
        wdf.Add("dm/ui/face/7.png", UiRig.Png(8, 8));
        _archive = new WdfArchive(new MemoryStream(wdf.Build()));
        // The window gets no pack through its constructor; it and KeyOf both look art up through
        // this static, so a texture can be compared by object.
        UiPack.Current = new UiPack(_archive);
        _window = new TeamWindow(UiKit.Stretch("Hud", _rig.Canvas), _social, () => HeroId, (a, id) => _sent.Add((a, id)), on => _auto.Add(on), _said.Add);
    }

    /// <summary>
    /// The static is restored before the archive closes, so that UiPack.Current does not keep
    /// pointing at a pack whose archive is already disposed.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        UiPack.Current = _previousPack;
        _archive.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The root is 290 by 94 art pixels at 1.6, hence 464 by 150.4. The 150 is measured to the
    /// window's own centre: 960 - 150 - 232 puts its left edge at 578 on the canvas, 232 being half
    /// the width.
    /// </summary>
    [Fact]
    public void Builds_hidden_150_left_of_the_centre_below_the_side_menus_top_row_with_art_rectangles_at_scale_1_6()
    {
        Assert.False(_window.Visible);
        var root = _window.Root;
        Assert.Equal(new Vector2(464, 150.4f), root.Size);
        Assert.Equal(UiKitTests.Round(new RectF(960 - 150 - 232, 1080 - TeamWindow.TopGap - 150.4f, 464, 150.4f)), UiKitTests.Round(UiRig.RectIn(root, (RectNode)root.Parent!)));

        // (x, y, w, h) in art pixels from the top-left corner, y up in the window's own rectangle.
        RectF Art(float x, float y, float w, float h) => UiKitTests.Round(new RectF(x * 1.6f, 150.4f - ((y + h) * 1.6f), w * 1.6f, h * 1.6f));
        // Art flips the vertical axis: Slot2 at (115, 11) with side 44 becomes x 184 and y 150.4 -
        // 55 * 1.6 = 62.4, with side 70.4. The frame starts at negative offsets and is larger than
        // the root, so it overhangs the root on all four sides.
        Assert.Equal(Art(-9, -8, 300, 114), UiKitTests.Round(UiRig.RectIn(Part("frame"), root)));
        Assert.Equal(Art(115, 11, 44, 44), UiKitTests.Round(UiRig.RectIn(Part("Slot2"), root)));
        Assert.Equal(Art(116, 12, 42, 42), UiKitTests.Round(UiRig.RectIn(Part("Slot2", "Face"), root)));
        Assert.Equal(Art(158, 50, 64, 32), UiKitTests.Round(UiRig.RectIn(Part("Button4"), root)));
        Assert.Equal(Art(262, 5, 20, 20), UiKitTests.Round(UiRig.RectIn(Part("CloseHit", "close"), root)));
        // The item starts 98 art pixels down while the root ends at 94, so the option strip hangs
        // below the window and its y in the root is negative.
        Assert.Equal(Art(51 + 126, 96 + 2, 64, 32), UiKitTests.Round(UiRig.RectIn(Part("Options", "Item"), root)));
        Assert.Equal(TeamWindow.HelpText, Part("Help", "Text").FindComponent<Text>()!.Value);
        Assert.False(Part("Options").ActiveSelf);
        Assert.False(Part("Help").ActiveSelf);
    }

    /// <summary>
    /// Walks through no team, captain and plain member. The first view is drawn just by showing the
    /// window; the later ones need Version raised and a Tick, since the flags are set straight on
    /// Social.
    /// </summary>
    [Fact]
    public void The_three_views_show_their_keys()
    {
        _window.Visible = true;
        AssertView(true, "groupbtncreate", "groupbtnjoin", false, "groupbtnkickoutfalse", "box", "autojoin");

        // AutoJoin is still false here, so the tick can come just from AutoInvite: a captain's box
        // reads that flag, the others' box reads AutoJoin.
        Member(HeroId, 30003);
        _social.Leader = true;
        _social.AutoInvite = true;
        _social.Version++;
        _window.Tick();
        AssertView(true, "groupbtninvite", "groupbtnunlay", true, "groupbtnkickout", "tick", "autoinvite");

        _social.Leader = false;
        _social.AutoJoin = true;
        _social.Version++;
        _window.Tick();
        AssertView(false, "groupbtninvite", "groupbtnout", false, "groupbtnkickoutfalse", "tick", "autojoin");
    }

    /// <summary>
    /// An option is a request, not a local change: the flags and Version must stay as they were
    /// after the call. The first part also fixes the bytes such a request turns into.
    /// </summary>
    [Fact]
    public void Options_send_the_opposite_of_each_flag_and_change_nothing()
    {
        MakeCaptain();
        _social.JoinForbidden = false;
        _window.Option(0);
        var body = new PacketWriter();
        TeamPacket.Write(body, _sent[0].Action, _sent[0].Id);
        // The 16-byte body is the action 8 followed by three zero bytes, the hero's id in four
        // bytes, then eight zero bytes.
        Assert.Equal("08000000" + Convert.ToHexString(BitConverter.GetBytes(HeroId)) + "0000000000000000", Convert.ToHexString(body.ToArray()));
        Assert.False(_social.JoinForbidden);

        // The code pairs do not run the same way: a set JoinForbidden sends 9 and a clear one 8,
        // but set MoneyShared and ItemsShared send the lower codes 10 and 12. Four calls yield
        // three requests, because one of the options sends nothing.
        foreach (var (forbidden, money, items, expected) in new[] { (true, true, true, new byte[] { 9, 10, 12 }), (false, false, false, [8, 11, 13]) })
        {
            _sent.Clear();
            (_social.JoinForbidden, _social.MoneyShared, _social.ItemsShared) = (forbidden, money, items);
            var version = _social.Version;
            _window.Option(0);
            _window.Option(1);
            _window.Option(2);
            _window.Option(3);
            Assert.Equal(expected.Select(a => (a, HeroId)), _sent);
            Assert.Equal((forbidden, money, items, version), (_social.JoinForbidden, _social.MoneyShared, _social.ItemsShared, _social.Version));
        }

        // A plain member has no options.
        _sent.Clear();
        _social.Leader = false;
        _window.Option(0);
        Assert.Empty(_sent);
    }

    /// <summary>
    /// Covers the same option through real taps: button three unfolds the strip, the picture shows
    /// the current state, and the tap asks for the opposite. With joining forbidden that means
    /// "groupchkstop2" on show and action 9 sent.
    /// </summary>
    [Fact]
    public void The_strip_holds_the_option_art_and_a_tap_on_it_asks_the_server()
    {
        MakeCaptain();
        _social.JoinForbidden = true;
        _social.Version++;
        _window.Visible = true;
        _rig.Tap(Part("Button3"));
        Assert.True(Part("Options").ActiveSelf);
        Assert.Equal("groupchkstop2", KeyOf(Part("Options", "Forbid")));
        _rig.Tap(Part("Options", "Forbid"));
        Assert.Equal([(9, HeroId)], _sent);

        // Losing the captaincy folds the strip away.
        _social.Leader = false;
        _social.Version++;
        _window.Tick();
        Assert.False(Part("Options").ActiveSelf);
    }

    /// <summary>
    /// Pressing kick with nobody picked, or with the hero picked, speaks a hint and sends nothing.
    /// MakeCaptain adds the hero first, so he sits in Slot0 and Mirelle in Slot1.
    /// </summary>
    [Fact]
    public void Kick_needs_a_picked_portrait_other_than_the_hero()
    {
        MakeCaptain();
        Member(MirelleId, 30003);
        _window.Visible = true;

        _window.Press(4);
        _rig.Tap(Part("Slot0"));
        _window.Press(4);
        Assert.Empty(_sent);
        Assert.Equal([TeamWindow.PickToKick, TeamWindow.PickToKick], _said);

        // A kick clears the selection at once, but Mirelle stays in the team data, since nothing
        // removes her here. That is why Slot1 can be picked again below before the empty Slot4
        // clears it.
        _rig.Tap(Part("Slot1"));
        Assert.Equal(MirelleId, _window.Selected);
        _rig.Tap(Part("Button4"));
        Assert.Equal([(7, MirelleId)], _sent);
        Assert.Equal(0u, _window.Selected);

        // A tap on an empty slot picks nobody.
        _rig.Tap(Part("Slot1"));
        _rig.Tap(Part("Slot4"));
        Assert.Equal(0u, _window.Selected);
    }

    /// <summary>
    /// The selection follows the member's id, so it must fall back to 0 when that id leaves the
    /// team; otherwise the emptied slot would stay lit and a later kick would name someone who is
    /// gone.
    /// </summary>
    [Fact]
    public void A_picked_member_who_leaves_loses_the_highlight()
    {
        MakeCaptain();
        Member(MirelleId, 30003);
        Member(AnselId, 70004);
        _window.Visible = true;
        _rig.Tap(Part("Slot2"));
        _rig.Step();
        _window.Tick();
        Assert.Equal(TeamWindow.PickedColor, Part("Slot2").Get<Image>()!.Color);
        Assert.Equal(Vector4.Zero, Part("Slot1").Get<Image>()!.Color);

        _social.RemoveMember(AnselId);
        _window.Tick();
        Assert.Equal(0u, _window.Selected);
        Assert.Equal(Vector4.Zero, Part("Slot2").Get<Image>()!.Color);
    }

    /// <summary>
    /// Slot0 holds look 30003, whose face is packed. The next two slots have members whose looks
    /// lead to no packed face, and the last two are empty; in both cases the Face image is switched
    /// off.
    /// </summary>
    [Fact]
    public void A_portrait_shows_only_with_a_face_texture()
    {
        MakeCaptain(look: 30003);
        Member(MirelleId, 2);
        Member(AnselId, 90001);
        _window.Visible = true;
        Assert.Equal(
            [true, false, false, false, false],
            Enumerable.Range(0, 5).Select(i => Part("Slot" + i, "Face").Get<Image>()!.Enabled));
        Assert.Same(UiPack.Current!.Ui("face/3"), Part("Slot0", "Face").Get<Image>()!.Sprite!.Texture);
    }

    /// <summary>
    /// Without a team, button two starts picking a captain while button one sends the create
    /// request straight away. For a captain button one starts picking a player instead. Picking
    /// must not survive the window, whether it is closed by tap or hidden by code.
    /// </summary>
    [Fact]
    public void Button_one_and_two_start_picking_and_closing_or_hiding_ends_it()
    {
        _window.Visible = true;
        _rig.Tap(Part("Button2"));
        Assert.Equal((TeamWindow.PickJoin, "Tap a team captain to ask to join."), (_window.Picking, _said[^1]));
        _rig.Tap(Part("CloseHit"));
        Assert.False(_window.Visible);
        Assert.Equal(TeamWindow.PickNone, _window.Picking);

        _window.Visible = true;
        _rig.Tap(Part("Button1"));
        Assert.Equal([(TeamWindow.TeamPacketCreate, HeroId)], _sent);
        Assert.Equal(TeamWindow.PickNone, _window.Picking);

        MakeCaptain();
        _window.Press(1);
        Assert.Equal((TeamWindow.PickInvite, "Tap a player to invite to your team."), (_window.Picking, _said[^1]));
        _window.Visible = false;
        Assert.Equal(TeamWindow.PickNone, _window.Picking);
    }

    /// <summary>
    /// Calls Press directly because buttons one and three are hidden for a plain member, so the
    /// role check behind them is what gets tested. Captain and member both use button two, but it
    /// sends 6 for the first and 2 for the second, and the refused presses say nothing.
    /// </summary>
    [Fact]
    public void Button_two_leaves_as_a_member_and_dismisses_as_captain_and_a_member_presses_nothing_else()
    {
        MakeCaptain();
        _window.Press(2);
        _social.Leader = false;
        _window.Press(2);
        _window.Press(1);
        _window.Press(3);
        _window.Press(4);
        Assert.Equal([(6, HeroId), (2, HeroId)], _sent);
        Assert.Equal(TeamWindow.PickNone, _window.Picking);
        Assert.Empty(_said);
    }

    /// <summary>
    /// For a captain the box passes the wanted value, here true, to the delegate and leaves
    /// AutoInvite alone. For anyone else it flips AutoJoin on the spot and raises Version by one,
    /// without any request. The words beside the box react to a tap just as the box does.
    /// </summary>
    [Fact]
    public void The_check_box_asks_the_server_for_the_captain_and_flips_auto_join_locally_otherwise()
    {
        MakeCaptain();
        _window.Visible = true;
        _rig.Tap(Part("Box"));
        Assert.Equal([true], _auto);
        Assert.False(_social.AutoInvite);

        _social.Leader = false;
        var version = _social.Version;
        _rig.Tap(Part("Words"));
        Assert.Equal([true], _auto);
        Assert.Empty(_sent);
        Assert.True(_social.AutoJoin);
        Assert.Equal(version + 1, _social.Version);
        _window.Tick();
        Assert.Equal("tick", KeyOf(Part("Box")));
    }

    [Fact]
    public void Help_opens_from_button_five_and_a_tap_on_it_hides_it()
    {
        _window.Visible = true;
        _rig.Tap(Part("Button5"));
        Assert.True(Part("Help").ActiveSelf);
        _rig.Tap(Part("Help"));
        Assert.False(Part("Help").ActiveSelf);
    }

    /// <summary>
    /// Without a pack the image has no sprite and a fully transparent colour, so no plain block
    /// appears in its place. The second Tick succeeds though Version has not moved, which shows
    /// that missing art alone is reason enough to draw again.
    /// </summary>
    [Fact]
    public void Before_the_pack_loads_no_art_shows_and_every_visible_frame_tries_again()
    {
        UiPack.Current = null;
        var window = new TeamWindow(UiKit.Stretch("Hud2", _rig.Canvas), _social, () => HeroId, (_, _) => { }, _ => { }, _ => { });
        window.Visible = true;
        window.Tick();
        // Part searches the fixture's own window, so the nodes of this second window are looked up
        // from its root.
        var frame = (RectNode)window.Root.FindChild("frame")!;
        Assert.Null(frame.Get<Image>()!.Sprite);
        Assert.Equal(Vector4.Zero, frame.Get<Image>()!.Color);

        UiPack.Current = new UiPack(_archive);
        window.Tick();
        Assert.Same(UiPack.Current.Ui("team/frame"), frame.Get<Image>()!.Sprite!.Texture);
        Assert.Equal("groupbtncreate", KeyOf((RectNode)window.Root.FindChild("Button1")!));
    }

    /// <summary>
    /// Press and Release are sent separately, because a whole tap would be over before the held
    /// look could be checked. The look comes from adding "click" to the shown key.
    /// </summary>
    [Fact]
    public void A_press_shows_the_click_look_until_release_and_close_swaps_its_inner_picture()
    {
        _window.Visible = true;
        var button = Part("Button1");
        var at = button.LocalToScreen(button.Rect.Center);
        _rig.Stage.Pointer.Press(0, at);
        Assert.Same(UiPack.Current!.Ui("team/groupbtncreateclick"), button.Get<Image>()!.Sprite!.Texture);
        _rig.Stage.Pointer.Release(0, at);
        Assert.Equal("groupbtncreate", KeyOf(button));

        // Without a "click" picture the button keeps its look.
        var join = Part("Button2");
        _rig.Stage.Pointer.Press(0, join.LocalToScreen(join.Rect.Center));
        Assert.Equal("groupbtnjoin", KeyOf(join));
        _rig.Stage.Pointer.Release(0, join.LocalToScreen(join.Rect.Center));

        // The close button is split in two: CloseHit takes the pointer and never gets a sprite in
        // this test, while its child "close" carries the picture that swaps.
        var hit = Part("CloseHit");
        _rig.Stage.Pointer.Press(0, hit.LocalToScreen(hit.Rect.Center));
        Assert.Same(UiPack.Current.Ui("team/closeclick"), Part("CloseHit", "close").Get<Image>()!.Sprite!.Texture);
        Assert.Null(hit.Get<Image>()!.Sprite);
        _rig.Stage.Pointer.Release(0, hit.LocalToScreen(hit.Rect.Center));
        Assert.Equal("close", KeyOf(Part("CloseHit", "close")));
    }

    /// <summary>
    /// Adds the hero just if he is missing, so a look passed on a later call has no effect. Call it
    /// before Member when the test expects the hero in Slot0. Version is raised on each call so
    /// that the next Tick sees the new role.
    /// </summary>
    private void MakeCaptain(uint look = 30003)
    {
        if (!_social.Team.Exists(m => m.Id == HeroId))
        {
            Member(HeroId, look);
        }

        _social.Leader = true;
        _social.Version++;
    }

    private void Member(uint id, uint look) =>
        _social.SetMember(new TeamMember { Id = id, Mesh = look, Name = id == HeroId ? "Wayfarer" : "Mate" + id, Life = 100, MaxLife = 100 });

    /// <summary>
    /// Key checks also cover a hidden Button1, whose art is still kept up to date. The last check
    /// ties the PressSwap key of Button4 to its shown art, because a stale key would put the wrong
    /// picture back after a press.
    /// </summary>
    private void AssertView(bool btn1, string btn1Key, string btn2, bool setup, string kick, string box, string words)
    {
        Assert.Equal(btn1, Part("Button1").ActiveSelf);
        Assert.Equal(btn1Key, KeyOf(Part("Button1")));
        Assert.Equal(btn2, KeyOf(Part("Button2")));
        Assert.Equal(setup, Part("Button3").ActiveSelf);
        Assert.Equal(kick, KeyOf(Part("Button4")));
        Assert.Equal(box, KeyOf(Part("Box")));
        Assert.Equal(words, KeyOf(Part("Words")));
        Assert.Equal(kick, Part("Button4").Get<TeamWindow.PressSwap>()!.Key);
    }

    /// <summary>
    /// The art pictures are all 4 by 4, so a picture is told by its texture object, which depends
    /// on the pack returning the same object for the same name. Gives null when the image has no
    /// sprite or its texture is not in Keys, as with a face.
    /// </summary>
    private static string? KeyOf(RectNode node)
    {
        var texture = node.Get<Image>()!.Sprite?.Texture;
        return texture == null ? null : Keys.FirstOrDefault(k => UiPack.Current!.Ui("team/" + k) == texture);
    }

    /// <summary>
    /// Steps down one name at a time and throws with the missing name, so a renamed node fails with
    /// a clear message.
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
