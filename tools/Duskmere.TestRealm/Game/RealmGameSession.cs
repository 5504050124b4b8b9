using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// One client connection on the realm's side, after the key exchange: frames go out in the
/// server's wire layout, sealed and enciphered ("send this frame"), and the client's frames come
/// in deciphered, their seal checked ("expect a frame of type T"). A reader task receives while
/// the session is open; it ends when the client closes or the session is disposed.
/// </summary>
public sealed partial class RealmGameSession : IDisposable
{
    private const int ReadChunk = 65536;
    private const int MaxClientFrame = ushort.MaxValue + RealmFrames.SealLength;

    private readonly GameRealm _realm;
    private readonly Socket _socket;
    private readonly IGameCipher _cipher;
    private readonly object _sendLock = new();
    private readonly Channel<byte[]> _frames = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleWriter = true });
    private readonly ConcurrentQueue<byte[]> _skipped = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<string> _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private byte[] _sendBuffer = new byte[ReadChunk];
    private int _disposed;
    private volatile bool _notReading;

    internal RealmGameSession(GameRealm realm, Socket socket)
    {
        _realm = realm;
        _socket = socket;
        _socket.NoDelay = true;
        var keys = ProtocolKeys.Current;
        _cipher = realm.Protocol == 5517
            ? new Cast5Cfb64(Encoding.ASCII.GetBytes(keys.Cast5Key))
            : new BlowfishCipher(keys.BlowfishKey);
    }

    /// <summary>Completes when the reader stops, with "closed" for a clean close or the error's message.</summary>
    public Task<string> Ended => _ended.Task;

    /// <summary>Frames that <see cref="ExpectAsync"/> passed over while looking for another type.</summary>
    public IReadOnlyCollection<byte[]> Skipped => _skipped;

    /// <summary>Sends one frame of the server's layout: u16 length, u16 type, the body; then the seal.</summary>
    public void Send(ushort type, ReadOnlySpan<byte> body) => Write(RealmFrames.Sealed(RealmFrames.Build(type, body)));

    /// <summary>Sends a whole frame as given (its length field unchecked), followed by the seal.</summary>
    public void SendFrame(ReadOnlySpan<byte> frame) => Write(RealmFrames.Sealed(frame));

    /// <summary>Enciphers stream bytes (frames and seals as the caller laid them out) and writes them at once.</summary>
    public void Write(ReadOnlySpan<byte> plain)
    {
        lock (_sendLock)
        {
            var buffer = Room(plain.Length);
            _cipher.Encrypt(plain, buffer.AsSpan(0, plain.Length));
            SendAll(buffer.AsSpan(0, plain.Length));
        }
    }

    /// <summary>Writes the same stream bytes <paramref name="count"/> times, batched, without allocating per copy.</summary>
    public void WriteRepeated(ReadOnlySpan<byte> plain, int count)
    {
        if (plain.IsEmpty || count <= 0)
        {
            return;
        }

        lock (_sendLock)
        {
            var perBatch = Math.Max(1, ReadChunk / plain.Length);
            var buffer = Room(perBatch * plain.Length);
            while (count > 0)
            {
                var n = Math.Min(perBatch, count);
                var span = buffer.AsSpan(0, n * plain.Length);
                for (var i = 0; i < n; i++)
                {
                    plain.CopyTo(span[(i * plain.Length)..]);
                }

                _cipher.Encrypt(span, span);
                SendAll(span);
                count -= n;
            }
        }
    }

    /// <summary>The next frame of the client (without its seal).</summary>
    /// <exception cref="TimeoutException">Nothing came within the time-out.</exception>
    /// <exception cref="IOException">The connection ended first.</exception>
    public async Task<byte[]> NextAsync(TimeSpan? timeout = null)
    {
        var wait = timeout ?? _realm.Timeout;
        return await TryNextAsync(wait).ConfigureAwait(false)
            ?? throw new TimeoutException($"The client sent no frame within {wait.TotalMilliseconds:0} ms");
    }

    /// <summary>The next frame, or null when none came within <paramref name="wait"/>.</summary>
    /// <exception cref="IOException">The connection ended first.</exception>
    public async Task<byte[]?> TryNextAsync(TimeSpan wait)
    {
        using var cts = new CancellationTokenSource(wait);
        try
        {
            return await _frames.Reader.ReadAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return null;
        }
        catch (ChannelClosedException e)
        {
            throw new IOException("The client connection ended: " + (e.InnerException?.Message ?? "closed"), e);
        }
    }

    /// <summary>The next frame of type <paramref name="type"/>; frames of other types are kept in <see cref="Skipped"/>.</summary>
    /// <exception cref="TimeoutException">No such frame within the time-out.</exception>
    public async Task<byte[]> ExpectAsync(ushort type, TimeSpan? timeout = null)
    {
        var wait = timeout ?? _realm.Timeout;
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            var frame = left > TimeSpan.Zero ? await TryNextAsync(left).ConfigureAwait(false) : null;
            if (frame == null)
            {
                throw new TimeoutException($"The client sent no frame of type {type} within {wait.TotalMilliseconds:0} ms");
            }

            if (RealmFrames.Type(frame) == type)
            {
                return frame;
            }

            _skipped.Enqueue(frame);
        }
    }

    /// <summary>
    /// Stops taking the client's bytes, as a stuck server would: the reader waits without
    /// receiving, so the socket buffers fill and the client can no longer send.
    /// </summary>
    public void StopReading() => _notReading = true;

    /// <summary>Closes the connection and stops the reader.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _stop.Cancel();
        _realm.Forget(this);
        try
        {
            _socket.Dispose();
        }
        catch (Exception)
        {
            // Closing is best effort.
        }
    }

    private byte[] Room(int n)
    {
        if (_sendBuffer.Length < n)
        {
            _sendBuffer = new byte[n];
        }

        return _sendBuffer;
    }

    private void SendAll(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var n = _socket.Send(bytes);
            bytes = bytes[n..];
        }
    }

    private void StartReading() => _ = Task.Run(ReadLoopAsync);

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[ReadChunk];
        var pending = new byte[MaxClientFrame + ReadChunk];
        var fill = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                while (_notReading)
                {
                    await Task.Delay(20, _stop.Token).ConfigureAwait(false);
                }

                var room = Math.Min(buffer.Length, pending.Length - fill);
                var got = await _socket.ReceiveAsync(buffer.AsMemory(0, room), SocketFlags.None, _stop.Token).ConfigureAwait(false);
                if (got == 0)
                {
                    _frames.Writer.TryComplete();
                    _ended.TrySetResult("closed");
                    return;
                }

                _cipher.Decrypt(buffer.AsSpan(0, got), pending.AsSpan(fill, got));
                fill += got;
                var at = 0;
                while (fill - at >= 4)
                {
                    int length = BinaryPrimitives.ReadUInt16LittleEndian(pending.AsSpan(at));
                    if (length < 4)
                    {
                        throw new InvalidDataException($"The client sent a frame length of {length}");
                    }

                    if (fill - at < length + RealmFrames.SealLength)
                    {
                        break;
                    }

                    var frame = pending.AsSpan(at, length).ToArray();
                    if (!pending.AsSpan(at + length, RealmFrames.SealLength).SequenceEqual(RealmFrames.ClientSeal))
                    {
                        throw new InvalidDataException($"A frame of type {RealmFrames.Type(frame)} came without the client seal");
                    }

                    _frames.Writer.TryWrite(frame);
                    at += length + RealmFrames.SealLength;
                }

                if (at > 0)
                {
                    pending.AsSpan(at, fill - at).CopyTo(pending);
                    fill -= at;
                }
            }

            _frames.Writer.TryComplete();
            _ended.TrySetResult("stopped");
        }
        catch (Exception e)
        {
            _frames.Writer.TryComplete(e);
            _ended.TrySetResult(_stop.IsCancellationRequested ? "stopped" : e.Message);
        }
    }
}
