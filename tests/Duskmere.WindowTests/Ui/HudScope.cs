using System.Globalization;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.WindowTests.Ui;

/// <summary>
/// What a window test builds a window under: the UI pack (the demo art, or a pack holding none of it), fresh
/// resources, the invariant culture, and a HUD root over the plain "world" colour on a new current stage of the
/// given size. Disposing puts the pack, the resources and the culture back.
/// </summary>
internal sealed class HudScope : IDisposable
{
    private readonly IResourceStore _previousStore = Resources.Current;
    private readonly UiPack? _previousPack = UiPack.Current;
    private readonly CultureInfo _previousCulture = CultureInfo.CurrentCulture;
    private readonly WdfArchive _archive;

    public HudScope(int w, int h, bool art = true, ITimeSource? time = null)
    {
        // Without art the window still loads a pack, one holding none of its pictures.
        _archive = new WdfArchive(new MemoryStream(art ? UiPackBuilder.Build() : new Duskmere.Authoring.WdfWriter().Build()));
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Resources.Current = new MemoryResourceStore();
        UiKit.ResetThemeSprites();
        UiPack.Current = new UiPack(_archive);
        Stage = new Stage(time);
        Stage.Current = Stage;
        Stage.Screen.Resize(w, h);
        var canvas = UiKit.CreateCanvas("UI", new Camera("Camera", Stage), 10);
        Hud = UiKit.Stretch("Hud", canvas, PanelShot.World);
    }

    public Stage Stage { get; }

    public RectNode Hud { get; }

    public void Dispose()
    {
        UiPack.Current = _previousPack;
        Resources.Current = _previousStore;
        CultureInfo.CurrentCulture = _previousCulture;
        UiKit.ResetThemeSprites();
        _archive.Dispose();
    }
}
