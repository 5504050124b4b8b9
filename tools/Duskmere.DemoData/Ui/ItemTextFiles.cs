using System.Text;
using Duskmere.Authoring;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The item tooltip's two text files: "dm/itemadd.ini" (plus bonuses of the demo weapons at +1
/// to +3, and the shared one- and two-handed rows 444xxx and 555xxx) and "dm/professions.ini"
/// (the six classes by the realm's profession codes).
/// </summary>
public static class ItemTextFiles
{
    public const string AddsPath = "dm/itemadd.ini";
    public const string ProfessionsPath = "dm/professions.ini";

    /// <summary>type plus HP max-attack min-attack defence magic-attack magic-defence accuracy dodge.</summary>
    public const string Adds =
        "420009 1 0 6 4 0 0 0 0 0\n"
        + "420009 2 0 12 8 0 0 0 1 0\n"
        + "420009 3 0 20 14 0 0 0 2 0\n"
        + "500009 1 0 5 3 0 0 0 1 0\n"
        + "500009 2 0 10 6 0 0 0 2 0\n"
        + "500009 3 0 16 10 0 0 0 3 0\n"
        + "500019 1 0 7 4 0 0 0 1 0\n"
        + "500019 2 0 14 8 0 0 0 2 0\n"
        + "500019 3 0 22 13 0 0 0 4 0\n"
        + "444009 1 0 4 2 0 0 0 0 0\n"
        + "444009 2 0 8 5 0 0 0 1 0\n"
        + "444009 3 0 13 8 0 0 0 1 0\n"
        + "555009 1 0 8 5 0 0 0 0 0\n"
        + "555009 2 0 16 10 0 0 0 1 0\n"
        + "555009 3 0 26 16 0 0 0 2 0\n";

    public const string Professions = "10,Zerada\n20,Warrior\n40,Archer\n50,Ninja\n60,Monk\n100,Taoist\n";

    public static void Add(WdfWriter wdf)
    {
        ArgumentNullException.ThrowIfNull(wdf);
        wdf.Add(AddsPath, Encoding.ASCII.GetBytes(Adds));
        wdf.Add(ProfessionsPath, Encoding.ASCII.GetBytes(Professions));
    }
}
