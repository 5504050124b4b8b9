using System.Net;
using System.Net.Sockets;
using Duskmere.Engine;

namespace Duskmere.Tests.Services;

/// <summary>Tests that swap process-wide services (log sink, main-thread queue) run one at a time.</summary>
[CollectionDefinition("services-global", DisableParallelization = true)]
public sealed class ServicesGlobalCollection
{
}

/// <summary>A temporary folder deleted at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "duskmere-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Installs a recording log sink for the life of the scope.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ILogSink _previous;

    public LogCapture()
    {
        _previous = Log.Sink;
        Log.Sink = Sink;
    }

    public RecordingLogSink Sink { get; } = new();

    public void Dispose() => Log.Sink = _previous;
}

/// <summary>An HTTP server in this process on 127.0.0.1 and a free port.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handle;
    private readonly Task _loop;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handle)
    {
        _handle = handle;
        // The listener cannot take port 0: it takes a port found free, and another if a test
        // beside this one took that port in between.
        for (var attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = "http://127.0.0.1:" + port + "/";
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                _listener.Prefixes.Clear();
            }
        }

        _loop = Task.Run(Loop);
    }

    public string BaseUrl { get; }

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

        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(async () =>
            {
                try
                {
                    await _handle(context);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // The client went away (aborts, time-outs): nothing to answer.
                }
            });
        }
    }
}

public static class Frames
{
    /// <summary>Run main-thread work the way the frame loop does until <paramref name="done"/> holds (10 s at most).</summary>
    public static void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the main-thread step");
            MainThread.RunPending();
            Thread.Sleep(5);
        }
    }

    public static WebCall Finish(WebCall request)
    {
        StepUntil(() => request.IsDone);
        return request;
    }
}
