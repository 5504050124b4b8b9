/*
 * Checks that DesktopSettingsStore keeps typed values in one JSON document and copes with damaged
 * files and failed saves. A restart is played by opening a second store on the same path, which
 * knows only what the first one wrote. Values reach the disk through Flush, or through Dispose
 * when flushOnExit is set. Tests that expect a warning install a LogCapture before the step that
 * logs it, and since that replaces Log.Sink the class runs in the services-global collection.
 */
using Duskmere.Engine;

namespace Duskmere.Tests.Services;

[Collection("services-global")]
public class SettingsStoreTests
{
    /// <summary>
    /// Keys are free text, so these include quotes, a path that climbs upwards, the empty string,
    /// control characters and non-Latin letters. The first is overwritten later in the test.
    /// </summary>
    private static readonly string[] OddKeys =
    [
        "set.music",
        "dm.trace.Ærwen the \"Bold\"",
        "account5165.dev",
        "../../etc/passwd",
        "",
        "line\nbreak\ttab",
        "ключ/名前",
    ];

    [Fact]
    public void Settings_survive_a_restart_with_any_text_as_key()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "config", "duskmere", "settings.json");
        var first = new DesktopSettingsStore(path);
        for (var i = 0; i < OddKeys.Length; i++)
        {
            first.SetString(OddKeys[i], "value " + i);
        }

        first.SetInt("set.shadow", 0);
        // The smallest int checks that the full negative range survives the trip through text.
        first.SetInt("dm.update.downloadBuild", int.MinValue);
        first.SetFloat("set.sound", 0.3f);
        first.SetFloat("set.music", 0.8f); // replaces the string under the same key
        first.SetString("gone", "x");
        first.Delete("gone");
        first.Flush();

        var second = new DesktopSettingsStore(path);
        // Starts at 1 because key 0, "set.music", now holds a float.
        for (var i = 1; i < OddKeys.Length; i++)
        {
            Assert.Equal("value " + i, second.GetString(OddKeys[i], "missing"));
        }

        Assert.Equal(0, second.GetInt("set.shadow", 1));
        Assert.Equal(int.MinValue, second.GetInt("dm.update.downloadBuild", 0));
        Assert.Equal(0.3f, second.GetFloat("set.sound", 0.8f));
        Assert.Equal(0.8f, second.GetFloat("set.music", 0));
        // A key has one value of one type: after SetFloat replaced the string, asking for a string
        // gives the default.
        Assert.Equal("missing", second.GetString("set.music", "missing"));
        Assert.False(second.Has("gone"));
        Assert.Equal(7, second.GetInt("never.written", 7));

        // Keys never became files: the folder holds the document only.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Dispose_is_the_quit_step_and_saves()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        // Flush is not called, so the value can reach the file only through the end of this using
        // block.
        using (var store = new DesktopSettingsStore(path, flushOnExit: true))
        {
            store.SetInt("chatLogSize", 2);
        }

        Assert.Equal(2, new DesktopSettingsStore(path).GetInt("chatLogSize", 0));
    }

    /// <summary>
    /// The cases are a missing closing brace, an array as root, a string and a fraction where an
    /// int belongs, a null string, and text that is not JSON. One bad value condemns the whole
    /// document.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"not a number\"}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"strings\":{\"a\":null}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string text)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);
        using var log = new LogCapture();

        var store = new DesktopSettingsStore(path);

        Assert.False(store.Has("a"));
        Assert.False(File.Exists(path));
        // The damaged text must be kept unchanged under the new name, so that its contents can
        // still be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(log.Sink.Warnings, w => w.StartsWith("Settings: ", StringComparison.Ordinal) && w.Contains("moved to", StringComparison.Ordinal));

        // The store stays usable after the failure, and its next save creates a fresh document at
        // the old path.
        store.SetInt("a", 5);
        store.Flush();
        Assert.Equal(5, new DesktopSettingsStore(path).GetInt("a", 0));
    }

    [Fact]
    public void Flush_replaces_the_document_through_a_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var store = new DesktopSettingsStore(path);
        store.SetString("k", "one");
        store.Flush();
        store.SetString("k", "two");
        // The second Flush finds a document already in place, so the step that swaps in the
        // temporary file must be able to overwrite it.
        store.Flush();

        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal("two", new DesktopSettingsStore(path).GetString("k", ""));
    }

    /// <summary>
    /// The unknown field holds a number, an array or an object, in the middle or at the end.
    /// Skipping it must resume at the right place, or "s" after it would be lost.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1},\"future\":7,\"strings\":{\"s\":\"kept\"}}", "future")]
    [InlineData("{\"ints\":{\"a\":1},\"future\":[1,2],\"strings\":{\"s\":\"kept\"}}", "future")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"s\":\"kept\"},\"newer\":{\"x\":1}}", "newer")]
    public void An_unknown_field_is_dropped_alone_with_one_warning(string text, string field)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);
        using var log = new LogCapture();

        var store = new DesktopSettingsStore(path);

        Assert.Equal(1, store.GetInt("a", 0));
        Assert.Equal("kept", store.GetString("s", ""));
        // "x" sits inside the unknown object and must not be taken for a setting.
        Assert.False(store.Has("x"));
        var warning = Assert.Single(log.Sink.Warnings);
        Assert.Contains("unknown field \"" + field + "\"", warning, StringComparison.Ordinal);
        // Unlike a damaged value, an unknown field does not cause the file to be moved aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_save_that_cannot_write_keeps_the_previous_document_and_leaves_no_temporary_file()
    {
        // The test needs the Linux device that fails every write for lack of space, and says so
        // plainly where it is absent.
        Assert.True(File.Exists("/dev/full"), "the full-disk case writes through /dev/full");
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var store = new DesktopSettingsStore(path);
        store.SetString("k", "one");
        store.Flush();
        var previous = File.ReadAllBytes(path);

        // The temporary file lands on a device that is always full.
        File.CreateSymbolicLink(path + ".tmp", "/dev/full");
        using var log = new LogCapture();
        store.SetString("k", "two");
        // The failed write must end in a warning, not an exception, or the test would stop here.
        store.Flush();

        // The listing would include the symbolic link itself, so the link has to be removed after
        // the failure.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.Equal(previous, File.ReadAllBytes(path));
        Assert.Equal("one", new DesktopSettingsStore(path).GetString("k", ""));
        Assert.Contains(log.Sink.Warnings, w => w.StartsWith("Settings: could not save ", StringComparison.Ordinal));
    }
}
