namespace Duskmere.Engine;

/// <summary>The stage's lists for the 3D pass: live mesh renderers in creation order and cameras with a render target.</summary>
public sealed partial class Stage
{
    private readonly List<MeshRenderer> _meshRenderers = [];
    private readonly List<Camera> _targetCameras = [];

    /// <summary>Every mesh renderer attached on this stage and not destroyed, in the order they were added.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;

    /// <summary>Cameras that were given a render target and are not destroyed.</summary>
    public IReadOnlyList<Camera> TargetCameras
    {
        get
        {
            _targetCameras.RemoveAll(c => c.IsDestroyed || c.Target == null);
            return _targetCameras;
        }
    }

    internal void AddMeshRenderer(MeshRenderer r) => _meshRenderers.Add(r);

    internal void RemoveMeshRenderer(MeshRenderer r) => _meshRenderers.Remove(r);

    internal void TrackTargetCamera(Camera c)
    {
        if (!_targetCameras.Contains(c))
        {
            _targetCameras.Add(c);
        }
    }
}
