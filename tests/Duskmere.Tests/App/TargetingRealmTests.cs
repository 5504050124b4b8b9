/*
 * Taps entities through the controller and checks which reaction each kind gets: a fight, a
 * dialog, a shop or a menu. The shipped tables are installed before the app is built and removed
 * after it is disposed. A handler on the realm side collects each packet it hears as text in
 * _heard, which serves both the waits and the failure detail. Enter logs the demo hero in and must
 * come before any tap; Rowan is a second, raw client that is already in the world by then.
 */
using Duskmere.Tests;
using System.Collections.Concurrent;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// Taps on what stands round the start, through the whole client over loopback sockets against
/// the local realm: a MireRat chased and struck until the kill, the scarecrow struck until it is
/// broken, the talking NPC and the shop, Mirelle's player menu in Peace, and Rowan attacked in PK.
/// </summary>
public sealed class TargetingRealmTests : OwnContext
{
    /// <summary>
    /// Initializers run before the constructor body, so the tables are in place when the app
    /// starts.
    /// </summary>
    private readonly Game.CatalogScope _tables = new(ShippedTables("itemtype", "shops", "npcnames"));
    private readonly RealmApp _run;
    private readonly LocalRealm _realm;
    private readonly GameApp _app;
    private readonly ConcurrentQueue<string> _heard = new();

