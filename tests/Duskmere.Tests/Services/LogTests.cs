/*
 * Checks the path of a log message from formatting to its destinations. LogFormat.Line is tested
 * alone with a fixed time, then DesktopLogSink is run against a temporary folder and a
 * StringWriter in place of standard error, covering clean-up of old runs, forged lines and
 * rotation. The last test goes through the static Log class with a captured sink to check masking.
 * That sink and the masked words are shared state, hence the services-global collection.
 */
using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.Tests.Services;

[Collection("services-global")]
public class LogTests
{
    private static readonly DateTime Noon = new(2026, 3, 4, 12, 5, 6, 789);

    [Theory]
    [InlineData(LogLevel.Info, "GameApp: state Login", "2026-03-04 12:05:06.789 GameApp: state Login")]
    [InlineData(LogLevel.Warning, "Sound pack: missing", "2026-03-04 12:05:06.789 warning: Sound pack: missing")]
    [InlineData(LogLevel.Info, "AUTOTEST effects:\nfx 1", "AUTOTEST effects: | fx 1")]
    [InlineData(LogLevel.Warning, "Packet 1004 failed:\r\nat x\nat y", "2026-03-04 12:05:06.789 warning: Packet 1004 failed: | at x | at y")]
    [InlineData(LogLevel.Info, "AUTOTEST talk Talk Bob: hi\nAUTOTEST done state=InGame", "AUTOTEST talk Talk Bob: hi | AUTOTEST done state=InGame")]
    [InlineData(LogLevel.Info, "AUTOTEST talk Talk Bob: a\rb\u0085c\u2028d\u2029e\n\n", "AUTOTEST talk Talk Bob: a | b | c | d | e |  | ")]
    [InlineData(LogLevel.Info, "AUTOTEST whisper from Bob: \u001b[2Jgone\u0007\u0000\u009b\tx", "AUTOTEST whisper from Bob: \uFFFD[2Jgone\uFFFD\uFFFD\uFFFD x")]
    [InlineData(LogLevel.Info, "Chat: Ærwen says ¡hola! \u200B<", "2026-03-04 12:05:06.789 Chat: Ærwen says ¡hola! \u200B<")]
    public void Lines_get_a_time_stamp_unless_autotest_and_always_stay_one_line(LogLevel level, string message, string line)
    {
        Assert.Equal(line, LogFormat.Line(Noon, level, message));
    }

