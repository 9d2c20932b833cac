using System.Collections;
using Halvek.UniversalInput;
using Platform;
using Platform.Content;
using Platform.UI;

namespace Halvek;

public enum EasyUiSelectMode
{
    Immediate = 0,
    WairForControllerInput = 1,
    WairForControllerInputOnce = 2,
}

/// <summary>
/// Which UI element is selected for pad and remote navigation: selects <c>firstSelected</c> at once or on the
/// first controller input, takes the selection back when it is lost, and colours the highlight for touch
/// (mouse), controller or VR gaze. In VR the gaze does the selecting, so this leaves the selection alone.
/// </summary>
public class EasyUiSelect : Behaviour, IContentReferences
{
    public SceneObject? firstSelected;
    public EasyUiSelectMode mode = EasyUiSelectMode.Immediate;
    public bool forceImmediateOnTV;
    public bool recover = true;
    public string horizontal = "Horizontal";
    public string vertical = "Vertical";
    public string submit = "Submit";
    public bool conditionalHighlight;
    public Color noController = Color.White;
    public Color controllerUsed = Color.Green;
    public Color vrGazing = Color.Green;
    public bool seeMouseAsController = true;
    public bool assumeControllerOnTV = true;

    [RuntimeState] public bool waitingForInput;
    [RuntimeState] public bool initOnEnable;
    [RuntimeState] public bool wasControllerUsed;
    [RuntimeState] public bool readyForUse;

    /// <summary>Once the mouse has moved in this run it counts (with <c>seeMouseAsController</c>) for every panel.</summary>
    public static bool detectedMouseInput;

    static bool IsVrOn => HalvekApi.Instance?.vrSystem?.IsVREnabled() ?? false;
    static bool IsTv => Settings.GetDeviceTypeHelper() == DeviceType.TV;

    protected override void Start() => StartRoutine(InitWhenReady());

    protected override void OnEnable()
    {
        if (!initOnEnable) return;
        initOnEnable = false;
        StartRoutine(InitWhenReady());
    }

    protected override void OnDisable()
    {
        initOnEnable = true;
        readyForUse = false;
    }

    IEnumerator InitWhenReady()
    {
        while (!HalvekApi.IsInitDone()) yield return Wait.EndOfFrame;
        Init();
    }

    public void Init()
    {
        if (conditionalHighlight) InitConditionalHighlight();
        wasControllerUsed = ControlInput.WasControllerUsed();
        waitingForInput = mode == EasyUiSelectMode.WairForControllerInput
            || (mode == EasyUiSelectMode.WairForControllerInputOnce && !wasControllerUsed);
        bool vr = IsVrOn;
        if (waitingForInput)
        {
            if (!vr) ClearSelection();
            if (!(forceImmediateOnTV && IsTv))
            {
                readyForUse = true;
                return;
            }
            waitingForInput = false;
        }
        if (!vr) SetFirstSelect(true);
        readyForUse = true;
    }

    public void ClearSelection()
    {
        if (EventSystem.Current is not { } es) return;
        es.SetSelectedGameObject(null);
        es.firstSelectedGameObject = null;
    }

    public void SetFirstSelect(bool forceSelection)
    {
        if (EventSystem.Current is not { } es || firstSelected == null || firstSelected.IsDestroyed) return;
        if (es.currentSelectedGameObject != null && !forceSelection) return;
        es.SetSelectedGameObject(null);
        es.SetSelectedGameObject(firstSelected);
        es.firstSelectedGameObject = firstSelected;
    }

    protected override void Update()
    {
        if (!readyForUse || IsVrOn) return;
        if (conditionalHighlight)
        {
            if (!wasControllerUsed && ControlInput.WasControllerUsed()) InitConditionalHighlight();
            else if (seeMouseAsController && !detectedMouseInput && DetectMouseInput())
            {
                detectedMouseInput = true;
                InitConditionalHighlight();
            }
        }
        if (waitingForInput)
        {
            if (CheckControlInput())
            {
                waitingForInput = false;
                SetFirstSelect(true);
            }
        }
        else if (recover && EventSystem.Current is { } es && !IsSelectable(es.currentSelectedGameObject) && IsSelectable(firstSelected))
            SetFirstSelect(true);
    }

    // a selection on an object that went inactive is as good as lost: the keys would move nothing
    static bool IsSelectable(SceneObject? selected) => selected != null && !selected.IsDestroyed && selected.ActiveInHierarchy;

    public bool CheckControlInput() =>
        (!string.IsNullOrEmpty(horizontal) && ControlInput.GetAxis(horizontal) != 0)
        || (!string.IsNullOrEmpty(vertical) && ControlInput.GetAxis(vertical) != 0)
        || (!string.IsNullOrEmpty(submit) && ControlInput.GetButton(submit));

    /// <summary>The mouse moved in this frame (the desktop has no touch screen whose finger would move it).</summary>
    public bool DetectMouseInput()
    {
        var input = Engine.Current?.GetService<InputState>();
        return input != null && (input.GetAxis("Mouse X") != 0 || input.GetAxis("Mouse Y") != 0);
    }

    /// <summary>
    /// Colours every selectable's highlight by how the player is pointing. Our widgets show a keyboard or pad
    /// selection with their selected colour and a hover with the highlighted one, so both get it.
    /// </summary>
    public void InitConditionalHighlight()
    {
        Color c;
        if (IsVrOn && (HalvekApi.Instance?.settings?.buildProfile?.inputVRGaze ?? false)) c = vrGazing;
        else if (conditionalHighlight && detectedMouseInput && seeMouseAsController) c = controllerUsed;
        else if (ControlInput.WasControllerUsed() || (IsTv && assumeControllerOnTV)) c = controllerUsed;
        else c = noController;
        foreach (var s in Selectable.AllSelectables)
        {
            s.colors.highlightedColor = c;
            s.colors.selectedColor = c;
            s.RefreshColors();
        }
    }

    public void CheckReferences(ContentReferenceReport report)
    {
        report.Required(nameof(firstSelected), firstSelected, "the element to select");
        if (firstSelected != null && firstSelected.GetComponent<Selectable>() == null)
            report.Problem(nameof(firstSelected), $"'{firstSelected.Path}' has no button or other selectable element");
    }
}
