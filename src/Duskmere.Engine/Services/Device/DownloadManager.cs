namespace Duskmere.Engine;

/// <summary>The states of a system download; 0 is a download that does not exist.</summary>
public static class DownloadStatus
{
    public const int None = 0;
    public const int Pending = 1;
    public const int Running = 2;
    public const int Paused = 4;
    public const int Successful = 8;
    public const int Failed = 16;
}

/// <summary>A download's state as the system reports it; total is 0 while unknown.</summary>
public readonly record struct DownloadState(int Status, long BytesSoFar, long TotalSize, int Reason)
{
    public static readonly DownloadState Missing = new(DownloadStatus.None, 0, 0, 0);
}

/// <summary>What to download: the address, its MIME type, the notification title, and the file name in the app's "updates" folder.</summary>
public sealed record DownloadRequest(string Url, string MimeType, string Title, string FileName);

/// <summary>The phone's system download manager.</summary>
public interface IDownloadManager
{
    /// <summary>Hand a download to the system; its id.</summary>
    long Enqueue(DownloadRequest request);

    /// <summary>The state of download <paramref name="id"/>; <see cref="DownloadState.Missing"/> when there is none.</summary>
    DownloadState Query(long id);

    /// <summary>Cancel and forget download <paramref name="id"/>.</summary>
    void Remove(long id);

    /// <summary>The content address of a finished download, or null.</summary>
    string? UriForDownloadedFile(long id);
}

/// <summary>The desktop has no download manager: every call throws "not available on this platform".</summary>
public sealed class DesktopDownloadManager : IDownloadManager
{
    public long Enqueue(DownloadRequest request) => throw NotOnThisPlatform.Error();

    public DownloadState Query(long id) => throw NotOnThisPlatform.Error();

    public void Remove(long id) => throw NotOnThisPlatform.Error();

    public string? UriForDownloadedFile(long id) => throw NotOnThisPlatform.Error();
}

/// <summary>
/// An in-memory download manager for tests: enqueued downloads start pending (1) and the test
/// moves them on with <see cref="Run"/> (2), <see cref="Pause"/> (4), <see cref="Succeed"/> (8)
/// and <see cref="Fail"/> (16). Finished downloads (8, 16) do not move again; a step that the
/// system never takes throws <see cref="InvalidOperationException"/>. Every call is recorded.
/// </summary>
public sealed class FakeDownloadManager : IDownloadManager
{
    private readonly Dictionary<long, Entry> _downloads = [];
    private readonly List<string> _calls = [];
    private long _nextId = 100;

    public IReadOnlyList<string> Calls => _calls;

    /// <summary>When set, <see cref="Enqueue"/> throws it.</summary>
    public Exception? EnqueueFailure { get; set; }

    public IReadOnlyCollection<long> Ids => _downloads.Keys;

    public DownloadRequest? RequestOf(long id) => _downloads.TryGetValue(id, out var e) ? e.Request : null;

    public long Enqueue(DownloadRequest request)
    {
        _calls.Add("enqueue " + request.Url + " -> " + request.FileName);
        if (EnqueueFailure != null)
        {
            throw EnqueueFailure;
        }

        var id = _nextId++;
        _downloads[id] = new Entry(request);
        return id;
    }

    public DownloadState Query(long id)
    {
        _calls.Add("query " + id);
        return _downloads.TryGetValue(id, out var e) ? new DownloadState(e.Status, e.Done, e.Total, e.Reason) : DownloadState.Missing;
    }

    public void Remove(long id)
    {
        _calls.Add("remove " + id);
        _downloads.Remove(id);
    }

    public string? UriForDownloadedFile(long id) =>
        _downloads.TryGetValue(id, out var e) && e.Status == DownloadStatus.Successful ? e.ContentAddress : null;

    /// <summary>Pending or paused to running, with the bytes received so far and the total (0 = unknown).</summary>
    public void Run(long id, long done, long total = 0)
    {
        var e = Get(id, DownloadStatus.Pending, DownloadStatus.Running, DownloadStatus.Paused);
        (e.Status, e.Done, e.Total, e.Reason) = (DownloadStatus.Running, done, total, 0);
    }

    public void Pause(long id, int reason)
    {
        var e = Get(id, DownloadStatus.Pending, DownloadStatus.Running, DownloadStatus.Paused);
        (e.Status, e.Reason) = (DownloadStatus.Paused, reason);
    }

    public void Succeed(long id, string contentAddress)
    {
        var e = Get(id, DownloadStatus.Pending, DownloadStatus.Running, DownloadStatus.Paused);
        (e.Status, e.Reason, e.ContentAddress) = (DownloadStatus.Successful, 0, contentAddress);
        if (e.Total > 0)
        {
            e.Done = e.Total;
        }
    }

    public void Fail(long id, int reason)
    {
        var e = Get(id, DownloadStatus.Pending, DownloadStatus.Running, DownloadStatus.Paused);
        (e.Status, e.Reason) = (DownloadStatus.Failed, reason);
    }

    private Entry Get(long id, params int[] from)
    {
        if (!_downloads.TryGetValue(id, out var e))
        {
            throw new InvalidOperationException("no download " + id);
        }

        if (Array.IndexOf(from, e.Status) < 0)
        {
            throw new InvalidOperationException("download " + id + " cannot move on from state " + e.Status);
        }

        return e;
    }

    private sealed class Entry(DownloadRequest request)
    {
        public DownloadRequest Request { get; } = request;

        public int Status { get; set; } = DownloadStatus.Pending;

        public long Done { get; set; }

        public long Total { get; set; }

        public int Reason { get; set; }

        public string? ContentAddress { get; set; }
    }
}
