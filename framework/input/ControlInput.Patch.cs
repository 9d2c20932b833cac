/*
 * Makes the event systems of a scene take their input from the input map. A pass runs at the end
 * of the first frame and again after each scene load, and PatchEventSystems can also be called
 * directly. It does nothing unless InitInputMapping has already set mappingOn. A connected
 * Daydream controller changes the job: event systems are then left alone and the canvases stop
 * blocking raycasts instead.
 */
using System.Collections;
using Platform;
using Platform.InputMapping;
using Platform.UI;

namespace Halvek.UniversalInput;

public partial class ControlInput
{
    protected override void Start() => StartRoutine(PatchAfterFirstFrame());

    /// <summary>
    /// Waiting for the end of the frame lets objects that are set up during the first frame be
    /// found.
    /// </summary>
    IEnumerator PatchAfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        PatchEventSystems();
    }

    protected override void OnSceneLoaded(string scene) => PatchEventSystems();

    /// <summary>
    /// Read afresh on each use, because the connection can change between passes; without a profile
    /// or VR subsystem it is false.
    /// </summary>
    bool DaydreamControllerConnected =>
        bp?.vr == VRRuntime.Daydream && HalvekApi.IsInitDone() && (HalvekApi.VR?.IsSystemControllerConnected() ?? false);

    public void PatchEventSystems()
    {
        // Without a profile, patching counts as wanted.
        if (!mappingOn || !(bp?.autoPatchEventSystem ?? true)) return;
        var engine = Engine.Current;
        if (engine == null) return;
        foreach (var es in engine.FindObjectsOfType<EventSystem>()) PatchEventSystem(es, false);
        if (DaydreamControllerConnected)
            foreach (var canvas in engine.FindObjectsOfType<Canvas>()) canvas.blocksRaycasts = false;
    }

    /// <summary>Puts the universal module on an event system (configured from the profile) and switches the standard one off.</summary>
    public void PatchEventSystem(EventSystem eventSystem, bool alwaysUpdateModules)
    {
        bool changed = false;
        var obj = eventSystem.SceneObject;
        if (!DaydreamControllerConnected)
        {
            var universal = obj.GetComponent<UniversalStandaloneInputModule>();
            // The exact type is compared so that a subclass is not taken for the plain mapped
            // module.
            var mapped = obj.GetComponents<MappedStandaloneInputModule>().FirstOrDefault(m => m.GetType() == typeof(MappedStandaloneInputModule));
            if (universal != null)
            {
                if (!universal.Enabled) { universal.Enabled = true; changed = true; }
            }
            else if (mapped != null)
            {
                if (!mapped.Enabled) { mapped.Enabled = true; changed = true; }
            }
            else
            {
                // Only a module added here is configured; one already on the object keeps its own
                // settings.
                Configure(obj.AddComponent<UniversalStandaloneInputModule>());
                changed = true;
            }
            foreach (var standard in obj.GetComponents<StandaloneInputModule>())
            {
                // A module derived from the standard one stays on. On a second pass the standard
                // module is already off, so nothing counts as changed.
                if (standard.GetType() != typeof(StandaloneInputModule) || !standard.Enabled) continue;
                standard.Enabled = false;
                changed = true;
            }
        }
        if (changed || alwaysUpdateModules) eventSystem.UpdateModules();
    }

    void Configure(UniversalStandaloneInputModule m)
    {
        m.useAllPlayers = true;
        m.allowActivationOnMobileDevice = true;
        m.allowMouseInputIfTouchSupported = true;
        m.moveOneElementPerAxisPress = true;
        m.horizontalAxis = HORIZONTAL;
        m.verticalAxis = VERTICAL;
        m.submitButton = SUBMIT;
        m.cancelButton = CANCEL;
        m.GazeTimeInSeconds = bp?.gazeTime ?? 2f;
        // Timed select off gives Click. With it on, the controller switch picks GazeIfNoController
        // when true and Gaze when false; no profile at all gives GazeIfNoController.
        m.mode = !(bp?.gazeTimedSelect ?? true) ? GazeMode.Click
            : (bp?.gazeSelectDisabledOnController ?? true) ? GazeMode.GazeIfNoController : GazeMode.Gaze;
    }
}
