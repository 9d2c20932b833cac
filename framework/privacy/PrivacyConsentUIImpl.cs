using Halvek.Privacy.API;
using Platform;
using Platform.Content;
using Platform.UI;

namespace Halvek.Privacy.Behaviours.Internal;

/// <summary>
/// The consent dialog's view: a quick screen (one agree toggle, OK grants every topic) and a detailed
/// screen (one toggle row per topic). The button to press next is the highlighted one, and it is the one
/// the keyboard or pad selects.
/// </summary>
public class PrivacyConsentUIImpl : Behaviour
{
    static readonly Color Grey = new(0.62f, 0.64f, 0.68f);
    static readonly Color Refused = new(0.86f, 0.2f, 0.2f);

    public SceneObject? rootQuick;
    public Image? imgQuickBackground, imgQuickLogo;
    public Text? txtQuickTop, txtQuickBottom, txtQuickAgree, txtQuickOK, txtQuickPrivacy;
    public Button? butAgree, butOK;
    public Image? imgAccept;
    public SceneObject? rootDetail;
    public Image? imgDetailedBackground;
    public SceneObject[] rootTopics = [];
    public Text? txtDetailedOK, txtDetailedQuestions, txtDetailedPrivacy;
    /// <summary>What is kept whatever the choices; not part of every title's dialog.</summary>
    public Text? txtDetailedKept;
    [RuntimeState] public bool agreed;
    /// <summary>
    /// Draft answers, one per row; closing without confirming leaves the stored decisions as they
    /// were.
    /// </summary>
    [RuntimeState] public bool[] agreedTopics = [];
    public Color colorFocus = new(0.16f, 0.66f, 0.27f);
    [RuntimeState] public PrivacyConsentManager? _pm;
    /// <summary>
    /// The last selection seen outside this dialog when it took focus; null while there is nothing
    /// to give back.
    /// </summary>
    SceneObject? _selectionBefore;

    public void Init(PrivacyConsentManager manager)
    {
        Show(rootQuick, false);
        Show(rootDetail, false);
        _pm = manager;
        if (ButtonImage(butAgree) is { } agreeImage) colorFocus = agreeImage.color;
        if (butOK != null) butOK.interactable = agreed;
        Show(imgAccept?.SceneObject, agreed);
        ApplyTextStyle(txtQuickTop, false, false);
        ApplyTextStyle(txtQuickBottom, false, false);
        ApplyTextStyle(txtDetailedQuestions, false, false);
        ApplyTextStyle(txtQuickAgree, true, false);
        ApplyTextStyle(txtQuickOK, true, false);
        ApplyTextStyle(txtDetailedOK, true, false);
        ApplyTextStyle(txtQuickPrivacy, true, true);
        ApplyTextStyle(txtDetailedPrivacy, true, true);
        ApplyTextStyle(txtDetailedKept, true, true);
        foreach (var row in rootTopics) ApplyTextStyle(Part<Text>(row, "@@text@@"), false, false);
        agreedTopics = new bool[rootTopics.Length];
    }

    /// <summary>Size f of the manager's font size; adjusted up by a third, or down by a quarter when smaller.</summary>
    public void ApplyTextStyle(Text? text, bool adjust, bool smaller)
    {
        if (text == null || _pm == null) return;
        int f = _pm.fontSize;
        // Integer division: size 24 gives 24 unadjusted, 24 + 8 = 32 adjusted up and 24 - 6 = 18
        // adjusted down; size 25 gives 33 and 19. The smaller flag has no effect unless adjust is
        // set.
        int size = !adjust ? f : smaller ? f - f / 4 : f + f / 3;
        text.maxSize = size;
        text.fontSize = size;
        if (_pm.font != null) text.font = _pm.font;
    }

    public void ActivateQuickUI()
    {
        if (_pm == null) return;
        // Each opening starts with the toggle off, so an earlier agreement is not carried over.
        agreed = false;
        if (imgQuickBackground != null) imgQuickBackground.sprite = _pm.background;
        if (imgQuickLogo != null)
        {
            imgQuickLogo.sprite = _pm.logo;
            Show(imgQuickLogo.SceneObject, _pm.logo != null);
        }
        SetText(txtQuickTop, _pm.textQuickConsent);
        SetText(txtQuickBottom, _pm.textQuickWithdraw);
        SetText(txtQuickAgree, _pm.textAgree);
        SetText(txtQuickOK, _pm.textOK);
        Show(rootQuick, true);
        UpdateQuick();
        Focus(butAgree);
    }

