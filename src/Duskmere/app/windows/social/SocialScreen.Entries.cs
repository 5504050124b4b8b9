/*
 * Turns social, world and inventory state into Entry values, each a line of markup text with up to
 * three buttons. The Add methods append to the caller's list in display order and leave paging and
 * layout to later steps. Button closures hold ids read at build time, and most send a command with
 * that id through _act. Contact removal takes two taps: AddContacts reads _removeArmed for the
 * caption, and PressRemove changes it and redraws.
 */
using System.Globalization;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>The lines of each section, built before paging.</summary>
public sealed partial class SocialScreen
{
    /// <summary>
    /// Only the opening tag, so every use must append its own closing color tag.
    /// </summary>
    private const string Grey = "<color=#8a8494>";

    private void AddContacts(List<Entry> entries, IEnumerable<Contact> contacts, bool enemy)
    {
        foreach (var c in contacts)
        {
            // Id and name are read once here, so a tap acts on the contact this line was drawn
            // for.
            var id = c.Id;
            var name = c.Name;
            // Nearby means that the loaded world holds a player entity with this id. Without a
            // world nobody is nearby, so no View button appears.
            var nearby = _world != null && _world.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player;
            // Only the name is escaped, because the tags around it must stay live markup. Offline
            // is tested before nearby, so an offline contact never reads "nearby", although View
            // depends on nearby alone.
            var text = (c.Online ? "<color=#7fdc7f>●</color> " : Grey + "●</color> ")
                + (enemy ? "<color=#e06060>" + UiKit.Escape(name) + "</color>" : UiKit.Escape(name))
                + (!c.Online ? "  " + Grey + "offline</color>" : nearby ? "  " + Grey + "nearby</color>" : string.Empty);
            // One field arms the whole list, so at most one id awaits its second tap.
            var armed = _removeArmed == id;
            entries.Add(new Entry(
                text,
                armed ? "Tap again" : "Remove",
                () => PressRemove(id, enemy),
                c.Online ? "Whisper" : null,
                () => PressWhisper(id, name),
                nearby ? "View" : null,
                () =>
                {
                    Visible = false;
                    _act("observe", id);
                }));
        }
    }

    /// <summary>
    /// The first tap arms and the second sends. Tapping contact 7 twice removes it; tapping 7 and
    /// then 9 only moves the armed state to 9, and 7 reads "Remove" again.
    /// </summary>
    private void PressRemove(uint id, bool enemy)
    {
        if (_removeArmed == id)
        {
            // Disarmed before the command goes out, so the redraw below shows "Remove" and another
            // tap has to arm again.
            _removeArmed = 0;
            _act(enemy ? "unenemy" : "unfriend", id);
        }
        else
        {
            _removeArmed = id;
        }

        // Either way the button's caption changes ("Remove" / "Tap again"), so draw again.
        Redraw();
    }

    /// <summary>
    /// The callback is preferred, as it needs just a name and so reaches contacts who are not in
    /// the world. The fallback command needs the entity to be present; with neither available the
    /// tap does nothing and the window stays open.
    /// </summary>
    private void PressWhisper(uint id, string name)
    {
        if (Whisper != null)
        {
            Visible = false;
            Whisper(name);
        }
        else if (_world != null && _world.Entities.ContainsKey(id))
        {
            Visible = false;
            _act("whisper", id);
        }
    }

    /// <summary>
    /// Mentor and apprentice lines appear only when such links exist, while the three claim lines
    /// are always added and merely lose their button when nothing can be claimed. Claims have no
    /// target, so they pass 0 as the id.
    /// </summary>
    private void AddMentorship(List<Entry> entries)
    {
        if (_social.Mentor is { } mentor)
        {
            var id = mentor.Id;
            entries.Add(new Entry(
                "Mentor: " + UiKit.Escape(mentor.Name) + "  Lv." + Num(mentor.Level) + "  Shared BP " + Num(mentor.SharedPower),
                "Leave",
                () => _act("leavementor", id)));
        }

        foreach (var a in _social.Apprentices.Values)
        {
            var id = a.Id;
            entries.Add(new Entry(
                "Apprentice: " + UiKit.Escape(a.Name) + "  Lv." + Num(a.Level) + (a.Online ? "  Online" : "  Offline"),
                "End link",
                () => _act("expel", id)));
        }

        // Shown in units of 600 with two decimals, so 900 reads as one and a half. The button
        // tests the raw value instead, so a claim of 1 displays as zero and can still be taken.
        var exp = (_social.ClaimExperience / 600.0).ToString("F2", CultureInfo.CurrentCulture);
        entries.Add(new Entry(
            "Claimable EXP: " + exp + " EXP balls",
            _social.ClaimExperience != 0 ? "Claim EXP" : null,
            () => _act("claimexp", 0)));
        entries.Add(new Entry(
            "Claimable Super Gems: " + Num(_social.ClaimSuperGems),
            _social.ClaimSuperGems != 0 ? "Choose gems" : null,
            () => _act("claimgems", 0)));
        // One reward takes 100 points, so the button waits for the first whole one: 99 gives no
        // button, 100 shows 1 and offers the choice.
        entries.Add(new Entry(
            "Claimable +6 Stones / DB Scrolls: " + Num(_social.ClaimMilestones / 100),
            _social.ClaimMilestones >= 100 ? "Choose rewards" : null,
            () => _act("claimmilestones", 0)));
    }