    public TargetingRealmTests()
    {
        _run = new RealmApp();
        _realm = _run.Realm;
        // Actions are noted with their number, as in 1010/130, and other packets by type alone, as
        // in 2031, so a test can wait for one particular action.
        _realm.World.Heard += (_, type, action) => _heard.Enqueue(type == RealmWire.ActionType ? "1010/" + action : type.ToString(CultureInfo.InvariantCulture));
        _app = _run.App;
        // A function and not a string, so the text shows the state at the moment it is asked for.
        _run.Detail = () => "controller status \"" + _app.Controller.StatusText + "\"; the realm heard " + string.Join(" ", _heard);
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            // The app goes first, since it may still read the tables while it stops; the tables
            // are released even if that throws.
            _run.Dispose();
        }
        finally
        {
            _tables.Dispose();
        }
    }

    /// <summary>The shop, NPC, item and monster tables the app ships, read from the checkout.</summary>
    private static MemoryResourceStore ShippedTables(params string[] names)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // The solution file marks the checkout's root, so the tests must run from a folder below
        // it.
        while (!File.Exists(Path.Combine(root.FullName, "Duskmere.sln")))
        {
            root = root.Parent!;
        }

        var store = new MemoryResourceStore();
        foreach (var name in names)
        {
            store.AddText(name, File.ReadAllText(Path.Combine(root.FullName, "assets", "Resources", name + ".txt")));
        }

        return store;
    }

    /// <summary>
    /// One tap has to be enough for each target: the client chases and goes on striking without
    /// further input.
    /// </summary>
    [Fact]
    public void A_tapped_rat_is_chased_and_struck_until_the_kill_and_the_scarecrow_until_it_is_broken()
    {
        var c = Enter();
        var world = c.World;
        Until(() => world.Entities.ContainsKey(400001) && world.Entities.ContainsKey(RealmWorld.ScarecrowId), "the rat and the scarecrow");

        var rat = world.Entities[400001];
        c.OnEntityTapped(rat);
        Assert.Equal("Target: MireRat", c.StatusText);
        // Given 30 seconds, as the walk and several blows have to fit in.
        Until(() => rat.Dead, "the kill", 30000);
        Assert.Contains(_heard, h => h == "1022");
        Assert.True(c.Distance(34, 31) <= c.AttackReach, "the hero walked into reach");

        var scarecrow = world.Entities[RealmWorld.ScarecrowId];
        Assert.True(scarecrow.Sob);
        c.OnEntityTapped(scarecrow);
        Assert.Equal("Target: Scarecrow", c.StatusText);
        // Broken means a life of 1, not 0. The realm's own count and the client's copy are both
        // awaited, so the next tap meets a client that already knows.
        Until(() => _realm.World.ScarecrowLifeNow == 1 && scarecrow.Life == 1, "the broken scarecrow", 60000);
        c.OnEntityTapped(scarecrow);
        // Read straight after the tap, so the client refuses by itself without asking the realm.
        Assert.Equal("Scarecrow is already broken.", c.StatusText);
    }

    /// <summary>
    /// Rowan is connected before the hero enters and logged out in the finally block, whatever the
    /// taps bring.
    /// </summary>
    [Fact]
    public void Taps_open_the_dialog_the_shop_and_the_player_menu_and_in_pk_rowan_is_struck()
    {
        var rowan = Wait(() => RealmClient.ConnectAsync(_realm, "bard", "bard1234"));
        try
        {
            Wait(() => rowan.EnterAsync());
            TapsAround(rowan);
        }
        finally
        {
            Wait(() => rowan.DisposeAsync().AsTask());
        }
    }

    private void TapsAround(RealmClient rowan)
    {
        var c = Enter();
        var world = c.World;
        Until(() => world.Entities.ContainsKey(1002) && world.Entities.ContainsKey(RealmWorld.NpcId) && world.Entities.ContainsKey(RealmWorld.MirelleId) && world.Entities.ContainsKey(rowan.HeroId), "the NPCs, Mirelle and Rowan");

        c.OnEntityTapped(world.Entities[1002]);
        // The packet shows that the realm was asked, the rows that its answer arrived.
        Until(() => _heard.Contains("2031") && c.Progression.Dialog.Rows > 0, "the dialog rows");

        c.OnEntityTapped(world.Entities[RealmWorld.NpcId]);
        // Needs no wait, unlike the dialog: the shop is visible as soon as the tap returns.
        Assert.True(c.Items.Shop.Visible);

        // In Peace another player is not attacked: the tap opens the player menu on her.
        c.SendAction(DataAction.ChangePkMode, (uint)PkMode.Peace, 0);
        // The tap's effect depends on the mode, so it must have taken hold before the tap.
        Until(() => c.Entry.PkMode == PkMode.Peace, "Peace mode");
        c.OnEntityTapped(world.Entities[RealmWorld.MirelleId]);
        Assert.True(c.SocialWindows.PlayerMenu.Visible);
        Assert.Equal(RealmWorld.MirelleId, c.SocialWindows.PlayerMenu.Player?.Id);

        c.SendAction(DataAction.ChangePkMode, (uint)PkMode.PK, 0);
        Until(() => c.Entry.PkMode == PkMode.PK, "PK mode");
        // Listening begins before the blow so that it cannot be missed. The length test comes
        // first because the id takes up bytes 4 to 7; updates about other entities are passed
        // over.
        var struck = Task.Run(() => rowan.NextAsync(Msg.Update, f => f.Length >= 8 && BitConverter.ToUInt32(f, 4) == rowan.HeroId, 20000));
        c.OnEntityTapped(world.Entities[rowan.HeroId]);
        Assert.Equal("Target: Rowan", c.StatusText);
        Until(() => struck.IsCompleted, "Rowan struck", 20000);
        var life = new List<StatUpdate>();
        UpdatePacket.Read(struck.Result.Data, life);
        // Single demands exactly one life value in the packet, and the lower bound of 1 that Rowan
        // is struck but still alive.
        Assert.InRange(life.Single(u => u.Type == UpdatePacket.Life).Value, 1UL, 100000UL);
    }

    // The test thread carries the client's main-thread context, so the raw session's calls run
    // on the pool and the test only waits for them.
    private static T Wait<T>(Func<Task<T>> call) => Bounded.Run(call, "the realm client's call");

    /// <summary>
    /// Same bounded wait for calls that return nothing, such as entering and logging out.
    /// </summary>
    private static void Wait(Func<Task> call) => Bounded.Run(call, "the realm client's call");

    private WorldController Enter()
    {
        _run.Enter("demo");
        // The login is not enough: tests go on only after the realm has heard this action, so
        // their taps come after the entry exchange.
        Until(() => _heard.Contains("1010/130"), "the greeting");
        return _app.Controller;
    }

    private void Until(Func<bool> condition, string what, int ms = RealmApp.Patience) => _run.Until(condition, what, ms);
}
