using Platform;
using Platform.UI;

/// <summary>
/// What the player sees while the launch works: a spinning ring and a line saying what is happening. The
/// ring runs on real time, so it keeps turning even while a frame waits for nothing but the network.
/// </summary>
public class LoadingScreen : Behaviour
{
    public CloudLoader? loader;
    public Text? status;
    /// <summary>A round, radially filled image: its sweep grows, then shrinks from the other end.</summary>
    public Image? ring;
    public float turnSeconds = 1.2f;

    float _t;

    public static string Describe(LaunchPhase phase) => phase switch
    {
        LaunchPhase.Starting => "Starting…",
        LaunchPhase.SigningIn => "Signing in…",
        LaunchPhase.Syncing => "Syncing your progress…",
        LaunchPhase.Offline => "Offline: playing with the progress saved on this device",
        _ => "Loading the race…",
    };

    protected override void Update()
    {
        if (status != null) status.text = Describe(loader?.Phase ?? LaunchPhase.Starting);
        if (ring == null) return;
        _t += Time.UnscaledDeltaTime / MathF.Max(0.05f, turnSeconds);
        int lap = (int)MathF.Floor(_t);
        float f = _t - lap;
        // even laps grow the sweep clockwise, odd laps give it back, each lap starting a quarter further on
        ring.fillClockwise = lap % 2 == 0;
        ring.fillAmount = lap % 2 == 0 ? f : 1 - f;
        ring.fillOrigin = (FillOrigin)((lap / 2 + 2) % 4);
    }
}
