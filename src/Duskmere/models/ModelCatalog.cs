/*
 * Turns the text of the model catalog into the pack's lookup tables. ReadCatalog splits it into
 * lines and tokens, and ReadLine picks a table by the first token. A line whose kind has no case,
 * or whose case guard fails, goes to the parts table instead of being rejected. Line order
 * matters: an effect part attaches to an effect already read, and a repeated key replaces the
 * earlier entry, while effect parts and ground steps accumulate.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duskmere.Models;

public sealed partial class ModelPack
{
    /// <summary>The catalog entry inside the pack.</summary>
    public const string CatalogPath = "dm/models.ini";

    /// <summary>A new array of <paramref name="count"/> tokens copied from <paramref name="a"/> starting at <paramref name="from"/>.</summary>
    public static string[] Slice(string[] a, int from, int count)
    {
        var r = new string[count];
        Array.Copy(a, from, r, 0, count);
        return r;
    }

    private void ReadCatalog(byte[] bytes)
    {
        var text = Encoding.ASCII.GetString(bytes);
        foreach (var line in text.Split('\n'))
        {
            // Single spaces separate tokens; two spaces make an empty token, and nothing is trimmed.
            var t = line.Split(' ');
            // ReadLine uses t[1] and t[2] unchecked, so shorter lines, blank ones included, must
            // stop here.
            if (t.Length >= 3)
            {
                ReadLine(t);
            }
        }
    }

    private void ReadLine(string[] t)
    {
        var kind = t[0];
        switch (kind)
        {
            case "motion":
            case "wmotion":
            case "npcmotion":
                // The kind prefixes the key, so one id can have an entry under each of the three
                // kinds.
                _motions[kind + t[1]] = t[2];
                return;
            case "effect" when t.Length >= 10:
                _effects[t[1]] = new Effect
                {
                    Name = t[1],
                    FrameMs = Math.Max(1, Int(t[2])),
                    Loops = Int(t[3]),
                    DelayMs = Int(t[4]),
                    LoopGapMs = Int(t[5]),
                    Offset = new Vector3(Float(t[6]), Float(t[7]), Float(t[8])),
                    Scale = Int(t[9]),
                };
                return;
            // The guard looks up the owner, so the effect line must come first; "-" becomes an
            // empty string here, not null.
            case "effectpart" when t.Length >= 6 && _effects.TryGetValue(t[1], out var owner):
                owner.Parts.Add(new EffectPart(t[2], t[3] == "-" ? "" : t[3], Int(t[4]), Int(t[5])));
                return;
            case "flash" when t.Length >= 7:
                _glows[t[1]] = new Glow(t[2], t[3], Int(t[4]), Int(t[5]), Math.Max(1, Int(t[6])));
                return;
            case "tme" when t.Length >= 6:
                if (!_ground.TryGetValue(t[1], out var steps))
                {
                    steps = new List<GroundStep>();
                    _ground[t[1]] = steps;
                }

                steps.Add(new GroundStep(t[2], Int(t[3]), Int(t[4]), Int(t[5])));
                return;
            case "fly" when t.Length >= 7 && TryUInt(t[1], out var bow) && TryUInt(t[2], out var arrows):
                // The line names just a part, so a one-part effect is built around it here.
                var arrow = new Effect { Name = "arrow " + t[3], FrameMs = 33, Loops = 1, Scale = 100 };
                arrow.Parts.Add(new EffectPart(t[3], t[4], 5, 6));
                _arrows[(bow, arrows)] = new FlyingArrow(arrow, NoneIfDash(t[5]), NoneIfDash(t[6]));
                return;
            case "wfx" when TryUInt(t[1], out var weapon):
                _weaponEffects[weapon] = t[2];
                return;
            case "sfx" when TryUInt(t[1], out var soul):
                _soulEffects[soul] = t[2];
                return;
            // Bit 63 is accepted; 64 fails the guard.
            case "statusfx" when int.TryParse(t[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var bit) && bit is >= 0 and <= 63:
                StatusEffects[bit] = t[2].Trim();
                return;
            case "skillfx" when t.Length >= 8:
                // Packs two numbers into one key: t[1] = 3 and t[2] = 5 give 3 * 256 + 5 = 773.
                // Keys stay distinct only while t[2] is 0 to 255.
                var key = Int(t[2]) | (Int(t[1]) << 8);
                _skillEffects[key] = new SkillEffects(
                    NoneIfDash(t[3]),
                    NoneIfDash(t[4]),
                    NoneIfDash(t[5]),
                    NoneIfDash(t[6]),
                    t.Length > 8 ? NoneIfDash(t[8]) : null,
                    t.Length > 9 ? NoneIfDash(t[9]) : null,
                    Int(t[7]));
                return;
        }

        // The seven tokens t[4] to t[10] are copied only when the line has at least 11, otherwise
        // that argument is null.
        _parts[kind + t[1]] = new Part(t[2], t.Length >= 4 ? t[3] : "", t.Length >= 11 ? Slice(t, 4, 7) : null);
    }

    // Strict fields: a bad number fails the whole catalog with the parser's own message.
    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns false instead of throwing, so an id such as "-1" fails the case guard and loading
    /// goes on.
    /// </summary>
    private static bool TryUInt(string s, out uint value) => uint.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static string? NoneIfDash(string s) => s == "-" ? null : s;
}
