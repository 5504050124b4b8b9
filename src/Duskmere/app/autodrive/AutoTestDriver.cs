namespace Duskmere.App;

/// <summary>
/// The auto-test driver inside the world: the menu steps and the test actions, and the world
/// actions the application's driver asks for. It reaches the windows and the features only
/// through the controller it drives. Main thread only.
/// </summary>
internal sealed partial class AutoTestDriver : IAutoTestWorld
{
    private readonly WorldController c;

    private const float ReequipDelay = 3;

    internal AutoTestDriver(WorldController controller) => c = controller;

    void IAutoTestWorld.SendChat(string line) => c.Chat.SendChat(line);

    void IAutoTestWorld.AttackNearest() => c.Combat.AttackNearest();

    void IAutoTestWorld.MoveTo(int x, int y) => c.Movement.AutoTestMove(x, y);

    string IAutoTestWorld.EffectsDebug() => c.View.EffectsDebug();

    string? IAutoTestWorld.GlowDebug() => c.View.HeroGlowDebug();

    string? IAutoTestWorld.ShownMap() => c.View.Map?.Name;
}
