using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// A server-driven talk with an NPC. <see cref="Begin"/> names the NPC, the server's dialog rows (2032)
/// come through <see cref="Add"/> and the closing row shows them: for the <see cref="QuestNpc"/> without
/// an input row in the styled quest dialog, otherwise in the plain box "NpcDialog" with answer buttons in
/// two columns and an optional input field. A picked answer goes to the answer callback as its link byte
/// and, while the field shows, the typed text. Road messages of the tutorial show in the quest dialog
/// while the box is hidden. Server text is escaped before it enters a label.
/// </summary>
public sealed class NpcDialogPanel
{
    /// <summary>The NPC whose talks show in the styled quest dialog.</summary>
    public const string QuestNpc = "Road Guide";

    /// <summary>The link of the "Close" button of a page without answers.</summary>
    public const byte CloseLink = 255;

    public const string CloseLabel = "Close";

    /// <summary>The label of an input row that carries none.</summary>
    public const string OkLabel = "OK";

    /// <summary>The most rows one page gathers; later ones are dropped with one warning.</summary>
    public const int MaxRows = 1000;

    /// <summary>The most text bytes (UTF-8) one page gathers.</summary>
    public const int MaxBytes = 256 * 1024;

    public static readonly Vector4 BoxFill = new(0.10f, 0.09f, 0.13f, 0.97f);
    public static readonly Vector4 AnswerFill = new(0.45f, 0.40f, 0.55f, 1);

    private readonly RectNode _root;
    private readonly Text _title;
    private readonly Text _text;
    private readonly RectNode _inputRow;
    private readonly InputField _input;
    private readonly RectNode _options;
    private readonly Action<byte, string?> _answer;
    private readonly StringBuilder _pendingText = new();
    private readonly List<(byte Link, string Label)> _pendingOptions = [];
    private readonly QuestDialog _questDialog;
    private byte? _inputLink;
    private string _npcName = string.Empty;
    private int _mesh;
    private int _pendingRows;
    private int _pendingBytes;
    private bool _overflowed;

    /// <summary>Builds the quest dialog and the hidden box under <paramref name="parent"/> (the HUD root).</summary>
    public NpcDialogPanel(Node parent, Action<byte, string?> answer, Action walkRoad)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _answer = answer ?? throw new ArgumentNullException(nameof(answer));
        ArgumentNullException.ThrowIfNull(walkRoad);
        _questDialog = new QuestDialog(parent, link => _answer(link, null), walkRoad);

