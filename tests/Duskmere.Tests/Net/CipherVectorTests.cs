/*
 * Holds Blowfish and CAST5 to known vectors and to the rules that callers of the ciphers depend
 * on. The first tests check the bare block functions and key lengths, the next ones the CFB
 * streams built on them. Make creates either cipher behind IGameCipher, so the shared rules run on
 * both. Encrypt and Decrypt each keep their own IV and position, which advance with the bytes
 * processed, so a test that needs the start of a stream creates a new cipher. Rekey takes the
 * decryption IV first and the encryption IV second.
 */
using System.Text;
using Duskmere.Net;

namespace Duskmere.Tests.Net;

public class CipherVectorTests
{
    private static byte[] H(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void Blowfish_block_matches_the_published_zero_key_vector()
    {
        var cipher = new BlowfishCipher("x");
        // GenerateKeys replaces the schedule made from the constructor's text, so "x" has no part
        // in the result.
        cipher.GenerateKeys(new byte[8]);
        var block = new uint[] { 0, 0 };
        // The block is enciphered in place as two 32-bit halves.
        cipher.EncipherBlock(block);
        Assert.Equal(new uint[] { 0x4EF99745, 0x6198DD78 }, block);
    }

    [Theory]
    [InlineData("01 23 45 67 12 34 56 78 23 45 67 89 34 56 78 9a", "23 8b 4f e5 84 7e 44 b2", 16)]
    [InlineData("01 23 45 67 12 34 56 78 23 45", "eb 6a 71 1a 2c 02 27 1b", 12)]
    [InlineData("01 23 45 67 12", "7a c8 16 d1 6e 9b 30 2e", 12)]
    public void Cast5_block_matches_the_rfc_vectors(string key, string expected, int rounds)
    {
        var cast = new Cast5(H(key));
        var input = H("01 23 45 67 89 ab cd ef");
        // Two bytes longer than a block and written from index 1, so the output offset is
        // exercised along with the cipher.
        var output = new byte[10];
        cast.EncryptBlock(input, 0, output, 1);
        Assert.Equal(H(expected), output[1..9]);
        Assert.Equal(rounds, cast.Rounds);
    }

    /// <summary>
    /// Lengths 10 and 11 are the two sides of the step from 12 to 16 rounds; 128 shows that longer
    /// keys are accepted and add no more rounds.
    /// </summary>
    [Theory]
    [InlineData(10, 12)]
    [InlineData(11, 16)]
    [InlineData(16, 16)]
    [InlineData(128, 16)]
    public void Cast5_round_count_follows_the_key_length(int keyLength, int rounds) =>
        Assert.Equal(rounds, new Cast5(new byte[keyLength]).Rounds);

    [Fact]
    public void Cast5_keys_longer_than_16_bytes_use_their_first_16()
    {
        var key = Enumerable.Range(1, 40).Select(i => (byte)i).ToArray();
        var a = new byte[8];
        var b = new byte[8];
        // Both calls encrypt the same block, so equal outputs mean that bytes 17 to 40 of the key
        // had no influence.
        new Cast5(key).EncryptBlock(new byte[8], 0, a, 0);
        new Cast5(key[..16]).EncryptBlock(new byte[8], 0, b, 0);
        Assert.Equal(b, a);
    }

    /// <summary>
    /// The closing zero byte belongs to the vector and makes it 29 bytes long, so the last block is
    /// a partial one of 5 bytes.
    /// </summary>
    private static readonly byte[] CfbPlain = Encoding.ASCII.GetBytes("7654321 Now is the time for \0");
    private static readonly byte[] CfbCipher = H("e7 32 14 a2 82 21 39 ca f2 6e cf 6d 2e b9 e7 6e 3d a3 de 04 d1 51 72 00 51 9d 57 a6 c3");

    /// <summary>
    /// Returns a new cipher each time because every use moves the CFB state on. Both directions get
    /// the same IV, so one setup can check encryption and then decryption.
    /// </summary>
    private static BlowfishCipher CfbVectorCipher()
    {
        var c = new BlowfishCipher("x");
        c.GenerateKeys(H("0123456789ABCDEFF0E1D2C3B4A59687"));
        c.SetIVs(H("FEDCBA9876543210"), H("FEDCBA9876543210"));
        return c;
    }

    [Fact]
    public void Blowfish_cfb64_matches_the_published_vector_in_one_call_and_byte_by_byte()
    {
        var whole = new byte[CfbPlain.Length];
        CfbVectorCipher().Encrypt(CfbPlain, whole);
        Assert.Equal(CfbCipher, whole);

        var bytewise = CfbVectorCipher();
        var one = new byte[CfbPlain.Length];
        for (var i = 0; i < CfbPlain.Length; i++)
        {
            // Each call handles one byte, so the position inside the 8-byte block has to survive
            // from call to call.
            bytewise.Encrypt(CfbPlain.AsSpan(i, 1), one.AsSpan(i, 1));
        }

        Assert.Equal(CfbCipher, one);
        // EncryptCount is the position within the current block, not a total: 29 bytes leave it at
        // 5.
        Assert.Equal(CfbPlain.Length % 8, bytewise.EncryptCount);

        var back = CfbVectorCipher();
        var plain = (byte[])CfbCipher.Clone();
        // Source and destination are the same array, so each ciphertext byte must be taken as
        // feedback before the plain byte overwrites it.
        back.Decrypt(plain, plain);
        Assert.Equal(CfbPlain, plain);
    }

    [Fact]
    public void Protocol_text_keys_give_the_published_keystreams()
    {
        var bf = new BlowfishCipher(BlowfishCipher.DefaultSeed);
        var a = new byte[16];
        // CFB XORs the input with the cipher's output, so encrypting zeros exposes that output
        // directly.
        bf.Encrypt(a, a);
        Assert.Equal(H("ef b1 48 5c 77 d2 8d 15 de dd 77 ba 48 a3 49 0d"), a);

        var cast = new Cast5Cfb64(Cast5Cfb64.InitialKey);
        var b = new byte[16];
        cast.Encrypt(b, b);
        Assert.Equal(H("3e d3 3d 92 83 1e 32 dc a6 c8 93 2a 73 3b a5 56"), b);
    }

    public static TheoryData<string> Ciphers => new() { "blowfish", "cast5" };

    /// <summary>
    /// Blowfish is constructed from text, so the bytes go in as hex digits. Equal bytes still give
    /// equal ciphers, which the empty-input test relies on.
    /// </summary>
    private static IGameCipher Make(string name, byte[] key) => name == "blowfish"
        ? new BlowfishCipher("seed-" + Convert.ToHexString(key))
        : new Cast5Cfb64(key);

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void A_peer_with_the_ivs_swapped_reads_what_this_side_wrote(string name)
    {
        // With 64 bytes the key is longer than the 16 that CAST5 uses but below Blowfish's limit
        // of 72.
        var shared = Enumerable.Range(0, 64).Select(i => (byte)(i * 7 + 3)).ToArray();
        var clientIv = H("0102030405060708");
        var serverIv = H("1112131415161718");
        // The two sides start from different keys, so they can only agree if Rekey replaces them
        // completely.
        var client = Make(name, [1, 2, 3]);
        var server = Make(name, [9, 9, 9]);
        // The client encrypts with serverIv and the server decrypts with it; the swapped order in
        // the next call is what makes the pair match.
        client.Rekey(shared, clientIv, serverIv);
        server.Rekey(shared, serverIv, clientIv);

        var message = Encoding.ASCII.GetBytes("a frame of the game session, sealed ZRClient");
        var wire = new byte[message.Length];
        client.Encrypt(message, wire);
        Assert.NotEqual(message, wire);
        var read = new byte[message.Length];
        // Splitting at 5 breaks inside a block, so the reader must keep its position although the
        // writer used one call.
        server.Decrypt(wire.AsSpan(0, 5), read.AsSpan(0, 5));
        server.Decrypt(wire.AsSpan(5), read.AsSpan(5));
        Assert.Equal(message, read);

        // The other direction is untouched by the traffic above.
        var reply = new byte[13];
        server.Encrypt(message.AsSpan(0, 13), reply);
        var replyRead = new byte[13];
        client.Decrypt(reply, replyRead);
        Assert.Equal(message[..13], replyRead);
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void Empty_input_does_nothing(string name)
    {
        var c = Make(name, [5, 6, 7, 8]);
        c.Encrypt([], []);
        c.Decrypt(ReadOnlySpan<byte>.Empty, Span<byte>.Empty);
        var fresh = Make(name, [5, 6, 7, 8]);
        var a = new byte[11];
        var b = new byte[11];
        // Eleven bytes reach past the first block, so a shift caused by the empty calls would show
        // against the fresh cipher.
        c.Encrypt(a, a);
        fresh.Encrypt(b, b);
        Assert.Equal(b, a);
    }

    [Fact]
    public void Blowfish_rekey_uses_the_first_72_bytes_of_a_long_shared_key()
    {
        var key = Enumerable.Range(0, 100).Select(i => (byte)(i + 1)).ToArray();
        var iv = new byte[8];
        var longKey = new BlowfishCipher("a");
        longKey.Rekey(key, iv, iv);
        var cut = new BlowfishCipher("b");
        cut.Rekey(key[..72], iv, iv);
        Assert.Equal(cut.P, longKey.P);
        Assert.Equal(cut.S, longKey.S);
        // A 71-byte key must give another schedule, which proves that byte 72 still counts and the
        // limit is not lower. The limit equals the 18 four-byte words of P.
        var other = new BlowfishCipher("c");
        other.Rekey(key[..71], iv, iv);
        Assert.NotEqual(cut.P, other.P);
    }

    [Fact]
    public void Blowfish_rekey_forgets_the_text_key_and_maps_the_server_iv_to_encryption()
    {
        var shared = H("00112233445566778899");
        var a = new BlowfishCipher("one text key");
        var b = new BlowfishCipher("another text key");
        a.Rekey(shared, H("0000000000000001"), H("0000000000000002"));
        b.Rekey(shared, H("0000000000000001"), H("0000000000000002"));
        // Equal tables after different text keys show that Rekey builds its schedule anew instead
        // of mixing into the old one.
        Assert.Equal(a.P, b.P);
        Assert.Equal(H("0000000000000002"), a.EncryptionIV);
        Assert.Equal(H("0000000000000001"), a.DecryptionIV);
        Assert.Equal(0, a.EncryptCount);
    }

    [Fact]
    public void Short_ivs_fail_cast5_at_rekey_and_blowfish_at_first_use_of_the_direction()
    {
        var cast = new Cast5Cfb64([1, 2, 3, 4]);
        // CAST5 checks both IVs at once: 7 bytes for decryption fail here, 3 for encryption in the
        // next call.
        Assert.Throws<ArgumentException>(() => cast.Rekey([1, 2, 3], new byte[7], new byte[8]));
        Assert.Throws<ArgumentException>(() => cast.Rekey([1, 2, 3], new byte[8], new byte[3]));

        var bf = new BlowfishCipher("k");
        // Only the encryption IV is short, so Rekey succeeds, decryption works, and the first real
        // Encrypt throws. An empty Encrypt still passes, as it never needs the IV.
        bf.Rekey([1, 2, 3], new byte[8], new byte[7]);
        var buf = new byte[4];
        bf.Decrypt(buf, buf);
        Assert.Throws<InvalidOperationException>(() => bf.Encrypt(buf, buf));
        bf.Encrypt([], []);

        // A longer IV is kept whole and only its first 8 bytes take part.
        var longIv = new BlowfishCipher("k");
        longIv.SetIVs(H("0102030405060708ffff"), H("0102030405060708eeee"));
        var plain = new BlowfishCipher("k");
        plain.SetIVs(H("0102030405060708"), H("0102030405060708"));
        var x = new byte[20];
        var y = new byte[20];
        longIv.Encrypt(x, x);
        plain.Encrypt(y, y);
        Assert.Equal(y, x);
        Assert.Equal(10, longIv.EncryptionIV.Length);
    }

    [Fact]
    public void Blowfish_refuses_an_empty_key_and_tables_of_the_wrong_size()
    {
        Assert.Throws<ArgumentException>(() => new BlowfishCipher(""));
        var bf = new BlowfishCipher("k");
        // The schedule reads the key cyclically, so it needs at least one byte.
        Assert.Throws<ArgumentException>(() => bf.Rekey([], new byte[8], new byte[8]));
        // The P table has 18 words and the S-boxes hold 4 × 256 = 1024 in all; other lengths are
        // refused.
        Assert.Throws<ArgumentException>(() => bf.P = new uint[17]);
        Assert.Throws<ArgumentException>(() => bf.S = new uint[1000]);
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void A_destination_shorter_than_the_source_is_refused(string name)
    {
        var c = Make(name, [1, 2, 3, 4]);
        Assert.Throws<ArgumentException>(() => c.Encrypt(new byte[9], new byte[8]));
    }
}
