/*
 * Checks the menu actions of the controller by their outward effects: the frames in rig.Sent, the
 * status text and which panels are visible. Each test builds its own ControllerRig, and where
 * frames are counted after entering the game it clears Sent first, so that the entry traffic stays
 * out of the count. Server answers are fed in through rig.Handle, with GuildAttr building the
 * guild state. Buttons inside the info panel are pressed through Press, which lets time pass and
 * clears Sent itself. The log-out and offline tests put a recorder in Controller.LogOut and look
 * at when, and with what text, it is called.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>The VIP services, the events, guild and rank entries, and the log-out and offline buttons.</summary>
public class MenusTests : OwnContext
{
    [Theory]
    [InlineData(1, "VIP Team Teleport requested.")]
    [InlineData(2, "VIP Teleport requested.")]
    public void A_vip_teleport_sends_its_32_bytes_and_says_so_also_without_a_client(byte action, string status)
    {
        // The expected bytes are little-endian: 0x0020 is the length 32, 0x0468 the type, then the
        // action and the argument 5 as four bytes each. 4 + 4 + 4 + 20 zeros gives the 32.
        using var rig = new ControllerRig();
        rig.Controller.VipTeleport(action, 5);
        Assert.Equal([0x20, 0x00, 0x68, 0x04, action, 0, 0, 0, 0x05, 0, 0, 0, .. new byte[20]], Assert.Single(rig.Sent));
        Assert.Equal(status, rig.Controller.StatusText);

        // The status is emptied before the second call, as the text left by the first would
        // satisfy the check. The frame count staying at one shows that nothing went out while
        // disconnected.
        rig.Connected = false;
        rig.Controller.SetStatus(string.Empty);
        rig.Controller.VipTeleport(action, 5);
        Assert.Single(rig.Sent);
        Assert.Equal(status, rig.Controller.StatusText);
    }

    [Fact]
    public void Remote_repair_waits_for_the_first_entry_then_asks_for_item_action_15()
    {
        using var rig = new ControllerRig();
        rig.Controller.RemoteRepair();
        Assert.Empty(rig.Sent);
        Assert.Equal(string.Empty, rig.Controller.StatusText);

        rig.Enter();
        rig.Sent.Clear();
        rig.Controller.RemoteRepair();
        // Offsets count from the start of the frame, header included, so the body begins at 4. The
        // field at 16 is left out of the comparison because an item action carries its time stamp
        // there.
        var f = new FrameReader(Assert.Single(rig.Sent));
        Assert.Equal((Msg.ItemAction, ControllerRig.HeroId, 0u, 15u, 0u), (f.Type, f.U32(4), f.U32(8), f.U32(12), f.U32(20)));
        Assert.Equal("Remote repair requested.", rig.Controller.StatusText);
    }

    [Fact]
    public void The_remote_warehouse_opens_the_depot_and_remembers_it()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Controller.RemoteWarehouse(8);
        Assert.Equal((8u, 8u), (rig.Controller.Items.Warehouse.Npc, rig.Controller.Verbs.LastNpc));
    }

    [Fact]
    public void Events_pressed_twice_closes_the_panel_and_guild_while_events_shows_replaces_it()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        rig.Controller.OpenEvents();
        Assert.Equal("Events", rig.Controller.Widgets.Info.Title);
        // Opening the events sends exactly one frame, a chat command, while the panel already
        // lists its rows without waiting for a reply.
        var classPk = TalkMessage.Parse(Assert.Single(rig.Sent));
        Assert.Equal("/classpk", classPk.Words);
        Assert.Contains(rig.Controller.Widgets.Info.Shown, r => r.Text.Contains("Horse Race", StringComparison.Ordinal));

        rig.Controller.OpenEvents();
        Assert.False(rig.Controller.Widgets.Info.Visible);

        // The second press left the panel closed, so it is opened a third time to have events on
        // show when the guild panel takes over. The guild request is read as the last frame
        // because the events' own frames are still in the list.
        rig.Controller.OpenEvents();
        rig.Controller.OpenGuildPanel();
        Assert.Equal("Guild", rig.Controller.Widgets.Info.Title);
        Assert.Equal("1107/12", ControllerRig.Kind(rig.Sent[^1]));
    }

    [Fact]
    public void The_tournaments_button_hides_the_panel_and_shows_the_pk_events()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Controller.OpenEvents();
        Press(rig, "PK tournaments");
        Assert.False(rig.Controller.Widgets.Info.Visible);
        Assert.True(rig.Controller.Progression.Pvp.Visible);
    }

    [Fact]
    public void The_guild_panel_in_en_us_shows_the_six_lines_and_without_a_guild_the_director_text()
    {
        // en-US groups by commas; the invariant culture (the only one this build ships) writes N0 alike.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(string.Empty) { NumberFormat = { NumberGroupSeparator = ",", NumberGroupSizes = [3] } };
        try
        {
            using var rig = new ControllerRig();
            rig.Enter();
            rig.Controller.OpenGuildPanel();
            // The panel is already open when the guild data arrives, so these checks also cover
            // the refresh on a packet. No name is known for guild 4321 yet, hence "#4321".
            rig.Handle(GuildAttr(4321, 90));
            Assert.Equal(
                ["Guild: #4321", "Leader: Rowan", "Members: 12", "Guild fund: 1,234,567 silver", "Your rank: Deputy Leader", "Your donation: 5,000 silver"],
                rig.Controller.Widgets.Info.Shown.Select(r => r.Text));

            rig.Handle(ControllerRig.Strings(4321, StringsPacket.GuildName, "Duskwardens"));
            Assert.Equal("Guild: Duskwardens", rig.Controller.Widgets.Info.Shown[0].Text);
            // The rank byte picks the title: 100 is Guild Leader, 90 above was Deputy Leader and
            // 50 is Member.
            rig.Handle(GuildAttr(4321, 100));
            Assert.Equal("Your rank: Guild Leader", rig.Controller.Widgets.Info.Shown[4].Text);
            rig.Handle(GuildAttr(4321, 50));
            Assert.Equal("Your rank: Member", rig.Controller.Widgets.Info.Shown[4].Text);

            // Guild id 0 means no guild. The lines vanish from Shown, and the director text is
            // looked for under the panel's root because it is not one of those lines.
            rig.Handle(GuildAttr(0, 0));
            Assert.Empty(rig.Controller.Widgets.Info.Shown);
            Assert.Contains("You are not in a guild. The Guild Director in Dazu Duvo creates guilds; a guild leader can invite you.", Texts(rig.Controller.Widgets.Info.Root));
        }
        finally
        {
            // The culture is put back even when an assertion throws, as it would otherwise stay
            // set for whatever runs next in this context.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Leave_guild_asks_nothing_and_needs_a_guild()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Controller.OpenGuildPanel();
        rig.Sent.Clear();
        Press(rig, "Leave guild");
        Assert.Empty(rig.Sent);

        // With a guild the same button sends its request straight away, and the null Question
        // shows that no confirmation was opened.
        rig.Handle(GuildAttr(4321, 50));
        rig.Sent.Clear();
        Press(rig, "Leave guild");
        Assert.Equal(["1107/3"], rig.SentKinds());
        Assert.Null(rig.Controller.SocialWindows.Prompt.Question);
        Press(rig, "Refresh");
        Assert.Equal("1107/12", rig.SentKinds()[^1]);
    }

    [Fact]
    public void Rank_hides_the_panel_and_toggles_the_nobility_window()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // The events panel is opened first so that its hiding can be seen; the second OpenRank
        // then closes the nobility window again.
        rig.Controller.OpenEvents();
        rig.Controller.OpenRank();
        Assert.False(rig.Controller.Widgets.Info.Visible);
        Assert.True(rig.Controller.Progression.Nobility.Visible);
        rig.Controller.OpenRank();
        Assert.False(rig.Controller.Progression.Nobility.Visible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Logging_out_with_a_pickaxe_stands_first_and_leaves_0_3_s_later(bool pickaxe)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var left = new List<(string Text, double At)>();
        // The recorder notes the clock along with the text, which lets the test tell an immediate
        // log-out from a delayed one.
        rig.Controller.LogOut = text => left.Add((text, rig.Stage.Clock.UnscaledTime));
        if (pickaxe)
        {
            rig.World.HeroEquipment[4] = 562001;
        }

        rig.Step(0.1);
        rig.Sent.Clear();
        var pressed = rig.Stage.Clock.UnscaledTime;
        rig.Controller.PressLogOut();
        if (!pickaxe)
        {
            // Without the pickaxe the callback runs inside PressLogOut, so its time equals the
            // time of the press and no frame is sent.
            Assert.Empty(rig.Sent);
            Assert.Equal([("Logged out.", pressed)], left);
            return;
        }

        // With item 562001 in slot 4 the press sends action 81 with the value 100, and LogOut is
        // not called yet.
        var stand = new FrameReader(Assert.Single(rig.Sent));
        Assert.Equal(("1010/81", 100u, 0u), (ControllerRig.Kind(rig.Sent[0]), stand.U32(12), stand.U32(16)));
        Assert.Empty(left);
        rig.Run(0.5);
        var (text, at) = Assert.Single(left);
        Assert.Equal("Logged out.", text);
        // The delay is 0.3 s, but the clock moves in steps, so up to 0.05 s more is accepted; 1e-6
        // absorbs rounding.
        Assert.InRange(at - pressed, 0.3 - 1e-6, 0.35 + 1e-6);
    }

    [Theory]
    [InlineData("", 2, "Left the game. If your AutoHunt goes offline, it keeps hunting.")]
    [InlineData("booth", 1, "Offline mode: your booth stays open. Log in any time to return.")]
    [InlineData("pickaxe", 1, "Offline mode: mining goes on for up to 12 hours. Log in any time to return.")]
    public void Offline_on_5517_leaves_a_miner_or_a_booth_at_once_and_anyone_else_on_the_second_press(string setup, int presses, string text)
    {
        using var rig = new ControllerRig().Speaking(ProtocolFeatures.Newer);
        rig.Enter();
        var left = new List<string>();
        rig.Controller.LogOut = left.Add;
        if (setup == "booth")
        {
            rig.Controller.Items.Booth.Opened(1009);
        }
        else if (setup == "pickaxe")
        {
            rig.World.HeroEquipment[4] = 562001;
        }

        // The prompt is opened beforehand so that the final check on Visible proves that leaving
        // closed it.
        rig.Controller.Widgets.LogoutPrompt.Open(false);
        rig.Sent.Clear();
        rig.Controller.AskOffline();
        if (presses == 2)
        {
            // With neither booth nor pickaxe the first press just explains the offline mode. The
            // prompt stays out of its waiting state, and the second press leaves.
            Assert.Empty(left);
            Assert.StartsWith("Offline mode keeps a miner, a Market booth with goods or an offline AutoHunt working", rig.Controller.Widgets.LogoutPrompt.Status, StringComparison.Ordinal);
            Assert.False(rig.Controller.Widgets.LogoutPrompt.Waiting);
            rig.Controller.AskOffline();
        }

        Assert.Equal([text], left);
        Assert.Empty(rig.Sent);
        Assert.False(rig.Controller.Widgets.LogoutPrompt.Visible);
    }

    [Fact]
    public void Offline_on_5165_asks_the_server_and_waits_and_on_the_training_map_leaves_at_once()
    {
        using var rig = new ControllerRig().Speaking(ProtocolFeatures.Older);
        rig.Enter();
        var left = new List<string>();
        rig.Controller.LogOut = left.Add;
        rig.Controller.Widgets.LogoutPrompt.Open(false);
        rig.Sent.Clear();
        rig.Controller.AskOffline();
        // The request is a bare 12-byte frame: length 0x000C, type 0x07FC and eight zero bytes.
        // The prompt then waits, and LogOut is not called by the press itself.
        Assert.Equal([0x0C, 0x00, 0xFC, 0x07, 0, 0, 0, 0, 0, 0, 0, 0], Assert.Single(rig.Sent));
        Assert.True(rig.Controller.Widgets.LogoutPrompt.Waiting);
        Assert.Empty(left);

        // On the training map the same press skips the request and leaves at once, though the
        // prompt was still waiting from the first one.
        rig.Handle(ControllerRig.Location(WorldController.OfflineTgMap, 50, 50));
        rig.Sent.Clear();
        rig.Controller.AskOffline();
        Assert.Empty(rig.Sent);
        Assert.Equal(["Offline training continues."], left);
    }

    /// <summary>
    /// The fields follow in packet order: guild id, own donation 5000, fund 1234567, 12 members,
    /// rank, and the leader's name padded to 16 bytes. The guild panel test expects these numbers
    /// in its lines.
    /// </summary>
    private static byte[] GuildAttr(uint id, byte rank) =>
        PacketWriter.Build(Msg.GuildAttr, w => w.U32(id).U32(5000).U32(1234567).U32(12).U8(rank).Fixed("Rowan", 16));

    /// <summary>
    /// Sent is cleared after the half second has run, so what it holds on return comes from the
    /// click. Single throws if the caption is missing or found on two buttons.
    /// </summary>
    private static void Press(ControllerRig rig, string caption)
    {
        rig.Run(0.5);
        rig.Sent.Clear();
        var button = rig.Controller.Widgets.Info.ActionButtons.Single(b => Texts(b.Node).Contains(caption));
        // The rig never shows the in-game HUD layer the panel sits in; a tap needs it shown.
        for (Node? n = rig.Controller.Widgets.Info.Root; n != null; n = n.Parent)
        {
            n.SetActive(true);
        }

        // The two states are checked before the click so that a failure names its cause.
        Assert.True(button.IsLive, "live");
        Assert.True(button.IsInteractable, "interactable");
        Assert.True(button.Click(), caption + " pressed");
    }

    private static List<string> Texts(Node root)
    {
        var list = new List<Text>();
        root.FindComponents(list);
        return [.. list.Select(t => t.Value)];
    }
}
