using System.Net.Sockets;
using Duskmere.Engine;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The local realm's game world on 127.0.0.1: every client that connects with the ticket of a
/// fresh account login enters map 1002 ("Dazu Duvo", 64 × 64 cells) near its middle, or is asked
/// for a hero first. The world holds a few wandering monsters, an NPC and a ground item, and
/// answers walking, jumping, attacks, pick-ups, pings and talk, on the demo map's own blocked
/// cells. It writes the server's wire
/// layouts of its protocol itself. Its loops (accepting, one reader per client, the world tick)
/// end when it is disposed.
/// </summary>
public sealed partial class RealmWorld : IAsyncDisposable
{
    public const uint MapId = 1002;
    public const int MapWidth = 64;
    public const int MapHeight = 64;
    public const int StartX = 32;
    public const int StartY = 32;

    private readonly GameRealm _realm;
    private readonly object _gate = new();
    private readonly List<RealmPlayer> _players = [];
    private readonly Dictionary<uint, RealmHero> _heroes = [];
    private readonly Dictionary<ushort, Action<RealmPlayer, byte[]>> _handlers;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _clients = [];
    private Func<uint, RealmAccount?> _accountOf = _ => null;
    private Task _accepting = Task.CompletedTask;
    private Task _ticking = Task.CompletedTask;
    private int _disposed;

    /// <param name="protocol">5165 or 5517.</param>
    /// <param name="accounts">The accounts whose heroes the world starts with.</param>
    /// <param name="port">The game port; 0 for any free one (see <see cref="Port"/>).</param>
    public RealmWorld(int protocol, IEnumerable<RealmAccount> accounts, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        _realm = new GameRealm(protocol, port) { Timeout = TimeSpan.FromSeconds(10) };
        foreach (var a in accounts.Where(a => a.HasHero))
        {
            _heroes[a.AccountId] = a.Hero ?? RealmHero.For(a);
        }

        _handlers = new()
        {
            [1001] = OnRegister,
            [1004] = OnTalk,
            [1009] = OnItemAction,
            [1027] = OnSocketGem,
            [RealmWire.TradeType] = OnTrade,
            [1022] = OnInteract,
            [1101] = OnGround,
            [RealmWire.AssociateType] = OnAssociate,
            [1107] = OnGuild,
            [RealmWire.WalkType] = OnWalk,
            [RealmWire.ActionType] = OnAction,
            [2050] = OnBroadcast,
            [1150] = OnFlower,
            [1151] = OnFlowerRank,
            [2066] = OnMentorInfo,
            [2067] = OnMentorPrize,
            [2046] = OnTradePartner,
            [2031] = OnNpcClick,
            [2032] = OnNpcAnswer,
            [1023] = OnTeam,
            [2045] = OnTeamLeader,
            [RealmWire.WarehouseType] = OnWarehouse,
            [RealmWire.PurifyType] = OnPurify,
            [RealmWire.StabilizeType] = OnStabilize,
            [RealmWire.ComposeType] = OnCompose,
            [1024] = OnAssign,
            [Duskmere.Net.SubClassPacket.Type] = OnSubClass,
            [Duskmere.Net.TitlePacket.Type] = OnTitle,
            [2101] = OnGuildBoard,
            [2102] = OnGuildBoard,
            [2202] = OnGuildBoard,
            [2203] = OnGuildBoard,
            [2225] = OnGuildBoard,
            [2226] = OnGuildBoard,
            [2227] = OnGuildBoard,
            [1312] = OnClan,
            [1134] = OnQuestStatus,
            [1135] = OnQuestDetail,
            [Duskmere.Net.Msg.OfflineTG] = OnOfflineTraining,
            [RealmWire.VipType] = OnVip,
            [RealmWire.VipTeleportType] = OnVipTeleport,
            [2064] = OnNobility,
            [RealmWire.EnlightenType] = OnEnlighten,
            [ArenaInteractiveType] = OnArenaInteractive,
            [ArenaFightersType] = OnArenaFighters,
            [ArenaRankingType] = OnArenaRanking,
            [ArenaSeasonType] = OnArenaSeason,
            [ArenaDetailType] = OnArenaDetail,
            [PvpBrackets] = OnEliteBrackets,
            [PvpEliteTop] = OnEliteTop,
            [PvpTeamBrackets] = OnTeamBrackets,
            [PvpWarFlag] = OnWarFlag,
        };
        _monsters = DemoMonsters();
        _item = DemoItem;
    }

    public int Protocol => _realm.Protocol;

    /// <summary>The port the game server listens on.</summary>
    public int Port => _realm.Port;

    /// <summary>How often a monster takes a step; zero keeps the monsters still.</summary>
    public TimeSpan WanderInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a killed monster or a picked item stays away.</summary>
    public TimeSpan RespawnDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The period of the world tick (wandering and respawns).</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Most clients at once; further connections are closed at once.</summary>
    public int MaxPlayers { get; init; } = 32;

