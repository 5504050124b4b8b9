/*
 * Runs a damage spell and a healing spell from login to their visible result, checking the world
 * model, the status text and the trace log. The constructor puts the magictype table into the
 * global resource store and resets the skill catalogue before it builds the app; Dispose stops the
 * app and then undoes both. The bolt is cast by a direct call, the heal by picking a skill and
 * tapping a target. ShippedTable finds the table in the checkout and also serves
 * SkillBarRealmTests.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>The whole client casting at the local realm over loopback sockets: a bolt at a rat, a heal on Mirelle.</summary>
public sealed class SkillCastRealmTests : OwnContext
{
    private readonly IResourceStore _resources = Resources.Current;
    private readonly RealmApp _run;
    private readonly GameApp _app;
    private readonly RecordingLogSink _logs;

    public SkillCastRealmTests()
    {
        Resources.Current = new MemoryResourceStore().AddText("magictype", File.ReadAllText(ShippedTable("magictype")));
        // The reset follows the swap of the store, so what the catalogue loads next comes from the
        // table set above.
        SkillCatalog.Reset();
        _run = new RealmApp();
        _app = _run.App;
        _run.Detail = () => "controller status " + _app.Controller?.StatusText;
        _logs = _run.Logs;
        WorldController.Trace = true;
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            // The store is global to the process, so it is put back even when stopping the app
            // throws.
            _run.Dispose();
        }
        finally
        {
            Resources.Current = _resources;
            SkillCatalog.Reset();
        }
    }

    [Fact]
    public void Ember_bolt_hurts_a_rat_and_mending_light_heals_mirelle()
    {
        _run.Enter("demo");
        var c = _app.Controller;
        var world = c.World;
        // Mirelle must stand at exactly her hurt life here, because the heal's expected result is
        // counted from that number.
        Until(
            () => world.Skills.ContainsKey(RealmWorld.EmberBolt) && world.Entities.ContainsKey(400001)
                && world.Entities.TryGetValue(RealmWorld.MirelleId, out var m) && m.Life == RealmWorld.MirelleHurtLife && c.Hero?.Mana > 0,
            "the skills, the rat and the hurt Mirelle");
        Assert.Equal(RealmWorld.MirelleMaxLife, world.Entities[RealmWorld.MirelleId].MaxLife);

        var rat = world.Entities[400001];
        c.Cast(RealmWorld.EmberBolt, 400001);
        // The entity object was fetched before the cast, so this wait also relies on the world
        // updating it in place.
        Until(() => rat.Life < 80, "the bolt's hit");
        Assert.Equal("Ember Bolt", c.StatusText);
        Assert.Contains(_logs.Lines, l => l.Line.StartsWith("AUTOTEST tx magic 1000 (Ember Bolt)", StringComparison.Ordinal));
        Assert.Contains(_logs.Lines, l => l.Line.StartsWith("AUTOTEST rx skill 1000 lv 0", StringComparison.Ordinal));

        // A heal picked on the skill bar and a tap on Mirelle: the amount floats, her life rises.
        var mirelle = world.Entities[RealmWorld.MirelleId];
        c.Widgets.SkillBar.Picked = RealmWorld.MendingLight;
        c.OnEntityTapped(mirelle);
        // Latches once the floating number has been seen, since it may be gone before the life
        // value changes; the two need not be true in the same pass.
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
        // Climbs from the test binaries to the folder that holds the solution, so the tests must
        // run from somewhere below the checkout: above the drive's root there is no parent to go
        // on with.
        while (!File.Exists(Path.Combine(root.FullName, "Duskmere.sln")))
        {
            root = root.Parent!;
        }

        return Path.Combine(root.FullName, "assets", "Resources", name + ".txt");
    }

    private void Until(Func<bool> condition, string what, int ms = RealmApp.Patience) => _run.Until(condition, what, ms);
}
