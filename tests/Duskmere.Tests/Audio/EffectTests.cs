/*
 * Checks which one-shot clips the sound service sends to the device, with which voice and volume,
 * for given calls and sound lists. Each test builds an AudioRig over a small generated pack, calls
 * the service directly, steps frames where the sound is decided per frame, and reads the recorded
 * events. The rig replaces static state such as the device, settings, log and stage until it is
 * disposed, so the class belongs to the collection that does not run in parallel.
 */
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;

namespace Duskmere.Tests.Audio;

[Collection("game-audio")]
public sealed class EffectTests
{
    [Fact]
    public void Effects_take_the_ten_voices_in_turn_at_sound_volume_times_scale()
    {
        using var rig = new AudioRig(AudioRig.Pack(new SoundList(), "hit"));
        rig.Store.SetFloat(GameAudio.SoundKey, 0.5f);

        // Eleven plays are one more than the ten voices, so the last must wrap to voice 0. The
        // stored 0.5 times the scale 0.5 gives the 0.25 expected on each shot.
        for (var i = 0; i < 11; i++)
        {
            rig.Sound.Play("hit", 0.5f);
        }

        var shots = rig.OneShots.ToList();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0], shots.Select(e => e.Voice));
        Assert.All(shots, e => Assert.Equal(0.25f, e.Volume));
    }

    /// <summary>
    /// For 421003 the keys tried are 421 (thousands), 420 (ten thousands, with the last digit
    /// zeroed) and 0. Each row removes the best remaining key, and the empty row leaves no match
    /// and so no sound.
    /// </summary>
    [Theory]
    [InlineData("421,420,0", "k421")]
    [InlineData("420,0", "k420")]
    [InlineData("0", "k0")]
    [InlineData("", null)]
    public void Hit_tries_thousands_then_ten_thousands_then_zero(string keys, string? sound)
    {
        var list = new SoundList();
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            list.Hit(int.Parse(k, System.Globalization.CultureInfo.InvariantCulture), "k" + k);
        }

        // The pack holds all three clips in each case, so only the list rows decide which one is
        // heard.
        using var rig = new AudioRig(AudioRig.Pack(list, "k421", "k420", "k0"));
        rig.Sound.Hit(421003, 1);
        Assert.Equal(sound == null ? [] : [sound], rig.OneShots.Select(e => e.Clip));
    }

    [Fact]
    public void Swing_with_action_0_draws_401_to_403_and_falls_back_to_weapon_class_0()
    {
        var list = new SoundList().Swing(421, 401, "s401").Swing(0, 402, "s402").Swing(0, 403, "s403");
        using var rig = new AudioRig(AudioRig.Pack(list, "s401", "s402", "s403"));

        // The action is drawn at random. With an even draw, the chance that one given sound is
        // missing after 60 tries is (2/3)^60, about 3 in 100 billion. Action 401 is found under
        // class 421, while 402 and 403 exist only under class 0.
        for (var i = 0; i < 60; i++)
        {
            rig.Sound.Swing(421003, 1, 0);
        }

        Assert.Equal(["s401", "s402", "s403"], rig.OneShots.Select(e => e.Clip).Distinct().Order());
    }

    [Fact]
    public void Nothing_plays_or_is_read_at_sound_volume_0_or_for_no_sound()
    {
        using var rig = new AudioRig(AudioRig.Pack(new SoundList().Action(1, 2, "-"), "hit"));
        // With tracing on, handling a sound would leave a log line, so the check below also
        // catches work done for a sound that is never heard. Lines about the pack itself are
        // exempt.
        WorldController.Trace = true;
        rig.Store.SetFloat(GameAudio.SoundKey, 0);
        rig.Sound.Play("hit", 1);
        // A setting above 1 removes the volume as a reason for silence, leaving the zero scale,
        // the "-" and empty names, the row mapped to "-" and the missing action row to be tested.
        rig.Store.SetFloat(GameAudio.SoundKey, 3);
        rig.Sound.Play("hit", 0);
        rig.Sound.Play("-", 1);
        rig.Sound.Play("", 1);
        rig.Sound.Action(1, 2, 1);
        rig.Sound.Action(1, 3, 1);
        Assert.Empty(rig.Device.Events);
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Line.StartsWith("AUTOTEST sound ", StringComparison.Ordinal) && !l.Line.Contains("pack"));

        // The stored 3 counts as 1, so the scale 0.4 comes through unchanged. This also proves
        // that the clip was playable all along.
        rig.Sound.Play("hit", 0.4f);
        Assert.Equal([new AudioEvent(AudioEventKind.OneShot, "hit", 0.4f, 0)], rig.Device.Events);
    }

    [Fact]
    public void A_frames_clicks_sound_once_and_a_dialog_frame_sounds_only_the_dialog()
    {
        using var rig = new AudioRig(AudioRig.Pack(new SoundList(), "btnclick", "dlgopen", "dlgclose"));
        var a = rig.Sound;

        // Taps arrive before the frame that handles them.
        a.Click();
        a.Click();
        a.Click();
        rig.Step();
        Assert.Equal(["btnclick"], rig.OneShots.Select(e => e.Clip));

        rig.Step();
        a.Click();
        a.Dialog(true);
        rig.Step();
        Assert.Equal(["btnclick", "dlgopen"], rig.OneShots.Select(e => e.Clip));

        // A click stamped from inside a frame (a routine, a timer) counts for that frame.
        rig.Sound.Delay(0, () => { a.Click(); a.Click(); });
        rig.Step();
        rig.Step();
        a.Dialog(false);
        rig.Step();
        Assert.Equal(["btnclick", "dlgopen", "btnclick", "dlgclose"], rig.OneShots.Select(e => e.Clip));
    }

    [Fact]
    public void A_missing_pack_leaves_every_sound_off_with_one_warning()
    {
        using var rig = new AudioRig(null);
        rig.Sound.LoginMusic();
        rig.Sound.Play("hit", 1);
        rig.Sound.Click();
        rig.Step();
        Assert.False(rig.Sound.IsLoaded);
        Assert.Empty(rig.Device.Events);
        Assert.Equal(["Sound pack: dm-sound.wdf missing"], rig.Logs.Warnings);
    }

    [Fact]
    public void Create_makes_one_persistent_service()
    {
        // The rig's constructor has already called Create, so the call below is the second one and
        // must keep the existing service.
        using var rig = new AudioRig(AudioRig.Pack(new SoundList().Hit(0, "x")));
        GameAudio.Create();
        Assert.Same(rig.Sound, GameAudio.Current);
        var node = rig.Stage.FindRoot("GameAudio")!;
        Assert.True(node.Persistent);
        Assert.Contains("AUTOTEST sound pack: 0 music regions, 1 hit, 0 action, 0 skill sounds", rig.Logs.Lines.Select(l => l.Line));
    }
}