    public void ActivateDetailedUI()
    {
        if (_pm == null) return;
        if (imgDetailedBackground != null) imgDetailedBackground.sprite = _pm.background;
        if (agreedTopics.Length != rootTopics.Length) agreedTopics = new bool[rootTopics.Length];
        for (int i = 0; i < rootTopics.Length; i++)
        {
            var row = rootTopics[i];
            if (i < _pm.consentTopics.Length)
            {
                var topic = _pm.consentTopics[i];
                row.Name = topic.topicId;
                // Reloaded from the stored decision, which discards toggles left unconfirmed at
                // the last opening.
                agreedTopics[i] = halvekPrivacy.CheckConsent(topic.topicId);
                Show(row, true);
                UpdateTopicUI(row, topic, agreedTopics[i]);
            }
            else Show(row, false);
        }
        Show(rootDetail, true);
        if (rootTopics.Length > 0 && _pm.consentTopics.Length > 0) Focus(Part<Button>(rootTopics[0], "@@buttonagree@@"));
    }

    public void UpdateTopicUI(SceneObject row, ConsentTopic topic, bool consent)
    {
        if (_pm == null) return;
        var text = Part<Text>(row, "@@text@@");
        SetText(text, topic.description);
        ApplyTextStyle(text, false, false);
        Show(Part<Image>(row, "@@img-agree@@")?.SceneObject, consent);
        SetText(txtDetailedOK, _pm.textOK);
        SetText(txtDetailedQuestions, _pm.textDetailedContactUs.Replace("@@player@@", PlayerId()));
        SetText(txtDetailedKept, _pm.textDetailedKept);
        var button = Part<Image>(row, "@@buttonagree@@");
        if (button != null) button.color = consent ? colorFocus : topic.required ? Refused : Grey;
    }

    public void CloseUI()
    {
        // Taken before the roots are hidden, because IsActive reads their state. If nothing was
        // open, the selection is left alone, so a repeated close is harmless to the screen below.
        bool wasOpen = IsActive();
        Show(rootQuick, false);
        Show(rootDetail, false);
        // the screen below gets its selection back, so its keys work again at once
        if (wasOpen && EventSystem.Current is { } es && (es.currentSelectedGameObject == null || es.currentSelectedGameObject.Transform.IsChildOf(Transform)))
            es.SetSelectedGameObject(_selectionBefore is { IsDestroyed: false, ActiveInHierarchy: true } ? _selectionBefore : null);
        _selectionBefore = null;
    }

    public bool IsActive() => (rootQuick?.ActiveSelf ?? false) || (rootDetail?.ActiveSelf ?? false);

    /// <summary>The detailed screen's rows are the topics; extra topics are left out of the rows but not of the tests.</summary>
    public void ApplyConsentTopics()
    {
        // Relies on agreedTopics having an entry for each row, as Init and ActivateDetailedUI
        // arrange.
        if (_pm == null) return;
        for (int i = 0; i < rootTopics.Length && i < _pm.consentTopics.Length; i++)
            UpdateTopicUI(rootTopics[i], _pm.consentTopics[i], agreedTopics[i]);
    }

    protected override void Update()
    {
        if (rootQuick != null && rootQuick.ActiveSelf)
        {
            // Repainted each frame, so a change to agreed made outside the click handler also
            // shows.
            UpdateQuick();
            KeepSelectionIn(rootQuick, agreed ? butOK : butAgree);
        }
        else if (rootDetail != null && rootDetail.ActiveSelf && rootTopics.Length > 0)
            KeepSelectionIn(rootDetail, Part<Button>(rootTopics[0], "@@buttonagree@@"));
    }

