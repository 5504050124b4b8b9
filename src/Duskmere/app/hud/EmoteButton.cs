using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// One square HUD button that plays the hero's chosen emote on a tap; a hold opens a picker of ten
/// emotes, and choosing one there makes it the button's emote and plays it at once. The choice is
/// kept in the setting "emote", shared by every hero on the device.
/// </summary>
public sealed class EmoteButton
{
    public const string Setting = "emote";

    /// <summary>The emotes in picker order: name and emote code.</summary>
    public static readonly IReadOnlyList<(string Name, uint Code)> Emotes =
    [
        ("Sit", 250), ("Cool", 230), ("Kneel", 210), ("Lie", 270), ("Wave", 190),
        ("Bow", 200), ("Dance", 1), ("Happy", 150), ("Angry", 160), ("Sad", 170),
    ];

    /// <summary>The button's face.</summary>
    public static readonly Vector4 Face = new(0.20f, 0.17f, 0.26f, 0.90f);

    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);

    private readonly Action<uint> _emote;
    private readonly Text _label;
    private readonly RectNode _picker;
    private int _chosen;

    /// <summary>
    /// Builds the button <paramref name="size"/> square with its bottom-left corner at
    /// <paramref name="at"/> from the HUD root's bottom-left corner, and the hidden picker;
    /// <paramref name="emote"/> plays an emote code.
    /// </summary>
    public EmoteButton(Node hud, Vector2 at, float size, Action<uint> emote)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _emote = emote ?? throw new ArgumentNullException(nameof(emote));
        At = at;
        Size = size;
        _chosen = Math.Clamp(Settings.Current.GetInt(Setting, 0), 0, Emotes.Count - 1);

        Root = UiKit.Rect("Emote", hud, Vector2.Zero, Vector2.Zero, at, at + new Vector2(size, size));
        Root.Add<Image>().Color = Face;
        _label = UiKit.Label(Root, Emotes[_chosen].Name.ToUpperInvariant(), 20, TextAnchor.MiddleCenter, Vector4.One);
        _label.RichText = false;
        _label.TapTarget = false;
        var press = Root.Add<PressCatcher>();
        press.OnTap = () => _emote(Emotes[_chosen].Code);
        press.OnHold = () =>
        {
            UiKit.ShowPanel(_picker!, true);
            _picker!.SetAsLastSibling();
        };

        _picker = UiKit.Box("EmotePicker", hud, 760, 420, UiKit.Panel);
        var title = UiKit.Label(UiKit.Rect("Title", _picker, new Vector2(0, 1), Vector2.One, new Vector2(24, -60), new Vector2(-90, -8)), "Choose the action for this button", 28, TextAnchor.MiddleLeft, UiKit.Accent);
        title.TapTarget = false;
        UiKit.RoundButton(_picker, Vector2.One, new Vector2(-40, -36), 52, "X", () => UiKit.ShowPanel(_picker, false), 22, CloseFace);
        for (var j = 0; j < Emotes.Count; j++)
        {
            var index = j;
            var column = j % 4;
            var row = j / 4;
            var area = UiKit.Rect(Emotes[j].Name, _picker, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24 + (180 * column), -(150 + (86 * row))), new Vector2(194 + (180 * column), -(80 + (86 * row))));
            UiKit.Button(area, Emotes[j].Name, () => Choose(index), 24);
        }

        _picker.SetActive(false);
    }

    public Vector2 At { get; }

    public float Size { get; }

    /// <summary>The button.</summary>
    public RectNode Root { get; }

    /// <summary>The picker panel.</summary>
    public RectNode Picker => _picker;

    /// <summary>The index of the chosen emote.</summary>
    public int Chosen => _chosen;

    /// <summary>The button's caption.</summary>
    public string Label => _label.Value;

    /// <summary>Makes the emote at <paramref name="index"/> the button's own, stores it, closes the picker and plays it.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= Emotes.Count)
        {
            return;
        }

        _chosen = index;
        Settings.Current.SetInt(Setting, index);
        Settings.Current.Flush();
        _label.Value = Emotes[index].Name.ToUpperInvariant();
        UiKit.ShowPanel(_picker, false);
        _emote(Emotes[index].Code);
    }

    /// <summary>Plays an emote code through the button's action.</summary>
    public void Play(uint code) => _emote(code);
}
