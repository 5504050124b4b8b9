/*
 * Expands a 16-byte key into a table of round words once, in the constructor, and then uses that
 * table to decipher any number of buffers in place. Decrypt only reads the table, so calls do not
 * affect one another.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Duskmere.TestRealm;

/// <summary>RC5-32/12/16 decryption, with which the account server reads the password field.</summary>
public sealed class Rc5Decipher
{
    private const int Rounds = 12;
    /// <summary>
    /// 26 words: two for each of the 12 rounds, and two that Decrypt subtracts last.
    /// </summary>
    private readonly uint[] _s = new uint[(2 * Rounds) + 2];

    public Rc5Decipher(ReadOnlySpan<byte> key)
    {
        if (key.Length != 16)
        {
            throw new ArgumentException("The RC5 key must be 16 bytes", nameof(key));
        }

        var l = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            l[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.Slice(4 * i, 4));
        }

        // The standard RC5 starting constants; the sums rely on uint wrapping around.
        _s[0] = 0xB7E15163;
        for (var i = 1; i < _s.Length; i++)
        {
            _s[i] = _s[i - 1] + 0x9E3779B9;
        }

        uint a = 0, b = 0;
        // 78 steps: each of the 26 table words is mixed three times while the 4 key words cycle.
        for (int k = 0, i = 0, j = 0; k < 3 * _s.Length; k++, i = (i + 1) % _s.Length, j = (j + 1) % 4)
        {
            a = _s[i] = BitOperations.RotateLeft(_s[i] + a + b, 3);
            b = l[j] = BitOperations.RotateLeft(l[j] + a + b, (int)((a + b) & 31));
        }
    }

    /// <summary>Deciphers whole 8-byte blocks in place.</summary>
    public void Decrypt(Span<byte> data)
    {
        // Blocks are independent, so a 16-byte field is two blocks; a tail shorter than 8 bytes
        // stays as it was.
        for (var at = 0; at + 8 <= data.Length; at += 8)
        {
            var block = data.Slice(at, 8);
            var a = BinaryPrimitives.ReadUInt32LittleEndian(block);
            var b = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]);
            for (var r = Rounds; r >= 1; r--)
            {
                // Undoes encryption backwards, so b must be restored before a, which uses the new
                // b.
                b = BitOperations.RotateRight(b - _s[(2 * r) + 1], (int)(a & 31)) ^ a;
                a = BitOperations.RotateRight(a - _s[2 * r], (int)(b & 31)) ^ b;
            }

            BinaryPrimitives.WriteUInt32LittleEndian(block, a - _s[0]);
            BinaryPrimitives.WriteUInt32LittleEndian(block[4..], b - _s[1]);
        }
    }
}
