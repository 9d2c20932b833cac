using Platform;

namespace Halvek.Privacy.API;

/// <summary>
/// One stored yes/no decision per consent topic and the event raised when one changes. A topic never asked
/// about has no stored value and counts as no consent.
/// </summary>
public static class halvekPrivacy
{
    public const string TOPIC_BASIC = "basic";
    public const string TOPIC_PERSONALADS = "personalads";
    const string KEY_PREFIX = "halvek.consent.";

    /// <summary>Raised after a decision is stored, with the topic id; subscribers run inside <see cref="SetConsent"/>.</summary>
    public static event Action<string>? OnConsentChanged;

    public static bool IsConsentEmpty(string topic) => !Prefs.HasKey(KEY_PREFIX + topic);

    public static bool CheckConsent(string topic) => Prefs.GetInt(KEY_PREFIX + topic, 0) == 1;

    public static void SetConsent(string topic, bool allowed)
    {
        Prefs.SetInt(KEY_PREFIX + topic, allowed ? 1 : 0);
        Prefs.Save();
        // the senders beside the framework obey it before anyone hears of the change
        ConsentGate.Apply();
        OnConsentChanged?.Invoke(topic);
    }
}
