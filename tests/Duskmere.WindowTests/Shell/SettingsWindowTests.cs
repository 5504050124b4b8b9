/*
 * Draws the settings panel in a hidden window over an in-memory store and checks that the ticks on
 * screen agree with the stored values, before and after AutoTest flips one of them. Shoot advances
 * the stage and takes the picture, TickCentre turns a setting's key into a screen point, and
 * IsAccent judges the pixel read there. Settings.Current is shared static state, so the test swaps
 * it before building the panel and puts it back at the end.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Shell;

[Collection("window")]
public class SettingsWindowTests
{
    private const int W = 1600;
    private const int H = 900;

    [SkippableFact]
    public void The_settings_window_draws_its_ticks_and_AutoTest_flips_a_check_by_its_key()
    {
        WindowGate.Require();
        var previous = Settings.Current;
        var store = new MemorySettingsStore();
        Settings.Current = store;
        // One setting is off and one on, so a single shot proves both looks of a tick. They are
        // stored before the panel is built and before the model reads them.
        store.SetInt("set.autoLoot", 0);
        store.SetInt("set.run", 1);
        CharacterModel.ReadStored();
        try
        {
            var stage = new Stage(new ManualTime());
            Stage.Current = stage;
            stage.Screen.Resize(W, H);
            var canvas = UiKit.CreateCanvas("UI", new Camera("Camera", stage), 10);
            var hud = UiKit.Stretch("Hud", canvas);
            var panel = new SettingsPanel(hud, _ => { }, () => { });
            // Declared inside the try block, so the host is disposed before the finally block
            // restores the settings.
            using var host = new RaylibHost(stage, W, H, "Duskmere settings", hidden: true, resizable: false);
            panel.Visible = true;

            var general = Shoot(stage, host, "settings.png");
            try
            {
                Assert.True(IsAccent(Px(general, TickCentre(panel, "set.run"))), "the run tick shows");
                Assert.False(IsAccent(Px(general, TickCentre(panel, "set.autoLoot"))), "the auto-loot tick is off");
            }
            finally
            {
                RL.UnloadImage(general);
            }

            Assert.Equal("settings chat=True world=1 refuseTrade=False othersFx=True", panel.AutoTest("chat"));
            // The whole summary is compared, so a tap that changed chat, world or refuseTrade as
            // well would fail here.
            Assert.Equal("settings chat=True world=1 refuseTrade=False othersFx=False", panel.AutoTest("tap:set.fx.others"));
            // The fallback of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, store.GetInt("set.fx.others", -1));

            var chat = Shoot(stage, host, "settings-chat.png");
            try
            {
                Assert.True(IsAccent(Px(chat, TickCentre(panel, "set.chat.2021"))), "the world channel tick shows");
                Assert.False(IsAccent(Px(chat, TickCentre(panel, "set.fx.others"))), "the effects tick went off");
            }
            finally
            {
                RL.UnloadImage(chat);
            }
        }
        finally
        {
            Settings.Current = previous;
            // Read again only after the old store is back, or the model would keep values read
            // from the test's store.
            CharacterModel.ReadStored();
        }
    }

    /// <summary>
    /// Draws three frames, 16 ms apart on the stage's clock, and captures the last one before
    /// EndDrawing. The caller owns the returned image and must unload it.
    /// </summary>
    private static Image Shoot(Stage stage, RaylibHost host, string name)
    {
        Image shot = default;
        for (var frame = 0; frame < 3; frame++)
        {
            stage.Step(0.016);
            RL.BeginDrawing();
            host.Draw();
            if (frame == 2)
            {
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name)));
        return shot;
    }

    /// <summary>
    /// Relies on each row's node being named after its settings key and having a child called
    /// Check. A missing row throws with the key in the message.
    /// </summary>
    private static Vector2 TickCentre(SettingsPanel panel, string key)
    {
        var row = Find(panel.Root, key) ?? throw new InvalidOperationException("no row " + key);
        var box = (RectNode)row.FindChild("Check")!;
        return box.LocalToScreen(box.Rect.Center);
    }

    /// <summary>
    /// Searches depth first, so the first match in child order wins. A node with the right name
    /// that is not a RectNode is passed over, but its children are still searched. Returns null
    /// when nothing matches.
    /// </summary>
    private static RectNode? Find(Node n, string name)
    {
        if (n.Name == name && n is RectNode r)
        {
            return r;
        }

        foreach (var c in n.Children)
        {
            if (Find(c, name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Passes only near-white pixels: all three channels must exceed 200, so a strong single hue
    /// such as (255, 80, 80) fails.
    /// </summary>
    private static bool IsAccent((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;
}
