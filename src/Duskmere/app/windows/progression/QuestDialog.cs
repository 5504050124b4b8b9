using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The styled conversation view of the Newcomer Road: a dark band along the bottom of the screen with the
/// speaking NPC as a live portrait on its left, the name on a tab, the words, a gold link naming where to
/// go next, and the answers as ivory plates on the right. It shows either a conversation, whose answers go
/// to the pick callback, or a road message, which closes by itself after <see cref="RoadSeconds"/> and whose
/// taps only close it. Server texts are escaped before they reach a label; the patterns read the raw text.
/// </summary>
public sealed partial class QuestDialog
{
    /// <summary>How long a road message stays, in unscaled seconds.</summary>
    public const float RoadSeconds = 5.0f;

    /// <summary>How far the answer plates stand in from the right edge.</summary>
    public const float AnswersRight = 340;

    /// <summary>The answer of the lone plate shown when there are no options.</summary>
    public const byte GoodbyeLink = 255;

    public const string Goodbye = "Goodbye.";

    /// <summary>The first line of a step's words.</summary>
    public const string RoadTitle = "Newcomer Road";

    /// <summary>Between person and place in a link: a blank, a middle dot and a blank.</summary>
    public const string Separator = " \u00B7 ";

    // Server text is matched here, by an engine whose time is linear in the text: no text can make
    // a match take long, so none needs a time limit (a wall-clock limit failed ordinary lines on a
    // busy machine).
    private const RegexOptions Linear = RegexOptions.NonBacktracking;

    private readonly RectNode _root;
    private readonly RectNode _options;
    private readonly RectNode _link;
    private readonly NpcPortrait _portrait;
    private readonly Text _name;
    private readonly Text _text;
    private readonly Text _linkText;
    private readonly Action<byte> _pick;
    private readonly Action _walk;
    private bool _roadShown;
    private float _closeAt;

    /// <summary>Builds the hidden view stretched over <paramref name="parent"/>.</summary>
    public QuestDialog(Node parent, Action<byte> pick, Action walk)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _pick = pick ?? throw new ArgumentNullException(nameof(pick));
        _walk = walk ?? throw new ArgumentNullException(nameof(walk));
        _root = UiKit.Stretch("QuestDialog", parent);

