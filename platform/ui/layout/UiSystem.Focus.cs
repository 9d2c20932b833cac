namespace Platform.UI;

// Which control shows the focus ring: the selection while the player steers by keys, pad or remote, the
// control under the reticle while the gaze steers.
public sealed partial class UiSystem
{
    long _gazeFrame = -10;
    SceneObject? _gazeFocus;

    /// <summary>
    /// Whether the selection shows its ring: on from the start and after any key, pad or remote input, off after
    /// a mouse or touch press, so pointing players see no ring left behind on what they clicked.
    /// </summary>
    public bool FocusVisible { get; set; } = true;

    /// <summary>The gaze module reports, every frame it steers, the control under the reticle (null: none).</summary>
    public void SetGazeFocus(SceneObject? target)
    {
        _gazeFrame = _engine.Time.FrameCount;
        _gazeFocus = target;
    }

    /// <summary>The control that shows the focus ring now, or null.</summary>
    public SceneObject? FocusedObject
    {
        get
        {
            // the gaze reports during the frame's updates; drawing comes after them in the same frame
            if (_engine.Time.FrameCount - _gazeFrame <= 1) return Usable(_gazeFocus);
            return FocusVisible ? Usable(CurrentEventSystem?.currentSelectedGameObject) : null;
        }
    }

    static SceneObject? Usable(SceneObject? obj) =>
        obj != null && !obj.IsDestroyed && obj.ActiveInHierarchy && obj.GetComponent<Selectable>() is { } s && s.IsInteractable() ? obj : null;
}
