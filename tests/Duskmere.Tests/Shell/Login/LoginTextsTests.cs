/*
 * Pins the static helpers of LoginScreen that build its captions and release notes, without
 * building a screen.
 */
using Duskmere.App;

namespace Duskmere.Tests.Shell.Login;

public class LoginTextsTests
{
    /// <summary>
    /// Lines are trimmed and then lose one leading "- " or "* ". "  -  spaced  " thus keeps one
    /// inner space after the bullet's two, "-dash" has no marker to lose, and "- - twice" loses
    /// only the first.
    /// </summary>
    [Theory]
    [InlineData("- one\r\n\r\n* two\r\n", "•  one\n•  two")]
    [InlineData("", "This build came without release notes.")]
    [InlineData(null, "This build came without release notes.")]
    [InlineData(" \r\n \n", "This build came without release notes.")]
    [InlineData("  -  spaced  \nplain\n-dash", "•   spaced\n•  plain\n•  -dash")]
    [InlineData("- - twice", "•  - twice")]
    public void Release_notes_become_one_bullet_a_line(string? notes, string body) =>
        Assert.Equal(body, LoginScreen.NotesBody(notes));

    [Theory]
    [InlineData("1.2", "What's new in 1.2")]
    [InlineData("", "What's new in ")]
    public void Release_notes_title_names_the_version(string version, string title) =>
        Assert.Equal(title, LoginScreen.WhatsNewTitle(version));

    [Theory]
    [InlineData("Duskmere", "Duskmere   ▾")]
    [InlineData("", "   ▾")]
    public void Server_button_caption_ends_in_the_menu_arrow(string name, string caption) =>
        Assert.Equal(caption, LoginScreen.ServerCaption(name));
}
