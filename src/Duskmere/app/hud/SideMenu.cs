using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The HUD's menus along the top and the right edge, and the switch of the right edge between the
/// menu grid and the combat pad. It owns no windows: each button runs the action its owner gave for
/// its name, and a name without one reports itself through the not-yet callback. Every position is
/// measured from the HUD root's top-right corner.
/// </summary>
public sealed class SideMenu
{
    /// <summary>The anchor of every button here: the HUD root's top-right corner.</summary>
    public static readonly Vector2 TopRight = new(1, 1);

    /// <summary>The fight toggle's tone in grid mode.</summary>
    public static readonly Vector4 FightTone = new(0.55f, 0.20f, 0.15f, 0.90f);

    /// <summary>The top row, left to right, at y -86.</summary>
    public static readonly IReadOnlyList<(string Name, float X)> TopButtons =
    [
        ("Build", -1086), ("Quest", -976), ("Clan", -866), ("More", -756), ("Arena", -646), ("Credit", -539), ("Events", -431),
    ];

    /// <summary>The menu grid, row by row, two to a row.</summary>
    public static readonly IReadOnlyList<string> GridButtons = ["Outfit", "Status", "Shop", "Bag", "Guild", "Skills", "Rank", "Workshop"];

    private static readonly float[] GridX = [-278, -164];
    private static readonly float[] GridY = [-565, -685, -805, -925];

    private readonly RectNode _menu;
    private readonly RectNode _top;
    private readonly RectNode _right;
    private readonly Button _fight;

    /// <summary>
    /// Builds the menus under <paramref name="hud"/>. Each name is looked up in <paramref name="open"/>
    /// once, now; a missing name's button calls <paramref name="notYet"/> with the name.
    /// </summary>
    public SideMenu(RectNode hud, Action<string> notYet, IReadOnlyDictionary<string, Action> open)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(notYet);
        ArgumentNullException.ThrowIfNull(open);

        _top = UiKit.Stretch("TopRow", hud);
        foreach (var (name, x) in TopButtons)
        {
            HudButton.Create(_top, TopRight, new Vector2(x, -86), new Vector2(100, 92), name, Action(name, notYet, open), name);
        }

        HudButton.Create(hud, TopRight, new Vector2(-331, -62), new Vector2(48, 48), ">", () => _top.SetActive(!_top.ActiveSelf));
        _right = UiKit.Stretch("RightSide", hud);
        HudButton.Create(hud, TopRight, new Vector2(-379, -470), new Vector2(56, 56), ">", () => _right.SetActive(!_right.ActiveSelf));
        _fight = HudButton.Create(hud, TopRight, new Vector2(-257, -470), new Vector2(104, 78), "Fight", () => CombatShown = !CombatShown, "Fight", FightTone);

        _menu = UiKit.Stretch("Menu", _right);
        for (var i = 0; i < GridButtons.Count; i++)
        {
            var name = GridButtons[i];
            HudButton.Create(_menu, TopRight, new Vector2(GridX[i % 2], GridY[i / 2]), new Vector2(104, 108), name, Action(name, notYet, open), name);
        }

        Combat = UiKit.Stretch("Combat", _right);
        CombatShown = false;
    }

    /// <summary>The combat pad, a full-size child of the right side.</summary>
    public RectNode Combat { get; }

    /// <summary>The menu grid, for callers that add buttons to it.</summary>
    public RectNode MenuGrid => _menu;

    /// <summary>
    /// Whether the combat pad shows (else the menu grid). Showing it also brings back a right side hidden
    /// by its toggle; hiding it leaves the right side as it is.
    /// </summary>
    public bool CombatShown
    {
        get => Combat.ActiveSelf;
        set
        {
            Combat.SetActive(value);
            if (_fight.Node.Get<HudButtonFace>() is { } face)
            {
                face.Selected = value;
            }

            _menu.SetActive(!value);
            if (value)
            {
                _right.SetActive(true);
            }
        }
    }

    /// <summary>Nothing to do each frame.</summary>
    public void Tick()
    {
    }

    private static Action Action(string name, Action<string> notYet, IReadOnlyDictionary<string, Action> open) =>
        open.TryGetValue(name, out var action) ? action : () => notYet(name);
}
