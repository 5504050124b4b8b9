/*
 * Checks how CounterKillState.Apply turns an interaction packet or a chat line into the hero's
 * flags CounterKillKnown and CounterKillEnabled. Each case applies one message to a HeroInfo and
 * compares the flags, and the two theories also compare the returned bool, which says whether the
 * message was taken as news of the state. A refused message leaves a fresh hero's flags false.
 */
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Tests.WorldModel;

public class CounterKillStateTests
{
    private const uint Hero = 1000001;

    /// <summary>
    /// A packet is taken only when attacker and target are both the hero and the value is 0 (off)
    /// or 1 (on). The row of three zeros shows that equal ids are not enough: a hero id of 0 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(Hero, Hero, Hero, InteractAction.CounterKill, 1u, true, true)]
    [InlineData(Hero, Hero, Hero, InteractAction.CounterKill, 0u, true, false)]
    [InlineData(Hero, Hero, Hero, InteractAction.CounterKill, 2u, false, false)]
    [InlineData(Hero, Hero, 5u, InteractAction.CounterKill, 1u, false, false)]
    [InlineData(Hero, 5u, Hero, InteractAction.CounterKill, 1u, false, false)]
    [InlineData(Hero, Hero, Hero, InteractAction.Attack, 1u, false, false)]
    [InlineData(0u, 0u, 0u, InteractAction.CounterKill, 1u, false, false)]
    public void Interaction(uint heroId, uint attacker, uint target, InteractAction action, uint value, bool told, bool enabled)
    {
        var hero = new HeroInfo();
        var packet = new InteractPacket(0, attacker, target, value, 0, 0, action);
        Assert.Equal(told, CounterKillState.Apply(hero, heroId, packet));
        Assert.Equal((told, enabled), (hero.CounterKillKnown, hero.CounterKillEnabled));
    }

    /// <summary>
    /// The speaker is matched with case, the sentence without. Text may follow the "enabled"
    /// sentence after a space, but ".!" is refused, and the "disabled" sentence takes no further
    /// text.
    /// </summary>
    [Theory]
    [InlineData("SYSTEM", ChatType.System, "Counter-Kill enabled.", true, true)]
    [InlineData("SYSTEM", ChatType.System, "cOUNTER-kILL ENABLED.", true, true)]
    [InlineData("SYSTEM", ChatType.GM, "Counter-Kill enabled. It lasts 60 s.", true, true)]
    [InlineData("SYSTEM", ChatType.System, "Counter-Kill enabled.!", false, false)]
    [InlineData("SYSTEM", ChatType.System, "Counter-Kill disabled.", true, false)]
    [InlineData("SYSTEM", ChatType.System, "COUNTER-KILL TERMINATED.", true, false)]
    [InlineData("SYSTEM", ChatType.System, "Counter-Kill disabled. Now.", false, false)]
    [InlineData("System", ChatType.System, "Counter-Kill enabled.", false, false)]
    [InlineData("SYSTEM", ChatType.Talk, "Counter-Kill enabled.", false, false)]
    [InlineData("SYSTEM", ChatType.System, null, false, false)]
    public void Talk_line(string speaker, ChatType type, string? words, bool told, bool enabled)
    {
        var hero = new HeroInfo();
        var message = new TalkMessage { Speaker = speaker, Type = type, Words = words };
        Assert.Equal(told, CounterKillState.Apply(hero, message));
        Assert.Equal((told, enabled), (hero.CounterKillKnown, hero.CounterKillEnabled));
    }

    [Fact]
    public void An_off_line_switches_a_known_on_state_off()
    {
        // Both flags start true because on a fresh hero Enabled is already false, which would hide
        // an off line that failed to clear it.
        var hero = new HeroInfo { CounterKillKnown = true, CounterKillEnabled = true };
        CounterKillState.Apply(hero, new TalkMessage { Speaker = "SYSTEM", Type = ChatType.GM, Words = "counter-kill disabled." });
        Assert.Equal((true, false), (hero.CounterKillKnown, hero.CounterKillEnabled));
    }
}
