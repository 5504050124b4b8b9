/*
 * Synthesises short sounds as 16-bit samples and packs them, with a list tying game events to
 * sound names, into one byte array. Build makes the samples with Chirp and Noise, glues multi-part
 * effects with Join, encodes them as mono WAV, then fills the list and adds it to the pack. The
 * names link the two halves: a name used in the list must also be a key of the effects dictionary.
 * Noise is given fixed seeds, so repeated runs give the same samples.
 */
using Duskmere.Authoring;

namespace Duskmere.DemoData.Sound;

/// <summary>
/// Builds dm-sound.wdf: short synthesised effects (interface clicks and panels, item sounds, hits,
/// swings, footsteps, beast sounds) and dm/sound.ini mapping the game's events to them. There is
/// no music: we have no Ogg encoder to make it with.
/// </summary>
public static class SoundBuilder
{
    /// <summary>
    /// Samples per second, used both to size the buffers and to label the WAV data; if the two
    /// differed, pitch and length would shift. Tones must stay below half of it, 11025 Hz.
    /// </summary>
    private const int Rate = 22050;

    public static byte[] Build()
    {
        var pack = new SoundPackWriter();
        // The initialiser assigns through the indexer, so a repeated key would silently replace
        // the earlier sound.
        var effects = new Dictionary<string, short[]>
        {
            ["btnclick"] = Chirp(1800, 1400, 0.035, 0.5),
            ["dlgopen"] = Chirp(500, 900, 0.12, 0.4),
            ["dlgclose"] = Chirp(900, 500, 0.12, 0.4),
            ["levelup"] = Join(Chirp(523, 523, 0.12, 0.4), Chirp(659, 659, 0.12, 0.4), Chirp(784, 784, 0.25, 0.45)),
            ["equip"] = Join(Noise(0.04, 0.4, 3), Chirp(1200, 900, 0.08, 0.3)),
            ["unequip"] = Join(Chirp(900, 1200, 0.08, 0.3), Noise(0.03, 0.3, 4)),
            ["error"] = Chirp(220, 180, 0.22, 0.45),
            ["addpoint"] = Chirp(1000, 1500, 0.08, 0.4),
            ["sell"] = Join(Chirp(2000, 2000, 0.05, 0.35), Chirp(2600, 2600, 0.09, 0.35)),
            ["fix"] = Join(Noise(0.05, 0.5, 5), Noise(0.05, 0.5, 6)),
            ["hitblade"] = Join(Noise(0.03, 0.7, 7), Chirp(2400, 1200, 0.12, 0.35)),
            ["hitfist"] = Noise(0.08, 0.7, 8, lowPass: 0.15),
            ["swing"] = Noise(0.18, 0.45, 9, lowPass: 0.3, swell: true),
            ["stepa"] = Noise(0.06, 0.35, 10, lowPass: 0.1),
            ["stepb"] = Noise(0.06, 0.3, 11, lowPass: 0.12),
            ["jump"] = Chirp(300, 520, 0.12, 0.3),
            ["hurt"] = Chirp(420, 260, 0.16, 0.45),
            ["fall"] = Join(Chirp(300, 120, 0.3, 0.45), Noise(0.12, 0.4, 12, lowPass: 0.1)),
            ["squeak"] = Chirp(2200, 3000, 0.1, 0.35),
            ["growl"] = Noise(0.35, 0.5, 13, lowPass: 0.05),
            ["dropitem"] = Noise(0.06, 0.45, 14, lowPass: 0.2),
            ["dropequip"] = Join(Noise(0.03, 0.5, 15), Chirp(1500, 1100, 0.1, 0.3)),
            ["dropequip1"] = Join(Noise(0.03, 0.5, 16), Chirp(1300, 1000, 0.1, 0.3)),
            ["dropmed"] = Chirp(900, 700, 0.08, 0.35),
            ["dropmedicine"] = Chirp(800, 650, 0.08, 0.35),
            ["dropmoney"] = Join(Chirp(3000, 3000, 0.04, 0.3), Chirp(3400, 3400, 0.06, 0.3)),
            ["gethp"] = Chirp(400, 800, 0.2, 0.35),
            ["getmp"] = Chirp(600, 1100, 0.2, 0.35),
        };
        foreach (var (name, samples) in effects)
        {
            pack.Effect(name, WavWriter.Pcm16(samples, 1, Rate));
        }

        // Weapon hits are keyed by the item id divided by 1000, so ids that differ only in their
        // last three digits share a sound.
        var list = new SoundList()
            .Line("#", "Duskmere", "demo", "sounds")
            .Hit(0, "hitfist")
            .Hit((int)(DemoIds.Sword / 1000), "hitblade")
            .Hit((int)(DemoIds.Bow / 1000), "hitblade");
        foreach (var a in new[] { 401, 402, 403 })
        {
            list.Swing(0, a, "swing");
        }

        // Actions 110 and 111, like 120 and 121, take different step sounds so that the two feet
        // don't sound alike.
        foreach (var body in DemoIds.Bodies)
        {
            list.Action(body, 110, "stepa").Action(body, 111, "stepb").Action(body, 120, "stepa").Action(body, 121, "stepb")
                .Action(body, 320, "hurt").Action(body, 330, "fall");
        }

        list.Action(1, 130, "jump");
        foreach (var (lookface, _, _, _) in DemoIds.Monsters)
        {
            list.Action(lookface, 401, lookface == 101 ? "squeak" : "growl")
                .Action(lookface, 320, lookface == 101 ? "squeak" : "growl")
                .Action(lookface, 330, "fall");
        }

        list.Media(DemoIds.HealingDraught, "gethp").Media(DemoIds.ManaDraught, "getmp");
        pack.List(list);
        return pack.Build();
    }

