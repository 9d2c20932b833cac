using System.Collections;
using System.Globalization;
using Halvek.UniversalInput;
using Platform;
using Platform.Animations;
using Platform.UI;

namespace Halvek;

/// <summary>
/// The first scene's start-up screen: a loading indicator while the framework starts, then the start
/// message from the settings (terms of use, a notice or an update request with a link), confirmed once and
/// counted; then the framework's ready action. In VR the screen floats in front of the head.
/// </summary>
public class StartupUI : Halvek.Internal.SceneLoadBehaviour
{
    public const string MSG_OK_COUNT = "[halvek].msg-ok-count";
    public const string STYLE_TERMS = "terms";
    public const string STYLE_UPDATE = "update";
    const int DEFAULT_FONT_SIZE = 14;

    public SceneObject? loadingRoot;
    public SceneObject? msgRoot;
    public Text? uiTxtMsg;
    public Button? buttonOK;
    public Text? uiTxtOK;
    public Button? buttonMore;
    public Text? uiTxtMore;
    public EventSystem? eventSystem;
    public Canvas? canvas;

    [Platform.Content.RuntimeState] public bool vrEnabled;

    /// <summary>
    /// Set by TryActivateMessage and read by OnClickMore; empty means there is no link, and the
    /// button stays hidden.
    /// </summary>
    string _moreUrl = "";

    static Animation? AnimationOf(Button? b) => b?.GetComponent<Animation>();
    bool MessageShown => msgRoot != null && msgRoot.ActiveSelf;

    /// <summary>
    /// The start message is up, waiting for the player to confirm it: a scene change meant for afterwards (the
    /// game's launch) waits for it, since this screen goes with the first scene.
    /// </summary>
    public bool IsShowingMessage() => MessageShown && !IsDestroyed;

    protected override void OnSceneLoaded(string scene)
    {
        // Build index 0 is the screen's own scene; loading any other removes the screen, even
        // while a delayed Close is pending.
        if (Engine.Require().Scenes.CurrentBuildIndex != 0) SceneObject.Destroy(SceneObject);
    }

    public void Init()
    {
        // Button animations start switched off; Update turns on the one whose button is selected.
        foreach (var a in new[] { AnimationOf(buttonOK), AnimationOf(buttonMore) }) if (a != null) a.Enabled = false;
        ActiveLoading(false);
        msgRoot?.SetActive(false);
    }

    public void ActiveLoading(bool active) => loadingRoot?.SetActive(active);

