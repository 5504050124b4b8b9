using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>
/// The client's own login and session code against a running local realm: an account login,
/// the game connect with the account id as ticket, and the received packets in the client's
/// internal layout. Its login and session speak the realm's protocol.
/// </summary>
internal sealed class RealmClient : IAsyncDisposable
{
    private readonly List<GamePacket> _seen = [];
    private int _closed;

    private RealmClient(GameClient client, LoginResult login)
    {
        Client = client;
        Login = login;
    }

    public GameClient Client { get; }

    public LoginResult Login { get; }

    public uint HeroId => Login.AccountId;

    /// <summary>
    /// Whether an update frame is about this client's hero: the world also sends the updates of
    /// what is in sight (Garrick's sparring, the scarecrow), whenever its scripts run.
    /// </summary>
    public bool Mine(byte[] update) => new FrameReader(update).U32(4) == HeroId;

    /// <summary>Whether an update frame is about this client's hero and more than its life, which the monsters' blows change whenever their clock says.</summary>
    public bool MineBeyondLife(byte[] update)
    {
        var updates = new List<StatUpdate>();
        return UpdatePacket.Read(update, updates) == HeroId && updates.Exists(u => u.Type != UpdatePacket.Life);
    }

    /// <summary>Whether an interaction frame is this client's hero's blow at <paramref name="target"/> (the scripted players and the monsters fight on their own).</summary>
    /// <summary>A skill effect the hero cast: the realm's scripted players cast in sight too.</summary>
    public bool MyCast(byte[] skillEffect) => SkillEffectPacket.Parse(skillEffect).Caster == HeroId;

    public bool Blow(byte[] interact, uint target) => InteractPacket.Parse(interact) is var i && i.Attacker == HeroId && i.Target == target;

    /// <summary>Every packet taken from the inbox so far, in order.</summary>
    public IReadOnlyList<GamePacket> Seen => _seen;

