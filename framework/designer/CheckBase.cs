/*
 * Runs a test once or frame after frame and turns each answer into at most one action. Depending
 * on checkWhen, OnCreate or Start resets the state, calls Init and raises checkForActivation
 * before the first CheckCondition; Update goes on testing while that flag stays up. An override of
 * CheckCondition reports through TriggerActivation, which drops the answer if the flag is down,
 * compares it with the stored state and then acts by whenTrue or whenFalse. CheckReferences
 * inspects the same settings without carrying them out.
 */
using Platform;
using Platform.Content;

namespace Halvek;

/// <summary>
/// A condition placed in a scene: tests one fact and, by the answer, activates or deactivates an object,
/// sends it a named notification, moves the app to the background or loads a scene. Subclasses only compute
/// the fact and hand it to <see cref="TriggerActivation"/>; when to test and when to act is decided here.
/// </summary>
public abstract class CheckBase : Behaviour, IContentReferences
{
    /// <summary>
    /// Awake tests once in OnCreate and Start once in Start; Continuous leaves the testing to
    /// Update.
    /// </summary>
    public enum CheckWhen { Start = 0, Continuous = 1, Awake = 2 }
    /// <summary>
    /// For the answers false, false, true, true with both actions set, ValueChange acts on the
    /// first and third, Continuous on all four and OnlyOnce on the first alone.
    /// </summary>
    public enum ActionWhen { ValueChange = 0, OnlyOnce = 1, Continuous = 2 }
    public enum ActivationType { None = 0, Activate = 1, Deactivate = 2, SendMessage = 3, Quit = 4, LoadScene = 5 }
    public enum CheckState { True = 0, False = 1, Unknown = 2 }

    /// <summary>What a value comparison reads (the preference or bound value checks).</summary>
    public enum ValueType { IntValue = 0, FloatValue = 1, StringValue = 2 }
    public enum NumericCompareType { Equals = 0, GreaterThen = 1, SmallerThen = 2 }
    public enum StringCompareType { Equals = 0, Contains = 1 }

    public CheckWhen checkWhen = CheckWhen.Start;
    public ActionWhen actionWhen = ActionWhen.ValueChange;
    public ActivationType whenTrue = ActivationType.None;
    public ActivationType whenFalse = ActivationType.None;
    public SceneObject? objectTrue;
    /// <summary>
    /// Holds the notification name for SendMessage but the scene name for LoadScene; the other
    /// actions ignore it.
    /// </summary>
    public string messageTrue = "";
    public SceneObject? objectFalse;
    public string messageFalse = "";

    /// <summary>
    /// Gate for the whole check: Update tests, and TriggerActivation listens, only while this is
    /// true.
    /// </summary>
    [RuntimeState] public bool checkForActivation;
    /// <summary>
    /// The last answer handled. Unknown matches neither answer, so the first test counts as a
    /// change under ValueChange.
    /// </summary>
    [RuntimeState] public CheckState state = CheckState.Unknown;

    /// <summary>
    /// Runs once before the first test, with state already reset, so an override can prepare what
    /// CheckCondition reads, as TimeCountdownCheck does with its remaining time.
    /// </summary>
    public virtual void Init() { }
    public virtual void CheckCondition() { }

    protected override void OnCreate()
    {
        if (checkWhen != CheckWhen.Awake) return;
        state = CheckState.Unknown;
        Init();
        // Must be raised before the test, since TriggerActivation ignores an answer that arrives
        // while it is down.
        checkForActivation = true;
        CheckCondition();
        checkForActivation = false;
    }

    protected override void Start()
    {
        if (checkWhen == CheckWhen.Awake) return;
        state = CheckState.Unknown;
        Init();
        checkForActivation = true;
        if (checkWhen == CheckWhen.Start)
        {
            CheckCondition();
            checkForActivation = false;
        }
    }

    protected override void Update()
    {
        // With the flag down the component disables itself here, so a one-time check costs no
        // further updates.
        if (checkForActivation) CheckCondition();
        else Enabled = false;
    }

    public void StopContinuous() => checkForActivation = false;
    public bool IsContinuous() => checkForActivation;

    public void TriggerActivation(bool trueOrFalseTrigger)
    {
        var next = trueOrFalseTrigger ? CheckState.True : CheckState.False;
        // A dropped answer leaves state untouched as well.
        if (!checkForActivation) return;
        if (actionWhen == ActionWhen.ValueChange && next == state) return;
        var (action, target, text) = trueOrFalseTrigger ? (whenTrue, objectTrue, messageTrue) : (whenFalse, objectFalse, messageFalse);
        switch (action)
        {
            case ActivationType.Activate:
            case ActivationType.Deactivate:
                if (target != null && !target.IsDestroyed) target.SetActive(action == ActivationType.Activate);
                break;
            case ActivationType.SendMessage:
                if (target != null && !target.IsDestroyed && !string.IsNullOrEmpty(text)) Messages.Send(target, text, null, requireReceiver: true);
                break;
            case ActivationType.Quit:
                HalvekApi.QuitApp();
                break;
            case ActivationType.LoadScene:
                // the scene manager refuses (and logs) a name that is not in the build
                if (!string.IsNullOrEmpty(text)) Engine.Current?.Scenes.LoadNow(text);
                break;
            default:
                // no action: nothing happened, so an act-once check keeps testing
                state = next;
                return;
        }
        // An action skipped for a missing target or an empty text also gets here, so it ends an
        // act-once check and is stored as handled.
        if (actionWhen == ActionWhen.OnlyOnce) checkForActivation = false;
        state = next;
    }

    public virtual void CheckReferences(ContentReferenceReport report)
    {
        CheckAction(report, "whenTrue", whenTrue, objectTrue, messageTrue, "objectTrue", "messageTrue");
        CheckAction(report, "whenFalse", whenFalse, objectFalse, messageFalse, "objectFalse", "messageFalse");
    }

    /// <summary>
    /// Mirrors the needs of TriggerActivation: an object for activation, an object and a name for a
    /// notification, a scene name for loading. None and Quit need nothing and pass unreported.
    /// </summary>
    static void CheckAction(ContentReferenceReport report, string when, ActivationType action, SceneObject? target, string text, string objectField, string textField)
    {
        switch (action)
        {
            case ActivationType.Activate:
            case ActivationType.Deactivate:
                report.Required(objectField, target, $"{when} is {action} but names no object");
                break;
            case ActivationType.SendMessage:
                report.Required(objectField, target, $"{when} sends a notification but names no object");
                if (string.IsNullOrEmpty(text)) report.Problem(textField, $"{when} sends a notification but its name is empty");
                else report.Receiver(textField, target, text);
                break;
            case ActivationType.LoadScene:
                if (string.IsNullOrEmpty(text)) report.Problem(textField, $"{when} loads a scene but names none");
                else report.SceneInBuild(textField, text);
                break;
        }
    }

    /// <summary>Compares numbers the way the value checks are configured.</summary>
    public static bool Compare(double value, double compareTo, NumericCompareType how) => how switch
    {
        NumericCompareType.GreaterThen => value > compareTo,
        NumericCompareType.SmallerThen => value < compareTo,
        _ => value == compareTo,
    };

    /// <summary>
    /// Null counts as empty on both sides, and the comparison is ordinal, so "Gold" does not
    /// contain "gold".
    /// </summary>
    public static bool Compare(string? value, string? compareTo, StringCompareType how) => how switch
    {
        StringCompareType.Contains => (value ?? "").Contains(compareTo ?? "", StringComparison.Ordinal),
        _ => string.Equals(value ?? "", compareTo ?? "", StringComparison.Ordinal),
    };
}
