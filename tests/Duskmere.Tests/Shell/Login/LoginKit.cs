using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Shell.Login;

/// <summary>A 1920 x 1080 UI canvas with a safe-area root, on a manual clock.</summary>
internal sealed class LoginStage
{
    public LoginStage(int width = 1920, int height = 1080)
    {
        Stage = new Stage(new ManualTime());
        Stage.Screen.Resize(width, height);
        Canvas = new Canvas("UI", Stage).ScaleWithScreen();
        SafeArea = UiKit.SafeArea(Canvas);
    }

    public Stage Stage { get; }

    public Canvas Canvas { get; }

    public RectNode SafeArea { get; }
}

/// <summary>Puts a resource store in place for the scope and the previous one back at the end.</summary>
internal sealed class ResourceScope : IDisposable
{
    private readonly IResourceStore _previous = Resources.Current;

    public ResourceScope(MemoryResourceStore? store = null) => Resources.Current = Store = store ?? new MemoryResourceStore();

    public MemoryResourceStore Store { get; }

    public void Dispose() => Resources.Current = _previous;
}

internal static class LoginFind
{
    /// <summary>Every text shown in the subtree, inactive nodes included.</summary>
    public static List<string> Texts(Node root)
    {
        var list = new List<Text>();
        root.FindComponents(list);
        return list.Select(t => t.Value).ToList();
    }

    /// <summary>The button whose caption label reads <paramref name="caption"/>.</summary>
    public static Button Pill(Node root, string caption)
    {
        var list = new List<Button>();
        root.FindComponents(list);
        return list.Single(b => b.Node.FindChild("Label")?.Get<Text>()?.Value == caption);
    }

    public static Node Named(Node root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        foreach (var child in root.Children)
        {
            var found = TryNamed(child, name);
            if (found != null)
            {
                return found;
            }
        }

        throw new InvalidOperationException("no node " + name);
    }

    private static Node? TryNamed(Node root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        foreach (var child in root.Children)
        {
            var found = TryNamed(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A PNG of the given size in one colour.</summary>
    public static byte[] Png(int w, int h)
    {
        var px = new byte[w * h * 3];
        Array.Fill(px, (byte)90);
        return ImageEncoding.Png(new RgbImage(w, h, px));
    }

    public static Vector2 Centre(RectNode node)
    {
        var r = node.ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }
}
