/*
 * Sells goods for Honor Points from the local table ArenaPacket.HonorStore. StorePage, Pick and
 * Buy change three shared fields (the page, the picked table entry and the armed flag), and
 * RedrawStore draws the page from them and from the Honor Points in _detail. A purchase is only
 * sent, not booked here: the balance shown changes when a new record is stored in _detail.
 * BuildStore has to run first, because the redraw writes into the widgets it creates.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The HONOR STORE page: 28 goods a page with wrapping pages, details and a two-tap BUY.</summary>
public sealed partial class ArenaWindow
{
    public const string StoreHint = "Tap an item to see it. Honor Points come from the Qualifier's daily and season rankings and its 20-match and 9-win rewards.";

    /// <summary>
    /// One set of widgets serves all pages; RedrawStore refills them and hides the cells past the
    /// end of the table.
    /// </summary>
    private readonly (RectNode Cell, Image Face, RawImage Icon, Text Price)[] _storeCells = new (RectNode, Image, RawImage, Text)[StoreCells];
    private Text _honor = null!;
    private Text _storePageLabel = null!;
    private RawImage _bigIcon = null!;
    private Text _details = null!;
    private Button _buy = null!;

    /// <summary>The number of store pages.</summary>
    public static int StorePages => Math.Max((ArenaPacket.HonorStore.Count + StoreCells - 1) / StoreCells, 1);

    /// <summary>The store page shown, from 0.</summary>
    public int StorePageNo => _storePageNo;

    /// <summary>The picked entry of the store table; -1 for none.</summary>
    public int Picked => _picked;

    /// <summary>Whether the first tap on BUY was made.</summary>
    public bool BuyArmed => _buyArmed;

    /// <summary>A store cell.</summary>
    public RectNode StoreCell(int c) => _storeCells[c].Cell;

    /// <summary>The store's detail text as drawn.</summary>
    public string DetailText => _details.Value;

    /// <summary>The store's honor line as drawn.</summary>
    public string HonorText => _honor.Value;

    /// <summary>The BUY button.</summary>
    public Button BuyButton => _buy;

    /// <summary>Turns the store by <paramref name="delta"/> pages with wrap-around, clearing the pick.</summary>
    public void StorePage(int delta)
    {
        var pages = StorePages;
        // The remainder of a negative number is negative in C#, so pages is added and the
        // remainder taken again. With 3 pages, going back from 0 gives -1, then 2; going on from 2
        // gives 0.
        _storePageNo = (((_storePageNo + delta) % pages) + pages) % pages;
        // The pick indexes the whole table, not the page, so keeping it would let BUY act on goods
        // no longer in view.
        _picked = -1;
        _buyArmed = false;
        RedrawStore();
    }

    /// <summary>Picks the store cell <paramref name="index"/> of the shown page; another pick disarms BUY.</summary>
    public void Pick(int index)
    {
        // Turns a cell into a table entry: cell 5 on page 2 (counted from 0) is 2 * 28 + 5 = 61.
        // The check against the table's count covers the unused cells of a partly filled last
        // page.
        var entry = (_storePageNo * StoreCells) + index;
        if (index < 0 || index >= StoreCells || entry >= ArenaPacket.HonorStore.Count)
        {
            return;
        }

        // Tapping the entry already picked leaves BUY armed.
        if (entry != _picked)
        {
            _buyArmed = false;
        }

        _picked = entry;
        RedrawStore();
    }

    /// <summary>BUY: the first tap arms, the next sends the purchase; refused locally without the Honor Points.</summary>
    public void Buy()
    {
        if (_picked < 0 || _picked >= ArenaPacket.HonorStore.Count)
        {
            return;
        }

        var (type, price) = ArenaPacket.HonorStore[_picked];
        // Tested on both taps, as the balance may change in between. With no record yet the test
        // is skipped and the purchase can still be sent.
        if (_detail != null && _detail.Honor < price)
        {
            _status("You need " + N0(price) + " Honor Points.");
            return;
        }

        if (_buyArmed)
        {
            // Disarmed before sending, so one more tap arms BUY again instead of buying a second
            // time.
            _buyArmed = false;
            _send(Msg.ItemAction, w => ArenaPacket.WriteStoreBuy(w, type));
        }
        else
        {
            _buyArmed = true;
        }

        RedrawStore();
    }

    /// <summary>
    /// Creates the honor line, the grid, the pager and the details box without content; RedrawStore
    /// fills them in.
    /// </summary>
    private RectNode BuildStore(RectNode body)
    {
        var page = UiKit.Stretch("Store", body);
        _honor = UiKit.Label(UiKit.Rect("Honor", page, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -40), new Vector2(700, 0)), string.Empty, 26, TextAnchor.MiddleLeft, UiKit.Gold);
        _honor.RichText = false;
        _honor.TapTarget = false;
        for (var c = 0; c < StoreCells; c++)
        {
            // A copy for the click handler. The shared loop variable would end at StoreCells, an
            // index Pick rejects, so no tap would select anything.
            var index = c;
            // Cells are 128 wide on a pitch of 144, leaving gaps of 16. Column and row come from
            // remainder and whole division: c = StoreCols starts the second row at x 0 and top
            // -194.
            var x = (c % StoreCols) * 144f;
            var top = -50 - ((c / StoreCols) * 144f);
            var cell = UiKit.Rect("Cell" + c, page, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, top - 128), new Vector2(x + 128, top));
            var face = UiKit.Surface(cell);
            var button = cell.Add<Button>();
            button.TargetGraphic = face;
            // The button brings no transition of its own, because RedrawStore uses the face colour
            // to mark the picked cell.
            button.Transition = Transition.None;
            button.OnClick.AddListener(() =>
            {
                UiKit.Sounds?.Click();
                Pick(index);
            });
            var icon = UiKit.Rect("Icon", cell, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-44, -96), new Vector2(44, -8)).Add<RawImage>();
            icon.TapTarget = false;
            var price = UiKit.Label(UiKit.Rect("Price", cell, Vector2.Zero, new Vector2(1, 0), new Vector2(4, 2), new Vector2(-4, 32)), string.Empty, 19, TextAnchor.MiddleCenter, PriceColour);
            price.RichText = false;
            price.TapTarget = false;
            var outline = price.Node.Add<Outline>();
            outline.EffectColor = new Vector4(0, 0, 0, 1);
            _storeCells[c] = (cell, face, icon, price);
        }

        var pager = UiKit.Rect("StorePager", page, Vector2.Zero, Vector2.Zero, new Vector2(339, 0), new Vector2(669, 44));
        UiKit.Button(UiKit.Rect("Prev", pager, Vector2.Zero, new Vector2(0.3f, 1)), "<", () => StorePage(-1), 28);
        _storePageLabel = UiKit.Label(UiKit.Rect("Page", pager, new Vector2(0.3f, 0), new Vector2(0.7f, 1)), string.Empty, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _storePageLabel.TapTarget = false;
        UiKit.Button(UiKit.Rect("Next", pager, new Vector2(0.7f, 0), Vector2.One), ">", () => StorePage(1), 28);

        var box = UiKit.Rect("Details", page, new Vector2(1, 0), Vector2.One, new Vector2(-400, 0), Vector2.Zero);
        UiKit.Surface(box);
        UiKit.Caption(box, "ITEM DETAILS", 20, 12, 360);
        _bigIcon = UiKit.Rect("BigIcon", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-70, -200), new Vector2(70, -60)).Add<RawImage>();
        _bigIcon.TapTarget = false;
        _details = UiKit.Label(UiKit.Rect("Text", box, Vector2.Zero, Vector2.One, new Vector2(20, 96), new Vector2(-20, -212)), string.Empty, 23, TextAnchor.UpperLeft);
        _details.TapTarget = false;
        _buy = UiKit.Button(UiKit.Rect("Buy", box, Vector2.Zero, new Vector2(1, 0), new Vector2(20, 20), new Vector2(-20, 82)), "BUY", Buy, 26, UiKit.Positive);
        return page;
    }

    /// <summary>
    /// Draws the whole page from the stored fields. It does nothing while another tab is open, so
    /// changes made meanwhile appear with the first call after the store tab is current.
    /// </summary>
    private void RedrawStore()
    {
        if (_tab != TabStore)
        {
            return;
        }

        _honor.Value = _detail != null ? "Honor Points   " + N0(_detail.Honor) : "...";
        var pack = UiPack.Current;
        for (var c = 0; c < StoreCells; c++)
        {
            var (cell, face, icon, price) = _storeCells[c];
            var entry = (_storePageNo * StoreCells) + c;
            var on = entry < ArenaPacket.HonorStore.Count;
            cell.SetActive(on);
            if (!on)
            {
                continue;
            }

            var (type, cost) = ArenaPacket.HonorStore[entry];
            face.Color = entry == _picked ? UiKit.Selected : UiKit.Inset;
            // Without a pack or an icon for the type, the picture is hidden while the cell and its
            // price stay.
            var texture = pack?.Icon(type, 0);
            icon.Texture = texture;
            icon.Node.SetActive(texture != null);
            price.Value = N0(cost);
        }

        _storePageLabel.Value = D(_storePageNo + 1) + " / " + D(StorePages);

        var picked = _picked >= 0 && _picked < ArenaPacket.HonorStore.Count;
        // Hidden up front so that the early return for no pick leaves no old picture beside the
        // hint.
        _bigIcon.Node.SetActive(false);
        _buy.Node.Parent!.SetActive(picked);
        if (!picked)
        {
            _details.Value = StoreHint;
            return;
        }

        var (itemType, itemPrice) = ArenaPacket.HonorStore[_picked];
        var big = pack?.Icon(itemType, 0);
        _bigIcon.Texture = big;
        _bigIcon.Node.SetActive(big != null);
        // The catalogue may not know the type. The name then falls back to "Item " and the type
        // number, the description is empty, and the level line is left out, as it is for a
        // requirement of 0.
        var info = ItemCatalog.Get(itemType);
        var text = "<b>" + UiKit.Escape(string.IsNullOrEmpty(info?.Name) ? "Item " + D(itemType) : info!.Name) + "</b>\n" + UiKit.Escape(info?.TypeDesc ?? string.Empty)
            + (info is { LevelReq: > 0 } ? "\nLevel " + D(info.LevelReq) : string.Empty)
            + "\n\nPrice: <color=#f2c568>" + N0(itemPrice) + "</color> Honor Points";
        // Same rule as in Buy: an unknown balance does not count as lacking, so the button stays
        // usable.
        var lacking = _detail != null && _detail.Honor < itemPrice;
        if (lacking)
        {
            text += "\n<color=#e06060>Not enough Honor Points.</color>";
        }

        _details.Value = text;
        _buy.Interactable = !lacking;
        // The label is the visible sign of the armed state, so code that changes _buyArmed has to
        // redraw afterwards.
        _buy.Node.FindComponent<Text>()!.Value = _buyArmed ? "TAP AGAIN TO BUY" : "BUY";
    }
}
