using Platform;

namespace Halvek;

/// <summary>
/// The attribution analytics channel: events of its standard types with a name. On this platform it is our
/// own analytics sink, under its own channel, rather than a third-party SDK.
/// </summary>
public static class Attribution
{
    public const string VIEW = "view";
    public const string LEVEL_COMPLETE = "level-complete";
    public const string AD_VIEW = "ad-view";

    public static void View(string name) => AnalyticsSink.SendAttribution(VIEW, name);
    public static void LevelComplete(string name) => AnalyticsSink.SendAttribution(LEVEL_COMPLETE, name);
    public static void AdView(string name) => AnalyticsSink.SendAttribution(AD_VIEW, name);
}
