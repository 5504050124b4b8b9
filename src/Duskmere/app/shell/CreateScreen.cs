using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// The character-creation screen, in its least form: the hidden-until-shown root, the name
/// field, the chosen profession and body mesh, the status label and the auto-test hooks. The
/// drawn stage with its class cards and silhouettes replaces this.
/// </summary>
public sealed class CreateScreen : UiScreen
{
    /// <summary>Professions by (vocation - 1) div 2.</summary>
    public static readonly IReadOnlyList<StartClass> Classes =
        [StartClass.Taoist, StartClass.Zerada, StartClass.Archer, StartClass.Warrior, StartClass.Ninja, StartClass.Monk];

    private readonly Action _onCreate;
    private readonly Text _status;
    private bool _confirmShown;

    public CreateScreen(RectNode canvas, Action onCreate)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        _onCreate = onCreate ?? throw new ArgumentNullException(nameof(onCreate));
        Root = UiKit.Stretch("Create", canvas);
        var field = new RectNode("Name", Root);
        field.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-240, -30), new Vector2(240, 30));
        var text = new RectNode("Text", field);
        text.Stretch();
        var label = text.Add<Text>();
        label.FontSize = 32;
        label.Alignment = TextAnchor.MiddleLeft;
        Name = field.Add<InputField>();
        Name.TextComponent = label;
        Name.CharacterLimit = CharacterCreation.MaxNameLength;
        var status = new RectNode("Status", Root);
        status.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 40), new Vector2(-40, 100));
        _status = status.Add<Text>();
        _status.FontSize = 28;
        _status.Alignment = TextAnchor.MiddleCenter;
        _status.Color = new Vector4(0.9f, 0.9f, 0.9f, 1);
        Mesh = CharacterCreation.MaleMeshes[0];
        Visible = false;
    }

    /// <summary>The hero name field.</summary>
    public InputField Name { get; }

    /// <summary>The profession sent with the request.</summary>
    public StartClass Class { get; set; } = StartClass.Zerada;

    /// <summary>The body mesh sent with the request.</summary>
    public ushort Mesh { get; set; }

    /// <summary>Called when the player backs out of the class page.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Whether the stage exists (at once in this form).</summary>
    public bool Ready => true;

    /// <summary>The status label's text.</summary>
    public string Status => _status.Value;

    /// <summary>The per-frame step while the creation state is shown.</summary>
    public void Tick()
    {
    }

    /// <summary>Shows the status; closes the confirmation unless it is a progress text.</summary>
    public void SetStatus(string? s)
    {
        s ??= string.Empty;
        _status.Value = s;
        if (!s.StartsWith("Creating", StringComparison.Ordinal) && !s.StartsWith("Hero created", StringComparison.Ordinal))
        {
            _confirmShown = false;
        }
    }

    /// <summary>Auto-test hook: presets vocation, body, page and name; page 3 opens the confirmation.</summary>
    public void Preview(int vocation, int body, int page, string? name)
    {
        if (vocation > 0)
        {
            Class = Classes[Math.Min((vocation - 1) / 2, Classes.Count - 1)];
        }

        if (body > 0)
        {
            var meshes = body <= 2 ? CharacterCreation.MaleMeshes : CharacterCreation.FemaleMeshes;
            Mesh = meshes[(body - 1) % 2];
        }

        if (!string.IsNullOrEmpty(name))
        {
            Name.Value = name;
        }

        _confirmShown = page == 3;
    }

    /// <summary>Auto-test hook: confirms when the confirmation is shown.</summary>
    public void PressOk()
    {
        if (_confirmShown)
        {
            _onCreate();
        }
    }

    /// <summary>The player backs out.</summary>
    public void Back() => OnBack?.Invoke();
}
