using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Dragging items: onto worn cells (equip, socket, feed), the alternate cells, the bag grid
/// (take off, socket a bag item) and out of the window (drop on the ground). A press becomes a
/// drag only past the pointer's drag threshold; anything shorter stays a tap on the cell.
/// </summary>
public sealed partial class BagScreen
{
    /// <summary>Hands a cell frame's drag events to its delegates; decides nothing itself.</summary>
    public sealed class ItemDrag : Component, IBeginDrag, IDrag, IEndDrag
    {
        public Action<PointerEvent>? Begin { get; set; }

        public Action<PointerEvent>? Move { get; set; }

        public Action<PointerEvent>? End { get; set; }

        public bool OnBeginDrag(PointerEvent e)
        {
            Begin?.Invoke(e);
            return true;
        }

        public bool OnDrag(PointerEvent e)
        {
            Move?.Invoke(e);
            return true;
        }

        public bool OnEndDrag(PointerEvent e)
        {
            End?.Invoke(e);
            return true;
        }
    }

    /// <summary>Puts the drag handlers on every cell: gear by slot, alternate by slot, bag by index.</summary>
    private void MakeDraggable()
    {
        foreach (var slot in Inventory.GearSlots)
        {
            var s = slot;
            Draggable(_gearCells[s]!.Frame, () => _inventory.Worn(s));
        }

        for (var slot = 1; slot <= 9; slot++)
        {
            var s = slot;
            Draggable(_altCells[s]!.Frame, () => _inventory.Worn(s + AltOffset));
        }

        for (var j = 0; j < _bagCells.Length; j++)
        {
            var index = j;
            Draggable(_bagCells[j].Frame, () =>
            {
                var bag = _inventory.Bag();
                return index < bag.Count ? bag[index] : null;
            });
        }
    }

    private void Draggable(RectNode frame, Func<Item?> item)
    {
        var drag = frame.Add<ItemDrag>();
        drag.Begin = e => StartDrag(item(), e);
        drag.Move = FollowFinger;
        drag.End = EndDrag;
    }

    private void StartDrag(Item? item, PointerEvent e)
    {
        if (item == null)
        {
            _dragged = 0;
            return;
        }

        _dragged = item.Uid;
        _question = null;
        _onYes = null;
        _shownVersion = -1;
        // The tooltip of an item tapped before would stand over the cells the ghost is carried to.
        _tip.SetActive(false);
        var icon = IconOf(item);
        _ghost.Sprite = icon;
        _ghost.Node.SetActive(icon != null);
        _ghost.Node.SetAsLastSibling();
        FollowFinger(e);
    }

    /// <summary>Keeps the ghost's centre under the pointer while a drag is under way.</summary>
    private void FollowFinger(PointerEvent e)
    {
        if (_dragged == 0)
        {
            return;
        }

        var ghost = (RectNode)_ghost.Node;
        if (!_root.ScreenToLocal(e.Position, out var local))
        {
            return;
        }

        ghost.AnchorMin = new Vector2(0.5f, 0.5f);
        ghost.AnchorMax = new Vector2(0.5f, 0.5f);
        ghost.Pivot = new Vector2(0.5f, 0.5f);
        ghost.Size = new Vector2(Cell, Cell);
        ghost.AnchoredPosition = local - _root.Rect.Center;
    }

    private void EndDrag(PointerEvent e)
    {
        _ghost.Node.SetActive(false);
        var uid = _dragged;
        _dragged = 0;
        _shownVersion = -1;
        if (uid != 0 && _inventory.Items.TryGetValue(uid, out var item))
        {
            DropAt(item, e);
        }
    }

    private static bool Over(RectNode rt, PointerEvent e) => rt.ActiveInHierarchy && rt.ContainsScreenPoint(e.Position);

    /// <summary>What a drop means: a cell of the window, the ground outside it, or nothing.</summary>
    private void DropAt(Item item, PointerEvent e)
    {
        var name = NameOf(item);
        if (!Over(_root, e))
        {
            // Outside the window: the ground, unless another window lies under the pointer.
            if (e.Target != null && e.Target != _root.Stage.Pointer.WorldReceiver)
            {
                return;
            }

            OntoGround(item, name);
            return;
        }

        if (_altShown)
        {
            for (var s = 1; s <= 9; s++)
            {
                if (Over(_altCells[s]!.Frame, e))
                {
                    OntoAlternate(item, s, name);
                    return;
                }
            }
        }
        else
        {
            foreach (var slot in Inventory.GearSlots)
            {
                if (Over(_gearCells[slot]!.Frame, e))
                {
                    OntoGear(item, slot, name);
                    return;
                }
            }
        }

        var bag = _inventory.Bag();
        for (var j = 0; j < _bagCells.Length; j++)
        {
            if (!Over(_bagCells[j].Frame, e))
            {
                continue;
            }

            var target = j < bag.Count ? bag[j] : null;
            if (target != null && target.Uid != item.Uid && IsGem(item))
            {
                Insert(item, target);
            }
            else if (item.Location != 0)
            {
                _send(item.Uid, item.Location, ItemAction.Unequip);
            }

            return;
        }
    }

