/*
 * Exercises HttpWebClient against a real HTTP server on the loopback address, then WebJson on
 * literal strings. Each HTTP test gives LoopbackHttpServer a handler that shapes the answer,
 * starts a request and drives it to its end through Frames, because completion is delivered by
 * frame steps and not by the background transfer. Only then are status, failure class, byte counts
 * and the file on disk compared. Handlers run apart from the test body and report back through
 * captured locals, which they set before they answer.
 */
using System.Net;
using System.Text;
using Duskmere.Engine;

namespace Duskmere.Tests.Services;

/// <summary>
/// xUnit runs classes that name the same collection one after another, so this class does not
/// overlap others in it.
/// </summary>
[Collection("services-global")]
public class WebClientTests
{
    /// <summary>
    /// Neighbouring bytes differ and the pattern repeats only every 256 bytes, so a body resumed at
    /// the wrong place shows up: 70,000 leaves 112 modulo 256, so byte 70,000 differs from byte 0.
    /// </summary>
    private static readonly byte[] Pack = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31 + 7)).ToArray();

    /// <summary>
    /// Sends Pack from the requested offset when honourRange is set, and whole with the default 200
    /// otherwise. Only the open-ended form is honoured: "bytes=70000-" gives from = 70000, a
    /// Content-Range of "bytes 70000-199999/200000" and a length of 130,000.
    /// </summary>
    private static async Task ServeRanged(HttpListenerContext ctx, bool honourRange, Action<string?>? sawRange = null)
    {
        var range = ctx.Request.Headers["Range"];
        // Null is passed on too, and means that the request had no Range header.
        sawRange?.Invoke(range);
        var from = 0;
        if (honourRange && range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = int.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers["Content-Range"] = "bytes " + from + "-" + (Pack.Length - 1) + "/" + Pack.Length;
        }

        ctx.Response.ContentLength64 = Pack.Length - from;
        await ctx.Response.OutputStream.WriteAsync(Pack.AsMemory(from));
    }

    /// <summary>
    /// The first 70,000 bytes are already on disk, so the server sends the other 130,000 and the
    /// client must append them. The counters cover this transfer alone, not the size of the
    /// finished file.
    /// </summary>
    [Fact]
    public void Ranged_download_resumes_from_the_partial_file_and_reports_progress()
    {
        using var dir = new TempFolder();
        string? range = null;
        using var server = new LoopbackHttpServer(ctx => ServeRanged(ctx, true, r => range = r));
        var part = dir.File("dm-maps.wdf.part");
        const int have = 70_000;
        File.WriteAllBytes(part, Pack[..have]);

        using var client = new HttpWebClient();
        var request = Frames.Finish(client.Download(server.BaseUrl + "dm-maps.wdf", part, rangeFrom: have));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(206, request.Status);
        Assert.Equal("bytes=" + have + "-", range);
        Assert.Equal(Pack.Length - have, request.BytesReceived);
        Assert.Equal(Pack.Length - have, request.TotalBytes);
        Assert.Equal(Pack, File.ReadAllBytes(part));
    }

    /// <summary>
    /// The server ignores the Range header and sends the whole body. Appending that to the 1,000
    /// bytes held would give a corrupt file of 201,000 bytes, so the client must fail with Http
    /// despite the success status and write nothing.
    /// </summary>
    [Fact]
    public void A_200_answer_to_a_range_request_is_reported_and_the_partial_file_is_left_alone()
    {
        using var dir = new TempFolder();
        using var server = new LoopbackHttpServer(ctx => ServeRanged(ctx, false));
        var part = dir.File("dm-k5.wdf.part");
        File.WriteAllBytes(part, Pack[..1000]);

        using var client = new HttpWebClient();
        var request = Frames.Finish(client.Download(server.BaseUrl + "dm-k5.wdf", part, rangeFrom: 1000));

        Assert.False(request.Succeeded);
        Assert.Equal(200, request.Status);
        Assert.Equal(WebFailure.Http, request.Failure);
        Assert.Contains("range ignored", request.Error);
        Assert.Equal(Pack[..1000], File.ReadAllBytes(part));
    }

    [Fact]
    public void A_download_from_zero_replaces_the_file_and_creates_its_folder()
    {
        using var dir = new TempFolder();
        using var server = new LoopbackHttpServer(ctx => ServeRanged(ctx, true));
        var path = Path.Combine(dir.Path, "packs", "shared", "dm-ui.wdf.part");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "stale bytes that must go");

        using var client = new HttpWebClient();
        // Without rangeFrom the download starts at zero. Had the body been appended to the 24
        // stale bytes, the file comparison below would fail.
        var request = Frames.Finish(client.Download(server.BaseUrl + "dm-ui.wdf", path));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.Status);
        Assert.Equal(Pack, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The caps lie one byte under, well under and exactly at the 200,000-byte body. "announced"
    /// lets the client refuse on Content-Length before it touches the file, while "chunked" carries
    /// no length, so the excess only shows as bytes arrive.
    /// </summary>
    [Theory]
    [InlineData("announced", 199_999)]
    [InlineData("chunked", 199_999)]
    [InlineData("chunked", 70_000)]
    [InlineData("announced", 200_000)]
    [InlineData("chunked", 200_000)]
    public void A_capped_download_writes_no_byte_beyond_the_cap(string answer, int cap)
    {
        using var dir = new TempFolder();
        using var server = new LoopbackHttpServer(async ctx =>
        {
            if (answer == "chunked")
            {
                ctx.Response.SendChunked = true;
            }
            else
            {
                ctx.Response.ContentLength64 = Pack.Length;
            }

            try
            {
                // Pack.Length is a multiple of 1000, so the last slice ends exactly at its end;
                // with a cap of 199,999 it is that last slice that crosses the limit.
                for (var at = 0; at < Pack.Length; at += 1000)
                {
                    await ctx.Response.OutputStream.WriteAsync(Pack.AsMemory(at, 1000));
                }
            }
            catch (Exception e) when (e is HttpListenerException or IOException)
            {
                // The client went away.
            }
        });
        var path = dir.File("dm-ui.wdf.part");
        File.WriteAllText(path, "held");

        using var client = new HttpWebClient();
        var request = Frames.Finish(client.Download(server.BaseUrl + "dm-ui.wdf", path, maxBytes: cap));

        // The cap is inclusive: a body of exactly cap bytes is a full success.
        if (cap >= Pack.Length)
        {
            Assert.True(request.Succeeded, request.Error);
            Assert.Equal(Pack, File.ReadAllBytes(path));
            return;
        }

        Assert.Equal((WebFailure.TooLong, "answer longer than " + cap + " bytes"), (request.Failure, request.Error));
        Assert.InRange(request.BytesReceived, 0, cap);
        if (answer == "announced")
        {
            // Refused on the announced length: the file was never touched.
            Assert.Equal("held", File.ReadAllText(path));
        }
        else
        {
            // A chunked answer is found too long only midway, so part of it may be on disk. How
            // much depends on how the reads fall, so just the bounds are checked.
            Assert.InRange(new FileInfo(path).Length, 0, cap);
        }
    }

    [Fact]
    public void Completion_runs_on_the_main_thread_during_a_frame_step()
    {
        using var server = new LoopbackHttpServer(async ctx =>
        {
            var body = Encoding.UTF8.GetBytes("{\"versionCode\":37}");
            await ctx.Response.OutputStream.WriteAsync(body);
        });
        using var client = new HttpWebClient();
        // The test's own thread plays the main thread, since it is the one that will run the frame
        // steps.
        var frameThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so this value means the handler has not run.
        var completedOn = -1;
        var request = client.Get(server.BaseUrl + "version.json", TimeSpan.FromSeconds(6));
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // The transfer finishes in the background, but nothing is visible before a frame step runs.
        var deadline = DateTime.UtcNow.AddSeconds(2);
        // BytesReceived rises without a frame step, so it can be polled here. The deadline keeps a
        // failed transfer from hanging the test.
        while (request.BytesReceived == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        // Gives the transfer time to end in the background, so that a completion raised too early
        // would be caught by the two checks below.
        Thread.Sleep(50);
        Assert.False(request.IsDone);
        Assert.Equal(-1, completedOn);

        Frames.StepUntil(() => request.IsDone);
        Assert.Equal(frameThread, completedOn);
        Assert.True(request.Task.IsCompletedSuccessfully);
        Assert.Equal(37, WebJson.Parse<VersionRecord>(request.Text)!.VersionCode);
    }

    [Fact]
    public void Failures_are_classified_as_connection_http_or_data()
    {
        using var server = new LoopbackHttpServer(async ctx =>
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/missing":
                    ctx.Response.StatusCode = 404;
                    await ctx.Response.OutputStream.WriteAsync("gone"u8.ToArray());
                    break;
                case "/slow":
                    // Far longer than the 200 ms the client allows, so the client gives up first.
                    await Task.Delay(3000);
                    break;
                case "/short":
                    // Promise more than is sent, then cut the connection.
                    ctx.Response.ContentLength64 = 5000;
                    await ctx.Response.OutputStream.WriteAsync(new byte[100]);
                    // The flush pushes the headers and first bytes out before the abort; the cut
                    // must fall inside the body to count as Data and not as Connection.
                    await ctx.Response.OutputStream.FlushAsync();
                    ctx.Response.Abort();
                    break;
            }
        });
        using var client = new HttpWebClient();
        // Opening and disposing a server yields a port that nobody is expected to listen on, so a
        // connection to it is refused.
        var closedPort = new LoopbackHttpServer(_ => Task.CompletedTask);
        var refusedUrl = closedPort.BaseUrl + "version.json";
        closedPort.Dispose();

        var missing = client.Get(server.BaseUrl + "missing");
        var slow = client.Get(server.BaseUrl + "slow", TimeSpan.FromMilliseconds(200));
        var cut = client.Get(server.BaseUrl + "short");
        var refused = client.Get(refusedUrl, TimeSpan.FromSeconds(5));
        // A scheme other than HTTP must come back as a failed request, not as an exception from
        // Get.
        var notWeb = client.Get("file:///etc/passwd");
        foreach (var r in new[] { missing, slow, cut, refused, notWeb })
        {
            Frames.Finish(r);
        }

        // The body of an error answer is still kept in Text.
        Assert.Equal((WebFailure.Http, 404, "gone"), (missing.Failure, missing.Status, missing.Text));
        Assert.StartsWith("HTTP 404", missing.Error);
        Assert.Equal((WebFailure.Connection, "Request timeout"), (slow.Failure, slow.Error));
        Assert.Equal(WebFailure.Data, cut.Failure);
        Assert.Equal((WebFailure.Connection, 0), (refused.Failure, refused.Status));
        Assert.NotEmpty(refused.Error);
        Assert.Equal(WebFailure.Connection, notWeb.Failure);
    }

    [Fact]
    public void Abort_stops_a_download_and_keeps_what_was_written()
    {
        using var dir = new TempFolder();
        // Holds the handler open after 4,096 of the promised 1,000,000 bytes, so the download
        // cannot end by itself before Abort. The 5 s delay frees the handler if the test fails
        // before it sets this.
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async ctx =>
        {
            ctx.Response.ContentLength64 = 1_000_000;
            await ctx.Response.OutputStream.WriteAsync(new byte[4096]);
            await ctx.Response.OutputStream.FlushAsync();
            await Task.WhenAny(release.Task, Task.Delay(5000));
        });
        using var client = new HttpWebClient();
        var path = dir.File("big.part");
        var request = client.Download(server.BaseUrl + "big", path);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Aborting sooner would make the kept length unpredictable; waiting for all 4,096 bytes
        // allows the exact size check at the end.
        while (request.BytesReceived < 4096 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        request.Abort();
        Frames.Finish(request);
        release.TrySetResult();

        Assert.Equal((WebFailure.Connection, "Request aborted"), (request.Failure, request.Error));
        Assert.Equal(4096, new FileInfo(path).Length);
    }

    [Fact]
    public void Post_sends_the_json_body_and_headers()
    {
        string? body = null, type = null, token = null;
        using var server = new LoopbackHttpServer(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            body = await reader.ReadToEndAsync();
            type = ctx.Request.ContentType;
            token = ctx.Request.Headers["X-Client"];
            await ctx.Response.OutputStream.WriteAsync("{\"ok\":true,\"extra\":1}"u8.ToArray());
        });
        using var client = new HttpWebClient();
        var json = WebJson.Write(new RegisterRecord { Account = "hero1", Email = "h@example.org" });
        var request = Frames.Finish(client.PostJson(server.BaseUrl + "register", json, TimeSpan.FromSeconds(5),
            new Dictionary<string, string> { ["X-Client"] = "duskmere" }));

        Assert.True(request.Succeeded, request.Error);
        // The exact match pins both the camelCase names and the declaration order of
        // RegisterRecord, so reordering its properties breaks this test.
        Assert.Equal("{\"account\":\"hero1\",\"email\":\"h@example.org\"}", body);
        Assert.StartsWith("application/json", type);
        Assert.Equal("duskmere", token);
        Assert.True(WebJson.Parse<AnswerRecord>(request.Text)!.Ok);
    }

    public sealed class VersionRecord
    {
        public int VersionCode { get; set; }

        public string Notes { get; set; } = "";
    }

    public sealed class RegisterRecord
    {
        public string Account { get; set; } = "";

        public string Email { get; set; } = "";
    }

    public sealed class AnswerRecord
    {
        public bool Ok { get; set; }
    }
}

