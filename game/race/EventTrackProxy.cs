using Platform;

/// <summary>The game's race results for analytics and the attribution channel.</summary>
public static class EventTrackProxy
{
    public static void LevelStart(string park, int track)
    {
        AnalyticsSink.SendAttribution("view", $"{park}({track})");
        AnalyticsSink.Send("level_start", [new("park", park), new("track", track)]);
    }

    public static void LevelComplete(string park, int track, int position)
    {
        if (position == 1)
        {
            AnalyticsSink.SendAttribution("level-complete", $"{park}({track})");
            AnalyticsSink.Send("level_completed", [new("park", park), new("track", track)]);
        }
        else
        {
            AnalyticsSink.Send("level_failed", [new("park", park), new("track", track), new("position", position)]);
        }
    }

    public static void LevelWipeOut(string park, int track) =>
        AnalyticsSink.Send("level_failed", [new("park", park), new("track", track), new("position", -1)]);
}
