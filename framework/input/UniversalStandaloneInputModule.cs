/*
 * Turns the head's gaze into UI events when VR mode and gaze input are on, and leaves the frame to
 * the base module otherwise. Each gaze pass has two steps that share one pointer event: HandleLook
 * casts from the reticle's screen position into the UI, then HandleSelection finds the click
 * handler under the hit, tracks the dwell and decides whether to select. The Raise methods pass
 * enter, exit, progress and selection to the C# events, the current GazeInteraction and the
 * reticle. Both steps need a GazeCrosshair in the scene and do nothing useful without one.
 */
using Halvek.UniversalInput;
using Platform;
using Platform.Rendering;
using Platform.Content;
using Platform.InputMapping;
using Platform.UI;

namespace Halvek;

/// <summary>
/// The framework's UI module. In VR with gaze input it points the UI at the reticle: the element looked at
/// fills a dwell progress and is clicked when the dwell has passed (gaze mode), or on a tap or "Submit"
/// (click mode). Otherwise it is the input map's standard module: pointer, keys and pads.
/// </summary>
public class UniversalStandaloneInputModule : MappedStandaloneInputModule
{
    [RuntimeState] public bool activeOnceForInit;
    public event Action<SceneObject>? OnGazeEnter;
    public event Action<SceneObject>? OnGazeExit;
    public event Action<SceneObject>? OnGazeSelect;
    public event Action<SceneObject, float>? OnGazeUpdate;
    public GazeMode mode = GazeMode.Click;
    public float GazeTimeInSeconds = 2f;
    /// <summary>
    /// Runs from 0 to 1 over the dwell; 1 also stops further progress updates until another
    /// handler, or nothing, is looked at.
    /// </summary>
    [RuntimeState] public float gazePercentage;
    [RuntimeState] public RaycastResult CurrentRaycast;
    [RuntimeState] public Vector3 mouseDownPos;
    /// <summary>
    /// Compared with the squared length of the movement between press and release, so 30 allows
    /// about 5.4 units: a move of (3, 4) gives 25 and is a tap, (4, 4) gives 32 and is not.
    /// </summary>
    public float TAP_DRAGMARGIN = 30f;
    [RuntimeState] public bool tapDetected;
    [RuntimeState] public PointerEventData? pointerEventData;
    [RuntimeState] public SceneObject? currentLookAtHandler;
    /// <summary>
    /// The moment, on the Now clock, after which a dwell selects. float.MaxValue blocks dwell
    /// selection until the handler under the gaze changes.
    /// </summary>
    [RuntimeState] public float currentLookAtHandlerClickTime;
    [RuntimeState] public GazeCrosshair? pointer;
    [RuntimeState] public GazeInteraction? gi;

    const int GAZE_POINTER_ID = -3;

    /// <summary>
    /// Starts at the present count, so panels placed before this module existed do not register as
    /// a move.
    /// </summary>
    int _facedSeen = VRCanvasPlacer.FacedCount;

    // buttons through the framework's input: the back key and the VR exit gesture count as "Cancel" too
    sealed class UniversalUiInput(MappedStandaloneInputModule module) : MappedUiInput(module)
    {
        public override bool GetButtonDown(string button) => ControlInput.GetButtonDown(button) || base.GetButtonDown(button);
    }

    protected override UiInput CreateInput() => new UniversalUiInput(this);

    /// <summary>
    /// Gaze counts as on when the settings or the build profile are missing.
    /// </summary>
    static bool GazeInput => HalvekApi.Settings?.BuildProfile?.inputVRGaze ?? true;
    static float Now => Time.RealTime;

    /// <summary>
    /// Refuses until start-up has ended, then accepts in VR. Outside VR the first call after
    /// start-up also accepts, once, and later calls follow the base rules.
    /// </summary>
    public override bool ShouldActivateModule()
    {
        if (!HalvekApi.IsInitDone()) return false;
        if (UniversalVRViewer.vrMode) return true;
        if (!activeOnceForInit) { activeOnceForInit = true; return true; }
        return base.ShouldActivateModule();
    }

