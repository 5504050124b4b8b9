using System.Globalization;

namespace Duskmere.Game;

/// <summary>The profession names of the class codes the server sends.</summary>
public static class ClassNames
{
    /// <summary>
    /// The profession name of a class code; "Class " and the code for codes without a name.
    /// </summary>
    public static string Of(byte code) => code switch
    {
        >= 10 and <= 15 => "Zerada",
        >= 20 and <= 25 => "Warrior",
        >= 40 and <= 45 => "Archer",
        >= 50 and <= 55 => "Ninja",
        >= 60 and <= 65 => "Monk",
        >= 100 and <= 101 => "Taoist",
        >= 132 and <= 135 => "Water Taoist",
        >= 142 and <= 145 => "Fire Taoist",
        _ => "Class " + code.ToString(CultureInfo.InvariantCulture),
    };
}
