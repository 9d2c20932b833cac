using Halvek;
using Halvek.Internal;
using Platform;
using Tests.Framework;

namespace Tests.Promo;

/// <summary>
/// The framework started on a build of its own: app id "com.test.app" (short id "app"), profile
/// "Desk-Top_Build" (campaign "desktopbuild"), the given target store and settings variables. The feed is
/// built by the start-up as in the game.
/// </summary>
public sealed class PromoFixture : IDisposable
{
    public SettingsContent Content { get; }
    public FrameworkHost F { get; }
    public TestHost T => F.T;
    public LogCapture Log => F.Log;

    public PromoFixture(string target = "Other", string profileFields = "", Action? beforeStart = null, params (string Name, string Value)[] variables)
    {
        Content = new SettingsContent(SettingsContent.Core("Desk-Top_Build", variables),
            ("Desk-Top_Build", $$"""{ "type": "BuildProfile", "target": "{{target}}" {{profileFields}} }"""));
        F = new FrameworkHost();
        InstalledApps.DataDirectoriesOverride = [InstalledDir];
        // tile pictures named by file are under the backend's address
        ServerAddress.Base = new Uri("http://backend.test/");
        beforeStart?.Invoke();
        F.Boot();
        HalvekApi.Init();
    }

    /// <summary>An applications folder of our own: <see cref="Install"/> puts entries there.</summary>
    public string InstalledDir { get; } = Directory.CreateTempSubdirectory("promo-apps-").FullName;

    public void Install(string id)
    {
        Directory.CreateDirectory(Path.Combine(InstalledDir, "applications"));
        File.WriteAllText(Path.Combine(InstalledDir, "applications", id + ".desktop"), "[Desktop Entry]\nName=x\n");
    }

    public static List<CrossPromoEntry> Entries => CrossPromoData.entries;

    public void Dispose()
    {
        F.Dispose();
        Content.Dispose();
        InstalledApps.DataDirectoriesOverride = null;
        try { Directory.Delete(InstalledDir, true); } catch (IOException) { }
    }
}
