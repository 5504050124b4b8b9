/*
 * Drives a WorldController through ControllerRig and checks what it sends, which frames it accepts
 * and how its timers run. A test feeds server frames through rig.Handle, moves the hand-driven
 * clock with Step or Run, then reads rig.Sent, the HUD or the world. Entry, session and timer
 * checks need Enter first; its locate argument decides whether the location request is answered at
 * once.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.WorldModel;

namespace Duskmere.Tests.Controller;

/// <summary>The controller's sends, its packet table, the entry handshake, timers and culling.</summary>
public class ControllerCoreTests : OwnContext
{
    [Fact]
    public void An_action_is_one_28_byte_frame_with_the_hero_and_the_code_after_the_data()
    {
        using var rig = new ControllerRig();
        rig.World.HeroId = 0x01020304;
        rig.Controller.SendAction(74, 0, 0);
        var f = Assert.Single(rig.Sent);
        Assert.Equal(28, f.Length);
        // 0x001C is the length, 28, and 0x03F2 the type, 1010, both low byte first; bytes 4 to 7
        // are not checked.
        Assert.Equal(new byte[] { 0x1C, 0x00, 0xF2, 0x03 }, f[..4]);
        Assert.Equal(new byte[] { 0x04, 0x03, 0x02, 0x01 }, f[8..12]);
        Assert.Equal(new byte[8], f[12..20]);
        Assert.Equal(new byte[] { 0x00, 0x00, 0x4A, 0x00, 0x00, 0x00, 0x00, 0x00 }, f[20..28]);
    }

    [Fact]
    public void Without_a_client_nothing_is_sent_but_surroundings_still_close_the_selling_booth()
    {
        using var rig = new ControllerRig(connected: false);
        rig.Controller.Items.Booth.Opened(5);
        // The emote is set first so its removal can be seen: the surroundings request clears it
        // although the null client lets no frame out.
        rig.View.Emote(rig.World.HeroId, 230);
        Assert.Equal("230", rig.View.EmoteOf(rig.World.HeroId));
        rig.Controller.SendAction(DataAction.GetSurroundings, 0, 0);
        Assert.Empty(rig.Sent);
        Assert.False(rig.Controller.Items.Booth.Selling);
        Assert.Null(rig.View.EmoteOf(rig.World.HeroId));
    }

    [Fact]
    public void Entering_asks_for_the_guild_at_once_the_location_every_3_s_from_1_5_s_and_pings_every_5_s()
    {
        using var rig = new ControllerRig();
        // Leaving the location unanswered keeps the retry timer running, which is what the times
        // below measure.
        rig.Enter(locate: false);
        Assert.Equal(["1107/12"], rig.SentKinds());
        var guild = new FrameReader(rig.Sent[0]);
        Assert.Equal((12, 12u, 0u), (guild.Length, guild.U32(4), guild.U32(8)));

        var at = new List<(string Kind, double Time)>();
        // 180 frames of 50 ms cover 9 s, so the location request due at 10.5 s and the ping due at
        // 10.05 s fall outside.
        for (var i = 0; i < 180; i++)
        {
            var before = rig.Sent.Count;
            rig.Step(0.05);
            at.AddRange(rig.Sent.Skip(before).Select(f => (ControllerRig.Kind(f), Math.Round(rig.Stage.Clock.UnscaledTime, 2))));
        }

        Assert.Equal([1.5, 4.5, 7.5], at.Where(s => s.Kind == "1010/74").Select(s => s.Time));
        Assert.Equal([0.05, 5.05], at.Where(s => s.Kind == "1009/27").Select(s => s.Time));

        // The answer ends the retries: 6 s is two whole intervals, yet the count stays at three.
        rig.Handle(ControllerRig.Location(1002, 40, 41));
        rig.Run(6);
        Assert.Equal(3, rig.SentKinds().Count(k => k == "1010/74"));
        Assert.Equal((1002u, 40, 41), (rig.World.MapId, rig.World.HeroX, rig.World.HeroY));
    }

    [Fact]
    public void The_first_location_answer_greets_the_server_once_and_later_ones_only_ask_for_surroundings()
    {
        using var rig = new ControllerRig();
        rig.Enter(locate: false);
        rig.Sent.Clear();
        rig.Handle(ControllerRig.Location(1002, 50, 50));
        Assert.Equal(["1010/96", "1010/114", "1010/75", "1010/76", "1010/77", "1010/78", "1010/130", "1004", "1004", "65001"], rig.SentKinds());
        Assert.Equal(1u, new FrameReader(rig.Sent[0]).U32(12));
        Assert.Equal(1, rig.Controller.Progression.Quests.Queries);
        Assert.Equal((2, 1), (rig.Controller.Widgets.AutoModes.ProbesLeft, rig.Controller.Widgets.AutoModes.Asked));
        var vip = new FrameReader(rig.Sent[^1]);
        Assert.Equal((1, 0, 1u), (vip.U16(4), vip.U16(6), vip.U32(8)));

        rig.Sent.Clear();
        rig.Handle(ControllerRig.Location(1003, 10, 10));
        Assert.Equal(["1010/114"], rig.SentKinds());

        // A new entry greets again.
        rig.Enter(locate: false);
        rig.Sent.Clear();
        rig.Handle(ControllerRig.Location(1002, 50, 50));
        Assert.Equal(10, rig.Sent.Count);
    }

    [Fact]
    public void The_auto_mode_probe_is_asked_again_twice_12_s_apart_then_given_up()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var modes = rig.Controller.Widgets.AutoModes;
        rig.Run(11.9);
        Assert.Equal(1, modes.Asked);
        // 36.1 s have now passed in total, enough for the repeats due near 12 s and 24 s.
        rig.Run(24.2);
        Assert.Equal(3, modes.Asked);
        // At 48.2 s no fourth probe has gone out and the deadline is back at 0.
        rig.Run(12.1);
        Assert.Equal((3, 0f), (modes.Asked, modes.ProbeUntil));
    }

    /// <summary>
    /// Each row gives a case name, a frame and the value Handle must return. False does not mean
    /// the frame had no effect: worn and observed item info return false, yet the item info test
    /// below shows them changing the world.
    /// </summary>
    public static TheoryData<string, byte[], bool> Consumed => new()
    {
        { "walk", Frames.Walk(7, 1, WalkPacket.Walk), true },
        { "item info, trade", ItemInfo(2, 0), true },
        { "item info, observed gear", ItemInfo(4, 3), false },
        { "item info, worn", ItemInfo(1, 4), false },
        { "strings", ControllerRig.Strings(7, StringsPacket.GuildName, "Hall"), false },
        { "nobility", PacketWriter.Build(Msg.Nobility, w => w.U32(9).U32(0)), false },
        { "vigor", Vigor(12, 2), true },
        { "vigor, 11 bytes", Vigor(11, 2), false },
        { "vigor, another kind", Vigor(12, 3), false },
        { "skill", PacketWriter.Build(Msg.Skill, w => w.U32(5).U16(1000).U16(2)), true },
        { "spawn", Frames.Spawn(7, "Ann", 100), true },
        { "npc", Frames.Npc(1001, 5, 5, 1230, 1, string.Empty), true },
        { "guild request", ControllerRig.Guild(99, 0), true },
        { "trade partner", PacketWriter.Build(SocialPackets.TradePartner, w => w.Zeros(28)), true },
        { "trade partner, header only", PacketWriter.Build(SocialPackets.TradePartner, null), false },
        { "unlisted", PacketWriter.Build(1234, w => w.U32(1)), false },
        { "talk", PacketWriter.Build(GameClient.MsgTalk, w => w.U32(1)), false },
        { "hero info", PacketWriter.Build(1006, w => w.U32(1)), false },
    };

    [Theory]
    [MemberData(nameof(Consumed))]
    public void Handle_reports_whether_it_consumed_the_frame(string what, byte[] frame, bool consumed)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        Assert.True(consumed == rig.Handle(frame), what);
    }

    [Fact]
    public void A_proficiency_frame_too_short_to_read_raises_the_range_error_and_changes_nothing()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // The 4-byte header, a U32 and a U16 make the 10 bytes the message quotes. The error
        // leaves Handle instead of becoming a false result.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rig.Handle(PacketWriter.Build(Msg.Proficiency, w => w.U32(0).U16(3))));
        Assert.Equal("Proficiency frame of 10 bytes skipped", e.Message);
        Assert.Empty(rig.World.Proficiencies);
    }

    [Fact]
    public void Unlisted_types_and_refused_vigor_frames_change_nothing()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var version = rig.World.Version;
        var sent = rig.Sent.Count;
        Assert.False(rig.Handle(PacketWriter.Build(4321, w => w.Zeros(40))));
        Assert.False(rig.Handle(Vigor(11, 2)));
        Assert.Equal((version, sent), (rig.World.Version, rig.Sent.Count));
        Assert.True(rig.Handle(Vigor(12, 2, 77)));
        Assert.Equal(77, rig.Hud.Vigor);
    }

    [Fact]
    public void Item_info_enters_the_inventory_and_only_worn_locations_the_worn_table()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // The same action with three locations: 4 is worn, 0 is inventory only, and 12 also stays
        // out of the worn table. All three enter the inventory by uid.
        rig.Handle(ItemInfo(1, 4, uid: 11, type: 410301));
        rig.Handle(ItemInfo(1, 0, uid: 12, type: 1000000));
        rig.Handle(ItemInfo(1, 12, uid: 13, type: 300000));
        rig.Handle(Frames.Spawn(2000001, "Rowan", 500));
        // Under action 4 the uid names the observed entity, not an item, so gear is keyed by
        // entity and then location. The entity is spawned first because gear is kept only for ids
        // in the world.
        rig.Handle(ItemInfo(4, 3, uid: 2000001, type: 130305));
        Assert.Equal([11u, 12u, 13u], rig.World.Inventory.Items.Keys.Order());
        Assert.Equal(new Dictionary<byte, uint> { [4] = 410301 }, rig.World.HeroEquipment);
        Assert.Equal(130305u, rig.World.ObservedGear[2000001][3].Type);
        Assert.Equal(1, rig.Controller.Items.Observe.Added);
    }

    [Fact]
    public void A_ping_echo_measures_the_outstanding_ping_once()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Step(0.05);
        var ping = rig.Sent.Last(f => ControllerRig.Kind(f) == "1009/27");
        rig.Time.Advance(0.0425);
        rig.Handle(Echo());
        Assert.Equal(42, rig.Hud.PingMs);

        rig.Time.Advance(1);
        // The first echo settled the ping, so this one, a second later, has nothing to measure and
        // the figure stays.
        rig.Handle(Echo());
        Assert.Equal(42, rig.Hud.PingMs);
        Assert.Equal(rig.World.HeroId, new FrameReader(ping).U32(4));
    }

    [Fact]
    public void A_late_echo_is_timed_from_the_ping_that_was_outstanding()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Step(0.05);
        rig.Run(10);
        // Pings left at about 0.05, 5.05 and 10.05 s. The echo comes at 10.05 s and reads about
        // 10000 ms, so later pings do not restart a measurement already running.
        Assert.Equal(3, rig.SentKinds().Count(k => k == "1009/27"));
        rig.Handle(Echo());
        Assert.InRange(rig.Hud.PingMs, 9940, 10060);

        // Unanswered for over 30 s, a ping counts as lost and the next one is timed afresh.
        rig.Run(40);
        rig.Time.Advance(0.1);
        rig.Handle(Echo());
        // The timed ping may be the one just sent, about 100 ms ago, or the one 5 s before it,
        // about 5100 ms ago; the range admits both.
        Assert.InRange(rig.Hud.PingMs, 100, 5200);
    }

    [Fact]
    public void The_xp_bar_trickles_every_3_s_once_the_server_has_been_quiet_for_7_s()
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        rig.Handle(ControllerRig.Update(hero.Id, (UpdatePacket.Xp, 10)));
        rig.Run(6.9);
        Assert.Equal(10, hero.Xp);
        rig.Run(0.2);
        Assert.Equal(11, hero.Xp);
        rig.Run(3);
        Assert.Equal(12, hero.Xp);
        rig.Handle(ControllerRig.Update(hero.Id, (UpdatePacket.StatusEffects, UpdatePacket.XpStart)));
        // 9 s is longer than the 7 s quiet period, so the unchanged 12 comes from the XpStart
        // status and not merely from the update restarting the wait.
        rig.Run(9);
        Assert.Equal(12, hero.Xp);
    }

    /// <summary>
    /// The kept offsets run from -18 to 17 on each axis, 36 cells in all; 18 on one axis alone is
    /// enough to be dropped.
    /// </summary>
    [Theory]
    [InlineData(18, 0, false)]
    [InlineData(0, 18, false)]
    [InlineData(-18, -18, true)]
    [InlineData(17, 17, true)]
    public void The_sweep_keeps_the_36_cell_square_around_the_hero(int dx, int dy, bool kept)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Step();
        // Ids 7 and 400001 are judged by distance, while 1900000001 and NPC 1001 stay although
        // they stand far outside at 200, 200. No frame is stepped until the hero has reached 60,
        // 60.
        rig.Handle(Frames.Spawn(7, "Ann", 100, x: (ushort)(60 + dx), y: (ushort)(60 + dy)));
        rig.Handle(Frames.Spawn(400001, "MireRat", 80, x: (ushort)(60 + dx), y: (ushort)(60 + dy)));
        rig.Handle(Frames.Spawn(1900000001, "Pal", 80, x: 200, y: 200));
        rig.Handle(Frames.Npc(1001, 200, 200, 1230, 1, string.Empty));
        rig.Handle(ControllerRig.Location(1002, 60, 60));
        rig.Step();
        Assert.Equal(kept, rig.World.Entities.ContainsKey(7));
        Assert.Equal(kept, rig.World.Entities.ContainsKey(400001));
        Assert.True(rig.World.Entities.ContainsKey(1900000001));
        Assert.True(rig.World.Entities.ContainsKey(1001));
    }

    /// <summary>
    /// The square is centred on the walker here, so the limits are mirrored: at dx 18 the hero lies
    /// at -18 and is inside, at dx -18 it lies at 18 and is outside. The sweep would decide both
    /// the other way round.
    /// </summary>
    [Theory]
    [InlineData(18, true)]
    [InlineData(-18, false)]
    [InlineData(-17, true)]
    public void A_walker_is_judged_from_its_own_cell(int dx, bool kept)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Handle(ControllerRig.Location(1002, 60, 60));
        rig.Step();

        // Direction 6 steps +1 on x, direction 2 steps -1.
        var from = dx > 0 ? dx - 1 : dx + 1;
        // The walker starts one cell nearer to the hero, so a single walk lands it exactly on dx.
        // No frame is stepped afterwards, so handling the walk is what removes it.
        rig.Handle(Frames.Spawn(7, "Ann", 100, x: (ushort)(60 + from), y: 60));
        rig.Handle(Frames.Walk(7, dx > 0 ? 6 : 2, WalkPacket.Walk));
        Assert.Equal(kept, rig.World.Entities.ContainsKey(7));
    }

    [Fact]
    public void A_passed_logout_deadline_logs_out_and_ends_the_tick_before_the_view()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var left = new List<string>();
        rig.Controller.LogOut = left.Add;
        rig.World.HeroEquipment[4] = 562001;
        rig.Step();
        rig.Controller.PressLogOut();
        // The view shows an entity as a marker on its next frame: one that came while the deadline
        // ran is shown, one that comes just before the deadline passes is not.
        rig.Handle(Frames.Spawn(7, "Ann", 100, x: 52, y: 50));
        rig.Run(0.25);
        Assert.Empty(left);
        Assert.Contains(7u, rig.View.Markers.Keys);
        rig.Handle(Frames.Spawn(8, "Bea", 100, x: 53, y: 50));
        // 0.35 s have passed since the press, against 0.25 s at the check above, so the deadline
        // lies between the two.
        rig.Step(0.1);
        Assert.Equal(["Logged out."], left);
        Assert.DoesNotContain(8u, rig.View.Markers.Keys);
    }

    [Fact]
    public void Handlers_and_timers_registered_for_a_session_are_undone_at_logout()
    {
        using var rig = new ControllerRig();
        // Read before entering, this counts the handlers that do not belong to a session; logout
        // must come back to it.
        var packets = rig.Controller.Packets.Count;
        rig.Enter();
        var afterFirst = (rig.Controller.Packets.Count, rig.Controller.Ticks.Count);
        var window = 0;
        rig.Controller.Context.OnPacket(3333, _ => true);
        rig.Controller.Context.OnTick(() => window++);
        rig.Step();
        Assert.Equal(1, window);
        Assert.True(rig.Handle(PacketWriter.Build(3333, null)));

        rig.Controller.LeaveWorld();
        Assert.Equal((packets, 0), (rig.Controller.Packets.Count, rig.Controller.Ticks.Count));
        Assert.False(rig.Handle(PacketWriter.Build(3333, null)));

        rig.Enter();
        Assert.Equal(afterFirst, (rig.Controller.Packets.Count, rig.Controller.Ticks.Count));

        // A reconnect (entering again without logging out) does not pile them up either.
        rig.Enter();
        Assert.Equal(afterFirst, (rig.Controller.Packets.Count, rig.Controller.Ticks.Count));
        rig.Step();
        // Still 1 after a step in a later session, so the first session's callback is really gone.
        Assert.Equal(1, window);
    }

    [Fact]
    public void A_window_closing_early_gives_its_type_back()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var registration = rig.Controller.Context.OnPacket(3333, _ => true);
        registration.Dispose();
        Assert.False(rig.Controller.Packets.Takes(3333));
        rig.Controller.Context.OnPacket(3333, _ => true);
        // A type has one handler at a time: 3333 was just taken again, and Walk already belongs to
        // the controller.
        Assert.Throws<InvalidOperationException>(() => rig.Controller.Context.OnPacket(3333, _ => true));
        Assert.Throws<InvalidOperationException>(() => rig.Controller.Context.OnPacket(Msg.Walk, _ => true));
    }

    /// <summary>
    /// The body follows a 4-byte header: uid at 4, type at 8, action at 16 and location at 18,
    /// zero-filled to 48 bytes.
    /// </summary>
    internal static byte[] ItemInfo(byte action, byte location, uint uid = 50, uint type = 410301) =>
        PacketWriter.Build(Msg.ItemInfo, w => w.U32(uid).U32(type).U16(100).U16(100).U8(action).U8(0).U8(location).Zeros(29));

    /// <summary>
    /// Header, kind and padding take 8 bytes, so length must be at least 8. 11 leaves three zero
    /// bytes where the value belongs; 12 or more gives a 12-byte frame with the value.
    /// </summary>
    internal static byte[] Vigor(int length, byte kind, uint value = 5) =>
        PacketWriter.Build(ControllerVigorType, w =>
        {
            w.U8(kind).Zeros(3);
            if (length >= 12)
            {
                w.U32(value);
            }
            else
            {
                w.Zeros(length - 8);
            }
        });

    internal static byte[] Echo() =>
        PacketWriter.Build(Msg.ItemAction, w => ItemActionPacket.Write(w, ControllerRig.HeroId, 0, ItemAction.Ping, 0));

    private const ushort ControllerVigorType = WorldController.VigorPacketType;

}