    public static async Task<RealmClient> ConnectAsync(LocalRealm realm, string account, string password)
    {
        var features = ProtocolFeatures.Of(realm.World.Protocol);
        var client = new GameClient { Features = features };
        try
        {
            // Generous times: on loopback an answer takes milliseconds, but a loaded machine may keep the realm waiting.
            var login = await new LoginClient("127.0.0.1", realm.LoginPort) { Timeout = TimeSpan.FromSeconds(15), Features = features }
                .LoginAsync(account, password, "Duskmere");
            Assert.True(login.Accepted, "the account server refused " + account);
            await client.ConnectAsync("127.0.0.1", login.GamePort, login.AccountId).WaitAsync(TimeSpan.FromSeconds(15));
            return new RealmClient(client, login);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The next received packet of the type that satisfies the test, within the time (by default far more than a
    /// quiet machine needs, so a loaded one is slower but passes; a test that expects nothing names a short time).
    /// </summary>
    public async Task<GamePacket> NextAsync(ushort type, Func<byte[], bool>? match = null, int ms = 30000)
    {
        var until = Environment.TickCount64 + ms;
        while (true)
        {
            while (Client.TryDequeue(out var p))
            {
                _seen.Add(p);
            }

            for (var i = 0; i < _seen.Count; i++)
            {
                var p = _seen[i];
                if (p.Type == type && (match == null || match(p.Data)))
                {
                    _seen.RemoveAt(i);
                    return p;
                }
            }

            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("No packet of type " + type + " came; seen: " + string.Join(",", _seen.Select(s => s.Type + (s.Type == Msg.Action ? ":" + ActionPacket.Parse(s.Data).Action + "/" + ActionPacket.Parse(s.Data).Uid : string.Empty))));
            }

            await Task.Delay(5);
        }
    }

    /// <summary>Whether a packet of the type that satisfies the test arrives within the time.</summary>
    public async Task<bool> ArrivesAsync(ushort type, Func<byte[], bool>? match = null, int ms = 300)
    {
        try
        {
            await NextAsync(type, match, ms);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public async Task<TalkMessage> TalkAsync(ChatType channel) =>
        TalkMessage.Parse((await NextAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Type == channel)).Data);

    /// <summary>The next <paramref name="action"/> about the hero, or about <paramref name="uid"/>
    /// when given: the realm's scripted players and monsters act in sight on their own clock.</summary>
    public async Task<ActionPacket> ActionAsync(DataAction action, uint? uid = null)
    {
        var about = uid ?? HeroId;
        return ActionPacket.Parse((await NextAsync(Msg.Action, f => ActionPacket.Parse(f) is var a && a.Action == action && a.Uid == about)).Data);
    }

    public void SendAction(DataAction action, uint data1, uint data2) =>
        Client.SendPacket(Msg.Action, w => ActionPacket.Write(w, HeroId, action, data1, data2, 0));

    /// <summary>The hero information, then the location handshake and the surroundings, as the controller asks for them.</summary>
    public async Task<HeroInfo> EnterAsync()
    {
        Assert.Equal(RealmWorld.AnswerOk, (await TalkAsync(ChatType.Entrance)).Words);
        var hero = HeroInfo.Parse((await NextAsync(GameClient.MsgHero)).Data);
        SendAction(DataAction.SetLocation, 0, 0);
        var at = await ActionAsync(DataAction.SetLocation);
        Assert.Equal(RealmWorld.MapId, at.Data1);

        // The maxima and the stamina follow the location, each in an update of its own.
        var realm = new RealmHero(hero.Name ?? string.Empty, (byte)hero.Level);
        Assert.Equal((ulong)realm.MaxLife, await VitalAsync(UpdatePacket.MaxLife));
        Assert.Equal((ulong)realm.MaxMana, await VitalAsync(UpdatePacket.MaxMana));
        Assert.True(await VitalAsync(UpdatePacket.Stamina) <= 255);
        SendAction(DataAction.GetSurroundings, 0, 0);

        // The NPC comes with the surroundings: from then on the hero hears the map's news.
        await NextAsync(Msg.SpawnNpc);

        // Mirelle closes the surroundings standing hurt: her life update and Garrick's halo are set aside, so tests wait only for the hero's own.
        await NextAsync(Msg.Update, f => new FrameReader(f).U32(4) == RealmWorld.MirelleId);
        _seen.RemoveAll(p => p.Type == Msg.Strings && new FrameReader(p.Data).U32(4) == RealmWorld.GarrickId);

        // The path-finding notice of the first location came before it; tests of their own talk set it aside.
        HeardJumpsOn = _seen.RemoveAll(p => p.Type == GameClient.MsgTalk && TalkMessage.Parse(p.Data).Words == RealmWorld.JumpsOnLine) > 0;
        return hero;
    }

    private async Task<ulong> VitalAsync(uint attribute)
    {
        var updates = new List<StatUpdate>();
        bool Vital(byte[] f) => UpdatePacket.Read(f, updates) == HeroId && updates is [{ } u] && u.Type == attribute;
        var frame = await NextAsync(Msg.Update, Vital);
        UpdatePacket.Read(frame.Data, updates);
        return updates[0].Value;
    }

    /// <summary>Whether the entry brought the realm's "Path finding: jumps on" notice (set aside by <see cref="EnterAsync"/>).</summary>
    public bool HeardJumpsOn { get; private set; }

    /// <summary>
    /// Forgets the bound-Crowns and race-points balances a hero with a ledger gets with its items on
    /// entering, for tests that wait for updates of their own.
    /// </summary>
    public void ForgetEntryBalance() => _seen.RemoveAll(p => p.Type == Msg.Update && OnlyBalances(p.Data));

    private static bool OnlyBalances(byte[] frame)
    {
        var updates = new List<StatUpdate>();
        UpdatePacket.Read(frame, updates);
        return updates.Count > 0 && updates.TrueForAll(u => u.Type is UpdatePacket.BoundCrown or RealmWorld.RacePointsAttribute);
    }

    /// <summary>Jumps and waits for the server's echo.</summary>
    public async Task JumpAsync(int fromX, int fromY, int x, int y)
    {
        SendAction(DataAction.Jump, Cell(x, y), Cell(fromX, fromY));
        var echo = await ActionAsync(DataAction.Jump);
        Assert.Equal(Cell(x, y), echo.Data1);
    }

    public static uint Cell(int x, int y) => RealmWire.Cell(x, y);

    public ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0)
        {
            Client.Dispose();
        }

        return ValueTask.CompletedTask;
    }
}

/// <summary>Starting a realm for a test.</summary>
internal static class RealmKit
{
    public static TheoryData<int> Protocols => [5165, 5517];

    /// <summary>
    /// Waits until the realm has heard as many requests as the client sent, then compares them: the
    /// requests that get no answer give the test nothing else to wait for.
    /// </summary>
    public static async Task HeardAsync<T>(IReadOnlyCollection<T> sent, Func<IReadOnlyCollection<T>> heard)
    {
        await Bytes.Eventually(() => heard().Count >= sent.Count, 30_000, () => "the realm heard " + heard().Count + " of " + sent.Count);
        Assert.Equal(sent, heard());
    }

    /// <summary>The shipped accounts file, copied beside the realm's executable (and so beside the tests).</summary>
    public static IReadOnlyList<RealmAccount> Shipped =>
        AccountsFile.Load(Path.Combine(AppContext.BaseDirectory, AccountsFile.FileName));

    public static LocalRealm Start(int protocol, TimeSpan? wander = null, TimeSpan? respawn = null, IReadOnlyList<RealmAccount>? accounts = null, TimeSpan? idle = null) =>
        LocalRealm.Start(protocol, accounts ?? Shipped, world: (p, a, port) => new RealmWorld(p, a, port)
        {
            WanderInterval = wander ?? TimeSpan.Zero,
            RespawnDelay = respawn ?? TimeSpan.FromMilliseconds(300),
            TickInterval = TimeSpan.FromMilliseconds(20),
            IdleTimeout = idle ?? TimeSpan.FromSeconds(120),
        });
}
