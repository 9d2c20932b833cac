using Halvek.Cloud.API;
using Halvek.Privacy.API;
using Platform;

namespace Halvek;

public enum ProgressionStatus { Start = 1, Complete = 2, Fail = 3 }

/// <summary>
/// The "[analytics]" subsystem: named events with a few parameters, handed to the engine's analytics
/// service. Simple events carry the current scene; the framework's event families are built here.
/// </summary>
public class Analytics : Behaviour
{
    /// <summary>The settings variable that names the analytics upload address (relative to the backend's).</summary>
    public const string UPLOAD_URL_VARIABLE = "halvek_analytics_url";

    public void SystemInit(SceneObject sett) { }

    float _profileCheckedAt = float.NegativeInfinity;

    protected override void Update()
    {
        // the uploads name the cloud profile they belong to, so the backend can find a player's events when
        // asked for them; the profile is known once the cloud has signed in
        if (Time.RealTime - _profileCheckedAt < 1f) return;
        _profileCheckedAt = Time.RealTime;
        AnalyticsSink.ProfileId = halvekCloud.GetBC()?.StoredProfileId ?? "";
    }

    /// <summary>
    /// Starts the upload of analytics batches when the settings name an address. Without a backend address
    /// the events are still queued on disk, for a later run that has one.
    /// </summary>
    internal static void ConfigureUpload(Settings settings, string userId)
    {
        AnalyticsSink.UserId = userId;
        // before the queue opens: a stored refusal drops what a previous run left waiting, a pending one holds it
        ConsentGate.Apply();
        var address = settings.GetVariable(UPLOAD_URL_VARIABLE);
        if (string.IsNullOrEmpty(address)) { AnalyticsSink.StopUpload(); return; }
        AnalyticsSink.ConfigureUpload(ServerAddress.Resolve(address), UploadOptions);
    }

    /// <summary>Batching and limits of the upload (tests shorten the interval).</summary>
    public static AnalyticsUploadOptions UploadOptions { get; set; } = new();

    public void TrackEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Send(eventName, [SceneParam(), SceneNumberParam()]);
    }

    public void TrackEvent(string eventName, float val)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Send(eventName, [new("value", val), SceneParam(), SceneNumberParam()]);
    }

    /// <summary>Sends exactly the caller's parameters.</summary>
    public void TrackEvent(string eventName, IEnumerable<KeyValuePair<string, object?>> dicData)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        AnalyticsSink.Send(eventName, dicData);
    }

    public void TrackGameProgress(ProgressionStatus pg, string campaign, string level, int score) =>
        Send(ProgressEvent(pg), [new("campaign", campaign), new("level", level), new("score", score), SceneParam(), SceneNumberParam()]);

    public void TrackGameProgress(ProgressionStatus pg, string campaign, string level, string checkpoint, int score) =>
        Send(ProgressEvent(pg), [new("campaign", campaign), new("level", level), new("checkpoint", checkpoint), new("score", score), SceneParam(), SceneNumberParam()]);

    public void TrackAdReward(int amount) => TrackEvent("halvek.ad-reward", (float)amount);

    /// <summary>Reports one ad shown: the show event of its kind, then the impression with its details.</summary>
    public void TrackAdImpression(string ap, int type, bool isPaid, string? customer)
    {
        var (show, kind) = type switch
        {
            1 => ("halvek.show-rwd-video", "rewardedVideo"),
            2 => ("halvek.show-vr-ad", "vrAd"),
            3 => ("halvek.show-experience", "interstitial"),
            4 => ("halvek.show-inscene", "insceneAdcube"),
            5 => ("halvek.show-tile", "nativeTile"),
            6 => ("halvek.show-corner-ad", "cornerAd"),
            7 => ("halvek.show-billboard", "billboard"),
            _ => ("halvek.show-ad", "interstitial"),
        };
        customer ??= "";
        Send(show, [new("provider", ap), new("customer", customer), SceneParam(), SceneNumberParam()]);
        bool vr = HalvekApi.Instance?.vrSystem?.IsVREnabled() ?? false;
        Send("halvek.ad-impression",
            [new("provider", ap), new("type", kind), new("paid", isPaid), new("vrEnabled", vr), SceneParam(), new("customer", customer)]);
    }

    static string ProgressEvent(ProgressionStatus pg) => "halvek.progress." + pg switch
    {
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => "start",
    };

    // the scene changes rarely and events can come by the thousand: its two parameters are made once per scene
    static string? _sceneFor;
    static KeyValuePair<string, object?> _sceneParam = new("scene", "");
    static KeyValuePair<string, object?> _sceneNumberParam = new("scene-number", -1);

    static void RefreshScene()
    {
        var scenes = Engine.Current?.Scenes;
        var name = scenes?.CurrentName ?? "";
        if (ReferenceEquals(name, _sceneFor)) return;
        _sceneFor = name;
        _sceneParam = new("scene", name);
        _sceneNumberParam = new("scene-number", scenes?.CurrentBuildIndex ?? -1);
    }

    static KeyValuePair<string, object?> SceneParam() { RefreshScene(); return _sceneParam; }
    static KeyValuePair<string, object?> SceneNumberParam() { RefreshScene(); return _sceneNumberParam; }

    // every array passed here is made for its one event
    static void Send(string name, KeyValuePair<string, object?>[] parameters) => AnalyticsSink.Send(name, parameters, handOver: true);
}
