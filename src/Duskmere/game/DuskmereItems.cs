namespace Duskmere.Game;

/// <summary>
/// The Duskmere gear set: server item types that borrow the description, model and icon of
/// another type and carry a built-in set name.
/// </summary>
public static class DuskmereItems
{
    private static readonly Dictionary<uint, Piece> Table = [];
    private static readonly List<uint> Order = [];

    static DuskmereItems()
    {
        Tiers(
            "DuskmereDress",
            true,
            [132002, 132512, 181989],
            [132005, 132015, 181985]);
        Tiers(
            "DuskmereNecklace",
            true,
            [120509, 120519, 120529, 120539, 120549, 120559, 120569, 120579, 120589, 120599, 120609, 120619, 120999],
            [120009, 120029, 120049, 120069, 120089, 120099, 120129, 120159, 120189, 120219, 120229, 120239, 120249]);
        Tiers(
            "DuskmereRing",
            true,
            [150509, 150519, 150529, 150539, 150549, 150559, 150569, 150579, 150589, 150599, 150609, 150619, 150629, 150639, 150999],
            [150009, 150019, 150039, 150059, 150079, 150099, 150119, 150139, 150159, 150179, 150199, 150219, 150229, 150239, 150249]);
        Tiers(
            "DuskmereBoots",
            true,
            [160509, 160519, 160529, 160539, 160549, 160559, 160569, 160579, 160589, 160599, 160609, 160619, 160629, 160999],
            [160019, 160039, 160059, 160079, 160099, 160119, 160139, 160159, 160179, 160199, 160219, 160229, 160239, 160249]);
        Tiers(
            "DuskmereShield",
            false,
            [900509, 900519, 900529, 900539, 900549, 900559, 900569, 900579, 900589, 900599, 900999],
            [900009, 900019, 900029, 900039, 900049, 900059, 900069, 900079, 900089, 900099, 900109]);
        Tiers(
            "DuskmereBag",
            true,
            [121509, 121519, 121529, 121539, 121549, 121559, 121569, 121579, 121589, 121599, 121609, 121619, 121999, 2100999],
            [121009, 121029, 121049, 121069, 121089, 121099, 121129, 121159, 121189, 121219, 121229, 121239, 121249, 2100025]);
        Tiers(
            "DuskmereEars",
            true,
            [117509, 117519, 117529, 117539, 117549, 117559, 117569, 117579, 117589, 117999],
            [117009, 117019, 117029, 117039, 117049, 117059, 117069, 117079, 117089, 117099]);
        Tiers(
            "DuskmereBracelet",
            true,
            [152509, 152519, 152529, 152539, 152549, 152559, 152569, 152579, 152589, 152599, 152609, 152999, 152629, 152639],
            [152018, 152048, 152068, 152088, 152108, 152128, 152148, 152168, 152188, 152208, 152228, 152238, 152248, 152258]);
        Tiers(
            "DuskmereArmor",
            false,
            [130509, 130519, 130529, 130539, 130549, 130559, 130569, 130579, 130589, 130599, 130999],
            [130009, 130019, 130029, 130039, 130049, 130059, 130069, 130079, 130089, 130099, 130109]);
        Tiers(
            "DuskmerePlate",
            false,
            [131509, 131519, 131529, 131539, 131549, 131559, 131569, 131579, 131589, 131599, 131999],
            [131009, 131019, 131029, 131039, 131049, 131059, 131069, 131079, 131089, 131099, 131109]);
        Tiers(
            "DuskmereCoat",
            false,
            [133509, 133519, 133529, 133539, 133549, 133559, 133569, 133579, 133589, 133599, 133999],
            [133009, 133019, 133029, 133039, 133049, 133059, 133069, 133079, 133089, 133099, 133109]);
        Tiers(
            "DuskmereRobe",
            false,
            [134509, 134519, 134529, 134539, 134549, 134559, 134569, 134579, 134589, 134599, 134999],
            [134009, 134019, 134029, 134039, 134049, 134059, 134069, 134079, 134089, 134099, 134109]);
        Tiers(
            "DuskmereVest",
            false,
            [135509, 135519, 135529, 135539, 135549, 135559, 135569, 135579, 135589, 135599, 135999],
            [135009, 135019, 135029, 135039, 135049, 135059, 135069, 135079, 135089, 135099, 135109]);
    }

    /// <summary>Every piece by its own item type.</summary>
    public static IReadOnlyDictionary<uint, Piece> All => Table;

    /// <summary>All pieces, in the order the table was filled.</summary>
    public static IReadOnlyList<Piece> Pieces => Order.Select(id => Table[id]).ToList();

    /// <summary>The type a piece borrows from, or the type itself when it is not a piece.</summary>
    public static uint Look(uint type) => Table.TryGetValue(type, out var piece) ? piece.Look : type;

    /// <summary>The piece's built-in name, or null when the type is not a piece.</summary>
    public static string? Name(uint type) => Table.TryGetValue(type, out var piece) ? piece.Name : null;

    /// <summary>
    /// Adds one piece per position of <paramref name="ids"/> with the look at the same position;
    /// a later piece with the same id replaces the earlier one in its place.
    /// </summary>
    public static void Tiers(string name, bool anyClass, uint[] ids, uint[] looks)
    {
        var count = Math.Min(ids.Length, looks.Length);
        for (var i = 0; i < count; i++)
        {
            if (!Table.ContainsKey(ids[i]))
            {
                Order.Add(ids[i]);
            }

            Table[ids[i]] = new Piece(ids[i], looks[i], name, anyClass);
        }
    }

    public sealed class Piece(uint id, uint look, string name, bool anyClass)
    {
        /// <summary>The piece's own item type.</summary>
        public uint Id { get; } = id;

        /// <summary>The type whose description, model and icon the piece borrows.</summary>
        public uint Look { get; } = look;

        /// <summary>The built-in set name.</summary>
        public string Name { get; } = name;

        /// <summary>Usable by every profession.</summary>
        public bool AnyClass { get; } = anyClass;
    }
}
