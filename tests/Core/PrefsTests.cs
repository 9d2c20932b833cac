/*
 * Checks that the preference store keeps its values on disk and withstands interrupted saves and
 * unreadable files. The tests write through the static Prefs class, then call Reload so that later
 * reads come from the file and not from memory.
 */
using Platform;

namespace Tests.Core;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_save_and_reload()
    {
        using var t = new TestHost();
        // The embedded quote checks that strings are escaped in the file.
        Prefs.SetInt("a", 5); Prefs.SetFloat("b", 1.25f); Prefs.SetString("c", "x\"y");
        Assert.True(Prefs.Save());
        Prefs.Reload();
        Assert.Equal(5, Prefs.GetInt("a"));
        Assert.Equal(1.25f, Prefs.GetFloat("b"));
        Assert.Equal("x\"y", Prefs.GetString("c"));
        Assert.Equal(0, Prefs.GetInt("c"));          // a string is not an int
        Assert.True(Prefs.HasKey("a"));
        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_save_loses_nothing_that_was_saved()
    {
        using var t = new TestHost();
        Prefs.SetString("save_game", "old");
        Prefs.Save();
        Prefs.SetString("save_game", new string('n', 10000));
        Prefs.CrashDuringSaveHook = _ => throw new IOException("power cut");
        // There is no catch, so Save itself must absorb the IOException. The finally clears the
        // static hook, which would otherwise break saves in later tests.
        try { Prefs.Save(); }
        finally { Prefs.CrashDuringSaveHook = null; }
        Prefs.Reload();
        Assert.Equal("old", Prefs.GetString("save_game"));
        Assert.False(File.Exists(Prefs.FilePath + ".tmp"));
    }

    [Fact]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty()
    {
        using var t = new TestHost();
        File.WriteAllText(Prefs.FilePath, "{ not json");
        Prefs.Reload();
        Assert.False(Prefs.HasKey("anything"));
        Assert.Single(t.Log.Errors);
        Assert.Contains("set aside", t.Log.Errors.First());
        // The unreadable file is kept under a new name, not deleted.
        Assert.Single(Directory.GetFiles(t.DataDir, "prefs.json.corrupt-*"));
        Prefs.SetInt("k", 1);
        // Saving must work again after the bad file was moved away.
        Assert.True(Prefs.Save());
    }
}
