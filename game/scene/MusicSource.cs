using System.Reflection;
using Platform;
using Platform.Audio;

/// <summary>
/// The race music: on while the player's music switch is on, off while the privacy-consent dialog shows.
/// Without its sound source or a consent manager in the scene it switches itself off.
/// </summary>
public class MusicSource : Behaviour
{
    /// <summary>The consent manager's class; looked up by name because the game does not depend on the privacy area.</summary>
    public const string CONSENT_MANAGER = "PrivacyConsentManager";

    AudioSource? _source;
    Component? _consent;
    MethodInfo? _isShowing;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>();
        _consent = FindConsentManager();
        _isShowing = _consent?.GetType().GetMethod("IsShowingUI", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (_source == null || _consent == null) Enabled = false;
    }

    protected override void Update()
    {
        if (_source == null) return;
        bool wanted = AquaAPI.GetGameState().music && !ConsentShowing();
        if (_source.Enabled != wanted) _source.Enabled = wanted;
    }

    bool ConsentShowing() => _consent != null && !_consent.IsDestroyed && _isShowing?.Invoke(_consent, null) is true;

    static Component? FindConsentManager()
    {
        foreach (var root in Engine.Require().Roots)
            foreach (var c in root.GetComponentsInChildren<Component>(true))
                if (c.GetType().Name == CONSENT_MANAGER) return c;
        return null;
    }
}
