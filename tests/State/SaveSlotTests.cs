/*
 * Checks what a launch does when the preferences file, or the save slot in it, is damaged.
 * LaunchWith plays the launch: it writes the file's bytes directly, reloads Prefs and loads the
 * state. A slot that does not import is copied to a key of its own, a single bad entry is carried
 * along untouched, and a file that does not parse is set aside whole. UINotice.Current is static,
 * so tests that read it may have to close an earlier notice first.
 */
using System.Text;
using Platform;

namespace Tests.State;

/// <summary>A save slot that does not read is never lost: it is kept aside before the next save, and the player is told.</summary>
public class SaveSlotTests
{
    /// <summary>The preferences file as it lies on disk, then the launch's read of the slot.</summary>
    static void LaunchWith(StateHost h, string prefsFile, bool bom = false)
    {
        // GetBytes adds no byte order mark of its own, so the three bytes are put in front by
        // hand.
        byte[] bytes = [.. bom ? new byte[] { 0xEF, 0xBB, 0xBF } : [], .. Encoding.UTF8.GetBytes(prefsFile)];
        File.WriteAllBytes(Prefs.FilePath, bytes);
        // Reload must come before LoadState, or the state would be read from the copy Prefs
        // already holds in memory.
        Prefs.Reload();
        AquaAPI.LoadState();
    }

    static string Slot(string saveText) => $$"""{ "save_game": { "string": {{System.Text.Json.JsonSerializer.Serialize(saveText)}} } }""";

    /// <summary>
    /// The second column is the text to be kept. A readable int entry comes back without its
    /// spaces, while the bool and the string with half a surrogate pair come back exactly as
    /// written in the file.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        // JSON, but not a game state
        { Slot("""{"coins":"12","park":1}"""), """{"coins":"12","park":1}""" },
        { Slot("""{"coins":40,"music":"true"}"""), """{"coins":40,"music":"true"}""" },
        { Slot("""{"coins":40,"licenses":["fox1","shark"]}"""), """{"coins":40,"licenses":["fox1","shark"]}""" },
        { Slot("""{"coins":3000000000}"""), """{"coins":3000000000}""" },
        { Slot("""{"nickName":"a\ud800b","coins":9}"""), """{"nickName":"a\ud800b","coins":9}""" },
        { Slot("""{"coins":12"""), """{"coins":12""" },
        // the slot holds no text at all
        { """{ "save_game": { "int": 5 } }""", """{"int":5}""" },
        { """{ "save_game": { "bool": true }, "other": { "int": 1 } }""", """{ "bool": true }""" },
        { """{ "save_game": { "string": "\udc01" } }""", """{ "string": "\udc01" }""" },
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void A_slot_that_does_not_import_is_kept_aside_before_the_next_save_and_the_player_is_told(string prefsFile, string kept)
    {
        UINotice.Current?.Close();
        using var h = new StateHost();
        LaunchWith(h, prefsFile);

        Assert.Equal(0, StateHost.S.coins);                        // a new player's progress
        // Single also returns the key it found; only its prefix is known here, so the later checks
        // use this name.
        var aside = Assert.Single(Prefs.Keys, k => k.StartsWith("save_game.unreadable-", StringComparison.Ordinal));
        Assert.Equal(kept, Prefs.GetString(aside));
        Assert.Contains(h.T.Log.Errors, e => e.Contains("could not be read") && e.Contains(aside));
        var notice = Assert.IsType<UINotice>(UINotice.Current);
        Assert.Contains("could not be read", notice.label!.text);
        Assert.Contains(aside, notice.label.text);

        // the next change writes the slot; the kept text is on disk beside it
        AquaAPI.RaceCompleted(new RACE_STATE { coins = 30, position = 2 });
        Prefs.Reload();
        Assert.Equal(kept, Prefs.GetString(aside));
        Assert.Contains("\"coins\":30", Prefs.GetString("save_game"));

        // a second launch reads the new slot and keeps nothing more aside
        AquaAPI.ResetState();
        // After the reset the 30 coins can only come from the slot.
        AquaAPI.LoadState();
        Assert.Equal(30, StateHost.S.coins);
        Assert.Single(Prefs.Keys, k => k.StartsWith("save_game.unreadable-", StringComparison.Ordinal));
        UINotice.Current?.Close();
    }

    [Fact]
    public void The_notice_shows_over_the_next_scene_and_goes_after_its_time()
    {
        UINotice.Current?.Close();
        using var h = new StateHost();
        LaunchWith(h, """{ "save_game": { "int": 5 } }""");
        var notice = UINotice.Current!;
        h.T.LoadJson("""{ "objects": [ { "name": "Next" } ] }""", "next");
        h.T.Step();
        Assert.False(notice.IsDestroyed);
        h.T.RunSeconds(notice.seconds + 0.1f);
        h.T.Step();
        Assert.True(notice.IsDestroyed);
        Assert.Null(UINotice.Current);
    }

    [Fact]
    public void A_preferences_file_with_a_byte_order_mark_loads_the_save()
    {
        using var h = new StateHost();
        var saved = GAME_STATE.CreateDefault();
        saved.coins = 77;
        LaunchWith(h, Slot(saved.ExportJson()), bom: true);
        Assert.Equal(77, StateHost.S.coins);
        Assert.Empty(h.T.Log.Errors);
        // A mark mistaken for broken JSON would have moved the file aside.
        Assert.Empty(Directory.GetFiles(h.T.DataDir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void One_unreadable_entry_costs_no_other_and_is_written_back_as_it_was()
    {
        using var h = new StateHost();
        var saved = GAME_STATE.CreateDefault();
        saved.coins = 55;
        File.WriteAllText(Prefs.FilePath, $$"""{ "odd": { "int": 1.5 }, "save_game": { "string": {{System.Text.Json.JsonSerializer.Serialize(saved.ExportJson())}} } }""");
        Prefs.Reload();
        AquaAPI.LoadState();
        Assert.Equal(55, StateHost.S.coins);
        Assert.Contains(h.T.Log.Errors, e => e.Contains("'odd'"));
        // Changing another key and saving rewrites the file, which is where a skipped entry could
        // get lost.
        Prefs.SetInt("boots", 2);
        Assert.True(Prefs.Save());
        using (var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Prefs.FilePath)))
            Assert.Equal("""{ "int": 1.5 }""", written.RootElement.GetProperty("odd").GetRawText());
        Prefs.Reload();
        Assert.Equal(2, Prefs.GetInt("boots"));
        // Reads as 0, although the file still holds 1.5.
        Assert.Equal(0, Prefs.GetInt("odd"));
    }

    [Fact]
    public void A_preferences_file_set_aside_whole_is_named_to_the_player()
    {
        UINotice.Current?.Close();
        using var h = new StateHost();
        // The outer closing brace is missing, so the file as a whole does not parse and the good
        // slot inside it cannot be used.
        LaunchWith(h, """{ "save_game": { "string": "{\"coins\":5}" } """);
        var file = Assert.Single(Directory.GetFiles(h.T.DataDir, "prefs.json.corrupt-*"));
        Assert.Contains(Path.GetFileName(file), UINotice.Current!.label!.text);
        UINotice.Current.Close();
    }
}
