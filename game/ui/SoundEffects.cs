using Platform;
using Platform.Audio;

/// <summary>
/// The shared sound-effects source on "@@sound-effects@@": the menus play their clicks and jingles on it,
/// and its volume is the sound switch (1 on, 0 off).
/// </summary>
public static class SoundEffects
{
    public const string OBJECT_NAME = "@@sound-effects@@";

    public static AudioSource? Source() => Engine.Current?.FindByName(OBJECT_NAME)?.GetComponent<AudioSource>();

    /// <summary>Sets the shared source's volume from the sound switch.</summary>
    public static void ApplyVolume(bool on)
    {
        var source = Source();
        if (source != null) source.Volume = on ? 1f : 0f;
    }
}
