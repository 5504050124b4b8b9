/*
 * Checks how the realm address file is read: Load takes a path and falls back to built-in values
 * when there is no file, while Parse takes the JSON text and refuses bad content with
 * InvalidDataException. Json builds a document with one field varied, and RepoFile finds the real
 * file in the repository. The tests fix which web roots are accepted, in what form they are kept,
 * and that an error message says what is wrong.
 */
using Duskmere.App;

namespace Duskmere.Tests.Shell.Realms;

public class RealmConfigTests
{
    /// <summary>
    /// Values are pasted in without JSON escaping, so a test row must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string Json(string webRoot, string publicHost = "127.0.0.1", string devHost = "127.0.0.1") =>
        "{\"publicHost\": \"" + publicHost + "\", \"devHost\": \"" + devHost + "\", \"webRoot\": \"" + webRoot + "\"}";

    /// <summary>
    /// Tests run from a build output folder, so this climbs from there until it meets the folder
    /// holding the solution file, and throws if it reaches the root of the drive without finding
    /// it.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_shipped_file_equals_the_built_in_values()
    {
        var shipped = RealmConfig.Load(RepoFile(Path.Combine("assets", "realms.json")));
        // Compares by value, so the shipped file and the built-in defaults have to be changed
        // together.
        Assert.Equal(RealmConfig.Defaults, shipped);
        Assert.Equal("127.0.0.1", shipped.PublicHost);
        Assert.Equal("127.0.0.1", shipped.DevHost);
        Assert.Equal("http://127.0.0.1:39980/", shipped.WebRoot);
    }

    [Fact]
    public void A_missing_file_gives_the_built_in_values()
    {
        // The folder has a new random name, so the folder is missing as well as the file.
        var path = Path.Combine(Path.GetTempPath(), "duskmere-no-such-" + Guid.NewGuid().ToString("N"), "realms.json");
        Assert.Same(RealmConfig.Defaults, RealmConfig.Load(path));
    }

    [Theory]
    [InlineData("https://www.example.org", "https://www.example.org/")]
    [InlineData("https://www.example.org/duskmere", "https://www.example.org/duskmere/")]
    [InlineData("https://www.example.org:8443/root/", "https://www.example.org:8443/root/")]
    [InlineData("http://127.0.0.1:39980", "http://127.0.0.1:39980/")]
    [InlineData("http://127.3.4.5/", "http://127.3.4.5/")]
    [InlineData("http://localhost:39980/", "http://localhost:39980/")]
    [InlineData("http://[::1]:39980/", "http://[::1]:39980/")]
    public void Good_web_roots_are_kept_with_a_final_slash(string webRoot, string kept)
    {
        var c = RealmConfig.Parse(Json(webRoot, "s1.example.org", "10.1.2.3"));
        Assert.Equal(kept, c.WebRoot);
        Assert.Equal("s1.example.org", c.PublicHost);
        Assert.Equal("10.1.2.3", c.DevHost);
    }

    [Theory]
    [InlineData("http://www.example.org/", "webRoot must use https")]
    [InlineData("http://10.0.0.5:39980/", "webRoot must use https")]
    [InlineData("http://127.0.0.1.example.org/", "webRoot must use https")]
    [InlineData("ftp://www.example.org/", "webRoot must be an absolute https address")]
    [InlineData("www.example.org", "webRoot must be an absolute https address")]
    [InlineData("https://www.example.org/?realm=1", "webRoot must not carry")]
    [InlineData("https://user:pw@www.example.org/", "webRoot must not carry")]
    [InlineData("", "webRoot is empty")]
    public void Bad_web_roots_stop_the_start(string webRoot, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => RealmConfig.Parse(Json(webRoot), "realms.json"));
        Assert.StartsWith("realms.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Each row has one fault, so the message can be tied to it. A host must be a bare name: a
    /// scheme, a space or a port is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"devHost": "a", "webRoot": "https://x.org/"}""", "publicHost is missing")]
    [InlineData("""{"publicHost": 5, "devHost": "a", "webRoot": "https://x.org/"}""", "publicHost must be a text")]
    [InlineData("""{"publicHost": "a", "devHost": "https://x.org", "webRoot": "https://x.org/"}""", "devHost must be a host name")]
    [InlineData("""{"publicHost": "a b", "devHost": "a", "webRoot": "https://x.org/"}""", "publicHost must be a host name")]
    [InlineData("""{"publicHost": "a:9968", "devHost": "a", "webRoot": "https://x.org/"}""", "publicHost must be a host name")]
    [InlineData("""{"publicHost": "a", "devHost": "a"}""", "webRoot is missing")]
    [InlineData("""["a"]""", "the top level must be an object")]
    [InlineData("""{"publicHost": "a",""", "is not valid JSON")]
    public void Malformed_files_name_the_field(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => RealmConfig.Parse(json, "realms.json"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Unknown_fields_are_ignored() =>
        Assert.Equal("https://x.org/", RealmConfig.Parse("""{"publicHost": "a", "devHost": "b", "webRoot": "https://x.org", "note": 1}""").WebRoot);
}
