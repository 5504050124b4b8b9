using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// What the player can do with another player: a centred list of up to thirteen choices, each
/// handing its act key and the player's id to the controller's social-action delegate. The menu
/// sends nothing itself. Which choices show follows the hero's relations (<see cref="Social"/>),
/// the controller's <see cref="Allows"/> and the two guild flags given to <see cref="Open"/>.
/// Main thread only.
/// </summary>
public sealed class PlayerMenu
{
    /// <summary>Vertical step between choices.</summary>
    public const float Pitch = 72;

    /// <summary>Space above the first choice.</summary>
    public const float Top = 90;

    /// <summary>Space below the last choice.</summary>
    public const float Bottom = 30;

    /// <summary>Width of the panel.</summary>
    public const float Width = 600;

    /// <summary>The choices in their order: label and act key.</summary>
    public static readonly (string Label, string Key)[] Choices =
    [
        ("View equipment", "observe"),
        ("Whisper", "whisper"),
        ("Trade", "trade"),
        ("Invite to my team", "invite"),
        ("Ask to join their team", "join"),
        ("Make friends", "friend"),
        ("Ask to be my mentor", "mentor"),
        ("Take as apprentice", "apprentice"),
        ("Trade partner", "partner"),
        ("Send flowers", "sendflowers"),
        ("Enlighten", "enlightenplayer"),
        ("Invite to my guild", "guildinvite"),
        ("Ask to join their guild", "guildjoin"),
    ];

    private static readonly Vector4 CloseColor = new(0.45f, 0.15f, 0.12f, 1);

    private readonly RectNode _root;
    private readonly Text _title;
    private readonly Action<string, uint> _act;
    private readonly List<(RectNode Rect, string Key)> _choices = new(Choices.Length);
    private uint _target;
    private bool _canInvite;
    private bool _canJoin;

    /// <summary>Builds the hidden menu "PlayerMenu" and its thirteen choices under <paramref name="hud"/>.</summary>
    public PlayerMenu(Node hud, Action<string, uint> act)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _act = act ?? throw new ArgumentNullException(nameof(act));
        _root = UiKit.Box("PlayerMenu", hud, Width, 720, UiKit.Panel);
        _root.Get<PanelFocus>()!.Centered = true;

        var title = UiKit.Rect("Title", _root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -70), new Vector2(-80, -10));
        _title = UiKit.Label(title, string.Empty, 30, TextAnchor.MiddleLeft, UiKit.Accent);

        // The title is a player's chosen name: plain text.
        _title.RichText = false;
        _title.TapTarget = false;
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-40, -40), 56, "X", () => Visible = false, 24, CloseColor);

        foreach (var (label, key) in Choices)
        {
            var rt = UiKit.Rect(key, _root, new Vector2(0, 1), new Vector2(1, 1));
            UiKit.Button(rt, label, () => Choose(key), 24);
            _choices.Add((rt, key));
        }

        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The hero's relations, for the friend, mentor and partner choices; null shows them.</summary>
    public Social? Social { get; set; }

    /// <summary>The controller's rule for "sendflowers" and "enlightenplayer"; null hides both.</summary>
    public Func<string, uint, bool>? Allows { get; set; }

    /// <summary>The menu panel.</summary>
    public RectNode Root => _root;

    /// <summary>The player the menu was last opened on, or null.</summary>
    public Entity? Player { get; private set; }

    /// <summary>Whether the open menu offers the team invitation.</summary>
    internal bool CanInvite => _canInvite;

    /// <summary>Whether the open menu offers to join the player's team.</summary>
    internal bool CanJoin => _canJoin;

    /// <summary>Whether the menu shows; showing brings it in front of its siblings.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
            }
        }
    }

    /// <summary>The act keys of the choices now shown, top first.</summary>
    public IEnumerable<string> Shown => _choices.Where(c => c.Rect.ActiveSelf).Select(c => c.Key);

    /// <summary>
    /// Opens the menu on <paramref name="player"/>: lays out the choices whose rule holds, sizes
    /// the panel to them, titles it with the player's name and shows it in front.
    /// </summary>
    public void Open(Entity player, bool canInvite, bool canJoin)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player = player;
        _target = player.Id;
        _canInvite = canInvite;
        _canJoin = canJoin;

        var n = 0;
        foreach (var (rect, key) in _choices)
        {
            var shown = Holds(key, player.Id);
            rect.SetActive(shown);
            if (shown)
            {
                rect.OffsetMin = new Vector2(24, -(Top + 62 + (Pitch * n)));
                rect.OffsetMax = new Vector2(-24, -(Top + (Pitch * n)));
                n++;
            }
        }

        _root.Size = new Vector2(Width, Top + (Pitch * n) + Bottom);
        _title.Value = player.Name ?? string.Empty;
        Visible = true;
    }

    /// <summary>Runs a choice by its act key as its button does, when that choice is shown.</summary>
    public void Press(string key)
    {
        if (Player != null && _choices.Any(c => c.Key == key && c.Rect.ActiveSelf))
        {
            Choose(key);
        }
    }

    private void Choose(string key)
    {
        Visible = false;
        _act(key, _target);
    }

    private bool Holds(string key, uint id) => key switch
    {
        "friend" => Social == null || !Social.Friends.ContainsKey(id),
        "mentor" or "apprentice" => Social == null || (Social.Mentor?.Id != id && !Social.Apprentices.ContainsKey(id)),
        "partner" => Social == null || !Social.Partners.ContainsKey(id),
        "sendflowers" or "enlightenplayer" => Allows?.Invoke(key, id) == true,
        "guildinvite" => _canInvite,
        "guildjoin" => _canJoin,
        _ => true,
    };
}
