/*
 * Drives the updater's pack routine from start to end against a loopback service and checks what
 * it leaves on screen, on disk, in the log and on the wire. A test sets answers by path on an
 * UpdaterRig, optionally places files in the shared folder, calls Attach, then steps a manual
 * clock until the run settles or pauses. A pack in progress lies in name.part with its version in
 * name.part.for; a finished one lies under its own name with the version in name.version. Files
 * and routes have to be in place before Attach, because that starts the run that reads them.
 */
using System.Net;
using Duskmere.Engine;
using Duskmere.Models;
using U = Duskmere.App.Updater;

namespace Duskmere.Tests.Updater;

/// <summary>The pack routine against a loopback service: texts, resume, restarts, stamps and reloads.</summary>
[Collection(UpdaterCollection.Name)]
public sealed class UpdaterPackTests
{
    /// <summary>
    /// Tail of the version line while a pack waits for its retry. The opening bracket and the
    /// reason come before it, so tests wait with EndsWith(Paused) and build the full text as "(" +
    /// error + Paused.
    /// </summary>
    private const string Paused = "); it continues by itself";

    /// <summary>
    /// Builds the body of packs.json. Names go through the JSON serializer because some tests offer
    /// a backslash or an accented letter, which must arrive as that name and not as broken JSON. No
    /// arguments give an empty list, {"packs":[]}.
    /// </summary>
    private static string List(params (string Name, long Version, long Size)[] packs) =>
        "{\"packs\":[" + string.Join(",", packs.Select(p => "{\"name\":" + System.Text.Json.JsonSerializer.Serialize(p.Name) + ",\"version\":" + p.Version + ",\"size\":" + p.Size + "}")) + "]}";

    private static string Part(UpdaterRig rig, string name) => Path.Combine(rig.Shared, name + ".part");

    /// <summary>
    /// Places an unfinished download as an earlier run would leave it. The version in .part.for
    /// decides whether the bytes may be continued: only a partial file held for the offered version
    /// is resumed.
    /// </summary>
    private static void HoldPartial(UpdaterRig rig, string name, byte[] bytes, string version)
    {
        Directory.CreateDirectory(rig.Shared);
        File.WriteAllBytes(Part(rig, name), bytes);
        File.WriteAllText(Part(rig, name) + ".for", version);
    }

    /// <summary>
    /// Places a finished pack with its version stamp, so a test can check that a failed update
    /// leaves both the old bytes and the old version in use.
    /// </summary>
    private static void HoldPack(UpdaterRig rig, string name, byte[] bytes, string version)
    {
        Directory.CreateDirectory(rig.Shared);
        File.WriteAllBytes(Path.Combine(rig.Shared, name), bytes);
        File.WriteAllText(Path.Combine(rig.Shared, name + ".version"), version);
    }

