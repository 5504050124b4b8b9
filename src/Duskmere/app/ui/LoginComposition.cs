using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>Scales the login screen's 1920 x 1080 composition to fit its parent, after every frame.</summary>
public sealed class LoginComposition : Component
{
    /// <summary>Scale max(min(W / 1920, H / 1080), 0.01) for a parent rectangle W x H; nothing under a non-rectangle.</summary>
    public void Fit()
    {
        if (Node.Parent is not RectNode parent)
        {
            return;
        }

        var s = Math.Max(Math.Min(parent.Width / 1920f, parent.Height / 1080f), 0.01f);
        var scale = new Vector3(s, s, s);
        if (Node.LocalScale != scale)
        {
            Node.LocalScale = scale;
        }
    }

    protected override void OnLateUpdate() => Fit();
}
