using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Opening the purification window with an item from the bag.</summary>
public sealed partial class PurifyWindow
{
    /// <summary>The purification window built last; none until then.</summary>
    public static PurifyWindow? Current
    {
        get => CurrentSlot.Value;
        private set => CurrentSlot.Value = value;
    }

    private static readonly ContextSlot<PurifyWindow?> CurrentSlot = new(() => null);

    /// <summary>
    /// Opens the purification window with a soul, a refinery material or a Permanent Stone and
    /// answers true; answers false (and changes nothing) for any other item, an unknown uid, or
    /// while no window is built, so the bag falls back to an ordinary use.
    /// </summary>
    public static bool TryOpenWith(Inventory? inventory, uint uid)
    {
        var window = Current;
        if (inventory == null || window == null || !inventory.Items.TryGetValue(uid, out var item))
        {
            return false;
        }

        var type = item.Type;
        if (Artifacts.Soul(type) == null && Artifacts.Material(type) == null
            && type != PurifyPacket.PermanentStone && type != PurifyPacket.BigPermanentStone)
        {
            return false;
        }

        window.OpenWith(uid);
        return true;
    }
}
