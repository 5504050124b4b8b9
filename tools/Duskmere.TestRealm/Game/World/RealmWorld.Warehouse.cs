using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The heroes' warehouses: one store a hero, whatever keeper or depot a request names, starting
/// with 45 demo items and 10,000 silver. The keeper (1004) opens the warehouse window when
/// clicked; list, deposit and withdraw requests move items between the ledger's bag and the
/// store. Only valid requests are answered; with the refusal switch on, none that moves anything.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint KeeperId = 1004;

    /// <summary>The warehouse window's number in the open-window action.</summary>
    public const uint WarehouseWindow = 4;

    /// <summary>Where the uids of the stored demo items start.</summary>
    public const uint FirstStoredUid = 870001;

    public const int StartStored = 45;
    public const uint StartStoredSilver = 10_000;

    private readonly Dictionary<string, RealmStore> _stores = new(StringComparer.Ordinal);

    /// <summary>A copy of an account's store (items in order, silver), or null before it has one.</summary>
    public (List<RealmItem> Items, uint Silver)? StoreOf(string account)
    {
        lock (_gate)
        {
            return _stores.TryGetValue(account, out var s) ? (s.Items.Select(i => i.Copy()).ToList(), s.Silver) : null;
        }
    }

    /// <summary>The warehouse requests received from an account's hero so far, in order.</summary>
    public List<(uint Npc, byte Action, uint Value)> StoreRequestsOf(string account)
    {
        lock (_gate)
        {
            return _stores.TryGetValue(account, out var s) ? s.Requests.ToList() : [];
        }
    }

    private RealmStore StoreFor(string account)
    {
        if (!_stores.TryGetValue(account, out var store))
        {
            store = RealmStore.Demo();
            _stores[account] = store;
        }

        return store;
    }

    private void OpenWarehouse(RealmPlayer player) =>
        player.Send(RealmWire.Action(Protocol, player.HeroId, DataAction.OpenWindow, WarehouseWindow, 0));

    private void OnWarehouse(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || RealmWire.ReadWarehouse(Protocol, frame) is not { } r)
        {
            return;
        }

        lock (_gate)
        {
            if (LedgerFor(player.Account.Name) is not { } ledger)
            {
                return;
            }

            var store = StoreFor(player.Account.Name);
            store.Requests.Add((r.Npc, r.Action, r.Value));
            switch (r.Action)
            {
                case WarehousePacket.List:
                    SendStore(player, r.Npc, store);
                    break;
                case WarehousePacket.Add when !_refuse && ledger.Items.TryGetValue(r.Value, out var item) && item.Location == 0:
                    ledger.Items.Remove(item.Uid);
                    store.Items.Add(item);
                    player.Send(RealmWire.ItemAction(Protocol, item.Uid, 0, ItemAction.RemoveInventory, 0));
                    player.Send(RealmWire.Warehouse(Protocol, r.Npc, WarehousePacket.Add, 1, [item]));
                    break;
                case WarehousePacket.Remove when !_refuse && ledger.BagCount < RealmLedger.BagSize && store.Items.Find(i => i.Uid == r.Value) is { } stored:
                    store.Items.Remove(stored);
                    stored.Location = 0;
                    ledger.Items[stored.Uid] = stored;
                    player.Send(RealmWire.Warehouse(Protocol, r.Npc, WarehousePacket.Remove, stored.Uid, []));
                    player.Send(RealmWire.ItemInfo(Protocol, stored, 1));
                    break;
            }
        }
    }

    /// <summary>The stored items as a list frame, in frames of at most 100: the first a list, the rest additions.</summary>
    private void SendStore(RealmPlayer player, uint npc, RealmStore store)
    {
        var first = true;
        for (var at = 0; first || at < store.Items.Count; at += (int)WarehousePacket.MaxItems)
        {
            var chunk = store.Items.Skip(at).Take((int)WarehousePacket.MaxItems).ToList();
            player.Send(RealmWire.Warehouse(Protocol, npc, first ? WarehousePacket.List : WarehousePacket.Add, (uint)chunk.Count, chunk));
            first = false;
        }
    }

    /// <summary>One hero's warehouse.</summary>
    private sealed class RealmStore
    {
        public List<RealmItem> Items { get; } = [];

        public uint Silver { get; set; }

        public List<(uint Npc, byte Action, uint Value)> Requests { get; } = [];

        public static RealmStore Demo()
        {
            uint[] types = [420009, 500009, 130009, 111009, 120009, 1000000, 1001000, 183009, 900005];
            var store = new RealmStore { Silver = StartStoredSilver };
            for (var k = 0; k < StartStored; k++)
            {
                var type = types[k % types.Length];
                var consumable = type >= 1000000;
                store.Items.Add(new RealmItem(FirstStoredUid + (uint)k, type)
                {
                    Durability = consumable ? (ushort)1 : (ushort)3000,
                    MaxDurability = consumable ? (ushort)1 : (ushort)3000,
                    Plus = (byte)(k % 7 == 3 ? 2 : 0),
                });
            }

            return store;
        }
    }
}
