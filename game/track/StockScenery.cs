using Platform;
using Platform.Track;

/// <summary>The scene's shared pieces and objects, used by every track and park that brings none of its own.</summary>
public class StockScenery : Behaviour
{
    public SceneObject? clouds;
    public SceneObject? groundWater;
    public SceneObject? start;
    public SceneObject? underwater;
    public SceneObject? slideWater;
    public TrackPiece? stockTrackStart;
    public TrackPiece? stockTrackEnd;
    public Transform? endCamPosition;
}
