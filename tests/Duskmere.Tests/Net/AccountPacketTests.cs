/*
 * Checks the account packets built by LoginClient and Login5517, and the AuthCipher that enciphers
 * such bytes for the connection. The packet tests compare slices at fixed offsets, and the
 * password slice is already RC5 ciphertext when the packet is returned. It is therefore compared
 * with known bytes or first undone with Rc5Decipher. The cipher tests pair AuthCipher with
 * ServerAuthCipher; both must process the same number of bytes in the same order, because their
 * counters advance with each byte.
 */
using System.Text;
using Duskmere.Net;
using Duskmere.TestRealm;

namespace Duskmere.Tests.Net;

public class AccountPacketTests
{
    private static byte[] H(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void The_5165_account_packet_has_its_fields_at_their_offsets()
    {
        var p = LoginClient.BuildAccountPacket5165("abc", "test", "Duskmere");
        Assert.Equal(276, p.Length);
        // Little-endian length and type: 0x0114 is 276, the whole packet including this header,
        // and 0x043E is 1086.
        Assert.Equal(H("14 01 3e 04"), p[..4]);
        Assert.Equal(Encoding.ASCII.GetBytes("abc"), p[4..7]);
        Assert.All(p[7..132], b => Assert.Equal(0, b));
        // The account field is 128 bytes, so the password starts at 4 + 128 = 132. RC5 covers all
        // 16 bytes of the field, which is why "test" leaves no zero tail.
        Assert.Equal(H("78 c3 f2 0f 4e 3c da a6 59 80 89 26 27 92 da 33"), p[132..148]);
        Assert.All(p[148..260], b => Assert.Equal(0, b));
        Assert.Equal(Encoding.ASCII.GetBytes("Duskmere"), p[260..268]);
        Assert.All(p[268..276], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Long_texts_are_cut_to_their_fields()
    {
        var account = new string('a', 200);
        var p = LoginClient.BuildAccountPacket5165(account, "p123456789abcdefXYZW", "S123456789abcdefXYZW");
        Assert.Equal(276, p.Length);
        // An account that fills its 128 bytes has no terminating zero; the password follows
        // directly.
        Assert.All(p[4..132], b => Assert.Equal((byte)'a', b));
        // A range on an array makes a copy, so deciphering in place leaves the packet itself
        // unchanged.
        var field = p[132..148];
        new Rc5Decipher(Rc5.PasswordKey).Decrypt(field);
        Assert.Equal(Encoding.ASCII.GetBytes("p123456789abcdef"), field);
        Assert.Equal(Encoding.ASCII.GetBytes("S123456789abcdef"), p[260..276]);
    }

    [Fact]
    public void The_older_52_byte_packet_has_its_fields_at_their_offsets()
    {
        var p = LoginClient.BuildAccountPacket("abc", "test", "Duskmere");
        Assert.Equal(52, p.Length);
        Assert.Equal(H("34 00 1b 04"), p[..4]);
        Assert.Equal(Encoding.ASCII.GetBytes("abc"), p[4..7]);
        // The same ciphertext as in the 276-byte packet: only the offsets differ, with 16 bytes
        // each for account, password and server name.
        Assert.Equal(H("78 c3 f2 0f 4e 3c da a6 59 80 89 26 27 92 da 33"), p[20..36]);
        Assert.Equal(Encoding.ASCII.GetBytes("Duskmere"), p[36..44]);
    }

    [Fact]
    public void WriteFixed_leaves_an_absent_text_zero_and_marks_non_ascii()
    {
        var dst = new byte[8];
        LoginClient.WriteFixed(dst, 2, null, 4);
        Assert.All(dst, b => Assert.Equal(0, b));
        // The cut counts characters and é becomes one question mark, so four characters fill bytes
        // 2 to 5; the zeros after them show that nothing runs over.
        LoginClient.WriteFixed(dst, 2, "aéz-long", 4);
        Assert.Equal(H("0000 61 3f 7a 2d 0000"), dst);
    }

    [Theory]
    [InlineData("Jörg", "test", "Account must be 1-15 characters")]
    [InlineData("abc", "naïve", "Password must be 1-16 characters")]
    public void Non_ascii_accounts_and_passwords_are_refused_not_sent_as_question_marks(string account, string password, string message)
    {
        // Both texts are within the length limits, so the refusal is for the non-ASCII character
        // although the message speaks of length. ArgumentException adds a parameter name to its
        // message when given one, so the exact match also rules that out.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => LoginClient.BuildAccountPacket5165(account, password, "s")).Message);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => LoginClient.BuildAccountPacket(account, password, "s")).Message);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => Login5517.BuildAccountPacket(account, password, 7)).Message);
    }

    [Fact]
    public void The_account_cipher_counters_run_on_across_calls_and_the_server_inverts_them()
    {
        var client = new AuthCipher();
        var server = new ServerAuthCipher();
        var packet = LoginClient.BuildAccountPacket5165("abc", "test", "Duskmere");
        var wire = (byte[])packet.Clone();
        // The packet is enciphered as 100 and then 176 bytes; the second call must continue at
        // counter 100, or the server could not read the result as one stream.
        client.Encrypt(wire, 100);
        var rest = wire[100..];
        client.Encrypt(rest, rest.Length);
        rest.CopyTo(wire, 100);
        Assert.Equal(276, client.OutCounter);
        Assert.NotEqual(packet, wire);

        var whole = (byte[])packet.Clone();
        // A new cipher in a single call must give the same bytes, so the split leaves no trace on
        // the wire.
        new AuthCipher().Encrypt(whole, whole.Length);
        Assert.Equal(whole, wire);

        server.Decrypt(wire);
        Assert.Equal(packet, wire);

        var reply = Encoding.ASCII.GetBytes("verdict bytes");
        var sent = (byte[])reply.Clone();
        server.Encrypt(sent);
        // Only the first 5 of the 13 bytes may change here, as the rest is deciphered from its own
        // copy below. InCounter stands at 5 while OutCounter is at 276: each direction counts for
        // itself.
        client.Decrypt(sent, 5);
        Assert.Equal(5, client.InCounter);
        var tail = sent[5..];
        client.Decrypt(tail, tail.Length);
        Assert.Equal(reply, sent[..5].Concat(tail).ToArray());
    }

    [Fact]
    public void The_account_cipher_counter_wraps_at_65536()
    {
        var c = new AuthCipher();
        var b = new byte[10];
        // The result is the counter after the call: 65530 + 10 = 65540, which is 4 modulo 65536.
        Assert.Equal((ushort)4, c.Inverse(b, 10, 65530));
    }
}
