using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// What the application object needs of the login screen beyond the updater's view of it: the
/// three fields, the status line, showing and hiding, and the register button's action.
/// </summary>
public interface ILoginScreen : IUpdateScreen
{
    /// <summary>The endpoint field (host, a colon, the login port).</summary>
    InputField Host { get; }

    /// <summary>The account field.</summary>
    InputField Account { get; }

    /// <summary>The password field (masked).</summary>
    InputField Password { get; }

    /// <summary>Shows or hides the screen.</summary>
    new bool Visible { get; set; }

    /// <summary>The register button's action; the application sets it.</summary>
    Action? OnRegister { get; set; }

    /// <summary>Sets the status line.</summary>
    void SetStatus(string text);

    /// <summary>Esc: closes the screen's topmost open part (release notes, realm menu); false when none was open.</summary>
    bool CloseTopmost();
}
