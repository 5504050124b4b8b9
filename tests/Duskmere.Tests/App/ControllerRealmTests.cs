/*
 * Runs the full client against a local realm and checks both ends: what the realm heard, and what
 * the client's world, windows and markers show afterwards. The constructor starts the realm
 * application and hooks a recorder to the realm before any test enters, so the entry handshake is
 * captured from its first message. Each test then enters as the demo hero and polls through Until,
 * because answers arrive over sockets at no fixed moment.
 */
using Duskmere.Tests;
using System.Collections.Concurrent;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client (application object and world controller) against the local realm over
/// loopback sockets: the entry handshake, what the world sends back, a fight and the ping.
/// </summary>
public sealed class ControllerRealmTests : OwnContext
{
    private readonly RealmApp _run;
    private readonly GameApp _app;
    /// <summary>
    /// A concurrent queue, so the realm's event can add entries while a test enumerates them.
    /// </summary>
    private readonly ConcurrentQueue<string> _heard = new();

    public ControllerRealmTests()
    {
        _run = new RealmApp();
        // Action messages share one type, so the action number is appended to tell them apart:
        // action 74 is kept as "1010/74", while other messages are kept as the bare type number.
        _run.Realm.World.Heard += (_, type, action) => _heard.Enqueue(type == RealmWire.ActionType ? "1010/" + action : type.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _run.Detail = () => "the realm heard " + string.Join(" ", _heard);
        _app = _run.App;
    }

    protected override void Dispose(bool disposing) => _run.Dispose();

    private void Until(Func<bool> condition, string what, int ms = RealmApp.Patience) => _run.Until(condition, what, ms);

    [Fact]
    public void The_demo_hero_enters_greets_the_realm_fights_and_gains_experience()
    {
        _run.Enter("demo");
        var c = _app.Controller;
        var world = c.World;

        string[] greeting = ["1107", "1010/74", "1010/96", "1010/114", "1010/75", "1010/76", "1010/77", "1010/78", "1010/130"];
        Until(() => _heard.Contains("1010/130"), "the greeting");
        // Unrelated messages are filtered out and Distinct keeps first occurrences, so this checks
        // the order in which the greeting's messages were first heard, even if some repeat.
        Assert.Equal(greeting, _heard.Where(greeting.Contains).Distinct());

        // The hero's three monsters, the guard and the two rats the scripted players spar with.
        Until(() => world.Entities.Values.Count(e => e.Kind == EntityKind.Monster) == 6, "the monsters");
        Assert.All(new uint[] { 400001, 400002, 400003, RealmWorld.GuardId, RealmWorld.SparRatA, RealmWorld.SparRatB }, id => Assert.True(world.Entities.ContainsKey(id)));
        // The two extra skills are the counter-kill and riding skills, listed after the demo
        // skills in the assertion below. Skills, gear and guild name are awaited together, since
        // the assertions that follow do not wait.
        Until(() => world.Skills.Count == RealmWorld.DemoSkills.Count + 2 && world.HeroEquipment.GetValueOrDefault((byte)4) == RealmWorld.DuskbladeType && world.HeroEquipment.GetValueOrDefault((byte)3) == RealmWorld.MailType && world.GuildName(RealmWorld.GuildId) != null, "skills, gear and the guild");
        Assert.Equal([.. RealmWorld.DemoSkills, RealmWorld.CounterKillSkill, RealmWorld.RidingSkill], world.Skills.Keys);
        Assert.Equal(RealmWorld.DuskbladeType, world.HeroEquipment[4]);
        Assert.Equal((3, 150000u), ((int)world.Proficiencies[420].Level, world.Proficiencies[420].Experience));
        Assert.Equal(RealmWorld.GuildName, world.GuildName(RealmWorld.GuildId));
        Assert.Equal(RealmWorld.GuildId, world.HeroGuildId);
        Assert.Equal(RealmWorld.GuildName, c.SocialWindows.Guild.Name);

        c.SendAction(DataAction.Jump, RealmWire.Cell(35, 30), RealmWire.Cell(world.HeroX, world.HeroY));
        Until(() => (world.HeroX, world.HeroY) == (35, 30), "the jump");
        var rat = world.Entities[400001];
        var experience = c.Hero!.Experience;
        // Life is read before each attack and the loop waits for it to fall, so swings go out one
        // at a time. The limit of 20 ends the loop if the rat does not die, and the assertion
        // after it then fails.
        for (var swing = 0; swing < 20 && !rat.Dead; swing++)
        {
            var life = rat.Life;
            c.Send(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400001, 34, 31, InteractAction.Attack));
            Until(() => rat.Life < life || rat.Dead, "the hit");
        }

        Assert.True(rat.Dead);
        Until(() => c.Hero.Experience > experience, "the experience");
        Assert.Equal(experience + RealmWorld.KillExperience(3), c.Hero.Experience);
        Until(() => _app.Hud.PingMs > 0, "the ping");
    }

    [Fact]
    public void The_scripted_players_name_markers_carry_the_guild_line_the_realm_names()
    {
        _run.Enter("demo");
        var view = _app.Controller.View;
        // Gives null while the marker does not exist yet, so it can be polled from the first
        // moment.
        string? Shown(uint id) => view.Markers.TryGetValue(id, out var m) ? m.Name.Value : null;

        // Garrick leads the Wolves: the name arrives only after the realm answered the client's question.
        const string garrick = "<size=20><color=#ffe14a>Wolves</color><color=#9fd3ff> - Guild Leader</color></size>\nGarrick";
        Until(() => Shown(2000101) == garrick, "Garrick's guild line", 10000);
        Assert.Equal("<size=20><color=#ffe14a>Wolves</color><color=#9fd3ff></color></size>\nIsolde", Shown(2000102));
        Assert.Equal("Marek", Shown(2000103));
        Assert.Equal(RealmWorld.WolvesGuildName, _app.Controller.World.GuildName(RealmWorld.WolvesGuildId));
    }
}
