using System.Globalization;
using System.Runtime.InteropServices;

namespace Duskmere.TestRealm;

/// <summary>
/// "serve [--protocol 5517|5165] [--login-port N] [--game-port N] [--web-port N] [--accounts FILE] [--still] [--crowd N]": the
/// account server and the game world together on 127.0.0.1 (with --still monsters keep their home
/// cells, so screenshots know where they stand; with --web-port the Crown shop catalogs are served
/// on that port of 127.0.0.1; with --crowd N that many players walk round the start square, a load
/// to measure the client under). It prints "realm ready login=N game=N" once
/// both listen, and stops on Ctrl+C, SIGTERM or when its standard input closes (so a script that
/// starts it must keep that input open, for instance through a pipe).
/// </summary>
public static class ServeCommand
{
    public const string Usage = "usage: Duskmere.TestRealm serve [--protocol 5517|5165] [--login-port N] [--game-port N] [--web-port N] [--accounts FILE] [--still] [--crowd N]";

    public const int DefaultProtocol = 5517;
    public const int DefaultLoginPort = 9968;
    public const int DefaultGamePort = 5820;

    /// <summary>The parsed command line.</summary>
    public sealed record Options(int Protocol, int LoginPort, int GamePort, string? AccountsPath, bool Still = false, int WebPort = -1, int Crowd = 0);

    /// <summary>Reads the options after "serve"; null with a reason for a bad command line.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new Options(DefaultProtocol, DefaultLoginPort, DefaultGamePort, null);
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name == "--still")
            {
                o = o with { Still = true };
                continue;
            }

            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--protocol" when Port(value) is 5165 or 5517:
                    o = o with { Protocol = Port(value) };
                    break;
                case "--login-port" when Port(value) >= 0:
                    o = o with { LoginPort = Port(value) };
                    break;
                case "--game-port" when Port(value) >= 0:
                    o = o with { GamePort = Port(value) };
                    break;
                case "--web-port" when Port(value) >= 0:
                    o = o with { WebPort = Port(value) };
                    break;
                case "--crowd" when Port(value) is >= 0 and <= Game.RealmWorld.MaxCrowd:
                    o = o with { Crowd = Port(value) };
                    break;
                case "--accounts" when value.Length > 0:
                    o = o with { AccountsPath = value };
                    break;
                default:
                    error = "bad option " + name + " " + value;
                    return null;
            }
        }

        return o;
    }

    /// <summary>Runs the realm until <paramref name="stop"/> fires; returns the exit code.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var o = Parse(args, out var error);
        if (o == null)
        {
            await errors.WriteLineAsync(error + "\n" + Usage).ConfigureAwait(false);
            return 2;
        }

        IReadOnlyList<RealmAccount> accounts;
        var path = o.AccountsPath ?? Path.Combine(AppContext.BaseDirectory, AccountsFile.FileName);
        try
        {
            accounts = AccountsFile.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            await errors.WriteLineAsync("accounts: " + e.Message).ConfigureAwait(false);
            return 1;
        }

        LocalRealm realm;
        try
        {
            realm = LocalRealm.Start(
                o.Protocol,
                accounts,
                o.LoginPort,
                o.GamePort,
                (protocol, list, port) => World(o, protocol, list, port));
        }
        catch (System.Net.Sockets.SocketException e)
        {
            await errors.WriteLineAsync("cannot listen: " + e.Message).ConfigureAwait(false);
            return 1;
        }

        RealmWeb? web = null;
        if (o.WebPort >= 0)
        {
            try
            {
                web = RealmWeb.Start(o.WebPort);
            }
            catch (System.Net.HttpListenerException e)
            {
                await realm.DisposeAsync().ConfigureAwait(false);
                await errors.WriteLineAsync("cannot serve the web port: " + e.Message).ConfigureAwait(false);
                return 1;
            }
        }

        using var webScope = web;
        await using (realm.ConfigureAwait(false))
        {
            await output.WriteLineAsync(
                "realm ready login=" + realm.LoginPort.ToString(CultureInfo.InvariantCulture)
                + " game=" + realm.GamePort.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            await output.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            try
            {
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        await output.WriteLineAsync("realm stopped").ConfigureAwait(false);
        return 0;
    }

    /// <summary>The process entry: stops on Ctrl+C, SIGTERM or the end of standard input.</summary>
    public static async Task<int> MainAsync(IReadOnlyList<string> args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Cancel(stop);
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            Cancel(stop);
        });
        var stdin = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() != null)
                {
                }
            }
            catch (IOException)
            {
            }

            Cancel(stop);
        })
        { IsBackground = true, Name = "Realm.Stdin" };
        stdin.Start();
        return await RunAsync(args, Console.Out, Console.Error, stop.Token).ConfigureAwait(false);
    }

    private static void Cancel(CancellationTokenSource stop)
    {
        try
        {
            stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    // With --still the monsters never wander from their home cells.
    private static Game.RealmWorld World(Options o, int protocol, IReadOnlyList<RealmAccount> accounts, int port) => o.Still
        ? new(protocol, accounts, port) { WanderInterval = TimeSpan.Zero, Crowd = o.Crowd }
        : new(protocol, accounts, port) { Crowd = o.Crowd };

    private static int Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= 65535 ? v : -1;
}
