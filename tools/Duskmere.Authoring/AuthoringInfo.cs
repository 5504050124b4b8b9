namespace Duskmere.Authoring;

/// <summary>Writers of the game's data formats, shared by tests and the demo data builder.</summary>
public static class AuthoringInfo
{
    public const string Name = "Duskmere.Authoring";
}
