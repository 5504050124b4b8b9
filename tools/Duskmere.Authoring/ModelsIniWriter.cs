using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duskmere.Authoring;

/// <summary>
/// Writes the model catalog dm/models.ini: one line per entry, tokens joined by single spaces, lines
/// ended by LF, 7-bit ASCII. Every method adds one line; <see cref="Line"/> adds a raw one (to test
/// the reader with odd spacing or bad numbers).
/// </summary>
public sealed class ModelsIniWriter
{
    public const string Path = "dm/models.ini";

    private readonly StringBuilder _text = new();

    /// <summary>A motion line: kind "motion", "wmotion" or "npcmotion", its key and the K5 file.</summary>
    public ModelsIniWriter Motion(string kind, string key, string k5) => Tokens(kind, key, k5);

    /// <summary>A model part: kind and id, the K5 mesh, its texture, and optionally the 7 dyed textures of colours 3..9.</summary>
    public ModelsIniWriter Part(string kind, long id, string mesh, string? texture = null, IReadOnlyList<string>? dyed = null)
    {
        var t = new List<string> { kind, N(id), mesh };
        if (texture != null || dyed != null)
        {
            t.Add(texture ?? "-");
        }

        if (dyed != null)
        {
            if (dyed.Count != 7)
            {
                throw new ArgumentException("A part has 7 dyed textures, for colours 3 to 9.", nameof(dyed));
            }

            t.AddRange(dyed);
        }

        return Tokens([.. t]);
    }

    public ModelsIniWriter Effect(string name, int frameMs, int loops = 1, int delayMs = 0, int loopGapMs = 0, Vector3 offset = default, int scale = 100) =>
        Tokens("effect", name, N(frameMs), N(loops), N(delayMs), N(loopGapMs), F(offset.X), F(offset.Y), F(offset.Z), N(scale));

    /// <summary>A piece of the effect named before it; a null texture is written "-".</summary>
    public ModelsIniWriter EffectPart(string effect, string mesh, string? texture, int srcBlend, int dstBlend) =>
        Tokens("effectpart", effect, mesh, texture ?? "-", N(srcBlend), N(dstBlend));

    public ModelsIniWriter Flash(string name, string mesh, string texture, int srcBlend, int dstBlend, int frameMs) =>
        Tokens("flash", name, mesh, texture, N(srcBlend), N(dstBlend), N(frameMs));

    public ModelsIniWriter GroundStep(string name, string effect, int forward, int side, int delayMs) =>
        Tokens("tme", name, effect, N(forward), N(side), N(delayMs));

    /// <summary>A flying arrow for a bow and arrow type; null trail or hit is written "-".</summary>
    public ModelsIniWriter Fly(uint bow, uint arrows, string mesh, string texture, string? trail, string? hit) =>
        Tokens("fly", N(bow), N(arrows), mesh, texture, trail ?? "-", hit ?? "-");

    public ModelsIniWriter WeaponEffect(uint weapon, string effect) => Tokens("wfx", N(weapon), effect);

    public ModelsIniWriter SoulEffect(uint soul, string effect) => Tokens("sfx", N(soul), effect);

    public ModelsIniWriter StatusEffect(int bit, string effect) => Tokens("statusfx", N(bit), effect);

    /// <summary>The effects of one skill level; null names are written "-"; action and flying are optional tails.</summary>
    public ModelsIniWriter SkillEffects(int skill, int level, string? intone, string? sender, string? target, string? ground, int targetDelayMs, string? action = null, string? flying = null)
    {
        var t = new List<string> { "skillfx", N(skill), N(level), intone ?? "-", sender ?? "-", target ?? "-", ground ?? "-", N(targetDelayMs) };
        if (action != null || flying != null)
        {
            t.Add(action ?? "-");
        }

        if (flying != null)
        {
            t.Add(flying);
        }

        return Tokens([.. t]);
    }

    /// <summary>A raw line, written as given (LF added).</summary>
    public ModelsIniWriter Line(string line)
    {
        _text.Append(line).Append('\n');
        return this;
    }

    public byte[] Build() => Encoding.ASCII.GetBytes(_text.ToString());

    public override string ToString() => _text.ToString();

    private ModelsIniWriter Tokens(params string[] tokens)
    {
        foreach (var t in tokens)
        {
            if (t.Length == 0 || t.Contains(' ') || t.Contains('\n'))
            {
                throw new ArgumentException("A catalog token is not empty and has no space or line break: \"" + t + "\"");
            }
        }

        return Line(string.Join(' ', tokens));
    }

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
