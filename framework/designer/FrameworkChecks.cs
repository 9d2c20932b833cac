using Platform;

namespace Halvek;

// Checks whose fact is one question to the framework. Where the subsystem asked is missing, there is no test.

public class AdCachedCheck : CheckBase
{
    public override void CheckCondition() { if (HalvekApi.Ads is { } ads) TriggerActivation(ads.HasAd()); }
}

public class RewardedVideoCachedCheck : CheckBase
{
    public override void CheckCondition() { if (HalvekApi.Ads is { } ads) TriggerActivation(ads.HasRewardedVideo()); }
}

public class IsAdActiveCheck : CheckBase
{
    public override void CheckCondition() { if (HalvekApi.Ads is { } ads) TriggerActivation(ads.IsAdActive()); }
}

public class GetMoreGamesCheck : CheckBase
{
    public override void CheckCondition() { if (HalvekApi.Ads is { } ads) TriggerActivation(ads.HasGetMoreGames()); }
}

public class BuildFlagCheck : CheckBase
{
    public string buildFlagName = "";

    public override void CheckCondition() => TriggerActivation(HalvekApi.Settings?.HasBuildFlag(buildFlagName) ?? false);
}

public class DidShowStartMessageCheck : CheckBase
{
    public override void CheckCondition() => TriggerActivation(HalvekApi.DidShowStartMessage());
}

/// <summary>First start of the app; unanswered until the framework's start-up has ended.</summary>
public class IsFirstSessionCheck : CheckBase
{
    public override void CheckCondition() { if (HalvekApi.IsInitDone()) TriggerActivation(HalvekApi.IsFirstSession()); }
}

/// <summary>First start after an update; unanswered until the framework's start-up has ended.</summary>
public class IsUpdateSessionCheck : CheckBase
{
    public override void CheckCondition() { if (HalvekApi.IsInitDone()) TriggerActivation(HalvekApi.IsUpdateSession()); }
}

public class PlayServiceAvailableCheck : CheckBase
{
    public override void CheckCondition() { if (HalvekApi.Play is { } play) TriggerActivation(play.isServiceAvailable); }
}

public class PlayServiceSignedInCheck : CheckBase
{
    public override void CheckCondition() { if (HalvekApi.Play is { } play) TriggerActivation(play.IsSignedIn()); }
}

/// <summary>
/// Which kind of device this is. With <c>AndroidTV</c> set the answer is "a TV"; otherwise it is the
/// <c>Android</c> switch (the build runs as the Android family everywhere; the other switches are kept for
/// scenes shared with other platforms).
/// </summary>
public class PlatformCheck : CheckBase
{
    public bool iOS = true;
    public bool tvOS = true;
    public bool Android = true;
    public bool AndroidTV = true;
    public bool Windows = true;

    public override void CheckCondition() =>
        TriggerActivation(AndroidTV ? Settings.GetDeviceTypeHelper() == DeviceType.TV : Android);
}

/// <summary>The Escape key (the back key of a remote or phone) was released in this frame.</summary>
public class BackButtonCheck : CheckBase
{
    public override void CheckCondition() =>
        TriggerActivation(Engine.Current?.GetService<InputState>()?.GetKeyUp(Key.Escape) ?? false);
}

/// <summary>Whether an object is active itself (not counting its parents); no test without one.</summary>
public class IsActiveCheck : CheckBase
{
    public SceneObject? objectToCheck;

    public override void CheckCondition()
    {
        if (objectToCheck != null && !objectToCheck.IsDestroyed) TriggerActivation(objectToCheck.ActiveSelf);
    }

    public override void CheckReferences(Platform.Content.ContentReferenceReport report)
    {
        base.CheckReferences(report);
        report.Required(nameof(objectToCheck), objectToCheck, "the object whose active flag is tested");
    }
}
