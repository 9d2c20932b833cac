/*
 * Lets the mouse or a touch drive 3D gaze responders by casting a ray from the pointer through the
 * main camera. With gazeSelectOnly a press just sends a trigger to what it hits; otherwise the
 * pointer also sends enter and exit, with currentGazeObject holding the responder entered last.
 */
using Platform;
using Platform.Rendering;

namespace Halvek;

/// <summary>A click or touch acts as a gaze trigger on 3D gaze responders (or the pointer acts as the gaze).</summary>
public class TouchMouseAsGaze : Behaviour
{
    public float rayCastObjectDistance = 10f;
    public bool gazeSelectOnly = true;
    [Platform.Content.RuntimeState] public IGvrGazeResponder? currentGazeObject;

    protected override void Update()
    {
        if (rayCastObjectDistance <= 0)
        {
            // Select-only mode sends no enter calls, so it owes no exit here.
            if (!gazeSelectOnly) currentGazeObject?.OnGazeExit();
            currentGazeObject = null;
            return;
        }
        var cam = Camera.Main;
        if (cam == null) return;
        bool pressed = Input.GetMouseButtonDown(0);
        if (gazeSelectOnly)
        {
            if (!pressed) return;
            if (Cast(cam) is { } r) r.OnGazeTrigger();
            return;
        }
        var hit = Cast(cam, out bool any);
        if (any)
        {
            // A hit on an object without a responder gives null here, which ends the old gaze as a
            // miss does.
            if (!ReferenceEquals(hit, currentGazeObject))
            {
                currentGazeObject?.OnGazeExit();
                currentGazeObject = hit;
                if (hit == null) return;
                hit.OnGazeEnter();
            }
            // Runs after the enter call, so a press in the frame of arrival sends enter first,
            // then trigger.
            if (pressed) currentGazeObject?.OnGazeTrigger();
        }
        else
        {
            currentGazeObject?.OnGazeExit();
            currentGazeObject = null;
        }
    }

    IGvrGazeResponder? Cast(Camera cam) => Cast(cam, out _);

    IGvrGazeResponder? Cast(Camera cam, out bool any)
    {
        var (origin, dir) = cam.ScreenPointToRay(Input.MousePosition);
        // Reports whether anything was hit apart from the result, as a null responder can mean a
        // miss or plain scenery.
        any = Physics.Raycast(origin, dir, out var hit, rayCastObjectDistance);
        return any ? GazeCrosshair.FindResponder(hit.Object) : null;
    }
}
