using Platform;
using Platform.Audio;
using Platform.Content;
using Platform.UI;

/// <summary>The click of a button (or a switch), on the shared sound-effects source, and only while sound effects are on.</summary>
public class ButtonAudio : Behaviour
{
    public const string CLICK_PATH = "Sounds/Click";

    static AudioClip? _click;
    AudioSource? _audio;
    Button? _button;
    Toggle? _toggle;

    /// <summary>The click every button shares (loaded once).</summary>
    public static AudioClip? Click => _click;

    protected override void OnEnable()
    {
        _click ??= Resources.Load<AudioClip>(CLICK_PATH);
        _audio = SoundEffects.Source();
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(OnSound);
        // a switch clicks as a button does
        _toggle = _button == null ? GetComponent<Toggle>() : null;
        _toggle?.onValueChanged.AddListener(OnToggle);
    }

    protected override void OnDisable()
    {
        _button?.onClick.RemoveListener(OnSound);
        _toggle?.onValueChanged.RemoveListener(OnToggle);
    }

    void OnToggle(bool _) => OnSound();

    public void OnSound()
    {
        if (!AquaAPI.GetGameState().audio) return;
        if (_audio == null || _audio.IsDestroyed) _audio = SoundEffects.Source();
        if (_audio != null && _click != null) _audio.PlayOneShot(_click);
    }
}
