/*
 * Turns the realm's TAB-separated accounts text into RealmAccount records, refusing the whole file
 * at the first bad line. Load checks that the file exists and its size, then passes the text to
 * Parse, which does the work and can be called on its own. Parse goes line by line: it checks name
 * and password, builds the hero in steps as the cell count allows, and adds the account with the
 * next id. Number does the range checks that make the narrowing casts lossless.
 */
using System.Globalization;

namespace Duskmere.TestRealm;

/// <summary>
/// The accounts of the local realm from a small text file, one account a line, cells separated by
/// TAB characters (a password may hold spaces): account name, password, then the hero's name or
/// "-" for none, and optionally its level, profession code and mesh. Blank lines and lines that
/// begin with '#' are skipped. Account ids count up from <see cref="FirstAccountId"/> in line order.
/// </summary>
public static class AccountsFile
{
    /// <summary>The shipped file's name beside the realm's executable.</summary>
    public const string FileName = "accounts.txt";

    /// <summary>
    /// Ids follow the count of accounts, not line numbers: comments and blank lines use none up,
    /// but inserting an account shifts the ids of those after it.
    /// </summary>
    public const uint FirstAccountId = 1000001;

    /// <summary>At most this many accounts (and bytes) are read from one file.</summary>
    public const int MaxAccounts = 1000;

    /// <summary>
    /// 262144 bytes, checked by Load before the text is read; Parse alone does not apply it.
    /// </summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>Reads the file.</summary>
    /// <exception cref="InvalidDataException">A line breaks the format; the message names the line, never the password.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static IReadOnlyList<RealmAccount> Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("No accounts file at " + path, path);
        }

        if (info.Length > MaxBytes)
        {
            throw new InvalidDataException(path + " is larger than " + MaxBytes + " bytes");
        }

        return Parse(File.ReadAllText(path), Path.GetFileName(path));
    }

    /// <summary>Reads the accounts of a file's text; <paramref name="source"/> names it in errors.</summary>
    public static IReadOnlyList<RealmAccount> Parse(string text, string source = FileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var accounts = new List<RealmAccount>();
        // Account names differ by case, as in the account server's lookup, but hero names do not:
        // "Wayfarer" and "WAYFARER" clash.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var heroes = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            // Spaces before '#' are ignored too, so an account name cannot begin with '#'.
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }

            var at = source + " line " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": ";
            var cells = line.Split('\t');
            // Each longer form keeps the cells of the shorter ones in place, so the >= tests below
            // can add one group at a time.
            if (cells.Length is not (3 or 6 or 8 or 12 or 13))
            {
                throw new InvalidDataException(at + "expected 3, 6, 8, 12 or 13 TAB-separated cells (account, password, hero or -, [level, profession, mesh, [silver, crowns, [reborn, free points, pk points, spouse, [experience]]]])");
            }

            var name = cells[0].Trim();
            if (name.Length is 0 or > 16 || name.Any(c => c > 127 || char.IsControl(c) || c == ' '))
            {
                throw new InvalidDataException(at + "the account name must be 1 to 16 ASCII characters without spaces");
            }

            if (!names.Add(name))
            {
                throw new InvalidDataException(at + "the account \"" + name + "\" is listed twice");
            }

            // Not trimmed, unlike the other cells: spaces at either end are part of the password.
            // The limit of 16 matches the 16-byte password field the account server reads.
            var password = cells[1];
            if (password.Length is 0 or > 16 || password.Any(c => c > 127 || char.IsControl(c)))
            {
                throw new InvalidDataException(at + "the password of \"" + name + "\" must be 1 to 16 ASCII characters");
            }

            // Tested before adding, so 1000 accounts pass and the 1001st fails.
            if (accounts.Count == MaxAccounts)
            {
                throw new InvalidDataException(at + "more than " + MaxAccounts + " accounts");
            }

            var heroName = cells[2].Trim();
            RealmHero? hero = null;
            if (heroName != "-")
            {
                if (!HeroRules.ValidName(heroName))
                {
                    throw new InvalidDataException(at + "the hero name \"" + heroName + "\" is not a valid name");
                }

                if (!heroes.Add(heroName))
                {
                    throw new InvalidDataException(at + "the hero name \"" + heroName + "\" is taken by another account");
                }

                hero = new RealmHero(heroName);
                if (cells.Length >= 6)
                {
                    hero = hero with
                    {
                        Level = (byte)Number(cells[3], 1, 140, at, "level"),
                        Profession = (byte)Number(cells[4], 0, 255, at, "profession"),
                        Mesh = (ushort)Number(cells[5], 0, ushort.MaxValue, at, "mesh"),
                    };
                    // A number can fit its range and still not be a listed profession or mesh, so
                    // membership is tested after the conversion.
                    if (!RealmHero.Professions.Contains(hero.Profession) || !RealmHero.Meshes.Contains(hero.Mesh))
                    {
                        throw new InvalidDataException(at + "unknown profession or mesh");
                    }
                }

                if (cells.Length >= 12)
                {
                    var spouse = cells[11].Trim();
                    // "None" is compared with exact case; "none" goes on to the name rule, which
                    // it passes as an ordinary name.
                    if (spouse != "None" && !HeroRules.ValidName(spouse))
                    {
                        throw new InvalidDataException(at + "the spouse \"" + spouse + "\" is not a valid name");
                    }

                    hero = hero with
                    {
                        Reborn = (byte)Number(cells[8], 0, 2, at, "reborn"),
                        FreePoints = (ushort)Number(cells[9], 0, ushort.MaxValue, at, "free points"),
                        PkPoints = (short)Number(cells[10], 0, short.MaxValue, at, "pk points"),
                        Spouse = spouse,
                    };
                }

                if (cells.Length == 13)
                {
                    // Parsed apart from Number because experience may exceed an int; the limit is
                    // that of ulong, and signs are refused.
                    if (!ulong.TryParse(cells[12].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var experience))
                    {
                        throw new InvalidDataException(at + "the experience must be a whole number");
                    }

                    hero = hero with { Experience = experience };
                }

                // Also runs for lines of 12 and 13 cells, which carry silver and crowns in the
                // same places.
                if (cells.Length >= 8)
                {
                    hero = hero with
                    {
                        Money = (uint)Number(cells[6], 0, int.MaxValue, at, "silver"),
                        Crowns = (uint)Number(cells[7], 0, int.MaxValue, at, "crowns"),
                    };
                }
            }
            else if (cells.Length >= 6)
            {
                // With "-" for the hero only the 3-cell form is allowed, so the extra values are
                // not dropped silently.
                throw new InvalidDataException(at + "an account without a hero takes no level, profession or mesh");
            }

            // Count is read before the add, so the first account gets 1000001 and the third
            // 1000003.
            accounts.Add(new RealmAccount(name, password, FirstAccountId + (uint)accounts.Count, hero != null) { Hero = hero });
        }

        return accounts;
    }

    /// <summary>
    /// Trims the cell, then takes digits only: "+5", "-1" and "1 000" fail, as does a value too
    /// large for an int. Both bounds are allowed, so level 140 passes and 141 does not.
    /// </summary>
    private static int Number(string cell, int min, int max, string at, string what)
    {
        if (!int.TryParse(cell.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            throw new InvalidDataException(at + "the " + what + " must be a number from " + min + " to " + max);
        }

        return v;
    }
}
