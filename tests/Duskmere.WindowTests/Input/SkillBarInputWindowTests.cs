/*
 * Puts a skill bar and an attack button in a real 1280 by 720 window and checks which callback
 * each mouse gesture reaches. The callbacks only append to lists or raise a counter, so a check
 * sees both what fired and how often. The gestures run one after another on the same bar and the
 * lists are not cleared between them, so each check builds on the earlier ones. Resources, the
 * skill catalogue and the drag state are static, and the finally block resets them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Input;

/// <summary>
/// The skill bar driven through the X server with xdotool on the real clock: a zero-length click casts, a
/// held button picks, a drag on a directional skill aims and casts it, a click on ATTACK attacks.
/// </summary>
[Collection("window")]
public class SkillBarInputWindowTests
{
    private const string Title = "Duskmere skill input";

    [SkippableFact]
    public void Clicks_holds_and_drags_of_the_mouse_reach_the_skill_bar()
    {
        WindowGate.Require();
        Assert.True(Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        var previous = Resources.Current;
        Resources.Current = new MemoryResourceStore()
            .AddText("magictype", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "magictype.txt")));
        // Reset comes after the store is swapped, here and in the finally block, so that the
        // catalogue starts over against the store now in place.
        SkillCatalog.Reset();
        var stage = new Stage();
        stage.Screen.Resize(1280, 720);
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, Title, hidden: false, resizable: false);
            Assert.True(host.HasButtonEvents, "XInput2 button events are available under Xvfb");
            var canvas = UiKit.CreateCanvas("UI", stage.Find<Camera>() ?? new Camera("Camera", stage), 10);
            var root = UiKit.SafeArea(canvas);
            var menu = new SideMenu(root, _ => { }, new Dictionary<string, Action>()) { CombatShown = true };
            var attacks = 0;
            var casts = new List<ushort>();
            var aimed = new List<ushort>();
            // A null entry stands for PickChanged being raised with no skill, so an unexpected
            // clearing would fail the check too.
            var picks = new List<ushort?>();
            var attack = HudButton.Attack(menu.Combat, new Vector2(1, 0), SkillBar.PadCentre, null);
            var bar = new SkillBar(menu.Combat, casts.Add)
            {
                Aimed = (s, _) => aimed.Add(s.Id),
                PickChanged = s => picks.Add(s?.Id),
            };
            bar.AimFromAttack(attack, () => attacks++);
            bar.Badge(attack);
            var world = new Duskmere.Game.World();
            // Both skills must be in the world before Rebuild, because Face later looks up their
            // buttons by these ids.
            world.Skills[1000] = 0;
            world.Skills[1030] = 0;
            var hero = new HeroInfo { Name = "Wayfarer", Level = 15, Life = 500, Mana = 500, Stamina = 100 };
            bar.Rebuild(world, hero);
            Xdotool.Pump(host, 5);
            var xdo = new Xdotool(host, Title);
            xdo.Run("windowfocus", xdo.Window);
            Xdotool.Pump(host, 5);

            // Each press is waited for until the bar has seen it (a loaded X server hands it on late), then a few frames more.
            void PumpUntil(Func<bool> seen)
            {
                Wait.For(seen, () => Xdotool.Pump(host, 1));
                // The extra frames give a wrongly repeated callback time to show up before the
                // exact checks.
                Xdotool.Pump(host, 5);
            }

            xdo.MoveTo(Face(bar, 1000));
            xdo.Run("click", "1");
            PumpUntil(() => casts.Count > 0);
            Assert.Equal([1000], casts);

            xdo.MoveTo(Face(bar, 1000));
            // One command holds the button for 0.8 seconds while Run keeps drawing frames, so the
            // bar sees time pass during the press.
            xdo.Run("mousedown", "1", "sleep", "0.8", "mouseup", "1");
            PumpUntil(() => picks.Count > 0);
            Assert.Equal([(ushort?)1000], picks);
            // Still the single cast from the click: releasing after a hold adds none.
            Assert.Equal([1000], casts);

            var lance = Face(bar, 1030);
            xdo.MoveTo(lance);
            xdo.Run("mousedown", "1");
            Xdotool.Pump(host, 3);
            for (var k = 1; k <= 4; k++)
            {
                // Stage y grows upwards, so the pointer climbs 30, 60, 90, then 120 pixels above
                // the button with the mouse button still down.
                xdo.MoveTo(lance + new Vector2(0, 30 * k));
            }

            xdo.Run("mouseup", "1");
            PumpUntil(() => aimed.Count > 0);
            Assert.Equal([1030], aimed);
            Assert.Equal([1000], casts);

            xdo.MoveTo(Centre((RectNode)attack.Node));
            xdo.Run("click", "1");
            PumpUntil(() => attacks > 0);
            Assert.Equal(1, attacks);
            Assert.Equal(0, SkillDrag.Pressed);
        }
        finally
        {
            // Also runs when a check fails in mid-drag, so no press is carried into a later test.
            SkillDrag.CancelAll();
            Resources.Current = previous;
            SkillCatalog.Reset();
        }
    }

    /// <summary>
    /// Single throws unless exactly one button has the id.
    /// </summary>
    private static Vector2 Face(SkillBar bar, ushort id) => Centre((RectNode)bar.Buttons.Single(b => b.Skill.Id == id).Face.Node);

    private static Vector2 Centre(RectNode r) => r.LocalToScreen(r.Rect.Center);
}
