using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The requests the windows send to the game server through the delegates they were built with.
/// Each one looks up the current client when it is called; without one nothing is sent.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>The bag's item action.</summary>
    internal void BagAction(uint uid, uint id, ItemAction action)
    {
    }

    /// <summary>The bag's silver drop.</summary>
    internal void DropMoney(uint amount)
    {
    }

    /// <summary>The bag's gem socketing (or removal).</summary>
    internal void SocketGem(uint item, uint gem, ushort socket, bool remove)
    {
    }

    /// <summary>The warehouse window's own request.</summary>
    internal void WarehouseRequest(uint npc, byte action, uint value)
    {
    }

    /// <summary>The warehouse window's item and silver moves.</summary>
    internal void WarehouseItem(uint npc, uint amount, ItemAction action)
    {
    }

    /// <summary>The sub-class window's request.</summary>
    internal void SubClassRequest(ushort action, byte cls)
    {
    }

    /// <summary>The status screen's queued attribute points.</summary>
    internal void AssignPoints(byte[] points)
    {
    }

    /// <summary>The team window's team action.</summary>
    internal void TeamRequest(byte action, uint uid)
    {
    }

    /// <summary>The team window's automatic-invitation switch.</summary>
    internal void AutoInviteRequest(bool on)
    {
    }

    /// <summary>The guild window's request.</summary>
    internal void GuildRequest(uint action, uint data)
    {
    }

    /// <summary>The guild window's request with a text.</summary>
    internal void GuildTextRequest(uint action, string text)
    {
    }

    /// <summary>The trade window's request.</summary>
    internal void TradeRequest(uint value, uint type)
    {
    }

    /// <summary>The item bar's use of an item.</summary>
    internal void UseItem(uint uid)
    {
    }

    /// <summary>The shop window's purchase or sale.</summary>
    internal void ShopRequest(uint npc, uint id, ItemAction action, uint amount)
    {
    }

    /// <summary>The booth window's item action.</summary>
    internal void BoothRequest(uint uid, uint id, ItemAction action)
    {
    }

    /// <summary>The booth window's close.</summary>
    internal void CloseBooth()
    {
    }

    /// <summary>The booth window's cry-out.</summary>
    internal void Hawk(string words)
    {
    }

    /// <summary>The steed window's mount: the steed item worn in the steed slot.</summary>
    internal void MountSteed(uint uid)
    {
    }

    /// <summary>The workshop's composition.</summary>
    internal void Compose(uint main, uint[] minors)
    {
    }

    /// <summary>The workshop's repair.</summary>
    internal void RepairItem(uint uid)
    {
    }

    /// <summary>The nobility window's donation.</summary>
    internal void DonateNobility(long amount)
    {
    }

    /// <summary>The nobility window's medal query.</summary>
    internal void QueryNobility(int medal)
    {
    }

    /// <summary>The nobility window's ranking page.</summary>
    internal void ListNobility(int page)
    {
    }

    /// <summary>The face window's change of face.</summary>
    internal void ChangeFace(ushort face)
    {
    }

    /// <summary>The road walk of the NPC dialog and the quest HUD.</summary>
    internal void WalkRoad()
    {
    }

    /// <summary>The MINE button.</summary>
    internal void PressMine()
    {
    }

    /// <summary>The VIP panel's request: packet 65001 with the sequence read as the body is written.</summary>
    private void SendVipRequest(ushort action) =>
        Send(VipPanel.Packet, w => w.U16(1).U16(action).U32(_vip.Sequence).U32(0));
}
