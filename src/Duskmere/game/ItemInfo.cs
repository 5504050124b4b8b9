namespace Duskmere.Game;

/// <summary>The static description of one item type, as the item tables give it.</summary>
public sealed class ItemInfo
{
    public uint Id { get; set; }

    public string Name { get; set; } = "";

    /// <summary>Type text, for example the weapon class.</summary>
    public string TypeDesc { get; set; } = "";

    /// <summary>Description from the description table, or null.</summary>
    public string? Description { get; set; }

    /// <summary>Required profession; 0 is any.</summary>
    public int ProfessionReq { get; set; }

    public int LevelReq { get; set; }

    public int Price { get; set; }

    public int AttackMin { get; set; }

    public int AttackMax { get; set; }

    public int Defense { get; set; }

    public int HealthAdd { get; set; }

    public int ManaAdd { get; set; }

    public int DurabilityMax { get; set; }

    public int MagicAttack { get; set; }

    public int MagicDefense { get; set; }

    public int Dodge { get; set; }

    public int Accuracy { get; set; }

    /// <summary>Price in the premium currency.</summary>
    public int PriceCrown { get; set; }

    public int ProficiencyReq { get; set; }

    /// <summary>Required gender; 0 is any.</summary>
    public int GenderReq { get; set; }

    public int StrengthReq { get; set; }

    public int AgilityReq { get; set; }

    public int VitalityReq { get; set; }

    public int SpiritReq { get; set; }

    public int Weight { get; set; }

    /// <summary>Weapon reach in cells; 0 means the default reach.</summary>
    public int AttackRange { get; set; }

    /// <summary>
    /// The quality word carried by the last digit of the id: 6 "Refined", 7 "Unique", 8 "Elite",
    /// 9 "Super", for ids below 700000 and from 900000 to 900999; empty for every other id.
    /// </summary>
    public string Quality => QualityOf(Id);

    public ItemInfo Copy() => (ItemInfo)MemberwiseClone();

    public static string QualityOf(uint id)
    {
        if (id >= 700000 && (id < 900000 || id > 900999))
        {
            return "";
        }

        return (id % 10) switch
        {
            6 => "Refined",
            7 => "Unique",
            8 => "Elite",
            9 => "Super",
            _ => "",
        };
    }
}
