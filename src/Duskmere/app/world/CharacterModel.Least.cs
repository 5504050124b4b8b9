namespace Duskmere.Models;

/// <summary>A character drawn as a skinned 3D model. Only what the world view's frame asks of it so far.</summary>
public sealed class CharacterModel
{
    /// <summary>The model sits on a steed.</summary>
    public bool Riding { get; }
}
