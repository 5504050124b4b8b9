/*
 * Reads the name, the point segments, a discarded string and the optional sample count in one
 * forward pass, each step relying on where the last one left the reader.
 */
using System.Numerics;

namespace Duskmere.Models;

/// <summary>A ribbon shape (weapon and effect trails): the points of its first segment and the
/// number of samples a ribbon keeps.</summary>
public sealed class K5Shape
{
    private const int DefaultTrail = 7;

    public string Name = "";
    public Vector3[] Points = [];
    public int Trail;

    internal static K5Shape Read(ref K5Reader r)
    {
        var shape = new K5Shape { Name = K5File.ReadString(ref r) };
        var segments = r.ReadInt32();
        if (segments < 0)
        {
            throw new InvalidDataException(K5File.NegativeCount);
        }

        for (var s = 0; s < segments; s++)
        {
            var count = r.ReadInt32();
            // Must precede the allocation: a count the chunk cannot hold throws here.
            r.NeedRecords(count, 12);
            if (s == 0)
            {
                shape.Points = new Vector3[count];
                for (var i = 0; i < count; i++)
                {
                    shape.Points[i] = K5File.ReadVec3(ref r);
                }
            }
            else
            {
                // Skipping keeps the reader aligned for the string and count that follow.
                r.Skip(count * 12L);
            }
        }

        K5File.ReadString(ref r);
        // The count is optional: under four bytes left means 7.
        shape.Trail = r.Remaining >= 4 ? r.ReadInt32() : DefaultTrail;
        return shape;
    }
}
