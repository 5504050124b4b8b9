using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Keeps the hero's connection alive in the background through the phone's foreground service:
/// started when the hero enters the world, stopped when the player leaves it. The first time it
/// asks for the notification permission and, once, for the battery-optimisation exemption. Where
/// the platform has no such service every call only logs a warning. Main thread only.
/// </summary>
public static class BackgroundKeeper
{
    public const string Title = "Duskmere";
    public const string NotificationPermission = "android.permission.POST_NOTIFICATIONS";

    private static readonly ContextSlot<bool> RunningSlot = new(() => false);

    /// <summary>Whether the service reported that it started and has not been stopped since.</summary>
    public static bool Running => RunningSlot.Value;

    /// <summary>The platform's bridge to the service.</summary>
    public static IBackgroundService Activity => Device.Background;

    /// <summary>Asks once for the permissions, then starts the service (again, if it runs).</summary>
    public static void Begin(string? heroName)
    {
        try
        {
            AskOnce();
            var who = string.IsNullOrEmpty(heroName) ? "Your hero" : heroName;
            var started = Activity.Start(Title, who + " stays online. Tap to return to the game.");
            RunningSlot.Value = started;
            Log.Info("BackgroundKeeper: foreground service " + (started ? "started" : "refused"));
        }
        catch (Exception e)
        {
            Log.Warn("BackgroundKeeper: " + e.Message);
        }
    }

    /// <summary>Stops the service if it was started.</summary>
    public static void End()
    {
        if (!RunningSlot.Value)
        {
            return;
        }

        RunningSlot.Value = false;
        try
        {
            Activity.Stop();
        }
        catch (Exception e)
        {
            Log.Warn("BackgroundKeeper: " + e.Message);
        }
    }

    /// <summary>The one-time permission questions; the battery question waits while the notification permission is being asked.</summary>
    public static void AskOnce()
    {
        if (Settings.Current.GetInt(SettingsKeys.NotifyAsked, SettingsKeys.NotifyAskedDefault) == 0)
        {
            StoredSettings.Save(SettingsKeys.NotifyAsked, 1);
            if (!Activity.HasPermission(NotificationPermission))
            {
                Activity.RequestPermission(NotificationPermission);
                return;
            }
        }

        if (Settings.Current.GetInt(SettingsKeys.BatteryAsked, SettingsKeys.BatteryAskedDefault) != 0)
        {
            return;
        }

        StoredSettings.Save(SettingsKeys.BatteryAsked, 1);
        if (!Activity.IsIgnoringBatteryOptimizations())
        {
            Activity.RequestIgnoreBatteryOptimizations();
        }
    }

    /// <summary>Forgets the running flag (tests).</summary>
    internal static void Reset() => RunningSlot.Value = false;
}
