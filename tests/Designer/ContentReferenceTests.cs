/*
 * Covers references in scene content that lead nowhere: notifications no component handles, scenes
 * outside the build, and object fields left unset. The loader warns about them while it builds the
 * scene, and the tests read those warnings from the host's log. A deliberately broken scene must
 * give an exact set of warnings, a well-wired one none, and the game's own scenes and templates
 * none either. The last test goes on to run time, where a condition asks for a scene that is not
 * in the build.
 */
using Platform;
using Platform.Content;

namespace Tests.Designer;

public class ContentReferenceTests
{
    /// <summary>
    /// Mute and Bare exist but have no components, so the references to them resolve and only the
    /// notification finds no handler. Shower and Watcher leave their object field out altogether.
    /// The nesting under Checks is what makes the expected paths read "Checks/Notifier" and so on.
    /// </summary>
    const string Dangling = """
        { "objects": [
            { "id": "mute", "name": "Mute" },
            { "id": "bare", "name": "Bare" },
            { "name": "Checks", "children": [
                { "name": "Notifier", "components": [ { "type": "AdCachedCheck", "whenTrue": "SendMessage", "objectTrue": "#mute", "messageTrue": "OnAdReady" } ] },
                { "name": "Loader", "components": [ { "type": "IsFirstSessionCheck", "whenFalse": "LoadScene", "messageFalse": "no-such-scene" } ] },
                { "name": "Shower", "components": [ { "type": "BuildFlagCheck", "whenTrue": "Activate" } ] },
                { "name": "Clock", "components": [ { "type": "TimeCountdownCheck", "bindTimeString": "#bare" } ] },
                { "name": "Watcher", "components": [ { "type": "IsActiveCheck" } ] }
            ] },
            { "name": "Play", "components": [ { "type": "EasyPlayService", "failScene": "lobby" } ] }
        ] }
        """;

    [Fact]
    public void References_that_lead_nowhere_are_reported_once_with_file_object_and_field_and_the_scene_still_runs()
    {
        using var t = new TestHost();
        // The second argument names the scene. It becomes the prefix of each warning and the
        // current scene name asserted below.
        t.LoadJson(Dangling, "dangling");
        var warnings = t.Log.Warnings.ToList();
        string[] expected =
        [
            "dangling: 'Checks/Notifier' AdCachedCheck.messageTrue: no component of 'Mute' handles the notification 'OnAdReady'",
            "dangling: 'Checks/Loader' IsFirstSessionCheck.messageFalse: scene 'no-such-scene' is not in the build",
            "dangling: 'Checks/Shower' BuildFlagCheck.objectTrue: is not set",
            "dangling: 'Checks/Clock' TimeCountdownCheck.bindTimeString: no component of 'Bare' handles the notification 'UpdateStringBindValue'",
            "dangling: 'Checks/Watcher' IsActiveCheck.objectToCheck: is not set",
            "dangling: 'Play' EasyPlayService.failScene: scene 'lobby' is not in the build",
        ];
        // Each expected warning must occur exactly once, and the count on the next line rules out
        // extra ones. Only the start is compared, so a message may carry more text at its end.
        foreach (var e in expected) Assert.Single(warnings, w => w.StartsWith(e, StringComparison.Ordinal));
        Assert.Equal(expected.Length, warnings.Count);
        Assert.Equal("dangling", t.Engine.Scenes.CurrentName);

        t.Step(30);
        Assert.Equal(expected.Length, t.Log.Warnings.Count());   // at run time the same references are silent
    }

    [Fact]
    public void Well_wired_conditions_and_bindings_load_without_a_word()
    {
        using var t = new TestHost();
        // The counterpart of the broken scene. A Text accepts the bound string and a ValueReceiver
        // the bound number, so neither needs a handler written for it, and Tally's Miss counts as
        // a handler although it is private. No frame is run, since the subject is the load alone.
        t.LoadJson("""
            { "objects": [
                { "id": "tally", "name": "Tally", "components": [ { "type": "Tests.Designer.Tally" } ] },
                { "id": "label", "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] },
                { "id": "value", "name": "Value", "components": [ { "type": "ValueReceiver" } ] },
                { "name": "Clock", "components": [ { "type": "TimeCountdownCheck", "bindTimeString": "#label", "bindTimeInt": "#value",
                    "whenTrue": "LoadScene", "messageTrue": "game", "whenFalse": "SendMessage", "objectFalse": "#tally", "messageFalse": "Miss" } ] },
                { "name": "Watcher", "components": [ { "type": "IsActiveCheck", "objectToCheck": "#label", "whenTrue": "Deactivate", "objectTrue": "#value" } ] }
            ] }
            """);
        Assert.Empty(t.Log.Warnings);
    }

    [Fact]
    public void No_scene_or_template_of_the_game_has_a_reference_that_leads_nowhere()
    {
        using var t = new TestHost();
        var root = Resources.ContentRoot;
        // Scenes are taken from the top folder only and templates from subfolders too. The
        // build.json among the scenes is left out, as it is not to be built as a scene.
        var files = Directory.GetFiles(Path.Combine(root, "scenes"), "*.json").Where(f => Path.GetFileName(f) != "build.json")
            .Concat(Directory.GetFiles(Path.Combine(root, "templates"), "*.json", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            // The full path is passed as the source name, so each warning begins with it. The
            // assertion at the end relies on that to pick out warnings about these files by the
            // content root.
            using var doc = ContentLoader.ParseFile(file, file);
            // The folder decides the builder, because scenes and templates go through different
            // loader methods.
            if (file.Contains(Path.DirectorySeparatorChar + "scenes" + Path.DirectorySeparatorChar)) ContentLoader.BuildScene(doc, file);
            else ContentLoader.BuildTemplate(doc, file);
        }
        Assert.DoesNotContain(t.Log.Warnings, w => w.StartsWith(root, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_load_from_a_condition_never_leaves_the_build()
    {
        using var t = new TestHost();
        // The name is shaped like a relative path to a scene file. It has to be refused as a name
        // that is not in the build, never followed as a path.
        t.LoadJson("""{ "objects": [ { "name": "Check", "components": [ { "type": "Tests.Designer.ScriptedCheck", "whenTrue": "LoadScene", "messageTrue": "../scenes/game", "answers": "T" } ] } ] }""");
        t.Step(2);
        Assert.Equal("test", t.Engine.Scenes.CurrentName);
        // Unlike an unset target, which is skipped silently at run time, a refused scene name is
        // logged as an error when the action runs.
        Assert.Contains(t.Log.Errors, e => e.Contains("not in the build"));
    }
}
