using System.Globalization;
using System.Numerics;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode against the local realm as demo, speaking to the
/// scripted Mirelle from its chat line (DM_CMD): chat and a whisper with her friendship question
/// on the banner, then with DM_ACCEPT=1 her friendship and team accepted and her team plate shown.
/// </summary>
[Collection("window")]
public sealed class SocialRunWindowTests
{
    [SkippableFact]
    public void Chat_a_whisper_and_mirelles_friendship_question_on_the_banner()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("e2e-request.png");
        File.Delete(shot);
        var run = Run(realm, shot, "hello — Привет ☺ #05;@Mirelle Grüße, señor;@Mirelle friend", accept: false);
        Assert.Contains("AUTOTEST whisper from Mirelle: Well met, Wayfarer.", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST whisper from Mirelle: Gladly, Wayfarer. I have sent you my request.", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUTOTEST accept:", run.Output, StringComparison.Ordinal);
        File.Copy(shot, WindowGate.ArtifactPath("e2e-chat.png"), overwrite: true);

        // The banner hangs 140 below the top, 900 x 150, centred: ACCEPT is its lower left half.
        var accept = Pixel(shot, new Vector2(960 - 450 + 60, 1080 - 140 - 150 + 40));
        Assert.True(accept.G > 1.4 * accept.R && accept.G > 1.4 * accept.B, "ACCEPT " + accept);
        var decline = Pixel(shot, new Vector2(960 + 450 - 60, 1080 - 140 - 150 + 40));
        Assert.True(decline.R > 1.6 * decline.G && decline.R > 1.6 * decline.B, "DECLINE " + decline);
    }

    [SkippableFact]
    public void With_auto_accept_mirelle_becomes_a_friend_and_a_teammate_whose_plate_shows_her_entitys_life()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("e2e-team.png");
        File.Delete(shot);
        var run = Run(realm, shot, "@Mirelle friend;@Mirelle team", accept: true);
        Assert.Contains("AUTOTEST accept: Mirelle wants to be your friend.", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST accept: Mirelle invites you to join their team.", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST teammember 2000001 Mirelle added look 32001", run.Output, StringComparison.Ordinal);

        // The first plate: centre 62 left of the right edge, 310 below the top, 88 x 76; its bar
        // (x 76 to 86 of the plate, 2 to 74 up) red to 5/6 (her entity's 2,500 of 3,000) and dark above.
        const float BarX = 1920 - 62 - 44 + 81;
        const float Bottom = 1080 - 310 - 38 + 2;
        var low = Pixel(shot, new Vector2(BarX, Bottom + 30));
        var high = Pixel(shot, new Vector2(BarX, Bottom + 68));
        Assert.True(low.R > 150 && low.G < 80, "bar below 5/6 " + low);
        Assert.True(high.R < 90 && high.G < 40, "bar above 5/6 " + high);
    }

    private static ClientRun Run(RealmProcess realm, string shot, string cmd, bool accept)
    {
        var env = new Dictionary<string, string>
        {
            ["DM_AUTOTEST"] = "1",
            ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
            ["DM_USER"] = "demo",
            ["DM_PASS"] = "demo1234",
            ["DM_SHOT"] = shot,
            // The lines go out 1.5 s apart from 4 s on, so the last one leaves at about 8.5 s; the shot
            // waits well past that, since the banner stays until it is answered.
            ["DM_SHOTAT"] = "16",
            ["DM_CMD"] = cmd,
            ["DM_TIMEOUT"] = "40",
        };
        if (accept)
        {
            env["DM_ACCEPT"] = "1";
        }

        var run = ClientRun.Start(env, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.True(File.Exists(shot), "no screenshot at " + shot + "\n" + run.Output);
        return run;
    }

    /// <summary>The shot's colour at a point in reference units (1920 x 1080, y up from the bottom).</summary>
    private static (int R, int G, int B) Pixel(string shot, Vector2 units)
    {
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        var k = image.Height / 1080f;
        var x = (int)(image.Width / 2f + ((units.X - 960) * k));
        var y = (int)(image.Height - (units.Y * k));
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
