/*
 * Checks which addresses a browser service agrees to open. A recording double covers the full
 * table of accepted and refused forms, and the desktop implementation is given refused ones alone,
 * observed through its return value and a captured warning. LogCapture replaces Log.Sink while it
 * lives, so the class belongs to the collection that runs without parallel tests.
 */
using Duskmere.Engine;

namespace Duskmere.Tests.Services;

[Collection("services-global")]
public class BrowserTests
{
    [Theory]
    [InlineData("https://duskmere.example/vip", true)]
    [InlineData("http://127.0.0.1:8080/account#purchases", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:x", false)]
    [InlineData("JAVASCRIPT:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://", false)]
    [InlineData("example.org/vip", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData(" https://example.org/", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string url, bool allowed)
    {
        var browser = new RecordingBrowser();
        Assert.Equal(allowed, browser.Open(url));
        Assert.Equal(allowed ? [url] : [], browser.Opened);
        Assert.Equal(allowed ? [] : [url], browser.Refused);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:x")]
    public void Desktop_browser_refuses_without_starting_anything(string url)
    {
        using var log = new LogCapture();
        Assert.False(new DesktopBrowser().Open(url));
        Assert.Contains(log.Sink.Warnings, w => w.StartsWith("Browser: refused", StringComparison.Ordinal));
    }
}
