using Platform;

namespace Tests.Race;

/// <summary>The real race scene in a headless engine with a fresh game state.</summary>
public sealed class RaceHost : IDisposable
{
    public TestHost T { get; } = new();
    public SlideGameManager Manager { get; private set; } = null!;
    public SlideRiderPhysics Player => Manager.GetPlayer()!;

    public RaceHost(Action? beforeLoad = null)
    {
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        SlideRiderPhysics.riders.Clear();
        SpeedBooster.root = null;
        Rng.InitState(12345);
        beforeLoad?.Invoke();
        Load();
    }

    public void Load()
    {
        Assert.True(T.Engine.Scenes.LoadNow("game"));
        Manager = SceneObject.FindObjectOfType<SlideGameManager>()!;
        Assert.NotNull(Manager);
    }

    /// <summary>Lets the riders settle and freeze, then starts the race.</summary>
    public void Start()
    {
        T.RunSeconds(0.5f);
        Manager.StartRace();
        T.Step();
    }

    public SlideRiderPhysics[] Contenders => Manager.GetRides().Where(r => r != Player && r.SceneObject.ActiveInHierarchy).ToArray();

    /// <summary>Swings a rider's visible part to a roll angle (positive: up the right wall).</summary>
    public static void SwingTo(SlideRiderPhysics r, float degrees)
    {
        var t = r.target!.Transform;
        float now = MathUtil.Wrap180(t.LocalEulerAngles.Z);
        t.RotateAround(r.center!.Position, r.Transform.Forward, degrees - now);
    }

    public void Dispose()
    {
        Time.Scale = 1;
        T.Dispose();
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        SlideRiderPhysics.riders.Clear();
        SpeedBooster.root = null;
    }
}
