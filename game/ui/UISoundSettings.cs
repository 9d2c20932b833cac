using Platform;
using Platform.UI;

/// <summary>The music and sound switches. Sound effects off mutes the shared effects source at once.</summary>
public class UISoundSettings : Behaviour
{
    public Toggle? music;
    public Toggle? sound;

    protected override void OnCreate() => SoundEffects.ApplyVolume(AquaAPI.GetGameState().audio);

    protected override void OnEnable()
    {
        var s = AquaAPI.GetGameState();
        music?.SetIsOnWithoutNotify(s.music);
        sound?.SetIsOnWithoutNotify(s.audio);
    }

    public void OnChangeSound()
    {
        var s = AquaAPI.GetGameState();
        bool on = sound?.isOn ?? s.audio;
        AquaAPI.UpdateAudioSettings(music?.isOn ?? s.music, on);
        SoundEffects.ApplyVolume(on);
    }

    /// <summary>For the toggles' change events, which hand over the new value.</summary>
    public void OnChangeSound(bool _) => OnChangeSound();
}
