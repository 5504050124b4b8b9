using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>Receives the engine's pointer clicks on its node and hands each to <see cref="OnTap"/> when one is set.</summary>
public sealed class TapCatcher : Component, IPointerClick
{
    /// <summary>Called with the click's pointer event.</summary>
    public Action<PointerEvent>? OnTap;

    public bool OnPointerClick(PointerEvent e)
    {
        OnTap?.Invoke(e);
        return OnTap != null;
    }
}
