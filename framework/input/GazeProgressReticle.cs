using Platform;
using Platform.UI;

namespace Halvek;

/// <summary>The gaze reticle with a ring around its dot that fills while the gaze dwells on a control.</summary>
public class GazeProgressReticle : GazeCrosshair
{
    public Image? ring;

    void SetRing(float amount) { if (ring != null) ring.fillAmount = amount; }

    protected override void Start()
    {
        base.Start();
        SetRing(0);
    }

    public override void OnGazeEnter(SceneObject target) => SetRing(0);
    public override void OnGazeUpdate(SceneObject target, float percentage) => SetRing(percentage);
    public override void OnGazeExit(SceneObject target) => SetRing(0);
    public override void OnGazeSelect(SceneObject target) => SetRing(0);
}
