using Halvek;
using Platform;

namespace Tests.Designer;

/// <summary>A check whose answers are scripted, one letter per test: T true, F false, anything else no answer.</summary>
public class ScriptedCheck : CheckBase
{
    public string answers = "";
    public int tests;

    public override void CheckCondition()
    {
        int i = tests++;
        if (i >= answers.Length) return;
        if (answers[i] is 'T' or 'F') TriggerActivation(answers[i] == 'T');
    }
}

/// <summary>Counts the notifications a check (or anything else) sends it, in order.</summary>
public class Tally : Behaviour
{
    public readonly List<string> got = new();
    void Hit() => got.Add("H");
    void Miss() => got.Add("M");
    public string Seen => string.Join(" ", got);
}

static class DesignerJson
{
    /// <summary>A scripted check on its own object notifying a tally with Hit (true) and Miss (false).</summary>
    public static string CheckScene(string checkFields, string extraObjects = "") => $$"""
        { "objects": [
            { "id": "tally", "name": "Tally", "components": [ { "type": "Tests.Designer.Tally" } ] },
            { "id": "check", "name": "Check", "components": [ { "type": "Tests.Designer.ScriptedCheck",
                "objectTrue": "#tally", "messageTrue": "Hit", "objectFalse": "#tally", "messageFalse": "Miss"{{(checkFields.Length > 0 ? ", " + checkFields : "")}} } ] }
            {{(extraObjects.Length > 0 ? ", " + extraObjects : "")}}
        ] }
        """;
}
