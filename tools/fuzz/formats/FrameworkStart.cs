using Halvek;
using Platform;

namespace Fuzz;

/// <summary>A running framework for the formats that feed it: data under the work folder, a root, start-up done.</summary>
public static class FrameworkStart
{
    public static HeadlessHost Open(string workDir)
    {
        WorkFolder.Use(workDir);
        HalvekApi.ResetProcessState();
        var host = new HeadlessHost();
        new SceneObject("[halvek]").AddComponent<HalvekApi>().actionReady = ActionReady.Nothing;
        HalvekApi.Init();
        return host;
    }
}

/// <summary>Preferences, saves and logs of a format under its own work folder; the game's types registered.</summary>
public static class WorkFolder
{
    public static void Use(string workDir)
    {
        Directory.CreateDirectory(workDir);
        AppInfo.DataDirectory = workDir;
        Prefs.FilePath = Path.Combine(workDir, "prefs.json");
        App.Boot.RegisterAssemblies();
    }
}
