namespace Duskmere.Models;

/// <summary>
/// What a character wears and rides: body, armour, headgear, garment, both hands, the souls fitted to
/// them, two dye colours, hair and steed. Two equal looks give the same model, which lets the model skip
/// a rebuild. The all-zero look is the empty look (no body).
/// </summary>
public readonly record struct CharacterLook
{
    /// <summary>Body code: the lookface mod 10000 mod 1000; the player bodies are 1 to 4.</summary>
    public int Body { get; init; }

    public uint Armor { get; init; }

    public uint Helmet { get; init; }

    /// <summary>Worn garment; it takes the armour's place on the body.</summary>
    public uint Garment { get; init; }

    public uint WeaponR { get; init; }

    /// <summary>Left-hand weapon or shield.</summary>
    public uint WeaponL { get; init; }

    /// <summary>Soul fitted to the armour (the temporary one when fitted, else the permanent one); it takes the armour's place.</summary>
    public uint ArmorSoul { get; init; }

    public uint HelmetSoul { get; init; }

    public uint WeaponRSoul { get; init; }

    public uint WeaponLSoul { get; init; }

    /// <summary>Dye colour of the armour; 3 to 9 select a dyed texture.</summary>
    public byte ArmorColor { get; init; }

    public byte HelmetColor { get; init; }

    /// <summary>Hair style; its value mod 1000 picks the hair mesh.</summary>
    public ushort Hair { get; init; }

    /// <summary>0 = on foot; otherwise the steed's coat index plus 1.</summary>
    public int Steed { get; init; }

    /// <summary>The steed's lineage level (its plus value): saddle, run speed and mounted jump.</summary>
    public int SteedPlus { get; init; }

    /// <summary>The steed coats, one row per coat index; column k is compared with byte k of a steed colour.</summary>
    public static ReadOnlySpan<byte> SteedCoats =>
    [
        255, 150, 0, 130, 79, 186, 200, 151, 20, 195, 133, 0, 90, 142, 190, 201, 176, 60, 180, 200, 130,
        164, 129, 105, 150, 155, 145, 175, 179, 123, 186, 205, 90, 151, 177, 0, 121, 65, 100, 86, 115, 202,
        144, 100, 76, 12, 200, 76, 10, 160, 40, 27, 206, 78, 0, 206, 122, 80, 126, 164, 100, 185, 114,
        0, 206, 206, 99, 200, 155, 100, 153, 155, 150, 0, 255, 130, 40, 205, 110, 23, 180, 47, 0, 135,
        85, 40, 175, 126, 0, 195, 162, 100, 195, 120, 160, 200, 141, 88, 205, 105, 134, 200, 193, 22, 173,
        204, 50, 109, 205, 88, 91, 55, 199, 52, 157, 177, 188, 205, 0, 50, 187, 135, 201, 62, 63, 184,
        148, 156, 137, 147, 134, 122, 142, 39, 46, 0, 255, 150, 146, 66, 151, 140, 122, 33, 30, 205, 150,
    ];

    /// <summary>Number of rows of <see cref="SteedCoats"/>.</summary>
    public static int SteedCoatCount => SteedCoats.Length / 3;

    /// <summary>The body code of a lookface: (lookface mod 10000) mod 1000.</summary>
    public static int BodyFromLookface(uint lookface) => (int)(lookface % 10000 % 1000);

    /// <summary>
    /// The coat nearest to a steed colour by squared distance over its three low bytes (bits 24-31 are
    /// ignored); on a tie the lower index wins.
    /// </summary>
    public static int SteedCoat(uint color)
    {
        var coats = SteedCoats;
        if (coats.Length < 3)
        {
            return 0;
        }

        int c0 = (byte)color, c1 = (byte)(color >> 8), c2 = (byte)(color >> 16);
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var row = 0; row < coats.Length / 3; row++)
        {
            int d0 = c0 - coats[row * 3], d1 = c1 - coats[(row * 3) + 1], d2 = c2 - coats[(row * 3) + 2];
            var distance = (d0 * d0) + (d1 * d1) + (d2 * d2);
            if (distance < bestDistance)
            {
                best = row;
                bestDistance = distance;
            }
        }

        return best;
    }

    public bool Equals(CharacterLook other) =>
        Body == other.Body && Armor == other.Armor && Helmet == other.Helmet && Garment == other.Garment
        && WeaponR == other.WeaponR && WeaponL == other.WeaponL && ArmorSoul == other.ArmorSoul
        && HelmetSoul == other.HelmetSoul && WeaponRSoul == other.WeaponRSoul && WeaponLSoul == other.WeaponLSoul
        && ArmorColor == other.ArmorColor && HelmetColor == other.HelmetColor && Hair == other.Hair
        && Steed == other.Steed && SteedPlus == other.SteedPlus;

    /// <summary>A wrapping 32-bit sum; the garment, headgear soul and left-hand soul take no part.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            return (Body * 31) + (int)(Armor * 7) + (int)(Helmet * 3) + (int)(WeaponL * 5) + (int)WeaponR
                + (int)(ArmorSoul * 29) + (int)(WeaponRSoul * 23) + (ArmorColor * 17) + (HelmetColor * 19) + Hair
                + (Steed * 11) + (SteedPlus * 13);
        }
    }
}
