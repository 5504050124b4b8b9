/*
 * Prepares turning a temporary soul or refinery into a permanent one with Permanent Stones, and
 * describes the worn gear's bonuses. BuildStabilize has two steps, told apart by StabilizeGear:
 * without a valid pick it lists the temporary bonuses, with one it lists the carried stones.
 * Tapping a bonus runs PickBonus and then AutoStones, where Choose works out the stone counts;
 * ToggleStone changes that set by hand. The steps share _pick, _stabSoul and _stones.
 * BuildStabilize appends to _list and tests its count, so the list has to be empty on entry.
 */
using System.Text;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The STABILIZE tab (stones for one temporary bonus) and the WORN overview.</summary>
public sealed partial class PurifyWindow
{
    /// <summary>
    /// Ends inside an open bold tag; BuildStabilize completes it with the carried points and the
    /// closing tag.
    /// </summary>
    private const string StabilizeRules =
        "Stabilization makes a temporary purification or refinery permanent with Permanent Stones (10 points) and Big Permanent "
        + "Stones (100 points).\n\nSouls: Phase 1 / Martial 10, P2 30, P3 60, P4 100, P5 150, P6 200 points; over a permanent soul a "
        + "higher phase costs the gap, an equal or lower one 10.\nRefinery: level 1-5 need 10 / 30 / 70 / 150 / 270, points already "
        + "spent on the item count.\n\nYou carry <b>";

    /// <summary>The points a temporary soul (or refinery) of the gear needs to become permanent; 0 without a record.</summary>
    internal int StabNeed(Item gear, bool soul)
    {
        var s = State.Get(gear.Uid);
        if (s == null)
        {
            return 0;
        }

        // Souls are priced by phase and refineries by level. The permanent bonus is passed along
        // because, as the rules text says, a higher phase over a permanent soul costs just the
        // gap.
        return soul ? Artifacts.SoulNeed(s.TempPhase, s.PermSoul, s.PermPhase) : Artifacts.RefineryNeed(s.TempRefLevel, s.PermRef, s.PermRefLevel);
    }

    /// <summary>The points of the stones among <paramref name="uids"/> that the inventory still holds.</summary>
    internal int StonePoints(IEnumerable<uint> uids)
    {
        var sum = 0;
        foreach (var uid in uids)
        {
            // A uid that has left the inventory adds nothing, so a stale entry in _stones can't
            // count towards the need.
            if (_inventory.Items.TryGetValue(uid, out var item))
            {
                sum += Artifacts.StoneValue(item.Type);
            }
        }

        return sum;
    }

    /// <summary>
    /// Counts bag stones whether or not they are put in, unlike StonePoints, which values a given
    /// set of uids.
    /// </summary>
    private int CarriedPoints()
    {
        var sum = 0;
        foreach (var item in _inventory.Items.Values)
        {
            if (item.Location == 0 && Artifacts.IsStone(item.Type))
            {
                sum += Artifacts.StoneValue(item.Type);
            }
        }

        return sum;
    }

    /// <summary>The picked gear while it is held and still has the chosen live temporary bonus.</summary>
    private Item? StabilizeGear()
    {
        // A _pick of 0 means nothing is picked.
        if (_pick == 0 || !_inventory.Items.TryGetValue(_pick, out var gear))
        {
            return null;
        }

        var s = State.Get(_pick);
        // Checks just the bonus kind that was picked: gear whose temporary soul has run out no
        // longer qualifies, even if its temporary refinery is still live.
        var live = s != null && (_stabSoul ? s.HasTempSoul : s.HasTempRefinery);
        return live ? gear : null;
    }

