namespace Duskmere.App;

/// <summary>The texts of the login screen and the release-notes panel.</summary>
public sealed partial class LoginScreen
{
    public const string MenuArrow = "   ▾";
    public const string NoNotes = "This build came without release notes.";
    public const string WhatsNewPrefix = "What's new in ";
    public const string Bullet = "•  ";

    /// <summary>The server button's caption for a realm name.</summary>
    public static string ServerCaption(string? name) => (name ?? "") + MenuArrow;

    /// <summary>The release-notes title for a version.</summary>
    public static string WhatsNewTitle(string? version) => WhatsNewPrefix + (version ?? "");

    /// <summary>
    /// Release notes as a bulleted body: carriage returns removed, one bullet per non-empty trimmed
    /// line without its leading "- " or "* ", and <see cref="NoNotes"/> when no line remains.
    /// </summary>
    public static string NotesBody(string? notes)
    {
        var b = new System.Text.StringBuilder();
        foreach (var raw in (notes ?? "").Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            if (line.StartsWith("- ", StringComparison.Ordinal) || line.StartsWith("* ", StringComparison.Ordinal))
            {
                line = line[2..];
            }

            b.Append(Bullet).Append(line).Append('\n');
        }

        var body = b.ToString().TrimEnd();
        return body.Length == 0 ? NoNotes : body;
    }
}
