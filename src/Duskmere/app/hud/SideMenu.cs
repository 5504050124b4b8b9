using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The side menu: the combat pad and the menu grid, one shown at a time.</summary>
public sealed class SideMenu
{
    private readonly Action<string> _notYet;
    private readonly IReadOnlyDictionary<string, Action> _open;

    public SideMenu(Node hud, Action<string> notYet, IReadOnlyDictionary<string, Action> open)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _notYet = notYet ?? throw new ArgumentNullException(nameof(notYet));
        _open = open ?? throw new ArgumentNullException(nameof(open));
        Combat = UiKit.Rect("Combat", hud, Vector2.Zero, Vector2.One);
        MenuGrid = UiKit.Rect("MenuGrid", hud, Vector2.Zero, Vector2.One);
        MenuGrid.SetActive(false);
    }

    /// <summary>The combat pad's rectangle.</summary>
    public RectNode Combat { get; }

    /// <summary>The menu grid's rectangle.</summary>
    public RectNode MenuGrid { get; }

    /// <summary>Shows the combat pad (true) or the menu grid.</summary>
    public bool CombatShown
    {
        get => Combat.ActiveSelf;
        set
        {
            Combat.SetActive(value);
            MenuGrid.SetActive(!value);
        }
    }

    /// <summary>Runs the menu entry of that name, or the not-yet action.</summary>
    public void Press(string name)
    {
        if (_open.TryGetValue(name, out var action))
        {
            action();
        }
        else
        {
            _notYet(name);
        }
    }
}
