/*
 * Tests when a CheckBase tests its condition, when it acts on the answer and what its actions do.
 * ScriptedCheck stands for the condition: each test consumes one letter of its answers text, and
 * its counter tells how often it was asked. In the usual scene, built by Run, both answers notify
 * a Tally, whose H and M record the actions in order. Tests that need other targets or actions
 * load their own JSON.
 */
using Halvek;
using Platform;
using Platform.UI;

namespace Tests.Designer;

public class CheckTests
{
    /// <summary>
    /// Steps the scene and hands the host back alive, because the check and the tally belong to it;
    /// the caller must dispose it, hence the "using var _ = t" after each call. The given fields
    /// are spliced in behind the default wiring of targets and messages.
    /// </summary>
    static (TestHost t, ScriptedCheck check, Tally tally) Run(string fields, int frames)
    {
        var t = new TestHost();
        t.LoadJson(DesignerJson.CheckScene(fields));
        var check = t.Engine.FindByName("Check")!.GetComponent<ScriptedCheck>()!;
        var tally = t.Engine.FindByName("Tally")!.GetComponent<Tally>()!;
        t.Step(frames);
        return (t, check, tally);
    }

    // one answer a frame for five frames; the tally shows which answers were acted upon
    [Theory]
    [InlineData("Continuous", "ValueChange", "TTFFT", "H M H")]
    [InlineData("Continuous", "Continuous", "TTFFT", "H H M M H")]
    [InlineData("Continuous", "OnlyOnce", "TTFFT", "H")]
    [InlineData("Continuous", "ValueChange", "--TT-F", "H M")]
    [InlineData("Start", "Continuous", "TTFFT", "H")]
    [InlineData("Start", "ValueChange", "-TT", "")]
    [InlineData("Awake", "Continuous", "FTT", "M")]
    public void When_to_test_and_when_to_act(string checkWhen, string actionWhen, string answers, string acted)
    {
        // Eight frames outlast the longest script, and a test past the end gives no answer. With
        // ValueChange, "--TT-F" yields "H M": the dashes leave the state alone, the first T acts,
        // the second T changes nothing, and the F acts. With Start, "-TT" yields nothing, because
        // the only test made falls on the dash.
        var (t, check, tally) = Run($"\"checkWhen\": \"{checkWhen}\", \"actionWhen\": \"{actionWhen}\", \"whenTrue\": \"SendMessage\", \"whenFalse\": \"SendMessage\", \"answers\": \"{answers}\"", 8);
        using var _ = t;
        Assert.Equal(acted, tally.Seen);
        if (checkWhen != "Continuous")
        {
            Assert.Equal(1, check.tests);
            Assert.False(check.Enabled);   // no per-frame work after its single test
        }
    }

    [Fact]
    public void An_awake_check_acts_while_the_scene_comes_to_life_before_any_frame()
    {
        using var t = new TestHost();
        t.LoadJson(DesignerJson.CheckScene("\"checkWhen\": \"Awake\", \"whenTrue\": \"SendMessage\", \"answers\": \"T\""));
        // No frame has been stepped, so the H can only come from the load itself, and the tally
        // has to accept notifications that early.
        Assert.Equal("H", t.Engine.FindByName("Tally")!.GetComponent<Tally>()!.Seen);
    }

    [Fact]
    public void Act_once_without_a_true_action_keeps_testing_until_a_false_answer_acts()
    {
        var (t, check, tally) = Run("\"checkWhen\": \"Continuous\", \"actionWhen\": \"OnlyOnce\", \"whenTrue\": \"None\", \"whenFalse\": \"SendMessage\", \"answers\": \"TTFTF\"", 8);
        using var _ = t;
        // The two T answers have no action to run and so do not use up the single one allowed. The
        // F at the third test does, and the two letters after it are never read.
        Assert.Equal("M", tally.Seen);
        Assert.Equal(CheckBase.CheckState.False, check.state);
        Assert.False(check.IsContinuous());
        Assert.Equal(3, check.tests);   // it stopped testing right after the false answer acted
    }

