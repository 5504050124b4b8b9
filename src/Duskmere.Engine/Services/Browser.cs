using System.Diagnostics;

namespace Duskmere.Engine;

/// <summary>Opens web pages in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Open <paramref name="url"/>; false (with a warning) when it is refused or cannot be opened.</summary>
    bool Open(string url);
}

/// <summary>The browser the running app uses; tests put a <see cref="RecordingBrowser"/> here.</summary>
public static class Browser
{
    private static readonly ContextSlot<IBrowser> Slot = new(() => new DesktopBrowser());

    public static IBrowser Current
    {
        get => Slot.Value;
        set => Slot.Value = value ?? new DesktopBrowser();
    }

    /// <summary>
    /// Whether <paramref name="url"/> may be handed to the system: an absolute http or https
    /// address with a host, of at most 8192 characters, without white space or control characters.
    /// </summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 8192 || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            return false;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host)
            && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>
/// The desktop browser: "xdg-open" with the address as its one argument, started directly (no
/// shell), so nothing in the address is interpreted as a command.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    public bool Open(string url)
    {
        if (!Browser.IsAllowed(url))
        {
            Log.Warn("Browser: refused to open a link that is not an http or https address");
            return false;
        }

        try
        {
            var start = new ProcessStartInfo("xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardInput = false,
                RedirectStandardOutput = false,
                RedirectStandardError = false,
            };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn("Browser: could not open the link: " + e.Message);
            return false;
        }
    }
}

/// <summary>A browser that records what it was asked to open, applying the same refusal rule.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = [];
    private readonly List<string> _refused = [];

    public IReadOnlyList<string> Opened => _opened;

    public IReadOnlyList<string> Refused => _refused;

    public bool Open(string url)
    {
        if (!Browser.IsAllowed(url))
        {
            _refused.Add(url ?? "");
            return false;
        }

        _opened.Add(url);
        return true;
    }
}
