/*
 * Tests the 5517 login, where a password passes through two layers. EncodePassword turns each
 * character into a code by means of the KeyTable for the account, and BuildAccountPacket then
 * enciphers the 16-byte field with RC5 under SeedKey of the seed. The tests undo the layers
 * separately, with Rc5Decipher for the outer one and Decode for the inner one. Expected values
 * that depend on the protocol settings are read from ProtocolKeys.Current, so they follow a change
 * there.
 */
using Duskmere.Net;
using Duskmere.TestRealm;

namespace Duskmere.Tests.Net;

public class Login5517Tests
{
    [Theory]
    [InlineData("abcdefghijklmno", true)]
    [InlineData("abcdefghijklmnop", false)]
    [InlineData("", false)]
    public void Accounts_have_1_to_15_characters(string account, bool ok)
    {
        if (ok)
        {
            Assert.Equal(276, Login5517.BuildAccountPacket(account, "pw", 1).Length);
        }
        else
        {
            // The password is empty and thus invalid too, so the message also shows that the
            // account is checked first.
            var e = Assert.Throws<ArgumentException>(() => Login5517.BuildAccountPacket(account, "", 1));
            Assert.Equal("Account must be 1-15 characters", e.Message);
        }
    }

    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789abcdefg", false)]
    [InlineData("", false)]
    public void Passwords_have_1_to_16_characters(string password, bool ok)
    {
        if (ok)
        {
            // The encoded form is a fixed 16 bytes; a password of 16 characters fills it with no
            // zero at the end.
            Assert.Equal(16, Login5517.EncodePassword("demo", password).Length);
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(() => Login5517.BuildAccountPacket("demo", password, 1));
            Assert.Equal("Password must be 1-16 characters", e.Message);
        }
    }

    [Fact]
    public void The_encoding_depends_on_the_account_names_character_sum_only()
    {
        // "ab" and "ba" both sum to 97 + 98 = 195, while "ac" gives 196 and so another table.
        var ab = Login5517.EncodePassword("ab", "secret");
        var ba = Login5517.EncodePassword("ba", "secret");
        var ac = Login5517.EncodePassword("ac", "secret");
        Assert.Equal(ab, ba);
        Assert.NotEqual(ab, ac);
        // "secret" takes six codes and the rest stays zero. No code is zero itself, so the end of
        // the password can be told from the padding.
        Assert.All(ab[6..], b => Assert.Equal(0, b));
        Assert.All(ab[..6], b => Assert.NotEqual(0, b));
    }

    [Fact]
    public void Different_seeds_give_the_same_code_bytes_and_differ_only_after_rc5()
    {
        var codes = Login5517.EncodePassword("knight", "Sw0rd&Shield!");
        var a = Login5517.BuildAccountPacket("knight", "Sw0rd&Shield!", 1234);
        var b = Login5517.BuildAccountPacket("knight", "Sw0rd&Shield!", -98765);
        Assert.NotEqual(a[132..148], b[132..148]);
        // Outside bytes 132 to 147 the packets must be identical: the seed affects the password
        // field and is not itself written elsewhere in the packet.
        Assert.Equal(a[..132], b[..132]);
        Assert.Equal(a[148..], b[148..]);

        foreach (var (packet, seed) in new[] { (a, 1234), (b, -98765) })
        {
            var field = packet[132..148];
            // Each field is opened with the key of its own seed, and both must yield the codes
            // computed without any seed.
            new Rc5Decipher(Login5517.SeedKey(seed)).Decrypt(field);
            Assert.Equal(codes, field);
        }
    }

    [Fact]
    public void The_packet_carries_length_type_and_account()
    {
        var p = Login5517.BuildAccountPacket("demo", "demo-pass", 42);
        Assert.Equal(new byte[] { 0x14, 0x01, 0x3e, 0x04 }, p[..4]);
        Assert.Equal("demo"u8.ToArray(), p[4..8]);
        Assert.All(p[8..132], b => Assert.Equal(0, b));
        // There is no server name at 260 here, unlike in the 5165 packet; everything after the
        // password is zero.
        Assert.All(p[148..276], b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_seed_key_follows_the_generator_step_of_the_settings()
    {
        var step = ProtocolKeys.Current.Login5517;
        // A negative seed keeps its bit pattern, so -5 starts the generator at 0xFFFFFFFB.
        var state = unchecked((uint)-5);
        var expected = new byte[16];
        for (var i = 0; i < 16; i++)
        {
            // The state advances before a byte is taken, so the seed itself never shows up in the
            // key. The cast keeps bits 16 to 23 of the state.
            state = unchecked((state * step.SeedMultiplier) + step.SeedAddend);
            expected[i] = (byte)(state >> 16);
        }

        Assert.Equal(expected, Login5517.SeedKey(-5));
    }

    [Fact]
    public void The_key_table_keeps_entry_0_and_orders_the_rest_by_code_largest_first()
    {
        // The table is 256 pairs of bytes, with a character index at 2i and its code at 2i + 1.
        var t = Login5517.KeyTable("demo");
        Assert.Equal(0, t[0]);
        Assert.Equal(0, t[1]);
        var indexes = Enumerable.Range(1, 255).Select(i => (int)t[2 * i]).Order().ToArray();
        // Each index from 1 to 255 occurs exactly once, so the sorting has moved whole pairs
        // without losing or doubling any.
        Assert.Equal(Enumerable.Range(1, 255), indexes);
        for (var i = 1; i < 255; i++)
        {
            // Neighbouring pairs are compared up to 254 against 255. Equal codes are allowed, and
            // entry 0 stands outside the order.
            Assert.True(t[(2 * i) + 1] >= t[(2 * i) + 3]);
        }
    }

    [Theory]
    [InlineData("demo")]
    [InlineData("a")]
    [InlineData("ZZZZZZZZZZZZZZZ")]
    [InlineData("~~~~~~~~~~~~~~~")]
    public void Every_printable_ascii_character_encodes_and_decodes_back(string account)
    {
        // The accounts differ in their character sums, up to 15 × 126 = 1890, well beyond one
        // byte, and each must give a table in which printable characters stay unambiguous.
        var table = Login5517.KeyTable(account);
        for (var c = ' '; c <= '~'; c++)
        {
            var code = Login5517.EncodePassword(account, c.ToString())[0];
            Assert.Equal(c, Login5517.Decode(table, code));
        }
    }

    [Fact]
    public void An_unencodable_character_fails_without_naming_it()
    {
        // The zero character has no code that could be sent. The fixed message gives neither the
        // character nor its position, so no part of the password appears in the error text.
        var e = Assert.Throws<ArgumentException>(() => Login5517.EncodePassword("demo", "ab\0cd"));
        Assert.Equal("The password contains a character that the 5517 login cannot send.", e.Message);

        // A code that the table's replacements take away can no longer be sent either.
        var replaced = (char)ProtocolKeys.Current.Login5517.Fixups[0].Code;
        // The character is taken from the settings, so this check needs at least one entry in
        // Fixups.
        Assert.Throws<ArgumentException>(() => Login5517.EncodePassword("demo", "x" + replaced));
    }
}