    [Fact]
    public void Activate_and_deactivate_follow_the_answer_and_stop_continuous_ends_the_testing()
    {
        using var t = new TestHost();
        t.LoadJson("""
            { "objects": [
                { "id": "door", "name": "Door", "active": false },
                { "name": "Check", "components": [ { "type": "Tests.Designer.ScriptedCheck", "checkWhen": "Continuous",
                    "whenTrue": "Activate", "objectTrue": "#door", "whenFalse": "Deactivate", "objectFalse": "#door", "answers": "TTFT" } ] }
            ] }
            """);
        var check = t.Engine.FindByName("Check")!.GetComponent<ScriptedCheck>()!;
        // The door is taken from the check's resolved reference, since it starts inactive and a
        // search by name does not return inactive objects.
        var door = check.objectTrue!;
        t.Step();
        Assert.True(door.ActiveSelf);
        // The second answer repeats T and leaves the door open; the third is the F that closes it.
        t.Step(2);
        Assert.False(door.ActiveSelf);
        check.StopContinuous();
        t.Step(2);
        Assert.False(door.ActiveSelf);   // the fourth answer came no more
        Assert.Equal(3, check.tests);
    }

    [Fact]
    public void A_false_answer_loads_its_scene_and_quit_moves_the_app_to_the_background()
    {
        using var t = new TestHost();
        int background = 0;
        // The handler is static and would outlive this test, so the finally block clears it even
        // when an assertion fails.
        AppInfo.BackgroundHandler = () => background++;
        try
        {
            t.LoadJson("""
                { "objects": [
                    { "name": "Quitter", "components": [ { "type": "Tests.Designer.ScriptedCheck", "whenTrue": "Quit", "answers": "T" } ] },
                    { "name": "Loader", "components": [ { "type": "Tests.Designer.ScriptedCheck", "checkWhen": "Continuous",
                        "whenFalse": "LoadScene", "messageFalse": "ui-sample", "answers": "-F" } ] }
                ] }
                """);
            // On this frame the quitter's T calls the handler while the scene stays loaded. The
            // loader's first letter is a dash, which holds its scene change back to the next frame
            // so that the two effects can be told apart.
            t.Step();
            Assert.Equal(1, background);
            Assert.Equal("test", t.Engine.Scenes.CurrentName);
            t.Step();
            Assert.Equal("ui-sample", t.Engine.Scenes.CurrentName);
            Assert.NotNull(t.Engine.FindByName("UiSample"));
            Assert.Null(t.Engine.FindByName("Loader"));
            t.Step(3);   // the new scene runs on
            Assert.Empty(t.Log.Errors);
        }
        finally { AppInfo.BackgroundHandler = null; }
    }

    [Fact]
    public void Unset_targets_and_empty_texts_skip_the_action_silently_but_the_state_is_kept()
    {
        // The scene from Run already sets objectTrue and messageFalse, so these fields appear
        // twice in the JSON, and the test depends on the later ones winning.
        var (t, check, tally) = Run("\"checkWhen\": \"Continuous\", \"whenTrue\": \"Activate\", \"objectTrue\": null, \"whenFalse\": \"LoadScene\", \"messageFalse\": \"\", \"answers\": \"TF\"", 1);
        using var _ = t;
        Assert.Equal(CheckBase.CheckState.True, check.state);
        // The load may have written lines of its own, so the log is compared with this count
        // instead of being expected empty. The step that follows is the one with the false answer.
        int logged = t.Log.Lines.Count;
        t.Step();
        Assert.Equal(CheckBase.CheckState.False, check.state);
        Assert.Equal("test", t.Engine.Scenes.CurrentName);
        Assert.Equal(logged, t.Log.Lines.Count);   // nothing at run time: the load already said it
    }
}
