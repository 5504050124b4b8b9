using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The paper-doll equipment window: another player's worn gear (filled by the server's item packets
/// after an observe request) or the hero's own outfit (following the inventory), optionally with a
/// garment tried on. The middle shows the character as a turnable 3D figure; the sixteen gear slots
/// line both sides, and a tap on a filled one shows its tooltip. Main thread only.
/// </summary>
public sealed partial class ObserveScreen
{
    /// <summary>Describes the items this window shows, against the hero it was given (none by default).</summary>
    public ItemTooltip Tooltip { get; init; } = new();

    /// <summary>The gear slot names by slot number; 0, 13 and 14 are empty.</summary>
    public static readonly IReadOnlyList<string> SlotNames =
    [
        "", "Helmet", "Necklace", "Armor", "Right hand", "Left hand", "Ring", "Gourd", "Boots", "Garment",
        "Fan", "Tower", "Steed", "", "", "Right accessory", "Left accessory", "Steed armor", "Riding crop",
    ];

    /// <summary>What an empty slot reads.</summary>
    public const string NotEquipped = "<color=#a9b4ad>Not equipped</color>";

    /// <summary>Bit of the status word that is set while riding.</summary>
    public const int RidingBit = 50;

    private readonly World? _world;
    private readonly Item?[] _items = new Item?[Inventory.MaxGearSlot + 1];
    private int _nobility = -1;
    private bool _female;
    private CharacterLook _baseLook;
    private Inventory? _ownInventory;
    private int _inventoryVersion = -1;
    private int _tipSlot;
    private uint _tryGarment;

    /// <summary>Builds the window, hidden, under <paramref name="hud"/>; <paramref name="world"/> gives the hero's look.</summary>
    public ObserveScreen(Node hud, World? world)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _world = world;
        _root = Build(hud);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The hero's (nobility medal, female) pair, or null while no hero information has arrived; set by the controller.</summary>
    public Func<(int Medal, bool Female)?>? OwnNobility { get; set; }

    /// <summary>The player observed; 0 in own-outfit mode and while closed.</summary>
    public uint Target { get; private set; }

    /// <summary>Item packets handed to <see cref="Add"/> so far, taken or not.</summary>
    public int Added { get; private set; }

    /// <summary>The garment type being tried on, 0 for none.</summary>
    public uint TryGarment => _tryGarment;

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The heading's title.</summary>
    public string Title => _title.Value;

    /// <summary>The figure's preview.</summary>
    public PaperDollPreview Preview => _paperDoll;

    /// <summary>The item shown in a gear slot, or null.</summary>
    public Item? Shown(int slot) => slot >= 0 && slot < _items.Length ? _items[slot] : null;

    /// <summary>The name label's text of a gear slot.</summary>
    public string SlotText(int slot) => _slots[slot].Name.Value;

    /// <summary>The slot whose tooltip shows, 0 while hidden.</summary>
    public int TipSlot => _tip.ActiveSelf ? _tipSlot : 0;

