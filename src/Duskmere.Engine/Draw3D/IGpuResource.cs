namespace Duskmere.Engine;

/// <summary>
/// The graphics backend's side of a mesh, texture or render target. The managed object keeps it and
/// releases it when the object is destroyed; headless runs never create one.
/// </summary>
public interface IGpuResource : IDisposable
{
}
