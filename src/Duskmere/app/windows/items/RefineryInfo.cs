namespace Duskmere.Net;

/// <summary>One refinery material of the built-in refinery table.</summary>
public sealed class RefineryInfo
{
    internal RefineryInfo(uint id, string effect, string gear, int level, int power, string name)
    {
        Id = id;
        Effect = effect;
        Gear = gear;
        Level = level;
        Power = power;
        Name = name;
    }

    /// <summary>The material item's type id.</summary>
    public uint Id { get; }

    /// <summary>The kind of refinery ("CriticalStrike", "SuperFlameStone", ...); stored, not read by the rules.</summary>
    public string Effect { get; }

    /// <summary>The gear text <see cref="Artifacts.Fits"/> matches against an item kind.</summary>
    public string Gear { get; }

    public int Level { get; }

    /// <summary>The bonus value.</summary>
    public int Power { get; }

    public string Name { get; }

    /// <summary>The name and level, e.g. "Critical Strike Lv1".</summary>
    public string Title => Name + " Lv" + Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