    /// <summary>
    /// Follows one large pack through preparing, downloading, pausing and resuming. Two gates hold
    /// the server's handler at the points where the texts are checked, so the result does not
    /// depend on how fast the loopback answers.
    /// </summary>
    [Fact]
    public void A_resumed_map_pack_shows_its_texts_and_a_failure_pauses_it_for_20_seconds()
    {
        using var rig = new UpdaterRig();
        // 104857600 is 100 * 1024 * 1024, which the texts show as 100 MB; half of it is held
        // already, hence the progress of 0.5 and the 50%.
        const long size = 104857600;
        const long half = 52428800;
        rig.Json("packs.json", List(("dm-maps.wdf", 7, size)));
        Directory.CreateDirectory(rig.Shared);
        using (var held = File.Create(Part(rig, "dm-maps.wdf")))
        {
            // Setting the length makes a file of 50 MiB without writing that many bytes; the
            // content does not matter here because the pack is never completed.
            held.SetLength(half);
        }

        File.WriteAllText(Part(rig, "dm-maps.wdf") + ".for", "7");
        var firstByte = new TaskCompletionSource();
        var cut = new TaskCompletionSource();
        rig.Route("dm-maps.wdf", async ctx =>
        {
            // Only the first resume, from byte 52428800, gets a body. The retry asks from 52428801
            // and so receives 416, which is enough because the test only looks at the range it
            // asked for.
            if (UpdaterRig.RangeFrom(ctx) != half)
            {
                await UpdaterRig.Answer(ctx, 416, []);
                return;
            }

            ctx.Response.StatusCode = 206;
            ctx.Response.Headers["Content-Range"] = "bytes " + half + "-" + (size - 1) + "/" + size;
            ctx.Response.ContentLength64 = size - half;
            // The listener sends its headers with the first write to the body, so the client sees
            // no answer at all until this gate opens.
            await firstByte.Task;
            await ctx.Response.OutputStream.WriteAsync(new byte[] { 1 });
            await ctx.Response.OutputStream.FlushAsync();
            await cut.Task;
            ctx.Response.Abort();
        });

        try
        {
            rig.Attach();
            rig.RunUntil(() => rig.Count("dm-maps.wdf") == 1);
            // A second of clock time passes with the answer withheld, which shows that the request
            // alone does not move the text from "Preparing" to "Downloading".
            rig.Run(1);
            Assert.Equal("bytes=52428800-", rig.Seen.Single(r => r.Path == "dm-maps.wdf").Range);
            Assert.Equal("Preparing all maps download (100 MB)...", U.Status);
            Assert.Equal("Build 37 - preparing all maps download (100 mb)...", rig.Screen.Version);
            Assert.Equal(("PREPARING ALL MAPS DOWNLOAD (100 MB)...", 0.5f), rig.Screen.Button);

            firstByte.SetResult();
            rig.RunUntil(() => U.Status?.StartsWith("Downloading", StringComparison.Ordinal) == true);
            Assert.Equal("Downloading all maps 50% of 100 MB", U.Status);
            Assert.Equal("Build 37 - downloading all maps 50% of 100 mb", rig.Screen.Version);
            Assert.Equal("DOWNLOADING ALL MAPS 50% OF 100 MB", rig.Screen.Button.Caption);

            cut.SetResult();
            rig.RunUntil(() => rig.Screen.Version.EndsWith(Paused, StringComparison.Ordinal));
            Assert.StartsWith("Build 37 - all maps download paused (answer broken off", rig.Screen.Version, StringComparison.Ordinal);
            Assert.Equal(("ALL MAPS DOWNLOAD PAUSED - RETRYING SOON", -1f), rig.Screen.Button);
            Assert.Null(U.Status);
            // The single byte that arrived before the cut was kept, and the version beside it
            // still says 7, so the next request can start one byte further on.
            Assert.Equal(half + 1, new FileInfo(Part(rig, "dm-maps.wdf")).Length);
            Assert.Equal("7", File.ReadAllText(Part(rig, "dm-maps.wdf") + ".for"));
            Assert.False(File.Exists(Path.Combine(rig.Shared, "dm-maps.wdf.version")));

            // The retry comes 20 seconds later and resumes after the bytes now held.
            rig.Run(19.5);
            // Nothing may be asked at 19.5 seconds; the next second crosses the 20 second mark.
            // Checking both sides catches a wait that is too short as well as one that is too
            // long.
            Assert.Equal(1, rig.Count("dm-maps.wdf"));
            rig.Run(1);
            rig.RunUntil(() => rig.Count("dm-maps.wdf") == 2);
            Assert.Equal("bytes=52428801-", rig.Seen.Last(r => r.Path == "dm-maps.wdf").Range);
            rig.Settle();
        }
        finally
        {
            // Opens both gates even if an assertion failed, so no handler is left waiting when the
            // rig is disposed after this block. TrySetResult is needed because on success the
            // gates are already set, and a second SetResult would throw.
            firstByte.TrySetResult();
            cut.TrySetResult();
        }
    }

