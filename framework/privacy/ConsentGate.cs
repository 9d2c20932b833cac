using Platform;

namespace Halvek.Privacy.API;

/// <summary>
/// The one place every sender asks before something that identifies the player or the device (the device
/// id, an installation id, the user id, the advertising id) or the analytics upload leaves the device.
/// Statistics and identifiers follow the required topic "basic"; the advertising id and personalised ads
/// follow "personalads". A player the online settings do not ask (not qualified) and who never refused
/// counts as agreeing to "basic", since the title decided no consent is needed there; personalised ads
/// always need the explicit "yes", as the ad network has always had it. The cloud save is the service the
/// player asked for and does not ask here.
/// </summary>
public static class ConsentGate
{
    public const string SETTING_QUALIFIES = "halvek_privacy_consent";

    /// <summary>The online settings ask this player for consent (read without starting the framework; none running counts as asked).</summary>
    public static bool IsUserQualified() =>
        (HalvekApi.Instance?.settings?.GetVariable(SETTING_QUALIFIES, "true") ?? "true").ToLowerInvariant() != "false";

    /// <summary>What the player said about statistics and identifiers: not yet, yes, or no.</summary>
    public static UploadConsent Basic
    {
        get
        {
            if (halvekPrivacy.IsConsentEmpty(halvekPrivacy.TOPIC_BASIC))
                return IsUserQualified() ? UploadConsent.Pending : UploadConsent.Given;
            return halvekPrivacy.CheckConsent(halvekPrivacy.TOPIC_BASIC) ? UploadConsent.Given : UploadConsent.Refused;
        }
    }

    /// <summary>Analytics may be uploaded (events raised before wait on the device until then).</summary>
    public static bool AllowsStatistics => Basic == UploadConsent.Given;

    /// <summary>The device id, the user id and the device facts that single a machine out may be sent.</summary>
    public static bool AllowsIdentifiers => Basic == UploadConsent.Given;

    /// <summary>Ads may be chosen for the player, with the advertising id (or the ad network's installation id).</summary>
    public static bool AllowsPersonalAds => halvekPrivacy.CheckConsent(halvekPrivacy.TOPIC_PERSONALADS);

    /// <summary>Hands the current decisions to the senders that keep state of their own: the analytics upload, and the promotion entries' addresses.</summary>
    public static void Apply()
    {
        AnalyticsSink.UploadConsent = Basic;
        Internal.CrossPromoData.OnConsentChanged();
    }
}
