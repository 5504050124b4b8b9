using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The avatar shop: six portraits a page of the hero's sex, drawn from the UI pack's "faceshop/"
/// art on a design grid at twice its size. Agree opens a confirmation; OK asks the controller to
/// change the avatar for 500 silver (strictly more must be carried), or for nothing in VIP mode.
/// Every opening starts in paid mode on the page of the current avatar. Main thread only.
/// </summary>
public sealed class FaceWindow
{
    public const float S = 2.0f;
    public const int PageSize = 6;
    public const int Cost = 500;
    public const int MaleFirst = 1;
    public const int MaleLast = 107;
    public const int FemaleFirst = 201;
    public const int FemaleLast = 295;

    /// <summary>The highlight behind the picked portrait.</summary>
    public static readonly Vector4 PickGold = new(1, 0.82f, 0.3f, 0.9f);

    private static readonly (float X, float Y)[] Slots = [(22, 41), (97, 41), (172, 41), (22, 114), (96, 114), (170, 114)];

    private readonly RectNode _root;
    private readonly RectNode _confirm;
    private readonly Func<(bool Female, uint Lookface, uint Money)> _hero;
    private readonly Action<ushort> _change;
    private readonly Action<string> _say;
    private readonly List<(RawImage Image, string Key)> _art = [];
    private readonly RawImage[] _faces = new RawImage[PageSize];
    private readonly Image[] _marks = new Image[PageSize];
    private bool _artDone;
    private bool _female;
    private bool _vip;
    private readonly Text _confirmText;
    private int _page;
    private int _first = MaleFirst;
    private int _last = MaleLast;
    private int _picked;

    public FaceWindow(Node hud, Func<(bool Female, uint Lookface, uint Money)> hero, Action<ushort> change, Action<string> say)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _change = change ?? throw new ArgumentNullException(nameof(change));
        _say = say ?? throw new ArgumentNullException(nameof(say));

