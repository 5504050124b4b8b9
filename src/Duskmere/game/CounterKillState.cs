using Duskmere.Net;

namespace Duskmere.Game;

/// <summary>Learns whether the hero's Counter-Kill is switched on, from an interaction or a system talk line.</summary>
public static class CounterKillState
{
    /// <summary>
    /// A Counter-Kill interaction of the hero on itself with value 0 (off) or 1 (on) tells the
    /// state; true when it did.
    /// </summary>
    public static bool Apply(HeroInfo hero, uint heroId, InteractPacket packet)
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(packet);
        if (heroId == 0 || packet.Action != InteractAction.CounterKill || packet.Attacker != heroId
            || packet.Target != heroId || packet.Value >= 2)
        {
            return false;
        }

        hero.CounterKillKnown = true;
        hero.CounterKillEnabled = packet.Value == 1;
        return true;
    }

    /// <summary>
    /// A system or GM line from "SYSTEM" that says Counter-Kill was enabled, disabled or terminated
    /// (in any letter case) tells the state; true when it did.
    /// </summary>
    public static bool Apply(HeroInfo hero, TalkMessage message)
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(message);
        if (message.Speaker != "SYSTEM" || message.Type is not (ChatType.System or ChatType.GM))
        {
            return false;
        }

        var words = message.Words ?? string.Empty;
        const StringComparison Any = StringComparison.OrdinalIgnoreCase;
        var on = words.Equals("Counter-Kill enabled.", Any) || words.StartsWith("Counter-Kill enabled. ", Any);
        var off = words.Equals("Counter-Kill disabled.", Any) || words.Equals("Counter-Kill terminated.", Any);
        if (!on && !off)
        {
            return false;
        }

        hero.CounterKillEnabled = on;
        hero.CounterKillKnown = true;
        return true;
    }
}
