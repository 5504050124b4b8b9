namespace Duskmere.Engine;

/// <summary>Why a web request did not succeed.</summary>
public enum WebFailure
{
    /// <summary>The request succeeded.</summary>
    None,

    /// <summary>No answer: the host was unreachable, the connection broke before the answer, the time-out passed, or the request was aborted.</summary>
    Connection,

    /// <summary>The server answered with an error status, or with a status the request cannot use (200 to a range request).</summary>
    Http,

    /// <summary>The answer's body could not be read or stored (broken off midway, file not writable).</summary>
    Data,

    /// <summary>The answer's body is, or was announced as, longer than the request allows.</summary>
    TooLong,
}

/// <summary>
/// One web request in flight. The transfer runs in the background; <see cref="BytesReceived"/>
/// and <see cref="TotalBytes"/> move while it runs, and everything else is set on the main
/// thread (posted through <see cref="MainThread.Post"/>) just before <see cref="Completed"/> is
/// raised and <see cref="Task"/> completes, so code on the main thread can poll
/// <see cref="IsDone"/> frame by frame or await <see cref="Task"/>.
/// </summary>
public sealed class WebCall : IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<WebCall> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _received;
    private long _total;
    private volatile bool _aborted;

    internal WebCall(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>Raised once on the main thread when the request has finished, successfully or not.</summary>
    public event Action<WebCall>? Completed;

    /// <summary>Completes on the main thread together with <see cref="Completed"/>.</summary>
    public Task<WebCall> Task => _done.Task;

    public bool IsDone { get; private set; }

    /// <summary>True when the request finished with a usable answer.</summary>
    public bool Succeeded => IsDone && Failure == WebFailure.None;

    /// <summary>The HTTP status code of the answer; 0 when no answer came.</summary>
    public int Status { get; private set; }

    public WebFailure Failure { get; private set; }

    /// <summary>A one-line error text when the request failed, else empty.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The answer's body (GET and POST; empty for downloads into a file).</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>Bytes of the body received by this request so far (any thread may read).</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The body's length when the server named it (the rest of the file for a range answer); 0 while unknown.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>Whether <see cref="Abort"/> was called.</summary>
    public bool IsAborted => _aborted;

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>Stop the transfer; a file download keeps what it has written. It completes as a connection failure "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Release the request: aborts it when still running. Its results stay readable.</summary>
    public void Dispose() => Abort();

    internal void AddReceived(long count) => Interlocked.Add(ref _received, count);

    internal void SetTotal(long total) => Interlocked.Exchange(ref _total, total);

    /// <summary>Hand the outcome to the main thread.</summary>
    internal void Finish(int status, WebFailure failure, string error, byte[] body)
    {
        MainThread.Post(() =>
        {
            Status = status;
            Failure = failure;
            Error = error;
            Body = body;
            IsDone = true;
            _abort.Dispose();
            try
            {
                Completed?.Invoke(this);
            }
            finally
            {
                _done.TrySetResult(this);
            }
        });
    }
}
