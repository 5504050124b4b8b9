/*
 * Tests the Rc5 cipher used for password fields against fixed vectors, with Rc5Decipher from the
 * test realm as its counterpart. It also covers the default key, the length check and the rotation
 * helper.
 */
using System.Text;
using Duskmere.Net;
using Duskmere.TestRealm;

namespace Duskmere.Tests.Net;

public class Rc5Tests
{
    private static byte[] H(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Theory]
    [InlineData("00000000000000000000000000000000", "0000000000000000", "21a5dbee154b8f6d")]
    [InlineData("915f4619be41b2516355a50110a9ce91", "21a5dbee154b8f6d", "f7c013ac5b2b8952")]
    public void Published_vectors_hold(string key, string plain, string expected)
    {
        // The ff bytes on both sides show that offset and length are respected: only the eight
        // bytes between them may change.
        var data = H("ff" + plain + "ff");
        new Rc5(H(key)).Encrypt(data, 1, 8);
        Assert.Equal(H("ff" + expected + "ff"), data);

        new Rc5Decipher(H(key)).Decrypt(data.AsSpan(1, 8));
        Assert.Equal(H(plain), data[1..9]);
    }

    [Fact]
    public void The_built_in_password_key_enciphers_a_password_field()
    {
        var field = new byte[16];
        Encoding.ASCII.GetBytes("test").CopyTo(field, 0);
        new Rc5().Encrypt(field, 0, 16);
        Assert.Equal(H("78 c3 f2 0f 4e 3c da a6 59 80 89 26 27 92 da 33"), field);
    }

    [Fact]
    public void A_length_that_is_not_a_multiple_of_8_fails_and_changes_nothing()
    {
        // Twelve bytes hold one whole block and a half. The length must be checked before the
        // first block is enciphered, or the array would be left partly changed.
        var data = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        var before = (byte[])data.Clone();
        var e = Assert.Throws<ArgumentException>(() => new Rc5().Encrypt(data, 0, 12));
        Assert.Equal("length must be a multiple of 8", e.Message);
        Assert.Equal(before, data);
    }

    /// <summary>
    /// A count of 36 acts as 4, moving the top digit of 0x12345678 to the end; a count of 0 changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0x80000001u, 1, 0x00000003u)]
    [InlineData(0x12345678u, 36, 0x23456781u)]
    [InlineData(0x12345678u, 0, 0x12345678u)]
    public void Rol_rotates_modulo_32(uint v, int n, uint expected) => Assert.Equal(expected, Rc5.Rol(v, n));
}
