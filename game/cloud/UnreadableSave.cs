using System.Globalization;
using Platform;

/// <summary>
/// What happens to a local save game that cannot be read: before anything can write the slot again, its text
/// is kept under "save_game.unreadable-&lt;time&gt;" in the same store (on disk at once), the slot is cleared,
/// the fault is logged and the player is told once that this game starts fresh and the old save was kept.
/// </summary>
public static class UnreadableSave
{
    public const string ASIDE_PREFIX = OrionCloud.SAVE_SLOT + ".unreadable-";

    /// <summary>Keeps <paramref name="text"/> aside and returns the key it went under.</summary>
    public static string KeepAside(string text, string why)
    {
        string key = ExistingCopy(text) ?? FreeKey();
        Prefs.SetString(key, text);
        Prefs.DeleteKey(OrionCloud.SAVE_SLOT);
        Prefs.Save();
        Log.Error($"the local save game could not be read ({why}); it was kept as '{key}' and the game starts from a new player's progress");
        Tell($"Your saved progress could not be read, so this game starts fresh. The old save was kept on this computer (as \"{key}\").");
        return key;
    }

    /// <summary>A preferences file the store could not read at all took the save with it: say where it went.</summary>
    public static void ReportSetAsideStore()
    {
        if (Prefs.SetAsideFile is not { } file) return;
        Tell($"Your saved progress could not be read, so this game starts fresh. The old file was kept as \"{Path.GetFileName(file)}\".");
    }

    static void Tell(string message) => UINotice.Show(message);

    /// <summary>The key of the same text kept aside before (an earlier launch found the same fault), so it is not kept twice.</summary>
    static string? ExistingCopy(string text) =>
        Prefs.Keys.FirstOrDefault(k => k.StartsWith(ASIDE_PREFIX, StringComparison.Ordinal) && Prefs.TryGetString(k, out var kept) && kept == text);

    static string FreeKey()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var key = ASIDE_PREFIX + stamp;
        for (int n = 2; Prefs.HasKey(key); n++) key = $"{ASIDE_PREFIX}{stamp}-{n}";
        return key;
    }
}
