using Platform.Content;

namespace Halvek;

/// <summary>
/// The build's configuration resource ("Settings/CoreSettings"): the build profile in force, the app's version
/// and identifier, and the settings variables every profile shares.
/// </summary>
public sealed class CoreSettings : DataAsset
{
    public const string RESOURCE_PATH = "Settings/CoreSettings";

    public BuildProfile? currentBuildProfile;
    public string appVersion = "";
    public string appID = "";
    public List<BuildProfile.DefaultLocalVariable> defaultSharedVariables = new();
}
