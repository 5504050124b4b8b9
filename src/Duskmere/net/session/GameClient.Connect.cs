using System.Buffers.Binary;
using System.Net.Sockets;

namespace Duskmere.Net;

public sealed partial class GameClient
{
    /// <summary>Largest value of the key frame's length field.</summary>
    public const int MaxKeyFrame = 8192;

    /// <summary>
    /// Opens the session: connects over IPv4 with no-delay, reads the server's key frame under the
    /// fixed-key cipher, answers with B, re-keys with the shared secret and the server's IVs, sends
    /// the connect packet with <paramref name="ticket"/>, then starts the network thread. Completes
    /// once the thread runs; any failure before that fails the task and posts no notice.
    /// </summary>
    public async Task ConnectAsync(string host, int port, uint ticket)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_tcp != null)
        {
            throw new InvalidOperationException("A game session connects once; make a new one for the next login");
        }

        _cipher = _protocol.NewCipher();

        var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        _tcp = tcp;
        using (var connectTimeout = new CancellationTokenSource(ConnectTimeout))
        {
            try
            {
                await tcp.ConnectAsync(host, port, connectTimeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (connectTimeout.IsCancellationRequested)
            {
                throw new TimeoutException("Timed out connecting to the game server");
            }
        }

        _stream = tcp.GetStream();
        _cts = new CancellationTokenSource();

        byte[] keyFrame;
        using (var keyTimeout = new CancellationTokenSource(KeyTimeout))
        {
            try
            {
                var head = await ReadExactDecrypted(ClientKeyExchange.ServerHeaderLength + 4, keyTimeout.Token).ConfigureAwait(false);
                var rest = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(ClientKeyExchange.ServerHeaderLength));
                if (rest > MaxKeyFrame || rest < 4)
                {
                    throw new InvalidDataException("Bad key frame size");
                }

                var tail = await ReadExactDecrypted((int)rest - 4, keyTimeout.Token).ConfigureAwait(false);
                keyFrame = new byte[head.Length + tail.Length];
                head.CopyTo(keyFrame, 0);
                tail.CopyTo(keyFrame, head.Length);
            }
            catch (OperationCanceledException) when (keyTimeout.IsCancellationRequested)
            {
                throw new TimeoutException("Timed out waiting for the server key");
            }
        }

        var exchange = new ClientKeyExchange(_random);
        var reply = exchange.BuildReply(keyFrame);
        lock (_sendLock)
        {
            var stream = _stream ?? throw new ObjectDisposedException(nameof(GameClient));
            _cipher.Encrypt(reply, reply);
            stream.Write(reply, 0, reply.Length);
        }

        _cipher.Rekey(exchange.SharedKey, exchange.ClientIv, exchange.ServerIv);
        SendPacket(MsgConnect, w => w.U32(ticket).U32(0).U32(0));

        Thread io;
        lock (_sendLock)
        {
            if (_stream == null)
            {
                throw new ObjectDisposedException(nameof(GameClient));
            }

            io = new Thread(NetworkLoop) { IsBackground = true, Name = "GameClient.Network" };
            _io = io;
        }

        io.Start();
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes of the session stream and deciphers them.</summary>
    private async Task<byte[]> ReadExactDecrypted(int count, CancellationToken token)
    {
        var stream = _stream ?? throw new ObjectDisposedException(nameof(GameClient));
        var buffer = new byte[count];
        var filled = 0;
        while (filled < count)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new EndOfStreamException(ServerClosed);
            }

            filled += n;
        }

        _cipher!.Decrypt(buffer, buffer);
        return buffer;
    }
}
