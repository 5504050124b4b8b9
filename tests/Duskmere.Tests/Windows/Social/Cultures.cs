using System.Globalization;

namespace Duskmere.Tests.Windows.Social;

/// <summary>
/// The tests run with invariant globalization, so named cultures are unavailable: "en-US" is the
/// invariant culture (point for decimals, comma for thousands, as en-US writes them) and "de-DE"
/// a copy with comma decimals and point thousands.
/// </summary>
internal static class Cultures
{
    public static CultureInfo Get(string name)
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        if (name == "de-DE")
        {
            c.NumberFormat.NumberDecimalSeparator = ",";
            c.NumberFormat.NumberGroupSeparator = ".";
        }

        return c;
    }
}
