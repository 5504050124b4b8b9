namespace Duskmere.Models;

/// <summary>One playing catalog effect. Only the name of the type so far: the world view's effect members hand it out.</summary>
public sealed class EffectInstance
{
}
