using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The auto-test variables as the driver reads them: text, numbers in the current or the invariant culture, integers.</summary>
internal static class AutoEnv
{
    /// <summary>The variable, or null when unset (an empty value counts as set).</summary>
    public static string? Text(string name) => Env.Get(name);

    /// <summary>The variable, or null when unset or empty.</summary>
    public static string? NonEmpty(string name) => Env.Get(name) is { Length: > 0 } v ? v : null;

    /// <summary>A floating-point number in the current culture (group separators allowed).</summary>
    public static double? Current(string name) => CurrentNumber(Env.Get(name));

    public static double? CurrentNumber(string? text) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v) ? v : null;

    /// <summary>A floating-point number in the invariant culture (no group separators).</summary>
    public static double? Invariant(string name) =>
        double.TryParse(Env.Get(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>A plain decimal integer.</summary>
    public static int? Integer(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>The current UTC time in the round-trip form.</summary>
    public static string Now => DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
}
