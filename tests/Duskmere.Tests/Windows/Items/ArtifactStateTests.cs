/*
 * Checks how purify packet entries change the bonuses kept per item, and when temporary ones run
 * out. Each test starts with a fresh ArtifactState on a hand-set clock, applies entries built by E
 * and reads the slot back by item uid. The mode byte selects the change: 0 and 1 set and clear the
 * temporary refinery, 3 sets the permanent one, 5 and 6 set a temporary soul, 7 clears it, and 8
 * and 9 set the permanent soul. Version rises by one for each entry with a used mode.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Windows.Items;

public class ArtifactStateTests
{
    /// <summary>
    /// Lies above the int maximum, so the tests also show that uids work as unsigned numbers.
    /// </summary>
    private const uint Gear = 0xABCD0001;
    private static readonly DateTimeOffset Start = new(2026, 12, 27, 18, 0, 0, TimeSpan.Zero);

    private readonly UtcClock _clock = new() { Now = Start };
    private readonly ArtifactState _state;

    public ArtifactStateTests() => _state = new ArtifactState(_clock);

    /// <summary>
    /// The parameters come in another order than those of Entry. For soul modes v12 is the phase;
    /// for refinery modes v12 is the power and v16 the level.
    /// </summary>
    private static PurifyPacket.Entry E(byte mode, uint id = 0, int v12 = 0, int v16 = 0, uint seconds = 0, uint uid = Gear) =>
        new(uid, id, seconds, mode, v12, v16);

    /// <summary>Every field of a slot, for comparing whole slots.</summary>
    private static string Fields(ArtifactState.Slot s) =>
        $"soul {s.TempSoul}/{s.TempPhase} until {s.SoulExpires:O}, perm {s.PermSoul}/{s.PermPhase}; "
        + $"ref {s.TempRef}/{s.TempRefLevel}/{s.TempRefPower} until {s.RefExpires:O}, perm {s.PermRef}/{s.PermRefLevel}/{s.PermRefPower}";

    /// <summary>A slot carrying every kind of bonus: a temporary and a permanent soul and refinery.</summary>
    private ArtifactState.Slot Full()
    {
        // The permanent soul has to come first, since mode 9 clears a temporary soul. The refinery
        // pair could come in either order, as mode 3 leaves the temporary one alone.
        _state.Apply(E(9, 800000, 6));
        _state.Apply(E(5, 800001, 1, seconds: 600));
        _state.Apply(E(3, 721404, 15, 5));
        _state.Apply(E(0, 721400, 4, 1, 300));
        return _state.Get(Gear)!;
    }

    [Fact]
    public void Each_used_mode_changes_its_fields_and_the_version()
    {
        // Get hands out the live slot: s shows the changes applied below without being fetched
        // again.
        var s = Full();
        Assert.Equal(4, _state.Version);
        var soulEnds = Start.UtcDateTime.AddSeconds(600);
        var refEnds = Start.UtcDateTime.AddSeconds(300);
        Assert.Equal((800001u, 1, soulEnds, 800000u, 6), (s.TempSoul, s.TempPhase, s.SoulExpires, s.PermSoul, s.PermPhase));
        Assert.Equal((721400u, 1, 4, refEnds), (s.TempRef, s.TempRefLevel, s.TempRefPower, s.RefExpires));
        Assert.Equal((721404u, 5, 15), (s.PermRef, s.PermRefLevel, s.PermRefPower));
        Assert.True(s.HasTempSoul && s.HasTempRefinery);

        // Clearing zeroes id, level and power but leaves the expiry, still 300 seconds ahead, so
        // HasTempRefinery cannot rest on the time alone.
        _state.Apply(E(1, 721400));
        Assert.Equal((0u, 0, 0, refEnds), (s.TempRef, s.TempRefLevel, s.TempRefPower, s.RefExpires));
        Assert.False(s.HasTempRefinery);

        _state.Apply(E(7, 800001));
        Assert.Equal((0u, 0, soulEnds), (s.TempSoul, s.TempPhase, s.SoulExpires));
        Assert.False(s.HasTempSoul);
        Assert.Equal((800000u, 6, 721404u), (s.PermSoul, s.PermPhase, s.PermRef));
        Assert.Equal(6, _state.Version);
    }

    [Fact]
    public void Mode_8_over_a_live_temporary_soul_makes_it_permanent_and_clears_it()
    {
        var s = Full();
        _state.Apply(E(8, 800001, 1));
        Assert.Equal((0u, 0, 800001u, 1), (s.TempSoul, s.TempPhase, s.PermSoul, s.PermPhase));
        Assert.False(s.HasTempSoul);
    }

    [Fact]
    public void Mode_3_keeps_the_temporary_refinery()
    {
        var s = Full();
        _state.Apply(E(3, 721400, 4, 1));
        Assert.Equal((721400u, 1, 4, 721400u, 1, 4), (s.TempRef, s.TempRefLevel, s.TempRefPower, s.PermRef, s.PermRefLevel, s.PermRefPower));
        Assert.True(s.HasTempRefinery);
    }

    [Theory]
    [InlineData(6, 5)]
    [InlineData(8, 9)]
    public void Twin_modes_change_a_slot_alike(byte mode, byte twin)
    {
        // Both states share one clock, so their expiry times can match exactly.
        var other = new ArtifactState(_clock);
        Full();
        other.Apply(E(9, 800000, 6));
        other.Apply(E(5, 800001, 1, seconds: 600));
        other.Apply(E(3, 721404, 15, 5));
        other.Apply(E(0, 721400, 4, 1, 300));

        _state.Apply(E(mode, 800002, 2, 7, 90));
        other.Apply(E(twin, 800002, 2, 7, 90));
        Assert.Equal(Fields(other.Get(Gear)!), Fields(_state.Get(Gear)!));
        Assert.Equal(other.Version, _state.Version);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(255)]
    public void Unused_modes_change_nothing(byte mode)
    {
        var s = Full();
        // The text is a snapshot; keeping only s would compare the live slot with itself.
        var before = Fields(s);
        _state.Apply(E(mode, 800002, 2, 7, 90));
        Assert.Equal(before, Fields(s));
        Assert.Equal(4, _state.Version);

        // An unused mode for a new item still records the item, empty.
        _state.Apply(E(mode, 800002, 2, 7, 90, uid: 77));
        var slot = _state.Get(77)!;
        Assert.Equal((0u, 0u, 0u, 0u, default(DateTime), default(DateTime)), (slot.TempSoul, slot.PermSoul, slot.TempRef, slot.PermRef, slot.SoulExpires, slot.RefExpires));
        Assert.Equal(4, _state.Version);
    }

    [Fact]
    public void A_temporary_bonus_ends_by_the_utc_clock_and_keeps_its_fields()
    {
        // With zero seconds the end equals the current time, and that already counts as over. The
        // same strict limit shows below with 60 seconds: live at 59.9, ended at 60.
        _state.Apply(E(5, 800001, 1, seconds: 0));
        _state.Apply(E(0, 721400, 4, 1, seconds: 0, uid: 2));
        Assert.False(_state.Get(Gear)!.HasTempSoul);
        Assert.False(_state.Get(2)!.HasTempRefinery);

        _state.Apply(E(5, 800001, 1, seconds: 60));
        _state.Apply(E(0, 721400, 4, 1, seconds: 60, uid: 2));
        _clock.Now = Start.AddSeconds(59.9);
        Assert.True(_state.Get(Gear)!.HasTempSoul);
        Assert.True(_state.Get(2)!.HasTempRefinery);

        _clock.Now = Start.AddSeconds(60);
        // Nothing was applied since the clock moved: the two flags follow the time when read,
        // while id, phase, level and power stay until another entry changes them.
        var soul = _state.Get(Gear)!;
        var refinery = _state.Get(2)!;
        Assert.False(soul.HasTempSoul);
        Assert.False(refinery.HasTempRefinery);
        Assert.Equal((800001u, 1), (soul.TempSoul, soul.TempPhase));
        Assert.Equal((721400u, 1, 4), (refinery.TempRef, refinery.TempRefLevel, refinery.TempRefPower));
    }

    [Fact]
    public void Unknown_items_have_no_slot()
    {
        Assert.Null(_state.Get(Gear));
        Assert.Equal(0, _state.Version);
    }
}

/// <summary>A UTC clock that stands still until a test moves it.</summary>
internal sealed class UtcClock : TimeProvider
{
    public DateTimeOffset Now { get; set; }

    /// <summary>
    /// Replaces just the wall-clock reading; timers and timestamps of the base class still run on
    /// system time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}
