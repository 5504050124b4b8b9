using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duskmere.TestRealm.Game;

public sealed partial class RealmGameSession
{
    private const int KeyHeadLength = 11;
    private const int IvLength = 8;
    private const int MaxReply = 8192;

    /// <summary>The realm's public value A.</summary>
    public BigInteger ServerPublic { get; private set; }

    /// <summary>The client's public value B, read from its reply.</summary>
    public BigInteger ClientPublic { get; private set; }

    /// <summary>The shared secret as unsigned big-endian bytes (what both sides key with).</summary>
    public byte[] SharedKey { get; private set; } = [];

    /// <summary>The first IV of the key frame: the client's decryption direction, the realm's encryption.</summary>
    public byte[] ClientIv { get; private set; } = [];

    /// <summary>The second IV of the key frame: the client's encryption direction, the realm's decryption.</summary>
    public byte[] ServerIv { get; private set; } = [];

    /// <summary>The key frame as sent, before enciphering.</summary>
    public byte[] KeyFrame { get; private set; } = [];

    /// <summary>The client's reply, deciphered, checked against its layout.</summary>
    public byte[] Reply { get; private set; } = [];

    /// <summary>The connect frame 1052 as received (without its seal).</summary>
    public byte[] ConnectFrame { get; private set; } = [];

    /// <summary>The ticket of the connect frame.</summary>
    public uint Ticket { get; private set; }

    /// <summary>Key frame out, reply in, re-key, then the connect frame.</summary>
    internal async Task OpenAsync(TimeSpan timeout)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(timeout);
        try
        {
            var y = Secret();
            ServerPublic = BigInteger.ModPow(_realm.G, y, _realm.P);
            ClientIv = Random(IvLength);
            ServerIv = Random(IvLength);
            var frame = BuildKeyFrame();
            if (_realm.KeyFrameEditor != null)
            {
                frame = _realm.KeyFrameEditor(frame);
            }

            KeyFrame = frame;
            Write(frame);

            var head = await ReadExactAsync(KeyHeadLength, cts.Token).ConfigureAwait(false);
            var rest = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(7));
            if (rest < 4 || rest > MaxReply)
            {
                throw new InvalidDataException($"The client's reply says {rest} bytes follow its pad");
            }

            var tail = await ReadExactAsync((int)rest - 4, cts.Token).ConfigureAwait(false);
            Reply = [.. head, .. tail];
            ClientPublic = CheckReply(Reply);
            if (ClientPublic <= 1 || ClientPublic >= _realm.P - 1)
            {
                throw new InvalidDataException("The client's public value is outside 2..P-2");
            }

            SharedKey = BigInteger.ModPow(ClientPublic, y, _realm.P).ToByteArray(isUnsigned: true, isBigEndian: true);

            // The realm enciphers with what the client deciphers with, and the other way round.
            _cipher.Rekey(SharedKey, ServerIv, ClientIv);
            StartReading();
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            throw new TimeoutException($"The client did not answer the key frame within {timeout.TotalMilliseconds:0} ms");
        }

        ConnectFrame = await ExpectAsync(1052, timeout).ConfigureAwait(false);
        if (ConnectFrame.Length < 16)
        {
            throw new InvalidDataException($"The connect frame is {ConnectFrame.Length} bytes, under 16");
        }

        Ticket = RealmFrames.U32(ConnectFrame, 4);
    }

    /// <summary>
    /// Checks the reply: N + 39 bytes, u32 N + 32 at 7, u32 12 at 11, u32 N at 27, N upper-case
    /// hexadecimal digits without a leading zero at 31, the client seal at the end; returns B.
    /// </summary>
    public static BigInteger CheckReply(byte[] reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        if (reply.Length < 39)
        {
            throw new InvalidDataException($"The reply is {reply.Length} bytes, under 39");
        }

        var n = BinaryPrimitives.ReadUInt32LittleEndian(reply.AsSpan(27));
        if (reply.Length != n + 39)
        {
            throw new InvalidDataException($"The reply is {reply.Length} bytes, not N + 39 with N = {n}");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(reply.AsSpan(7)) != n + 32)
        {
            throw new InvalidDataException("The reply's length at 7 is not N + 32");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(reply.AsSpan(11)) != 12)
        {
            throw new InvalidDataException("The reply's junk length at 11 is not 12");
        }

        if (!reply.AsSpan(reply.Length - RealmFrames.SealLength).SequenceEqual(RealmFrames.ClientSeal))
        {
            throw new InvalidDataException("The reply does not end with the client seal");
        }

        var hex = Encoding.ASCII.GetString(reply, 31, (int)n);
        if (hex.StartsWith('0') || hex.Any(c => !char.IsAsciiHexDigitUpper(c) && !char.IsAsciiDigit(c)))
        {
            throw new InvalidDataException($"The reply's B \"{hex}\" is not upper-case hexadecimal without leading zeros");
        }

        return BigInteger.Parse("0" + hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    private byte[] BuildKeyFrame()
    {
        var texts = new[] { Hex(_realm.P), Hex(_realm.G), Hex(ServerPublic) }
            .Select(t => RealmFrames.Ascii(t + new string('\0', _realm.HexPadding)))
            .ToArray();
        var junk = Random(_realm.KeyJunkLength);
        var size = KeyHeadLength + 4 + 4 + junk.Length + (4 + IvLength) * 2 + texts.Sum(t => 4 + t.Length);
        var f = new byte[size];
        Random(KeyHeadLength).CopyTo(f, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(KeyHeadLength), (uint)(size - KeyHeadLength));
        var o = KeyHeadLength + 4;
        o = Put(f, o, junk);
        o = Put(f, o, ClientIv);
        o = Put(f, o, ServerIv);
        foreach (var t in texts)
        {
            o = Put(f, o, t);
        }

        return f;
    }

    private static int Put(byte[] f, int o, byte[] field)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o), (uint)field.Length);
        field.CopyTo(f, o + 4);
        return o + 4 + field.Length;
    }

    private static string Hex(BigInteger v) => v.ToString("X", CultureInfo.InvariantCulture).TrimStart('0');

    private BigInteger Secret() => new BigInteger(Random(32), isUnsigned: true) + 2;

    private byte[] Random(int n)
    {
        var b = new byte[n];
        _realm.Fill(b);
        return b;
    }

    private async Task<byte[]> ReadExactAsync(int count, CancellationToken token)
    {
        var buffer = new byte[count];
        var filled = 0;
        while (filled < count)
        {
            var n = await _socket.ReceiveAsync(buffer.AsMemory(filled), System.Net.Sockets.SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new EndOfStreamException("The client closed the connection during the key exchange");
            }

            filled += n;
        }

        _cipher.Decrypt(buffer, buffer);
        return buffer;
    }
}