    /// <summary>
    /// Checks the whole result of a clean download: the bytes in place, the stamp written, both
    /// partial files gone, and the new map pack loaded without a restart. Map 1000 is the one that
    /// MapPackBytes writes.
    /// </summary>
    [Fact]
    public void A_finished_map_pack_is_stamped_and_reloaded_and_the_same_version_is_not_fetched_again()
    {
        using var rig = new UpdaterRig();
        var bytes = UpdaterRig.MapPackBytes();
        rig.Json("packs.json", List(("dm-maps.wdf", 7, bytes.Length)));
        rig.File("dm-maps.wdf", bytes);
        rig.Attach();
        rig.Settle();

        var path = Path.Combine(rig.Shared, "dm-maps.wdf");
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal("7", File.ReadAllText(path + ".version"));
        Assert.False(File.Exists(path + ".part"));
        Assert.False(File.Exists(path + ".part.for"));
        Assert.Equal("Build 37 - all maps up to date", rig.Screen.Version);
        Assert.Equal((null, 0f), rig.Screen.Button);
        Assert.Contains(1000u, MapPack.Current!.Names.Keys);
        Assert.Null(U.Status);
        Assert.Empty(rig.Updater.Requests);

        // Remembers how many lines were shown so far, so that Skip leaves only what the edited
        // host caused. That is the bare "Build 37": the stamp equals the offered version 7, so no
        // pack is fetched and no "up to date" is shown.
        var lines = rig.Screen.Versions.Count;
        rig.Screen.EditHost("other.test:1");
        rig.Settle();
        Assert.Equal(1, rig.Count("dm-maps.wdf"));
        Assert.Equal(["Build 37"], rig.Screen.Versions.Skip(lines));
        Assert.Empty(rig.Updater.Requests);
    }