        _root = UiKit.Box("NpcDialog", parent, 1100, 760, BoxFill);
        _root.Get<PanelFocus>()!.Centered = true;
        _title = UiKit.Label(UiKit.Row(_root, 20, 60), string.Empty, 38, TextAnchor.MiddleLeft, UiKit.Accent);
        _text = UiKit.Label(UiKit.Row(_root, 90, 260), string.Empty, 30, TextAnchor.UpperLeft, Vector4.One);
        _inputRow = UiKit.Row(_root, 360, 70);
        _input = UiKit.Input(_inputRow, "Type your answer");
        _options = UiKit.Row(_root, 440, 300);
        _root.SetActive(false);
    }

    /// <summary>Set by the auto-test driver: told the summary of every page shown ("words | 1:Yes | 2:No").</summary>
    public Action<string>? OnShown { get; set; }

    /// <summary>Dialog rows received.</summary>
    public int Rows { get; private set; }

    /// <summary>The dialog box.</summary>
    public RectNode Root => _root;

    /// <summary>Whether the dialog box shows.</summary>
    public bool Visible => UiKit.PanelVisible(_root);

    /// <summary>The styled dialog of the <see cref="QuestNpc"/> and the road messages.</summary>
    public QuestDialog QuestDialog => _questDialog;

    /// <summary>Whether the input row shows.</summary>
    public bool InputShown => _inputRow.ActiveSelf;

    internal InputField Input => _input;

    /// <summary>The NPC of the talk begun last.</summary>
    internal string NpcName => _npcName;

    internal RectNode Options => _options;

    /// <summary>Starts a talk with an NPC: its name and look; whatever was gathered is dropped.</summary>
    public void Begin(string npcName, int mesh)
    {
        _npcName = npcName ?? string.Empty;
        _title.Value = UiKit.Escape(_npcName);
        _mesh = mesh;
        Clear();
    }

    /// <summary>Adds one dialog row; the closing row shows the page.</summary>
    public void Add(NpcDialogPacket row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Rows++;
        var s = row.Strings.Count > 0 ? row.Strings[0] : string.Empty;
        switch (row.Action)
        {
            case DialogAction.Dialog when Fits(s):
                _pendingText.Append(s);
                break;
            case DialogAction.Option when Fits(s):
                _pendingOptions.Add((row.Linkback, s));
                break;
            case DialogAction.Input when Fits(s):
                _inputLink = row.Linkback;
                _pendingOptions.Add((row.Linkback, s.Length == 0 ? OkLabel : s));
                break;
            case DialogAction.Finish:
                Show();
                break;
            default:
                break;
        }
    }

    /// <summary>Shows the gathered page and empties it.</summary>
    public void Show()
    {
        var words = _pendingText.ToString();
        OnShown?.Invoke(Summary(words, _pendingOptions));
        if (_npcName == QuestNpc && _inputLink == null)
        {
            if (_root.ActiveSelf)
            {
                UiKit.ShowPanel(_root, false);
            }

            _questDialog.Show(_npcName, _mesh, words, [.. _pendingOptions]);
            Clear();
            return;
        }

        _questDialog.Close();
        _text.Value = UiKit.Escape(words);
        _inputRow.SetActive(_inputLink != null);
        _input.Value = string.Empty;
        _options.DestroyChildrenNow();
        List<(byte Link, string Label)> options = _pendingOptions.Count > 0 ? [.. _pendingOptions] : [(CloseLink, CloseLabel)];
        Buttons(options);
        Clear();
        UiKit.ShowPanel(_root, true);
        _root.SetAsLastSibling();
    }

    /// <summary>An answer was picked: the box hides (no focus restore) and the link goes out, with the field's text while it shows.</summary>
    public void Pick(byte link)
    {
        var input = _inputRow.ActiveSelf ? _input.Value : null;
        _root.SetActive(false);
        _answer(link, input);
    }

    /// <summary>Hides the box and the quest dialog.</summary>
    public void Close()
    {
        if (_root.ActiveSelf)
        {
            UiKit.ShowPanel(_root, false);
        }

        _questDialog.Close();
    }

    /// <summary>A road message in the quest dialog, only while the box is hidden.</summary>
    public void ShowRoad(string npcName, int mesh, string words)
    {
        if (_root.ActiveSelf)
        {
            return;
        }

        _questDialog.ShowRoad(npcName, mesh, words);
    }

    public void Tick() => _questDialog.Tick();

    /// <summary>Drops the gathered words, answers and input link.</summary>
    public void Clear()
    {
        _pendingText.Clear();
        _pendingOptions.Clear();
        _inputLink = null;
        _pendingRows = 0;
        _pendingBytes = 0;
        _overflowed = false;
    }

    public void AutoTestClose() => Close();

    public void AutoTestType(string text)
    {
        _input.Value = text ?? string.Empty;
        Log.Info("AUTOTEST dialog typed " + text + " input shown=" + (_inputRow.ActiveSelf ? "True" : "False"));
    }

    /// <summary>The answer grid: rows of two, max(1, ceil(n / 2)) rows of 300 / rows, at most 90 high.</summary>
    public static (int Rows, float Height) Grid(int count)
    {
        var rows = Math.Max(1, (count + 1) / 2);
        return (rows, MathF.Min(90, 300f / rows));
    }

    internal static string Summary(string words, IEnumerable<(byte Link, string Label)> options)
    {
        var sb = new StringBuilder(words);
        foreach (var (link, label) in options)
        {
            sb.Append(" | ").Append(link.ToString(CultureInfo.InvariantCulture)).Append(':').Append(label);
        }

        return sb.ToString();
    }

    // One page holds at most MaxRows rows and MaxBytes of text; past that rows are dropped, told once.
    private bool Fits(string s)
    {
        var bytes = Encoding.UTF8.GetByteCount(s);
        if (_pendingRows + 1 > MaxRows || _pendingBytes + bytes > MaxBytes)
        {
            if (!_overflowed)
            {
                _overflowed = true;
                Log.Warn("NPC dialog: a page past " + MaxRows.ToString(CultureInfo.InvariantCulture) + " rows or "
                    + (MaxBytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB; further rows dropped");
            }

            return false;
        }

        _pendingRows++;
        _pendingBytes += bytes;
        return true;
    }

    private void Buttons(List<(byte Link, string Label)> options)
    {
        var (_, h) = Grid(options.Count);
        for (var i = 0; i < options.Count; i++)
        {
            var (link, label) = options[i];
            var col = i % 2;
            var row = i / 2;
            var cell = UiKit.Rect(
                "Answer" + i.ToString(CultureInfo.InvariantCulture),
                _options,
                new Vector2(col * 0.5f, 1),
                new Vector2((col + 1) * 0.5f, 1),
                new Vector2(6, (-h * (row + 1)) + 6),
                new Vector2(-6, (-h * row) - 6));
            UiKit.Button(cell, UiKit.Escape(label), () => Pick(link), 28, AnswerFill);
        }
    }
}
