using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The full screen on which the player makes a new hero: a class page (twelve cards, one per class
/// and sex), a body page (silhouettes, two builds, the name field) and a confirmation panel. Every
/// picture and place comes from the UI pack ("dm/ui/create/"), laid out on a 1024 x 768 stage that
/// is scaled to fit. Built empty; the stage follows the UI pack in <see cref="Tick"/>. Main thread only.
/// This file: the public face, construction, the frame step and the status line.
/// </summary>
public sealed partial class CreateScreen : UiScreen
{
    public const float StageW = 1024;
    public const float StageH = 768;
    public const string Art = "dm/ui/create/";
    public const string LayoutPath = Art + "layout.ini";
    public const string TextPath = Art + "selectCharacter.ini";

    public const string LoadingText = "Loading...";
    public const string ArtMissingText = "Hero creation art missing from the UI pack.";

    /// <summary>Professions by (vocation - 1) div 2.</summary>
    public static readonly IReadOnlyList<StartClass> Classes =
        [StartClass.Taoist, StartClass.Zerada, StartClass.Archer, StartClass.Warrior, StartClass.Ninja, StartClass.Monk];

    private static readonly Vector4 NameFill = new(0.17f, 0.11f, 0.08f, 1);
    private static readonly Vector4 NameInk = new(0.95f, 0.92f, 0.85f, 1);
    private static readonly Vector4 StatusInk = new(1, 0.86f, 0.55f, 1);

    private readonly Action _onCreate;
    private readonly RectNode _nameBox;
    private readonly Text _status;
    private string _statusText = string.Empty;

    /// <summary>Builds the black root, the hidden name field and the empty status line under <paramref name="canvas"/>.</summary>
    public CreateScreen(RectNode canvas, Action onCreate)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        _onCreate = onCreate ?? throw new ArgumentNullException(nameof(onCreate));
        Class = StartClass.Zerada;
        Mesh = CharacterCreation.MaleMeshes[0];

        Root = UiKit.Stretch("Create", canvas, new Vector4(0, 0, 0, 1));

        _nameBox = UiKit.Rect("Name", Root, new Vector2(0, 1), new Vector2(0, 1));
        _nameBox.Add<Image>().Color = NameFill;
        Name = _nameBox.Add<InputField>();
        var textRect = UiKit.Rect("Text", _nameBox, Vector2.Zero, Vector2.One, new Vector2(4, 0), Vector2.Zero);
        var text = textRect.Add<Text>();
        text.Family = UiKit.Font;
        text.FontSize = 15;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = NameInk;
        text.RichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.TapTarget = false;
        Name.TextComponent = text;
        Name.ContentType = ContentType.Standard;
        Name.CharacterLimit = CharacterCreation.MaxNameLength;
        _nameBox.SetActive(false);

        // Enter in the name field does what the Create button does, when that button can be pressed.
        Name.OnEndEdit.AddListener(_ =>
        {
            if (Name.EndedByEnter && _create is { Interactable: true } && _body != 0 && Name.Value.Trim().Length > 0)
            {
                OpenConfirm();
            }
        });

        var status = UiKit.Rect("Status", Root, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(40, -60), new Vector2(-40, 60));
        _status = UiKit.Label(status, string.Empty, 30, TextAnchor.MiddleCenter, StatusInk);
        _status.TapTarget = false;
        _status.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
    }

    /// <summary>The hero name field: one line of at most 15 characters, plain content.</summary>
    public InputField Name { get; }

    /// <summary>The profession sent with the request.</summary>
    public StartClass Class { get; set; }

    /// <summary>The body mesh sent with the request.</summary>
    public ushort Mesh { get; set; }

    /// <summary>Called when the player backs out of the class page.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Whether the stage has been built.</summary>
    public bool Ready => _stage != null;

    /// <summary>The text of the status line, as given.</summary>
    public string Status => _statusText;

    /// <summary>The chosen vocation: 0 for none, else 1 to 12 (odd male, even female).</summary>
    public int Vocation => _vocation;

    /// <summary>The chosen body: 0 for none, 1 big, 2 small.</summary>
    public int Body => _body;

    /// <summary>The page shown: 1 class page, 2 body page; 0 without a stage.</summary>
    public int Page => _stage == null ? 0 : _bodyPage is { ActiveSelf: true } ? 2 : 1;

    /// <summary>Whether the confirmation panel is shown.</summary>
    public bool ConfirmShown => _confirm is { ActiveSelf: true };

    /// <summary>
    /// The frame step while the creation state is shown: waits for the UI pack, (re)builds the stage when
    /// another pack has loaded, fits the stage into the screen and updates the Next and Create buttons.
    /// </summary>
    public void Tick()
    {
        var pack = UiPack.Current;
        if (pack == null)
        {
            if (_stage == null)
            {
                SetStatus(LoadingText);
            }

            return;
        }

        if (!ReferenceEquals(pack, _builtFor))
        {
            Build(pack);
        }

        if (_stage == null)
        {
            return;
        }

        var scale = MathF.Min(Root.Height / StageH, Root.Width / StageW);
        _stage.LocalScale = new Vector3(scale, scale, 1);
        if (_next != null)
        {
            _next.Interactable = _vocation != 0;
        }

        if (_create != null)
        {
            _create.Interactable = _body != 0 && Name.Value.Trim().Length > 0;
        }
    }

    /// <summary>
    /// Shows <paramref name="s"/> in the status line over everything else; closes the confirmation panel
    /// unless the text begins with "Creating" or "Hero created".
    /// </summary>
    public void SetStatus(string? s)
    {
        _statusText = s ?? string.Empty;

        // Server words (a refused name) arrive here: no markup of theirs may take effect.
        _status.Value = UiKit.Escape(_statusText);
        _status.Node.Parent!.SetAsLastSibling();
        if (!_statusText.StartsWith("Creating", StringComparison.Ordinal) && !_statusText.StartsWith("Hero created", StringComparison.Ordinal))
        {
            _confirm?.SetActive(false);
        }
    }

    /// <summary>
    /// Auto-test hook: with a stage, chooses the vocation (when above 0), shows page min(page, 2), chooses
    /// the body (when above 0), puts a non-empty name into the field, and on page 3 opens the confirmation
    /// as the Create button does.
    /// </summary>
    public void Preview(int vocation, int body, int page, string? name)
    {
        if (_stage == null)
        {
            return;
        }

        if (vocation > 0)
        {
            PickHero(vocation);
        }

        ShowPage(Math.Min(page, 2));
        if (body > 0)
        {
            PickBody(body);
        }

        if (!string.IsNullOrEmpty(name))
        {
            Name.Value = name;
        }

        if (page == 3)
        {
            OpenConfirm();
        }
    }

    /// <summary>Auto-test hook: confirms when the confirmation panel exists and is shown.</summary>
    public void PressOk()
    {
        if (ConfirmShown)
        {
            _onCreate();
        }
    }
}
