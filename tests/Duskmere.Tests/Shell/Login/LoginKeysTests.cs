/*
 * Checks what Enter and Esc do on the login screen and the registration panel. Each test builds
 * its own LoginStage inside two scopes that are disposed at its end, fills the fields directly,
 * activates one and sends a key through the stage's keyboard. Results are read from a login
 * counter, the field values or the panel's status text. CloseTopmost is called directly, without a
 * key.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Shell.Login;

/// <summary>The desktop keys of the login screen and the registration panel: Enter signs in or registers, Esc closes.</summary>
public class LoginKeysTests : OwnContext
{
    /// <summary>
    /// In the password field Enter signs in whatever the fields hold, even nothing. In the account
    /// field both must be filled, and an account of blanks counts as empty.
    /// </summary>
    [Theory]
    [InlineData("password", "frostwarden", "abc12345", 1)]
    [InlineData("password", "", "", 1)]
    [InlineData("account", "frostwarden", "abc12345", 1)]
    [InlineData("account", "frostwarden", "", 0)]
    [InlineData("account", "   ", "abc12345", 0)]
    public void Enter_signs_in_from_the_password_field_and_from_the_account_field_once_both_are_filled(string field, string account, string password, int expected)
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var ui = new LoginStage();
        var logins = 0;
        var login = new LoginScreen(ui.SafeArea, () => logins++);
        login.Account.Value = account;
        login.Password.Value = password;

        (field == "account" ? login.Account : login.Password).ActivateInputField();
        ui.Stage.Keyboard.Key(new KeyEvent(Key.Enter));

        Assert.Equal(expected, logins);
        // Enter ends the edit in each case, also when it does not sign in.
        Assert.Null(ui.Stage.Keyboard.Focused);
    }

    [Fact]
    public void Esc_in_a_field_ends_the_edit_with_the_old_text_and_signs_in_nobody()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var ui = new LoginStage();
        var logins = 0;
        var login = new LoginScreen(ui.SafeArea, () => logins++);
        var unhandled = new List<Key>();
        // Collects keys that no field consumed. It must stay empty, or the same Esc could also
        // close something behind the field.
        ui.Stage.Keyboard.Unhandled += e => unhandled.Add(e.Key);
        login.Password.Value = "old";

        login.Password.ActivateInputField();
        ui.Stage.Keyboard.Text("new");
        ui.Stage.Keyboard.Key(new KeyEvent(Key.Escape));

        Assert.Equal("old", login.Password.Value);
        Assert.False(login.Password.IsFocused);
        Assert.Empty(unhandled);
        Assert.Equal(0, logins);
    }

    [Fact]
    public void CloseTopmost_closes_the_release_notes_over_the_menu_then_the_menu_then_nothing()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var ui = new LoginStage();
        var login = new LoginScreen(ui.SafeArea, () => { });
        login.SetServerMenu(true);
        login.ShowWhatsNew("1.2", "- one", "hint");

        // Each call closes one layer and returns true; with nothing left to close it returns
        // false.
        Assert.True(login.CloseTopmost());
        Assert.False(login.WhatsNewVisible);
        Assert.True(login.ServerMenuOpen);
        Assert.True(login.CloseTopmost());
        Assert.False(login.ServerMenuOpen);
        Assert.False(login.CloseTopmost());
    }

    [Fact]
    public void Enter_in_the_registration_panels_last_field_registers_and_in_another_field_does_not()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var ui = new LoginStage();
        var register = new RegisterPanel(ui.SafeArea, () => "127.0.0.1:9958", (_, _) => { }) { Visible = true };
        // An account that registration refuses makes an attempt visible without a server: the
        // status stays empty until Enter really submits, then shows BadAccount.
        register.AccountInput.Value = "ab";

        register.PasswordInput.ActivateInputField();
        ui.Stage.Keyboard.Key(new KeyEvent(Key.Enter));
        Assert.Equal(string.Empty, register.StatusText);

        register.ConfirmInput.ActivateInputField();
        ui.Stage.Keyboard.Key(new KeyEvent(Key.Enter));
        Assert.Equal(RegisterPanel.BadAccount, register.StatusText);
    }
}
