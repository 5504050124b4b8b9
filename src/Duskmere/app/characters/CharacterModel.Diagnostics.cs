using System.Globalization;
using System.Text;
using Duskmere.Game;

namespace Duskmere.Models;

// Reports for the auto-test mode and the effects debug output, numbers in the invariant culture.
public sealed partial class CharacterModel
{
    /// <summary>The whole-model set-up: 'm' monster or 'n' NPC with its number, or ('\0', 0) for a gear look (tests and diagnostics).</summary>
    internal (char Kind, int Id) Simple => _simpleKind == '\0' ? ('\0', 0) : (_simpleKind, _simpleId);

    /// <summary>
    /// Checks every garment of the item catalog (181000..194999) for each player body: lines
    /// "T/body:part", "T/body:mesh path" or "T/body:texture path" for what is missing, after a first line
    /// "checked N garments".
    /// </summary>
    public static List<string> ScanGarments(ModelPack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        var problems = new List<string>();
        var count = 0;
        foreach (var type in ItemCatalog.AllTypes())
        {
            if (type is < 181000 or > 194999)
            {
                continue;
            }

            count++;
            for (var body = 1; body <= 4; body++)
            {
                var b = body * BodyNumber;
                var at = type.ToString(CultureInfo.InvariantCulture) + "/" + body.ToString(CultureInfo.InvariantCulture);
                if (!pack.TryPart("armor", b + (type - (type % 10)), out var part) && !pack.TryPart("armor", b + Look10(type), out part))
                {
                    problems.Add(at + ":part");
                }
                else if (pack.K5(part.Mesh) == null)
                {
                    problems.Add(at + ":mesh " + part.Mesh);
                }
                else if (pack.Texture(part.Texture) == null)
                {
                    problems.Add(at + ":texture " + part.Texture);
                }
            }
        }

        problems.Insert(0, "checked " + count.ToString(CultureInfo.InvariantCulture) + " garments");
        return problems;
    }

    /// <summary>One line on the glow trails: "N glow(s)", then per trail its samples, sweep frames and ribbon extents.</summary>
    public string GlowDebug()
    {
        var s = new StringBuilder();
        s.Append(_glows.Count.ToString(CultureInfo.InvariantCulture)).Append(" glow(s)");
        foreach (var glow in _glows)
        {
            var e = glow.Mesh.Bounds.Extents;
            s.Append(CultureInfo.InvariantCulture, $" [trail {glow.History.Count} sweep {glow.Sweep.Length} ext ({e.X:0.0}, {e.Y:0.0}, {e.Z:0.0})]");
        }

        return s.ToString();
    }
}
