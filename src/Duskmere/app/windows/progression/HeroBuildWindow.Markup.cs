using System.Text;

namespace Duskmere.App;

/// <summary>
/// The guide's own markup. Guide text never reaches a label as markup: every angle bracket is
/// turned into a look-alike first, and only the tags written here colour the lines.
/// </summary>
public sealed partial class HeroBuildWindow
{
    private const string Heading = "<color=#f2c46a>";
    private const string Gain = "<color=#7fd88a>";
    private const string Loss = "<color=#f0a050>";
    private const string Shut = "</color>";

    /// <summary>
    /// One guide line as body text, ending in a line break (or nothing for a malformed "%" line):
    /// "%PATH^a^b^c[^first[^second]]" a coloured path with its picks, "%CHOICE^name^effects" or
    /// "%PURE^..." a bullet with gains in green and losses in orange, "## " a heading, "* " a bullet,
    /// anything else the line itself.
    /// </summary>
    public static string Render(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var text = Guard(line);
        if (text.StartsWith('%'))
        {
            var parts = text[1..].Split('^');
            var kind = parts[0];
            if (kind == "PATH" && parts.Length >= 4)
            {
                var path = new StringBuilder()
                    .Append(Heading).Append(parts[1]).Append("  →  ").Append(Or(parts[2])).Append("  →  ").Append(Or(parts[3])).Append(Shut).Append('\n');
                if (parts.Length > 4 && parts[4].Length > 0)
                {
                    path.Append("    1st: ").Append(parts[4]).Append('\n');
                }

                if (parts.Length > 5 && parts[5].Length > 0)
                {
                    path.Append("    2nd: ").Append(parts[5]).Append('\n');
                }

                return path.ToString();
            }

            if ((kind is "CHOICE" or "PURE") && parts.Length >= 3)
            {
                return "• " + Heading + parts[1] + Shut + ": " + Gains(parts[2]) + "\n";
            }

            return string.Empty;
        }

        if (text.StartsWith("## ", StringComparison.Ordinal))
        {
            return "\n<b>" + Heading + text[3..] + Shut + "</b>\n";
        }

        if (text.StartsWith("* ", StringComparison.Ordinal))
        {
            return "• " + text[2..] + "\n";
        }

        return text + "\n";
    }

    /// <summary>Colours the "; "-separated effects: those starting "gain" green, those starting "lose" orange.</summary>
    public static string Gains(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split("; ");
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].StartsWith("gain", StringComparison.Ordinal))
            {
                parts[i] = Gain + parts[i] + Shut;
            }
            else if (parts[i].StartsWith("lose", StringComparison.Ordinal))
            {
                parts[i] = Loss + parts[i] + Shut;
            }
        }

        return string.Join("; ", parts);
    }

    /// <summary>The text, or "?" when it is empty.</summary>
    public static string Or(string text) => string.IsNullOrEmpty(text) ? "?" : text;

    /// <summary>The text with "&lt;" shown as "‹" and "&gt;" as "›", so it cannot change a label's markup.</summary>
    public static string Guard(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace('<', '‹').Replace('>', '›');
    }
}
