using Platform.Content;

namespace Tests.Framework;

/// <summary>
/// A content folder of its own for tests that need other build configuration than the shipped one: a boot
/// scene, a CoreSettings resource and build profiles. The shipped content folder comes back on dispose.
/// </summary>
public sealed class SettingsContent : IDisposable
{
    readonly string _previous;
    public string Root { get; }

    public SettingsContent(string coreSettingsJson, params (string Name, string Json)[] profiles)
    {
        _previous = Resources.ContentRoot;
        Root = Path.Combine(Path.GetTempPath(), "slide-tests", "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "data", "Settings"));
        File.WriteAllText(Path.Combine(Root, "scenes", "build.json"), """{ "scenes": ["boot"] }""");
        File.WriteAllText(Path.Combine(Root, "scenes", "boot.json"), FrameworkHost.BootScene);
        File.WriteAllText(Path.Combine(Root, "data", "Settings", "CoreSettings.json"), coreSettingsJson);
        foreach (var (name, json) in profiles) File.WriteAllText(Path.Combine(Root, "data", "Settings", name + ".json"), json);
        Resources.ContentRoot = Root;
    }

    /// <summary>A CoreSettings resource naming the profile, with shared defaults given as name → value pairs.</summary>
    public static string Core(string profile, params (string Name, string Value)[] shared) =>
        $$"""
        { "type": "CoreSettings", "currentBuildProfile": "Settings/{{profile}}", "appVersion": "2.5", "appID": "com.test.app",
          "defaultSharedVariables": [ {{string.Join(", ", shared.Select(v => $$"""{ "name": "{{v.Name}}", "value": "{{v.Value}}" }"""))}} ] }
        """;

    public void Dispose()
    {
        Resources.ContentRoot = _previous;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
