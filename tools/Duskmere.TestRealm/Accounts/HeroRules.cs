using System.Text.RegularExpressions;

namespace Duskmere.TestRealm;

/// <summary>The name rule the realm applies to new heroes (the same rule the creation screen applies).</summary>
public static partial class HeroRules
{
    public const int MinNameLength = 4;
    public const int MaxNameLength = 15;

    /// <summary>4 to 15 characters of letters, digits and ~!@$^*()-_=+. with at least three letters or digits.</summary>
    public static bool ValidName(string? name) =>
        name != null && name.Length >= MinNameLength && name.Length <= MaxNameLength && NamePattern().IsMatch(name);

    [GeneratedRegex(@"^(?=(?:[^A-Za-z0-9]*[A-Za-z0-9]){3})[A-Za-z0-9~!@$^*()\-_=+.]{4,16}$")]
    private static partial Regex NamePattern();
}
