using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The whisper strip above the bar: the recent whisper partners (newest first), one shown at a time
/// with its face or initial, its name and a counter; an incoming whisper makes it blink for 6 seconds.
/// The strip stands over the chat log, so it goes when the whisper window closes and comes back with
/// the next whisper, in or out. Timing is on the stage's unscaled clock.
/// </summary>
public sealed partial class ChatBar
{
    private const double BlinkSeconds = 6;
    private const double LookAgainSeconds = 1;

    private static readonly Vector4 Gold = new(0.85f, 0.70f, 0.30f, 1);
    private static readonly Vector4 FrameColor = new(0.03f, 0.05f, 0.07f, 0.9f);
    private static readonly Vector4 BlinkColor = new(0.45f, 0.32f, 0.05f, 0.95f);

    private readonly List<(string Name, uint Look)> _whispered = [];
    private int _whisperAt;
    private double _blinkUntil;
    private double _lookAgain;
    private RectNode _whisperStrip = null!;
    private RawImage _whisperFace = null!;
    private RawImage _whisperArrow = null!;
    private Image _whisperFrame = null!;
    private Text _whisperName = null!;
    private Text _whisperInitial = null!;
    private bool _stripDismissed;
    private bool _conversationWasOpen;
    private RectNode? _conversation;

    /// <summary>
    /// The whisper window's root, whose closing takes the strip away; when not set, the "Whisper"
    /// child of the HUD root the chat row stands on.
    /// </summary>
    public RectNode? Conversation
    {
        get => _conversation ??= _row.Parent?.FindChild("Whisper") as RectNode;
        set => _conversation = value;
    }

    /// <summary>Whether the strip was taken away by the whisper window's closing (until the next whisper).</summary>
    public bool WhispersDismissed => _stripDismissed;

    /// <summary>The recent whisper partners, newest first (at most <see cref="WhisperKept"/>).</summary>
    public IReadOnlyList<(string Name, uint Look)> Partners => _whispered;

    /// <summary>Index of the partner shown in the strip.</summary>
    public int WhisperAt => _whisperAt;

    private double Now => _row.Stage.Clock.UnscaledTime;

    /// <summary>
    /// Records a whisper partner at the front of the list: the same name in another letter case moves up
    /// under this call's spelling and keeps its known look when <paramref name="look"/> is 0. Only an
    /// incoming whisper starts the 6-second blink.
    /// </summary>
    public void Whispered(string? name, uint look, bool incoming)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var found = _whispered.FindIndex(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (look == 0 && found >= 0)
        {
            look = _whispered[found].Look;
        }

        if (look == 0)
        {
            look = LookOf?.Invoke(name) ?? 0;
        }

        if (found >= 0)
        {
            _whispered.RemoveAt(found);
        }

        _whispered.Insert(0, (name, look));
        if (_whispered.Count > WhisperKept)
        {
            _whispered.RemoveAt(_whispered.Count - 1);
        }

        _whisperAt = 0;
        _stripDismissed = false;
        if (incoming)
        {
            _blinkUntil = Now + BlinkSeconds;
        }

        ShowWhisper();
    }

    /// <summary>Forgets the recent whisper partners and a half-typed line (the log-out road).</summary>
    public void Forget()
    {
        _whispered.Clear();
        _whisperAt = 0;
        _blinkUntil = 0;
        _lookAgain = 0;
        Line.SetTextWithoutNotify(string.Empty);
        ShowWhisper();
    }

    /// <summary>Shows the next recent partner and stops the blink.</summary>
    public void NextWhisper()
    {
        if (_whispered.Count == 0)
        {
            return;
        }

        _whisperAt = (_whisperAt + 1) % _whispered.Count;
        _blinkUntil = 0;
        ShowWhisper();
    }

    /// <summary>Redraws the strip: face picture or initial, name and counter, arrow art.</summary>
    public void ShowWhisper()
    {
        _whisperStrip.SetActive(_whispered.Count > 0 && !_stripDismissed);
        if (_whispered.Count == 0)
        {
            return;
        }

        FollowRow();
        if (_whisperArrow.Texture == null && UiPack.Current?.Ui("chat/conceal") is { } arrow)
        {
            _whisperArrow.Texture = arrow;
        }

        SetColor(_whisperArrow, _whisperArrow.Texture != null ? Vector4.One : Gold);

        _whisperAt = Math.Clamp(_whisperAt, 0, _whispered.Count - 1);
        var (name, look) = _whispered[_whisperAt];
        var face = look > 9999 ? UiPack.Current?.Ui(FaceKey(look)) : null;
        if (!ReferenceEquals(_whisperFace.Texture, face))
        {
            _whisperFace.Texture = face;
        }

        _whisperFace.Enabled = face != null;
        _whisperInitial.Value = face != null ? string.Empty : Initial(name);
        _whisperName.Value = _whispered.Count > 1
            ? name + "  " + (_whisperAt + 1).ToString(CultureInfo.InvariantCulture) + "/" + _whispered.Count.ToString(CultureInfo.InvariantCulture)
            : name;
    }

