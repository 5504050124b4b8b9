/*
 * Builds the two tabs that put a temporary soul or refinery on gear. Both follow the same path:
 * _pick holds the uid of the soul or material, _target that of the gear, and each build checks
 * both against the inventory before using them. Row taps only store a uid or show a message; the
 * next build turns that into a new list, hint and button state. Both methods append to _list and
 * read its count, so it has to be empty on entry, and both return the detail text.
 */
using System.Text;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The PURIFY and REFINERY tabs: pick a soul or material, pick the gear, confirm.</summary>
public sealed partial class PurifyWindow
{
    /// <summary>
    /// Shown instead of SoulRules when the bag holds no souls, to tell the player where to get one.
    /// </summary>
    private const string SoulSources =
        "Souls come from the SwordMaster (use a <b>SwordSoul</b> in your own house, level 99+, once a day), the Terato Dragon "
        + "(a <b>DragonPill</b> at the Beast Altar in the Beast Arena, or in your house) and soul packs (use them from the bag).\n\n"
        + "The Purification Stabilizer (Market 199,212) makes a purification permanent.";

    /// <summary>
    /// Ends inside an open bold tag; BuildPurify adds the Meteor count and the closing tag.
    /// </summary>
    private const string SoulRules =
        "A soul purifies gear of its own kind for 7 days (VIPs longer) and costs Meteors: Phase 1 / Martial 3, P2 5, P3 10, P4 15, "
        + "P5 20, P6 30 (Meteor Box 5, Meteor Scroll 10).\n\nA new purification replaces the temporary one; a permanent one comes "
        + "back when the temporary one ends.\n\nMeteors in the bag: <b>";

    private const string RefineryRules =
        "A Refinery material refines gear of its kind for 7 days (VIPs longer). Level 1-5; Refinery packs (Primary L1-3, Medium L2-4, "
        + "Superior L3-5) open from the bag.\n\nThe Refinery Stabilizer (Market 186,199) or the STABILIZE tab makes it permanent with "
        + "Permanent Stones: level 1-5 need 10 / 30 / 70 / 150 / 270 points, points already spent on the item count.";

    /// <summary>
    /// The candidate gear: equipment kinds (or, with <paramref name="anyGear"/>, every type from
    /// 100000 to 699999 and the shields), worn items by slot, then bag items by uid.
    /// </summary>
    internal IEnumerable<Item> Gear(bool anyGear)
    {
        // A lazy query that runs once for the worn part and once for the bag part while the caller
        // enumerates, so the inventory must not change during that loop.
        var kept = _inventory.Items.Values.Where(i => anyGear
            ? i.Type is (>= 100000 and <= 699999) or (>= 900000 and <= 900999)
            : i.IsEquipment);
        // Items at locations above MaxGearSlot match neither this filter nor the bag filter and
        // are left out.
        var worn = kept.Where(i => i.Location is >= 1 and <= Inventory.MaxGearSlot).OrderBy(i => i.Location);
        var bag = kept.Where(i => i.Location == 0).OrderBy(i => i.Uid);
        return worn.Concat(bag);
    }

