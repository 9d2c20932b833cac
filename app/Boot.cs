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
}