    public override void Process()
    {
        if (!HalvekApi.IsInitDone()) return;
        if (UniversalVRViewer.vrMode && GazeInput)
        {
            HandleLook();
            HandleSelection();
        }
        else base.Process();
    }

    void HandleLook()
    {
        var es = EventSystem;
        if (es == null) return;
        pointerEventData ??= new PointerEventData(es) { PointerId = GAZE_POINTER_ID };
        // The reticle is cached and looked up again only when it is missing or destroyed, for
        // instance after a scene change.
        if (pointer == null || pointer.IsDestroyed) pointer = Engine.Current?.FindObjectOfType<GazeCrosshair>();
        if (pointer == null)
        {
            Log.Error("Gaze input requires a Crosshair");
            return;
        }
        var cam = HalvekApi.VR?.GetVRCamera() ?? Camera.Main;
        var screen = cam?.WorldToScreenPoint(pointer.GetCrosshairPosition()) ?? Vector3.Zero;
        pointerEventData.Reset();
        pointerEventData.Position = new Vector2(screen.X, screen.Y);
        pointerEventData.Delta = Vector2.Zero;
        es.RaycastAll(pointerEventData, RaycastCache);
        var result = FindFirstRaycast(RaycastCache);
        RaycastCache.Clear();
        pointerEventData.PointerCurrentRaycast = result;
        CurrentRaycast = result;
        // The reticle gets the result even when nothing was hit, because it then has to fall back
        // to the scenery or default distance.
        pointer.OnUpdateOverUI(result);
        ProcessMove(pointerEventData);
    }

    void HandleSelection()
    {
        var es = EventSystem;
        var data = pointerEventData;
        if (es == null || data == null || pointer == null) return;
        float now = Now;
        var input = InputSource;
        bool panelsMoved = _facedSeen != VRCanvasPlacer.FacedCount;
        // Taken before the test for a target, so a move that happens while nothing is looked at is
        // used up and does not block a later look.
        _facedSeen = VRCanvasPlacer.FacedCount;
        if (data.PointerEnter == null)
        {
            if (currentLookAtHandler != null) RaiseExit(currentLookAtHandler);
            currentLookAtHandler = null;
            gazePercentage = 0;
        }
        else
        {
            // The mode is read before the next line may change it: once a controller is used, this
            // pass still counts as Gaze and Click applies from the next one. Nothing here switches
            // it back.
            var effective = mode == GazeMode.GazeIfNoController ? GazeMode.Gaze : mode;
            if (mode == GazeMode.GazeIfNoController && ControlInput.WasControllerUsed()) mode = GazeMode.Click;

            if (input.GetMouseButtonDown(0)) mouseDownPos = new Vector3(input.MousePosition, 0);
            else if (input.GetMouseButtonUp(0) && (new Vector3(input.MousePosition, 0) - mouseDownPos).LengthSquared() < TAP_DRAGMARGIN)
                tapDetected = true;

            var handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(data.PointerEnter);
            if (handler != currentLookAtHandler)
            {
                // Exit must come before enter, since RaiseEnter replaces gi and the old element's
                // exit has to reach the GazeInteraction that got its enter.
                if (currentLookAtHandler != null) RaiseExit(currentLookAtHandler);
                currentLookAtHandler = handler;
                gazePercentage = 0;
                currentLookAtHandlerClickTime = now + GazeTimeInSeconds;
                if (handler != null) RaiseEnter(handler);
            }
            if (panelsMoved && currentLookAtHandler != null)
            {
                // the panels just came in front: what they brought under the reticle was not looked at on
                // purpose (the coin shop's video button as the shop opens), so it waits for the gaze to leave
                // it and come back, as after a selection
                currentLookAtHandlerClickTime = float.MaxValue;
                // Full progress skips the branch below, which would otherwise compute a hugely
                // negative value from the float.MaxValue click time. The ring is emptied
                // separately by the two calls that follow.
                gazePercentage = 1;
                gi?.OnGazeUpdate(currentLookAtHandler, 0);
                pointer?.OnGazeUpdate(currentLookAtHandler, 0);
            }
            else if (gazePercentage < 1)
            {
                if (gi != null && !gi.IsInteractable()) gazePercentage = 0;
                else
                {
                    // With a dwell of 2 s begun at 10, the click time is 12, so at 11 this gives
                    // (11 - 10) / 2 = 0.5.
                    gazePercentage = MathF.Min(1, (now - (currentLookAtHandlerClickTime - GazeTimeInSeconds)) / GazeTimeInSeconds);
                    if (effective == GazeMode.Gaze && currentLookAtHandler != null) RaiseUpdate(currentLookAtHandler, gazePercentage);
                }
            }

            bool select;
            // A dwell selects only through an interactable GazeInteraction; without one, Gaze mode
            // selects nothing. Click mode always takes the other branch and waits for a tap or the
            // submit button.
            if (currentLookAtHandler != null && gi != null && effective == GazeMode.Gaze && gi.IsInteractable())
                select = now > currentLookAtHandlerClickTime;
            else
                select = effective == GazeMode.Click && (tapDetected || ControlInput.GetButtonDown(ControlInput.SUBMIT));
            if (select && currentLookAtHandler != null) Select(es, currentLookAtHandler);
        }
        if (tapDetected)
        {
            // A tap lasts for one pass, so it cannot select something the gaze reaches later.
            tapDetected = false;
            mouseDownPos = Vector3.Zero;
        }
        // the focus ring marks what the gaze rests on, as it marks the keys' selection on a flat screen
        UiSystem.Of(Engine.Current)?.SetGazeFocus(currentLookAtHandler);
    }

