using System.Collections;
using Platform;
using Platform.UI;

namespace Halvek.Internal;

/// <summary>
/// Runs the scene "experience-ad": an interstitial on a neutral, faded background between two scenes, then
/// on to the scene that was asked for.
/// </summary>
public class ExperienceAdSceneManager : Behaviour
{
    public const string SCENE_NAME = "experience-ad";
    /// <summary>Alpha per second of game time while fading out.</summary>
    public const float FADE_SPEED = 0.6f;

    public SceneObject? backgroundSphere;
    public Image? fadeImage;
    public static string sceneAfterAd = "";
    public static object? _omniController;

    public static void LoadAd(string theSceneAfterAd, bool loadAsync)
    {
        sceneAfterAd = theSceneAfterAd;
        var scenes = Engine.Require().Scenes;
        if (loadAsync) scenes.LoadAsync(SCENE_NAME); else scenes.Load(SCENE_NAME);
    }

    public static void PrepareAd(PrepareExperienceAdMode prepareFor)
    {
        bool normal = prepareFor == PrepareExperienceAdMode.Normal
            || (prepareFor == PrepareExperienceAdMode.Current && !EasyAd.IsVRDisplayOn());
        if (normal) HalvekApi.Ads?.CacheAd();
    }

    public static bool CheckInterstitialSupport(PrepareExperienceAdMode prepareFor, bool checkForCacheReady)
    {
        if (prepareFor != PrepareExperienceAdMode.Normal) return false;
        return !checkForCacheReady || (HalvekApi.Ads?.HasAd() ?? false);
    }

    protected override void Start()
    {
        var fade = HalvekApi.Settings?.BuildProfile?.fadeColor ?? Color.Black;
        if (fadeImage != null) fadeImage.color = fade with { A = fadeImage.color.A };
        // the scene before may have slowed or stopped time
        Time.Scale = 1f;
        var mode = EasyAd.IsVRDisplayOn() ? PrepareExperienceAdMode.VR : PrepareExperienceAdMode.Normal;
        if (!CheckInterstitialSupport(mode, true))
        {
            Engine.Require().Scenes.Load(sceneAfterAd);
            return;
        }
        HalvekApi.Analytics?.TrackAdImpression("interstitial", AdKind.EXPERIENCE_AD, true, null);
        StartRoutine(_InterstitialSequence());
    }

    IEnumerator _InterstitialSequence()
    {
        if (backgroundSphere != null) SceneObject.Destroy(backgroundSphere);
        yield return Wait.EndOfFrame;
        HalvekApi.Ads?.ShowAd(false);
        yield return Wait.EndOfFrame;
        while (HalvekApi.Ads?.IsAdActive() ?? false) yield return null;
        Engine.Require().Scenes.Load(sceneAfterAd);
    }

    /// <summary>Fades to the fade colour, then goes on to the scene after the ad; for the scene's own buttons.</summary>
    public void FadeOutAndExit() => StartRoutine(_FadeOut());

    IEnumerator _FadeOut()
    {
        yield return Wait.EndOfFrame;
        // the reticle belongs to the VR system; a build whose VR system has no such switch skips this
        if (HalvekApi.Instance?.vrSystem is { } vr && vr.GetName() == VRSystem.VR_DAYDREAM) Messages.Send(vr.SceneObject, "SetReticleVisible", false);
        while (fadeImage != null && fadeImage.color.A < 1f)
        {
            var c = fadeImage.color;
            fadeImage.color = c with { A = MathF.Min(1f, c.A + FADE_SPEED * Time.DeltaTime) };
            if (fadeImage.color.A >= 1f) break;
            yield return null;
        }
        Engine.Require().Scenes.Load(sceneAfterAd);
    }
}
