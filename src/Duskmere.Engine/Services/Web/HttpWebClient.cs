/*
 * Turns a GET, a JSON POST or a download into a WebCall that the caller holds while a background
 * task works on it. The public methods differ only in what they pass to Run, which checks the
 * address, sends the request and, once the headers are in, takes the body into memory through
 * ReadBody or to disk through ReceiveFile. ReadBody returns its result for Run to report, while
 * ReceiveFile reports its own. Outcomes leave through WebCall.Finish, and concurrent calls share
 * one HttpClient.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Duskmere.Engine;

/// <summary>
/// The desktop web client over <see cref="HttpClient"/>. Transfers run on the thread pool and never
/// block the caller; outcomes are posted to the main thread (see <see cref="WebCall"/>).
/// Only absolute http and https addresses are requested.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>Largest body kept in memory by <see cref="Get"/> and <see cref="PostJson"/>; a file download is capped by its caller.</summary>
    public const long MaxBodyBytes = 64L * 1024 * 1024;

    private readonly HttpClient _http;

    public HttpWebClient(HttpMessageHandler? handler = null)
    {
        // These settings apply only to the default handler. Decompression happens below this
        // class, so the byte counts and MaxBodyBytes measure the unpacked body.
        handler ??= new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        // HttpClient's own time-out of 100 seconds would cut long downloads, so it is switched off
        // and Run applies the limit of each call. The client owns the handler, so Dispose also
        // disposes one passed in.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Duskmere/" + AppPaths.Version);
    }

    public WebCall Get(string url, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebCall("GET", url);
        // Run reads the headers later on a pool thread and no copy is made here, so the caller
        // must not change the dictionary during the call.
        _ = Task.Run(() => Run(request, null, headers, timeout, null, 0, null));
        return request;
    }

    public WebCall Download(string url, string path, long rangeFrom = 0, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null, long? maxBytes = null)
    {
        var request = new WebCall("GET", url);
        // A negative offset becomes 0, a plain download that replaces the file. A negative cap
        // becomes 0, which lets only an empty body through; null stays "no cap".
        _ = Task.Run(() => Run(request, null, headers, timeout, path, Math.Max(0, rangeFrom), maxBytes is { } cap ? Math.Max(0, cap) : null));
        return request;
    }

    public WebCall PostJson(string url, string json, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebCall("POST", url);
        _ = Task.Run(() => Run(request, json, headers, timeout, null, 0, null));
        return request;
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Gives "HTTP 404 Not Found", or just "HTTP 599" when there is no phrase for the code.
    /// </summary>
    private static string HttpError(HttpResponseMessage response) =>
        "HTTP " + (int)response.StatusCode + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);

    private static string Longer(long cap) => "answer longer than " + cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    /// <summary>
    /// A null json means GET and a null file means the body stays in memory; rangeFrom and maxBytes
    /// matter only to downloads.
    /// </summary>
    private async Task Run(WebCall request, string? json, IReadOnlyDictionary<string, string>? headers, TimeSpan? timeout, string? file, long rangeFrom, long? maxBytes)
    {
        // The scheme needs its own test because other absolute addresses, such as "file:" ones,
        // parse as well.
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(0, WebFailure.Connection, "Invalid URL: " + request.Url, []);
            return;
        }

        // Abort and the time-out trip the same token. If Abort came before this point, the linked
        // source starts out cancelled and the send fails at once.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken);
        // The limit covers the whole transfer, body included, not just the wait for headers. Zero
        // or a negative value counts as no limit.
        if (timeout is { } limit && limit > TimeSpan.Zero)
        {
            cancel.CancelAfter(limit);
        }

        // Stays 0 until headers arrive, which is how the catch blocks tell a missing answer from a
        // body that broke off.
        var status = 0;
        try
        {
            using var message = new HttpRequestMessage(json == null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (json != null)
            {
                message.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            }

            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    // Request headers refuse content headers such as Content-Type, so those go to
                    // the content instead. The old value is removed first, or the one set by
                    // StringContent would remain beside the new one. A GET has no content, so
                    // there such a header is dropped.
                    if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content != null)
                    {
                        message.Content.Headers.Remove(name);
                        message.Content.Headers.TryAddWithoutValidation(name, value);
                    }
                }
            }

            if (rangeFrom > 0)
            {
                message.Headers.Range = new RangeHeaderValue(rangeFrom, null);
            }

            // Returns once the headers are read. By default HttpClient would buffer the whole body
            // first, before any size check or progress count here could act.
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            // The length is absent for chunked answers and for those the handler unpacked; the
            // total then stays 0.
            if (response.Content.Headers.ContentLength is { } length)
            {
                request.SetTotal(length);
            }

            if (file != null)
            {
                await ReceiveFile(request, response, file, rangeFrom, maxBytes, cancel.Token).ConfigureAwait(false);
                return;
            }

            var (body, tooLarge) = await ReadBody(request, response, cancel.Token).ConfigureAwait(false);
            // Tested before the status, so an oversized error page is reported as TooLong, not
            // Http.
            if (tooLarge)
            {
                request.Finish(status, WebFailure.TooLong, Longer(MaxBodyBytes), []);
            }
            else if (!response.IsSuccessStatusCode)
            {
                // The body goes along with the failure so the caller can read the server's
                // explanation.
                request.Finish(status, WebFailure.Http, HttpError(response), body);
            }
            else
            {
                request.Finish(status, WebFailure.None, "", body);
            }
        }
        catch (OperationCanceledException)
        {
            // Abort sets its flag before it cancels, so the flag separates the two causes. The
            // status is not 0 if the headers had already arrived.
            request.Finish(status, WebFailure.Connection, request.IsAborted ? "Request aborted" : "Request timeout", []);
        }
        catch (HttpRequestException e) when (status == 0)
        {
            request.Finish(0, WebFailure.Connection, e.Message, []);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            request.Finish(status, status == 0 ? WebFailure.Connection : WebFailure.Data, e.Message, []);
        }
    }

    private static async Task<(byte[] Body, bool TooLarge)> ReadBody(WebCall request, HttpResponseMessage response, CancellationToken token)
    {
        // An unknown length is null and compares as false, so such a body goes on to the counted
        // loop.
        if (response.Content.Headers.ContentLength > MaxBodyBytes)
        {
            return ([], true);
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never grows past the limit; a body of
            // exactly MaxBodyBytes passes.
            if (buffer.Length + n > MaxBodyBytes)
            {
                return ([], true);
            }

            buffer.Write(chunk, 0, n);
            request.AddReceived(n);
        }

        return (buffer.ToArray(), false);
    }

    private static async Task ReceiveFile(WebCall request, HttpResponseMessage response, string file, long rangeFrom, long? maxBytes, CancellationToken token)
    {
        var status = (int)response.StatusCode;
        if (rangeFrom > 0)
        {
            // A server that ignores the range sends the whole file (200) and one that refuses it
            // sends 416; appending either to the partial file would corrupt it, so the file stays
            // untouched and the caller sees the status.
            if (response.StatusCode != HttpStatusCode.PartialContent)
            {
                var what = response.StatusCode == HttpStatusCode.OK ? "range ignored: " : "";
                request.Finish(status, WebFailure.Http, what + HttpError(response), []);
                return;
            }

            var from = response.Content.Headers.ContentRange?.From;
            // A missing start is null and fails too. If byte 500 was asked for and the answer
            // starts at 400, appending would repeat 100 bytes.
            if (from != rangeFrom)
            {
                request.Finish(status, WebFailure.Http, "range answer starts at " + (from?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "an unnamed byte") + ", not " + rangeFrom, []);
                return;
            }
        }
        else if (!response.IsSuccessStatusCode)
        {
            request.Finish(status, WebFailure.Http, HttpError(response), []);
            return;
        }

        // For a range answer the length is that of the part sent, so the cap limits this transfer,
        // not the finished file.
        if (maxBytes is { } announcedCap && response.Content.Headers.ContentLength > announcedCap)
        {
            request.Finish(status, WebFailure.TooLong, Longer(announcedCap), []);
            return;
        }

        // Opened before the output file, so a failure here leaves an existing file untouched.
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        FileStream output;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // FileMode.Create empties an existing file at once, so the status, range and
            // announced-length checks must stay above this line.
            output = new FileStream(file, rangeFrom > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            request.Finish(status, WebFailure.Data, "cannot write " + file + ": " + e.Message, []);
            return;
        }

        await using (output.ConfigureAwait(false))
        {
            var chunk = new byte[81920];
            // Counts this answer only, not bytes already in a resumed file. With a cap of 100000,
            // a full first read of 81920 makes the next ask 18081; if that fills too, 100001 is
            // over the cap. As written never exceeds the cap, ask is at least 1, and a read of 0
            // really means the end.
            long written = 0;
            while (true)
            {
                // Under a cap, never ask for more than one byte past it: the first byte beyond ends
                // the download, so a body that goes on does not reach the disk.
                var ask = maxBytes is { } cap ? (int)Math.Min(chunk.Length, cap - written + 1) : chunk.Length;
                int n;
                try
                {
                    n = await body.ReadAsync(chunk.AsMemory(0, ask), token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    request.Finish(status, WebFailure.Data, "answer broken off: " + e.Message, []);
                    return;
                }

                if (n == 0)
                {
                    break;
                }

                // The chunk that crosses the cap is dropped whole; earlier chunks stay in the
                // file.
                if (maxBytes is { } limit && written + n > limit)
                {
                    request.Finish(status, WebFailure.TooLong, Longer(limit), []);
                    return;
                }

                try
                {
                    // Not cancellable, so an abort cannot cut a chunk in half; the next read sees
                    // the cancelled token.
                    await output.WriteAsync(chunk.AsMemory(0, n), CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    request.Finish(status, WebFailure.Data, "cannot write " + file + ": " + e.Message, []);
                    return;
                }

                request.AddReceived(n);
                written += n;
            }

            await output.FlushAsync(CancellationToken.None).ConfigureAwait(false);
        }

        // The file is closed by now, so a Completed handler can open or move it.
        request.Finish(status, WebFailure.None, "", []);
    }
}