    /// <summary>
    /// Returns the detail text and fills the list, hint, bar and button as it goes. The pick is
    /// checked again on each build, so gear that is gone or a bonus that has ended leads back to
    /// the first step.
    /// </summary>
    private string BuildStabilize()
    {
        var carried = CarriedPoints();
        var gear = StabilizeGear();
        if (gear == null)
        {
            // Clears the stones together with the pick, since they were chosen for that bonus and
            // its need.
            _pick = 0;
            _stones.Clear();
            var rows = new List<(Item Item, Row Row)>();
            foreach (var item in _inventory.Items.Values)
            {
                var s = State.Get(item.Uid);
                // Location 0 is the bag and 1 to MaxGearSlot are worn slots; items at higher
                // locations are not offered.
                if (s == null || item.Location > Inventory.MaxGearSlot)
                {
                    continue;
                }

                var uid = item.Uid;
                var head = "<b>" + ItemName(item) + "</b>  <color=#8a8494>" + Where(item) + "</color>\n<size=18>";
                if (s.HasTempSoul)
                {
                    var text = head + "Soul <color=#f2c568>" + SoulName(s.TempSoul) + "</color> P" + N(s.TempPhase) + ", " + Left(s.SoulExpires)
                        + " - " + N(StabNeed(item, true)) + " pts</size>";
                    rows.Add((item, new Row(item, text, true, false, () => PickBonus(uid, true))));
                }

                // Not an alternative to the soul check: an item with both temporary bonuses gets
                // two rows, each with its own need and tap action.
                if (s.HasTempRefinery)
                {
                    var text = head + "Refinery <color=#f2c568>" + MaterialName(s.TempRef) + "</color>, " + Left(s.RefExpires)
                        + " - about " + N(StabNeed(item, false)) + " pts</size>";
                    rows.Add((item, new Row(item, text, true, false, () => PickBonus(uid, false))));
                }
            }

            // Worn gear comes first by slot, then bag items by uid. The sort is stable, so an
            // item's soul row stays above its refinery row.
            _list.AddRange(rows
                .OrderBy(r => r.Item.Location == 0 ? 1 : 0)
                .ThenBy(r => r.Item.Location == 0 ? 0 : r.Item.Location)
                .ThenBy(r => r.Item.Uid)
                .Select(r => r.Row));
            _hint.Value = _list.Count > 0 ? "1. Pick the temporary soul or refinery to make permanent." : "No temporary soul or refinery to stabilize.";
            SetGo(false, "", false);
            return StabilizeRules + N(carried) + "</b> points.";
        }

        var need = StabNeed(gear, _stabSoul);
        // Can be lower than what was put in earlier, because stones no longer held are not
        // counted.
        var put = StonePoints(_stones);
        var stones = new List<(Item Item, bool In, Row Row)>();
        foreach (var stone in _inventory.Bag())
        {
            if (!Artifacts.IsStone(stone.Type))
            {
                continue;
            }

            var uid = stone.Uid;
            var isIn = _stones.Contains(uid);
            var name = ItemCatalog.Get(stone.Type)?.Name is { Length: > 0 } n ? n : "PermanentStone";
            var text = "<b>" + name + "</b>   <color=#8a8494>" + N(Artifacts.StoneValue(stone.Type)) + " points</color>"
                + (isIn ? "   <color=#ffffff>IN</color>" : "");
            stones.Add((stone, isIn, new Row(stone, text, true, isIn, () => ToggleStone(uid))));
        }

        // Stones already put in come first, then Big Permanent Stones before small ones, then by
        // uid, so a toggled stone moves between the groups.
        _list.AddRange(stones
            .OrderBy(r => r.In ? 0 : 1)
            .ThenByDescending(r => Artifacts.StoneValue(r.Item.Type))
            .ThenBy(r => r.Item.Uid)
            .Select(r => r.Row));

        // The record can't be null here: StabilizeGear returns gear only when its record shows the
        // picked bonus.
        var s2 = State.Get(gear.Uid)!;
        var b = new StringBuilder();
        b.Append("<b>").Append(ItemName(gear)).Append("</b>  (").Append(Where(gear)).Append(")\n").Append(StateLines(gear)).Append("\n\n");
        if (_stabSoul)
        {
            b.Append("Make <color=#f2c568>").Append(SoulName(s2.TempSoul)).Append("</color> (phase ").Append(N(s2.TempPhase)).Append(") permanent");
            if (s2.PermSoul != 0)
            {
                b.Append(", replacing the permanent ").Append(SoulName(s2.PermSoul)).Append(" (phase ").Append(N(s2.PermPhase)).Append(')');
            }
        }
        else
        {
            b.Append("Make <color=#f2c568>").Append(MaterialName(s2.TempRef)).Append("</color> (+").Append(N(s2.TempRefPower)).Append(") permanent");
            if (s2.PermRef != 0)
            {
                b.Append(", replacing the permanent ").Append(MaterialName(s2.PermRef));
            }
        }

        b.Append(".\nPoints needed: <b>").Append(N(need)).Append("</b>");
        if (!_stabSoul)
        {
            b.Append(" (the server counts all points already spent on this item, it may ask fewer)");
        }

        b.Append("\nStones put in: <b>").Append(N(put)).Append("</b> of the ").Append(N(carried)).Append(" points you carry.");

        // Compares the need with all carried points, not with those put in, so the warning appears
        // only when no selection could be enough.
        _hint.Value = carried < need
            ? "Not enough Permanent Stones: " + N(need) + " points are needed, you carry " + N(carried) + "."
            : "2. Put in the stones (tap to add or take out), then stabilize.";
        Active(_bar, true);
        // A need below 1 shows a full bar and avoids dividing by zero. The cast keeps the
        // fraction, and the clamp handles overpaying: 100 points put in for a need of 60 fill the
        // bar to 1.
        _barFill.FillAmount = need < 1 ? 1 : Math.Clamp((float)put / need, 0, 1);
        _barCaption.Value = N(put) + " / " + N(need);
        Active(_autoStones, true);
        SetGo(true, Armed ? TapAgain : "STABILIZE", put >= need);
        return b.ToString();
    }

