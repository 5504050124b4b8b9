namespace Duskmere.App;

/// <summary>
/// The auto-test driver inside the world: the menu steps and the test actions. It reaches the
/// windows and the features only through the controller it drives. Main thread only.
/// </summary>
internal sealed partial class AutoTestDriver
{
    private readonly WorldController c;

    internal AutoTestDriver(WorldController controller) => c = controller;
}
