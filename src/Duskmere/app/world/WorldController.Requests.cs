using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The requests the windows send to the game server through the delegates they were built with.
/// Each one looks up the current client when it is called; without one nothing is sent, but the
/// client-side effects before the send (item sounds, the drop stamp, MINE's state) still happen.
/// Bodies are written as the frame is sent, so the values they read are those of that moment.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>The bag's item action.</summary>
    internal void BagAction(uint uid, uint id, ItemAction action)
    {
        if (action == ItemAction.Drop)
        {
            Movement.Dropped();
        }

        ItemSound(uid, action);
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));
    }

    /// <summary>The bag's silver drop.</summary>
    internal void DropMoney(uint amount)
    {
        Movement.Dropped();
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, amount, 0, ItemAction.DropMoney, 0));
    }

    /// <summary>The bag's gem socketing (or removal).</summary>
    internal void SocketGem(uint item, uint gem, ushort socket, bool remove)
    {
        Send(Msg.SocketGem, w => SocketGemPacket.Write(w, World.HeroId, item, gem, socket, remove ? SocketGemPacket.Remove : SocketGemPacket.Embed));
    }

    /// <summary>The warehouse window's own request.</summary>
    internal void WarehouseRequest(uint npc, byte action, uint value)
    {
        Send(Msg.Warehouse, w => WarehousePacket.Write(w, npc, action, value));
    }

    /// <summary>The warehouse window's item and silver moves.</summary>
    internal void WarehouseItem(uint npc, uint amount, ItemAction action)
    {
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, npc, amount, action, 0));
    }

    /// <summary>The sub-class window's request.</summary>
    internal void SubClassRequest(ushort action, byte cls)
    {
        Send(SubClassPacket.Type, w => SubClassPacket.Write(w, action, cls));
    }

    /// <summary>The status screen's queued attribute points.</summary>
    internal void AssignPoints(byte[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Send(Msg.AssignAttributes, w => w.Bytes(points));
    }

    /// <summary>The team window's team action.</summary>
    internal void TeamRequest(byte action, uint uid)
    {
        Send(Msg.Team, w => TeamPacket.Write(w, action, uid));
    }

    /// <summary>The team window's automatic-invitation switch.</summary>
    internal void AutoInviteRequest(bool on)
    {
        Send(Msg.TeamLeader, w => TeamLeaderPacket.Write(w, on));
    }

    /// <summary>The guild window's request.</summary>
    internal void GuildRequest(uint action, uint data)
    {
        Send(Msg.Guild, w => GuildPacket.Write(w, action, data));
    }

    /// <summary>The guild window's request with a text.</summary>
    internal void GuildTextRequest(uint action, string text)
    {
        Send(Msg.Guild, w => GuildPacket.WriteText(w, action, 0, text));
    }

    /// <summary>The trade window's request.</summary>
    internal void TradeRequest(uint value, uint type)
    {
        Send(Msg.Trade, w => w.U32(value).U32(type).U64(0));
    }

    /// <summary>The item bar's use of an item.</summary>
    internal void UseItem(uint uid)
    {
        ItemSound(uid, ItemAction.Use);
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, 0, ItemAction.Use, 0));
    }

    /// <summary>The shop window's purchase or sale.</summary>
    internal void ShopRequest(uint npc, uint id, ItemAction action, uint amount)
    {
        ItemSound(id, action);
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, npc, id, action, amount));
    }

    /// <summary>The booth window's item action.</summary>
    internal void BoothRequest(uint uid, uint id, ItemAction action)
    {
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));
    }

    /// <summary>The booth window's close.</summary>
    internal void CloseBooth()
    {
        SendAction(DataAction.GetSurroundings, 0, 0);
    }

    /// <summary>The booth window's cry-out.</summary>
    internal void Hawk(string words)
    {
        var speaker = _hero?.Name ?? string.Empty;
        Send(GameClient.MsgTalk, w => TalkWriter.Write(w, speaker, words, ChatType.CryOut, "ALLUSERS"));
    }

    /// <summary>The steed window's mount: the steed item worn in the steed slot.</summary>
    internal void MountSteed(uint uid)
    {
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, SteedSlot, ItemAction.Equip, 0));
    }

    /// <summary>The workshop's composition.</summary>
    internal void Compose(uint main, uint[] minors)
    {
        Send(Msg.Compose, w => ComposePacket.Write(w, main, minors));
    }

    /// <summary>The workshop's repair.</summary>
    internal void RepairItem(uint uid)
    {
        ItemSound(uid, ItemAction.RepairItem);
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, 0, ItemAction.RepairItem, 0));
    }

    /// <summary>The nobility window's donation.</summary>
    internal void DonateNobility(long amount)
    {
        Send(Msg.Nobility, w => NobilityPacket.WriteDonate(w, amount));
    }

    /// <summary>The nobility window's medal query.</summary>
    internal void QueryNobility(int medal)
    {
        Send(Msg.Nobility, w => NobilityPacket.WriteQuery(w, medal));
    }

    /// <summary>The nobility window's ranking page.</summary>
    internal void ListNobility(int page)
    {
        Send(Msg.Nobility, w => NobilityPacket.WriteList(w, page));
    }

    /// <summary>The face window's change of face.</summary>
    internal void ChangeFace(ushort face)
    {
        SendAction(DataAction.ChangeFace, face, 0);
    }

    /// <summary>The road walk of the NPC dialog and the quest HUD.</summary>
    internal void WalkRoad()
    {
        var speaker = _hero?.Name ?? string.Empty;
        Send(GameClient.MsgTalk, w => TalkWriter.Write(w, speaker, "/quest auto", ChatType.Talk, "ALLUSERS"));
    }

    /// <summary>The MINE button.</summary>
    internal void PressMine()
    {
        if (Entry.Dead || !Entry.Located)
        {
            return;
        }

        Movement.StopWalking();
        Combat.StopAttack();
        Movement.ClearPath();
        SendAction(DataAction.Mine, 0, 0);

        // The pose plays at once, also when nothing could be sent.
        _view.Emote(World.HeroId, DigAction);
    }

    /// <summary>The VIP panel's request: packet 65001 with the sequence read as the body is written.</summary>
    private void SendVipRequest(ushort action) =>
        Send(VipPanel.Packet, w => w.U16(1).U16(action).U32(_vip.Sequence).U32(0));
}
