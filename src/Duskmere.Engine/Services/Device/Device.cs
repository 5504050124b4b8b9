/*
 * Holds six replaceable services behind static properties, each backed by its own slot with a
 * factory for the desktop implementation. DesktopServices.Install assigns all six at start-up,
 * then reads Identity and Build for its opening log line. Phone-only calls on the desktop fail
 * through the shared exception helper at the end.
 */
namespace Duskmere.Engine;

/// <summary>
/// The device facilities that only a phone has, and the facts about the machine the app runs on.
/// Desktop defaults are installed; tests put the recording fakes here.
/// </summary>
public static class Device
{
    private static readonly ContextSlot<IBackgroundService> BackgroundSlot = new(() => new DesktopBackgroundService());
    private static readonly ContextSlot<IPackageManager> PackagesSlot = new(() => new DesktopPackageManager());
    private static readonly ContextSlot<IDownloadManager> DownloadsSlot = new(() => new DesktopDownloadManager());
    private static readonly ContextSlot<INetworkInfo> NetworkSlot = new(() => new DesktopNetworkInfo());
    private static readonly ContextSlot<IPlatformIdentity> IdentitySlot = new(() => new DesktopPlatformIdentity());
    private static readonly ContextSlot<IBuildInfo> BuildSlot = new(() => new DesktopBuildInfo());

    /// <summary>
    /// With the desktop service in place even the queries throw, so HasPermission gives
    /// PlatformNotSupportedException rather than false.
    /// </summary>
    public static IBackgroundService Background
    {
        get => BackgroundSlot.Value;
        // Null is replaced by a new desktop instance, so assigning null undoes a test's fake.
        set => BackgroundSlot.Value = value ?? new DesktopBackgroundService();
    }

    public static IPackageManager Packages
    {
        get => PackagesSlot.Value;
        set => PackagesSlot.Value = value ?? new DesktopPackageManager();
    }

    public static IDownloadManager Downloads
    {
        get => DownloadsSlot.Value;
        set => DownloadsSlot.Value = value ?? new DesktopDownloadManager();
    }

    public static INetworkInfo Network
    {
        get => NetworkSlot.Value;
        set => NetworkSlot.Value = value ?? new DesktopNetworkInfo();
    }

    public static IPlatformIdentity Identity
    {
        get => IdentitySlot.Value;
        set => IdentitySlot.Value = value ?? new DesktopPlatformIdentity();
    }

    public static IBuildInfo Build
    {
        get => BuildSlot.Value;
        set => BuildSlot.Value = value ?? new DesktopBuildInfo();
    }
}

/// <summary>The message of every phone-only call on the desktop.</summary>
public static class NotOnThisPlatform
{
    public const string Message = "not available on this platform";

    /// <summary>
    /// Returns the exception for the caller to throw, which lets one-line members of any return
    /// type, bool or void, use it as a throw expression.
    /// </summary>
    public static PlatformNotSupportedException Error() => new(Message);
}
