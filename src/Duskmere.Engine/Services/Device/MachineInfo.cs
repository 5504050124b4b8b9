namespace Duskmere.Engine;

/// <summary>The network the device is on.</summary>
public interface INetworkInfo
{
    /// <summary>Whether any network connection exists.</summary>
    bool IsConnected { get; }

    /// <summary>Whether the connection is a local-area network (Wi-Fi or cable) rather than a mobile one.</summary>
    bool IsLocalNetwork { get; }
}

/// <summary>The desktop counts as connected over a local network.</summary>
public sealed class DesktopNetworkInfo : INetworkInfo
{
    public bool IsConnected => true;

    public bool IsLocalNetwork => true;
}

/// <summary>A network with settable answers.</summary>
public sealed class FakeNetworkInfo : INetworkInfo
{
    public bool IsConnected { get; set; } = true;

    public bool IsLocalNetwork { get; set; } = true;
}

/// <summary>The kinds of machine the app knows roads for.</summary>
public enum PlatformKind
{
    /// <summary>A desktop computer: the updater downloads data packs only.</summary>
    Desktop,
    Android,
    IPhone,
}

/// <summary>Which kind of machine the app runs on.</summary>
public interface IPlatformIdentity
{
    PlatformKind Kind { get; }

    /// <summary>A short name for logs ("desktop-linux").</summary>
    string Name { get; }
}

public sealed class DesktopPlatformIdentity : IPlatformIdentity
{
    public PlatformKind Kind => PlatformKind.Desktop;

    public string Name => "desktop-" + (OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "other");
}

/// <summary>A platform identity a test chooses.</summary>
public sealed class FakePlatformIdentity(PlatformKind kind) : IPlatformIdentity
{
    public PlatformKind Kind { get; set; } = kind;

    public string Name => "fake-" + Kind.ToString().ToLowerInvariant();
}

/// <summary>Facts about the build of the app.</summary>
public interface IBuildInfo
{
    /// <summary>A development build: test switches taken from the environment are honoured.</summary>
    bool IsDevelopment { get; }
}

/// <summary>On in Debug builds only.</summary>
public sealed class DesktopBuildInfo : IBuildInfo
{
#if DEBUG
    public bool IsDevelopment => true;
#else
    public bool IsDevelopment => false;
#endif
}

public sealed class FakeBuildInfo(bool development) : IBuildInfo
{
    public bool IsDevelopment { get; set; } = development;
}
