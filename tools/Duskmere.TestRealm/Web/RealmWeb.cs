using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Duskmere.TestRealm;

/// <summary>
/// The realm's small web service on 127.0.0.1: the Crown shop catalogs "/api/5165/catalog" and
/// "/api/5517/catalog" (four tiers each, taking payments); anything else is 404, and only GET is
/// served. Stops on dispose.
/// </summary>
public sealed class RealmWeb : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    private RealmWeb(int port)
    {
        Port = port;
        BaseUrl = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(BaseUrl);
        try
        {
            _listener.Start();
        }
        catch (HttpListenerException)
        {
            _listener.Close();
            throw;
        }

        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    /// <summary>The service's root address, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The catalog the service gives for a realm ("5165" or "5517").</summary>
    public static string Catalog(string realm) =>
        "{\"realm\":\"" + realm + "\",\"enabled\":true,\"tiers\":{"
        + "\"bronze\":{\"label\":\"Bronze\",\"amountCents\":499,\"crown\":500},"
        + "\"silver\":{\"label\":\"Silver\",\"amountCents\":999,\"crown\":1100},"
        + "\"gold\":{\"label\":\"Gold\",\"amountCents\":1999,\"crown\":2400},"
        + "\"duskmere\":{\"label\":\"Duskmere\",\"amountCents\":4999,\"crown\":6500}}}";

    /// <summary>Listens on <paramref name="port"/>, or on a free port for 0.</summary>
    public static RealmWeb Start(int port = 0)
    {
        if (port != 0)
        {
            return new RealmWeb(port);
        }

        // The listener cannot take port 0 itself: it takes a port found free, and another if
        // something else took that one in between.
        for (var attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var free = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try
            {
                return new RealmWeb(free);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
            }
        }
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }

        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            try
            {
                var path = context.Request.Url?.AbsolutePath;
                var body = context.Request.HttpMethod != "GET" ? null
                    : path == "/api/5165/catalog" ? Catalog("5165")
                    : path == "/api/5517/catalog" ? Catalog("5517")
                    : null;
                context.Response.StatusCode = body == null ? 404 : 200;
                context.Response.ContentType = "application/json";
                var bytes = Encoding.UTF8.GetBytes(body ?? "{}");
                await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }
}
