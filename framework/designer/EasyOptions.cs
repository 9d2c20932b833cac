using Halvek;
using Halvek.Privacy.Behaviours;
using Platform;
using Platform.Content;
using Platform.UI;

/// <summary>
/// A ready-made options panel: more games, privacy (the consent dialog's detailed screen) and contact by
/// mail. While it shows, the main UI behind it is hidden; Escape or the pad's back button closes it, unless
/// the privacy dialog is open on top. The privacy-policy address and support mail come from the deployment's
/// settings ("halvek_privacy_url", "halvek_support_mail") unless the scene sets them.
/// </summary>
public class EasyOptions : Behaviour, IContentReferences
{
    public const string SETTING_PRIVACY_URL = "halvek_privacy_url";
    public const string SETTING_SUPPORT_MAIL = "halvek_support_mail";

    public SceneObject? rootMainUI;
    public Sprite? background;
    public Font? font;
    public int fontSize = 24;
    public string privacyURL = "";
    public string mailTo = "";
    public Button? buttonOptions;
    public Button? buttonBack;
    public Image? rootOptions;
    public Button? buttonGetMoreGames;
    public Button? buttonPrivacy;
    public Button? buttonContactUs;
    [RuntimeState] public PrivacyConsentManager? privacyManager;

    bool _privacyWasShowing;

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(privacyURL)) privacyURL = Setting(SETTING_PRIVACY_URL);
        if (string.IsNullOrEmpty(mailTo)) mailTo = SupportMailLink(Setting(SETTING_SUPPORT_MAIL));

        privacyManager = Engine.Require().FindObjectOfType<PrivacyConsentManager>(true);
        if (privacyManager == null)
        {
            Log.Error("PrivacyConsentManager must be in the scene for EasyOptions to work");
            return;
        }
        if (!string.IsNullOrEmpty(privacyURL)) privacyManager.privacyURL = privacyURL;
        buttonGetMoreGames?.SceneObject.SetActive(HasRoot && (HalvekApi.Ads?.HasGetMoreGames() ?? false));
        buttonPrivacy?.SceneObject.SetActive(privacyManager.IsUserQualifiedForConsent());
        foreach (var b in new[] { buttonGetMoreGames, buttonPrivacy, buttonContactUs })
        {
            if (b?.GetComponentInChildren<Text>(true) is not { } label) continue;
            if (font != null) label.font = font;
            label.fontSize = fontSize;
            label.maxSize = fontSize;
        }
        if (rootOptions != null)
        {
            if (background != null) rootOptions.sprite = background;
            rootOptions.SceneObject.SetActive(false);
        }
    }

    // a scene without any framework root (a race in a test) keeps the scene's own values and offers no
    // "more games" instead of reporting the missing root
    static bool HasRoot => HalvekApi.Instance != null || Engine.Current?.FindObjectOfType<HalvekApi>(true) != null;

    static string Setting(string name) => HasRoot ? HalvekApi.Settings?.GetVariable(name, "") ?? "" : "";

    /// <summary>
    /// A mailto link with the subject "Support" for an address from the settings; anything that is not a
    /// plain address (spaces, a second recipient, its own query) gives no link rather than a different one.
    /// </summary>
    public static string SupportMailLink(string address)
    {
        address = address.Trim();
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return "";
        foreach (char ch in address)
            if (char.IsWhiteSpace(ch) || ch is '?' or '&' or ',' or ';' or '/' or ':' or '#' or '%' or '<' or '>' or '"')
                return "";
        return "mailto:" + address + "?subject=Support";
    }

    public bool IsShowing() => rootOptions != null && rootOptions.SceneObject.ActiveSelf;

    bool PrivacyShowing => privacyManager != null && !privacyManager.IsDestroyed && privacyManager.IsShowingUI();

    protected override void Update()
    {
        bool privacy = PrivacyShowing;
        if (rootMainUI != null) rootMainUI.SetActive(!IsShowing() && !privacy);
        // the template's own options button steps aside while its panel shows (unless the main UI, hidden
        // then, holds it); a button of the scene's own that opens the panel is left where the scene put it
        if (buttonOptions != null && Under(buttonOptions.SceneObject, SceneObject) && !UnderMainUI(buttonOptions.SceneObject))
            buttonOptions.SceneObject.SetActive(!IsShowing());
        // a back press that just closed the privacy dialog (handled before us this frame) must not close us too
        // and a back press is for the topmost card only: the menu holding this panel stays open
        if (IsShowing() && !privacy && !_privacyWasShowing && BackPressed() && UiSystem.IsOnTop(rootOptions!.SceneObject)) ClickCloseOptions();
        _privacyWasShowing = privacy;
    }

    protected override void OnDisable()
    {
        // the menu that holds the panel went away: the panel closes with it instead of waiting open for next
        // time, and the UI it hid comes back
        if (!IsShowing() || rootOptions!.IsDestroyed) return;
        rootOptions.SceneObject.SetActive(false);
        if (rootMainUI != null && !rootMainUI.IsDestroyed) rootMainUI.SetActive(true);
    }

    bool UnderMainUI(SceneObject obj) => rootMainUI != null && Under(obj, rootMainUI);

    static bool Under(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    static bool BackPressed()
    {
        var input = Engine.Current?.GetService<InputState>();
        return input != null && (input.GetKeyDown(Key.Escape) || input.GetButtonDown("Back"));
    }

    public void ClickOptions() => rootOptions?.SceneObject.SetActive(true);

    public void ClickCloseOptions()
    {
        rootOptions?.SceneObject.SetActive(false);
        // the keyboard or pad goes on where it left off: the button that opened the panel
        if (buttonOptions != null && EventSystem.Current is { } es && !(HalvekApi.Instance?.vrSystem?.IsVREnabled() ?? false))
        {
            if (rootMainUI != null) rootMainUI.SetActive(true);
            buttonOptions.SceneObject.SetActive(true);
            es.SetSelectedGameObject(buttonOptions.SceneObject);
        }
    }

    public void ClickPrivacy() => privacyManager?.ShowUI(true);

    public void ClickGMG() => HalvekApi.Ads?.ShowGetMoreGames();

    public void ClickContactUs()
    {
        if (string.IsNullOrEmpty(mailTo)) { Log.Warning("EasyOptions: no support mail is set (settings variable halvek_support_mail)"); return; }
        AppInfo.OpenUrl(mailTo);
    }

    public void CheckReferences(ContentReferenceReport report)
    {
        report.Required(nameof(rootOptions), rootOptions, "the panel to show and hide");
        report.Required(nameof(buttonBack), buttonBack, "the button that closes the panel");
    }
}
