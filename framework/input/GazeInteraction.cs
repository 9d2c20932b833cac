/*
 * Shows dwell progress on a UI element and passes the gaze events on to subscribers. The UI module
 * calls the methods in the order enter, updates, then select or exit, and asks IsInteractable
 * before it lets a dwell count.
 */
using Platform;
using Platform.UI;

namespace Halvek;

/// <summary>Dwell feedback on a UI element: a fill that grows while it is looked at and an object shown meanwhile.</summary>
public class GazeInteraction : Behaviour
{
    public Image? imgGazeFill;
    public SceneObject? activeOnGaze;
    public event Action<SceneObject>? OnGazeEnterEvent;
    public event Action<SceneObject>? OnGazeExitEvent;
    public event Action<SceneObject>? OnGazeSelectEvent;
    public event Action<SceneObject, float>? OnGazeUpdateEvent;
    [Platform.Content.RuntimeState] public Button? button;

    protected override void Start()
    {
        Fill(0);
        activeOnGaze?.SetActive(false);
        // Looked up once, so a button added later is not noticed.
        button = GetComponent<Button>();
    }

    void Fill(float amount) { if (imgGazeFill != null) imgGazeFill.fillAmount = amount; }

    /// <summary>
    /// An element without a button counts as interactable; with one, the button is asked on each
    /// call, so disabling it takes effect at once.
    /// </summary>
    public virtual bool IsInteractable() => button == null || button.IsInteractable();

    /// <summary>
    /// Has no interactable check, so activeOnGaze also appears over a disabled button.
    /// </summary>
    public virtual void OnGazeEnter(SceneObject target)
    {
        Fill(0);
        activeOnGaze?.SetActive(true);
        OnGazeEnterEvent?.Invoke(target);
    }

    public virtual void OnGazeUpdate(SceneObject target, float percentage)
    {
        if (!IsInteractable()) return;
        Fill(percentage);
        OnGazeUpdateEvent?.Invoke(target, percentage);
    }

    public virtual void OnGazeExit(SceneObject target)
    {
        Fill(0);
        activeOnGaze?.SetActive(false);
        OnGazeExitEvent?.Invoke(target);
    }

    public virtual void OnGazeSelect(SceneObject target)
    {
        if (!IsInteractable()) return;
        Fill(0);
        // Hides the feedback although the gaze may still rest here; it returns with the next
        // enter.
        activeOnGaze?.SetActive(false);
        OnGazeSelectEvent?.Invoke(target);
    }
}