    private void OntoGround(Item item, string name)
    {
        if (item.Location != 0)
        {
            return;
        }

        if (item.Locked)
        {
            Say(LockedText);
            return;
        }

        var uid = item.Uid;
        if (Rare(item))
        {
            Ask("Drop " + name + PlusText(item) + " on the ground?", () => _send(uid, 0, ItemAction.Drop));
            return;
        }

        _send(uid, 0, ItemAction.Drop);
    }

    /// <summary>The text of a refused drop of locked gear.</summary>
    public const string LockedText = "This equipment is locked. It can't be discarded.";

    /// <summary>The outcome of dropping an item onto worn slot <paramref name="slot"/>.</summary>
    internal void OntoGear(Item item, int slot, string name)
    {
        var worn = _inventory.Worn(slot);
        if (worn != null && worn.Uid == item.Uid)
        {
            return;
        }

        if (IsGem(item))
        {
            if (worn != null)
            {
                Insert(item, worn);
            }

            return;
        }

        if (worn != null && Talisman.Is(worn.Type) && item.Location == 0 && !Talisman.Is(item.Type))
        {
            FeedByDrop(item, worn, slot, name);
            return;
        }

        if (item.Location != 0)
        {
            return;
        }

        if (slot == 5 && LeftHanded(item.Type))
        {
            _send(item.Uid, 5, ItemAction.Equip);
        }
        else if ((item.Info != null && item.Type < 700000) || Talisman.Is(item.Type) || item.Type is >= 900000 and <= 900999)
        {
            _send(item.Uid, 0, ItemAction.Use);
        }
    }

    /// <summary>Whether dropping the item on the ground asks first: valuable, improved, socketed or special items.</summary>
    public static bool Rare(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var info = item.Info;
        return info?.Quality is "Elite" or "Super"
            || info?.PriceCrown > 0
            || item.Plus != 0 || item.Gem1 != 0 || item.Gem2 != 0 || item.Bless != 0 || item.Enchant != 0
            || DuskmereItems.Name(item.Type) != null
            || IsGemType(item.Type)
            || item.Type is 1088000 or 1088001 or 720027 or 720028;
    }

    /// <summary>
    /// Drags the first bag item of the type to "ground", to "gem" (into the first item of the gear
    /// type) or onto a worn slot number, logs the outcome and accepts a pending question.
    /// </summary>
    public void AutoTestDrag(uint type, string where, uint gearType)
    {
        ArgumentNullException.ThrowIfNull(where);
        Visible = true;
        var number = Num(type);
        var item = _inventory.Bag().Find(i => i.Type == type);
        if (item == null)
        {
            Log.Info("AUTOTEST drag: no bag item " + number);
            return;
        }

        var name = CatalogName(item) ?? "item";
        if (where == "ground")
        {
            if (item.Locked)
            {
                Say(LockedText);
                Log.Info("AUTOTEST drop refused: locked " + Num(item.Uid));
                return;
            }

            var uid = item.Uid;
            if (Rare(item))
            {
                Ask("Drop " + name + "?", () => _send(uid, 0, ItemAction.Drop));
            }
            else
            {
                _send(uid, 0, ItemAction.Drop);
            }
        }
        else if (where == "gem")
        {
            var gear = _inventory.Items.Values.OrderBy(i => i.Uid).FirstOrDefault(i => i.Type == gearType);
            if (gear != null)
            {
                Insert(item, gear);
            }
        }
        else if (int.TryParse(where, NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot))
        {
            OntoGear(item, slot, name);
        }

        ShowDetail();
        var height = _detail.Node is RectNode box ? box.Height : 0;
        Log.Info("AUTOTEST drag " + number + " -> " + where + ": " + (_question ?? _hint)
            + " | detail '" + _detail.Value + "' h=" + height.ToString(CultureInfo.InvariantCulture)
            + " pref=" + _detail.PreferredHeight.ToString(CultureInfo.InvariantCulture));
        if (_question != null)
        {
            Confirm();
        }
    }
}
