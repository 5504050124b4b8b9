namespace Duskmere.Engine;

/// <summary>
/// The folders the app reads and writes. Desktop defaults follow the XDG base directories;
/// tests point every folder at a temporary directory.
/// </summary>
public static class AppPaths
{
    /// <summary>Persistent user data (downloads, one-time pack copies, logs).</summary>
    public static string Persistent { get; set; } = DefaultPersistent();

    /// <summary>Temporary cache (cached music copies).</summary>
    public static string Cache { get; set; } = Path.Combine(Path.GetTempPath(), "duskmere-cache");

    /// <summary>The built-in packs shipped beside the executable.</summary>
    public static string StreamingAssets { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The app's version text, "major.minor.build".</summary>
    public static string Version { get; set; } = DefaultVersion();

    private static string DefaultPersistent()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(data, "duskmere");
    }

    private static string DefaultVersion()
    {
        var info = typeof(AppPaths).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>()
            .FirstOrDefault()?.InformationalVersion ?? "1.0.0";
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }
}