        var band = UiKit.Rect("Band", _root, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 250));
        QuestStyle.Fill(band, QuestStyle.Band, true);

        var portrait = QuestStyle.Corner("Portrait", _root, Vector2.Zero, new Vector2(130, 0), new Vector2(400, 600));
        portrait.Add<RawImage>().TapTarget = false;
        _portrait = portrait.Add<NpcPortrait>();

        var tab = QuestStyle.Corner("NameTab", _root, Vector2.Zero, new Vector2(482, 222), new Vector2(358, 56));
        QuestStyle.Fill(tab, QuestStyle.Night, true);
        _name = QuestStyle.Words(tab, string.Empty, 30, TextAnchor.MiddleLeft, Vector4.One);
        ((RectNode)_name.Node).OffsetMin = new Vector2(28, 0);

        var words = UiKit.Rect("Words", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(560, 62), new Vector2(-180, 214));
        _text = QuestStyle.Words(words, string.Empty, 24, TextAnchor.UpperLeft, QuestStyle.Line);

        _link = UiKit.Rect("Link", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(560, 8), new Vector2(-180, 60));
        QuestStyle.Press(_link, Vector4.Zero, OnLink);
        _linkText = QuestStyle.Words(_link, string.Empty, 25, TextAnchor.MiddleLeft, QuestStyle.Gold);

        // Left of the side menu's grid (its buttons begin 330 in from the right edge), so no plate covers them.
        _options = QuestStyle.Corner("Answers", _root, new Vector2(1, 0), new Vector2(-AnswersRight, 292), new Vector2(440, 340));
        _root.SetActive(false);
    }

    /// <summary>A step line: the step title, the marker "(step n/m). ", then the mission text (group 2); dots match line feeds.</summary>
    public static Regex StepLine => StepLinePattern();

    /// <summary>Where to go: person (1), place (2) and "x,y" (3).</summary>
    public static Regex Person => PersonPattern();

    /// <summary>A field to go to: place (1) and "x,y" (2).</summary>
    public static Regex Field => FieldPattern();

    /// <summary>Whether the view shows.</summary>
    public bool Visible => _root.ActiveSelf;

    /// <summary>Whether a road message shows (its taps send nothing).</summary>
    public bool RoadShown => _roadShown;

    public RectNode Root => _root;

    internal NpcPortrait Portrait => _portrait;

    /// <summary>
    /// Shows a conversation page: the name, the NPC's look in the portrait, the words (a step line is laid
    /// out with its title and may give a link) and one plate per option, or a lone "Goodbye." (255).
    /// </summary>
    public void Show(string npcName, int mesh, string text, IReadOnlyList<(byte Link, string Label)> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        text ??= string.Empty;
        _roadShown = false;
        _closeAt = 0;
        _name.Value = UiKit.Escape(npcName);
        _portrait.Mesh = mesh;

        string? link = null;
        if (Match(StepLine, text) is { } step)
        {
            var title = step.Groups[1].Value;
            var mission = step.Groups[2].Value;
            _text.Value = UiKit.Escape(RoadTitle + "\n" + title + "\n" + mission);
            if (Match(Person, mission) is { } person)
            {
                link = Link(person.Groups[1].Value, person.Groups[2].Value, person.Groups[3].Value);
            }
            else if (Match(Field, mission) is { } field)
            {
                link = Link(title, field.Groups[1].Value, field.Groups[2].Value);
            }
        }
        else
        {
            _text.Value = UiKit.Escape(text);
        }

        _link.SetActive(link != null);
        _linkText.Value = link == null ? string.Empty : UiKit.Escape(link);
        var top = MathF.Max(214 - _text.PreferredHeight - 4, 60);
        _link.OffsetMin = new Vector2(_link.OffsetMin.X, top - 52);
        _link.OffsetMax = new Vector2(_link.OffsetMax.X, top);

        _options.DestroyChildrenNow();
        IReadOnlyList<(byte Link, string Label)> plates = options.Count > 0 ? options : [(GoodbyeLink, Goodbye)];
        for (var i = 0; i < plates.Count; i++)
        {
            Plate(i, plates.Count, plates[i].Link, plates[i].Label);
        }

        _root.SetActive(true);
        _root.SetAsLastSibling();
    }

    /// <summary>A road message: the words with a lone "Goodbye." plate, closing by itself after <see cref="RoadSeconds"/>.</summary>
    public void ShowRoad(string npcName, int mesh, string text)
    {
        Show(npcName, mesh, text, []);
        _roadShown = true;
        _closeAt = Now() + RoadSeconds;
    }

    /// <summary>Closes a road message once its time is up.</summary>
    public void Tick()
    {
        if (_closeAt > 0 && _root.ActiveSelf && Now() >= _closeAt)
        {
            _closeAt = 0;
            Close();
        }
    }

    public void Close() => _root.SetActive(false);

    /// <summary>The link text: "[" person, the separator, place " (" x,y ")]".</summary>
    internal static string Link(string person, string place, string cell) =>
        string.Create(CultureInfo.InvariantCulture, $"[{person}{Separator}{place} ({cell})]");

    private static Match? Match(Regex pattern, string text)
    {
        var m = pattern.Match(text);
        return m.Success ? m : null;
    }

    [GeneratedRegex(@"^(.+?) \(step \d+/\d+\)\. (.*)$", RegexOptions.Singleline | Linear)]
    private static partial Regex StepLinePattern();

    [GeneratedRegex(@"(?:Go to|Go back to|Report to|Talk to|see) the (.+?) in (?:the )?(.+?) \((\d+,\d+)\)", Linear)]
    private static partial Regex PersonPattern();

    [GeneratedRegex(@"(?:of|in|on) (?:the )?(?:(?:north|south|east|west)(?:-(?:east|west))? )?([A-Z][^,]*), around \((\d+,\d+)\)", Linear)]
    private static partial Regex FieldPattern();

    private float Now() => _root.Stage.Clock.UnscaledTime;

    // Answer i of n: the full width of the answer area, 80 high, its bottom (n - 1 - i) x 100 up, so the first is on top.
    private void Plate(int i, int n, byte link, string label)
    {
        var bottom = (n - 1 - i) * 100f;
        var plate = UiKit.Rect("Answer" + i.ToString(CultureInfo.InvariantCulture), _options, Vector2.Zero, new Vector2(1, 0), new Vector2(0, bottom), new Vector2(0, bottom + 80));
        QuestStyle.Press(plate, QuestStyle.Plate, () => OnAnswer(link));
        var edge = UiKit.Rect("Edge", plate, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(2, 0));
        QuestStyle.Fill(edge, QuestStyle.PlateEdge, false);
        QuestStyle.Words(plate, UiKit.Escape(label), 28, TextAnchor.MiddleCenter, QuestStyle.Ink);
    }

    private void OnAnswer(byte link)
    {
        var road = _roadShown;
        Close();
        if (!road)
        {
            _pick(link);
        }
    }

    private void OnLink()
    {
        var road = _roadShown;
        Close();
        if (!road)
        {
            _walk();
        }
    }
}