    public void EnterVRMode()
    {
        vrEnabled = true;
        if (canvas != null) canvas.renderMode = CanvasRenderMode.WorldSpace;
        var viewer = UniversalVRViewer.instance;
        if (viewer == null || viewer.IsDestroyed) return;
        // Parented to the viewer first, so the local pose below is measured from the head: 600
        // units along its z axis, at half size.
        Transform.SetParent(viewer.Transform, false);
        Transform.LocalPosition = new Vector3(0, 0, 600);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One * 0.5f;
        // placed from the head, then left standing there: a panel fixed to the head turns with it, and the
        // reticle in the middle of the view could never reach its buttons
        Transform.SetParent(viewer.Transform.Parent, true);
        if (canvas != null)
        {
            // Expects the canvas on a child object; on this same object the reset would overwrite
            // the placement just made.
            canvas.Transform.LocalPosition = Vector3.Zero;
            canvas.Transform.LocalScale = Vector3.One;
            canvas.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void TryActivateMessage()
    {
        var s = HalvekApi.Settings;
        string style = s?.GetVariable("halvek_msg_style", STYLE_TERMS) ?? STYLE_TERMS;
        string text = s?.GetVariable("halvek_msg_text") ?? "";
        string okLabel = s?.GetVariable("halvek_msg_oklabel") ?? "";
        string moreLabel = s?.GetVariable("halvek_msg_morelabel") ?? "";
        _moreUrl = s?.GetVariable("halvek_msg_moreurl") ?? "";
        string sizeText = s?.GetVariable("halvek_msg_fontsize") ?? "";
        if (sizeText.Length == 0) sizeText = "14";
        // "20" gives 20, while "big" or a number too large for an int gives 14; zero and negative
        // sizes pass through unchanged.
        int fontSize = int.TryParse(sizeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fs) ? fs : DEFAULT_FONT_SIZE;

        msgRoot?.SetActive(text.Length > 0);
        if (text.Length == 0)
        {
            // With nothing to confirm, the action runs immediately and the screen lingers one more
            // second.
            DoActionReady();
            Close(1);
            return;
        }
        if (HalvekApi.Instance is { } root) Messages.Send(root.SceneObject, "_ShowStartMessage");

        if (uiTxtMsg != null) { uiTxtMsg.fontSize = fontSize; uiTxtMsg.text = text; }
        if (uiTxtOK != null) uiTxtOK.text = okLabel.Length > 0 ? okLabel : "OK";
        // The swap is relative, so a second call in this style would trade the colours back.
        if (style == STYLE_UPDATE) SwapEmphasis();
        buttonMore?.SceneObject.SetActive(_moreUrl.Length > 0);
        if (_moreUrl.Length > 0 && uiTxtMore != null) uiTxtMore.text = moreLabel.Length > 0 ? moreLabel : "privacy policy";

        if (!ControlInput.IsUsingInputMapping() && eventSystem != null)
        {
            var universal = eventSystem.GetComponent<UniversalStandaloneInputModule>();
            if (universal != null) universal.Enabled = false;
            // The exact type test keeps a subclass from being taken for the plain module; one is
            // added if none is found.
            var standard = eventSystem.SceneObject.GetComponents<StandaloneInputModule>().FirstOrDefault(m => m.GetType() == typeof(StandaloneInputModule))
                ?? eventSystem.SceneObject.AddComponent<StandaloneInputModule>();
            standard.Enabled = true;
            eventSystem.UpdateModules();
        }
        // Preselecting OK lets it be confirmed without a pointer, and gives Update a button to
        // animate.
        if (buttonOK != null) (eventSystem ?? EventSystem.Current)?.SetSelectedGameObject(buttonOK.SceneObject);
    }

    // an update request puts the emphasis on the link: the two buttons trade colours
    void SwapEmphasis()
    {
        var a = buttonOK?.GetComponent<Image>();
        var b = buttonMore?.GetComponent<Image>();
        if (a != null && b != null) (a.color, b.color) = (b.color, a.color);
        if (uiTxtOK != null && uiTxtMore != null) (uiTxtOK.color, uiTxtMore.color) = (uiTxtMore.color, uiTxtOK.color);
    }

    protected override void Update()
    {
        if (!MessageShown) return;
        // the back key (Escape on the desktop) leaves the app instead of agreeing
        if (Input.GetKeyUp(Key.Escape)) { AppInfo.Quit(); return; }
        var selected = (eventSystem ?? EventSystem.Current)?.currentSelectedGameObject;
        var okAnim = AnimationOf(buttonOK);
        var moreAnim = AnimationOf(buttonMore);
        // A selection on some third object matches no case and leaves both animations as they
        // were.
        if (selected == null) { SetAnim(okAnim, false); SetAnim(moreAnim, false); }
        else if (buttonOK != null && selected == buttonOK.SceneObject) { SetAnim(okAnim, true); SetAnim(moreAnim, false); }
        else if (buttonMore != null && selected == buttonMore.SceneObject) { SetAnim(okAnim, false); SetAnim(moreAnim, true); }
    }

    static void SetAnim(Animation? a, bool on)
    {
        if (a == null) return;
        a.Enabled = on;
        // Update calls this every frame, so a running animation must not be started again.
        if (on && !a.IsPlaying) a.Play();
    }

    public void OnClickOK()
    {
        // Saved before the routine starts, so the count is stored whatever the ready action does
        // next.
        Prefs.SetInt(MSG_OK_COUNT, Prefs.GetInt(MSG_OK_COUNT, 0) + 1);
        Prefs.Save();
        StartRoutine(AfterOK());
    }

    IEnumerator AfterOK()
    {
        msgRoot?.SetActive(false);
        if (HalvekApi.Instance is { showLoadingUI: true }) ActiveLoading(true);
        // Lets the frame with the message hidden finish before the ready action, which may load a
        // scene.
        yield return Wait.EndOfFrame;
        DoActionReady();
        Close(0);
    }

    public void OnClickMore()
    {
        // Opening the link neither counts as consent nor closes the message.
        if (_moreUrl.Length > 0) AppInfo.OpenUrl(_moreUrl);
    }

    public void DoActionReady() => (HalvekApi.Instance ?? Engine.Current?.FindObjectOfType<HalvekApi>())?.RunReadyAction();

    public void Close(float delay)
    {
        // A delayed close removes the event system at once, so the lingering screen takes no more
        // UI input from it; Close(0) leaves it out of this step.
        if (delay > 0 && eventSystem != null) SceneObject.Destroy(eventSystem.SceneObject);
        SceneObject.Destroy(SceneObject, delay);
    }
}
