/*
 * Checks which players the enlightenment window lists, when it lets the hero enlighten one, and
 * how 1127 notices change its points, pending experience and thanks. `Put` places players around a
 * hero fixed at (40, 40), `Notice` builds the frames, and `Shown` opens the window and returns its
 * text. The window reads _hero and _entities through delegates, so a test can change either one
 * midway and the window sees it. Results are read from _sent, _said and _asked, which start empty
 * because xUnit builds a new instance for each test case.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The enlightenment window over hand-placed players, hand-built 1127 frames, a recorded send, say and ask, and the rig's clock.</summary>
public sealed class EnlightenWindowTests : OwnContext
{
    private const uint HeroId = 1000005;
    private const string NoPoints = "You have no Enlighten Points left today. They come back at 00:00.";

    private readonly UiRig _rig = new();
    /// <summary>
    /// Saved before the constructor changes the culture. Dispose restores this one even when a test
    /// has set a third culture of its own.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<byte[]> _sent = [];
    private readonly List<string> _said = [];
    private readonly List<(string Question, Action Yes)> _asked = [];
    private readonly Dictionary<uint, Entity> _entities = [];
    private readonly EnlightenWindow _window;
    /// <summary>
    /// Not readonly, because tests set it to null to act out having no hero. Level 120 allows
    /// targets up to level 100.
    /// </summary>
    private HeroInfo? _hero = new() { Id = HeroId, Level = 120 };

    public EnlightenWindowTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The delegates read the fields at each call, so a later change to _hero or _entities
        // needs no new window. Ids missing from _entities are named "Someone".
        _window = new EnlightenWindow(
            UiKit.Stretch("Hud", _rig.Canvas),
            (type, body) => _sent.Add(PacketWriter.Build(type, body)),
            () => _hero,
            () => _entities.Values,
            () => (40, 40),
            id => _entities.TryGetValue(id, out var e) ? e.Name ?? "Someone" : "Someone",
            _said.Add,
            (q, yes) => _asked.Add((q, yes)));
    }

    protected override void Dispose(bool disposing)
    {
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    /// <summary>A received 1127 frame of <paramref name="length"/> bytes.</summary>
    public static byte[] Notice(ushort mode, uint first, uint second, ushort pending = 0, int length = 24)
    {
        // The buffer holds at least 18 bytes so that the pending field at 16 can be written, and
        // it is cut afterwards. For a `length` of 17 the length word therefore still says 18.
        var f = new byte[Math.Max(length, 18)];
        BitConverter.GetBytes((ushort)f.Length).CopyTo(f, 0);
        BitConverter.GetBytes(Msg.Coach).CopyTo(f, 2);
        BitConverter.GetBytes(mode).CopyTo(f, 4);
        BitConverter.GetBytes(first).CopyTo(f, 8);
        BitConverter.GetBytes(second).CopyTo(f, 12);
        BitConverter.GetBytes(pending).CopyTo(f, 16);
        return f[..length];
    }

    private Entity Put(uint id, string name, ushort level, int dx, int dy, EntityKind kind = EntityKind.Player)
    {
        // `dx` and `dy` are offsets from the hero's cell, so (3, -9) puts the player at (43, 31).
        var e = new Entity { Id = id, Name = name, Level = level, Kind = kind, X = 40 + dx, Y = 40 + dy };
        _entities[id] = e;
        return e;
    }

    private string Shown()
    {
        // Changes to points or to the hero's level show up here without a Tick. Tests about redraw
        // timing read List.Describe() instead, which returns the lines as last drawn.
        _window.Visible = true;
        return _window.Describe();
    }

    [Fact]
    public void Before_the_first_update_the_points_read_a_question_mark_and_the_buttons_follow_level_and_distance()
    {
        // Ann is 2 steps away and Bob 12, so both are listed but only Ann is within the 9 steps
        // needed. Points stay at -1, shown as "?", until the first update.
        Put(7, "Ann", 96, 1, -2);
        Put(8, "Bob", 96, 12, 0);
        var text = Shown();
        Assert.StartsWith("points=-1 pending=0 | tab=0 | <b>Enlighten Points: ?</b> / Each point enlightens one player 20+ levels below you, within 9 steps.", text, StringComparison.Ordinal);
        Assert.Contains("| <b>Ann</b>   Lv 96 [ENLIGHTEN] | <b>Bob</b>   Lv 96   <color=#a6a8ae>(walk closer)</color> [ENLIGHTEN off] |", text, StringComparison.Ordinal);
        Assert.EndsWith("hint: You can also tap a player and choose Enlighten. A player can be enlightened 5 times a day.", text, StringComparison.Ordinal);

        // Unknown points pass the check: the server decides.
        _window.AutoTestPress(0);
        Assert.Single(_sent);
    }

    [Fact]
    public void Half_a_point_enables_the_button_but_pressing_it_is_refused()
    {
        Put(7, "Ann", 96, 1, 1);
        // Points are hundredths: 50 is half a point. The button needs only more than zero, but
        // enlightening costs a whole 100, so the press is refused with a message and nothing is
        // sent.
        _window.SetPoints(50);
        Assert.Contains("<b>Enlighten Points: 0.5</b>", Shown(), StringComparison.Ordinal);
        Assert.Contains("[ENLIGHTEN]", _window.List.Describe(), StringComparison.Ordinal);
        _window.AutoTestPress(0);
        Assert.Equal([NoPoints], _said);
        Assert.Empty(_sent);

        _window.SetPoints(0);
        Assert.Contains("[ENLIGHTEN off]", Shown(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Distance is the larger of the two offsets, so the diagonal (9, -9) counts as 9 steps and is
    /// allowed, while (10, 0) is one too many. At 18 a player is still listed, with the hint to
    /// walk closer.
    /// </summary>
    [Theory]
    [InlineData(18, 0, true, false)]
    [InlineData(-3, 18, true, false)]
    [InlineData(9, -9, false, true)]
    [InlineData(10, 0, true, false)]
    [InlineData(0, -10, true, false)]
    public void Players_within_18_cells_are_listed_and_within_9_steps_can_be_enlightened(int dx, int dy, bool farther, bool enabled)
    {
        Put(7, "Ann", 96, dx, dy);
        _window.SetPoints(300);
        var text = Shown();
        Assert.Equal(farther, text.Contains("(walk closer)", StringComparison.Ordinal));
        Assert.Contains(enabled ? "[ENLIGHTEN]" : "[ENLIGHTEN off]", text, StringComparison.Ordinal);

        // Called directly, past the disabled button, to show that the method checks the distance
        // itself.
        _window.Enlighten(_entities[7]);
        if (enabled)
        {
            Assert.Empty(_said);
            Assert.Single(_sent);
        }
        else
        {
            Assert.Equal(["Ann is too far away: walk within 9 steps."], _said);
            Assert.Empty(_sent);
        }
    }

    [Fact]
    public void Players_beyond_18_cells_monsters_the_hero_and_players_too_high_are_not_listed_and_the_rest_sort_nearest_first()
    {
        // Each of the first four breaks one rule: 19 cells away, a monster, the hero, and level
        // 101 where 120 - 20 = 100 is the limit. Mid sits exactly on that limit. The others are
        // added out of order at distances 4, 2 and 18, so the expected order is Near, Mid, Edge.
        Put(1, "Far", 50, 19, 0);
        Put(2, "Wolf", 10, 1, 0, EntityKind.Monster);
        Put(HeroId, "Self", 10, 0, 0);
        Put(3, "High", 101, 1, 0);
        Put(4, "Mid", 100, 4, -4);
        Put(5, "Near", 80, -2, 1);
        Put(6, "Edge", 1, 0, 18);
        var text = Shown();
        Assert.DoesNotContain("Far", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Wolf", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Self", text, StringComparison.Ordinal);
        Assert.DoesNotContain("High", text, StringComparison.Ordinal);
        var near = text.IndexOf("Near", StringComparison.Ordinal);
        var mid = text.IndexOf("Mid", StringComparison.Ordinal);
        var edge = text.IndexOf("Edge", StringComparison.Ordinal);
        Assert.True(near > 0 && near < mid && mid < edge, text);
    }

    [Fact]
    public void A_hero_below_level_20_lists_nobody_and_one_below_90_sees_the_level_note_and_no_enabled_button()
    {
        // Level 0 is the lowest there is, yet 19 - 20 is below it, so nobody qualifies. An
        // unsigned subtraction that wrapped around would list Ann here.
        Put(7, "Ann", 0, 1, 0);
        _hero!.Level = 19;
        var text = Shown();
        Assert.Contains("<b>Enlighten Points: ?</b>   <color=#a6a8ae>(from level 90)</color> / Each point", text, StringComparison.Ordinal);
        Assert.Contains("| <color=#a6a8ae>No player 20+ levels below you is nearby.</color> | hint:", text, StringComparison.Ordinal);
        Assert.DoesNotContain("[ENLIGHTEN", text, StringComparison.Ordinal);

        // At 89 Ann qualifies as a target, but the hero is still under level 90, so her line
        // appears with the button off.
        _hero.Level = 89;
        Assert.Contains("<b>Ann</b>   Lv 0 [ENLIGHTEN off]", Shown(), StringComparison.Ordinal);
        Assert.False(_window.CanEnlighten(_entities[7]));
        _window.Enlighten(_entities[7]);
        Assert.Equal(["You must reach level 90 to enlighten others."], _said);
    }

    /// <summary>
    /// Slices are rounded up: 121 needs a second slice for the last 1, while 120 and 1 each fit in
    /// one.
    /// </summary>
    [Theory]
    [InlineData(121, "about 2 slice(s)")]
    [InlineData(120, "about 1 slice(s)")]
    [InlineData(1, "about 1 slice(s)")]
    public void Pending_experience_is_shown_in_slices_of_120(ushort pending, string slices)
    {
        _window.OnPacket(Notice(2, HeroId, 0, pending));
        Assert.Equal(pending, _window.Pending);
        Assert.Contains(" / <color=#7ad07a>Enlightened EXP still to come: " + slices + ", one every 20 minutes online.</color>", Shown(), StringComparison.Ordinal);
        Assert.Empty(_said);

        // Only the change from some pending experience to none is announced, so the second zero
        // below stays silent.
        _window.OnPacket(Notice(2, HeroId, 0, 0));
        Assert.Equal(["You have received all of your enlightened EXP."], _said);
        Assert.DoesNotContain("still to come", Shown(), StringComparison.Ordinal);
        _window.OnPacket(Notice(2, HeroId, 0, 0));
        Assert.Single(_said);
    }

    /// <summary>
    /// At most one decimal is shown: 155 is 1.55 and reads 1.6, and 300 reads 3 without a trailing
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(".", 150, "1.5")]
    [InlineData(",", 150, "1,5")]
    [InlineData(".", 300, "3")]
    [InlineData(".", 155, "1.6")]
    [InlineData(".", 0, "0")]
    public void Points_are_hundredths_shown_in_the_current_culture(string separator, int points, string shown)
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = separator;
        CultureInfo.CurrentCulture = culture;
        _window.SetPoints((ulong)points);
        Assert.Contains("<b>Enlighten Points: " + shown + "</b>", Shown(), StringComparison.Ordinal);
    }

    [Fact]
    public void Points_are_capped_and_a_forced_refresh_waits_only_for_the_next_tick()
    {
        // The points arrive as a 64-bit value but are kept as an int, so a huge one is capped and
        // cannot turn negative, which would read as unknown.
        _window.SetPoints(ulong.MaxValue);
        Assert.Equal(int.MaxValue, _window.Points);

        Put(7, "Ann", 96, 1, 1);
        _window.Visible = true;
        Assert.Contains("Ann", _window.List.Describe(), StringComparison.Ordinal);

        // Within the second the list stays as it was, even though she walked off.
        _entities[7].X += 30;
        _rig.Stage.Step(0.5);
        _window.Tick();
        Assert.Contains("Ann", _window.List.Describe(), StringComparison.Ordinal);
        // Now 1.1 seconds have passed since the list was drawn, so this tick redraws it and Ann,
        // 31 cells away, drops out.
        _rig.Stage.Step(0.6);
        _window.Tick();
        Assert.DoesNotContain("Ann", _window.List.Describe(), StringComparison.Ordinal);

        // A change forces the next tick to redraw at once.
        _entities[7].X -= 30;
        _rig.Stage.Step(0.1);
        _window.Tick();
        Assert.DoesNotContain("Ann", _window.List.Describe(), StringComparison.Ordinal);
        _window.SetPoints(200);
        _window.Tick();
        Assert.Contains("<b>Enlighten Points: 2</b>", _window.List.Describe(), StringComparison.Ordinal);
        Assert.Contains("Ann", _window.List.Describe(), StringComparison.Ordinal);

        // Hidden, it does not redraw at all.
        _window.Visible = false;
        _entities[7].X += 30;
        _window.SetPoints(100);
        _window.Tick();
        Assert.Contains("Ann", _window.List.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_checks_run_in_order_and_a_request_carries_both_ids_and_the_offsets()
    {
        _window.SetPoints(300);
        // Tall is both too high and too far away. The level message shows that level is checked
        // before distance.
        var high = Put(7, "Tall", 101, 30, 0);
        _window.Enlighten(high);
        Assert.Equal("Tall must be at least 20 levels below you.", _said[^1]);
        // No target and no hero are both ignored in silence, so the count of messages stays at
        // one.
        _window.Enlighten(null);
        _hero = null;
        _window.Enlighten(high);
        Assert.Single(_said);
        _hero = new HeroInfo { Id = HeroId, Level = 120 };

        var ann = Put(8, "Ann", 96, 3, -9);
        _window.Enlighten(ann);
        var f = Assert.Single(_sent);
        Assert.Equal(28, f.Length);
        Assert.Equal(Msg.Coach, BitConverter.ToUInt16(f, 2));
        // The body holds mode 0, the hero's id (1000005 is 0x0F4245, low byte first), the target's
        // id, a zero, and the offsets 3 and -9 as signed 32-bit numbers.
        Assert.Equal(Convert.FromHexString("00000000" + "45420F00" + "08000000" + "00000000" + "03000000" + "F7FFFFFF"), f[4..]);
        // Sending costs nothing; the point is taken when the server's confirmation arrives.
        Assert.Equal(300, _window.Points);
    }

    [Fact]
    public void Confirmations_cost_a_point_and_name_the_player_and_only_notices_about_the_hero_count()
    {
        Put(8, "Ann<b>", 96, 1, 1);
        _window.SetPoints(150);
        _window.OnPacket(Notice(0, HeroId, 8));
        Assert.Equal(50, _window.Points);
        Assert.Equal("You enlightened Ann<b>.", _said[^1]);
        // Only 50 is left, less than a whole point, so nothing is deducted and the total stays
        // above zero, but the message still appears.
        _window.OnPacket(Notice(0, HeroId, 99));
        Assert.Equal(50, _window.Points);
        Assert.Equal("You enlightened Someone.", _said[^1]);

        _said.Clear();
        // None of these may have an effect: others enlightening each other, the hero's own thanks,
        // pending experience of another player, an unknown mode, a frame one byte short, and a
        // notice with no hero present.
        _window.OnPacket(Notice(0, 8, 9));
        _window.OnPacket(Notice(1, HeroId, 8));
        _window.OnPacket(Notice(2, 8, HeroId, 5));
        _window.OnPacket(Notice(3, HeroId, HeroId));
        _window.OnPacket(Notice(1, 8, HeroId, length: 17));
        _hero = null;
        _window.OnPacket(Notice(1, 8, HeroId));
        Assert.Empty(_said);
        Assert.Empty(_asked);
        Assert.Equal(0, _window.Pending);

        _hero = new HeroInfo { Id = HeroId, Level = 120 };
        // Eighteen bytes just reach the end of the pending field, which makes this the shortest
        // frame accepted.
        _window.OnPacket(Notice(1, 8, HeroId, length: 18));
        Assert.Equal(["Ann<b> thanks you for the enlightenment."], _said);
    }

    [Fact]
    public void An_enlightenment_received_asks_to_thank_once_and_a_second_one_replaces_the_first()
    {
        Put(8, "Ann<b>", 96, 1, 1);
        Put(9, "Bob", 96, 1, 1);
        _window.OnPacket(Notice(0, 8, HeroId));
        var (question, yes) = Assert.Single(_asked);
        Assert.Equal("You were enlightened by Ann<\u200Bb>! Your bonus EXP arrives every 20 minutes online. Thank them?", question);
        // While the first question is open no second one is asked; only the id to thank changes,
        // from 8 to 9.
        _window.OnPacket(Notice(0, 9, HeroId));
        Assert.Equal(9u, _window.ThankTo);

        // The answer looks up whom to thank when it is pressed, so the question that named Ann now
        // thanks Bob. The request has mode 1 and zeros after the two ids, with no offsets even
        // though Bob is a step away.
        yes();
        var f = Assert.Single(_sent);
        Assert.Equal(Convert.FromHexString("0100" + "0000" + "45420F00" + "09000000" + new string('0', 24)), f[4..]);
        Assert.Equal("You thanked Bob.", _said[^1]);
        Assert.Equal(0u, _window.ThankTo);
        // Thanking cleared ThankTo, so answering again or calling Thank sends nothing more.
        _asked[0].Yes();
        _window.Thank();
        Assert.Single(_sent);
    }

    [Fact]
    public void Candidate_names_are_escaped_and_the_press_hook_skips_missing_and_disabled_lines()
    {
        Put(8, "Ann<b>", 96, 1, 1);
        Put(9, "Bob", 96, 12, 1);
        _window.SetPoints(300);
        Assert.Contains("<b>Ann<\u200Bb></b>   Lv 96 [ENLIGHTEN]", Shown(), StringComparison.Ordinal);
        _window.AutoTestPress(1);
        _window.AutoTestPress(2);
        _window.AutoTestPress(-1);
        Assert.Empty(_sent);
        _window.AutoTestPress(0);
        Assert.Single(_sent);
    }
}