    /// <summary>
    /// Sets _pick and _stabSoul before calling AutoStones, which reads both to work out the need.
    /// </summary>
    private void PickBonus(uint uid, bool soul)
    {
        _pick = uid;
        _stabSoul = soul;
        _offset = 0;
        AutoStones();
    }

    private void ToggleStone(uint uid)
    {
        // Remove answers true when the stone was in, which ends the tap there. Otherwise the stone
        // is added, unless MaxStones are already in; then the tap changes nothing.
        if (!_stones.Remove(uid) && _stones.Count < PurifyPacket.MaxStones)
        {
            _stones.Add(uid);
        }
    }

    /// <summary>
    /// Puts in the cheapest set of stones that covers the picked bonus: least waste first, then the
    /// fewest stones, never more than 40; says so when the carried stones cannot cover it.
    /// </summary>
    private void AutoStones()
    {
        // Emptied before anything else, so a missing pick or an uncoverable need leaves no stones
        // in.
        _stones.Clear();
        if (_pick == 0 || !_inventory.Items.TryGetValue(_pick, out var gear))
        {
            Refresh();
            return;
        }

        var need = StabNeed(gear, _stabSoul);
        var bag = _inventory.Bag();
        var small = bag.Where(i => i.Type == PurifyPacket.PermanentStone).Select(i => i.Uid).ToList();
        var big = bag.Where(i => i.Type == PurifyPacket.BigPermanentStone).Select(i => i.Uid).ToList();
        // Choose only returns counts; the uids are then taken from the front of each bag list.
        // Null means that no allowed combination covers the need.
        var best = Choose(need, small.Count, big.Count);
        if (best is { } pick)
        {
            _stones.AddRange(big.Take(pick.Big));
            _stones.AddRange(small.Take(pick.Small));
        }
        else
        {
            Say("Not enough Permanent Stones for " + N(need) + " points.");
        }

        Refresh();
    }

    /// <summary>The (big, small) stone counts of least waste, then fewest stones, for a need of <paramref name="need"/> points.</summary>
    internal static (int Big, int Small)? Choose(int need, int small, int big)
    {
        (int Big, int Small)? best = null;
        var bestWaste = 0;
        // Tries each number of big stones and fills the rest with small ones. For a need of 270
        // with 3 big and 10 small stones, 0 and 1 big would take 27 and 17 small and are skipped;
        // 2 big and 7 small waste 0; 3 big waste 30. The result is (2, 7).
        for (var b = 0; b <= Math.Min(big, PurifyPacket.MaxStones); b++)
        {
            var rest = Math.Max(0, need - (100 * b));
            // Rounds up to whole small stones: a rest of 65 gives 74 / 10 = 7.
            var s = (rest + 9) / 10;
            if (s > small || b + s > PurifyPacket.MaxStones)
            {
                continue;
            }

            var waste = (100 * b) + (10 * s) - need;
            // On equal waste the smaller count wins: for 100 points, 1 big stone replaces the 10
            // small ones found first.
            if (best == null || waste < bestWaste || (waste == bestWaste && b + s < best.Value.Big + best.Value.Small))
            {
                best = (b, s);
                bestWaste = waste;
            }

            // Once big stones alone cover the need, another one could only add waste. A need of 0
            // stops here in the first round with (0, 0), not null.
            if (need - (100 * b) <= 0)
            {
                break;
            }
        }

        return best;
    }

    /// <summary>
    /// Writes its text to _worn and returns an empty string, because this tab has no separate
    /// detail text.
    /// </summary>
    private string BuildWorn()
    {
        var b = new StringBuilder();
        foreach (var slot in Inventory.GearSlots)
        {
            if (_inventory.Worn(slot) is { } item)
            {
                b.Append("<b>").Append(Inventory.SlotNames[slot]).Append("</b>   ").Append(ItemName(item))
                    .Append("\n<size=20>").Append(StateLines(item)).Append("</size>\n\n");
            }
        }

        // Has to come before the footer is appended, which would make the length non-zero even
        // with nothing worn.
        if (b.Length == 0)
        {
            b.Append("Nothing worn.");
        }

        b.Append("<color=#8a8494>Meteors in the bag: ").Append(N(Meteors())).Append("   Stabilization points in the bag: ")
            .Append(N(CarriedPoints())).Append("</color>");
        var text = b.ToString();
        if (_worn.Value != text)
        {
            _worn.Value = text;
        }

        SetGo(false, "", false);
        return "";
    }
}
