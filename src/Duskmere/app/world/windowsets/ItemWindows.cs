using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The item windows (bag, warehouse, observe, trade, shop, booth, garment trade-in, race store,
/// artifacts, credit, workshop, faces), the requests they send, the gear tests the skill bar and
/// the item tooltip read, and their packet types. Built in phases (<see cref="WindowOrder"/>).
/// </summary>
internal sealed class ItemWindows
{
    /// <summary>The gear slots of the two hands and the steed.</summary>
    internal const int RightHand = 4;
    internal const int LeftHand = 5;
    internal const int SteedSlot = 12;

    private readonly WorldContext _x;
    private readonly WorldController _c;

    public ItemWindows(WorldContext context, WorldController controller)
    {
        _x = context;
        _c = controller;
        Tooltip = new ItemTooltip { HeroProficiency = HeroProficiency, Hero = TooltipHero };
    }

    /// <summary>The item descriptions of every item window, against this world's hero.</summary>
    public ItemTooltip Tooltip { get; }

    public BagScreen Bag { get; private set; } = null!;

    public WarehouseScreen Warehouse { get; private set; } = null!;

    public ObserveScreen Observe { get; private set; } = null!;

    public TradeScreen Trade { get; private set; } = null!;

    public ShopScreen Shop { get; private set; } = null!;

    public BoothScreen Booth { get; private set; } = null!;

    public GarmentTradeIn TradeIn { get; private set; } = null!;

    public RaceStoreWindow RaceStore { get; private set; } = null!;

    public PurifyWindow Purify { get; private set; } = null!;

    public CreditPanel Credit { get; private set; } = null!;

    public WorkshopScreen Workshop { get; private set; } = null!;

    public FaceWindow Faces { get; private set; } = null!;

    private World World => _x.World;

    private HeroInfo? Hero => _x.Hero();

    /// <summary>The bag and the warehouse, with the bag's wallet.</summary>
    internal void BuildBag(RectNode root)
    {
        var inventory = World.Inventory;
        Bag = new BagScreen(root, inventory, BagAction) { Tooltip = Tooltip };
        Warehouse = new WarehouseScreen(root, inventory: inventory, warehouse: WarehouseRequest, item: WarehouseItem) { Tooltip = Tooltip };
        Bag.Wallet = () => (Hero?.Money ?? 0, Hero?.StormrealmPoints ?? 0, _c.Entry.BoundCrown);
        Bag.DropMoney = DropMoney;
        Bag.SocketGem = SocketGem;
    }

    /// <summary>The observe screen and the trade window.</summary>
    internal void BuildTrade(RectNode root)
    {
        Observe = new ObserveScreen(root, World) { Tooltip = Tooltip };
        Observe.OwnNobility = () => Hero is { } h ? (h.NobilityMedal, h.Female) : null;
        Trade = new TradeScreen(root, inventory: World.Inventory, send: TradeRequest, isTradePartner: id => World.Social.Partners.ContainsKey(id))
        {
            Say = _x.Say,
            RefusesRequests = () => SettingsPanel.Refuses("trade"),
            Prompt = _x.Ask,
        };
    }

    /// <summary>The shop and the booth; the shop's try-on and trade-in.</summary>
    internal void BuildShops(RectNode root)
    {
        var inventory = World.Inventory;
        Shop = new ShopScreen(root, inventory: inventory, hero: _x.Hero, send: ShopRequest);
        Booth = new BoothScreen(root, inventory: inventory, hero: _x.Hero, send: BoothRequest, close: CloseBooth, hawk: Hawk, say: _x.Say, ask: _x.Ask) { Tooltip = Tooltip };
        Shop.TryOn = garment => Observe.TryOn(Hero?.Name ?? string.Empty, World.Inventory, garment);
        Shop.TradeIn = garment => TradeIn.Open(garment);
    }

    internal void BuildTradeIn(RectNode root) =>
        TradeIn = new GarmentTradeIn(root, send: _x.Send, hero: _x.Hero, inventory: World.Inventory, say: _x.Say, ask: _x.Ask);

    internal void BuildPurify(RectNode root)
    {
        RaceStore = new RaceStoreWindow(root, _x.Send, _x.Say);
        Purify = new PurifyWindow(root, hero: _x.Hero, send: _x.Send, status: _x.Say, world: World);
    }

    internal void BuildWorkshop(RectNode root)
    {
        Credit = new CreditPanel(root, () => _c.Progression.Vip.Tier);
        Workshop = new WorkshopScreen(root, inventory: World.Inventory, silver: () => Hero?.Money ?? 0, compose: Compose, repair: RepairItem);
        Workshop.OpenArtifacts = () => Purify.Open(0);
    }

    internal void BuildFaces(RectNode root) => Faces = new FaceWindow(root, hero: FaceHero, change: ChangeFace, say: _x.Say);

    /// <summary>A new stay in the world: the booth starts over and a trade ends.</summary>
    internal void ResetForEntry()
    {
        Booth.Reset();
        Trade.End();
    }

    /// <summary>The garment trade-in, workshop and artifacts windows' upkeep.</summary>
    internal void TickCrafts()
    {
        TradeIn.Tick();
        Workshop.Tick();
        Purify.Tick();
    }

    internal void TickStores()
    {
        Shop.Tick();
        Warehouse.Tick();
    }

    /// <summary>The item windows' packet types, for the app's lifetime.</summary>
    internal void Register(PacketTable t, RegistrationScope scope)
    {
        scope.Hold(t.Add(Msg.Warehouse, p =>
        {
            Warehouse.OnPacket(WarehousePacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.ItemState, p =>
        {
            foreach (var (uid, mode, soul) in ItemStatePacket.Parse(p.Data))
            {
                World.Inventory.Purified(uid, mode, soul);
            }

            Purify.OnItemState(p.Data);
            return true;
        }));
    }

    /// <summary>The mall: an open shop window (the mall or an NPC's shop) closes instead.</summary>
    internal void OpenMall()
    {
        if (Shop.Visible)
        {
            UiKit.ShowPanel(Shop.Root, false);
            return;
        }

        if (NpcCatalog.ShopOf(WorldController.MallNpc) is { } mall)
        {
            mall.Name = "Shopping Mall";
            Shop.Open(mall);
        }
    }

    /// <summary>The hero's own outfit; an open observe screen (of anyone) closes instead.</summary>
    internal void OpenOutfit()
    {
        if (Observe.Visible)
        {
            Observe.Visible = false;
            return;
        }

        Observe.OpenOwn(Hero?.Name ?? string.Empty, World.Inventory);
    }

    /// <summary>Keeps an observed player's worn item (item info with action 4).</summary>
    internal void KeepObserved(ItemInfoPacket item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!Inventory.GearSlots.Contains(item.Location))
        {
            return;
        }

        if (!World.ObservedGear.TryGetValue(item.Uid, out var gear))
        {
            gear = [];
            World.ObservedGear[item.Uid] = gear;
        }

        gear[item.Location] = new Item { Type = item.ItemType, Location = item.Location, Plus = item.Plus, Gem1 = item.Gem1, Gem2 = item.Gem2 };
        if (WorldController.Trace && World.Entities.TryGetValue(item.Uid, out var e))
        {
            var power = _c.ObservedPower(e);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST observed {e.Name} slot {item.Location} type {item.ItemType} power {power}"));
        }

        _c.SocialWindows.Whisper.Changed();
    }

    /// <summary>The face window's hero: (female, lookface, silver); (false, 0, 0) without a hero.</summary>
    internal (bool Female, uint Lookface, uint Money) FaceHero() => Hero is { } h ? (h.Female, h.Lookface, h.Money) : (false, 0, 0);

    /// <summary>The kind of the item worn in a gear slot (its type / 1000), or -1 when the slot is empty.</summary>
    private int WornKind(int slot) => World.Inventory.Worn(slot) is { } item ? (int)(item.Type / 1000) : -1;

    /// <summary>The skill bar's test: a hand holds an item of this kind.</summary>
    internal bool Holds(int subtype) => (WornKind(RightHand) == subtype && subtype >= 0) || (WornKind(LeftHand) == subtype && subtype >= 0);

    /// <summary>The skill bar's test: both hands hold items of this one kind.</summary>
    internal bool HoldsBoth(int subtype)
    {
        var right = WornKind(RightHand);
        return right >= 0 && WornKind(LeftHand) >= 0 && right == subtype && WornKind(LeftHand) == right;
    }

    /// <summary>The skill bar's test: both hands hold items of one kind, and the right one is not a shield.</summary>
    internal bool HoldsPair()
    {
        var right = World.Inventory.Worn(RightHand);
        var left = World.Inventory.Worn(LeftHand);
        return right != null && left != null && right.Type / 1000 == left.Type / 1000 && right.Type is not (>= 900000 and <= 900999);
    }

    /// <summary>The skill bar's test: a necklace, armor or ring worn is this named piece.</summary>
    internal bool WearsDuskmere(string piece)
    {
        foreach (var slot in (ReadOnlySpan<int>)[2, 3, 6])
        {
            if (World.Inventory.Worn(slot) is { } item && string.Equals(DuskmereItems.Name(item.Type), piece, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The level of the hero's proficiency of a weapon kind, 0 when there is none.</summary>
    internal int HeroProficiency(int subtype) =>
        subtype is >= 0 and <= ushort.MaxValue && World.Proficiencies.TryGetValue((ushort)subtype, out var p) ? p.Level : 0;

    /// <summary>The hero's figures the item tooltip compares requirements with; none without a hero.</summary>
    internal (int Level, int Strength, int Agility, int Vitality, int Spirit, bool Female)? TooltipHero() =>
        Hero is { } h ? (h.Level, h.Strength, h.Agility, h.Vitality, h.Spirit, h.Lookface % 10000 is >= 2000 and <= 2999) : null;

    // The requests: each looks up the current client when it is called; without one nothing is
    // sent, but the client-side effects before the send (item sounds, the drop stamp) still happen.
    // Bodies are written as the frame is sent, so the values they read are those of that moment.

    /// <summary>The bag's item action.</summary>
    internal void BagAction(uint uid, uint id, ItemAction action)
    {
        if (action == ItemAction.Drop)
        {
            _c.Movement.Dropped();
        }

        _c.ItemSound(uid, action);
        _x.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));
    }

    /// <summary>The bag's silver drop.</summary>
    internal void DropMoney(uint amount)
    {
        _c.Movement.Dropped();
        _x.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, amount, 0, ItemAction.DropMoney, 0));
    }

    /// <summary>The bag's gem socketing (or removal).</summary>
    internal void SocketGem(uint item, uint gem, ushort socket, bool remove) =>
        _x.Send(Msg.SocketGem, w => SocketGemPacket.Write(w, World.HeroId, item, gem, socket, remove ? SocketGemPacket.Remove : SocketGemPacket.Embed));

    /// <summary>The warehouse window's own request.</summary>
    internal void WarehouseRequest(uint npc, byte action, uint value) => _x.Send(Msg.Warehouse, w => WarehousePacket.Write(w, npc, action, value));

    /// <summary>The warehouse window's item and silver moves.</summary>
    internal void WarehouseItem(uint npc, uint amount, ItemAction action) => _x.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, npc, amount, action, 0));

    /// <summary>The trade window's request.</summary>
    internal void TradeRequest(uint value, uint type) => _x.Send(Msg.Trade, w => w.U32(value).U32(type).U64(0));

    /// <summary>The shop window's purchase or sale.</summary>
    internal void ShopRequest(uint npc, uint id, ItemAction action, uint amount)
    {
        _c.ItemSound(id, action);
        _x.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, npc, id, action, amount));
    }

    /// <summary>The booth window's item action.</summary>
    internal void BoothRequest(uint uid, uint id, ItemAction action) => _x.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));

    /// <summary>The booth window's close.</summary>
    internal void CloseBooth() => _x.SendAction(DataAction.GetSurroundings, 0, 0);

    /// <summary>The booth window's cry-out.</summary>
    internal void Hawk(string words)
    {
        var speaker = Hero?.Name ?? string.Empty;
        _x.Send(GameClient.MsgTalk, w => TalkWriter.Write(w, speaker, words, ChatType.CryOut, "ALLUSERS"));
    }

    /// <summary>The workshop's composition.</summary>
    internal void Compose(uint main, uint[] minors) => _x.Send(Msg.Compose, w => ComposePacket.Write(w, main, minors));

    /// <summary>The workshop's repair.</summary>
    internal void RepairItem(uint uid)
    {
        _c.ItemSound(uid, ItemAction.RepairItem);
        _x.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, 0, ItemAction.RepairItem, 0));
    }

    /// <summary>The face window's change of face.</summary>
    internal void ChangeFace(ushort face) => _x.SendAction(DataAction.ChangeFace, face, 0);
}
