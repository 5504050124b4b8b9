using Duskmere.Game;

namespace Duskmere.App;

/// <summary>Opening the purification window with an item from the bag.</summary>
public sealed partial class PurifyWindow
{
    /// <summary>The purification window once built; none until then.</summary>
    public static PurifyWindow? Current { get; private set; }

    /// <summary>
    /// Opens the purification window with an artifact soul, refinery material or permanent stone
    /// and answers true. No purification window is built yet, so every item is used normally.
    /// </summary>
    public static bool TryOpenWith(Inventory inventory, uint uid)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        return false;
    }
}
