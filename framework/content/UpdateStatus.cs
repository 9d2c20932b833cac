/*
 * Names the outcomes of an update check, Unknown meaning no verdict.
 */
namespace Halvek.AppUpdates.API;

public enum UpdateStatus
{
    Unknown = 0,
    LatestVersion = 1,
    UpdateAvailable = 2,
    UpdateRequired = 3,
}