    private string BuildPurify()
    {
        // Null when nothing is picked, the item is gone, or the uid belongs to something other
        // than a soul, such as a material picked on the other tab. Each case restarts at the first
        // step.
        var soul = _pick != 0 && _inventory.Items.TryGetValue(_pick, out var picked) ? Artifacts.Soul(picked.Type) : null;
        if (soul == null)
        {
            _pick = 0;
            // The target was chosen for the dropped soul, so it goes too.
            _target = 0;
            foreach (var item in _inventory.Bag())
            {
                if (Artifacts.Soul(item.Type) is not { } s)
                {
                    continue;
                }

                // The tap action keeps the uid instead of the item, and the next build looks it up
                // again.
                var uid = item.Uid;
                var text = "<b>" + s.Name + "</b>   <color=#8a8494>" + (s.Martial ? "Martial" : "Phase " + N(s.Phase))
                    + ", Lv " + N(s.Level) + ", " + N(s.Meteors) + " Meteors</color>";
                _list.Add(new Row(item, text, true, false, () =>
                {
                    _pick = uid;
                    _offset = 0;
                }));
            }

            _hint.Value = _list.Count > 0 ? "1. Pick a soul from the bag." : "No Dragon or Martial Souls in the bag.";
            SetGo(false, "", false);
            return _list.Count == 0 ? SoulSources : SoulRules + N(Meteors()) + "</b>";
        }

        // Two lists keep gear that can take the soul above gear that can't, while each group stays
        // in the order Gear gives: worn by slot, then bag by uid.
        var usable = new List<Row>();
        var greyed = new List<Row>();
        foreach (var gear in Gear(false))
        {
            // Null means the soul fits; otherwise this is the text that replaces the state lines
            // in the row and is shown on a tap.
            var reason = Artifacts.CanPurify(soul, gear.Type, GearLevel(gear));
            var text = "<b>" + ItemName(gear) + "</b>  <color=#8a8494>" + Where(gear) + ", Lv " + N(GearLevel(gear)) + "</color>\n<size=18>"
                + (reason != null ? "<color=#c07070>" + reason + "</color>" : StateLines(gear)) + "</size>";
            var uid = gear.Uid;
            // Tapping greyed gear explains the refusal and leaves _target as it was.
            Action tap = reason != null ? () => Say(reason) : () => _target = uid;
            (reason == null ? usable : greyed).Add(new Row(gear, text, reason == null, uid == _target, tap));
        }

        _list.AddRange(usable);
        _list.AddRange(greyed);
        // Drops a target without a row, for instance gear that has left the inventory. The direct
        // lookup of _target further down relies on this, as it would throw on a missing uid.
        if (_target != 0 && !_list.Any(r => r.Item?.Uid == _target))
        {
            _target = 0;
        }

        var meteors = Meteors();
        var b = new StringBuilder();
        b.Append("<b><color=#f2c568>").Append(soul.Name).Append("</color></b>   ")
            .Append(soul.Martial ? "Martial Soul" : "Dragon Soul, phase " + N(soul.Phase)).Append(", level ").Append(N(soul.Level)).Append('\n');
        var effects = soul.Effects();
        if (effects.Length > 0)
        {
            b.Append("<size=19>").Append(effects).Append("</size>\n");
        }

        b.Append("Cost: <b>").Append(N(soul.Meteors)).Append("</b> Meteors (")
            .Append(meteors < soul.Meteors ? "<color=#e07070>" : "<color=#7fdc7f>").Append(N(meteors)).Append(" in the bag</color>)\n\n");
        var target = _target != 0 ? _inventory.Items[_target] : null;
        if (target != null)
        {
            // Null when the gear has no artifact record; the patterns below then skip their
            // sentences, and the need is worked out with 0 for the permanent soul and phase.
            var s = State.Get(target.Uid);
            b.Append("<b>").Append(ItemName(target)).Append("</b>  (").Append(Where(target)).Append(")\n").Append(StateLines(target)).Append("\n\n")
                .Append("<size=19>After: <color=#f2c568>").Append(soul.Name).Append("</color> for 7 days (more with VIP)");
            if (s is { HasTempSoul: true })
            {
                b.Append(", replacing the temporary ").Append(SoulName(s.TempSoul));
            }

            if (s is { PermSoul: not 0 })
            {
                b.Append("; the permanent ").Append(SoulName(s.PermSoul)).Append(" comes back when it ends");
            }

            // Uses the phase of the picked soul, not of the temporary one on the gear, because
            // purifying would replace that one.
            b.Append(". Stabilizing it later needs ").Append(N(Artifacts.SoulNeed(soul.Phase, s?.PermSoul ?? 0, s?.PermPhase ?? 0))).Append(" points.</size>");
        }

        _hint.Value = target != null ? "3. Purify " + ItemName(target) + "." : "2. Pick the gear to purify (greyed gear can't take this soul).";
        // The button depends on two separate conditions: a chosen target, and enough Meteors for
        // this soul.
        SetGo(target != null, Armed ? TapAgain : "PURIFY (" + N(soul.Meteors) + " Meteors)", meteors >= soul.Meteors);
        // Replaces the step 3 hint set just above, so it has to come after it. Without a target
        // the step 2 hint stays, even when Meteors are short.
        if (target != null && meteors < soul.Meteors)
        {
            _hint.Value = "Insufficient Meteors. It'll cost " + N(soul.Meteors) + " meteors.";
        }

        return b.ToString();
    }

