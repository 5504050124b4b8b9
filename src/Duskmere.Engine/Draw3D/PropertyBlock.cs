using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// Named shader values: floats, four-float vectors (colours too) and textures. A material holds one; a renderer
/// may hold another whose values are merged over the material's at draw time (per-object overrides).
/// Values are copied when a block is applied, so one block can be refilled and applied to many renderers.
/// </summary>
public sealed class PropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public void SetColor(string name, Vector4 rgba) => _vectors[name] = rgba;

    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    public bool TryGetTexture(string name, out Texture? texture) => _textures.TryGetValue(name, out texture);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    /// <summary>Copies every value of this block into another (over what it holds).</summary>
    public void CopyTo(PropertyBlock other)
    {
        foreach (var kv in _floats)
        {
            other._floats[kv.Key] = kv.Value;
        }

        foreach (var kv in _vectors)
        {
            other._vectors[kv.Key] = kv.Value;
        }

        foreach (var kv in _textures)
        {
            other._textures[kv.Key] = kv.Value;
        }
    }
}
