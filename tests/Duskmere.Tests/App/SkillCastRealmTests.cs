using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>The whole client casting at the local realm over loopback sockets: a bolt at a rat, a heal on Mirelle.</summary>
[Collection(AppCollection.Name)]
public sealed class SkillCastRealmTests : IDisposable
{
    private readonly SynchronizationContext? _context = SynchronizationContext.Current;
    private readonly ILogSink _sink = Log.Sink;
    private readonly ISettingsStore _settings = Settings.Current;
    private readonly IBackgroundService _background = Device.Background;
    private readonly IResourceStore _resources = Resources.Current;
    private readonly IDisposable _env;
    private readonly RecordingLogSink _logs = new();
    private readonly LocalRealm _realm;
    private readonly Stage _stage = new(new ManualTime());
    private readonly GameApp _app;
    private FakeLoginScreen _login = null!;

    public SkillCastRealmTests()
    {
        MainThread.Install();
        Log.Sink = _logs;
        Resources.Current = new MemoryResourceStore().AddText("magictype", File.ReadAllText(ShippedTable("magictype")));
        SkillCatalog.Reset();
        Settings.Current = new MemorySettingsStore();
        Device.Background = new RecordingBackgroundService { IgnoringBatteryOptimizations = true };
        BackgroundKeeper.Reset();
        _env = Env.Use(new Dictionary<string, string>());
        _realm = RealmKit.Start(5165, wander: TimeSpan.Zero, respawn: TimeSpan.FromSeconds(30));
        ServerDirectory.Use(new ServerRealm("local", "Local realm", "127.0.0.1", _realm.LoginPort, _realm.GamePort, "", "", 5165, "", "", "5165"));
        _stage.Screen.Resize(1920, 1080);
        _app = GameApp.Boot(_stage, new GameAppSetup
        {
            Login = (root, login) => _login = new FakeLoginScreen(root, login),
            LoadPacks = false,
            Audio = false,
            Updater = false,
        });
        WorldController.Trace = true;
    }

    public void Dispose()
    {
        try
        {
            WorldController.Trace = false;
            _app.Node.DestroyNow();
        }
        finally
        {
            _realm.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ServerDirectory.Forget();
            BackgroundKeeper.Reset();
            _env.Dispose();
            Device.Background = _background;
            Settings.Current = _settings;
            Log.Sink = _sink;
            Resources.Current = _resources;
            SkillCatalog.Reset();
            SynchronizationContext.SetSynchronizationContext(_context);
        }
    }

    [Fact]
    public void Ember_bolt_hurts_a_rat_and_mending_light_heals_mirelle()
    {
        _login.Account.Value = "demo";
        _login.Password.Value = "demo1234";
        _login.Press();
        Until(() => _app.CurrentState == GameApp.State.InGame, "the world");
        var c = _app.Controller;
        var world = c.World;
        Until(
            () => world.Skills.ContainsKey(RealmWorld.EmberBolt) && world.Entities.ContainsKey(400001)
                && world.Entities.TryGetValue(RealmWorld.MirelleId, out var m) && m.Life == RealmWorld.MirelleHurtLife && c.Hero?.Mana > 0,
            "the skills, the rat and the hurt Mirelle");
        Assert.Equal(RealmWorld.MirelleMaxLife, world.Entities[RealmWorld.MirelleId].MaxLife);

        var rat = world.Entities[400001];
        c.Cast(RealmWorld.EmberBolt, 400001);
        Until(() => rat.Life < 80, "the bolt's hit");
        Assert.Equal("Ember Bolt", c.StatusText);
        Assert.Contains(_logs.Lines, l => l.Line.StartsWith("AUTOTEST tx magic 1000 (Ember Bolt)", StringComparison.Ordinal));
        Assert.Contains(_logs.Lines, l => l.Line.StartsWith("AUTOTEST rx skill 1000 lv 0", StringComparison.Ordinal));

        // A heal picked on the skill bar and a tap on Mirelle: the amount floats, her life rises.
        var mirelle = world.Entities[RealmWorld.MirelleId];
        c.Skills.Picked = RealmWorld.MendingLight;
        c.OnEntityTapped(mirelle);
        var floated = false;
        Until(
            () =>
            {
                floated |= c.View.Floaters.Any(f => f.Target == RealmWorld.MirelleId && f.Label.Value == "+" + RealmWorld.MendAmount);
                return floated && mirelle.Life == RealmWorld.MirelleHurtLife + RealmWorld.MendAmount;
            },
            "the heal");
    }

    internal static string ShippedTable(string name)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Duskmere.sln")))
        {
            root = root.Parent!;
        }

        return Path.Combine(root.FullName, "assets", "Resources", name + ".txt");
    }

    private void Until(Func<bool> condition, string what, int ms = 10000)
    {
        var until = Environment.TickCount64 + ms;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("Waited in vain for " + what + "; state " + _app.CurrentState + "; status " + _app.Controller?.StatusText);
            }

            _stage.Step(0.02);
            Thread.Sleep(1);
        }
    }
}
