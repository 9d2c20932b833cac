using Platform;

namespace Halvek;

public partial class HalvekApi
{
    /// <summary>Counts this start and records the app versions and the user id; its body runs once per process.</summary>
    public static void UpdateSessionData(string appVersion)
    {
        if (!sessionDataDone)
        {
            Prefs.SetInt(C_BOOTS, Prefs.GetInt(C_BOOTS, 0) + 1);
            if (Prefs.GetString(C_FIRST_VERSION, "").Length == 0) Prefs.SetString(C_FIRST_VERSION, appVersion);
            var last = Prefs.GetString(C_LAST_VERSION, "");
            if (last.Length > 0 && last != appVersion)
            {
                isUpdateSession = true;
                Prefs.SetInt(C_UPDATES, Prefs.GetInt(C_UPDATES, 0) + 1);
            }
            Prefs.SetString(C_LAST_VERSION, appVersion);
            InitUserId();
            Prefs.Save();
        }
        sessionDataDone = true;
    }

    /// <summary>Takes the stored user id, or makes one: seconds since 1970 "x" a random 1000–999999 "x" a random 0–9999.</summary>
    public static void InitUserId()
    {
        userID = Prefs.GetString(C_UID, "");
        if (userID.Length > 0) return;
        userID = $"{GetTimeMillis() / 1000}x{Random.Shared.Next(1000, 1_000_000)}x{Random.Shared.Next(0, 10_000)}";
        Prefs.SetString(C_UID, userID);
    }
}
