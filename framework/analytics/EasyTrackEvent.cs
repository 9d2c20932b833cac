using Platform;

namespace Halvek;

/// <summary>Sends an analytics event from a scene without code: at start, or from a button.</summary>
public class EasyTrackEvent : Behaviour
{
    public enum EventAction { None = 0, TrackEvent = 1 }

    public EventAction actionAtStart;
    public string eventName = "";

    protected override void Start()
    {
        if (actionAtStart == EventAction.TrackEvent && !string.IsNullOrEmpty(eventName)) TrackEvent(eventName);
    }

    public void TrackEvent(string eventN) => HalvekApi.Analytics?.TrackEvent(eventN);
}
