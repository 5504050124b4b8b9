/*
 * Starts the desktop client against a local realm, has its hero hurt by a command, and tests four
 * pixels of the screenshot the run leaves. The points come from a second HUD that GlassPoints lays
 * out in the test process, so no pixel positions are written down here. At picks a point on a fill
 * in screen units with y up, and Px turns it into a row counted from the top. This holds only
 * while picture and layout share one size.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode hurts its hero through the local realm's test command
/// (DM_CMD=/test hurt 275) and photographs the HUD: the globe's life glass half full, mana full.
/// </summary>
[Collection("window")]
public sealed class HudRunWindowTests
{
    private const int W = 1280;
    private const int H = 720;

    [SkippableFact]
    public void After_a_test_hurt_of_half_its_life_the_globe_shows_half_a_glass_of_life_and_a_full_one_of_mana()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("hud-e2e.png");
        // A picture left by an earlier run would otherwise satisfy the existence check below.
        File.Delete(shot);
        var run = ClientRun.Start(
            new Dictionary<string, string>
            {
                ["DM_AUTOTEST"] = "1",
                ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
                ["DM_USER"] = "demo",
                ["DM_PASS"] = "demo1234",
                ["DM_SHOT"] = shot,
                ["DM_SHOTAT"] = "7",
                ["DM_CMD"] = "/test hurt 275",
                ["DM_TIMEOUT"] = "40",
            },
            TimeSpan.FromSeconds(60));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        // The points are computed for a W x H screen, so on a picture of another size they would
        // miss the globe.
        Assert.Equal((W, H), (image.Width, image.Height));

        var (lifeLow, lifeHigh, manaLow, manaHigh) = GlassPoints();
        var low = Px(image, lifeLow);
        var high = Px(image, lifeHigh);
        // Compares channels as well as brightness: (160, 70, 60) passes, while a grey (160, 160,
        // 160) fails because red is not over twice green.
        Assert.True(low.R > 150 && low.R > 2 * low.G, "life a quarter up " + low);
        Assert.True(high.R + high.G + high.B < 90, "life three quarters up " + high);
        foreach (var at in new[] { manaLow, manaHigh })
        {
            var mana = Px(image, at);
            Assert.True(mana.B > 120 && mana.B > mana.R + 50, "mana at " + at + ": " + mana);
        }
    }

    /// <summary>
    /// Screen points (y up) a quarter and three quarters up the life and mana fills, from the HUD
    /// laid out off screen at the window's size with the UI pack the program loads.
    /// </summary>
    private static (Vector2 LifeLow, Vector2 LifeHigh, Vector2 ManaLow, Vector2 ManaHigh) GlassPoints()
    {
        var file = Path.Combine(Path.GetDirectoryName(Built.Client)!, "StreamingAssets", UiPack.FileName);
        var previous = UiPack.Current;
        using var wdf = new WdfArchive(File.OpenRead(file));
        // Current is static, so the pack is set before the HUD is built and the previous one is
        // put back in the finally block, ahead of the archive's disposal.
        UiPack.Current = new UiPack(wdf);
        var stage = new Stage(new ManualTime());
        try
        {
            stage.Screen.Resize(W, H);
            var canvas = UiKit.CreateCanvas("UI", new Camera("Camera", stage), 10);
            var hud = new HudScreen(UiKit.SafeArea(canvas)) { Visible = true };
            // Life 275 of 550 matches the run's hero after the hurt: the fill ends midway, between
            // the points at 0.25 and 0.75.
            hud.ShowHero(new HeroInfo { Name = "Wayfarer", Level = 15, Life = 275, MaxLife = 550, Mana = 170, MaxMana = 170, Stamina = 100 });
            stage.Step(1 / 60.0);
            var clip = hud.Globe!.FindChild("Clip")!;
            var hp = (RectNode)clip.FindChild("HpFill")!;
            var mp = (RectNode)clip.FindChild("MpFill")!;
            return (At(hp, 0.25f), At(hp, 0.75f), At(mp, 0.25f), At(mp, 0.75f));
        }
        finally
        {
            UiPack.Current = previous;
            // Loops over a copy, since destroying a root may change the collection.
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }
        }
    }

    private static Vector2 At(RectNode r, float up) =>
        r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * 0.5f), r.Rect.Y + (r.Rect.Height * up)));

    private static (int R, int G, int B) Px(StbImageSharp.ImageResult image, Vector2 screen)
    {
        var x = Math.Clamp((int)screen.X, 0, image.Width - 1);
        // Flips y: in a 720-high picture screen y 0 is row 719 and y 180 is row 539.
        var y = Math.Clamp(image.Height - 1 - (int)screen.Y, 0, image.Height - 1);
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