    /// <summary>
    /// The first answer breaks off halfway and the second continues it. The reload event may come
    /// only once the pack is whole, so it is counted at the pause (0) and again at the end (1).
    /// </summary>
    [Fact]
    public void A_model_pack_cut_in_the_middle_resumes_and_raises_the_model_pack_reload()
    {
        using var rig = new UpdaterRig();
        var bytes = UpdaterRig.ModelPackBytes("fresh");
        rig.Json("packs.json", List(("dm-k5.wdf", 3, bytes.Length)));
        var reloads = 0;
        // The event is static and outlives the test; the rig's Dispose drops the handler through
        // ResetReloadedHandlers.
        ModelPack.Reloaded += () => reloads++;
        rig.Route("dm-k5.wdf", async ctx =>
        {
            if (UpdaterRig.RangeFrom(ctx) > 0)
            {
                await UpdaterRig.Ranged(ctx, bytes);
                return;
            }

            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await ctx.Response.OutputStream.FlushAsync();
            // Gives the first half time to reach the client before the connection is torn down.
            // How much arrives is still left open, so the test measures the partial file and
            // expects the retry to ask from exactly that length.
            await Task.Delay(150);
            ctx.Response.Abort();
        });

        rig.Attach();
        rig.RunUntil(() => rig.Screen.Version.EndsWith(Paused, StringComparison.Ordinal));
        var held = new FileInfo(Part(rig, "dm-k5.wdf")).Length;
        Assert.InRange(held, 1, bytes.Length - 1);
        Assert.Equal(0, reloads);

        rig.Run(20.5);
        rig.Settle();
        Assert.Equal("bytes=" + held + "-", rig.Seen.Last(r => r.Path == "dm-k5.wdf").Range);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.Shared, "dm-k5.wdf")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(rig.Shared, "dm-k5.wdf.version")));
        Assert.Equal(1, reloads);
        Assert.NotNull(ModelPack.Current?.GetEffect("fresh"));
        Assert.Equal("Build 37 - models up to date", rig.Screen.Version);
    }

    /// <summary>
    /// Covers three answers that do not continue the held 2000 bytes: a full 200, a 206 with
    /// another start, and a 416. Each pauses the pack, deletes the partial file and lets the retry
    /// begin without a range.
    /// </summary>
    [Theory]
    [InlineData("ignores the range", "range ignored: HTTP 200 OK", 200)]
    [InlineData("starts elsewhere", "range answer starts at 0, not 2000", 206)]
    [InlineData("refuses the range", "HTTP 416 Requested Range Not Satisfiable", 416)]
    public void A_resume_answered_otherwise_discards_the_partial_file_and_starts_again(string server, string error, int code)
    {
        using var rig = new UpdaterRig();
        var bytes = UpdaterRig.Bytes(5000);
        rig.Json("packs.json", List(("extra.bin", 3, bytes.Length)));
        // Another seed makes these bytes differ from the served ones at each position, so the
        // final comparison would fail if any held byte survived into the finished pack.
        HoldPartial(rig, "extra.bin", UpdaterRig.Bytes(2000, seed: 99), "3");
        // Set before Attach, as in the other tests that read LogSink.Lines.
        U.TestUrl = rig.Base;
        // A request without a range gets the plain full body in all three cases, so the retry can
        // succeed; only the resume meets the odd server. With claimFrom 0 the header says "bytes
        // 0-4999/5000" while the body still starts at byte 2000.
        rig.Route("extra.bin", ctx => UpdaterRig.RangeFrom(ctx) == 0
            ? UpdaterRig.Answer(ctx, 200, bytes)
            : server switch
            {
                "ignores the range" => UpdaterRig.Answer(ctx, 200, bytes),
                "starts elsewhere" => UpdaterRig.Ranged(ctx, bytes, claimFrom: 0),
                _ => UpdaterRig.Answer(ctx, 416, []),
            });

        rig.Attach();
        rig.RunUntil(() => rig.Screen.Version.EndsWith(Paused, StringComparison.Ordinal));
        Assert.Equal("Build 37 - extra.bin download paused (" + error + Paused, rig.Screen.Version);
        Assert.False(File.Exists(Part(rig, "extra.bin")));
        Assert.Contains(rig.LogSink.Lines, l => l.Line.EndsWith("s paused (" + error + ") code " + code, StringComparison.Ordinal));

        rig.Run(20.5);
        rig.Settle();
        // With the partial file gone there is nothing to continue, so the second request carries
        // no Range header.
        Assert.Null(rig.Seen.Last(r => r.Path == "extra.bin").Range);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.Shared, "extra.bin")));
        // A pack without a label of its own is shown by file name and asks for a restart, unlike
        // the map and model packs, which are reloaded in place.
        Assert.Equal("Build 37 - new extra.bin downloaded; restart the app to use it", rig.Screen.Version);
    }

    /// <summary>
    /// A body may not run past the offered size, even when the server announces no length. With 400
    /// bytes held only 600 are still due, so the limit is 1000 - 400 = 600; with none held it is
    /// 1000. The installed version 3 must survive.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(400)]
    public void A_pack_announced_at_1000_bytes_that_streams_64_MiB_stops_at_once_leaves_nothing_and_is_not_fetched_again(int held)
    {
        using var rig = new UpdaterRig();
        var old = UpdaterRig.Bytes(700, seed: 1);
        HoldPack(rig, "extra.bin", old, "3");
        if (held > 0)
        {
            // The partial file is marked with version 4, the offered one, so it does get resumed
            // and the handler sees a range start of 400.
            HoldPartial(rig, "extra.bin", UpdaterRig.Bytes(held), "4");
        }

        rig.Json("packs.json", List(("extra.bin", 4, 1000)));
        long sent = 0;
        var stopped = new TaskCompletionSource();
        rig.Route("extra.bin", async ctx =>
        {
            // No length announced: the body simply goes on, 64 MiB of it.
            const long flood = 64L * 1024 * 1024;
            var from = UpdaterRig.RangeFrom(ctx);
            // A resumed request needs a matching start in Content-Range, or it would fail for that
            // reason and never reach the length check.
            if (from > 0)
            {
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers["Content-Range"] = "bytes " + from + "-" + (from + flood - 1) + "/" + (from + flood);
            }

            ctx.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            // A write fails once the client has dropped the connection, and that ends the loop.
            // The finally block signals the end either way, so the test can wait for it before it
            // reads the counter.
            try
            {
                while (sent < flood)
                {
                    await ctx.Response.OutputStream.WriteAsync(chunk);
                    // The handler adds on its own thread while the test reads, hence the
                    // interlocked access on both sides.
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
            finally
            {
                stopped.TrySetResult();
            }
        });

        rig.Attach();
        rig.RunUntil(() => rig.Updater.Requests.Any(r => r.Url.EndsWith("/extra.bin", StringComparison.Ordinal)));
        // The request is picked up while still listed, because the list is empty after Settle; the
        // object itself keeps its failure and byte count for the checks below.
        var download = rig.Updater.Requests.Single(r => r.Url.EndsWith("/extra.bin", StringComparison.Ordinal));
        rig.Settle();

        Assert.Equal("Build 37 - extra.bin download failed (answer longer than " + (1000 - held) + " bytes)", rig.Screen.Version);
        Assert.Equal(WebFailure.TooLong, download.Failure);
        Assert.InRange(download.BytesReceived, 0, 1000 - held);
        rig.RunUntil(() => stopped.Task.IsCompleted);
        // This counts what the server managed to write, including data still buffered on the way,
        // so it may exceed the 1000 bytes by far. The loose bound of half the flood only shows
        // that the transfer was cut short.
        Assert.InRange(Interlocked.Read(ref sent), 0, 32L * 1024 * 1024);
        // The exact folder content proves that neither .part nor .part.for is left. The names are
        // sorted because GetFiles promises no order.
        Assert.Equal(["extra.bin", "extra.bin.version"], Directory.GetFiles(rig.Shared).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(old, File.ReadAllBytes(PackFile.Downloaded("extra.bin")!));
        Assert.Equal(3, PackFile.DownloadedVersion("extra.bin"));
        Assert.Equal((null, 0f), rig.Screen.Button);

        // The offer stands, but it is not fetched again: no retry within a minute of the clock.
        rig.Run(60);
        Assert.Equal(1, rig.Count("extra.bin"));
        Assert.Equal(1, rig.Count("packs.json"));
        Assert.Empty(rig.Updater.Requests);
    }

    /// <summary>
    /// Checks both wrong lengths against an offer of 1000 bytes. Unlike a broken connection, which
    /// pauses and retries, a complete answer of the wrong length fails for good, and that offer is
    /// then remembered as refused.
    /// </summary>
    [Theory]
    [InlineData(600, "sent 600 bytes, offered 1000")]
    [InlineData(1200, "answer longer than 1000 bytes")]
    public void A_body_of_another_length_never_becomes_current_and_only_a_new_offer_is_fetched(int served, string reason)
    {
        using var rig = new UpdaterRig();
        U.TestUrl = rig.Base;
        rig.Json("packs.json", List(("dm-ui.wdf", 4, 1000)));
        rig.Route("dm-ui.wdf", ctx => UpdaterRig.Answer(ctx, 200, UpdaterRig.Bytes(served)));
        rig.Attach();
        rig.Settle();
        Assert.Equal("Build 37 - icons download failed (" + reason + ")", rig.Screen.Version);
        Assert.Contains(rig.LogSink.Lines, l => l.Line.EndsWith("s failed (" + reason + ") code 200", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(rig.Shared));

        // Neither the clock nor a later run of the routine fetches that offer again.
        rig.Run(60);
        rig.Updater.StartRoutine(rig.Updater.Packs(37));
        rig.Settle();
        // The second run did read the list again (2 requests) but left the pack alone (still 1),
        // so the refusal holds across runs and not just within the first.
        Assert.Equal(2, rig.Count("packs.json"));
        Assert.Equal(1, rig.Count("dm-ui.wdf"));
        Assert.Null(PackFile.Downloaded("dm-ui.wdf"));

        // Another offer is another matter.
        var bytes = UpdaterRig.Bytes(1000);
        // Only the version changes, from 4 to 5, while the size stays at 1000; that is enough to
        // make it a new offer.
        rig.Json("packs.json", List(("dm-ui.wdf", 5, bytes.Length)));
        rig.File("dm-ui.wdf", bytes);
        rig.Updater.StartRoutine(rig.Updater.Packs(37));
        rig.Settle();
        Assert.Equal(2, rig.Count("dm-ui.wdf"));
        Assert.Equal(bytes, File.ReadAllBytes(PackFile.Downloaded("dm-ui.wdf")!));
        Assert.Equal(5, PackFile.DownloadedVersion("dm-ui.wdf"));
    }

    /// <summary>
    /// Simulates a stop at the most delicate moment, when the new pack is fully written but not yet
    /// moved over the old one. Bytes and stamp must still agree afterwards: old content with
    /// version 3, never the old content with version 4.
    /// </summary>
    [Fact]
    public void A_crash_between_writing_a_pack_and_replacing_the_old_one_leaves_the_old_one_usable()
    {
        var crashes = 1;
        var setup = new Duskmere.App.UpdaterSetup
        {
            ReplacePack = (finished, pack) =>
            {
                // The counter starts at 1, so the first call throws and later calls do the real
                // move. The file named by finished stays where it is when this throws.
                if (crashes-- > 0)
                {
                    throw new IOException("power cut");
                }

                File.Move(finished, pack, overwrite: true);
            },
        };
        using var rig = new UpdaterRig(setup: setup);
        var old = UpdaterRig.Bytes(700, seed: 1);
        var fresh = UpdaterRig.Bytes(900, seed: 2);
        HoldPack(rig, "extra.bin", old, "3");
        rig.Json("packs.json", List(("extra.bin", 4, fresh.Length)));
        rig.File("extra.bin", fresh);
        rig.Attach();
        rig.Settle();

        Assert.Contains(rig.LogSink.Warnings, w => w.Contains("power cut", StringComparison.Ordinal));
        Assert.Equal(old, File.ReadAllBytes(PackFile.Downloaded("extra.bin")!));
        Assert.Equal(3, PackFile.DownloadedVersion("extra.bin"));
        // The complete new pack is still in the partial file, since the failed replacement neither
        // moved nor deleted it.
        Assert.Equal(fresh, File.ReadAllBytes(Part(rig, "extra.bin")));

        // The next run fetches the pack again and puts it in place.
        rig.Updater.StartRoutine(rig.Updater.Packs(37));
        rig.Settle();
        Assert.Equal(fresh, File.ReadAllBytes(PackFile.Downloaded("extra.bin")!));
        Assert.Equal(4, PackFile.DownloadedVersion("extra.bin"));
        // Once the replacement works, the move has used up the partial file and its version note
        // is gone too.
        Assert.Equal(["extra.bin", "extra.bin.version"], Directory.GetFiles(rig.Shared).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Offers ten names that must be refused and one that is accepted, in a single list, so a bad
    /// name is also shown not to stop the packs after it.
    /// </summary>
    [Fact]
    public void Names_that_are_not_plain_file_names_are_skipped_without_a_text()
    {
        using var rig = new UpdaterRig();
        rig.Json("packs.json", List(
            ("a/b", 1, 10), ("..\\x", 1, 10), (".hidden", 1, 10), ("..", 1, 10), ("x.part", 1, 10), ("y.version", 1, 10),
            ("z.part.for", 1, 10), ("sp ace", 1, 10), ("é.bin", 1, 10), ("", 1, 10), ("ok_1-2.bin", 1, 10)));
        rig.File("ok_1-2.bin", UpdaterRig.Bytes(10));
        rig.Attach();
        rig.Settle();

        // The seen paths hold the list and the one good pack, so a refused name is dropped before
        // any request is made for it.
        Assert.Equal(["packs.json", "ok_1-2.bin"], rig.Seen.Select(r => r.Path));
        Assert.Equal(["ok_1-2.bin", "ok_1-2.bin.version"], Directory.GetFiles(rig.Shared).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Progress lines are filtered out because their number depends on timing. "preparing
        // ok_1-2.bin download (" contains "download " with its space, while the final
        // "downloaded;" matches neither filter and stays.
        Assert.Equal(["Build 37", "Build 37 - new ok_1-2.bin downloaded; restart the app to use it"], rig.Screen.Versions.Where(v => !v.Contains("download ", StringComparison.Ordinal) && !v.Contains("downloading ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A stalled connection is treated like a broken one: aborted after 120 seconds of clock time
    /// without data, then resumed. The clock is manual, so the two minutes take only as many frames
    /// as are stepped.
    /// </summary>
    [Fact]
    public void A_download_without_a_byte_for_120_seconds_is_aborted_and_resumed_later()
    {
        using var rig = new UpdaterRig();
        var bytes = UpdaterRig.Bytes(4000);
        var hold = new TaskCompletionSource();
        rig.Json("packs.json", List(("slow.bin", 2, bytes.Length)));
        rig.Route("slow.bin", async ctx =>
        {
            if (UpdaterRig.RangeFrom(ctx) > 0)
            {
                await UpdaterRig.Ranged(ctx, bytes);
                return;
            }

            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(0, 1000));
            await ctx.Response.OutputStream.FlushAsync();
            // Leaves the connection open with 3000 bytes owed, so only the client's own time limit
            // can end the download.
            await hold.Task;
        });

        try
        {
            rig.Attach();
            rig.RunUntil(() => U.Status?.StartsWith("Downloading slow.bin 25% of", StringComparison.Ordinal) == true);
            // The wait begins once 1000 of 4000 bytes (25%) are on screen. After 118 seconds the
            // download must still be alive; 3 more pass the limit of 120. The margin covers the
            // frames between the byte's arrival and the text.
            rig.Run(118, frame: 0.5);
            Assert.NotNull(U.Status);
            rig.Run(3, frame: 0.5);
            rig.RunUntil(() => rig.Screen.Version.EndsWith(Paused, StringComparison.Ordinal));
            Assert.Equal("Build 37 - slow.bin download paused (Request aborted" + Paused, rig.Screen.Version);
            Assert.Equal(1000, new FileInfo(Part(rig, "slow.bin")).Length);

            rig.Run(20.5);
            rig.Settle();
            Assert.Equal("bytes=1000-", rig.Seen.Last(r => r.Path == "slow.bin").Range);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.Shared, "slow.bin")));
        }
        finally
        {
            hold.TrySetResult();
        }
    }

    /// <summary>
    /// Three partial files are unfit for a resume: one marked version 4 when 5 is offered, one with
    /// all 5000 bytes, and one with 6000. In the last two cases no missing byte is left to ask for.
    /// </summary>
    [Theory]
    [InlineData("another version", 2000)]
    [InlineData("all bytes held", 5000)]
    [InlineData("more bytes held", 6000)]
    public void A_partial_file_that_cannot_be_resumed_is_downloaded_from_zero(string what, int held)
    {
        using var rig = new UpdaterRig();
        var bytes = UpdaterRig.Bytes(5000);
        rig.Json("packs.json", List(("p.bin", 5, bytes.Length)));
        HoldPartial(rig, "p.bin", UpdaterRig.Bytes(held, seed: 3), what == "another version" ? "4" : "5");
        rig.File("p.bin", bytes);
        rig.Attach();
        rig.Settle();
        // Single also proves that one request was enough: the unfit file is rejected before
        // asking, without first trying a range and pausing.
        Assert.Null(rig.Seen.Single(r => r.Path == "p.bin").Range);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.Shared, "p.bin")));
        Assert.Equal("5", File.ReadAllText(Path.Combine(rig.Shared, "p.bin.version")));
    }

    /// <summary>
    /// Separates a list that could not be fetched, which is tried again after 30 seconds, from one
    /// that was answered with an error or an unusable body, which is dropped silently.
    /// </summary>
    [Fact]
    public void A_pack_list_broken_off_is_retried_after_30_seconds_and_an_error_status_is_not()
    {
        // The block disposes this rig before the loop builds the next one, since rigs replace and
        // restore the same process-wide state.
        using (var rig = new UpdaterRig())
        {
            // Nothing listens on the closed port: the list is unreachable.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            // Port 0 lets the system choose a free port. It is noted and released again, so a
            // connection to it is refused.
            var closed = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Duskmere.App.ServerDirectory.Use(new Duskmere.App.ServerRealm("x", "X", "x.test", 1, 2, "http://127.0.0.1:" + closed + "/client/", "", 5517, "", "", ""));
            rig.Attach();
            rig.RunUntil(() => rig.Screen.Version.EndsWith("); trying again", StringComparison.Ordinal));
            Assert.StartsWith("Build 37 - pack check failed (", rig.Screen.Version, StringComparison.Ordinal);
            rig.Run(29.5);
            Assert.Equal(0, rig.Count("packs.json"));
            // The realm is switched back before the 30 seconds are over, so the retry must look up
            // the address anew to reach the rig's service.
            Duskmere.App.ServerDirectory.Use(rig.Realm);
            rig.Json("packs.json", List());
            rig.Run(1);
            rig.Settle();
            Assert.Equal(1, rig.Count("packs.json"));
        }

        foreach (var answer in new[] { "404", """{"other":[]}""", "[1,2]" })
        {
            using var rig = new UpdaterRig();
            if (answer == "404")
            {
                rig.Status("packs.json", 404);
            }
            else
            {
                rig.Json("packs.json", answer);
            }

            rig.Attach();
            rig.Settle();
            // 40 seconds is well past the retry time of the first half, so a count of 1 means no
            // retry was planned.
            rig.Run(40);
            Assert.Equal(1, rig.Count("packs.json"));
            Assert.Equal(["Build 37"], rig.Screen.Versions);
        }
    }

    /// <summary>
    /// The button is shared by two offers. A newer build (41 against the installed 37) claims it
    /// first, the pack borrows it for its progress, and it must then go back to the build and not
    /// be hidden.
    /// </summary>
    [Fact]
    public void With_an_iphone_offer_pending_the_button_returns_to_it_after_a_pack()
    {
        using var rig = new UpdaterRig();
        U.TestUrl = rig.Base;
        rig.Json("version.json", """{"iosVersionCode":41}""");
        rig.Json("packs.json", List(("ok.bin", 1, 10)));
        rig.File("ok.bin", UpdaterRig.Bytes(10));
        rig.Attach();
        rig.Settle();
        Assert.Equal(("BUILD 41 AVAILABLE", -1f), rig.Screen.Button);
        Assert.Contains(rig.LogSink.Lines, l => l.Line.EndsWith("s complete ok.bin, button back to: BUILD 41 AVAILABLE", StringComparison.Ordinal));
        // Ten bytes can arrive within a frame, so either text may be the one that reached the log;
        // the size rounds down to 0 MB.
        Assert.Contains(rig.LogSink.Lines, l => l.Line.Contains("s Preparing ok.bin download (0 MB)...", StringComparison.Ordinal) || l.Line.Contains("s Downloading ok.bin", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only one pack run may be active. The withheld list keeps the first one busy while a second
    /// is started.
    /// </summary>
    [Fact]
    public void A_run_asked_for_while_one_runs_ends_at_once()
    {
        using var rig = new UpdaterRig();
        var release = new TaskCompletionSource();
        rig.Route("packs.json", async ctx =>
        {
            await release.Task;
            await UpdaterRig.Answer(ctx, 200, System.Text.Encoding.UTF8.GetBytes(List()));
        });
        try
        {
            rig.Attach();
            rig.RunUntil(() => rig.Count("packs.json") == 1);
            var second = rig.Updater.StartRoutine(rig.Updater.Packs(99));
            // No frame is stepped between starting and checking, so the second run has to give up
            // in its very first step.
            Assert.True(second.IsDone);
            release.SetResult();
            rig.Settle();
            Assert.Equal(1, rig.Count("packs.json"));
        }
        finally
        {
            release.TrySetResult();
        }
    }

    /// <summary>
    /// Calls the name rule directly. The suffixes kept for the updater's own files are refused in
    /// any letter case (x.PART), and so are a leading dot, a colon, a percent sign and a null
    /// character.
    /// </summary>
    [Theory]
    [InlineData("dm-maps.wdf", true)]
    [InlineData("A.b_c-1", true)]
    [InlineData(".x", false)]
    [InlineData("x.PART", false)]
    [InlineData("x.for", false)]
    [InlineData("x.version", false)]
    [InlineData("x:y", false)]
    [InlineData("x%2fy", false)]
    [InlineData("x\0", false)]
    public void The_plain_name_rule(string name, bool plain)
    {
        using var dir = new Services.TempFolder();
        Assert.Equal(plain, U.IsPlainPackName(name, dir.Path));
    }

    /// <summary>
    /// Three packs have a friendly label; any other name, here dm-sound.wdf, is shown as it is.
    /// </summary>
    [Fact]
    public void Labels_name_the_three_known_packs()
    {
        Assert.Equal(["all maps", "models", "icons", "dm-sound.wdf"], new[] { "dm-maps.wdf", "dm-k5.wdf", "dm-ui.wdf", "dm-sound.wdf" }.Select(U.Label));
    }
}
