namespace Duskmere.Engine;

/// <summary>
/// Web requests of the app. Every call returns at once with a running <see cref="WebCall"/>;
/// its completion arrives on the main thread. A null time-out means none.
/// </summary>
public interface IWebClient
{
    /// <summary>GET <paramref name="url"/>; the body is kept in memory.</summary>
    WebCall Get(string url, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null);

    /// <summary>
    /// GET <paramref name="url"/> streaming the body into <paramref name="path"/> (its folder is
    /// created). With <paramref name="rangeFrom"/> above 0 the request carries
    /// "Range: bytes=" + rangeFrom + "-" and the body is appended to the file; the answer must then
    /// be 206. Otherwise the file is replaced and the answer must be 2xx. An answer of another
    /// status leaves the file as it was and fails with <see cref="WebFailure.Http"/>, its status reported.
    /// With <paramref name="maxBytes"/> set the body may bring at most that many bytes: an answer
    /// announcing more fails before the file is touched, and a body running past it fails at the
    /// first byte beyond, which is not written; both fail with <see cref="WebFailure.TooLong"/>.
    /// </summary>
    WebCall Download(string url, string path, long rangeFrom = 0, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null, long? maxBytes = null);

    /// <summary>POST <paramref name="json"/> (UTF-8, "application/json") to <paramref name="url"/>.</summary>
    WebCall PostJson(string url, string json, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null);
}

/// <summary>The web client the running app uses; tests may put their own here.</summary>
public static class Web
{
    private static IWebClient? _current;

    public static IWebClient Current
    {
        get => _current ??= new HttpWebClient();
        set => _current = value;
    }
}
