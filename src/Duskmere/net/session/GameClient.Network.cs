using System.Net.Sockets;
using System.Text;

namespace Duskmere.Net;

public sealed partial class GameClient
{
    /// <summary>Largest single receive.</summary>
    internal const int ReceiveChunk = 16384;

    /// <summary>Pause of an idle pass when nothing can be read.</summary>
    private const int IdleSleepMs = 4;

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
            while (!cts.IsCancellationRequested)
            {
                DrainOutbox(socket);

                var available = socket.Available;
                if (available <= 0)
                {
                    if (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0)
                    {
                        throw new IOException("Server closed the connection");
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
                    throw new IOException("Server closed the connection");
                }

                Volatile.Write(ref _lastReceiveMs, Now());
                KeepAlive();

                cipher.Decrypt(receive.AsSpan(0, got), splitter.FreeSpace[..got]);
                splitter.Commit(got);
                Interlocked.Add(ref _bytesIn, got);

                while (splitter.TryTake(out var frame))
                {
                    var internalFrame = Wire5517.Enabled ? Wire5517.Incoming(frame) : Wire5165.Incoming(frame);
                    if (internalFrame != null)
                    {
                        _inbox.Enqueue(new GamePacket(new FrameReader(internalFrame).Type, internalFrame));
                    }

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

            _disconnectReason = e.Message;
            _inbox.Enqueue(new GamePacket(GamePacket.DisconnectType, Encoding.UTF8.GetBytes(e.Message)));
        }
    }

    private void DrainOutbox(Socket socket)
    {
        while (_outbox.TryDequeue(out var frame))
        {
            var at = 0;
            while (at < frame.Length)
            {
                var n = socket.Send(frame, at, frame.Length - at, SocketFlags.None, out var error);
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

                at += n;
            }

            Interlocked.Increment(ref _framesOut);
        }
    }

    /// <summary>
    /// With a hero in the world: fails a link silent for over 60 s, and pings the server every 10 s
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
        if (unchecked(now - Volatile.Read(ref _lastReceiveMs)) > SilentLinkMs)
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
