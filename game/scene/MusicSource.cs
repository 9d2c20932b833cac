using Halvek.Privacy.Behaviours;
using Platform;
using Platform.Audio;

/// <summary>
/// The race music: on while the player's music switch is on, off while the privacy-consent dialog shows.
/// Without its sound source or a consent manager in the scene it switches itself off.
/// </summary>
public class MusicSource : Behaviour
{
    AudioSource? _source;
    PrivacyConsentManager? _consent;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>();
        _consent = SceneObject.FindObjectOfType<PrivacyConsentManager>(includeInactive: true);
        if (_source == null || _consent == null) Enabled = false;
    }

    protected override void Update()
    {
        if (_source == null) return;
        bool wanted = AquaAPI.GetGameState().music && !(_consent != null && !_consent.IsDestroyed && _consent.IsShowingUI());
        if (_source.Enabled != wanted) _source.Enabled = wanted;
    }
}
