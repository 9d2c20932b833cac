using Platform;

namespace Fuzz;

/// <summary>What a launch reads the save with: a headless engine with the save-game bridge and a data folder of its own.</summary>
internal static class SaveStage
{
    public static HeadlessHost Open(string workDir)
    {
        WorkFolder.Use(workDir);
        var host = new HeadlessHost();
        new SceneObject("[cloud]").AddComponent<OrionCloud>();
        host.Step();
        return host;
    }
}
