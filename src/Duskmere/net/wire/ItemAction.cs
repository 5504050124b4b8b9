namespace Duskmere.Net;

/// <summary>
/// Actions of the item action packet 1009. <see cref="Drop"/> and <see cref="RemoveInventory"/>
/// are one value: the client sends it to drop an item, the server to take one out of the bag.
/// </summary>
public enum ItemAction : uint
{
    BuyFromNpc = 1,
    SellToNpc = 2,
    Drop = 3,
    RemoveInventory = 3,
    Equip = 4,
    SetEquipItem = 5,
    Unequip = 6,
    Use = 8,
    ViewWarehouse = 9,
    WarehouseDeposit = 10,
    WarehouseWithdraw = 11,
    DropMoney = 12,
    RepairItem = 14,

    /// <summary>The VIP repair of all worn gear, from anywhere.</summary>
    RemoteRepair = 15,
    BoothQuery = 21,
    BoothAdd = 22,
    BoothDelete = 23,
    BoothBuy = 24,
    Ping = 27,
    BoothAddCrown = 29,
    TalismanSocket = 35,
    TalismanFinishWithCrown = 36,
}
