using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// The GPU-bearing objects (textures, meshes) that one pack has made, and who still holds the pack.
/// A pack that is replaced is retired: its objects stay valid (their data stays readable), and their
/// GPU side is released as soon as the pack is retired and no hold on it is open, or later when the
/// last hold is closed. Holders that keep objects taken from a pack across a reload take a hold with
/// <see cref="Hold"/>. Main thread only.
/// </summary>
public sealed class PackLedger
{
    private readonly List<Texture> _textures = new();
    private readonly List<Mesh> _meshes = new();
    private int _holds;

    /// <summary>Whether the pack has been replaced by a newer one.</summary>
    public bool Retired { get; private set; }

    /// <summary>Whether the GPU side of every recorded object has been released.</summary>
    public bool Released { get; private set; }

    /// <summary>Open holds.</summary>
    public int Holds => _holds;

    /// <summary>Objects recorded so far.</summary>
    public int Count => _textures.Count + _meshes.Count;

    /// <summary>Records a texture made by the pack; returns it.</summary>
    public Texture Track(Texture texture)
    {
        _textures.Add(texture);
        return texture;
    }

    /// <summary>Records a mesh made by the pack; returns it.</summary>
    public Mesh Track(Mesh mesh)
    {
        _meshes.Add(mesh);
        return mesh;
    }

    /// <summary>A hold on the pack's objects: until it is disposed a retired pack keeps its GPU objects.</summary>
    public IDisposable Hold()
    {
        _holds++;
        return new Lease(this);
    }

    /// <summary>Marks the pack as replaced and releases its GPU objects when nothing holds them.</summary>
    public void Retire()
    {
        Retired = true;
        ReleaseIfFree();
    }

    private void Drop()
    {
        _holds--;
        ReleaseIfFree();
    }

    private void ReleaseIfFree()
    {
        if (!Retired || _holds > 0 || Released)
        {
            return;
        }

        Released = true;
        foreach (var t in _textures)
        {
            t.Destroy();
        }

        foreach (var m in _meshes)
        {
            m.Destroy();
        }

        _textures.Clear();
        _meshes.Clear();
    }

    private sealed class Lease(PackLedger ledger) : IDisposable
    {
        private PackLedger? _ledger = ledger;

        public void Dispose()
        {
            var l = _ledger;
            _ledger = null;
            l?.Drop();
        }
    }
}
