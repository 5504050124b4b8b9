using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The members of the world view's other concerns (ground effects and auras,
/// portals and ground items, aim overlays, characters, motion states) that
/// the frame or the world controller calls. Each answers as if nothing were going on: no motion,
/// no effect, an empty pass. They are replaced one concern at a time. The answers whose drawing
/// is not built yet record their calls in <see cref="Calls"/>, so the controller's use of them can
/// be checked.
/// </summary>
public sealed partial class WorldView
{
    /// <summary>What was asked of the members whose drawing is not built yet, in order (invariant-culture texts, at most 1000).</summary>
    internal List<string> Calls { get; } = [];

    // Ground effects and auras.

    public void PlayGround(string name, (float X, float Y) origin, (float X, float Y) toward) => Note("PlayGround " + name);

    private void TickAuras()
    {
    }

    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string N(uint v) => v.ToString(CultureInfo.InvariantCulture);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Note(string call)
    {
        if (Calls.Count < 1000)
        {
            Calls.Add(call);
        }
    }
}
