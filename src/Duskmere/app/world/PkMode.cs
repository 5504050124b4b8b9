namespace Duskmere.App;

/// <summary>The hero's PK mode.</summary>
public enum PkMode
{
    PK = 0,
    Peace = 1,
    Team = 2,
    Capture = 3,
}