        _root = UiKit.Rect("FaceShop", hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        _root.Add<EscapeClose>().Close = () => Visible = false;
        _root.Size = new Vector2(512, 480);
        _root.Add<Image>().Color = Vector4.Zero;
        Art(_root, "frame", 0, 0, 256, 256, null);
        for (var k = 0; k < PageSize; k++)
        {
            var slot = k;
            var mark = Place(UiKit.Rect("Slot" + k, _root, Vector2.Zero, Vector2.Zero), Slots[k].X, Slots[k].Y, 65, 65);
            _marks[k] = mark.Add<Image>();
            _marks[k].Color = Vector4.Zero;
            var button = mark.Add<Button>();
            button.TargetGraphic = _marks[k];
            button.Transition = Transition.None;
            button.OnClick.AddListener(() => Pick(slot));
            var face = UiKit.Rect("Face", mark, Vector2.Zero, Vector2.One, new Vector2(4, 4), new Vector2(-4, -4)).Add<RawImage>();
            face.TapTarget = false;
            face.Enabled = false;
            _faces[k] = face;
        }

        Art(_root, "up", 20, 187, 64, 32, () => Turn(-1));
        Art(_root, "agree", 97, 187, 64, 32, Agree);
        Art(_root, "down", 173, 187, 64, 32, () => Turn(1));

        var close = UiKit.Rect("Close", _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(424, -80), new Vector2(512, -8));
        var closeHit = close.Add<Image>();
        closeHit.Color = Vector4.Zero;
        var closeButton = close.Add<Button>();
        closeButton.TargetGraphic = closeHit;
        closeButton.Transition = Transition.None;
        closeButton.OnClick.AddListener(() => Visible = false);
        Art(close, "close", 18, 18, 14, 14, null);

        _confirm = UiKit.Rect("Confirm", _root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        _confirm.Size = new Vector2(460, 240);
        UiKit.Surface(_confirm);
        var title = UiKit.Label(UiKit.Rect("Title", _confirm, new Vector2(0, 1), Vector2.One, new Vector2(20, -62), new Vector2(-20, -14)), "Change Avatar", 28, TextAnchor.MiddleCenter, UiKit.Accent);
        title.TapTarget = false;
        _confirmText = UiKit.Label(UiKit.Rect("Message", _confirm, new Vector2(0, 1), Vector2.One, new Vector2(24, -146), new Vector2(-24, -64)), PaidText, 23, TextAnchor.MiddleCenter, UiKit.Muted);
        _confirmText.TapTarget = false;
        UiKit.Button(Bottom(UiKit.Rect("Ok", _confirm, Vector2.Zero, Vector2.Zero), -110), "OK", Confirm, 26);
        UiKit.Button(Bottom(UiKit.Rect("Cancel", _confirm, Vector2.Zero, Vector2.Zero), 110), "Cancel", () => _confirm.SetActive(false), 26);
        _confirm.SetActive(false);
        _root.SetActive(false);
    }

    private static string PaidText => "It will cost you " + Cost.ToString(CultureInfo.InvariantCulture) + " silver to change your avatar.";

    public RectNode Root => _root;

    /// <summary>The picked avatar number.</summary>
    public int Picked => _picked;

    /// <summary>The page shown, from 0.</summary>
    public int PageNo => _page;

    /// <summary>Pages of the hero's range (18 for men, 16 for ladies).</summary>
    public int Pages => ((_last - _first) / PageSize) + 1;

    /// <summary>Whether the change is free.</summary>
    public bool Vip => _vip;

    /// <summary>The confirmation text shown.</summary>
    public string Confirmation => _confirmText.Value;

    /// <summary>Whether the confirmation box is shown.</summary>
    public bool Confirming => _confirm.ActiveSelf;

    /// <summary>
    /// Whether the window is shown. Setting it either way returns to paid mode and hides the
    /// confirmation; showing reads the hero and starts on the page of its current avatar.
    /// </summary>
    public bool Visible
    {
        get => _root.ActiveSelf;
        set
        {
            _vip = false;
            _confirmText.Value = PaidText;
            UiKit.ShowPanel(_root, value);
            _confirm.SetActive(false);
            if (!value)
            {
                return;
            }

            LoadArt();
            _root.SetAsLastSibling();
            var hero = _hero();
            _female = hero.Female;
            (_first, _last) = _female ? (FemaleFirst, FemaleLast) : (MaleFirst, MaleLast);
            _picked = Current(hero.Lookface);
            _page = _picked >= _first && _picked <= _last ? (_picked - _first) / PageSize : 0;
            ShowPage();
        }
    }

    /// <summary>Shows the window with the change free of charge.</summary>
    public void OpenVip()
    {
        Visible = true;
        _vip = true;
        _confirmText.Value = "Change to this avatar? It is free for VIPs.";
    }

    public void AutoTestPage(int page)
    {
        if (Visible)
        {
            _page = Math.Clamp(page, 0, Pages - 1);
            ShowPage();
        }
    }

    public void AutoTestPick(int slot)
    {
        if (Visible)
        {
            Pick(slot);
        }
    }

    public void AutoTestAgree()
    {
        if (Visible)
        {
            Agree();
        }
    }

    public void AutoTestConfirm()
    {
        if (Visible && _confirm.ActiveSelf)
        {
            Confirm();
        }
    }

    /// <summary>The avatar number of a lookface.</summary>
    public static int Current(uint lookface) => (int)(lookface / 10000 % 1000);

    private static Texture? Ui(string key) => UiPack.Current?.Ui(key);

    private void LoadArt()
    {
        if (_artDone || UiPack.Current == null)
        {
            return;
        }

        _artDone = true;
        foreach (var (image, key) in _art)
        {
            Show(image, Ui("faceshop/" + key));
        }
    }

    private void ShowPage()
    {
        for (var k = 0; k < PageSize; k++)
        {
            var number = _first + (PageSize * _page) + k;
            var texture = number <= _last ? Ui("face/" + number.ToString(CultureInfo.InvariantCulture)) : null;
            Show(_faces[k], texture);
            _marks[k].Color = number == _picked && number <= _last ? PickGold : Vector4.Zero;
        }
    }

    private void Turn(int by)
    {
        _page = Math.Clamp(_page + by, 0, (_last - _first) / PageSize);
        ShowPage();
    }

    private void Pick(int slot)
    {
        var number = _first + (PageSize * _page) + slot;
        if (slot < 0 || slot >= PageSize || number > _last)
        {
            return;
        }

        _picked = number;
        ShowPage();
    }

    private void Agree()
    {
        var hero = _hero();
        if (_picked < _first || _picked > _last)
        {
            _say("Pick a new avatar first.");
            return;
        }

        if (_picked == Current(hero.Lookface))
        {
            _say("You already have this avatar.");
            return;
        }

        _confirm.SetActive(true);
        _confirm.SetAsLastSibling();
    }

    private void Confirm()
    {
        _confirm.SetActive(false);
        if (_vip || _hero().Money > Cost)
        {
            _change((ushort)_picked);
            Visible = false;
            return;
        }

        _say("You need more than " + Cost.ToString(CultureInfo.InvariantCulture) + " silver to change your avatar.");
    }

    /// <summary>Shows the picture; without one a button stays there to be tapped, drawn clear, and anything else is hidden.</summary>
    private static void Show(RawImage image, Texture? texture)
    {
        image.Texture = texture;
        if (image.TapTarget)
        {
            image.Color = texture == null ? Vector4.Zero : Vector4.One;
        }
        else
        {
            image.Enabled = texture != null;
        }
    }

    /// <summary>
    /// An artwork piece at design (x, y) of design size (w, h) under <paramref name="parent"/>; a
    /// piece with a press action is a button that swaps to its "click" picture while held.
    /// </summary>
    private void Art(RectNode parent, string key, float x, float y, float w, float h, Action? press)
    {
        var rect = Place(UiKit.Rect("Art_" + key, parent, Vector2.Zero, Vector2.Zero), x, y, w, h);
        var image = rect.Add<RawImage>();
        _art.Add((image, key));
        if (press == null)
        {
            image.TapTarget = false;
            image.Enabled = false;
            return;
        }

        image.Color = Vector4.Zero;

        rect.Add<PressSwap>().Key = key;
        var button = rect.Add<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.None;
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            press();
        });
    }

    /// <summary>Design (x, y, w, h) from the parent's top-left corner, y downwards, at twice the size.</summary>
    private static RectNode Place(RectNode rect, float x, float y, float w, float h)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.OffsetMin = new Vector2(S * x, -S * (y + h));
        rect.OffsetMax = new Vector2(S * (x + w), -S * y);
        return rect;
    }

    /// <summary>A 190 x 66 button centred <paramref name="x"/> from the bottom centre, 54 above the bottom edge.</summary>
    private static RectNode Bottom(RectNode rect, float x)
    {
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 0);
        rect.OffsetMin = new Vector2(x - 95, 54 - 33);
        rect.OffsetMax = new Vector2(x + 95, 54 + 33);
        return rect;
    }

    /// <summary>Shows a button's "click" picture while it is held down.</summary>
    public sealed class PressSwap : Component, IPointerDown, IPointerUp, IPointerExit
    {
        public string Key { get; set; } = "";

        public bool OnPointerDown(PointerEvent e)
        {
            if (Ui("faceshop/" + Key + "click") is { } pressed)
            {
                Swap(pressed);
            }

            return false;
        }

        public bool OnPointerUp(PointerEvent e)
        {
            Swap(Ui("faceshop/" + Key));
            return false;
        }

        public void OnPointerExit(PointerEvent e) => Swap(Ui("faceshop/" + Key));

        private void Swap(Texture? texture)
        {
            if (Node.Get<RawImage>() is { } image)
            {
                Show(image, texture);
            }
        }
    }
}
