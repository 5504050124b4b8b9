using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// Flat markers on the ground layer ("Drops"), under the name markers: a pulsing ring with the
/// word "Portal" on every portal of the map, a golden ring under the hero while the quest road
/// walks, and every item lying on the ground as its ground icon with its name in its quality's
/// colour. A click on a ring or an item raises <see cref="OnPortalTapped"/> or <see cref="OnDropTapped"/>.
/// </summary>
public sealed partial class WorldView
{
    /// <summary>Side of an item icon that has no ground icon.</summary>
    public const int DropSize = 72;

    /// <summary>First item type of the gold piles, which lie on the ground without a name.</summary>
    public const uint GoldFirst = 1090000;

    /// <summary>Last item type of the gold piles.</summary>
    public const uint GoldLast = 1099999;

    private static readonly Vector2 PortalSize = new(153.6f, 76.8f);
    private static readonly Vector4 PortalTint = new(0.45f, 0.6f, 1, 0.45f);
    private static readonly Vector4 PortalLabelColour = new(0.8f, 0.9f, 1, 1);
    private static readonly Vector2 QuestRingSize = new(144, 72);
    private static readonly Vector4 DropDisc = new(0.9f, 0.75f, 0.3f, 1);
    private static readonly Vector4 Black = new(0, 0, 0, 1);

    private readonly List<Image> _portalRings = [];
    private readonly Dictionary<uint, RawImage> _drops = [];
    private readonly Dictionary<uint, (uint Type, byte Color)> _dropLooks = [];
    private readonly List<uint> _dropsGone = [];
    private GameMapData? _portalMap;
    private Image? _questRing;
    private int _dropsVersion = -1;

    /// <summary>Tapping a portal's ring: the portal's cell.</summary>
    public Action<int, int>? OnPortalTapped { get; set; }

    /// <summary>Tapping an item lying on the ground.</summary>
    public Action<GroundItem>? OnDropTapped { get; set; }

    /// <summary>The quest road is walking: the ring shows under the hero. Set every frame by the controller.</summary>
    public bool QuestRing { get; set; }

    /// <summary>The portal rings of the current map, in the map's portal order (tests and diagnostics).</summary>
    internal IReadOnlyList<Image> PortalRings => _portalRings;

    /// <summary>The quest ring once made (tests and diagnostics).</summary>
    internal Image? QuestRingImage => _questRing;

    /// <summary>The item icons shown, by uid (tests and diagnostics).</summary>
    internal IReadOnlyDictionary<uint, RawImage> DropIcons => _drops;

    /// <summary>
    /// Makes the rings anew when the map object changed (the old ones go in the same frame), then
    /// places every ring at its portal and pulses its alpha between 0.15 and 0.55.
    /// </summary>
    public void TickPortals()
    {
        if (!ReferenceEquals(_portalMap, _map))
        {
            foreach (var ring in _portalRings)
            {
                ring.Node.DestroyNow();
            }

            _portalRings.Clear();
            _portalMap = _map;
            if (_map == null)
            {
                return;
            }

            foreach (var (x, y) in _map.Portals)
            {
                _portalRings.Add(NewPortalRing(x, y));
            }
        }

        if (_map == null)
        {
            return;
        }

        var a = 0.35f + (0.2f * MathF.Sin(3 * Now));
        var portals = _map.Portals;
        for (var i = 0; i < _portalRings.Count && i < portals.Count; i++)
        {
            var ring = _portalRings[i];
            var (px, py) = Project(portals[i].X - _heroShown.X, portals[i].Y - _heroShown.Y);
            ((RectNode)ring.Node).AnchoredPosition = new Vector2(px, py);
            var c = ring.Color;
            c.W = a;
            ring.Color = c;
        }
    }

