using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>The team window's look: art rectangles in art pixels from the window's top-left, scaled by <see cref="S"/>.</summary>
public sealed partial class TeamWindow
{
    /// <summary>Width of the window in canvas units.</summary>
    public const float WindowWidth = 464;

    /// <summary>Height of the window in canvas units.</summary>
    public const float WindowHeight = 150.4f;

    /// <summary>How far below the screen's top the window's top stands.</summary>
    public const float TopGap = 150;

    /// <summary>Portrait slots.</summary>
    public const int Slots = 5;

    /// <summary>The help panel's words.</summary>
    public const string HelpText = "Create a team, then Invite and tap a player. Join, then tap a team captain. Up to five members. Kick removes the picked portrait. Options: Forbid new members, share Money and Items.";

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector4 OptionsFill = new(0.08f, 0.14f, 0.20f, 0.92f);
    private static readonly Vector4 HelpFill = new(0.08f, 0.14f, 0.20f, 0.95f);
    private static readonly Vector4 HelpInk = new(1, 0.93f, 0.78f, 1);
    private static readonly float[] SlotX = [18, 67, 115, 164, 213];

    private readonly List<(Image Image, string Key)> _art = [];
    private readonly Image[] _faces = new Image[Slots];
    private readonly Image[] _picked = new Image[Slots];
    private RectNode _root = null!;
    private RectNode _options = null!;
    private RectNode _help = null!;
    private Image _btn1 = null!;
    private Image _btn2 = null!;
    private Image _setup = null!;
    private Image _kick = null!;
    private Image _box = null!;
    private Image _words = null!;
    private Image _forbid = null!;
    private Image _money = null!;
    private Image _item = null!;
    private bool _artDone;

    /// <summary>The UI pack's team picture <paramref name="key"/>, or null when no pack is loaded or it lacks the entry.</summary>
    internal static Texture? TeamTexture(string key) => UiPack.Current?.Ui("team/" + key);

    private static RectNode At(string name, RectNode parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, TopLeft, TopLeft, new Vector2(x * S, -(y + h) * S), new Vector2((x + w) * S, -y * S));

    /// <summary>
    /// Puts the texture "team/" + <paramref name="key"/> on the image (none without a pack) and,
    /// when the image carries a <see cref="PressSwap"/>, makes the key its normal look.
    /// </summary>
    private static void Set(Image image, string key)
    {
        Show(image, TeamTexture(key));
        if (image.Node.Get<PressSwap>() is { } swap)
        {
            swap.Key = key;
        }
    }

    private static void Show(Image image, Texture? texture) => ArtPressSwap.Show(image, texture);

    private void Build(Node hud)
    {
        var top = new Vector2(0.5f, 1);
        _root = UiKit.Rect("Team", hud, top, top);
        _root.Add<EscapeClose>().Close = () => Visible = false;
        _root.Pivot = top;
        _root.Size = new Vector2(WindowWidth, WindowHeight);
        // Below the side menu's top row (its buttons reach 132 down from the top; the frame art stands 12.8 above the window), so the buttons
        // there stay uncovered and keep their taps while the window is open.
        _root.AnchoredPosition = new Vector2(-150, -TopGap);

        Art(At("frame", _root, -9, -8, 300, 114), "frame", null);
        for (var i = 0; i < Slots; i++)
        {
            var slot = i;
            var hit = At("Slot" + i.ToString(CultureInfo.InvariantCulture), _root, SlotX[i], 11, 44, 44);
            _picked[i] = hit.Add<Image>();
            _picked[i].Color = Vector4.Zero;
            hit.Add<Button>().OnClick.AddListener(() => Select(slot));
            _faces[i] = At("Face", hit, 1, 1, 42, 42).Add<Image>();
            _faces[i].TapTarget = false;
            _faces[i].Enabled = false;
        }

        _btn1 = Art(At("Button1", _root, 1, 50, 64, 32), "groupbtncreate", () => Press(1));
        _btn2 = Art(At("Button2", _root, 56, 50, 64, 32), "groupbtnjoin", () => Press(2));
        _setup = Art(At("Button3", _root, 107, 50, 64, 32), "groupbtnsetup", () => Press(3));
        _kick = Art(At("Button4", _root, 158, 50, 64, 32), "groupbtnkickout", () => Press(4));
        Art(At("Button5", _root, 211, 50, 64, 32), "helpbtn2", () => Press(5));

        // The close art is small; a wider clear area around it takes the tap and swaps the inner picture.
        var closeHit = At("CloseHit", _root, 258, -4, 62, 54);
        closeHit.Add<Image>().Color = Vector4.Zero;
        var close = Art(At("close", closeHit, 4, 9, 20, 20), "close", null);
        var swap = closeHit.Add<PressSwap>();
        swap.Key = "close";
        swap.Target = close;
        closeHit.Add<Button>().OnClick.AddListener(Close);

        _box = Art(At("Box", _root, 11, 77, 16, 16), "box", ToggleAuto);
        _words = Art(At("Words", _root, 37, 77, 128, 16), "autoinvite", ToggleAuto);

        _options = At("Options", _root, 51, 96, 186, 24);
        var strip = _options.Add<Image>();
        strip.Color = OptionsFill;
        strip.TapTarget = false;
        _forbid = Art(At("Forbid", _options, 2, 2, 64, 32), "groupchkstop1", () => Option(0));
        _money = Art(At("Money", _options, 64, 2, 64, 32), "groupchkmoney1", () => Option(1));
        _item = Art(At("Item", _options, 126, 2, 64, 32), "groupchkitem1", () => Option(2));
        _options.SetActive(false);

        _help = At("Help", _root, 0, 96, 290, 64);
        _help.Add<Image>().Color = HelpFill;
        _help.Add<Button>().OnClick.AddListener(() => _help.SetActive(false));
        var words = UiKit.Label(At("Text", _help, 6, 4, 278, 56), HelpText, 17, TextAnchor.UpperLeft, HelpInk);
        words.TapTarget = false;
        _help.SetActive(false);

        _root.SetActive(false);
    }

    /// <summary>
    /// An art image showing "team/" + <paramref name="key"/> once the art is loaded. With an
    /// action it is pressable: it gets its <see cref="PressSwap"/> (placed before the button, so
    /// it sees the press first) and a button; without one it takes no taps.
    /// </summary>
    private Image Art(RectNode at, string key, Action? action)
    {
        var image = at.Add<Image>();
        image.Color = Vector4.Zero;
        _art.Add((image, key));
        if (action == null)
        {
            image.TapTarget = false;
            return image;
        }

        at.Add<PressSwap>().Key = key;
        var button = at.Add<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.None;
        button.OnClick.AddListener(action);
        return image;
    }

    /// <summary>Puts every picture on its image, once, as soon as a UI pack is loaded.</summary>
    private void LoadArt()
    {
        if (_artDone || UiPack.Current == null)
        {
            return;
        }

        foreach (var (image, key) in _art)
        {
            Set(image, key);
        }

        _artDone = true;
    }
}
