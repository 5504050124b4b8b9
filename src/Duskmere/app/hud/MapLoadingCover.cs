using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// The full-screen cover shown while the current map is not ready: the map's name, a note when the
/// map is not in the installed map pack (with the download's progress when one runs), and, for a
/// missing map with no download, Continue, which dismisses the cover for that map until it is
/// ready. Every change of visibility writes an "AUTOTEST map cover" line. Main thread only.
/// </summary>
public sealed class MapLoadingCover
{
    /// <summary>The cover's colour.</summary>
    public static readonly Vector4 Colour = new(0.02f, 0.025f, 0.03f, 1);

    private readonly RectNode _root;
    private readonly Text _title;
    private readonly Text _detail;
    private readonly Button _continue;
    private uint _dismissedMap;
    private uint _shownMap;
    private uint _titleMap = uint.MaxValue;
    private bool _detailMissing;
    private string? _detailDownload;

    /// <summary>Builds the cover, hidden, over the whole HUD.</summary>
    public MapLoadingCover(RectNode hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _root = UiKit.Stretch("MapLoading", hud, Colour);

        var titleRect = UiKit.Rect("Title", _root, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(40, 10), new Vector2(-40, 70));
        _title = UiKit.Label(titleRect, string.Empty, 40, TextAnchor.MiddleCenter, UiKit.Accent);
        _title.Bold = true;
        _title.TapTarget = false;
        _title.RichText = false;

        var detailRect = UiKit.Rect("Detail", _root, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(40, -60), new Vector2(-40, 0));
        _detail = UiKit.Label(detailRect, string.Empty, 24, TextAnchor.MiddleCenter, UiKit.Muted);
        _detail.TapTarget = false;
        _detail.RichText = false;

        var centre = new Vector2(0.5f, 0.5f);
        var continueRect = UiKit.Rect("Continue", _root, centre, centre, new Vector2(-130, -150), new Vector2(130, -90));
        _continue = UiKit.Button(continueRect, "Continue", () => _dismissedMap = _shownMap, 26);
        _continue.Node.SetActive(false);
        _root.SetActive(false);
        _root.Add<Holder>().Cover = this;
    }

    /// <summary>The cover built under <paramref name="hud"/> (or below it), or null.</summary>
    public static MapLoadingCover? Under(Node hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        return hud.FindComponent<Holder>()?.Cover;
    }

    /// <summary>The cover's root.</summary>
    public RectNode Root => _root;

    /// <summary>The cover is shown.</summary>
    public bool Visible => _root.ActiveSelf;

    /// <summary>The Continue button.</summary>
    public Button Continue => _continue;

    /// <summary>
    /// Shows the cover while <paramref name="ready"/> is false, unless the player dismissed it for
    /// this map (entering the world, map 0, is never dismissed). <paramref name="missing"/>: the
    /// map is not in the map pack; <paramref name="download"/>: the updater's status, or null.
    /// </summary>
    public void Tick(uint mapId, bool ready, bool missing, string? download)
    {
        var show = !ready && (mapId == 0 || mapId != _dismissedMap);
        if (show != _root.ActiveSelf)
        {
            _root.SetActive(show);
            if (show)
            {
                _root.SetAsLastSibling();
            }

            var at = _root.Stage.Clock.UnscaledTime.ToString("0.0", CultureInfo.InvariantCulture);
            Log.Info("AUTOTEST map cover " + (show ? "on" : "off") + " map " + mapId.ToString(CultureInfo.InvariantCulture) + " at " + at + "s");
        }

        if (show)
        {
            _shownMap = mapId;
            if (_titleMap != mapId)
            {
                _titleMap = mapId;
                _title.Value = mapId != 0 ? "Loading " + World.MapName(mapId) + "..." : "Entering the world...";
            }

            ShowDetail(missing, string.IsNullOrEmpty(download) ? null : download);
        }

        if (ready)
        {
            _dismissedMap = 0;
        }
    }

    private void ShowDetail(bool missing, string? download)
    {
        if (missing == _detailMissing && string.Equals(download, _detailDownload, StringComparison.Ordinal))
        {
            return;
        }

        _detailMissing = missing;
        _detailDownload = download;
        _detail.Value = !missing ? string.Empty
            : download != null ? "This map comes with the full map pack. " + download
            : "This map isn't in the app's map pack yet.";
        var offer = missing && download == null;
        if (_continue.Node.ActiveSelf != offer)
        {
            _continue.Node.SetActive(offer);
        }
    }

    // Lets the application find the cover the controller built, to put it up in the very frame
    // the hero enters, before the controller's first tick.
    private sealed class Holder : Component
    {
        public MapLoadingCover? Cover { get; set; }
    }
}
