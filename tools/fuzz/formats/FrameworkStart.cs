using Halvek;
using Platform;

namespace Fuzz;

/// <summary>A running framework for the formats that feed it: data under the work folder, a root, start-up done.</summary>
public static class FrameworkStart
{
    public static HeadlessHost Open(string workDir)
    {
        Directory.CreateDirectory(workDir);
        AppInfo.DataDirectory = workDir;
        Prefs.FilePath = Path.Combine(workDir, "prefs.json");
        App.Boot.RegisterAssemblies();
        HalvekApi.ResetProcessState();
        var host = new HeadlessHost();
        new SceneObject("[halvek]").AddComponent<HalvekApi>().actionReady = ActionReady.Nothing;
        HalvekApi.Init();
        return host;
    }
}
