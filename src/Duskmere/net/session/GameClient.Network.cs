using System.Net.Sockets;
using Duskmere.Engine;
using System.Text;

namespace Duskmere.Net;

public sealed partial class GameClient
{
    /// <summary>Largest single receive.</summary>
    internal const int ReceiveChunk = 16384;

    /// <summary>Pause of an idle pass when nothing can be read.</summary>
    private const int IdleSleepMs = 4;

    /// <summary>The reason of a session whose connection was reset or closed under it.</summary>
    public const string ConnectionResetMessage = "Connection reset";

    /// <summary>What one queued packet costs besides its bytes (the packet and its array).</summary>
    private const int PacketOverhead = 64;

    /// <summary>
    /// The network thread: sends the outbox, polls and receives, deciphers, splits and translates
    /// frames into the inbox, and runs the keep-alive. Any failure ends it with one disconnect
    /// notice, unless the session was cancelled first.
    /// </summary>
    private void NetworkLoop()
    {
        var cts = _cts!;
        try
        {
            var socket = _tcp!.Client;
            var cipher = _cipher!;
            var receive = new byte[ReceiveChunk];
            var splitter = new FrameSplitter();
            var sending = new Sending();

            // The thread must never wait on a send: a server that stops reading would stop the
            // receiving and the keep-alive with it. A send that cannot go now waits for a later pass.
            socket.Blocking = false;
            Volatile.Write(ref _lastFrameMs, Now());
            while (!cts.IsCancellationRequested)
            {
                DrainOutbox(socket, sending);

                var available = socket.Available;
                if (available <= 0)
                {
                    if (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0)
                    {
                        throw new IOException(ServerClosed);
                    }

                    KeepAlive();
                    Thread.Sleep(IdleSleepMs);
                    continue;
                }

                var want = Math.Min(Math.Min(ReceiveChunk, available), splitter.Free);
                var got = socket.Receive(receive, 0, want, SocketFlags.None, out var error);
                if (error != SocketError.Success)
                {
                    throw new SocketException((int)error);
                }

                if (got <= 0)
                {
                    throw new IOException(ServerClosed);
                }

                Volatile.Write(ref _lastReceiveMs, Now());
                KeepAlive();

                cipher.Decrypt(receive.AsSpan(0, got), splitter.FreeSpace[..got]);
                splitter.Commit(got);
                Interlocked.Add(ref _bytesIn, got);

                while (splitter.TryTake(out var frame))
                {
                    var internalFrame = _protocol.Incoming(frame);
                    if (internalFrame != null)
                    {
                        var type = new FrameReader(internalFrame).Type;
                        if (type != GamePacket.DisconnectType)
                        {
                            Deliver(new GamePacket(type, internalFrame));
                        }
                        else if (!_typeZeroSeen)
                        {
                            // Type 0 is this session's own disconnect notice; a server frame of that
                            // type must not pass for one.
                            _typeZeroSeen = true;
                            Log.Warn("GameClient: frames of type 0 from the server are dropped");
                        }
                    }

                    Volatile.Write(ref _lastFrameMs, Now());
                    Interlocked.Increment(ref _framesIn);
                }

                splitter.Compact();
            }
        }
        catch (Exception e)
        {
            if (cts.IsCancellationRequested)
            {
                return;
            }

            // The session is over now, not at Dispose: the socket closes and Connected turns false
            // before the notice reaches the main thread.
            var reason = ReasonOf(e);
            if (!string.Equals(reason, e.Message, StringComparison.Ordinal))
            {
                Log.Info("GameClient: " + reason + " (" + e.GetType().Name + ": " + e.Message + ")");
            }

            _disconnectReason = reason;
            CloseOnError();
            var notice = new GamePacket(GamePacket.DisconnectType, Encoding.UTF8.GetBytes(reason));
            Interlocked.Add(ref _inboxBytes, InboxCost(notice));
            _inbox.Enqueue(notice);
        }
    }

