using System.Globalization;
using System.Text;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The plus-bonus and profession files of the UI pack, read once, and the bonus lookup.</summary>
public sealed partial class ItemTooltip
{
    /// <summary>Path of the plus-bonus file in the UI pack.</summary>
    public const string AddsPath = "dm/itemadd.ini";

    /// <summary>Path of the profession-name file in the UI pack.</summary>
    public const string ProfessionsPath = "dm/professions.ini";

    private static readonly ContextSlot<Dictionary<uint, int[]>?> AddsSlot = new(() => null);
    private static readonly ContextSlot<Dictionary<int, string>?> ProfessionsSlot = new(() => null);

    /// <summary>
    /// Reads both files once. While no UI pack is loaded nothing happens, so the next call tries
    /// again; a missing file leaves its map empty.
    /// </summary>
    public static void Load()
    {
        if (AddsSlot.Value != null)
        {
            return;
        }

        var pack = UiPack.Current;
        if (pack == null)
        {
            return;
        }

        var adds = new Dictionary<uint, int[]>();
        var professions = new Dictionary<int, string>();
        ReadAdds(Lines(pack, AddsPath), adds);
        ReadProfessions(Lines(pack, ProfessionsPath), professions);
        ProfessionsSlot.Value = professions;
        AddsSlot.Value = adds;
    }

    /// <summary>
    /// The plus-bonus row (HP, max attack, min attack, defence, magic attack, magic defence,
    /// accuracy, dodge) of a type at a plus level, or null. Duskmere gear counts as the type it
    /// borrows from; weapons without their own row take the shared one- or two-handed row.
    /// </summary>
    public static IReadOnlyList<int>? Bonus(uint type, int plus)
    {
        Load();
        if (plus == 0 || AddsSlot.Value == null)
        {
            return null;
        }

        var look = DuskmereItems.Look(type);
        if (AddsSlot.Value.TryGetValue(Key(look, plus), out var row))
        {
            return row;
        }

        uint? shared = look switch
        {
            >= 421000 and <= 421999 => null,
            >= 410000 and <= 499999 => 444000 + (look % 1000),
            >= 510000 and <= 599999 => 555000 + (look % 1000),
            _ => null,
        };
        return shared is { } s && AddsSlot.Value.TryGetValue(Key(s, plus), out row) ? row : null;
    }

    /// <summary>Forgets both files so the next call reads them again (tests).</summary>
    internal static void Reset()
    {
        AddsSlot.Value = null;
        ProfessionsSlot.Value = null;
    }

    // The quality digit of the type does not count; the key wraps like the 32-bit original.
    private static uint Key(uint type, int plus) => unchecked((uint)plus + (type / 10 * 100));

    private static string ProfessionName(int id) =>
        ProfessionsSlot.Value != null && ProfessionsSlot.Value.TryGetValue(id, out var name) ? name : Num(id);

    private static IEnumerable<string> Lines(UiPack pack, string path)
    {
        byte[]? bytes;
        try
        {
            bytes = pack.Archive.Read(path);
        }
        catch (EndOfStreamException e)
        {
            Engine.Log.Warn("UI pack " + path + ": " + e.Message);
            bytes = null;
        }

        if (bytes == null)
        {
            return [];
        }

        return Encoding.ASCII.GetString(bytes).Split('\n').Select(l => l.Trim());
    }

    private static void ReadAdds(IEnumerable<string> lines, Dictionary<uint, int[]> into)
    {
        foreach (var line in lines)
        {
            var f = line.Split(' ');
            if (f.Length < 10
                || !uint.TryParse(f[0], NumberStyles.Integer, CultureInfo.CurrentCulture, out var type)
                || !uint.TryParse(f[1], NumberStyles.Integer, CultureInfo.CurrentCulture, out var plus))
            {
                continue;
            }

            var row = new int[8];
            for (var i = 0; i < 8; i++)
            {
                row[i] = int.TryParse(f[i + 2], NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : 0;
            }

            into[unchecked(plus + (type / 10 * 100))] = row;
        }
    }

    private static void ReadProfessions(IEnumerable<string> lines, Dictionary<int, string> into)
    {
        foreach (var line in lines)
        {
            var f = line.Split(',');
            if (f.Length < 2 || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.CurrentCulture, out var id))
            {
                continue;
            }

            var name = f[1].Trim();
            if (name.Length > 0)
            {
                into[id] = name;
            }
        }
    }
}
