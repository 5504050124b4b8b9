namespace Duskmere.Engine.Raylib;

/// <summary>The window system's own mouse button events, polled once a frame without blocking.</summary>
internal interface IButtonSource : IDisposable
{
    /// <summary>Appends the button transitions received since the last poll, in order.</summary>
    void Poll(List<(PointerButton Button, bool Down)> into);
}
