using Duskmere.Engine;

namespace Duskmere.Tests.Services;

public class DeviceTests
{
    public static TheoryData<Action> PhoneOnlyCalls => new()
    {
        () => new DesktopBackgroundService().Start("Duskmere", "Your hero stays online. Tap to return to the game."),
        () => new DesktopBackgroundService().Stop(),
        () => new DesktopBackgroundService().HasPermission("android.permission.POST_NOTIFICATIONS"),
        () => new DesktopBackgroundService().IsIgnoringBatteryOptimizations(),
        () => new DesktopPackageManager().InstalledVersionCode(),
        () => new DesktopPackageManager().CanRequestPackageInstalls(),
        () => new DesktopDownloadManager().Enqueue(new DownloadRequest("https://x/Duskmere.apk", "application/vnd.android.package-archive", "Duskmere update", "Duskmere-5.apk")),
        () => new DesktopDownloadManager().Query(1),
    };

    [Theory]
    [MemberData(nameof(PhoneOnlyCalls))]
    public void Phone_only_calls_throw_not_available_on_this_platform(Action call)
    {
        var e = Assert.Throws<PlatformNotSupportedException>(call);
        Assert.Equal("not available on this platform", e.Message);
    }

    [Fact]
    public void Desktop_identity_network_and_build_flag()
    {
        Assert.Equal(PlatformKind.Desktop, new DesktopPlatformIdentity().Kind);
        Assert.True(new DesktopNetworkInfo().IsConnected);
        Assert.True(new DesktopNetworkInfo().IsLocalNetwork);
#if DEBUG
        Assert.True(new DesktopBuildInfo().IsDevelopment);
#else
        Assert.False(new DesktopBuildInfo().IsDevelopment);
#endif
    }

    [Fact]
    public void Fake_download_manager_walks_the_system_states()
    {
        var dm = new FakeDownloadManager();
        var id = dm.Enqueue(new DownloadRequest("https://x/Duskmere.apk", "application/vnd.android.package-archive", "Duskmere update", "Duskmere-41.apk"));
        Assert.Equal(new DownloadState(DownloadStatus.Pending, 0, 0, 0), dm.Query(id));

        dm.Run(id, 1000, 0);
        Assert.Equal(new DownloadState(2, 1000, 0, 0), dm.Query(id));
        dm.Pause(id, 2);
        Assert.Equal(new DownloadState(4, 1000, 0, 2), dm.Query(id));
        dm.Run(id, 5000, 8000);
        Assert.Null(dm.UriForDownloadedFile(id));
        dm.Succeed(id, "content://downloads/41");
        Assert.Equal(new DownloadState(8, 8000, 8000, 0), dm.Query(id));
        Assert.Equal("content://downloads/41", dm.UriForDownloadedFile(id));
        Assert.Throws<InvalidOperationException>(() => dm.Pause(id, 1));

        var failed = dm.Enqueue(new DownloadRequest("https://x/Duskmere.apk", "m", "t", "Duskmere-42.apk"));
        dm.Fail(failed, 1008);
        Assert.Equal(new DownloadState(16, 0, 0, 1008), dm.Query(failed));
        Assert.Throws<InvalidOperationException>(() => dm.Run(failed, 1));

        dm.Remove(id);
        Assert.Equal(DownloadState.Missing, dm.Query(id));
        Assert.Throws<InvalidOperationException>(() => dm.Run(id, 1));
    }

    [Fact]
    public void Recording_background_service_keeps_its_calls_and_answers()
    {
        var service = new RecordingBackgroundService { StartResult = false };
        service.Granted.Add("android.permission.POST_NOTIFICATIONS");
        Assert.False(service.Start("Duskmere", "Your hero stays online. Tap to return to the game."));
        Assert.True(service.HasPermission("android.permission.POST_NOTIFICATIONS"));
        service.Failure = new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(service.Stop);
        Assert.Equal(["start Duskmere|Your hero stays online. Tap to return to the game.", "has android.permission.POST_NOTIFICATIONS", "stop"], service.Calls);
    }
}
