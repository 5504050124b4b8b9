using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>Calls <see cref="Tick"/> every frame while its object is shown; a panel puts its per-frame work here so it stops when hidden.</summary>
public sealed class EmotionTicker : Component
{
    /// <summary>The per-frame work; nothing when unset.</summary>
    public Action? Tick { get; set; }

    protected override void OnUpdate() => Tick?.Invoke();
}
