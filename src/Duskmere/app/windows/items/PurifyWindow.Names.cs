using System.Text;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The purification window's texts: names, places, remaining times and an item's artifact state.</summary>
public sealed partial class PurifyWindow
{
    /// <summary>A soul's name, a material's title, else the catalog name (or "Item N") with " (+plus)".</summary>
    internal static string ItemName(Item item)
    {
        if (Artifacts.Soul(item.Type) is { } soul)
        {
            return soul.Name;
        }

        if (Artifacts.Material(item.Type) is { } material)
        {
            return material.Title;
        }

        var name = ItemCatalog.Get(item.Type)?.Name;
        var text = string.IsNullOrEmpty(name) ? "Item " + N(item.Type) : name;
        return item.Plus > 0 ? text + " (+" + N(item.Plus) + ")" : text;
    }

    internal static string SoulName(uint id) =>
        Artifacts.Soul(id)?.Name ?? CatalogName(id) ?? "Soul " + N(id);

    internal static string MaterialName(uint id) =>
        Artifacts.Material(id)?.Title ?? CatalogName(id) ?? "Refinery " + N(id);

    private static string? CatalogName(uint id) => ItemCatalog.Get(id)?.Name is { Length: > 0 } name ? name : null;

    /// <summary>"bag" for a bag item, else the slot's name, or "worn" for a slot without one.</summary>
    internal static string Where(Item item)
    {
        if (item.Location == 0)
        {
            return "bag";
        }

        var slot = item.Location;
        return slot < Inventory.SlotNames.Count && Inventory.SlotNames[slot].Length > 0 ? Inventory.SlotNames[slot] : "worn";
    }

    internal static int GearLevel(Item item) => ItemCatalog.Get(item.Type)?.LevelReq ?? 0;

    /// <summary>A remaining number of seconds as "1d 0h left", "1h 30m left", "59m left", "1m left" or "expired".</summary>
    internal static string Left(long seconds) => Left(TimeSpan.FromSeconds(seconds));

    /// <summary>The time from now (by the window's UTC clock) to <paramref name="until"/>.</summary>
    internal string Left(DateTime until) => Left(until - _clock.GetUtcNow().UtcDateTime);

    internal static string Left(TimeSpan t)
    {
        if (t <= TimeSpan.Zero)
        {
            return "expired";
        }

        var hours = (long)t.TotalHours;
        if (t.TotalDays >= 1)
        {
            return N((long)t.TotalDays) + "d " + N(hours % 24) + "h left";
        }

        var minutes = (long)t.TotalMinutes;
        if (hours >= 1)
        {
            return N(hours) + "h " + N(minutes - (60 * hours)) + "m left";
        }

        return N(Math.Max(1, minutes)) + "m left";
    }

    /// <summary>The item's live temporary and permanent soul and refinery as rich text.</summary>
    internal string StateLines(Item item, bool rich = true)
    {
        var s = State.Get(item.Uid);
        var tempSoul = s is { HasTempSoul: true };
        var tempRef = s is { HasTempRefinery: true };
        if (s == null || (!tempSoul && s.PermSoul == 0 && !tempRef && s.PermRef == 0))
        {
            return rich ? "<color=#8a8494>No soul, no refinery.</color>" : "";
        }

        var b = new StringBuilder();
        if (tempSoul || s.PermSoul != 0)
        {
            b.Append("Soul: ");
            if (tempSoul)
            {
                b.Append("<color=#f2c568>").Append(SoulName(s.TempSoul)).Append("</color> P").Append(N(s.TempPhase))
                    .Append(" temporary, ").Append(Left(s.SoulExpires));
            }

            if (tempSoul && s.PermSoul != 0)
            {
                b.Append("; ");
            }

            if (s.PermSoul != 0)
            {
                b.Append("<color=#7fdc7f>").Append(SoulName(s.PermSoul)).Append("</color> P").Append(N(s.PermPhase)).Append(" permanent");
            }
        }

        if (tempRef || s.PermRef != 0)
        {
            if (b.Length > 0)
            {
                b.Append('\n');
            }

            b.Append("Refinery: ");
            if (tempRef)
            {
                b.Append("<color=#f2c568>").Append(MaterialName(s.TempRef)).Append("</color> (+").Append(N(s.TempRefPower))
                    .Append(") temporary, ").Append(Left(s.RefExpires));
            }

            if (tempRef && s.PermRef != 0)
            {
                b.Append("; ");
            }

            if (s.PermRef != 0)
            {
                b.Append("<color=#7fdc7f>").Append(MaterialName(s.PermRef)).Append("</color> (+").Append(N(s.PermRefPower)).Append(") permanent");
            }
        }

        return b.ToString();
    }

    /// <summary>Bag items of the type, each counting once whatever its stack.</summary>
    private int CountBag(uint type)
    {
        var n = 0;
        foreach (var item in _inventory.Items.Values)
        {
            if (item.Location == 0 && item.Type == type)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Meteors carried: a Meteor Box counts 5, a Meteor Scroll 10.</summary>
    private int Meteors() =>
        CountBag(PurifyPacket.Meteor) + (5 * CountBag(PurifyPacket.MeteorBox)) + (10 * CountBag(PurifyPacket.MeteorScroll));
}
