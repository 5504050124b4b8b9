using System.Text.RegularExpressions;
using Duskmere.Net;

namespace Duskmere.Game;

/// <summary>The professions a new character can take.</summary>
public enum StartClass : byte
{
    Zerada = 10,
    Warrior = 20,
    Archer = 40,
    Ninja = 50,
    Monk = 60,
    Taoist = 100,
}

/// <summary>The name rules of a new character and the body of the character registration packet.</summary>
public static class CharacterCreation
{
    public const ushort RegisterPacketId = Msg.Register;
    public const int MinNameLength = 4;
    public const int MaxNameLength = 15;

    /// <summary>Width of each text field of the registration body.</summary>
    public const int FieldWidth = 16;

    /// <summary>Length of the registration body.</summary>
    public const int RegisterBodyLength = 51;

    public const string NameRules = "Name: 4-15 letters, digits or ~ ! @ $ ^ * ( ) - _ = + . (at least 3 letters or digits).";
    public const string NameNotAllowed = "That name is not allowed.";

    public static readonly IReadOnlyList<ushort> MaleMeshes = [1003, 1004];
    public static readonly IReadOnlyList<ushort> FemaleMeshes = [2001, 2002];

    /// <summary>4 to 16 allowed characters of which at least 3 are letters or digits.</summary>
    public static readonly Regex ValidName = new("^(?=(?:[^A-Za-z0-9]*[A-Za-z0-9]){3})[A-Za-z0-9~!@$^*()\\-_=+.]{4,16}$");

    /// <summary>Null when the name may be taken, else the message to show.</summary>
    public static string? ValidateName(string? name)
    {
        // "$" also matches before a final line feed, which no name may carry.
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name.EndsWith('\n') || !ValidName.IsMatch(name))
        {
            return NameRules;
        }

        return name.ToLowerInvariant().Contains("admin", StringComparison.Ordinal) ? NameNotAllowed : null;
    }

    /// <summary>
    /// Appends the 51-byte registration body: account, character name and account password as
    /// 16-byte text fields, u16 mesh, byte profession. The body carries the password: it is
    /// never logged.
    /// </summary>
    public static void WriteRegister(PacketWriter w, string? account, string? name, string? password, ushort mesh, byte profession)
    {
        ArgumentNullException.ThrowIfNull(w);
        PutFixed(w, account);
        PutFixed(w, name);
        PutFixed(w, password);
        w.U16(mesh).U8(profession);
    }

    /// <summary>Appends a 16-byte text field: ASCII ('?' for anything else), cut to 16, zero-padded; null gives zeros.</summary>
    public static void PutFixed(PacketWriter w, string? text)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.Fixed(text, FieldWidth);
    }
}
