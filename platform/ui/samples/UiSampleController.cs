using System.Globalization;

namespace Platform.UI;

/// <summary>
/// Behind the UI sample scene: its widgets' designer-wired callbacks land here and it reports them on
/// the status line, so the scene shows that wiring from content works.
/// </summary>
public sealed class UiSampleController : Behaviour
{
    public Text? status;
    public Image? rewardDial;
    public Text? rewardLabel;

    public void Say(string what) => Show($"You picked {what}");
    public void SoundChanged(bool on) => Show(on ? "Sound effects on" : "Sound effects off");
    public void MusicChanged(bool on) => Show(on ? "Music on" : "Music off");
    public void VolumeChanged(float v) => Show($"Music volume {Math.Round(v * 100).ToString(CultureInfo.InvariantCulture)} %");
    public void DifficultyChanged(bool on) { if (on) Show("Difficulty changed"); }
    public void NameEntered(string name) => Show(string.IsNullOrWhiteSpace(name) ? "No nickname yet" : $"Hello, {name}!");

    /// <summary>Sets the reward dial to a share (0–1) and its label.</summary>
    public void SetReward(float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        if (rewardDial != null) rewardDial.fillAmount = share;
        if (rewardLabel != null) rewardLabel.text = $"{Math.Round(share * 100).ToString(CultureInfo.InvariantCulture)}%";
    }

    void Show(string text)
    {
        if (status != null) status.text = text;
    }
}
