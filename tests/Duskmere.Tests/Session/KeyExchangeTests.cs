/*
 * Checks the client's half of a Diffie-Hellman key exchange in memory, with no socket. KeyFrame
 * lays out a server frame, BuildReply answers it and yields the shared key and both IVs, and the
 * realm's CheckReply hands back the client's public value for comparison. Seeded random sources
 * make the exponents repeatable, so a test can redo the arithmetic.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

public class KeyExchangeTests
{
    private static readonly BigInteger P = RealmDhGroup.P;

    /// <summary>A key frame as a server lays it out (11-byte head, length, junk, two IVs, P, G, A).</summary>
    private static byte[] KeyFrame(string p, string g, string a, int junk = 3)
    {
        var body = new List<byte>();
        void Field(byte[] b)
        {
            body.AddRange(BitConverter.GetBytes(b.Length));
            body.AddRange(b);
        }

        Field(new byte[junk]);
        Field([1, 2, 3, 4, 5, 6, 7, 8]);
        Field([9, 10, 11, 12, 13, 14, 15, 16]);
        Field(Encoding.ASCII.GetBytes(p));
        Field(Encoding.ASCII.GetBytes(g));
        Field(Encoding.ASCII.GetBytes(a));
        var f = new byte[15 + body.Count];
        // The length counts itself and the body but not the 11-byte head, so it is the frame
        // length minus 11: a 301-byte body gives 305 in a 316-byte frame.
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(11), (uint)(body.Count + 4));
        body.CopyTo(f, 15);
        return f;
    }

    /// <summary>
    /// BigInteger puts a 0 digit before a value whose top bit is set (128 gives 080), which the
    /// trim removes; zero would become an empty text.
    /// </summary>
    private static string Hex(BigInteger v) => v.ToString("X").TrimStart('0');

    [Theory]
    [InlineData("", 0)]
    [InlineData("80", 128)]
    [InlineData("ff", 255)]
    [InlineData("0001", 1)]
    public void Hex_texts_read_as_unsigned_numbers(string hex, int value) =>
        Assert.Equal(new BigInteger(value), ClientKeyExchange.ParseHex(hex));

    [Fact]
    public void Trailing_NULs_are_cut_and_a_text_that_is_not_hex_fails()
    {
        var b = new byte[] { 3, 0, 0, 0, (byte)'8', 0, 0, 9 };
        var o = 0;
        Assert.Equal("8", ClientKeyExchange.ReadAscii(b, ref o));
        Assert.Equal(7, o);
        Assert.Throws<FormatException>(() => ClientKeyExchange.ParseHex("12G4"));
    }

    /// <summary>
    /// The edges of the range: 0, 1, P - 1 and P would hold the shared secret to 0, 1 or P - 1
    /// whatever the exponent is.
    /// </summary>
    public static TheoryData<string, bool> PublicValues => new()
    {
        { "1", false },
        { "2", true },
        { Hex(P - 2), true },
        { Hex(P - 1), false },
        { Hex(P), false },
        { "0", false },
    };

    [Theory]
    [MemberData(nameof(PublicValues))]
    public void A_must_lie_in_2_to_P_minus_2(string a, bool accepted)
    {
        var random = new RecordingRandom(11);
        var kx = new ClientKeyExchange(random.Fill);
        var frame = KeyFrame(Hex(P), "2", a);
        if (accepted)
        {
            var reply = kx.BuildReply(frame);
            // The exponent is the first draw read as a little-endian unsigned number, plus 2,
            // which lets the test recompute both B and the shared secret.
            var x = new BigInteger(random.Draws[0], isUnsigned: true) + 2;
            Assert.Equal(BigInteger.ModPow(2, x, P), RealmGameSession.CheckReply(reply));
            Assert.Equal(BigInteger.ModPow(ClientKeyExchange.ParseHex(a), x, P).ToByteArray(isUnsigned: true, isBigEndian: true), kx.SharedKey);
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, kx.ClientIv);
            Assert.Equal(new byte[] { 9, 10, 11, 12, 13, 14, 15, 16 }, kx.ServerIv);
        }
        else
        {
            Assert.Equal("Invalid server DH key", Assert.Throws<FormatException>(() => kx.BuildReply(frame)).Message);
        }
    }

    [Fact]
    public void A_frame_whose_length_field_disagrees_or_whose_fields_run_past_the_end_fails()
    {
        var frame = KeyFrame(Hex(P), "2", "5");
        var kx = new ClientKeyExchange();
        Assert.Equal("Bad key frame length", Assert.Throws<FormatException>(() => kx.BuildReply(frame[..^1])).Message);

        // Offset 15 holds the length of the junk field; the outer length still agrees, so only the
        // walk through the fields can catch this.
        var runaway = (byte[])frame.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(runaway.AsSpan(15), 100_000);
        Assert.Throws<ArgumentOutOfRangeException>(() => kx.BuildReply(runaway));
    }

    [Fact]
    public void The_shared_key_has_no_sign_byte_and_B_no_leading_zeros()
    {
        // Over many exponents the top bit of S is set about half the time; none may add a zero byte.
        var topBitSeen = 0;
        for (var seed = 0; seed < 40; seed++)
        {
            var rng = new Random(seed);
            var kx = new ClientKeyExchange(b => rng.NextBytes(b));
            var reply = kx.BuildReply(KeyFrame(Hex(P), "2", Hex(P - 12345)));
            Assert.NotEqual(0, kx.SharedKey[0]);
            topBitSeen += kx.SharedKey[0] >= 0x80 ? 1 : 0;
            var b = RealmGameSession.CheckReply(reply);
            Assert.True(b > 1 && b < P);
        }

        // At least one key must have had its top bit set, or the zero-byte check above would never
        // have met the sign-byte case.
        Assert.InRange(topBitSeen, 1, 39);
    }

    [Fact]
    public void The_realm_group_is_a_1024_bit_safe_prime()
    {
        Assert.Equal(1024, (int)RealmDhGroup.P.GetBitLength());
        Assert.True(ProbablePrime(RealmDhGroup.P));
        Assert.True(ProbablePrime((RealmDhGroup.P - 1) / 2));
    }

    /// <summary>
    /// Miller-Rabin test for an odd n above 4. It splits n - 1 into d * 2^r with d odd, so 13 gives
    /// d = 3, r = 2; base 2 then gives 2^3 mod 13 = 8, whose square is 12 = n - 1, and 13 passes
    /// that round.
    /// </summary>
    private static bool ProbablePrime(BigInteger n)
    {
        var d = n - 1;
        var r = 0;
        while (d.IsEven)
        {
            d /= 2;
            r++;
        }

        var rng = new Random(7);
        var bytes = new byte[n.GetByteCount(isUnsigned: true)];
        for (var round = 0; round < 24; round++)
        {
            rng.NextBytes(bytes);
            // Bases run from 2 to n - 3, as 1 and n - 1 pass for any odd n and would waste a
            // round.
            var a = (new BigInteger(bytes, isUnsigned: true) % (n - 4)) + 2;
            var x = BigInteger.ModPow(a, d, n);
            if (x.IsOne || x == n - 1)
            {
                continue;
            }

            var composite = true;
            for (var i = 1; i < r && composite; i++)
            {
                x = BigInteger.ModPow(x, 2, n);
                composite = x != n - 1;
            }

            if (composite)
            {
                return false;
            }
        }

        return true;
    }
}
