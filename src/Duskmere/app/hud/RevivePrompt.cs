using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The death panel above the bottom centre of the HUD: "YOU HAVE FALLEN", the countdown until the
/// hero may revive, and "Revive" (at the revival point) with, while the heaven blessing lasts,
/// "Revive Here" (on the spot). It decides nothing about death: the world controller reports the
/// state in every tick through <see cref="Refresh"/> and gets the player's choice back through the
/// request callback (true = revive here). Main thread only.
/// </summary>
public sealed class RevivePrompt
{
    /// <summary>Label colour of an enabled button.</summary>
    public static readonly Vector4 Gold = new(0.93f, 0.85f, 0.62f, 1);

    /// <summary>Face and label colour of a disabled button.</summary>
    public static readonly Vector4 Waiting = new(0.55f, 0.55f, 0.55f, 1);

    /// <summary>The plain face of a button before the art is applied.</summary>
    public static readonly Vector4 PlainFace = new(0.1f, 0.18f, 0.25f, 1);

    /// <summary>UI picture of a button face.</summary>
    public const string FaceKey = "button";

    /// <summary>UI picture of a pressed button face.</summary>
    public const string PressedKey = "buttonpressed";

    /// <summary>Centre x of "Revive" when "Revive Here" stands beside it.</summary>
    public const float PairX = 126;

    private readonly RectNode _root;
    private readonly Text _message;
    private readonly Button _revive;
    private readonly Button _here;
    private readonly Action<bool> _request;
    private bool _dead;
    private bool _blessed;
    private int _remaining;
    private bool _artDone;
    private int _shownSeconds = int.MinValue;

    /// <summary>Builds the prompt, hidden, under the HUD root and keeps the request callback.</summary>
    public RevivePrompt(RectNode hud, Action<bool> request)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _request = request ?? throw new ArgumentNullException(nameof(request));

        var anchor = new Vector2(0.5f, 0);
        _root = UiKit.Rect("RevivePrompt", hud, anchor, anchor);
        _root.Size = new Vector2(560, 248);
        _root.AnchoredPosition = new Vector2(0, 310);
        UiKit.Surface(_root, framed: true);

        var titleRect = UiKit.Rect("Title", _root, new Vector2(0, 1), Vector2.One, new Vector2(24, -58), new Vector2(-24, -16));
        var title = UiKit.Label(titleRect, "YOU HAVE FALLEN", 28, TextAnchor.MiddleCenter, UiKit.Accent);
        title.Bold = true;
        title.TapTarget = false;

        var messageRect = UiKit.Rect("Message", _root, new Vector2(0, 1), Vector2.One, new Vector2(20, -120), new Vector2(-20, -62));
        _message = UiKit.Label(messageRect, string.Empty, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _message.TapTarget = false;
        _message.RichText = false;

        _revive = PcButton("Revive", -PairX, () => Choose(false));
        _here = PcButton("Revive Here", PairX, () => Choose(true));
        _root.SetActive(false);
    }

    /// <summary>The panel is shown (the hero is dead).</summary>
    public bool Visible => _root.ActiveSelf;

    /// <summary>Whole seconds until revival is allowed, never negative.</summary>
    public int Seconds => _remaining;

    /// <summary>The panel's root rectangle.</summary>
    public RectNode Root => _root;

    /// <summary>The UI picture of the key from the loaded UI pack; null while no pack is loaded or when it has none.</summary>
    public static Texture? Ui(string key) => UiPack.Current?.Ui(key);

    /// <summary>
    /// Shows the panel exactly while <paramref name="dead"/>, with "Revive Here" only while
    /// <paramref name="blessed"/>; both buttons take taps once <paramref name="seconds"/> (negative
    /// counts as 0) reaches 0. Called in every tick.
    /// </summary>
    public void Refresh(bool dead, bool blessed, int seconds)
    {
        _dead = dead;
        _blessed = blessed;
        _remaining = Math.Max(seconds, 0);
        if (_root.ActiveSelf != dead)
        {
            _root.SetActive(dead);
        }

        if (!dead)
        {
            return;
        }

        LoadArt();
        _root.SetAsLastSibling();

        var hereNode = _here.Node;
        if (hereNode.ActiveSelf != blessed)
        {
            hereNode.SetActive(blessed);
        }

        ((RectNode)_revive.Node).AnchoredPosition = new Vector2(blessed ? -PairX : 0, 64);

        var enabled = _remaining == 0;
        Paint(_revive, enabled);
        Paint(_here, enabled);
        ShowMessage();
    }

