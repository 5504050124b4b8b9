using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

/// <summary>
/// A HUD stand-in for the social windows: the toolkit rig on a manual clock, a "Hud" root and the
/// HUD's chat row at its normal place (x 263.4 to 1451.4, y 32 to 116 from the bottom-left), and a UI
/// pack made of the pictures a test asks for (made <see cref="UiPack.Current"/>). Undone on dispose.
/// </summary>
internal sealed class SocialKit : IDisposable
{
    private readonly UiPack? _previousPack = UiPack.Current;

    public SocialKit(int width = 1920, int height = 1080)
    {
        Rig = new UiRig(width, height);
        Hud = UiKit.Stretch("Hud", Rig.Canvas);
        Row = UiKit.Rect("ChatRow", Hud, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 32), new Vector2(1451.4f, 116));
        UiPack.Current = null;
    }

    public UiRig Rig { get; }

    public Stage Stage => Rig.Stage;

    public RectNode Hud { get; }

    public RectNode Row { get; }

    /// <summary>A pack holding exactly these pictures (archive paths under dm/ui/ without ".png").</summary>
    public static UiPack Pack(params (string Key, byte[] Png)[] pictures)
    {
        var wdf = new WdfWriter();
        foreach (var (key, png) in pictures)
        {
            wdf.Add("dm/ui/" + key + ".png", png);
        }

        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>The demo pack's social art (every emotion, the arrow, the panel art), optionally without the "talkact/" art.</summary>
    public static UiPack DemoSocialPack(bool talkact = true, params (string Key, byte[] Png)[] extra)
    {
        var wdf = new WdfWriter();
        foreach (var (path, picture) in SocialArt.All())
        {
            if (talkact || !path.Contains("/talkact/", StringComparison.Ordinal))
            {
                wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
            }
        }

        foreach (var (key, png) in extra)
        {
            wdf.Add("dm/ui/" + key + ".png", png);
        }

        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>A plain picture w by h in one colour.</summary>
    public static byte[] Png(int w, int h, byte r = 200, byte g = 100, byte b = 50)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = 255;
        }

        return PictureWriter.Png(w, h, px);
    }

    public void Step(double seconds = 1.0 / 60) => Rig.Step(seconds);

    /// <summary>A tap on the centre of a named node below <paramref name="under"/> (path of names separated by "/").</summary>
    public void Tap(Node under, string path) => Rig.Tap(Find(under, path));

    public static RectNode Find(Node under, string path)
    {
        var n = under;
        foreach (var name in path.Split('/'))
        {
            n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " under " + n.Name);
        }

        return (RectNode)n;
    }

    /// <summary>Types text into the focused field and presses a key through the stage's keyboard path.</summary>
    public void Type(string text) => Stage.Keyboard.Text(text);

    public void Press(Key key) => Stage.Keyboard.Key(new KeyEvent(key));

    public void Dispose()
    {
        UiPack.Current = _previousPack;
        Rig.Dispose();
    }
}
