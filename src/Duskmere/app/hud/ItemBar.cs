using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// Four quick-use boxes on the HUD, each bound to an item type. A tap on a bound box uses the bag
/// item of that type with the lowest unique id; a tap on an empty box, or a hold on any box, opens
/// a picker of the types in the bag. Each box shows the type's icon and how many the bag holds,
/// dimmed at none. The bindings live in the settings ("itembar.0" .. "itembar.3"), shared by every
/// hero on the device.
/// </summary>
public sealed class ItemBar
{
    public const int Slots = 4;
    public const float Size = 84;
    public const float Gap = 10;
    public const float BoxSize = 84;
    public const int MaxChoices = 20;
    public const string SettingPrefix = "itembar.";

    private static readonly Vector4 BoxFill = new(0.08f, 0.07f, 0.10f, 0.85f);
    private static readonly Vector4 ChoiceFill = new(0.12f, 0.10f, 0.15f, 0.95f);
    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);
    private static readonly Vector4 EmptyFace = new(0.45f, 0.20f, 0.17f, 1);
    private static readonly Vector4 Dimmed = new(1, 1, 1, 0.35f);

    private readonly Inventory _inventory;
    private readonly Action<uint> _use;
    private readonly uint[] _types = new uint[Slots];
    private readonly (RawImage Icon, Text Count)[] _cells = new (RawImage, Text)[Slots];
    private readonly RectNode[] _boxes = new RectNode[Slots];
    private readonly RectNode _picker;
    private readonly RectNode _pickerList;
    private readonly List<RectNode> _pickerRows = [];
    private readonly List<uint> _pickerTypes = [];
    private int _picking = -1;
    private int _shownVersion = -1;
    private bool _drewWithPack;

    /// <summary>Builds the boxes and the hidden picker under <paramref name="hud"/>; <paramref name="use"/> uses an item by unique id.</summary>
    public ItemBar(Node hud, Inventory inventory, Action<uint> use)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _use = use ?? throw new ArgumentNullException(nameof(use));
        for (var i = 0; i < Slots; i++)
        {
            _types[i] = (uint)Settings.Current.GetInt(SettingPrefix + i.ToString(CultureInfo.InvariantCulture), 0);
            var slot = i;
            var at = new Vector2(20 + ((Size + Gap) * i), 360);
            var box = UiKit.Rect("ItemSlot", hud, Vector2.Zero, Vector2.Zero, at, at + new Vector2(BoxSize, BoxSize));
            box.Add<Image>().Color = BoxFill;
            var iconAt = UiKit.Rect("Icon", box, Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-6, -6));
            var icon = iconAt.Add<RawImage>();
            icon.TapTarget = false;
            iconAt.SetActive(false);
            var count = UiKit.Label(UiKit.Rect("Count", box, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-5, 0)), string.Empty, 20, TextAnchor.LowerRight, Vector4.One);
            count.RichText = false;
            count.TapTarget = false;
            var outline = count.Node.Add<Outline>();
            outline.EffectColor = new Vector4(0, 0, 0, 1);
            var number = UiKit.Label(UiKit.Rect("Number", box, Vector2.Zero, Vector2.One, new Vector2(5, 0), Vector2.Zero), (i + 1).ToString(CultureInfo.InvariantCulture), 16, TextAnchor.UpperLeft, UiKit.Muted);
            number.TapTarget = false;
            var press = box.Add<PressCatcher>();
            press.OnTap = () => Tap(slot);
            press.OnHold = () => OpenPicker(slot);
            _cells[i] = (icon, count);
            _boxes[i] = box;
        }

        _picker = UiKit.Box("ItemPicker", hud, 900, 640, UiKit.Panel);
        var title = UiKit.Label(UiKit.Rect("Title", _picker, new Vector2(0, 1), Vector2.One, new Vector2(24, -64), new Vector2(-90, -10)), "Choose an item for this box", 30, TextAnchor.MiddleLeft, UiKit.Accent);
        title.TapTarget = false;
        UiKit.RoundButton(_picker, Vector2.One, new Vector2(-40, -40), 56, "X", () => UiKit.ShowPanel(_picker, false), 24, CloseFace);
        _pickerList = UiKit.Rect("List", _picker, Vector2.Zero, Vector2.One, new Vector2(24, 100), new Vector2(-24, -80));
        UiKit.Button(UiKit.Rect("EmptyBox", _picker, Vector2.Zero, new Vector2(1, 0), new Vector2(24, 20), new Vector2(-24, 84)), "EMPTY THIS BOX", () => Assign(0), 24, EmptyFace);
        _picker.SetActive(false);
    }

    /// <summary>Where a fifth box would stand: the emote button's place.</summary>
    public Vector2 NextBoxAt { get; } = new(396, 360);

    /// <summary>The bound item types, 0 for an empty box.</summary>
    public IReadOnlyList<uint> Types => _types;

    /// <summary>The boxes, left to right.</summary>
    public IReadOnlyList<RectNode> Boxes => _boxes;

    /// <summary>The picker panel.</summary>
    public RectNode Picker => _picker;

    /// <summary>The picker's rows of the last opening.</summary>
    public IReadOnlyList<RectNode> PickerRows => _pickerRows;

    /// <summary>The item types of the picker's rows, in row order.</summary>
    public IReadOnlyList<uint> PickerTypes => _pickerTypes;

    /// <summary>The box the picker was last opened for; -1 before the first opening.</summary>
    public int Picking => _picking;

    /// <summary>How many redraws ran.</summary>
    public int Redraws { get; private set; }

    /// <summary>The count label of a box, as drawn.</summary>
    public string CountText(int slot) => _cells[slot].Count.Value;

    /// <summary>The icon of a box.</summary>
    public RawImage Icon(int slot) => _cells[slot].Icon;

    /// <summary>Uses from a box, or opens the picker for an empty one.</summary>
    public void Tap(int slot)
    {
        if (slot < 0 || slot >= Slots)
        {
            return;
        }

        var type = _types[slot];
        if (type == 0)
        {
            OpenPicker(slot);
            return;
        }

        foreach (var item in _inventory.Bag())
        {
            if (item.Type == type)
            {
                _use(item.Uid);
                return;
            }
        }
    }

    /// <summary>Fills the picker with the bag's item types (at most 20, by unique id) and shows it for a box.</summary>
    public void OpenPicker(int slot)
    {
        _picking = slot;
        foreach (var row in _pickerRows)
        {
            row.DestroyNow();
        }

        _pickerRows.Clear();
        _pickerTypes.Clear();
        var pack = UiPack.Current;
        foreach (var item in _inventory.Bag())
        {
            if (_pickerRows.Count >= MaxChoices || _pickerTypes.Contains(item.Type))
            {
                continue;
            }

            var n = _pickerRows.Count;
            var type = item.Type;
            var corner = new Vector2((n % 5) * 170, -(n / 5) * 112);
            var row = UiKit.Rect("Choice", _pickerList, new Vector2(0, 1), new Vector2(0, 1), corner - new Vector2(0, 104), corner + new Vector2(160, 0));
            var back = row.Add<Image>();
            back.Color = ChoiceFill;
            var button = row.Add<Button>();
            button.TargetGraphic = back;
            button.Colors = UiKitDefaults.Tints;
            button.OnClick.AddListener(() =>
            {
                UiKit.Sounds?.Click();
                Assign(type);
            });

            var iconAt = UiKit.Rect("Icon", row, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-34, 30), new Vector2(34, -4));
            var icon = iconAt.Add<RawImage>();
            icon.TapTarget = false;
            var texture = pack?.Icon(item);
            icon.Texture = texture;
            iconAt.SetActive(texture != null);
            var name = ItemCatalog.Get(type)?.Name;
            var label = UiKit.Label(UiKit.Rect("Name", row, Vector2.Zero, Vector2.One), string.IsNullOrEmpty(name) ? type.ToString(CultureInfo.InvariantCulture) : name, 16, TextAnchor.LowerCenter, Vector4.One);
            label.RichText = false;
            label.TapTarget = false;
            _pickerRows.Add(row);
            _pickerTypes.Add(type);
        }

        UiKit.ShowPanel(_picker, true);
        _picker.SetAsLastSibling();
    }

    /// <summary>Binds the box the picker is open for to <paramref name="type"/> (0 empties it), stores it and closes the picker.</summary>
    public void Assign(uint type)
    {
        if (_picking < 0)
        {
            return;
        }

        _types[_picking] = type;
        Settings.Current.SetInt(SettingPrefix + _picking.ToString(CultureInfo.InvariantCulture), (int)type);
        Settings.Current.Flush();
        UiKit.ShowPanel(_picker, false);
        _shownVersion = -1;
    }

    /// <summary>Redraws the boxes when the bag changed (or the UI pack arrived after a draw without it).</summary>
    public void Tick()
    {
        var pack = UiPack.Current;
        if (_inventory.Version == _shownVersion && (_drewWithPack || pack == null))
        {
            return;
        }

        _shownVersion = _inventory.Version;
        _drewWithPack = pack != null;
        Redraws++;
        List<Item>? bag = null;
        for (var i = 0; i < Slots; i++)
        {
            var (icon, label) = _cells[i];
            var type = _types[i];
            if (type == 0)
            {
                icon.Node.SetActive(false);
                label.Value = string.Empty;
                continue;
            }

            bag ??= _inventory.Bag();
            var count = 0;
            var colour = 0;
            foreach (var item in bag)
            {
                if (item.Type == type)
                {
                    count++;
                    colour = item.Color;
                }
            }

            var texture = pack?.Icon(type, colour);
            icon.Texture = texture;
            icon.Node.SetActive(texture != null);
            icon.Color = count > 0 ? Vector4.One : Dimmed;
            label.Value = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Uses a bag item as its box would.</summary>
    public void Use(uint uid) => _use(uid);
}
