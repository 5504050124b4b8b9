using System.Buffers.Binary;
using System.Collections.Immutable;

namespace Duskmere.Net;

/// <summary>
/// The account packet of protocol 5517: each password character becomes a code byte that depends
/// on the account name, and the 16-byte field is then RC5-enciphered under a key derived from the
/// seed the server sends first. The generator step, the character table and its replacements come
/// from the protocol settings.
/// </summary>
public static class Login5517
{
    public const ushort EncryptCode = Msg.EncryptCode;
    public const ushort Account = Msg.Account;
    public const ushort ConnectEx = Msg.AuthResponse;
    public const int AccountLength = 276;
    public const int AcceptLength = 36;
    public const int RejectLength = 32;
    public const uint RejectInvalid = 1;
    public const uint RejectBanned = 12;
    public const uint RejectBusy = 21;

    public const int MaxAccount = 15;
    public const int MaxPassword = 16;
    public const int PasswordOffset = 132;

    public const string AccountError = "Account must be 1-15 characters";
    public const string PasswordError = "Password must be 1-16 characters";
    public const string UnencodableError = "The password contains a character that the 5517 login cannot send.";

    /// <summary>The 128-byte character table of the password encoding.</summary>
    public static ImmutableArray<byte> Dec => ProtocolKeys.Current.Login5517.Dec;

    /// <summary>The 276-byte account packet, not yet enciphered by the account cipher.</summary>
    public static byte[] BuildAccountPacket(string account, string password, int seed)
    {
        CheckAccount(account);
        var code = EncodePassword(account, password);
        var packet = new byte[AccountLength];
        BinaryPrimitives.WriteUInt16LittleEndian(packet, AccountLength);
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(2), Account);
        for (var i = 0; i < account.Length; i++)
        {
            packet[4 + i] = (byte)account[i];
        }

        code.CopyTo(packet, PasswordOffset);
        new Rc5(SeedKey(seed)).Encrypt(packet, PasswordOffset, MaxPassword);
        return packet;
    }

    /// <summary>The 16-byte encoded password: one code byte per character, zero after the last.</summary>
    public static byte[] EncodePassword(string account, string password)
    {
        CheckPassword(password);
        ArgumentNullException.ThrowIfNull(account);
        var table = KeyTable(account);
        var map = new byte[128];
        for (var x = 255; x >= 1; x--)
        {
            var c = Decode(table, x);
            if (c is >= (char)1 and <= (char)127)
            {
                map[c] = (byte)x;
            }
        }

        var output = new byte[MaxPassword];
        for (var i = 0; i < password.Length; i++)
        {
            var c = password[i];
            if (c > 127 || map[c] == 0)
            {
                throw new ArgumentException(UnencodableError);
            }

            output[i] = map[c];
        }

        return output;
    }

    /// <summary>The 16-byte RC5 key of a seed: bits 16..23 of the first 16 states of the generator started from it.</summary>
    public static byte[] SeedKey(int seed)
    {
        var step = ProtocolKeys.Current.Login5517;
        var state = (uint)seed;
        var key = new byte[16];
        for (var i = 0; i < key.Length; i++)
        {
            state = unchecked((state * step.SeedMultiplier) + step.SeedAddend);
            key[i] = (byte)(state >> 16);
        }

        return key;
    }

    /// <summary>The 512-byte key table of an account: 256 entries of (index byte, code byte), entries 1..255 by code, largest first.</summary>
    public static byte[] KeyTable(string account)
    {
        ArgumentNullException.ThrowIfNull(account);
        var sum = 0;
        foreach (var ch in account)
        {
            sum += ch & 0xFF;
        }

        var k = SeedKey(sum);
        var table = new byte[512];
        for (var i = 1; i < 256; i++)
        {
            table[2 * i] = (byte)i;
            table[(2 * i) + 1] = (byte)(i ^ k[i % 16]);
        }

        for (var i = 1; i < 255; i++)
        {
            for (var j = i + 1; j < 256; j++)
            {
                if (table[(2 * i) + 1] < table[(2 * j) + 1])
                {
                    (table[2 * i], table[2 * j]) = (table[2 * j], table[2 * i]);
                    (table[(2 * i) + 1], table[(2 * j) + 1]) = (table[(2 * j) + 1], table[(2 * i) + 1]);
                }
            }
        }

        return table;
    }

    /// <summary>The character that entry <paramref name="x"/> (mod 256) of a key table stands for.</summary>
    public static char Decode(byte[] key, int x)
    {
        ArgumentNullException.ThrowIfNull(key);
        var v = key[2 * (x & 0xFF)];
        var p = v > 128 ? v - 128 : v;
        if (p >= 128)
        {
            return '?';
        }

        var settings = ProtocolKeys.Current.Login5517;
        int c = settings.Dec[p];
        if (v <= 128 && c is >= 'A' and <= 'Z')
        {
            c += 32;
        }

        foreach (var fix in settings.Fixups)
        {
            if (fix.Code == c)
            {
                return fix.Replacement;
            }
        }

        return (char)c;
    }

    /// <summary>An account name must be 1 to 15 ASCII characters.</summary>
    internal static void CheckAccount(string? account)
    {
        if (account is not { Length: >= 1 and <= MaxAccount } || !IsAscii(account))
        {
            throw new ArgumentException(AccountError);
        }
    }

    /// <summary>A password must be 1 to 16 ASCII characters.</summary>
    internal static void CheckPassword(string? password)
    {
        if (password is not { Length: >= 1 and <= MaxPassword } || !IsAscii(password))
        {
            throw new ArgumentException(PasswordError);
        }
    }

    internal static bool IsAscii(string s)
    {
        foreach (var ch in s)
        {
            if (ch > 127)
            {
                return false;
            }
        }

        return true;
    }
}
