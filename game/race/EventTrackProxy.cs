using Halvek;
using Platform;

/// <summary>The game's race results for analytics and the attribution channel.</summary>
public static class EventTrackProxy
{
    public static void LevelStart(string park, int track)
    {
        Attribution.View($"{park}({track})");
        Track("level_start", [new("park", park), new("track", track)]);
    }

    public static void LevelComplete(string park, int track, int position)
    {
        if (position == 1)
        {
            Attribution.LevelComplete($"{park}({track})");
            Track("level_completed", [new("park", park), new("track", track)]);
        }
        else
        {
            Track("level_failed", [new("park", park), new("track", track), new("position", position)]);
        }
    }

    public static void LevelWipeOut(string park, int track) =>
        Track("level_failed", [new("park", park), new("track", track), new("position", -1)]);

    // through the framework's analytics once it runs; a race scene opened on its own sends straight to the sink
    static void Track(string name, KeyValuePair<string, object?>[] parameters)
    {
        var analytics = HalvekApi.Instance?.analytics;
        if (analytics != null && !analytics.IsDestroyed) analytics.TrackEvent(name, parameters);
        else AnalyticsSink.Send(name, parameters);
    }
}
