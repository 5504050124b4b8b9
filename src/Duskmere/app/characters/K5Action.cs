namespace Duskmere.Models;

/// <summary>The action codes: the text names of character motions, joined into motion keys and file names.</summary>
public static class K5Action
{
    public const string Stand = "100";
    public const string Walk = "110";
    public const string Run = "120";
    public const string RunRight = "121";
    public const string Jump = "130";
    public const string Dodge = "310";
    public const string Hurt = "320";
    public const string Die = "330";
    public const string Attack = "401";

    /// <summary>The three attack motions, in order.</summary>
    public static IReadOnlyList<string> Attacks { get; } = Array.AsReadOnly(["401", "402", "403"]);
}
