namespace Duskmere.App;

/// <summary>
/// The world actions of an auto-test run that only the world can carry out. The in-world driver
/// implements it over the controller; until there is one the driver's walk step and talk lines
/// find no world actions and do nothing in the world (talk lines go out as plain talk).
/// </summary>
public interface IAutoTestWorld
{
    /// <summary>Sends one chat line as the chat bar would (channels, whispers, "/" commands).</summary>
    void SendChat(string line);

    /// <summary>Opens the logout prompt; <paramref name="mine"/> presses its mine button first.</summary>
    void AutoTestLogoutOpen(bool mine);

    /// <summary>Presses a logout-prompt button: offline mode (true) or log out (false).</summary>
    void AutoTestLogoutPress(bool offline);

    void AutoTestNpc(string spec);

    void AutoTestMenu(string steps);

    void AutoTestSettings();

    void AutoTestBag(string command);

    void AutoTestCast(ushort skill);

    void AttackNearest();

    /// <summary>Clears the attack target and walks to the cell.</summary>
    void MoveTo(int x, int y);

    /// <summary>The world view's effect listing for the reports.</summary>
    string EffectsDebug();

    /// <summary>The hero model's glow description, or null without a hero model.</summary>
    string? GlowDebug();

    /// <summary>The name of the map the world view shows, or null.</summary>
    string? ShownMap();
}
