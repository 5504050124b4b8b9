/*
 * Turns a "/test" line into a changed hero plus the attribute updates that report it. TestCommand
 * first peels off death, chat and a readable noble line, then handles the remaining verb and
 * number pairs under the gate. There TryApply works out a new hero and a list of updates without
 * touching shared state, and only when it succeeds does TestCommand store the hero and send the
 * list. Verbs that change nothing on the hero fall through to TryStatus, which only adds an
 * update.
 */
using System.Globalization;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Test commands: talk lines "/test verb N" change the sender's hero and are answered with the
/// attribute updates of what changed, never repeated to the map. A line the realm does not know
/// is answered with one system line.
/// </summary>
public sealed partial class RealmWorld
{
    public const string TestPrefix = "/test ";

    /// <summary>Answer to a test command the realm does not know or cannot read.</summary>
    public const string TestUnknown = "Unknown test command. Try: die, hurt N, mana N, stamina N, xp N, bless S, power N, crowns N, dblexp S, curse S, lucky MS, training 0|1, noble MEDAL DONATION PLACE.";

    private void TestCommand(RealmPlayer player, string words)
    {
        if (words == TestDie)
        {
            Die(player);
            return;
        }

        // The slice needs a line at least as long as the prefix, or it throws. Repeated spaces are
        // dropped, so "/test hurt  30" gives "hurt" and "30".
        var parts = words[TestPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts is ["chat", ..])
        {
            ChatTest(player, parts);
            return;
        }

        // An unreadable noble line falls through and ends in the unknown-command answer below, as
        // TryStatus has no such verb.
        if (parts is ["noble", ..] && Noble(player, parts))
        {
            return;
        }

        lock (_gate)
        {
            var hero = player.Hero;
            // NumberStyles.None takes bare digits only, so n is never negative and the unsigned
            // casts in TryApply and TryStatus cannot wrap.
            if (hero == null || parts.Length != 2
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                || !TryApply(hero, parts[0], n, out var changed, out var updates))
            {
                player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero?.Name ?? AllUsers, TestUnknown));
                return;
            }

            player.Hero = changed;
            // The changed hero is a separate copy, so the account's entry must be replaced too or
            // it would keep the old values.
            _heroes[player.Account.AccountId] = changed;
            foreach (var (attribute, value) in updates)
            {
                player.Send(RealmWire.Update(Protocol, player.HeroId, attribute, value));
            }
        }
    }

    /// <summary>The hero after the command and the attributes to tell the client, or false for an unknown verb.</summary>
    private static bool TryApply(RealmHero hero, string verb, int n, out RealmHero changed, out List<(uint Attribute, ulong Value)> updates)
    {
        updates = [];
        var u16 = Math.Min(n, ushort.MaxValue);
        switch (verb)
        {
            case "hurt":
                // Stops at 1, so this verb cannot kill: from 100 life, "hurt 30" leaves 70 and
                // "hurt 500" leaves 1.
                changed = hero with { Life = Math.Max(1, hero.LifeNow - n) };
                updates.Add((UpdatePacket.Life, (ulong)changed.LifeNow));
                return true;
            case "mana":
                changed = hero with { Mana = u16 };
                updates.Add((UpdatePacket.Mana, (ulong)changed.ManaNow));
                return true;
            case "stamina":
                changed = hero with { Stamina = Math.Min(n, byte.MaxValue) };
                updates.Add((UpdatePacket.Stamina, (ulong)changed.Stamina));
                return true;
            case "xp":
                changed = hero.WithXp(Math.Min(n, 100));
                updates.Add((UpdatePacket.Xp, (ulong)changed.Xp));
                // Setting xp can also change the status flags, which the client learns through a
                // second update.
                if (changed.Status != hero.Status)
                {
                    updates.Add((UpdatePacket.StatusEffects, changed.Status));
                }

                return true;
            case "bless":
                changed = hero with { BlessingSeconds = (uint)n };
                updates.Add((UpdatePacket.HeavenBlessing, changed.BlessingSeconds));
                return true;
            case "power":
                changed = hero with { BonusBattlePower = n };
                updates.Add((UpdatePacket.BonusBattlePower, (ulong)changed.BonusBattlePower));
                return true;
            case "crowns":
                changed = hero with { Crowns = (uint)n };
                updates.Add((UpdatePacket.Crown, changed.Crowns));
                return true;
            default:
                // The hero stays as it was, so storing it back changes nothing and only the update
                // matters.
                changed = hero;
                return TryStatus(verb, n, updates);
        }
    }
}
