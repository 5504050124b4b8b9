using System.Collections.Immutable;
using Duskmere.Engine;

namespace Duskmere.Net;

/// <summary>
/// The protocol settings: the ciphers' text keys, the account-login key tables and the constants
/// that our realm servers expect. Read once at start from protocol.json beside the executable;
/// a missing file means the built-in values, a malformed one stops the start with the field named.
/// The values are secrets of the protocol: <see cref="ToString"/> never shows them.
/// </summary>
public sealed partial record ProtocolKeys
{
    public const string FileName = "protocol.json";
    public const int Rc5KeyLength = 16;
    public const int AuthKeyLength = 256;
    public const int DecLength = 128;
    public const int FixupCount = 14;

    private static readonly Lazy<ProtocolKeys> BuiltIn = new(() => Parse(BuiltInJson));
    private static readonly ConfigFile<ProtocolKeys> Source = new(FileName, () => Defaults, (text, source) => Parse(text, source));

    internal ProtocolKeys(
        string blowfishKey,
        string cast5Key,
        ImmutableArray<byte> rc5PasswordKey,
        ImmutableArray<byte> authKey1,
        ImmutableArray<byte> authKey2,
        Login5517Keys login5517,
        MagicScramble magicAttack)
    {
        BlowfishKey = blowfishKey;
        Cast5Key = cast5Key;
        Rc5PasswordKey = rc5PasswordKey;
        AuthKey1 = authKey1;
        AuthKey2 = authKey2;
        Login5517 = login5517;
        MagicAttack = magicAttack;
    }

    /// <summary>Text key of the Blowfish session cipher before the key exchange (protocol 5165).</summary>
    public string BlowfishKey { get; }

    /// <summary>Text key of the CAST-128 session cipher before the key exchange (protocol 5517).</summary>
    public string Cast5Key { get; }

    /// <summary>The 16-byte RC5 key of the protocol-5165 password field.</summary>
    public ImmutableArray<byte> Rc5PasswordKey { get; }

    /// <summary>The account-server cipher's first table (256 bytes, indexed by a counter's low byte).</summary>
    public ImmutableArray<byte> AuthKey1 { get; }

    /// <summary>The account-server cipher's second table (256 bytes, indexed by a counter's high byte).</summary>
    public ImmutableArray<byte> AuthKey2 { get; }

    /// <summary>The password encoding of the protocol-5517 account login.</summary>
    public Login5517Keys Login5517 { get; }

    /// <summary>The scramble constants of the magic-attack request.</summary>
    public MagicScramble MagicAttack { get; }

    /// <summary>The built-in settings, equal to the shipped protocol.json.</summary>
    public static ProtocolKeys Defaults => BuiltIn.Value;

    /// <summary>Where the file is read from: protocol.json beside the executable.</summary>
    public static string DefaultPath => Source.DefaultPath;

    /// <summary>
    /// The values in force: read from <see cref="DefaultPath"/> on first use (the app touches this
    /// at start so that a malformed file stops it there). Tools and tests may set their own.
    /// </summary>
    public static ProtocolKeys Current
    {
        get => Source.Current;
        set => Source.Current = value;
    }

    /// <summary>Reads a file; a missing file gives <see cref="Defaults"/>.</summary>
    /// <exception cref="InvalidDataException">The file is malformed; the message names the field.</exception>
    public static ProtocolKeys Load(string path) => Source.Load(path);

    /// <summary>Reads settings text in the protocol.json schema.</summary>
    /// <exception cref="InvalidDataException">The text is malformed; the message names the field.</exception>
    public static ProtocolKeys Parse(string json, string source = FileName) => ProtocolKeysReader.Read(json, source);

    public bool Equals(ProtocolKeys? other) =>
        other is not null
        && BlowfishKey == other.BlowfishKey
        && Cast5Key == other.Cast5Key
        && Rc5PasswordKey.SequenceEqual(other.Rc5PasswordKey)
        && AuthKey1.SequenceEqual(other.AuthKey1)
        && AuthKey2.SequenceEqual(other.AuthKey2)
        && Login5517.Equals(other.Login5517)
        && MagicAttack.Equals(other.MagicAttack);

    public override int GetHashCode() => HashCode.Combine(BlowfishKey, Cast5Key, Login5517.SeedMultiplier);

    /// <summary>Names the record without any of its values.</summary>
    public override string ToString() => "ProtocolKeys { values hidden }";

    /// <summary>One replacement of the 5517 character table: a decoded <see cref="Code"/> becomes <see cref="Replacement"/>.</summary>
    public readonly record struct Fixup(byte Code, char Replacement)
    {
        public override string ToString() => "Fixup { values hidden }";
    }

    /// <summary>
    /// The 5517 password encoding. <see cref="SeedMultiplier"/> and <see cref="SeedAddend"/> are one
    /// step of the generator behind the seed key; <see cref="Dec"/> is the 128-byte character table;
    /// <see cref="Fixups"/> are its 14 replacements, applied once, never chained.
    /// </summary>
    public sealed record Login5517Keys(uint SeedMultiplier, uint SeedAddend, ImmutableArray<byte> Dec, ImmutableArray<Fixup> Fixups)
    {
        public bool Equals(Login5517Keys? other) =>
            other is not null
            && SeedMultiplier == other.SeedMultiplier
            && SeedAddend == other.SeedAddend
            && Dec.SequenceEqual(other.Dec)
            && Fixups.SequenceEqual(other.Fixups);

        public override int GetHashCode() => HashCode.Combine(SeedMultiplier, SeedAddend);

        public override string ToString() => "Login5517Keys { values hidden }";
    }
}
