namespace Duskmere.Engine;

/// <summary>The phone's package manager as the app updater needs it.</summary>
public interface IPackageManager
{
    /// <summary>The app's own package name.</summary>
    string PackageName { get; }

    /// <summary>The installed build number (version code); throws when it cannot be read.</summary>
    int InstalledVersionCode();

    /// <summary>Whether the app may install packages.</summary>
    bool CanRequestPackageInstalls();

    /// <summary>Open the system screen that lets this app install unknown apps.</summary>
    void OpenInstallPermissionScreen();

    /// <summary>The folder the app package downloads into ("updates" of the app's external files), or null when the system has none.</summary>
    string? UpdatesDir();

    /// <summary>Open the system installer on a finished download's content address.</summary>
    void StartInstaller(string contentAddress, string mimeType);
}

/// <summary>The desktop has no package manager: every call throws "not available on this platform".</summary>
public sealed class DesktopPackageManager : IPackageManager
{
    public string PackageName => throw NotOnThisPlatform.Error();

    public int InstalledVersionCode() => throw NotOnThisPlatform.Error();

    public bool CanRequestPackageInstalls() => throw NotOnThisPlatform.Error();

    public void OpenInstallPermissionScreen() => throw NotOnThisPlatform.Error();

    public string? UpdatesDir() => throw NotOnThisPlatform.Error();

    public void StartInstaller(string contentAddress, string mimeType) => throw NotOnThisPlatform.Error();
}

/// <summary>A package manager with settable answers that records the screens it was asked to open.</summary>
public sealed class RecordingPackageManager : IPackageManager
{
    private readonly List<string> _calls = [];

    public IReadOnlyList<string> Calls => _calls;

    public string PackageName { get; set; } = "com.duskmere.client";

    public int VersionCode { get; set; } = 1;

    /// <summary>When set, <see cref="InstalledVersionCode"/> throws it.</summary>
    public Exception? VersionCodeFailure { get; set; }

    public bool CanInstall { get; set; } = true;

    public string? Updates { get; set; }

    /// <summary>When set, <see cref="StartInstaller"/> throws it.</summary>
    public Exception? InstallerFailure { get; set; }

    public int InstalledVersionCode() => VersionCodeFailure != null ? throw VersionCodeFailure : VersionCode;

    public bool CanRequestPackageInstalls() => CanInstall;

    public void OpenInstallPermissionScreen() => _calls.Add("permission screen package:" + PackageName);

    public string? UpdatesDir() => Updates;

    public void StartInstaller(string contentAddress, string mimeType)
    {
        _calls.Add("install " + contentAddress + " " + mimeType);
        if (InstallerFailure != null)
        {
            throw InstallerFailure;
        }
    }
}