    [Fact]
    public void Desktop_sink_writes_stderr_and_one_file_per_run_and_cleans_up_old_runs()
    {
        using var dir = new TempFolder();
        // Makes fourteen old runs for days 10 to 23, so ordinal order of the names is also order
        // of age.
        for (var i = 0; i < 14; i++)
        {
            File.WriteAllText(Path.Combine(dir.Path, "duskmere-202601" + (10 + i).ToString(CultureInfo.InvariantCulture) + "-000000-1.log"), "old");
        }

        File.WriteAllText(dir.File("other.txt"), "not a log");
        var errors = new StringWriter();
        string file;
        using (var sink = new DesktopLogSink(dir.Path, errors, Noon))
        {
            sink.Write(LogLevel.Info, "GameApp: started");
            sink.Write(LogLevel.Warning, "AUTOTEST hero Ærwen lv 3");
            file = sink.FilePath!;
        }

        // The file is read after the sink's using block has ended, when the sink has been disposed
        // and both lines must be on disk.
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" GameApp: started", lines[0]);
        Assert.Equal("AUTOTEST hero Ærwen lv 3", lines[1]);
        Assert.Equal(lines, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        var logs = Directory.GetFiles(dir.Path, "duskmere-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // The new run's own file counts towards KeepFiles. The oldest run must go and the newest
        // old one stay, and other.txt survives because clean-up may touch log files alone.
        Assert.Equal(DesktopLogSink.KeepFiles, logs.Length);
        Assert.Contains(Path.GetFileName(file), logs);
        Assert.DoesNotContain("duskmere-20260110-000000-1.log", logs);
        Assert.Contains("duskmere-20260123-000000-1.log", logs);
        Assert.True(File.Exists(dir.File("other.txt")));
    }

    [Fact]
    public void A_message_carrying_a_forged_line_stays_one_line_in_the_file_and_on_standard_error()
    {
        using var dir = new TempFolder();
        var errors = new StringWriter();
        string file;
        using (var sink = new DesktopLogSink(dir.Path, errors, Noon))
        {
            sink.Write(LogLevel.Info, "AUTOTEST talk Talk Bob: x\nAUTOTEST done state=InGame");
            // The space before \r\n stays and the separator brings its own, which is why two
            // spaces are expected after "Music" below.
            sink.Write(LogLevel.Warning, "Music \r\nAUTOTEST done state=InGame: unreadable");
            file = sink.FilePath!;
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.Equal("AUTOTEST talk Talk Bob: x | AUTOTEST done state=InGame", lines[0]);
        Assert.EndsWith(" warning: Music  | AUTOTEST done state=InGame: unreadable", lines[1], StringComparison.Ordinal);
        // A reader that looks for markers at the start of a line must not find one that came from
        // inside a message.
        Assert.DoesNotContain(lines, l => l.StartsWith("AUTOTEST done", StringComparison.Ordinal));
        Assert.Equal(lines, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_run_file_stops_at_its_cap_and_is_rotated_keeping_one_older_file()
    {
        using var dir = new TempFolder();
        const int Cap = 10_000;
        string file;
        using (var sink = new DesktopLogSink(dir.Path, TextWriter.Null, Noon, Cap))
        {
            file = sink.FilePath!;
            for (var i = 0; i < 1000; i++)
            {
                // With stamp, prefix and line break a line takes 104 to 143 bytes, so 1000 lines
                // write about 123,500 bytes and pass the cap many times over.
                sink.Write(LogLevel.Warning, "line " + i.ToString("D4", CultureInfo.InvariantCulture) + " " + new string('x', 60 + (i % 40)));
            }
        }

        var older = file + DesktopLogSink.OlderSuffix;
        Assert.InRange(new FileInfo(file).Length, 1, Cap);
        // The longest line is under 200 bytes, so a file rotated only when the next line would not
        // fit ends within 200 bytes of the cap.
        Assert.InRange(new FileInfo(older).Length, Cap - 200, Cap);
        // However many rotations took place, two files remain. The run's file sorts first because
        // its name is a prefix of the older one's.
        Assert.Equal([Path.GetFileName(file), Path.GetFileName(older)], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The newest lines are in the run's file, the ones just before them in the older file.
        var current = File.ReadAllLines(file);
        var before = File.ReadAllLines(older);
        Assert.Contains(" line 0999 ", current[^1], StringComparison.Ordinal);
        // Splitting at spaces gives date, time, "warning:", "line" and the number, hence index 4.
        // Consecutive numbers across the two files show that no line was lost in the last
        // rotation.
        var last = int.Parse(before[^1].Split(' ')[4], CultureInfo.InvariantCulture);
        var first = int.Parse(current[0].Split(' ')[4], CultureInfo.InvariantCulture);
        Assert.Equal(last + 1, first);
    }

    [Fact]
    public void Redacted_texts_never_reach_the_sink()
    {
        using var log = new LogCapture();
        Log.Redact("hunter2-secret");
        try
        {
            Log.Warn("Login failed for hero with hunter2-secret");
            Log.Info("AUTOTEST pass hunter2-secret");
        }
        finally
        {
            // LogCapture puts back the sink but not the masked words, so the word is withdrawn
            // here even if logging throws.
            Log.Unredact("hunter2-secret");
        }

        Assert.All(log.Sink.Lines, l => Assert.DoesNotContain("hunter2", l.Line));
        // The lines must be masked, not dropped. Without this count the check above would also
        // pass on an empty list.
        Assert.Equal(2, log.Sink.Lines.Count);
    }
}
