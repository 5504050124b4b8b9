using System.Globalization;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.WindowTests.Ui;

/// <summary>
/// What a window test builds a window under: the UI pack (the demo art, or a pack holding none of it), fresh
/// resources (or the item, shop and NPC tables the app ships, with their catalogs and the tooltip read afresh),
/// the invariant culture, and a HUD root over the plain "world" colour (or over nothing) on a camera of a new
/// current stage of the given size. Disposing puts the pack, the resources and the culture back and forgets what was read.
/// </summary>
internal sealed class HudScope : IDisposable
{
    private readonly IResourceStore _previousStore = Resources.Current;
    private readonly UiPack? _previousPack = UiPack.Current;
    private readonly CultureInfo _previousCulture = CultureInfo.CurrentCulture;
    private readonly WdfArchive _archive;
    private readonly bool _tables;

    public HudScope(int w, int h, bool art = true, ITimeSource? time = null, bool shippedTables = false, bool backdrop = true, bool applicationCamera = false)
    {
        // Without art the window still loads a pack, one holding none of its pictures.
        _archive = new WdfArchive(new MemoryStream(art ? UiPackBuilder.Build() : new Duskmere.Authoring.WdfWriter().Build()));
        _tables = shippedTables;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Resources.Current = shippedTables ? new FolderResourceStore(Path.Combine(RepoRoot(), "assets", "Resources")) : new MemoryResourceStore();
        ForgetTables();
        UiKit.ResetThemeSprites();
        UiPack.Current = new UiPack(_archive);
        Stage = new Stage(time);
        Stage.Current = Stage;
        Stage.Screen.Resize(w, h);
        Camera = applicationCamera ? Camera.CreateApplicationCamera(Stage) : new Camera("Camera", Stage);
        var canvas = UiKit.CreateCanvas("UI", Camera, 10);
        Hud = UiKit.Stretch("Hud", canvas, backdrop ? PanelShot.World : null);
    }

    /// <summary>The camera the HUD canvas hangs on: a plain one, or the application's (which also draws the 3D scene).</summary>
    public Camera Camera { get; }

    public Stage Stage { get; }

    public RectNode Hud { get; }

    public void Dispose()
    {
        UiPack.Current = _previousPack;
        Resources.Current = _previousStore;
        ForgetTables();
        CultureInfo.CurrentCulture = _previousCulture;
        UiKit.ResetThemeSprites();
        _archive.Dispose();
    }

    /// <summary>The checkout's root: the folder that holds Duskmere.sln.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    // The catalogs and the tooltip read the tables once; a scope that swaps the tables has them read again.
    private void ForgetTables()
    {
        if (_tables)
        {
            ItemTooltip.Reset();
            ItemCatalog.Reset();
            NpcCatalog.Reset();
        }
    }
}
