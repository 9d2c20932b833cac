using Platform.Content;

namespace App;

/// <summary>What every host of the game does before its first scene.</summary>
public static class Boot
{
    public static void RegisterAssemblies()
    {
        TypeRegistry.Register(typeof(Platform.Engine).Assembly);
        TypeRegistry.Register(typeof(Halvek.FrameworkInfo).Assembly);
        TypeRegistry.Register(typeof(GameInfo).Assembly);
        Platform.UI.UiModule.Install();
    }

    /// <summary>The flags that shape the framework's start: backend address, settings address, device kind.</summary>
    public static void ApplyStartOptions(Options opts)
    {
        if (opts.Cloud != null) Platform.ServerAddress.TrySetBase(opts.Cloud);
        if (opts.SettingsUrl != null) Halvek.HalvekApi.SettingsUrlOverride = opts.SettingsUrl;
        if (opts.Device is { } kind) Platform.DeviceInfo.Class = kind;
        if (opts.DeviceTv) Platform.DeviceInfo.TelevisionUiMode = true;
    }

    /// <summary>What the game hands the framework before its start-up, and the day the daily challenge is of.</summary>
    public static void InstallGameServices(Options opts)
    {
        // our own game service: sign-in, scores and the leaderboard window over the backend
        GamePlayService.Install();
        if (opts.UtcDate is { } day)
        {
            var shift = day.ToDateTime(TimeOnly.FromTimeSpan(DateTime.UtcNow.TimeOfDay), DateTimeKind.Utc) - DateTime.UtcNow;
            DailyDay.Clock = () => DateTime.UtcNow + shift;
        }
        if (opts.Daily) DailyChallenge.Request();
    }

    /// <summary>The clock the embedded backend keeps: shifted with <c>--utc-date</c>, so its day boards open on the same day as the game's.</summary>
    public static TimeProvider BackendClock(Options opts) =>
        opts.UtcDate is null ? TimeProvider.System : new ShiftedTime(DailyDay.Clock() - DateTime.UtcNow);

    sealed class ShiftedTime(TimeSpan shift) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + shift;
    }
}