    /// <summary>Shows the golden ring at the hero's feet while <see cref="QuestRing"/> is set, pulsing its alpha about 0.7; made the first time it is needed.</summary>
    public void TickQuestRing()
    {
        if (_questRing == null)
        {
            if (!QuestRing)
            {
                return;
            }

            var rect = new RectNode("QuestRing", _dropLayer) { Size = QuestRingSize };
            _questRing = rect.Add<Image>();
            _questRing.Sprite = MakeRingSprite();
            _questRing.TapTarget = false;
        }

        var node = _questRing.Node;
        if (node.ActiveSelf != QuestRing)
        {
            node.SetActive(QuestRing);
        }

        if (QuestRing)
        {
            _questRing.Color = new Vector4(1, 0.82f, 0.32f, 0.7f + (0.25f * MathF.Sin(4 * Now)));
            ((RectNode)node).AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>
    /// Shows every ground item of the world as its icon at its cell, making the icons of new items;
    /// on a frame where the world changed, the icons of items that left it are destroyed.
    /// </summary>
    public void TickDrops()
    {
        var items = _world.GroundItems;
        foreach (var g in items.Values)
        {
            // An item created again under its uid as another type gets its own icon and name.
            if (!_drops.TryGetValue(g.Uid, out var icon) || _dropLooks[g.Uid] != (g.ItemType, g.Color))
            {
                icon?.Node.DestroyNow();
                icon = NewDrop(g);
                _drops[g.Uid] = icon;
                _dropLooks[g.Uid] = (g.ItemType, g.Color);
            }

            var (px, py) = Project(g.X - _heroShown.X, g.Y - _heroShown.Y);
            ((RectNode)icon.Node).AnchoredPosition = new Vector2(px, py);
        }

        // Pruned by uid, not by count: a pick-up and a new drop in one batch keep the count the same.
        if (_dropsVersion == _world.Version && items.Count == _drops.Count)
        {
            return;
        }

        _dropsVersion = _world.Version;
        foreach (var uid in _drops.Keys)
        {
            if (!items.ContainsKey(uid))
            {
                _dropsGone.Add(uid);
            }
        }

        foreach (var uid in _dropsGone)
        {
            _drops[uid].Node.DestroyNow();
            _drops.Remove(uid);
            _dropLooks.Remove(uid);
        }

        _dropsGone.Clear();
    }

    /// <summary>
    /// Adds the name of an item type over an item icon: the quality word and the catalog name run
    /// together ("Item " and the number for a type the catalog does not know), in the quality's colour.
    /// </summary>
    public static Text DropName(RectNode drop, uint type)
    {
        ArgumentNullException.ThrowIfNull(drop);
        var info = ItemCatalog.Get(type);
        var quality = info?.Quality ?? string.Empty;
        var name = string.IsNullOrEmpty(info?.Name) ? "Item " + type.ToString(CultureInfo.InvariantCulture) : info.Name;

        var rect = new RectNode("Name", drop)
        {
            AnchorMin = new Vector2(0.5f, 1),
            AnchorMax = new Vector2(0.5f, 1),
            Pivot = new Vector2(0.5f, 0),
            Size = new Vector2(320, 26),
            AnchoredPosition = new Vector2(0, 6),
        };

        // The words come from the item tables, never markup.
        var label = UiKit.Label(rect, quality + name, 19, TextAnchor.LowerCenter, QualityColour(quality));
        label.RichText = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.TapTarget = false;
        label.Node.Add<Outline>().EffectColor = Black;
        return label;
    }

    /// <summary>The colour of an item's name by its quality word; yellow-gold for any other word.</summary>
    public static Vector4 QualityColour(string quality) => quality switch
    {
        "Super" => new Vector4(1, 1, 0, 1),
        "Elite" => new Vector4(0.82f, 0.5f, 1, 1),
        "Unique" => new Vector4(0.38f, 0.69f, 1, 1),
        "Refined" => new Vector4(0.5f, 1, 0.5f, 1),
        _ => new Vector4(1, 0.92f, 0.3f, 1),
    };

    /// <summary>The quest ring's picture: 128 x 128, white with alpha v² where v peaks at 80 % of the radius.</summary>
    public static Sprite MakeRingSprite()
    {
        const int size = 128;
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < size; i++)
        {
            for (var j = 0; j < size; j++)
            {
                var r = Vector2.Distance(new Vector2(j + 0.5f, i + 0.5f), new Vector2(64, 64)) / 64f;
                var v = Math.Clamp(1 - (MathF.Abs(r - 0.8f) / 0.17f), 0, 1);
                var c = Color32.From(new Vector4(1, 1, 1, v * v));
                var at = ((i * size) + j) * 4;
                rgba[at] = c.R;
                rgba[at + 1] = c.G;
                rgba[at + 2] = c.B;
                rgba[at + 3] = c.A;
            }
        }

        var tex = Texture.FromPixels("QuestRing", size, size, rgba, RowOrder.TopFirst);
        tex.Wrap = TextureWrap.Clamp;
        tex.WithMipmaps();
        return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, default, "QuestRing");
    }

    private Image NewPortalRing(int x, int y)
    {
        var rect = new RectNode("Portal", _dropLayer) { Size = PortalSize };
        var ring = rect.Add<Image>();
        ring.Sprite = _circle;
        ring.Color = PortalTint;

        var label = UiKit.Label(rect, "Portal", 22, TextAnchor.MiddleCenter, PortalLabelColour);
        label.TapTarget = false;
        label.Node.Add<Outline>().EffectColor = Black;

        rect.Add<TapCatcher>().OnTap = _ => OnPortalTapped?.Invoke(x, y);
        return ring;
    }

    private RawImage NewDrop(GroundItem g)
    {
        var rect = new RectNode("Drop", _dropLayer);
        var icon = rect.Add<RawImage>();
        var pack = UiPack.Current;
        var tex = pack?.GroundIcon(g.ItemType, g.Color);
        if (tex != null)
        {
            rect.Size = new Vector2(tex.Width, tex.Height) * 1.5f;
        }
        else
        {
            rect.Size = new Vector2(DropSize, DropSize);
            tex = pack?.Icon(g.ItemType, g.Color);
            if (tex == null)
            {
                tex = _circle.Texture;
                icon.Color = DropDisc;
                rect.Size = new Vector2(DropSize / 2f, DropSize / 2f);
            }
        }

        icon.Texture = tex;
        if (g.ItemType is < GoldFirst or > GoldLast)
        {
            DropName(rect, g.ItemType);
        }

        // The item lying there now: the server may have sent it again under its uid since.
        var uid = g.Uid;
        rect.Add<TapCatcher>().OnTap = _ => OnDropTapped?.Invoke(_world.GroundItems.TryGetValue(uid, out var now) ? now : g);

        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST drop shown uid=" + N(g.Uid) + " type=" + N(g.ItemType) + " tex=" + (tex?.Name ?? "none")
                + " at " + N(g.X) + "," + N(g.Y) + " hero " + Pair(_heroShown) + " layerActive=" + (_dropLayer.ActiveInHierarchy ? "True" : "False"));
        }

        return icon;
    }

    // A two-component vector as "(x, y)" with two decimals, whatever the culture.
    private static string Pair(Vector2 v) =>
        "(" + v.X.ToString("0.00", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.00", CultureInfo.InvariantCulture) + ")";
}