    /// <summary>Per frame: the blink, and once a second a new ask for looks that are still 0. Nothing without partners.</summary>
    public void TickWhisper()
    {
        if (_whispered.Count == 0)
        {
            return;
        }

        var conversation = Conversation;
        var open = conversation != null && conversation.ActiveInHierarchy && UiKit.PanelVisible(conversation);
        if (open)
        {
            _stripDismissed = false;
        }
        else if (_conversationWasOpen)
        {
            _stripDismissed = true;
        }

        _conversationWasOpen = open;
        FollowRow();
        var now = Now;
        var blinking = now < _blinkUntil;
        var alpha = blinking && now % 0.6 < 0.3 ? 0.35f : 1f;
        var faceColor = _whisperFace.Color;
        if (faceColor.W != alpha)
        {
            _whisperFace.Color = faceColor with { W = alpha };
        }

        SetColor(_whisperFrame, blinking ? BlinkColor : FrameColor);

        if (now < _lookAgain || LookOf == null)
        {
            return;
        }

        _lookAgain = now + LookAgainSeconds;
        var stored = false;
        for (var i = 0; i < _whispered.Count; i++)
        {
            if (_whispered[i].Look != 0)
            {
                continue;
            }

            var look = LookOf(_whispered[i].Name);
            if (look != 0)
            {
                _whispered[i] = (_whispered[i].Name, look);
                stored = true;
            }
        }

        if (stored || (!_whisperFace.Enabled && _whispered[_whisperAt].Look != 0))
        {
            ShowWhisper();
        }
    }

    /// <summary>As a tap on the whisper face, without the click sound.</summary>
    public void AutoTestWhisperFace() => WhisperToShown();

    /// <summary>The strip for the auto-test log: shown, arrow art, the name label and every partner with its face number.</summary>
    public string DescribeWhispers()
    {
        var sb = new StringBuilder();
        sb.Append("shown=").Append(_whisperStrip.ActiveInHierarchy ? "True" : "False")
            .Append(" arrowArt=").Append(_whisperArrow.Texture != null ? "True" : "False")
            .Append(" label='").Append(_whisperName.Value).Append("' ");
        for (var i = 0; i < _whispered.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(' ');
            }

            var (name, look) = _whispered[i];
            var entry = name + ":face" + FaceNumber(look).ToString(CultureInfo.InvariantCulture)
                + (UiPack.Current?.Ui(FaceKey(look)) == null ? "(no art)" : string.Empty);
            sb.Append(i == _whisperAt ? "[" + entry + "]" : entry);
        }

        return sb.ToString();
    }

    private static uint FaceNumber(uint look) => look / 10000 % 1000;

    private static string FaceKey(uint look) => "face/" + FaceNumber(look).ToString(CultureInfo.InvariantCulture);

    private static string Initial(string name)
    {
        var first = char.IsSurrogatePair(name, 0) ? name[..2] : name[..1];
        return first.ToUpperInvariant();
    }

    private static void SetColor(Graphic g, Vector4 color)
    {
        if (g.Color != color)
        {
            g.Color = color;
        }
    }

    private void WhisperToShown()
    {
        if (_whispered.Count == 0 || WhisperTo == null)
        {
            return;
        }

        WhisperTo(_whispered[Math.Clamp(_whisperAt, 0, _whispered.Count - 1)].Name);
    }

    private void BuildWhisperStrip()
    {
        _whisperStrip = UiKit.Stretch("Whispers", _over);
        var right = new Vector2(1, 0);

        var face = UiKit.Rect("WhisperFace", _whisperStrip, right, right, new Vector2(-394, 90), new Vector2(-322, 162));
        _whisperFrame = face.Add<Image>();
        _whisperFrame.Color = FrameColor;
        var outline = face.Add<Outline>();
        outline.EffectColor = Gold;
        outline.Distance = new Vector2(2, -2);
        var faceButton = face.Add<Button>();
        faceButton.Transition = Transition.None;
        faceButton.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            WhisperToShown();
        });
        var picture = UiKit.Rect("Face", face, Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2));
        _whisperFace = picture.Add<RawImage>();
        _whisperFace.TapTarget = false;
        _whisperFace.Enabled = false;
        _whisperInitial = UiKit.Label(face, string.Empty, 38, TextAnchor.MiddleCenter, new Vector4(1, 0.9f, 0.6f, 1));
        _whisperInitial.TapTarget = false;
        _whisperInitial.RichText = false;

        var arrow = UiKit.Rect("WhisperArrow", _whisperStrip, right, right, new Vector2(-438, 90), new Vector2(-398, 162));
        arrow.Add<Image>().Color = Vector4.Zero;
        var arrowButton = arrow.Add<Button>();
        arrowButton.Transition = Transition.None;
        arrowButton.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            NextWhisper();
        });
        var arrowArt = UiKit.Rect("Arrow", arrow, Vector2.Zero, Vector2.One, new Vector2(6, 14), new Vector2(-6, -14));
        _whisperArrow = arrowArt.Add<RawImage>();
        _whisperArrow.TapTarget = false;
        _whisperArrow.Color = Gold;

        var label = UiKit.Rect("WhisperName", _whisperStrip, right, right, new Vector2(-682, 104), new Vector2(-442, 148));
        var back = label.Add<Image>();
        back.Color = new Vector4(0.03f, 0.05f, 0.07f, 0.85f);
        back.TapTarget = false;
        _whisperName = UiKit.Label(label, string.Empty, 24, TextAnchor.MiddleRight, new Vector4(1, 0.82f, 0.30f, 1));
        _whisperName.TapTarget = false;
        _whisperName.RichText = false;
        _whisperName.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ((RectNode)_whisperName.Node).OffsetMax = new Vector2(-6, 0);

        _whisperStrip.SetActive(false);
    }
}
