/*
 * Dispatches on the first argument: "serve" hands the remaining arguments to ServeCommand, while
 * "accounts" starts an AccountServer here, without a RealmWorld, and holds it open until Ctrl+C.
 * The result of Main is the process exit code.
 */
using System.Globalization;

namespace Duskmere.TestRealm;

public static class Program
{
    /// <summary>
    /// "serve [options]" runs the whole local realm (see <see cref="ServeCommand"/>);
    /// "accounts 5165|5517 [port] [game port]" runs the account server on 127.0.0.1 with the
    /// built-in accounts until the process is stopped.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(ServeCommand.Usage);
            Console.Error.WriteLine("usage: Duskmere.TestRealm accounts 5165|5517 [port] [game port]");
            return 0;
        }

        if (args[0] == "serve")
        {
            return await ServeCommand.MainAsync(args[1..]).ConfigureAwait(false);
        }

        // The length test must precede args[1]; NumberStyles.None accepts digits only, so "+5165"
        // ends in the usage text and exit code 1.
        if (args[0] != "accounts" || args.Length < 2
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var protocol)
            || protocol is not (5165 or 5517))
        {
            Console.Error.WriteLine("usage: Duskmere.TestRealm accounts 5165|5517 [port] [game port]");
            return 1;
        }

        var port = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        // Only the number to grant; this command opens no game port itself.
        var gamePort = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5816;
        await using var server = new AccountServer(protocol, gamePort, port: port).Start();
        Console.WriteLine("account server (protocol " + protocol + ") on 127.0.0.1:" + server.Port + ", granting game port " + gamePort);
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process alive so that Main can resume and dispose the server.
            e.Cancel = true;
            // A second Ctrl+C is harmless here, whereas SetResult would throw.
            stop.TrySetResult();
        };
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}
