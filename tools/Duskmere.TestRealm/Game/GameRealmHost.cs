using System.Net.Sockets;
using System.Globalization;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The console side of the realm's game server: "game [5165|5517] [port]" listens on 127.0.0.1,
/// opens every client that connects and prints the ticket and the type and length of each frame
/// it receives (never anything of a registration frame 1001, which carries the password), until
/// Ctrl+C.
/// </summary>
public static class GameRealmHost
{
    public const string Usage = "usage: game [5165|5517] [port]";

    public static async Task<int> RunAsync(string[] args, TextWriter output, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        var protocol = 5165;
        var port = 0;
        if ((args.Length > 0 && !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out protocol))
            || protocol is not (5165 or 5517)
            || (args.Length > 1 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            || args.Length > 2)
        {
            await output.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }

        using var realm = new GameRealm(protocol, port) { Timeout = TimeSpan.FromSeconds(15) };
        await output.WriteLineAsync($"game server {protocol} listening on {realm.Host}:{realm.Port}").ConfigureAwait(false);
        var clients = new List<Task>();
        while (!stop.IsCancellationRequested)
        {
            // Waiting for a connection ends only with the stop; a connection's key exchange then
            // has the realm's whole time-out, however busy the machine.
            Socket socket;
            try
            {
                socket = await realm.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            RealmGameSession session;
            try
            {
                session = await realm.OpenAsync(socket, realm.Timeout).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or FormatException or TimeoutException or SocketException)
            {
                await output.WriteLineAsync("key exchange failed: " + e.Message).ConfigureAwait(false);
                continue;
            }

            await output.WriteLineAsync($"client connected with ticket {session.Ticket}").ConfigureAwait(false);
            clients.Add(WatchAsync(session, output, stop));
        }

        await Task.WhenAll(clients).ConfigureAwait(false);
        return 0;
    }

    private static async Task WatchAsync(RealmGameSession session, TextWriter output, CancellationToken stop)
    {
        using (session)
        {
            while (!stop.IsCancellationRequested)
            {
                byte[]? frame;
                try
                {
                    frame = await session.TryNextAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    await output.WriteLineAsync("client gone: " + e.Message).ConfigureAwait(false);
                    return;
                }

                if (frame != null && RealmFrames.Type(frame) != 1001)
                {
                    await output.WriteLineAsync($"< type {RealmFrames.Type(frame)} length {frame.Length}").ConfigureAwait(false);
                }
            }
        }
    }
}