    /// <summary>
    /// The player-facing reason for the failure that ended the thread. Our own failures already say
    /// what happened; the socket's are named by what became of the connection, never by a runtime
    /// message such as "Cannot access a disposed object" (a socket closed under the thread by a reset).
    /// </summary>
    internal static string ReasonOf(Exception e) => e switch
    {
        SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown } => ConnectionResetMessage,
        SocketException { SocketErrorCode: SocketError.TimedOut } => "Connection timed out",
        SocketException s => "Connection lost (" + s.SocketErrorCode + ")",
        ObjectDisposedException => ConnectionResetMessage,
        IOException { InnerException: SocketException inner } => ReasonOf(inner),
        IOException or TimeoutException or InvalidDataException => e.Message,
        _ => "Connection lost (" + e.GetType().Name + ")",
    };

    /// <summary>
    /// Queues a received packet for the main thread. A main thread that stops draining (a hang, a
    /// debugger, a server flooding faster than the frames run) must not let the inbox grow without
    /// end: past <see cref="MaxInboxBytes"/> the session ends.
    /// </summary>
    private void Deliver(GamePacket packet)
    {
        var cost = InboxCost(packet);
        if (Interlocked.Read(ref _inboxBytes) + cost > MaxInboxBytes)
        {
            Log.Warn("GameClient: " + InboxFullMessage + " (" + Interlocked.Read(ref _inboxBytes).ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes not taken), the session ends");
            throw new IOException(InboxFullMessage);
        }

        Interlocked.Add(ref _inboxBytes, cost);
        _inbox.Enqueue(packet);
    }

    private static long InboxCost(GamePacket packet) => (packet.Data?.Length ?? 0) + PacketOverhead;

    /// <summary>Closes the connection of a session that failed; later sends are dropped.</summary>
    private void CloseOnError()
    {
        lock (_sendLock)
        {
            _stream = null;
        }

        try
        {
            _tcp?.Dispose();
        }
        catch (Exception)
        {
            // Closing is best effort.
        }
    }

    /// <summary>
    /// Sends what the socket takes now, in queue order, and keeps the rest of a frame for the next
    /// pass. A link on which no whole frame went out for <see cref="SilentLinkMs"/> while frames wait
    /// ends, as does one whose outbox overflowed.
    /// </summary>
    private void DrainOutbox(Socket socket, Sending sending)
    {
        if (_outboxOverflow)
        {
            Log.Warn("GameClient: " + OutboxFullMessage + " (" + Interlocked.Read(ref _outboxBytes).ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes not sent), the session ends");
            throw new IOException(OutboxFullMessage);
        }

        while (true)
        {
            if (sending.Frame == null)
            {
                if (!_outbox.TryDequeue(out var next))
                {
                    sending.Stuck = false;
                    return;
                }

                sending.Frame = next;
                sending.At = 0;
            }

            var frame = sending.Frame;
            var n = socket.Send(frame, sending.At, frame.Length - sending.At, SocketFlags.None, out var error);
            // A send that took nothing is as stuck as one that would block: counting it as progress
            // would spin here without ever reading the clock.
            if (error is SocketError.WouldBlock or SocketError.NoBufferSpaceAvailable || (error == SocketError.Success && n == 0))
            {
                var now = Now();
                if (!sending.Stuck)
                {
                    sending.Stuck = true;
                    sending.SinceMs = now;
                }
                else if (unchecked(now - sending.SinceMs) > SilentLinkMs)
                {
                    throw new TimeoutException(SendStalledMessage);
                }

                return;
            }

            if (error is SocketError.Shutdown or SocketError.ConnectionReset or SocketError.ConnectionAborted)
            {
                // A write after the server closed fails before the read side sees the end of
                // the stream; it is the same end, and the reconnect rules tell them apart by it.
                throw new IOException("Server closed the connection");
            }

            if (error != SocketError.Success)
            {
                throw new SocketException((int)error);
            }

            sending.At += n;
            if (sending.At < frame.Length)
            {
                continue;
            }

            sending.Frame = null;
            sending.Stuck = false;
            Interlocked.Add(ref _outboxBytes, -frame.Length);
            Interlocked.Increment(ref _framesOut);
        }
    }

    /// <summary>The frame the network thread is part-way through sending, and since when it is stuck.</summary>
    private sealed class Sending
    {
        public byte[]? Frame;
        public int At;
        public bool Stuck;
        public int SinceMs;
    }

    /// <summary>
    /// With a hero in the world: fails a link that delivered no whole frame for over 60 s (a server
    /// dripping a byte now and then is as good as silent), and pings the server every 10 s
    /// (the first as soon as the main thread has been stalled for 8 s) while the main thread, which
    /// sends the same ping itself, is not running.
    /// </summary>
    private void KeepAlive()
    {
        var uid = HeartbeatUid;
        if (uid == 0)
        {
            return;
        }

        var now = Now();
        if (unchecked(now - Volatile.Read(ref _lastFrameMs)) > SilentLinkMs)
        {
            throw new TimeoutException("No reply from the server for " + (SilentLinkMs / 1000) + " s");
        }

        if (unchecked(now - Volatile.Read(ref _lastPumpMs)) < PumpStallMs)
        {
            return;
        }

        if (_lastBackgroundPingMs != 0 && unchecked(now - _lastBackgroundPingMs) < BackgroundPingMs)
        {
            return;
        }

        _lastBackgroundPingMs = now;
        Interlocked.Increment(ref _backgroundPings);
        SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, 0, ItemAction.Ping, 0, now));
    }
}
