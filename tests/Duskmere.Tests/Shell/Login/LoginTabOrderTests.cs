/*
 * Follows keyboard focus through the login screen, using one pointer tap and then key events on
 * the stage's keyboard. The registration panel shares the safe area, so the test covers Tab order
 * both while it is hidden and while it lies over the login fields.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Shell.Login;

public class LoginTabOrderTests : OwnContext
{
    [Fact]
    public void Account_Tab_password_Enter_fills_each_field_with_its_own_text()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var ui = new LoginStage();
        var logins = 0;
        var login = new LoginScreen(ui.SafeArea, () => logins++);
        var register = new RegisterPanel(ui.SafeArea, () => login.Host.Value, (_, _) => { });
        // While hidden, the panel's fields must not become Tab stops for the screen beneath.
        register.Visible = false;
        var keys = ui.Stage.Keyboard;

        var at = LoginFind.Centre((RectNode)login.Account.Node);
        ui.Stage.Pointer.Press(0, at);
        ui.Stage.Pointer.Release(0, at);
        keys.Text("frostwarden");
        keys.Key(new KeyEvent(Key.Tab));
        Assert.True(login.Password.IsFocused);
        keys.Text("abc12345");
        // Enter in the password field submits once and also drops the focus, so no field is
        // focused afterwards.
        keys.Key(new KeyEvent(Key.Enter));

        Assert.Equal("frostwarden", login.Account.Value);
        Assert.Equal("abc12345", login.Password.Value);
        Assert.Equal("********", login.Password.DisplayText);
        Assert.Null(keys.Focused);
        Assert.Equal(1, logins);

        // The hidden host field is never a stop; from the password Tab wraps to the account.
        login.Password.ActivateInputField();
        keys.Key(new KeyEvent(Key.Tab));
        Assert.True(login.Account.IsFocused);
        keys.Key(new KeyEvent(Key.Tab, KeyMods.Shift));
        Assert.True(login.Password.IsFocused);

        // The registration panel over the screen keeps Tab to its own fields.
        register.Visible = true;
        register.AccountInput.ActivateInputField();
        // The panel has three inputs, so starting from the account the third Tab goes past the
        // last one, where focus could escape.
        for (var i = 0; i < 3; i++)
        {
            keys.Key(new KeyEvent(Key.Tab));
            Assert.False(login.Account.IsFocused || login.Password.IsFocused, "Tab left the registration panel");
        }
    }
}