    /// <summary>
    /// While a screen is open the keys act on it: a click beside the controls, or a selection left on the
    /// screen below (the start button), would otherwise leave Enter pressing something the player cannot see.
    /// </summary>
    void KeepSelectionIn(SceneObject screen, Selectable? fallback)
    {
        if (EventSystem.Current is not { } es || fallback == null) return;
        var selected = es.currentSelectedGameObject;
        // A selection stays if it is inside the open screen and can still be used; a disabled
        // control there loses it to the fallback.
        if (selected != null && selected.Transform.IsChildOf(screen.Transform) && selected.GetComponent<Selectable>()?.IsSelectableNow == true) return;
        if (selected != null && !selected.Transform.IsChildOf(Transform)) _selectionBefore = selected;
        es.SetSelectedGameObject(fallback.SceneObject);
    }

    void UpdateQuick()
    {
        // OK can be pressed just while the toggle is on, and the highlight moves with it: off
        // highlights agree, on highlights OK.
        if (butOK != null) butOK.interactable = agreed;
        Show(imgAccept?.SceneObject, agreed);
        if (ButtonImage(butAgree) is { } a) a.color = agreed ? Grey : colorFocus;
        if (ButtonImage(butOK) is { } ok) ok.color = agreed ? colorFocus : Grey;
    }

    public void ClickQuickAgree()
    {
        agreed = !agreed;
        // Runs before Focus so that OK is already interactable when it receives the selection.
        UpdateQuick();
        Focus(agreed ? butOK : butAgree);
    }

    public void ClickQuickOK()
    {
        if (!agreed || _pm == null) return;
        _pm.ConfirmFullConsent();
        CloseUI();
    }

    public void ClickPolicy()
    {
        if (_pm != null && _pm.privacyURL.Length > 0) AppInfo.OpenUrl(_pm.privacyURL);
    }

    public void ClickConsentTopic(int row)
    {
        // The row must have both a draft entry and a topic: with five rows and three topics, 0 to
        // 2 pass and 3 is ignored.
        if (_pm == null || row < 0 || row >= agreedTopics.Length || row >= _pm.consentTopics.Length) return;
        agreedTopics[row] = !agreedTopics[row];
        UpdateTopicUI(rootTopics[row], _pm.consentTopics[row], agreedTopics[row]);
    }

    public void ClickConfirm()
    {
        if (_pm == null) return;
        // Refusals are written too, so these topics no longer count as never asked. A topic
        // without a row is not written; if it is required and not yet granted, the check below
        // leads to the quick screen, whose OK grants all topics.
        for (int i = 0; i < _pm.consentTopics.Length && i < agreedTopics.Length; i++)
            halvekPrivacy.SetConsent(_pm.consentTopics[i].topicId, agreedTopics[i]);
        CloseUI();
        // a required topic refused: back to the quick screen, the toggle off
        if (_pm.IsConsentRequired()) ActivateQuickUI();
    }

    /// <summary>
    /// Prefers the button's target graphic when that is an Image, else an Image on the button
    /// itself; null if there is neither.
    /// </summary>
    static Image? ButtonImage(Button? b) => b == null ? null : b.targetGraphic as Image ?? b.GetComponent<Image>();

    /// <summary>The id the backend knows this player by (kept on the device by the cloud client), which a request for one's data names.</summary>
    string PlayerId()
    {
        var id = Prefs.GetString(Platform.Cloud.BackendClient.PREF_PROFILE_ID, "");
        return id.Length > 0 ? id : _pm?.textPlayerIdUnknown ?? "";
    }

    static T? Part<T>(SceneObject row, string name) where T : Component
    {
        // Looks below the row's first child; a missing child, name or component gives null, which
        // the callers accept.
        if (row.Transform.ChildCount == 0) return null;
        var holder = row.Transform.GetChild(0);
        return holder.FindDeep(name)?.SceneObject.GetComponent<T>();
    }

    static void SetText(Text? t, string value) { if (t != null) t.text = value; }

    /// <summary>
    /// Calls SetActive just on a real change, which matters because UpdateQuick runs each frame.
    /// </summary>
    static void Show(SceneObject? o, bool visible) { if (o != null && o.ActiveSelf != visible) o.SetActive(visible); }

    void Focus(Selectable? s)
    {
        if (s == null || EventSystem.Current is not { } es) return;
        var selected = es.currentSelectedGameObject;
        // Moving focus between the dialog's own controls doesn't overwrite the remembered outside
        // selection.
        if (selected != null && !selected.Transform.IsChildOf(Transform)) _selectionBefore = selected;
        es.SetSelectedGameObject(s.SceneObject);
    }
}
