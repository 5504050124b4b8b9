namespace Duskmere.Engine;

/// <summary>
/// The device facilities that only a phone has, and the facts about the machine the app runs on.
/// Desktop defaults are installed; tests put the recording fakes here.
/// </summary>
public static class Device
{
    private static IBackgroundService _background = new DesktopBackgroundService();
    private static IPackageManager _packages = new DesktopPackageManager();
    private static IDownloadManager _downloads = new DesktopDownloadManager();
    private static INetworkInfo _network = new DesktopNetworkInfo();
    private static IPlatformIdentity _identity = new DesktopPlatformIdentity();
    private static IBuildInfo _build = new DesktopBuildInfo();

    public static IBackgroundService Background
    {
        get => _background;
        set => _background = value ?? new DesktopBackgroundService();
    }

    public static IPackageManager Packages
    {
        get => _packages;
        set => _packages = value ?? new DesktopPackageManager();
    }

    public static IDownloadManager Downloads
    {
        get => _downloads;
        set => _downloads = value ?? new DesktopDownloadManager();
    }

    public static INetworkInfo Network
    {
        get => _network;
        set => _network = value ?? new DesktopNetworkInfo();
    }

    public static IPlatformIdentity Identity
    {
        get => _identity;
        set => _identity = value ?? new DesktopPlatformIdentity();
    }

    public static IBuildInfo Build
    {
        get => _build;
        set => _build = value ?? new DesktopBuildInfo();
    }
}

/// <summary>The message of every phone-only call on the desktop.</summary>
public static class NotOnThisPlatform
{
    public const string Message = "not available on this platform";

    public static PlatformNotSupportedException Error() => new(Message);
}