    /// <summary>
    /// The player's choice: asks for a revival on the spot (<paramref name="here"/>) or at the
    /// revival point, only while dead, after the countdown, and on the spot only while blessed.
    /// </summary>
    public void Choose(bool here)
    {
        if (_dead && _remaining == 0 && (!here || _blessed))
        {
            _request(here);
        }
    }

    /// <summary>Gives both faces the "button" picture once the loaded UI pack has it; tried again on every refresh until then.</summary>
    public void LoadArt()
    {
        if (_artDone || Ui(FaceKey) is not { } face)
        {
            return;
        }

        foreach (var b in (ReadOnlySpan<Button>)[_revive, _here])
        {
            var image = (RawImage)b.TargetGraphic!;
            image.Texture = face;
            image.Color = Vector4.One;
        }

        _artDone = true;
    }

    private Button PcButton(string label, float x, Action press)
    {
        var anchor = new Vector2(0.5f, 0);
        var rt = UiKit.Rect(label, _root, anchor, anchor);
        rt.Size = new Vector2(232, 83);
        rt.AnchoredPosition = new Vector2(x, 64);
        var face = rt.Add<RawImage>();
        face.Color = PlainFace;

        // The swap is added before the button so that it sees the release the button takes.
        rt.Add<PressSwap>();
        var button = rt.Add<Button>();
        button.TargetGraphic = face;
        button.Transition = Transition.None;
        button.OnClick.AddListener(() => press());

        var textRect = UiKit.Rect("Label", rt, Vector2.Zero, Vector2.One, new Vector2(16, 4), new Vector2(-16, -4));
        var text = UiKit.Label(textRect, label, 30, TextAnchor.MiddleCenter, Gold);
        text.Bold = true;
        text.TapTarget = false;
        text.RichText = false;
        var shadow = text.Node.Add<Shadow>();
        shadow.EffectColor = new Vector4(0, 0, 0, 0.9f);
        return button;
    }

    private void Paint(Button b, bool enabled)
    {
        if (b.Interactable != enabled)
        {
            b.Interactable = enabled;
        }

        if (_artDone)
        {
            b.TargetGraphic!.Color = enabled ? Vector4.One : Waiting;
        }

        var label = b.Node.FindComponent<Text>()!;
        label.Color = enabled ? Gold : Waiting;
    }

    private void ShowMessage()
    {
        // The countdown text is rebuilt only when its number or the choice changes.
        var key = _remaining > 0 ? _remaining : _blessed ? -2 : -1;
        if (key == _shownSeconds)
        {
            return;
        }

        _shownSeconds = key;
        _message.Value = _remaining > 0
            ? "Revival available in " + _remaining.ToString(CultureInfo.InvariantCulture) + "s"
            : _blessed ? "Blessing allows you to revive at this location." : "Return to your revival point.";
    }

    /// <summary>
    /// Swaps a revive button's face: "buttonpressed" while an enabled button is pressed, "button"
    /// again on the release or when the pointer leaves it. A picture the pack lacks changes nothing.
    /// It never takes the events, so the button on the same node still gets them.
    /// </summary>
    public sealed class PressSwap : Component, IPointerDown, IPointerUp, IPointerExit
    {
        public bool OnPointerDown(PointerEvent e)
        {
            ArgumentNullException.ThrowIfNull(e);
            if (e.Button == PointerButton.Left && Node.Get<Button>() is { IsInteractable: true })
            {
                Set(PressedKey);
            }

            return false;
        }

        public bool OnPointerUp(PointerEvent e)
        {
            Set(FaceKey);
            return false;
        }

        public void OnPointerExit(PointerEvent e) => Set(FaceKey);

        /// <summary>Shows the UI picture of the key on the face, only when the loaded pack has it.</summary>
        public void Set(string key)
        {
            if (Ui(key) is { } picture && Node.Get<RawImage>() is { } face)
            {
                face.Texture = picture;
            }
        }
    }
}
