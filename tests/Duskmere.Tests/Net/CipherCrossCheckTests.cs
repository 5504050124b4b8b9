/*
 * Compares BlowfishCipher and Cast5Cfb64 with the Bouncy Castle engines run in 64-bit CFB mode.
 * Each round rekeys one of our ciphers and feeds it the data through Ours in calls of random size,
 * while Reference handles the same data in a single call from a fresh state. A match therefore
 * covers the key schedule, the block function and the position carried from one call to the next.
 * The random generators have fixed seeds, so a failing round can be repeated.
 */
using Duskmere.Net;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace Duskmere.Tests.Net;

/// <summary>Our ciphers against an independent implementation: random keys, data and call splits.</summary>
public class CipherCrossCheckTests
{
    private static byte[] Reference(IBlockCipher engine, byte[] key, byte[] iv, byte[] data, bool encrypt)
    {
        // The feedback size is given in bits: 64 is the full 8-byte block of both engines. CFB
        // also accepts a partial last block, so the data needs no padding.
        var cfb = new BufferedBlockCipher(new CfbBlockCipher(engine, 64));
        cfb.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        return cfb.DoFinal(data);
    }

    /// <summary>
    /// The reference takes keys of 4 to 56 bytes. The schedule reads the key cyclically, so a key of
    /// 1 to 3 bytes is given to it repeated to an equal cyclic key of 4 bytes or more.
    /// </summary>
    private static byte[] ReferenceKey(byte[] key)
    {
        var k = key;
        while (k.Length < 4)
        {
            // Appending whole copies keeps the cyclic reading unchanged: a 3-byte key grows to 6
            // bytes, not 4, because cutting it at 4 would give a different cycle.
            k = [.. k, .. key];
        }

        return k;
    }

    /// <summary>Runs data through our cipher in calls of random sizes (including empty ones).</summary>
    private static byte[] Ours(Action<ReadOnlyMemory<byte>, Memory<byte>> step, byte[] data, Random rng)
    {
        var output = new byte[data.Length];
        var at = 0;
        while (at < data.Length)
        {
            // The ranges, with exclusive upper bounds, aim at different edges: 0 to 2 bytes, up to
            // one block, a few blocks, and long runs. A draw of 0 makes an empty call that must
            // not move the cipher; the loop still advances on later draws.
            var n = rng.Next(4) switch
            {
                0 => rng.Next(0, 3),
                1 => rng.Next(1, 9),
                2 => rng.Next(8, 40),
                _ => rng.Next(1, 300),
            };
            n = Math.Min(n, data.Length - at);
            step(data.AsMemory(at, n), output.AsMemory(at, n));
            at += n;
        }

        return output;
    }

    [Fact]
    public void Blowfish_matches_the_reference_for_random_keys_data_and_splits()
    {
        var rng = new Random(5165);
        for (var round = 0; round < 60; round++)
        {
            // Lengths run from 1 to 56, the longest key that the reference takes.
            var key = new byte[rng.Next(1, 57)];
            rng.NextBytes(key);
            var ivEnc = new byte[8];
            var ivDec = new byte[8];
            rng.NextBytes(ivEnc);
            rng.NextBytes(ivDec);
            var data = new byte[rng.Next(0, 2000)];
            rng.NextBytes(data);

            // The text key is only needed to construct the object; Rekey replaces it.
            var ours = new BlowfishCipher("x");
            // The decryption IV comes before the encryption IV. They are drawn separately, so
            // swapping them would make both comparisons fail.
            ours.Rekey(key, ivDec, ivEnc);
            var enc = Ours((s, d) => ours.Encrypt(s.Span, d.Span), data, rng);
            Assert.Equal(Reference(new BlowfishEngine(), ReferenceKey(key), ivEnc, data, encrypt: true), enc);

            // The same object now deciphers the random data as if it were ciphertext. It matches a
            // reference started at ivDec only if the encryption above left the decryption state
            // alone.
            var dec = Ours((s, d) => ours.Decrypt(s.Span, d.Span), data, rng);
            Assert.Equal(Reference(new BlowfishEngine(), ReferenceKey(key), ivDec, data, encrypt: false), dec);
        }
    }

    [Fact]
    public void Cast5_matches_the_reference_for_random_keys_data_and_splits()
    {
        var rng = new Random(5517);
        // The key lengths lie on both sides of the step after 10 bytes, where CAST5 goes from 12
        // to 16 rounds.
        for (var round = 0; round < 60; round++)
        {
            // Keys of 5 to 16 bytes; a fresh reference engine per key.
            var key = new byte[rng.Next(5, 17)];
            rng.NextBytes(key);
            var ivEnc = new byte[8];
            var ivDec = new byte[8];
            rng.NextBytes(ivEnc);
            rng.NextBytes(ivDec);
            var data = new byte[rng.Next(0, 2000)];
            rng.NextBytes(data);

            var ours = new Cast5Cfb64([1]);
            ours.Rekey(key, ivDec, ivEnc);
            var enc = Ours((s, d) => ours.Encrypt(s.Span, d.Span), data, rng);
            Assert.Equal(Reference(new Cast5Engine(), key, ivEnc, data, encrypt: true), enc);

            var dec = Ours((s, d) => ours.Decrypt(s.Span, d.Span), data, rng);
            Assert.Equal(Reference(new Cast5Engine(), key, ivDec, data, encrypt: false), dec);
        }
    }

    [Fact]
    public void Cast5_long_shared_keys_match_the_reference_keyed_with_their_first_16_bytes()
    {
        var rng = new Random(128);
        for (var round = 0; round < 20; round++)
        {
            // Lengths run from 17 to 128, so there is at least one byte beyond the 16 that count.
            var key = new byte[rng.Next(17, 129)];
            rng.NextBytes(key);
            var iv = new byte[8];
            rng.NextBytes(iv);
            var data = new byte[rng.Next(1, 500)];
            rng.NextBytes(data);

            var ours = new Cast5Cfb64([1]);
            // One IV serves both directions, since only encryption is compared here.
            ours.Rekey(key, iv, iv);
            var enc = Ours((s, d) => ours.Encrypt(s.Span, d.Span), data, rng);
            Assert.Equal(Reference(new Cast5Engine(), key[..16], iv, data, encrypt: true), enc);
        }
    }
}