    /// <summary>The time a client has for its key exchange and connect frame.</summary>
    public TimeSpan KeyTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A client that sends nothing (not even its keep-alive pings) for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Told (on a client's reader thread) of every frame a hero sends: hero id, wire type and, for
    /// actions, the internal action code. Never the registration frame, which carries a password.
    /// </summary>
    public event Action<uint, ushort, ushort>? Heard;

    /// <summary>Told (on a client's reader thread) of a copy of every frame a hero sends, never the registration frame.</summary>
    public event Action<uint, byte[]>? HeardFrame;

    /// <summary>The number of clients in the world now.</summary>
    public int Players
    {
        get
        {
            lock (_gate)
            {
                return _players.Count;
            }
        }
    }

    /// <summary>The hero an account has in this run (listed, or registered since the start).</summary>
    public RealmHero? HeroOf(uint accountId)
    {
        lock (_gate)
        {
            return _heroes.TryGetValue(accountId, out var h) ? h : null;
        }
    }

    /// <summary>
    /// Starts accepting clients. <paramref name="accountOf"/> turns a connect ticket into the
    /// account that earned it (the account server's grants); a ticket it does not know is turned away.
    /// </summary>
    public RealmWorld Start(Func<uint, RealmAccount?> accountOf)
    {
        ArgumentNullException.ThrowIfNull(accountOf);
        _accountOf = accountOf;
        _accepting = Task.Run(AcceptLoop);
        _ticking = Task.Run(TickLoop);
        Log.Info("RealmWorld: protocol " + Protocol + " on 127.0.0.1:" + Port + ", map " + MapId);
        return this;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        _realm.Dispose();
        Task[] clients;
        lock (_gate)
        {
            clients = [.. _clients];
        }

        await Quietly(Task.WhenAll([_accepting, _ticking, .. clients])).ConfigureAwait(false);
        _stop.Dispose();
    }

    private static async Task Quietly(Task t)
    {
        try
        {
            await t.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _realm.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            lock (_gate)
            {
                _clients.RemoveAll(t => t.IsCompleted);
                if (_clients.Count >= MaxPlayers)
                {
                    Log.Warn("RealmWorld: full (" + MaxPlayers + " clients); a connection is closed");
                    socket.Dispose();
                    continue;
                }

                _clients.Add(Task.Run(() => Serve(socket)));
            }
        }
    }

    private async Task Serve(Socket socket)
    {
        RealmGameSession session;
        try
        {
            session = await _realm.OpenAsync(socket, KeyTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or InvalidDataException or IOException or SocketException or FormatException or ObjectDisposedException or OperationCanceledException)
        {
            Log.Info("RealmWorld: a connection failed its key exchange: " + e.Message);
            socket.Dispose();
            return;
        }

        using (session)
        {
            var account = _accountOf(session.Ticket);
            if (account == null || account.Banned)
            {
                Log.Info("RealmWorld: ticket " + session.Ticket + " was not granted by a login; closing");
                return;
            }

            var player = new RealmPlayer(session, account);
            Enter(player);
            var heard = Environment.TickCount64;
            try
            {
                while (!_stop.IsCancellationRequested && !player.Gone)
                {
                    var frame = await session.TryNextAsync(IdleTimeout < TimeSpan.FromSeconds(1) ? IdleTimeout : TimeSpan.FromSeconds(1)).ConfigureAwait(false);
                    if (frame != null)
                    {
                        heard = Environment.TickCount64;
                        Dispatch(player, frame);
                    }
                    else if (Environment.TickCount64 - heard > (long)IdleTimeout.TotalMilliseconds)
                    {
                        Log.Info("RealmWorld: \"" + account.Name + "\" sent nothing for " + IdleTimeout.TotalSeconds + " s; closing");
                        break;
                    }
                }
            }
            catch (IOException)
            {
                // The client went away.
            }
            finally
            {
                Leave(player);
            }
        }
    }

    private void Dispatch(RealmPlayer player, byte[] frame)
    {
        var type = RealmWire.Type(frame);
        try
        {
            if (Heard is { } heard && type != 1001)
            {
                var action = type == RealmWire.ActionType ? (ushort)(RealmWire.ReadAction(Protocol, frame)?.Action ?? 0) : (ushort)0;
                heard(player.HeroId, type, action);
            }

            if (HeardFrame is { } heardFrame && type != 1001)
            {
                heardFrame(player.HeroId, (byte[])frame.Clone());
            }

            if (_handlers.TryGetValue(type, out var handle))
            {
                handle(player, frame);
            }
        }
        catch (Exception e)
        {
            // One bad frame costs only itself. Only the type is logged: a registration frame
            // carries the password.
            Log.Warn("RealmWorld: frame of type " + type + " from \"" + player.Account.Name + "\" failed: " + e.GetType().Name);
        }
        finally
        {
            if (type == 1001)
            {
                Array.Clear(frame);
            }
        }
    }

    /// <summary>Sends a frame to every player who sees the map.</summary>
    private void Broadcast(byte[] frame)
    {
        foreach (var p in _players)
        {
            if (p.Surrounded)
            {
                p.Send(frame);
            }
        }
    }
}
