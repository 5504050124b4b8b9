/*
 * Dispatches the server's action and item-action packets to the features that carry them out.
 * OnAction switches on the action: movement goes to Movement, visuals to the view, and windows to
 * OpenWindow, which maps a number to a dialog. OnItemAction offers each packet to the booth and
 * then to the detain feature, and only an unclaimed one changes the inventory. World.HeroEquipment
 * is kept in step with the inventory there, and HoldingPickaxe reads it at slot 4. Actions without
 * a case are ignored.
 */
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The hero's action and item-action frames: what the server does to the hero and what it opens.</summary>
internal sealed partial class EntryFeature
{
    /// <summary>One action packet 1010 from the server.</summary>
    public void OnAction(ActionPacket a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx action {WorldController.ActionName(a.Action)} uid={a.Uid} d1={a.Data1} xy={a.Data2Low},{a.Data2High}"));
        }

        // Gates the cases that change the hero's own mode, windows, booth or cast; the same
        // actions for another uid do nothing.
        var hero = a.Uid == c.HeroId;
        switch (a.Action)
        {
            case DataAction.SetLocation:
                OnSetLocation(a);
                break;
            case DataAction.ChangeAction:
                c.View.Emote(a.Uid, a.Data1Low);
                // The emote uses only the low word of Data1, while the aura lookup takes the whole
                // value. Null means the action has no aura.
                if (CombatFeature.CoolAura(a.Data1) is { } aura)
                {
                    c.View.PlayEffect(aura, a.Uid, 0, 1, false, 0);
                    if (WorldController.Trace)
                    {
                        Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST cool aura {aura} on {a.Uid} (action 0x{a.Data1:X})"));
                    }
                }

                break;
            case DataAction.Teleport:
                c.Movement.OnTeleport(a);
                break;
            case DataAction.Leveled:
                OnLeveled(a.Uid);
                break;
            case DataAction.ChangePkMode:
                // The range check comes before the enum cast, so a value above 3 leaves the mode
                // unchanged.
                if (hero && a.Data1 <= 3)
                {
                    SetPkMode((PkMode)a.Data1);
                    c.ShowPkMode();
                    // Reads the PkMode member, so it has to follow SetPkMode to show the new mode.
                    c.SetStatus(PkMode + " mode");
                }

                break;
            case DataAction.Mine:
                c.View.Emote(a.Uid, WorldController.DigAction);
                break;
            case DataAction.NewCoordinates:
                c.Movement.OnNewCoordinates(a);
                break;
            case DataAction.Vend:
                if (hero)
                {
                    c.SetStatus(string.Empty);
                    // The facing is set before the sit emote starts, and the booth then opens with
                    // the id from Data1.
                    World.HeroDirection = 6;
                    c.View.Emote(c.HeroId, WorldController.SitAction);
                    c.Items.Booth.Opened(a.Data1);
                }

                break;
            case DataAction.OpenWindow:
                if (hero)
                {
                    OpenWindow(a.Data1);
                }

                break;
            case DataAction.RemoveEntity:
                Drop(a.Uid);
                break;
            case DataAction.Jump:
                c.Movement.OnJump(a);
                break;
            case DataAction.Shift:
                c.Movement.OnShift(a);
                break;
            case DataAction.AbortMagic:
                if (hero)
                {
                    c.Combat.DropCast();
                }

                break;
        }
    }

    private void OpenWindow(uint which)
    {
        // A number without a case opens nothing.
        switch (which)
        {
            case 1:
                c.Items.Workshop.OpenCompose();
                break;
            case 4:
                // The warehouse is opened for the NPC last talked to; with 0 there is none, and
                // the request is dropped.
                if (c.Verbs.LastNpc != 0)
                {
                    c.Items.Warehouse.Open(c.Verbs.LastNpc);
                }

                break;
            case 455:
                // This window and the ones below replace the NPC dialog, so it is closed first.
                // Compose and the warehouse leave it as it is.
                c.Progression.Dialog.Close();
                c.Items.Purify.Open(0);
                break;
            case 459:
                c.Progression.Dialog.Close();
                c.Items.Purify.Open(2);
                break;
            case 464:
                c.Progression.Dialog.Close();
                c.Items.RaceStore.Open();
                break;
            case 600:
                c.Progression.Dialog.Close();
                c.Progression.Arena.OpenHonorStore();
                break;
        }
    }

    /// <summary>One item action 1009 from the server.</summary>
    public void OnItemAction(ItemActionPacket a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (WorldController.Trace)
        {
            var name = Enum.IsDefined(a.Action) ? a.Action.ToString() : ((uint)a.Action).ToString(CultureInfo.InvariantCulture);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx item {name} uid={a.Uid} id={a.Id}"));
        }

        // The order matters: a handler that returns true has claimed the packet, and the inventory
        // below must not act on it too.
        if (c.Items.Booth.OnItemAction(a))
        {
            return;
        }

        // The uid test runs first, so uids up to and including 0x3D000000 never reach the detain
        // feature.
        if (a.Uid > 0x3D000000 && c.Progression.Detain.OnItemAction(a.Uid, a.Action))
        {
            return;
        }

        var inventory = World.Inventory;
        switch (a.Action)
        {
            case ItemAction.Drop:
                // A worn item, one with a nonzero location, survives a drop packet. An unknown uid
                // still goes to Remove.
                if (!inventory.Items.TryGetValue(a.Uid, out var dropped) || dropped.Location == 0)
                {
                    inventory.Remove(a.Uid);
                }

                break;
            case ItemAction.SetEquipItem:
                // No item can stand in a location past a byte; such a frame is ignored.
                if (a.Id > byte.MaxValue)
                {
                    break;
                }

                inventory.Equipped(a.Uid, (int)a.Id);
                // Only locations up to 18 are mirrored as hero equipment: location 4 updates both
                // places, while 19 to 255 reach the inventory alone. An item missing from the
                // inventory has no type to store, so it is skipped.
                if (a.Id <= 18 && inventory.Items.TryGetValue(a.Uid, out var worn))
                {
                    World.HeroEquipment[(byte)a.Id] = worn.Type;
                }

                break;
            case ItemAction.Unequip:
                // The location is the key into HeroEquipment, so it is read before Unequipped
                // changes the item's state. In the reverse order the worn entry could be left
                // behind.
                if (inventory.Items.TryGetValue(a.Uid, out var off) && off.Location != 0)
                {
                    World.HeroEquipment.Remove(off.Location);
                }

                inventory.Unequipped(a.Uid);
                break;
            case ItemAction.ViewWarehouse:
                c.Items.Warehouse.OnSilver(a.Id);
                break;
            case ItemAction.Ping:
                OnPingEcho();
                break;
        }
    }
}
