using Halvek.Privacy.API;
using Halvek.Privacy.Behaviours.Internal;
using Platform;
using Platform.Content;
using Platform.UI;

namespace Halvek.Privacy.Behaviours;

/// <summary>
/// Knows the title's consent topics, decides whether this user must be asked, and drives the two-screen
/// consent dialog (its view is a <see cref="PrivacyConsentUIImpl"/> among the children).
/// </summary>
public class PrivacyConsentManager : Behaviour
{
    public const string SETTING_QUALIFIES = ConsentGate.SETTING_QUALIFIES;

    public bool autoShowIfRequired = true;
    public bool autoHandleEscape = true;
    public bool editorAlwaysQualifies = true;
    public ConsentTopic[] consentTopics = [];
    public Font? font;
    public int fontSize = 24;
    public Sprite? background;
    public Sprite? logo;
    public string textQuickConsent = "";
    public string textQuickWithdraw = "";
    /// <summary>The contact line; "@@player@@" in it becomes the player's cloud id (the one to give when asking for one's data).</summary>
    public string textDetailedContactUs = "";
    /// <summary>What is kept whatever the choices (the cloud save among it) and for how long: the detailed screen says so below the topics.</summary>
    public string textDetailedKept = "";
    /// <summary>Put for "@@player@@" while the device has no cloud id yet.</summary>
    public string textPlayerIdUnknown = "";
    public string textAgree = "";
    public string textOK = "";
    public string privacyURL = "";
    public SceneEvent OnUserQualified = new();
    public SceneEvent OnUserNotQualified = new();
    public SceneEvent OnConsentRequired = new();
    [RuntimeState] public PrivacyConsentUIImpl? _impl;

    protected override void Start()
    {
        _impl = GetComponentInChildren<PrivacyConsentUIImpl>(true);
        // Init comes before ShowUI: the view's Activate methods return at once until it has a
        // manager.
        _impl?.Init(this);
        if (IsUserQualifiedForConsent()) OnUserQualified.Invoke(); else OnUserNotQualified.Invoke();
        // Read after the qualified event, so a listener that stores the consents there prevents
        // the dialog; a listener of OnConsentRequired comes too late for that.
        bool required = IsConsentRequired();
        if (required) OnConsentRequired.Invoke();
        if (autoShowIfRequired && required) ShowUI(false);
    }

    protected override void Update()
    {
        if (!autoHandleEscape || !IsShowingUI()) return;
        var input = Engine.Require().GetService<InputState>();
        if (input == null || !input.GetButtonDown("Back")) return;
        // the game cannot go on without the required consent: the back key leaves it
        if (IsConsentRequired()) HalvekApi.QuitApp();
        else CloseUI();
    }

    // read without starting the framework: a scene running without one (a test race) counts as qualified
    public bool IsUserQualifiedForConsent() => ConsentGate.IsUserQualified();

    public bool IsPartialConsentGiven()
    {
        // A refused topic and one never asked about both fail here; with no required topics the
        // result is true.
        foreach (var t in consentTopics)
            if (t.required && !halvekPrivacy.CheckConsent(t.topicId)) return false;
        return true;
    }

    public bool IsFullConsentGiven()
    {
        // Optional topics count too; an empty list gives 0 >= 0, so true.
        int given = 0;
        foreach (var t in consentTopics) if (halvekPrivacy.CheckConsent(t.topicId)) given++;
        return given >= consentTopics.Length;
    }

    public bool IsConsentGiven(string topic) => halvekPrivacy.CheckConsent(topic);

    public bool IsConsentRequired() => IsUserQualifiedForConsent() && !IsPartialConsentGiven();

    public void ConfirmFullConsent()
    {
        foreach (var t in consentTopics) halvekPrivacy.SetConsent(t.topicId, true);
    }

    public void ShowUI(bool detailedUI)
    {
        if (_impl == null) return;
        // The Activate methods don't hide the other screen, so both are closed first.
        _impl.CloseUI();
        if (detailedUI) _impl.ActivateDetailedUI(); else _impl.ActivateQuickUI();
    }

    public void CloseUI() => _impl?.CloseUI();

    public bool IsShowingUI() => _impl != null && _impl.IsActive();
}
