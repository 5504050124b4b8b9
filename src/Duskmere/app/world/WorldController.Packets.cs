/*
 * Routes incoming world packets to the code that acts on them, in two ways. Methods such as
 * OnUpdate, OnInteract and OnGroundItem are called directly and hand the frame or parsed packet to
 * the Entry, Combat, Movement or Social feature. RegisterWindowPackets instead enters handlers in
 * a PacketTable, so that a packet type leads to the window that shows it. KeepObserved and
 * OpenGuild do work of their own: the first fills World.ObservedGear slot by slot, the second
 * picks between the guild window and the plain panel and asks the server for the guild's
 * attributes.
 */
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The world packet handlers' public faces (each concern holds the work) and the packet types
/// that go straight to a window.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>One attribute update frame 1017.</summary>
    public void OnUpdate(byte[] f) => Entry.OnUpdate(f);

    /// <summary>One interaction 1022.</summary>
    public void OnInteract(InteractPacket i) => Combat.OnInteract(i);

    /// <summary>One ground-item packet 1101.</summary>
    public void OnGroundItem(GroundItemPacket g) => Movement.OnGroundItem(g);

    /// <summary>Keeps an observed player's worn item (item info with action 4).</summary>
    public void KeepObserved(ItemInfoPacket item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Items in a location that is not a gear slot are dropped here, so ObservedGear holds worn
        // slots only.
        if (!Inventory.GearSlots.Contains(item.Location))
        {
            return;
        }

        // The slot table of a player is created with the first item seen for that uid; later items
        // go into the same table.
        if (!World.ObservedGear.TryGetValue(item.Uid, out var gear))
        {
            gear = [];
            World.ObservedGear[item.Uid] = gear;
        }

        // A second item for the same slot replaces the first, so each slot shows the latest
        // packet.
        gear[item.Location] = new Item { Type = item.ItemType, Location = item.Location, Plus = item.Plus, Gem1 = item.Gem1, Gem2 = item.Gem2 };
        // The item is kept whether or not the player is in view; the entity is needed only for the
        // name and power in the trace.
        if (Trace && World.Entities.TryGetValue(item.Uid, out var e))
        {
            var power = ObservedPower(e);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST observed {e.Name} slot {item.Location} type {item.ItemType} power {power}"));
        }

        _whisper.Changed();
    }

    /// <summary>One strings packet 1015.</summary>
    public void OnStrings(StringsPacket p) => Social.OnStrings(p);

    /// <summary>One nobility frame 2064.</summary>
    public void OnNobility(byte[] f) => Social.OnNobility(f);

    /// <summary>Plays the nobility insignia and rank letter over an entity.</summary>
    public void FlashNobility(int medal, bool female, uint id) => Social.FlashNobility(medal, female, id);

    public void OnGuildAttr(GuildAttrPacket g) => Social.OnGuildAttr(g);

    public void OnGuildRequest(byte[] f) => Social.OnGuildRequest(f);

    public void AskGuildName(uint guild) => Social.AskGuildName(guild);

    /// <summary>The guild menu entry.</summary>
    public void OpenGuild()
    {
        // Without the window's art the panel takes over completely, and nothing below runs.
        if (!GuildWindow.HasArt)
        {
            OpenGuildPanel();
            return;
        }

        // An info window that already shows guild text is closed first, so that it does not stand
        // beside the guild window; one with another title stays open.
        if (_info.Visible && _info.Title.StartsWith("Guild", StringComparison.Ordinal))
        {
            _info.Visible = false;
            _info.CaptureUntil = 0;
        }

        _guildWindow.Toggle();
        // Visible is read after the toggle, so the query goes out on opening and not on closing.
        // ShowGuild runs straight after the send, before any answer can have been handled.
        if (_guildWindow.Visible)
        {
            Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 0));
            ShowGuild();
        }
    }

    public void MarkDead() => Entry.MarkDead();

    public void RefreshRevivePrompt() => Entry.RefreshRevivePrompt();

    public void TickWorldEntry() => Entry.TickWorldEntry();

    public void TickPing() => Entry.TickPing();

    public void TickXp() => Entry.TickXp();

    public void CullByHero() => Entry.CullByHero();

    public void CullMover(uint id) => Entry.CullMover(id);

    /// <summary>
    /// The null check sits here because the method is static and passes its argument straight on.
    /// </summary>
    public static bool Culled(Entity e) => EntryFeature.Culled(e ?? throw new ArgumentNullException(nameof(e)));

    public static bool OnScreenOf(int cx, int cy, int x, int y) => EntryFeature.OnScreenOf(cx, cy, x, y);

    public void Drop(uint id) => Entry.Drop(id);

    /// <summary>
    /// Fills the table with one handler per packet type; the scope holds each registration, so
    /// their lifetime is tied to it.
    /// </summary>
    private void RegisterWindowPackets(PacketTable t, RegistrationScope scope)
    {
        // Wraps a handler without a result into one that returns true, whatever the handler did
        // with the packet.
        void Take(ushort type, Action<GamePacket> handle) => scope.Hold(t.Add(type, p =>
        {
            handle(p);
            return true;
        }));

        Take(Msg.DetainInfo, p => _detain.OnPacket(p.Type, p.Data));
        Take(Msg.DetainList, p => _detain.OnPacket(p.Type, p.Data));
        Take(Msg.Warehouse, p => _warehouse.OnPacket(WarehousePacket.Parse(p.Data)));
        Take(Msg.SpawnSob, p => OnSpawnSob(SpawnSob.Parse(p.Data)));
        Take(Msg.SpawnNpc, p => World.Spawn(SpawnNpc.Parse(p.Data)));
        Take(Msg.Coach, p => _enlighten.OnPacket(p.Data));
        Take(Msg.Title, p => _titles.OnPacket(p.Data));
        Take(Msg.TaskStatus, p => _questWindow.OnPacket(p.Data));
        Take(Msg.TaskDetail, p => _questWindow.OnPacket(p.Data));
        Take(Msg.Flower, p => _flowers.OnPacket(p.Type, p.Data));
        Take(Msg.Rank, p => _flowers.OnPacket(p.Type, p.Data));
        Take(Msg.Clan, p => _clan.OnPacket(p.Data));
        Take(Msg.Broadcast, p => _broadcast.OnReply(p.Data));
        Take(Msg.BroadcastList, p => _broadcast.OnList(p.Data));
        // The inventory takes each parsed entry before the purify window gets the same raw data,
        // so the window finds the items already updated.
        Take(Msg.ItemState, p =>
        {
            foreach (var (uid, mode, soul) in ItemStatePacket.Parse(p.Data))
            {
                World.Inventory.Purified(uid, mode, soul);
            }

            _purify.OnItemState(p.Data);
        });
        // The types of each group share one handler. The guild board and PvP handlers also receive
        // the packet's type to tell the frames apart, while the arena handler gets the data alone.
        foreach (var type in GuildBoardTypes)
        {
            Take(type, p => _guildBoard.OnPacket(p.Type, p.Data));
        }

        foreach (var type in ArenaTypes)
        {
            Take(type, p => _arena.OnPacket(p.Data));
        }

        foreach (var type in PvpTypes)
        {
            Take(type, p => _pvp.OnPacket(p.Type, p.Data));
        }

        Take(Msg.SubClass, p => _subClass.OnPacket(p.Data));
        Take(Msg.VipSnapshot, p => _vip.OnSnapshot(p.Data));
    }

    private static readonly ushort[] GuildBoardTypes =
        [Msg.GuildContribution, Msg.GuildMemberList, Msg.GuildArsenalInfo, Msg.GuildArsenalItems, Msg.GuildRecruitPost, Msg.GuildRecruitBoard];

    private static readonly ushort[] ArenaTypes =
        [Msg.ArenaInteractive, Msg.ArenaFighters, Msg.ArenaRanking, Msg.ArenaSeason, Msg.ArenaDetail, Msg.ArenaScore];

    private static readonly ushort[] PvpTypes =
    [
        Msg.EliteUi, Msg.EliteBrackets, Msg.EliteScore, Msg.EliteTop, Msg.WarFlag,
        Msg.TeamPkUi, Msg.TeamPkScore, Msg.TeamPkBrackets, Msg.TeamPkTop,
        Msg.SkillPkUi, Msg.SkillPkScore, Msg.SkillPkBrackets, Msg.SkillPkTop,
    ];

    /// <summary>
    /// The object enters the world first; tracing only adds a log line.
    /// </summary>
    private void OnSpawnSob(SpawnSob s)
    {
        World.Spawn(s);
        if (Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST sob {s.Id} {s.Name} mesh {s.Mesh} flag {s.Flag} life {s.Life}/{s.MaxLife} at {s.X},{s.Y}"));
        }
    }
}
