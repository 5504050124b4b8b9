namespace Duskmere.App;

/// <summary>The item-text builder's hooks into the hero.</summary>
public static class ItemTooltip
{
    /// <summary>The hero's proficiency level for a weapon subtype.</summary>
    public static Func<int, int>? HeroProficiency { get; set; }

    /// <summary>The hero's level and attributes, and whether they are known.</summary>
    public static Func<(int Level, int Strength, int Agility, int Vitality, int Spirit, bool Flag)?>? Hero { get; set; }
}