    /// <summary>Whether the window is shown and in front; hiding it forgets the observed player.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
            }
            else
            {
                Target = 0;
            }
        }
    }

    /// <summary>Starts observing another player: its look from its spawn, every slot empty until the server's packets.</summary>
    public void Open(Entity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _ownInventory = null;
        Target = player.Id;
        _tryGarment = 0;
        _nobility = player.Nobility;
        var body = CharacterLook.BodyFromLookface(player.Lookface);
        _female = body is 1 or 2;

        var rides = (player.Status & (1UL << RidingBit)) != 0 && player.SteedType != 0;
        _baseLook = new CharacterLook
        {
            Body = body,
            Armor = player.Armor,
            Helmet = player.Helmet,
            Garment = player.Garment,
            WeaponR = player.WeaponR,
            WeaponL = player.WeaponL,
            ArmorColor = player.ArmorColor,
            HelmetColor = player.HelmetColor,
            Hair = player.Hair,
            Steed = rides ? CharacterLook.SteedCoat(player.SteedColor) + 1 : 0,
            SteedPlus = rides ? player.SteedPlus : 0,
        };

        _title.Value = UiKit.Escape(player.Name) + "'s equipment";
        _tip.SetActive(false);
        foreach (var slot in Inventory.GearSlots)
        {
            Clear(slot);
        }

        UiKit.ShowPanel(_root, true);
        _root.SetAsLastSibling();
    }

    /// <summary>One worn item of the observed player (item packet of action 4, the owner in <c>Uid</c>); others are ignored.</summary>
    public void Add(ItemInfoPacket item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Added++;
        if (Target == 0 || item.Uid != Target || !IsGearSlot(item.Location))
        {
            return;
        }

        _items[item.Location] = new Item
        {
            Type = item.ItemType,
            Durability = item.Durability,
            MaxDurability = item.MaxDurability,
            Location = item.Location,
            Plus = item.Plus,
            Bless = item.Bless,
            Enchant = item.Enchant,
            Gem1 = item.Gem1,
            Gem2 = item.Gem2,
            Color = item.Color,
            CompositionProgress = item.CompositionProgress,
        };
        Show(item.Location, item.ItemType, item.Color, item.Plus, 0);
    }

    /// <summary>Shows the hero's own outfit, following <paramref name="inventory"/>.</summary>
    public void OpenOwn(string? hero, Inventory inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        Open(new Entity
        {
            Id = 0,
            Kind = EntityKind.Player,
            Name = hero ?? string.Empty,
            Lookface = _world?.HeroLookface ?? 1003,
            Hair = _world?.HeroHair ?? 0,
        });
        _ownInventory = inventory;
        _inventoryVersion = -1;
        _title.Value = "Outfit";
        foreach (var slot in Inventory.GearSlots)
        {
            if (inventory.Worn(slot) is { } worn)
            {
                _items[slot] = worn;
                Show(slot, worn.Type, worn.Color, worn.Plus, worn.LookType);
            }
        }
    }

    /// <summary>The own outfit with <paramref name="garment"/> on the figure (the garment cell still shows the worn one).</summary>
    public void TryOn(string? hero, Inventory inventory, uint garment)
    {
        OpenOwn(hero, inventory);
        _tryGarment = garment;
        var name = ItemCatalog.Get(garment)?.Name;
        _title.Value = "Trying on " + (string.IsNullOrEmpty(name) ? "a garment" : name);
    }

    /// <summary>Shows the slot's tooltip beside its cell, or hides it (an empty slot, or the slot already shown).</summary>
    public void ShowTip(int slot)
    {
        var item = Shown(slot);
        if (item == null || (_tip.ActiveSelf && _tipSlot == slot))
        {
            _tip.SetActive(false);
            return;
        }

        _tipSlot = slot;
        _tipText.Value = Tooltip.Describe(item);
        var w = _tipText.PreferredWidth + 12 + 14;
        var h = _tipText.PreferredHeight + 8 + 10;
        _tip.Size = new System.Numerics.Vector2(w, h);

        var cell = _cells[slot];
        var left = cell.X + (cell.Width / 2) < Width / 2 ? cell.X + cell.Width + 12 : cell.X - 12 - w;
        left = Math.Clamp(left, 12, Math.Max(12, Width - 12 - w));
        var top = Math.Min(cell.Y, Height - 8 - h);
        top = Math.Max(top, 116);
        _tip.AnchoredPosition = new System.Numerics.Vector2(left, -top);
        _tip.SetActive(true);
        _tip.SetAsLastSibling();
    }

    /// <summary>The tooltip's place in window coordinates (left, top, width, height; y downwards), or null while hidden.</summary>
    internal (float Left, float Top, float Width, float Height)? TipPlace =>
        _tip.ActiveSelf ? (_tip.AnchoredPosition.X, -_tip.AnchoredPosition.Y, _tip.Size.X, _tip.Size.Y) : null;

    /// <summary>The look the preview shows, asked at every render.</summary>
    internal CharacterLook PreviewLook()
    {
        ShowNobility();
        var own = _ownInventory;
        var body = _baseLook.Body;
        var hair = _baseLook.Hair;
        if (own != null)
        {
            if (_world != null)
            {
                body = CharacterLook.BodyFromLookface(_world.HeroLookface);
                hair = _world.HeroHair;
            }

            if (own.Version != _inventoryVersion)
            {
                _inventoryVersion = own.Version;
                foreach (var slot in Inventory.GearSlots)
                {
                    var worn = own.Worn(slot);
                    _items[slot] = worn;
                    if (worn != null)
                    {
                        Show(slot, worn.Type, worn.Color, worn.Plus, worn.LookType);
                    }
                    else
                    {
                        Clear(slot);
                    }
                }
            }
        }

        var b = _baseLook;
        var helmet = _items[1];
        var armor = _items[3];
        var right = _items[4];
        var left = _items[5];
        var garment = _items[9];
        var mine = own != null;
        var look = b with
        {
            Body = body,
            Hair = hair,
            Helmet = helmet?.Type ?? (mine ? 0 : b.Helmet),
            HelmetSoul = helmet?.Soul ?? (mine ? 0 : b.HelmetSoul),
            HelmetColor = helmet?.Color ?? (mine ? (byte)0 : b.HelmetColor),
            Armor = armor?.Type ?? (mine ? 0 : b.Armor),
            ArmorSoul = armor?.Soul ?? (mine ? 0 : b.ArmorSoul),
            ArmorColor = armor?.Color ?? (mine ? (byte)0 : b.ArmorColor),
            WeaponR = right?.Type ?? (mine ? 0 : b.WeaponR),
            WeaponRSoul = right?.Soul ?? (mine ? 0 : b.WeaponRSoul),
            WeaponL = left?.Type ?? (mine ? 0 : b.WeaponL),
            WeaponLSoul = left?.Soul ?? (mine ? 0 : b.WeaponLSoul),
            Garment = garment?.Type ?? (mine ? 0 : b.Garment),
        };

        if (_tryGarment != 0)
        {
            look = look with { Garment = _tryGarment };
        }

        if (mine && _world != null)
        {
            var steed = _items[12];
            var rides = (_world.HeroStatus & (1UL << RidingBit)) != 0 && steed != null;
            look = look with
            {
                Steed = rides ? CharacterLook.SteedCoat(steed!.SteedColor) + 1 : 0,
                SteedPlus = rides ? steed!.Plus : 0,
            };
        }

        return look;
    }

    private static bool IsGearSlot(int slot) => slot is >= 1 and <= 12 or >= 15 and <= 18;

    private void ShowNobility()
    {
        int medal;
        bool female;
        if (_ownInventory != null)
        {
            var own = OwnNobility?.Invoke();
            medal = own?.Medal ?? -1;
            female = own?.Female ?? false;
        }
        else
        {
            medal = _nobility;
            female = _female;
        }

        var show = medal > 0;
        if (_nobleBadge.ActiveSelf != show)
        {
            _nobleBadge.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        var pack = UiPack.Current;
        var name = NobilityWindow.ArtName(medal, female);
        var title = pack?.Ui("nob/" + name + "font64");
        var emblem = pack?.Ui("nob/" + name + "64");
        SetArt(_nobleTitle, title);
        SetArt(_nobleIcon, emblem);
    }

    private static void SetArt(RawImage image, Texture? texture)
    {
        if (!ReferenceEquals(image.Texture, texture))
        {
            image.Texture = texture;
        }

        if (image.Enabled != (texture != null))
        {
            image.Enabled = texture != null;
        }
    }

    private void Clear(int slot)
    {
        _items[slot] = null;
        var s = _slots[slot];
        s.Icon.Texture = null;
        s.Icon.Enabled = false;
        s.Name.Value = NotEquipped;
        if (_tipSlot == slot && _tip.ActiveSelf)
        {
            _tip.SetActive(false);
        }
    }

    private void Show(int slot, uint type, byte color, byte plus, uint iconType)
    {
        var s = _slots[slot];
        var icon = UiPack.Current?.Icon(iconType != 0 ? iconType : type, color);
        s.Icon.Texture = icon;
        s.Icon.Enabled = icon != null;
        var name = ItemCatalog.Get(type)?.Name;
        if (string.IsNullOrEmpty(name))
        {
            name = "Item " + type.ToString(CultureInfo.InvariantCulture);
        }

        s.Name.Value = plus > 0 ? name + " (+" + plus.ToString(CultureInfo.InvariantCulture) + ")" : name;
    }
}
