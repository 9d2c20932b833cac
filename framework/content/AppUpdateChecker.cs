using Halvek.AppUpdates.API;
using Platform;
using Platform.Content;

namespace Halvek.AppUpdates.Behaviours;

/// <summary>Runs the update check from a scene, at most once per interval across scenes, and raises its result as scene events.</summary>
public class AppUpdateChecker : Behaviour
{
    public bool checkOnStart = true;
    public float checkInterval = 720;
    public SceneEvent OnCheck = new();
    public SceneEvent OnUpToDate = new();
    public SceneEvent OnUpdateAvailable = new();
    public SceneEvent OnUpdateRequired = new();
    public SceneEvent OnCompleted = new();
    public SceneEvent OnFailed = new();

    static float _lastCheck;

    protected override void Start()
    {
        if (checkOnStart) CheckForUpdates(false);
    }

    public void CheckForUpdates(bool ignoreInterval)
    {
        OnCheck.Invoke();
        bool expired = _lastCheck == 0 || Time.RealTime - _lastCheck > checkInterval;
        if (!expired && !ignoreInterval)
        {
            Report(halvekAppUpdates.latestUpdateStatus);
            return;
        }
        halvekAppUpdates.CheckForUpdates(status =>
        {
            // real time since start is never 0 after a check has run, but keep "0 = none" true
            _lastCheck = Math.Max(Time.RealTime, float.Epsilon);
            Report(status);
        }, _ =>
        {
            _lastCheck = 0;
            OnFailed.Invoke();
        });
    }

    void Report(UpdateStatus status)
    {
        OnCompleted.Invoke();
        switch (status)
        {
            case UpdateStatus.LatestVersion: OnUpToDate.Invoke(); break;
            case UpdateStatus.UpdateAvailable: OnUpdateAvailable.Invoke(); break;
            case UpdateStatus.UpdateRequired: OnUpdateRequired.Invoke(); break;
        }
    }

    public void OpenStorePage() => halvekAppUpdates.OpenStorePage();

    internal static void ResetProcessState() => _lastCheck = 0;
}
