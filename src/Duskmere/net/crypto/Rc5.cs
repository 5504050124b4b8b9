using System.Buffers.Binary;
using System.Numerics;

namespace Duskmere.Net;

/// <summary>
/// RC5-32/12/16 (32-bit words, 12 rounds, 16-byte key), encryption only: the password field of the
/// account packet is enciphered with it, as two 8-byte blocks of two little-endian words each.
/// </summary>
public sealed class Rc5
{
    public const int Rounds = 12;
    public const int SubLen = 2 * Rounds + 2;
    public const int KeyLen = 4;
    public const uint Pw32 = 0xB7E15163;
    public const uint Qw32 = 0x9E3779B9;

    private readonly uint[] _key = new uint[KeyLen];
    private readonly uint[] _sub = new uint[SubLen];

    /// <summary>Keys with <see cref="PasswordKey"/>, the key of the protocol-5165 password field.</summary>
    public Rc5()
        : this(PasswordKey)
    {
    }

    public Rc5(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 4 * KeyLen)
        {
            throw new ArgumentException("The RC5 key must be 16 bytes", nameof(key));
        }

        for (var i = 0; i < KeyLen; i++)
        {
            _key[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(4 * i, 4));
        }

        _sub[0] = Pw32;
        for (var i = 1; i < SubLen; i++)
        {
            _sub[i] = _sub[i - 1] + Qw32;
        }

        uint a = 0, b = 0;
        for (int step = 0, i = 0, j = 0; step < 3 * SubLen; step++)
        {
            a = _sub[i] = Rol(_sub[i] + a + b, 3);
            b = _key[j] = Rol(_key[j] + a + b, (int)((a + b) & 31));
            i = (i + 1) % SubLen;
            j = (j + 1) % KeyLen;
        }
    }

    /// <summary>The RC5 key of the protocol-5165 password field (from the protocol settings; a fresh copy).</summary>
    public static byte[] PasswordKey => [.. ProtocolKeys.Current.Rc5PasswordKey];

    /// <summary>Enciphers <paramref name="length"/> bytes from <paramref name="offset"/> in place, 8 bytes at a time.</summary>
    public void Encrypt(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (length % 8 != 0)
        {
            throw new ArgumentException("length must be a multiple of 8");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (offset + length > data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "The range lies outside the data");
        }

        for (var at = offset; at < offset + length; at += 8)
        {
            var block = data.AsSpan(at, 8);
            var a = BinaryPrimitives.ReadUInt32LittleEndian(block) + _sub[0];
            var b = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]) + _sub[1];
            for (var r = 1; r <= Rounds; r++)
            {
                a = Rol(a ^ b, (int)(b & 31)) + _sub[2 * r];
                b = Rol(b ^ a, (int)(a & 31)) + _sub[(2 * r) + 1];
            }

            BinaryPrimitives.WriteUInt32LittleEndian(block, a);
            BinaryPrimitives.WriteUInt32LittleEndian(block[4..], b);
        }
    }

    /// <summary><paramref name="v"/> rotated left by <paramref name="n"/> mod 32.</summary>
    public static uint Rol(uint v, int n) => BitOperations.RotateLeft(v, n & 31);
}
