namespace Duskmere.Engine;

/// <summary>
/// Installs the desktop implementations of the managed services, once at start-up on the main
/// thread: the log file, the settings store (saved on quit), the resource folder, the web client,
/// the browser and the device stand-ins. The audio device and the screen capture need the window
/// and come from Duskmere.Engine.Raylib.
/// </summary>
public static class DesktopServices
{
    public static void Install()
    {
        MainThread.Install();
        var sink = new DesktopLogSink();
        Log.Sink = sink;
        Log.Redact(Env.Get("DM_PASS"));
        Settings.Current = new DesktopSettingsStore(flushOnExit: true);
        Resources.Current = new FolderResourceStore();
        Web.Current = new HttpWebClient();
        Browser.Current = new DesktopBrowser();
        Device.Background = new DesktopBackgroundService();
        Device.Packages = new DesktopPackageManager();
        Device.Downloads = new DesktopDownloadManager();
        Device.Network = new DesktopNetworkInfo();
        Device.Identity = new DesktopPlatformIdentity();
        Device.Build = new DesktopBuildInfo();
        Log.Info("Duskmere " + AppPaths.Version + " on " + Device.Identity.Name + (Device.Build.IsDevelopment ? " (development build)" : "") + ", log " + (sink.FilePath ?? "unavailable"));
    }

    /// <summary>The quit step: save the settings and close the log file.</summary>
    public static void Shutdown()
    {
        if (Settings.Current is DesktopSettingsStore store)
        {
            store.Dispose();
        }

        if (Log.Sink is DesktopLogSink sink)
        {
            Log.Sink = null!;
            sink.Dispose();
        }
    }
}