    private string BuildRefinery()
    {
        // Works like the soul lookup in BuildPurify: an item that is gone or is not a material
        // gives null and brings back the material list.
        var material = _pick != 0 && _inventory.Items.TryGetValue(_pick, out var picked) ? Artifacts.Material(picked.Type) : null;
        if (material == null)
        {
            _pick = 0;
            _target = 0;
            foreach (var item in _inventory.Bag())
            {
                if (Artifacts.Material(item.Type) is not { } r)
                {
                    continue;
                }

                var uid = item.Uid;
                var text = "<b>" + r.Title + "</b>   <color=#8a8494>" + r.Gear + ", +" + N(r.Power) + "</color>";
                _list.Add(new Row(item, text, true, false, () =>
                {
                    _pick = uid;
                    _offset = 0;
                }));
            }

            _hint.Value = _list.Count > 0 ? "1. Pick a Refinery material from the bag." : "No Refinery materials in the bag.";
            SetGo(false, "", false);
            return RefineryRules;
        }

        // Takes the wide type ranges instead of the equipment kinds and leaves the narrowing to
        // Fits.
        foreach (var gear in Gear(true))
        {
            // Fits gets the type without its last three digits, so 410123 is tested as 410. Gear
            // that doesn't fit is left out here, not greyed as on the PURIFY tab.
            if (!Artifacts.Fits(material.Gear, gear.Type / 1000))
            {
                continue;
            }

            var uid = gear.Uid;
            var text = "<b>" + ItemName(gear) + "</b>  <color=#8a8494>" + Where(gear) + "</color>\n<size=18>" + StateLines(gear) + "</size>";
            _list.Add(new Row(gear, text, true, uid == _target, () => _target = uid));
        }

        // Keeps the direct lookup of _target below from failing, and also drops gear that the
        // current material doesn't fit.
        if (_target != 0 && !_list.Any(r => r.Item?.Uid == _target))
        {
            _target = 0;
        }

        var b = new StringBuilder();
        b.Append("<b><color=#f2c568>").Append(material.Title).Append("</color></b>   for ").Append(material.Gear).Append(", +").Append(N(material.Power)).Append("\n\n");
        var target = _target != 0 ? _inventory.Items[_target] : null;
        if (target != null)
        {
            var s = State.Get(target.Uid);
            b.Append("<b>").Append(ItemName(target)).Append("</b>  (").Append(Where(target)).Append(")\n").Append(StateLines(target)).Append("\n\n")
                .Append("<size=19>After: ").Append(material.Title).Append(" for 7 days (more with VIP)");
            if (s is { HasTempRefinery: true })
            {
                b.Append(", replacing the temporary ").Append(MaterialName(s.TempRef));
            }

            // Uses the level of the picked material, since it would replace a temporary refinery;
            // gear without a record passes 0 for the permanent one.
            b.Append(". Stabilizing it later needs about ")
                .Append(N(Artifacts.RefineryNeed(material.Level, s?.PermRef ?? 0, s?.PermRefLevel ?? 0))).Append(" points.</size>");
        }

        // The empty list is tested first, because asking the player to pick gear would make no
        // sense with no rows to tap.
        _hint.Value = _list.Count == 0
            ? "This Refinery material is for " + material.Gear + " only: no such gear carried."
            : target != null ? "3. Refine " + ItemName(target) + "." : "2. Pick the " + material.Gear + " to refine.";
        // The last argument is fixed to true because this tab shows no Meteor cost to check; only
        // the target decides.
        SetGo(target != null, Armed ? TapAgain : "REFINE", true);
        return b.ToString();
    }
}
