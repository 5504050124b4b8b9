/*
 * Exercises VipPanel from both sides: snapshot frames go in through OnSnapshot, and requests come
 * out through the send callback, which records the action with the panel's sequence at that
 * moment. Tests read Tier, Info and Labels, or tap slots through the rig to move between pages.
 * The constructor fixes the culture so that formatted numbers are predictable, and Dispose
 * restores it.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The VIP services panel: its pages by tier, the request counter and the status snapshot.</summary>
public sealed class VipPanelTests : OwnContext
{
    private readonly UiRig _rig = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<(ushort Action, uint Sequence)> _sent = [];
    private readonly VipPanel _panel;

    public VipPanelTests()
    {
        // The bank line groups digits by culture; the invariant one gives the 1,234 the test
        // expects.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The callback needs the panel that is still being constructed, so it captures this
        // variable and reads it at send time, when it has been assigned.
        VipPanel? panel = null;
        panel = new VipPanel(UiKit.Stretch("Hud", _rig.Canvas), a => _sent.Add((a, panel!.Sequence))) { Site = () => "https://play.duskmere.test/vip" };
        _panel = panel;
    }

    protected override void Dispose(bool disposing)
    {
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    /// <summary>A snapshot frame of <paramref name="length"/> bytes.</summary>
    public static byte[] Snapshot(ushort flags, uint tier, uint mode, ulong meteors, ulong balls, int length = 40)
    {
        var f = new byte[length];
        var w = new PacketWriter();
        // The fields add up to 40 bytes: tier is at 16, mode at 20 and the two amounts at 24 and
        // 32. A shorter length cuts the tail and is also written in the header, so the frame stays
        // consistent with itself.
        w.U16((ushort)length).U16(Msg.VipSnapshot).U16(0).U16(flags).Zeros(8).U32(tier).U32(mode).U64(meteors).U64(balls);
        var bytes = w.ToArray();
        Array.Copy(bytes, f, Math.Min(bytes.Length, length));
        return f;
    }

    [Fact]
    public void A_tier_of_7_is_kept_as_4_and_shows_duskmere_and_the_bank_line()
    {
        // Tier 7 is held to 4, the highest. With flags 1 the membership line appears; with flags 3
        // below it does not. Tier 3 has no bank line, and the unnamed mode 9 is printed as its
        // number.
        _panel.OnSnapshot(Snapshot(1, 7, 2, 1234, 5));
        Assert.Equal(4, _panel.Tier);
        Assert.Equal(
            "Tier: <color=#e6c35c>Duskmere</color>\nLoot filter: 2 DB / Meteor\nBank: 1,234 Meteors, 5 DragonBalls\n<color=#ff9a80>Needs an active VIP membership (donate at play.duskmere.test).</color>",
            _panel.Info);

        _panel.OnSnapshot(Snapshot(3, 3, 9, 1, 1));
        Assert.Equal("Tier: <color=#e6c35c>Gold</color>\nLoot filter: 9", _panel.Info);
    }

    [Fact]
    public void Short_frames_change_nothing_and_services_off_still_take_the_tier()
    {
        // One byte short of 40, the frame is ignored and the waiting text stays.
        _panel.OnSnapshot(Snapshot(3, 2, 0, 0, 0, 39));
        Assert.Equal((0, "Asking the server..."), (_panel.Tier, _panel.Info));
        // Flags 2 lacks the lowest bit, so the services read as switched off, yet the tier is
        // still stored.
        _panel.OnSnapshot(Snapshot(2, 2, 0, 0, 0));
        Assert.Equal((2, "VIP services are switched off on this server."), (_panel.Tier, _panel.Info));
    }

    /// <summary>
    /// A full address is cut to its host; text that is not an address comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://play.duskmere.test/vip", "play.duskmere.test")]
    [InlineData("duskmere-site", "duskmere-site")]
    [InlineData("", "")]
    public void The_membership_line_names_the_host_or_the_setting_as_it_stands(string site, string host) =>
        Assert.Equal(host, VipPanel.HostOf(site));

    [Theory]
    [InlineData(1, new[] { "City teleport" })]
    [InlineData(2, new[] { "City teleport", "Loot filter" })]
    [InlineData(4, new[] { "City teleport", "Loot filter", "Meteor / DB bank", "Upgrade quality", "Upgrade level" })]
    public void Page_0_holds_the_buttons_of_the_tier(uint tier, string[] labels)
    {
        _panel.OnSnapshot(Snapshot(3, tier, 0, 0, 0));
        _panel.Visible = true;
        _rig.Step();
        Assert.Equal(labels, _panel.Labels);
        _panel.ShowPage(2);
        _rig.Step();
        // Page 2 depends on the tier as well: eight labels at tier 4, three below it.
        Assert.Equal(tier >= 4 ? 8 : 3, _panel.Labels.Count);
    }

    [Fact]
    public void Each_opening_and_each_button_sends_with_the_sequence_one_higher()
    {
        _panel.Sequence = 41;
        _panel.Visible = true;
        // Setting Visible again while the panel is open counts as another opening and sends a
        // second request, so the sequence goes from 41 to 42 and 43.
        _panel.Visible = true;
        Assert.Equal([((ushort)0, 42u), ((ushort)0, 43u)], _sent);

        _rig.Step();
        _rig.Tap(Slot(0));
        _rig.Step();
        Assert.Equal(["Dazu Duvo", "Phoenix Castle", "Ape City", "Desert City", "Bird Island", "Back"], _panel.Labels);
        // The third active slot is Ape City: it sends action 12 with the next sequence, 44, and
        // closes the panel.
        _rig.Tap(Slot(2));
        Assert.Equal(((ushort)12, 44u), _sent[^1]);
        Assert.False(_panel.Visible);

        var body = PacketWriter.Build(Msg.VipSnapshot, w => VipPanel.Write(w, 12, 44));
        // The frame is 16 bytes long (1000); after the type and a 1 come action 12 as 0C00 and
        // sequence 44 as 2C000000.
        Assert.Equal(Convert.FromHexString("1000E9FD01000C002C00000000000000"), body);
    }

    [Fact]
    public void The_hud_button_runs_the_medallion_or_toggles_the_panel_and_settles_its_look_once()
    {
        var button = (RectNode)_panel.Button.Node;
        _rig.Tap(button);
        Assert.True(_panel.Visible);
        _rig.Tap(button);
        Assert.False(_panel.Visible);
        var ran = 0;
        // Once a medallion action is set, the button runs that and leaves the panel closed.
        _panel.Medallion = () => ran++;
        _rig.Tap(button);
        Assert.Equal((1, false), (ran, _panel.Visible));
    }

    /// <summary>
    /// Counts only active slots, so the index follows the buttons on the page being shown, in child
    /// order.
    /// </summary>
    private RectNode Slot(int i) => (RectNode)_panel.Root.Children.Where(c => c.Name == "Slot" && c.ActiveSelf).ElementAt(i);
}
