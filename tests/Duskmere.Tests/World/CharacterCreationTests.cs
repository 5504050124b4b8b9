/*
 * Checks the two halves of character creation: the name rules, where null means accepted and text
 * is the message to show, and the byte layout of the register packet.
 */
using System.Buffers.Binary;
using System.Text;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Tests.WorldModel;

public class CharacterCreationTests
{
    private const string Rules = "Name: 4-15 letters, digits or ~ ! @ $ ^ * ( ) - _ = + . (at least 3 letters or digits).";
    private const string Refused = "That name is not allowed.";

    /// <summary>
    /// The two long symbol names differ by the dot alone: thirteen symbols and "a1b" make 16
    /// characters, one too many, while without the dot there are 15. "admin" is refused anywhere in
    /// a name, in any case.
    /// </summary>
    [Theory]
    [InlineData("abc", Rules)]
    [InlineData("", Rules)]
    [InlineData(null, Rules)]
    [InlineData("abcdefghijklmnop", Rules)] // 16 characters
    [InlineData("ab cd", Rules)]
    [InlineData("ab~~", Rules)] // two letters or digits only
    [InlineData("abcd#", Rules)]
    [InlineData("abcé", Rules)]
    [InlineData("abcd\n", Rules)]
    [InlineData("xAdMinx", Refused)]
    [InlineData("ADMIN", Refused)]
    [InlineData("ab~1", null)]
    [InlineData("abcdefghijklmno", null)] // 15 characters
    [InlineData("~!@$^*()-_=+.a1b", Rules)]
    [InlineData("~!@$^*()-_=+a1b", null)]
    public void ValidateName(string? name, string? message)
    {
        Assert.Equal(message, CharacterCreation.ValidateName(name));
    }

    /// <summary>
    /// The body is 3 * 16 + 2 + 1 = 51 bytes, and the frame's length field also counts its 4-byte
    /// header. Long text is cut at 16 bytes with no terminator, and a character outside ASCII
    /// becomes "?".
    /// </summary>
    [Fact]
    public void Register_body_is_51_bytes_of_three_fixed_texts_mesh_and_profession()
    {
        var frame = PacketWriter.Build(CharacterCreation.RegisterPacketId, w =>
            CharacterCreation.WriteRegister(w, "account-name-longer-than-16", "ab~1", "pässword", 2001, (byte)StartClass.Taoist));
        var body = frame.AsSpan(4);
        Assert.Equal(51, body.Length);
        Assert.Equal((ushort)(4 + 51), BinaryPrimitives.ReadUInt16LittleEndian(frame));
        Assert.Equal((ushort)1001, BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2)));
        Assert.Equal("account-name-lon", Encoding.ASCII.GetString(body[..16]));
        Assert.Equal(Padded("ab~1"), body.Slice(16, 16).ToArray());
        Assert.Equal(Padded("p?ssword"), body.Slice(32, 16).ToArray());
        Assert.Equal((ushort)2001, BinaryPrimitives.ReadUInt16LittleEndian(body[48..]));
        Assert.Equal(100, body[50]);
    }

    /// <summary>
    /// Missing texts still fill their 48 bytes, so the mesh stays at offset 48; 1003 is EB 03 in
    /// little-endian order.
    /// </summary>
    [Fact]
    public void Null_texts_give_zero_fields()
    {
        var w = new PacketWriter();
        CharacterCreation.WriteRegister(w, null, null, null, 1003, (byte)StartClass.Warrior);
        Assert.Equal(new byte[48], w.Written[..48].ToArray());
        Assert.Equal(new byte[] { 0xEB, 0x03, 20 }, w.Written[48..].ToArray());
    }

    /// <summary>
    /// Takes at most 16 characters, as the copy throws beyond that.
    /// </summary>
    private static byte[] Padded(string ascii)
    {
        var field = new byte[16];
        Encoding.ASCII.GetBytes(ascii).CopyTo(field, 0);
        return field;
    }
}