    private void AddPartners(List<Entry> entries)
    {
        foreach (var p in _social.Partners.Values)
        {
            var id = p.Id;
            // Less than one minute left reads "Approved"; a value of 5 reads "Pending 5m".
            entries.Add(new Entry(
                UiKit.Escape(p.Name) + (p.Online ? "  Online" : "  Offline") + (p.Minutes < 1 ? "  Approved" : "  Pending " + Num(p.Minutes) + "m"),
                "Remove",
                () => _act("unpartner", id)));
        }
    }

    private void AddCandidates(List<Entry> entries)
    {
        if (_world == null)
        {
            return;
        }

        var hero = _heroId();
        // The larger of the two axis distances counts, so the range is a square around the hero
        // with its edge included: an offset of NearbyCells on both axes still passes. Ordering by
        // id keeps lines from jumping between redraws.
        var near = _world.Entities.Values
            .Where(e => e.Kind == EntityKind.Player && e.Id != hero
                && Math.Max(Math.Abs(e.X - _world.HeroX), Math.Abs(e.Y - _world.HeroY)) <= NearbyCells)
            .OrderBy(e => e.Id);
        foreach (var e in near)
        {
            var id = e.Id;
            // Every section other than partners gets the mentor link request, so a caller must add
            // candidates only where one of the two fits.
            if (_section == PartnersSection)
            {
                if (!_social.Partners.ContainsKey(id))
                {
                    entries.Add(new Entry("Nearby: " + UiKit.Escape(e.Name), "Invite partner", () => _act("partner", id)));
                }
            }
            else if (_social.Mentor?.Id != id && !_social.Apprentices.ContainsKey(id))
            {
                entries.Add(new Entry("Nearby: " + UiKit.Escape(e.Name) + "  Lv." + Num(e.Level), "Request link", () => _act("mentor", id)));
            }
        }
    }

    private void AddLocks(List<Entry> entries)
    {
        if (_world == null)
        {
            return;
        }

        // Locked items come first, then those with a non-zero location in ascending order, then
        // location 0, with Uid settling ties. A locked item at location 0 therefore precedes an
        // unlocked one at location 3.
        var items = _world.Inventory.Items.Values
            .Where(i => i.Lockable)
            .OrderBy(i => i.Locked ? 0 : 1)
            .ThenBy(i => i.Location == 0 ? 1 : 0)
            .ThenBy(i => i.Location)
            .ThenBy(i => i.Uid)
            .ToList();
        foreach (var item in items)
        {
            var uid = item.Uid;
            var description = Describe(item);
            // A type that has a name here gets no button, whatever its lock flags say.
            if (DuskmereItems.Name(item.Type) != null)
            {
                entries.Add(new Entry("<color=#c89cf0>Soulbound</color>  " + description, null, null));
                continue;
            }

            // Pending is tested first because a locked item can also be pending, and it then reads
            // "Unlocking". The button below follows Locked alone.
            var mark = item.UnlockPending ? "<color=#e0a040>Unlocking</color>"
                : item.Locked ? "<color=#e0c060>Locked</color>"
                : Grey + "Unlocked</color>";
            entries.Add(item.Locked
                ? new Entry(mark + "  " + description, "Unlock", () => _act("unlock", uid))
                : new Entry(mark + "  " + description, "Lock", () => _act("lock", uid)));
        }

        if (items.Count == 0)
        {
            entries.Add(new Entry("You have no equipment to lock.", null, null));
        }
    }

    private static string Describe(Item item)
    {
        // An item with no catalog entry, or with an empty name there, shows its type number
        // instead.
        var name = ItemCatalog.Get(item.Type)?.Name is { Length: > 0 } known ? UiKit.Escape(known) : Num(item.Type);
        if (item.Plus != 0)
        {
            name += " (+" + Num(item.Plus) + ")";
        }

        var slot = SlotName(item.Location);
        // Location 0 gets no slot text even if the table names it. SlotName can also return an
        // empty string straight from the table, hence the check for both.
        if (item.Location != 0 && !string.IsNullOrEmpty(slot))
        {
            name += "  " + Grey + slot + "</color>";
        }

        return name;
    }

    /// <summary>The name of a gear slot; 21 to 29 are the alternative set ("Alt. Helmet"); others have none.</summary>
    internal static string? SlotName(int location)
    {
        var names = Inventory.SlotNames;
        if (location >= 0 && location < names.Count)
        {
            return names[location];
        }

        // The alternative set reuses the base names 20 places lower: 21 takes index 1 and 29 takes
        // index 9. A blank or absent base name gives null.
        return location is >= 21 and <= 29 && location - 20 < names.Count && names[location - 20].Length > 0
            ? "Alt. " + names[location - 20]
            : null;
    }

    /// <summary>One line before paging: its text, the act button and the two extra buttons (no label: no button).</summary>
    private readonly record struct Entry(string Text, string? Label, Action? Act, string? LabelA = null, Action? ActA = null, string? LabelB = null, Action? ActB = null);
}