public class WebJsonTests
{
    public sealed class PackInfo
    {
        public string Name { get; set; } = "";

        public long Version { get; set; }

        /// <summary>
        /// The default of -1 tells a missing size from a real size of 0.
        /// </summary>
        public long Size { get; set; } = -1;
    }

    public sealed class PackList
    {
        public PackInfo[]? Packs { get; set; }
    }

    [Fact]
    public void Missing_fields_keep_defaults_and_unknown_fields_are_ignored()
    {
        // The version exceeds the int maximum of 2,147,483,647, so it also proves that the full
        // long range is read.
        var list = WebJson.Parse<PackList>("{\"packs\":[{\"name\":\"dm-maps.wdf\",\"version\":9000000000,\"colour\":\"red\"}],\"more\":{}}")!;
        var pack = Assert.Single(list.Packs!);
        Assert.Equal(("dm-maps.wdf", 9000000000L, -1L), (pack.Name, pack.Version, pack.Size));

        // An absent array stays null rather than becoming empty, and the JSON text null parses to
        // null itself, so callers have to handle both.
        Assert.Null(WebJson.Parse<PackList>("{}")!.Packs);
        Assert.Null(WebJson.Parse<PackList>("null"));
    }

    [Fact]
    public void Names_match_exactly_and_bad_text_throws()
    {
        // Matching is case-sensitive: "Version" counts as an unknown field, so the property keeps
        // its default of 0.
        Assert.Equal(0, WebJson.Parse<PackInfo>("{\"Version\":5}")!.Version);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => WebJson.Parse<PackInfo>("{\"version\":"));
        // A quoted number is not converted for a numeric property.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => WebJson.Parse<PackInfo>("{\"version\":\"5\"}"));
        Assert.Null(WebJson.TryParse<PackInfo>("not json"));
    }
}