    void Select(EventSystem es, SceneObject element)
    {
        if (es.currentSelectedGameObject != null) Log.Debug("old " + es.currentSelectedGameObject.Name);
        es.SetSelectedGameObject(element);
        ExecuteEvents.ExecuteHierarchy(element, GetBaseEventData(), ExecuteEvents.Submit);
        Log.Debug("CLICK");
        RaiseSelect(element);
        // one dwell selection per look: the gaze must leave and come back for another
        currentLookAtHandlerClickTime = float.MaxValue;
        gazePercentage = 1;
        // Sends the deselect event without clearing the event system's selection. The selected
        // object is read again because the submit handlers may have changed it.
        ExecuteEvents.Execute(es.currentSelectedGameObject, GetBaseEventData(), ExecuteEvents.Deselect);
    }

    void RaiseEnter(SceneObject element)
    {
        OnGazeEnter?.Invoke(element);
        // The element's own GazeInteraction wins over any other found in the scene. It stays in gi
        // after the exit, until the next enter.
        gi = element.GetComponent<GazeInteraction>() ?? Engine.Current?.FindObjectOfType<GazeInteraction>();
        gi?.OnGazeEnter(element);
        pointer?.OnGazeEnter(element);
    }

    void RaiseExit(SceneObject element)
    {
        OnGazeExit?.Invoke(element);
        gi?.OnGazeExit(element);
        pointer?.OnGazeExit(element);
    }

    void RaiseUpdate(SceneObject element, float progress)
    {
        // Progress and selection are held back while gi is not interactable; enter and exit have
        // no such test, so they stay paired.
        if (gi != null && !gi.IsInteractable()) return;
        OnGazeUpdate?.Invoke(element, progress);
        gi?.OnGazeUpdate(element, progress);
        pointer?.OnGazeUpdate(element, progress);
    }

    void RaiseSelect(SceneObject element)
    {
        if (gi != null && !gi.IsInteractable()) return;
        OnGazeSelect?.Invoke(element);
        gi?.OnGazeSelect(element);
        pointer?.OnGazeSelect(element);
    }
}
