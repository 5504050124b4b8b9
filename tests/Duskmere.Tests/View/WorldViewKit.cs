using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Maps;

namespace Duskmere.Tests.View;

/// <summary>
/// A world view on a fake clock over the two application canvases, with fixture map packs made by
/// the authoring writers. Disposing forgets the installed map pack.
/// </summary>
public sealed class WorldViewKit : IDisposable
{
    public const uint HeroId = 1000001;

    public WorldViewKit(int width = 1920, int height = 1080)
    {
        MapPack.ResetForTests();
        Stage = new Stage(Time);
        Stage.Screen.Resize(width, height);
        Camera = Camera.CreateApplicationCamera(Stage);
        WorldCanvas = UiKit.CreateCanvas("WorldCanvas", Camera, 100);
        WorldCanvas.SortingOrder = -1;
        Overlay = UiKit.CreateCanvas("WorldOverlay", Camera, 12);
        Overlay.SortingOrder = 2;
        World = new Duskmere.Game.World();
        World.Reset(HeroId);
        View = new WorldView(WorldCanvas, Overlay, Camera, World) { Visible = true };
    }

    public ManualTime Time { get; } = new();

    public Stage Stage { get; }

    public Camera Camera { get; }

    public Canvas WorldCanvas { get; }

    public Canvas Overlay { get; }

    public Duskmere.Game.World World { get; }

    public WorldView View { get; }

    public RectNode Root => (RectNode)WorldCanvas.FindChild("World")!;

    public RawImage Grid => Root.FindChild("Ground")!.Get<RawImage>()!;

    public RectNode Pieces => (RectNode)Root.FindChild("MapPieces")!;

    /// <summary>One engine frame of <paramref name="dt"/> seconds, then the view's tick.</summary>
    public void Frame(double dt = 1 / 60.0)
    {
        Stage.Step(dt);
        View.Tick();
    }

    /// <summary>Installs a map pack built from <paramref name="pack"/> as the current one.</summary>
    public static MapPack Install(MapPackWriter pack)
    {
        var mp = new MapPack(MapFixture.Open(pack));
        MapPack.UseForTests(mp);
        return mp;
    }

    /// <summary>
    /// A map of <paramref name="piecesW"/> x <paramref name="piecesH"/> pieces numbered from 1, each
    /// its own flat colour, on a grid of <paramref name="width"/> x <paramref name="height"/> cells;
    /// <paramref name="skip"/> names a piece left out of the pack.
    /// </summary>
    public static MapPackWriter Pieced(uint id, string name, int width, int height, int piecesW, int piecesH, MapCoversWriter? covers = null, int skip = -1)
    {
        var pack = new MapPackWriter().Map(id, name, new MapGridWriter(width, height, piecesW, piecesH).NumberPieces(), covers: covers);
        for (var i = 1; i <= piecesW * piecesH; i++)
        {
            if (i != skip)
            {
                pack.Ground(name, i, MapPictureWriter.Jpeg(8, 8, (_, _) => ((byte)(i * 5), 100, 150)));
            }
        }

        return pack;
    }

    public void Dispose() => MapPack.ResetForTests();
}