    /// <summary>A sine sweep from one pitch to another with a quick attack and a fading tail.</summary>
    private static short[] Chirp(double from, double to, double seconds, double amplitude)
    {
        var n = (int)(seconds * Rate);
        var s = new short[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / n;
            // The phase is summed step by step because the pitch changes with t; multiplying the
            // current pitch by the elapsed time would sweep too far. The result is cast without a
            // clamp, so amplitude must not exceed 1.
            phase += 2 * Math.PI * (from + ((to - from) * t)) / Rate;
            s[i] = (short)(32767 * amplitude * Envelope(t) * Math.Sin(phase));
        }

        return s;
    }

    /// <summary>A burst of seeded noise, optionally smoothed (a low pass: lower is duller) or swelling in the middle.</summary>
    private static short[] Noise(double seconds, double amplitude, int seed, double lowPass = 1, bool swell = false)
    {
        var rng = new Random(seed);
        var n = (int)(seconds * Rate);
        var s = new short[n];
        var y = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / n;
            // Moves y towards a new random value by the fraction lowPass; at 1, y is the raw
            // noise.
            y += ((rng.NextDouble() * 2) - 1 - y) * lowPass;
            var env = swell ? Math.Sin(t * Math.PI) : Envelope(t);
            // Smoothing makes the noise quieter, so the division restores loudness, by at most 4
            // times (lowPass 0.05 uses 0.25, not 0.22). That can pass the 16-bit range, hence the
            // clamp.
            s[i] = (short)Math.Clamp(32767 * amplitude * env * y / Math.Max(0.25, Math.Sqrt(lowPass)), short.MinValue, short.MaxValue);
        }

        return s;
    }

    /// <summary>
    /// Rises from 0 to full over the first 2.5% of the sound, then fades towards 0; t must lie from
    /// 0 to 1. Starting at silence avoids a click.
    /// </summary>
    private static double Envelope(double t) => Math.Min(1, t * 40) * Math.Pow(1 - t, 1.5);

    /// <summary>
    /// Plays the parts one after another without overlap; their own envelopes keep the seams quiet.
    /// </summary>
    private static short[] Join(params short[][] parts) => parts.SelectMany(p => p).ToArray();
}
