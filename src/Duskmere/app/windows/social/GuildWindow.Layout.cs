using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>The guild window's look: art rectangles in art pixels from the frame's top-left, scaled by <see cref="S"/>.</summary>
public sealed partial class GuildWindow
{
    /// <summary>The tab labels of the four board capsules, in tab order.</summary>
    public static readonly IReadOnlyList<string> BoardLabels = ["Members", "Donation", "Recruit", "Arsenal"];

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector4 OkFill = new(0.12f, 0.22f, 0.3f, 0.95f);
    private static readonly Vector4 OkRim = new(0.75f, 0.6f, 0.3f, 0.9f);
    private static readonly float[] ValueTops = [67, 90, 113, 139, 161, 186, 210];

    private readonly List<(Image Image, string Key)> _art = [];
    private readonly Text[] _values = new Text[7];
    private RectNode _root = null!;
    private RectNode _state = null!;
    private RectNode _list = null!;
    private RectNode _text = null!;
    private RectNode _inputRow = null!;
    private RectNode _rows = null!;
    private RectNode _boardButtons = null!;
    private Text _body = null!;
    private InputField _input = null!;
    private Text _inputButton = null!;
    private Image _join = null!;
    private Image _quit = null!;
    private Image _delete = null!;
    private bool _artDone;

    private static RectNode At(string name, RectNode parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, TopLeft, TopLeft, new Vector2(x * S, -(y + h) * S), new Vector2((x + w) * S, -y * S));

    private static void Show(Image image, Texture? texture) => ArtPressSwap.Show(image, texture);

    private static Text Plain(RectNode at, string text, TextAnchor anchor, Vector4 color)
    {
        var label = UiKit.Label(at, text, FontSize, anchor, color);
        label.RichText = false;
        label.TapTarget = false;
        return label;
    }

    private void Build(Node hud)
    {
        var middle = new Vector2(0.5f, 0.5f);
        _root = UiKit.Rect("GuildWindow", hud, middle, middle);
        _root.Add<EscapeClose>().Close = () => Visible = false;
        _root.Pivot = middle;
        _root.Size = new Vector2(250 * S, 392 * S);

        // The frame takes the taps that land on it, so nothing under the window gets them.
        Art(At("frame", _root, 0, 0, 250, 392), "frame", null).TapTarget = true;

        _state = At("Status", _root, 20, 52, 204, 201);
        Art(At("state", _state, 0, 0, 204, 201), "state", null);
        for (var i = 0; i < _values.Length; i++)
        {
            var label = Plain(At("Value" + (i + 1), _root, 122, ValueTops[i], 100, 20), string.Empty, TextAnchor.MiddleLeft, Value);
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            _values[i] = label;
        }

        _list = At("List", _root, 20, 52, 204, 201);
        Art(At("list", _list, 0, 0, 204, 201), "list", null);
        _rows = At("Rows", _root, 29, 80, 190, 140);
        _delete = Art(At("delete", _root, 160, 222, 64, 22), "delete", Delete);

        _text = At("Body", _root, 30, 58, 188, 160);
        _body = Plain(_text, string.Empty, TextAnchor.UpperLeft, Words);

        BuildInput();

        Art(At("status", _root, 23, 266, 64, 22), "status", () => Show(Page.Status, true));
        Art(At("bulletin", _root, 90, 266, 64, 22), "bulletin", () => Show(Page.Bulletin, true));
        Art(At("donate", _root, 157, 266, 64, 22), "donate", () => Show(Page.Donate, true));
        Art(At("allies", _root, 46, 293, 64, 22), "allies", () => Show(Page.Allies, true));
        Art(At("enemies", _root, 134, 293, 64, 22), "enemies", () => Show(Page.Enemies, true));
        _quit = Art(At("quit", _root, 46, 320, 64, 22), "quit", Quit);
        _join = Art(At("join", _root, 134, 320, 64, 22), "join", () => Show(Page.Join, true));
        Art(At("help", _root, 56, 350, 64, 22), "help", () => Show(Page.Help, true));
        Art(At("close", _root, 144, 350, 64, 22), "close", () => Visible = false);

        // The small "x" sits in a wider clear area that takes the tap and swaps the inner picture.
        var closeHit = At("CloseHit", _root, 200, 12, 36, 32);
        closeHit.Add<Image>().Color = Vector4.Zero;
        var x = Art(At("x", closeHit, 9, 11, 16, 16), "x", null);
        var swap = closeHit.Add<PressSwap>();
        swap.Key = "x";
        swap.Target = x;
        closeHit.Add<Button>().OnClick.AddListener(() => Visible = false);

        _boardButtons = At("Board", _root, 254, 40, 96, 136);
        for (var j = 0; j < BoardLabels.Count; j++)
        {
            var tab = j;
            UiKit.Pill(At(BoardLabels[j], _boardButtons, 0, 34 * j, 96, 30), BoardLabels[j], () => OpenBoard?.Invoke(tab), FontSize);
        }

        _root.SetActive(false);
    }

    // The input field on the left of the line, the OK button at 144..196 art pixels of it.
    private void BuildInput()
    {
        _inputRow = At("InputRow", _root, 26, 222, 196, 24);
        _input = UiKit.Input(At("Field", _inputRow, 0, 0, 140, 24), string.Empty);
        var text = _input.TextComponent!;
        text.FontSize = FontSize;
        ((RectNode)text.Node).OffsetMin = new Vector2(8, 2);
        ((RectNode)text.Node).OffsetMax = new Vector2(-8, -2);
        var hint = (Text)_input.Placeholder!;
        hint.FontSize = FontSize;
        hint.RichText = false;
        hint.TapTarget = false;
        ((RectNode)hint.Node).OffsetMin = new Vector2(8, 2);
        ((RectNode)hint.Node).OffsetMax = new Vector2(0, 0);

        var ok = At("OK", _inputRow, 144, 0, 52, 24);
        var face = ok.Add<Image>();
        face.Color = OkFill;
        var rim = ok.Add<Outline>();
        rim.EffectColor = OkRim;
        var button = ok.Add<Button>();
        button.TargetGraphic = face;
        button.Colors = UiKitDefaults.Tints;
        button.OnClick.AddListener(Submit);
        _inputButton = Plain(ok, "OK", TextAnchor.MiddleCenter, Words);
        _inputButton.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    /// <summary>A list row: a tappable strip 22 art pixels high, its top 22 art pixels per row down the rows area.</summary>
    private void AddRow(int i, string text, Vector4 ink, Vector4 back, Action? tap)
    {
        var row = UiKit.Rect("Row" + i, _rows, TopLeft, new Vector2(1, 1), new Vector2(0, -(22 * (i + 1)) * S), new Vector2(0, -22 * i * S));
        var strip = row.Add<Image>();
        strip.Color = back;
        if (tap != null)
        {
            row.Add<Button>().OnClick.AddListener(tap);
        }

        var label = Plain(row, text, TextAnchor.MiddleLeft, ink);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    /// <summary>
    /// An art image showing "guild/" + <paramref name="key"/> once the art is loaded. With an
    /// action it is pressable: its <see cref="PressSwap"/> comes before the button, so it sees the
    /// press first; without one it takes no taps.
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
            Show(image, Ui(key));
        }

        _artDone = true;
    }
}
