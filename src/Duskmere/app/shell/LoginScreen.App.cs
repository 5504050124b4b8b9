namespace Duskmere.App;

/// <summary>The login screen is what the application object drives.</summary>
public sealed partial class LoginScreen : ILoginScreen
{
}
