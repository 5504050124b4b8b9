namespace Duskmere.Engine;

/// <summary>
/// The folders the app reads and writes. Desktop defaults follow the XDG base directories;
/// tests point every folder at a temporary directory (<see cref="UseRoot"/>).
/// </summary>
public static class AppPaths
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly ContextSlot<string> PersistentSlot = new(() => DefaultPersistent());
    private static readonly ContextSlot<string> CacheSlot = new(() => DefaultCache());
    private static readonly ContextSlot<string> StreamingAssetsSlot = new(() => Path.Combine(System.AppContext.BaseDirectory, "StreamingAssets"));
    private static readonly ContextSlot<string> VersionSlot = new(() => DefaultVersion());
    private static readonly ContextSlot<string> ConfigSlot = new(() => DefaultConfig());
    private static readonly ContextSlot<string> ResourcesFolderSlot = new(() => Path.Combine(System.AppContext.BaseDirectory, "Resources"));

    /// <summary>Persistent user data (downloads, one-time pack copies, logs): XDG data home + "/duskmere".</summary>
    public static string Persistent
    {
        get => PersistentSlot.Value;
        set => PersistentSlot.Value = value;
    }

    /// <summary>
    /// The user's cache (cached music copies): XDG cache home + "/duskmere". Code that stores files
    /// here creates it with <see cref="CreatePrivate"/>, so that other users of the machine can
    /// neither read nor plant its files.
    /// </summary>
    public static string Cache
    {
        get => CacheSlot.Value;
        set => CacheSlot.Value = value;
    }

    /// <summary>The built-in packs shipped beside the executable.</summary>
    public static string StreamingAssets
    {
        get => StreamingAssetsSlot.Value;
        set => StreamingAssetsSlot.Value = value;
    }

    /// <summary>The app's version text, "major.minor.build".</summary>
    public static string Version
    {
        get => VersionSlot.Value;
        set => VersionSlot.Value = value;
    }

    /// <summary>The user's configuration folder (XDG config home + "/duskmere"), home of the settings file.</summary>
    public static string Config
    {
        get => ConfigSlot.Value;
        set => ConfigSlot.Value = value;
    }

    /// <summary>The read-only assets shipped beside the executable.</summary>
    public static string ResourcesFolder
    {
        get => ResourcesFolderSlot.Value;
        set => ResourcesFolderSlot.Value = value;
    }

    /// <summary>The settings document of the desktop store.</summary>
    public static string SettingsFile => Path.Combine(Config, "settings.json");

    /// <summary>The folder of the per-run log files.</summary>
    public static string LogFolder => Path.Combine(Persistent, "logs");

    /// <summary>
    /// Point every writable folder under <paramref name="root"/> (persistent, cache, config) until the
    /// returned scope ends. The read-only folders and the version stay as they are.
    /// </summary>
    public static IDisposable UseRoot(string root)
    {
        var context = ServiceContext.Current;
        var saved = (PersistentSlot.In(context), CacheSlot.In(context), ConfigSlot.In(context));
        PersistentSlot.Set(context, Path.Combine(root, "data"));
        CacheSlot.Set(context, Path.Combine(root, "cache"));
        ConfigSlot.Set(context, Path.Combine(root, "config"));
        return new Restore(() =>
        {
            PersistentSlot.Set(context, saved.Item1);
            CacheSlot.Set(context, saved.Item2);
            ConfigSlot.Set(context, saved.Item3);
        });
    }

    /// <summary>The build number: the part of the version after its last ".", or 0 when that is not a number.</summary>
    public static int BuildNumber(string version)
    {
        var dot = version.LastIndexOf('.');
        var tail = dot >= 0 ? version[(dot + 1)..] : version;
        return int.TryParse(tail, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>
    /// Creates <paramref name="folder"/> (and its missing parents) for the user only (0700 on Unix)
    /// and takes every group and other permission off a folder that already exists. Throws when the
    /// folder cannot be made private, for example when another user owns it.
    /// </summary>
    public static void CreatePrivate(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // A folder under the user's profile inherits its owner-only access list.
            Directory.CreateDirectory(folder);
            return;
        }

        // Missing parents are made user-only as well, as the XDG base directories ask.
        var missing = new Stack<string>();
        for (var at = Path.GetFullPath(folder); !string.IsNullOrEmpty(at) && !Directory.Exists(at); at = Path.GetDirectoryName(at))
        {
            missing.Push(at);
        }

        while (missing.Count > 0)
        {
            Directory.CreateDirectory(missing.Pop(), UserOnly);
        }

        if ((File.GetUnixFileMode(folder) & ~UserOnly) != 0)
        {
            File.SetUnixFileMode(folder, UserOnly);
        }
    }

    internal static string DefaultCache() => Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), "duskmere");

    internal static string XdgFolder(string variable, params string[] fallbackUnderHome)
    {
        var value = Env.Get(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = Env.Get("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine([home, .. fallbackUnderHome]);
    }

    private static string DefaultPersistent() => Path.Combine(XdgFolder("XDG_DATA_HOME", ".local", "share"), "duskmere");

    private static string DefaultConfig() => Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config"), "duskmere");

    private static string DefaultVersion()
    {
        var info = typeof(AppPaths).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>()
            .FirstOrDefault()?.InformationalVersion ?? "1.0.0";
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
