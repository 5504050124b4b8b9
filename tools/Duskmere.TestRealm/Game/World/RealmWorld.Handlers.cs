using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

public sealed partial class RealmWorld
{
    /// <summary>The longest jump the world accepts, in cells (either axis).</summary>
    public const int MaxJump = 16;

    private static readonly int[] Dx = [0, -1, -1, -1, 0, 1, 1, 1];
    private static readonly int[] Dy = [1, 1, 0, -1, -1, -1, 0, 1];

    private static bool OnMap(int x, int y) => x >= 0 && y >= 0 && x < MapWidth && y < MapHeight;

    private static int Distance(int x0, int y0, int x1, int y1) => Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));

    /// <summary>Actions: the location handshake, the surroundings, PK mode and jumps.</summary>
    private void OnAction(RealmPlayer player, byte[] frame)
    {
        var a = RealmWire.ReadAction(Protocol, frame);
        if (a == null || player.Hero == null)
        {
            return;
        }

        lock (_gate)
        {
            switch (a.Value.Action)
            {
                case DataAction.SetLocation:
                    player.Send(RealmWire.Action(Protocol, player.HeroId, DataAction.SetLocation, MapId, RealmWire.Cell(player.X, player.Y)));
                    TellHero(player);
                    TellVitals(player);
                    GiveItems(player);
                    TellPathFinding(player);
                    TellDetained(player);
                    TellEnlighten(player);
                    break;
                case DataAction.GetSurroundings:
                    CloseStall(player);
                    ShowSurroundings(player);
                    break;
                case DataAction.ChangePkMode when a.Value.Data1 <= 3:
                    player.Send(RealmWire.Action(Protocol, player.HeroId, DataAction.ChangePkMode, a.Value.Data1, 0));
                    break;
                case DataAction.Mine:
                    Tell(player, RealmWire.Action(Protocol, player.HeroId, DataAction.Mine, 0, 0));
                    break;
                case DataAction.Jump:
                    Jump(player, (int)(a.Value.Data1 & 0xFFFF), (int)(a.Value.Data1 >> 16));
                    break;
                case DataAction.UsePortal:
                    UsePortal(player, (int)(a.Value.Data1 & 0xFFFF), (int)(a.Value.Data1 >> 16));
                    break;
                case DataAction.ConfirmFriends:
                    SendContacts(player);
                    break;
                case DataAction.Revive:
                    Revive(player, a.Value.Data1 == 1);
                    break;
                case DataAction.ChangeAction:
                    Tell(player, RealmWire.Action(Protocol, player.HeroId, DataAction.ChangeAction, a.Value.Data1, 0));
                    break;
                case DataAction.ChangeFace:
                    ChangeFace(player, a.Value.Data1);
                    break;
                case DataAction.ObserveEquipment:
                    Observe(player, a.Value.Data1);
                    break;
                case DataAction.Vend:
                    Vend(player);
                    break;
            }
        }
    }

    private void Jump(RealmPlayer player, int x, int y)
    {
        if (Blocked(x, y) || Distance(player.X, player.Y, x, y) > MaxJump)
        {
            PushBack(player);
            return;
        }

        var from = RealmWire.Cell(player.X, player.Y);
        player.X = x;
        player.Y = y;
        Tell(player, RealmWire.Action(Protocol, player.HeroId, DataAction.Jump, RealmWire.Cell(x, y), from));
    }

    /// <summary>The map's portal, asked for within one cell of it, takes the hero back to the middle of the map.</summary>
    private void UsePortal(RealmPlayer player, int x, int y)
    {
        if (x != PortalX || y != PortalY || Distance(player.X, player.Y, x, y) > 1)
        {
            return;
        }

        player.X = StartX;
        player.Y = StartY;
        Tell(player, RealmWire.Action(Protocol, player.HeroId, DataAction.Teleport, MapId, RealmWire.Cell(StartX, StartY)));
        if (player.Surrounded)
        {
            ShowSurroundings(player);
        }
    }

    /// <summary>The server refuses a move: the hero goes back to the cell the world has for it.</summary>
    private void PushBack(RealmPlayer player) =>
        player.Send(RealmWire.Action(Protocol, player.HeroId, DataAction.NewCoordinates, MapId, RealmWire.Cell(player.X, player.Y)));

    /// <summary>
    /// A walk step: taken and echoed to the walker and the map when its cell is free, refused
    /// otherwise. A ride step (mode 9) moves by its ride code's offset and costs vigor.
    /// </summary>
    private void OnWalk(RealmPlayer player, byte[] frame)
    {
        var w = RealmWire.ReadWalk(Protocol, frame);
        if (w == null || player.Hero == null)
        {
            return;
        }

        lock (_gate)
        {
            var (_, direction, mode) = w.Value;
            if (mode == 9)
            {
                if (!Ride(player, direction))
                {
                    PushBack(player);
                    return;
                }
            }
            else
            {
                direction &= 7;
                var x = player.X + Dx[direction];
                var y = player.Y + Dy[direction];
                if (Blocked(x, y))
                {
                    PushBack(player);
                    return;
                }

                player.X = x;
                player.Y = y;
            }

            Tell(player, RealmWire.Walk(Protocol, player.HeroId, direction, mode));
        }
    }

    /// <summary>
    /// Talk: the line is repeated on the nearby channel to everyone on the map, spoken by the
    /// sender's hero; test commands are answered and never repeated.
    /// </summary>
    private void OnTalk(RealmPlayer player, byte[] frame)
    {
        var t = RealmWire.ReadTalk(frame);
        if (t == null || player.Hero == null)
        {
            return;
        }

        if (t.Value.Words.StartsWith(TestPrefix, StringComparison.Ordinal))
        {
            bool taken;
            lock (_gate)
            {
                taken = TestCommand(t.Value.Words);
            }

            if (!taken)
            {
                TestCommand(player, t.Value.Words);
            }

            return;
        }

        lock (_gate)
        {
            if (ClassPkLine(player, t.Value.Words) || AutoModeLine(player, t.Value.Words) || PathFindingTalk(player, t.Value.Words) || TradeTalk(player, t.Value.Words))
            {
                return;
            }

            if (TeamWhisper(player, t.Value) || ClanWhisper(player, t.Value) || WhisperToScripted(player, t.Value) || WhisperToOffline(player, t.Value))
            {
                return;
            }

            if (!ChatCommand(player, t.Value.Words))
            {
                RouteTalk(player, t.Value);
            }
        }
    }

    /// <summary>Item actions: the keep-alive ping is echoed; the item requests go to the ledger.</summary>
    private void OnItemAction(RealmPlayer player, byte[] frame)
    {
        if (TradeIn(player, frame))
        {
            return;
        }

        var r = RealmWire.ReadItem(Protocol, frame);
        if (r is { Action: ItemAction.Ping })
        {
            player.Send(RealmWire.ItemAction(Protocol, r.Value.Uid, r.Value.Id, ItemAction.Ping, 0));
        }
        else if (r is { Action: ItemAction.RemoteRepair } && player.Hero != null)
        {
            RemoteRepair(player);
        }
        else if (r is { } request && player.Hero != null && !DetainAction(player, request))
        {
            lock (_gate)
            {
                if (HonorStoreBuy(player, request))
                {
                    return;
                }

                ServeItem(player, request);
            }
        }
    }

    /// <summary>A frame about the player's hero to the player and to everyone on the map.</summary>
    private void Tell(RealmPlayer player, byte[] frame)
    {
        Broadcast(frame);
        if (!player.Surrounded)
        {
            player.Send(frame);
        }
    }

    /// <summary>The hero as other players see it (no gear).</summary>
    private byte[] SpawnOf(RealmPlayer p) =>
        RealmWire.Spawn(Protocol, p.HeroId, p.Hero!.Lookface, p.Hero.MaxLife, p.Hero.Level, p.X, p.Y, 0, p.Hero.Name, p.Hero.Hair);

    /// <summary>
    /// What the hero sees on arriving: the other heroes, the monsters, the NPC and the item on the
    /// ground; the others see the hero arrive.
    /// </summary>
    private void ShowSurroundings(RealmPlayer player)
    {
        if (!player.Surrounded)
        {
            Broadcast(SpawnOf(player));
        }

        player.Surrounded = true;
        foreach (var other in _players.Where(o => o != player && o.Surrounded && o.Hero != null))
        {
            player.Send(SpawnOf(other));
        }

        foreach (var m in _monsters.Where(m => m.Alive))
        {
            player.Send(SpawnOf(m));
        }

        player.Send(RealmWire.Npc(Protocol, NpcId, NpcX, NpcY, NpcMesh, NpcType, string.Empty));
        ShowItemNpcs(player);
        ShowScriptedPlayers(player);
        ShowCrowd(player);
        ShowTalkingNpcs(player);
        ShowDrops(player);
        if (_item.OnGround)
        {
            player.Send(RealmWire.GroundItem(_item.Uid, _item.ItemType, _item.X, _item.Y, 0, GroundCreate));
        }

        ShowScripted(player);
    }
}
