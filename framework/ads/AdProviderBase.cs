using Platform;
using Platform.Audio;

namespace Halvek;

/// <summary>
/// The contract the ad manager drives: one ad network behind a few questions (loading? holding an ad?) and
/// a show. Each provider lives on its own child of the manager's object.
/// </summary>
public abstract class AdProviderBase : Behaviour
{
    public enum ADSUPPORTEX { VRMonoscopic = 100 }

    public bool hasAd;
    public bool loadingAd;
    public float _volume = 1f;
    public bool restoreSound;

    public virtual void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback) { }
    public virtual void CacheAd() { }
    public virtual void ShowAd() { }
    public virtual bool SupportsEx(ADSUPPORTEX supp) => false;
    public virtual bool IsLoadingAd() => loadingAd;
    public virtual bool HasAd() => hasAd;
    public virtual bool UseForStartAd() => true;
    public virtual bool IsAvailable() => true;
    public virtual string GetName() => "";

    public void Reward(int amount) => Manager()?.RewardUser(amount);

    /// <summary>Silences the game while a full-screen ad plays; <see cref="ResumeSound"/> gives the volume back a frame later.</summary>
    public void PauseSound()
    {
        var audio = AudioSystem.For(Engine.Require());
        _volume = audio.Volume;
        audio.Volume = 0;
    }

    public void ResumeSound() => restoreSound = true;

    protected override void Update()
    {
        if (!restoreSound) return;
        AudioSystem.For(Engine.Require()).Volume = _volume;
        restoreSound = false;
    }

    protected Ads? Manager() => GetComponentInParent<Ads>() ?? HalvekApi.Ads;
}
