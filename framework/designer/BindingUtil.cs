using System.Globalization;
using Platform;
using Platform.Content;
using Platform.UI;

namespace Halvek;

/// <summary>
/// The three notifications a binding target receives (a target with a text label shows the value instead).
/// Declared in this order; handlers are found by name, so a receiver need not implement the interface.
/// </summary>
public interface IBindingReceiver
{
    void UpdateIntBindValue(int val);
    void UpdateFloatBindValue(float val);
    void UpdateStringBindValue(string? val);
}

/// <summary>
/// Pushes a value to a target object: its text label shows it, or else its components receive it by name.
/// A missing target, or one that neither shows nor receives, is no error.
/// </summary>
public static class BindingUtil
{
    public const string INT_NOTIFICATION = nameof(IBindingReceiver.UpdateIntBindValue);
    public const string FLOAT_NOTIFICATION = nameof(IBindingReceiver.UpdateFloatBindValue);
    public const string STRING_NOTIFICATION = nameof(IBindingReceiver.UpdateStringBindValue);

    public static void UpdateBindValue(float val, SceneObject? bindWith) => Push(bindWith, val, FormatNumber, FLOAT_NOTIFICATION);
    public static void UpdateBindValue(int val, SceneObject? bindWith) => Push(bindWith, val, static v => v.ToString(CultureInfo.InvariantCulture), INT_NOTIFICATION);
    public static void UpdateBindValue(string? val, SceneObject? bindWith) => Push(bindWith, val ?? "", static v => v, STRING_NOTIFICATION);

    /// <summary>A number in its plain decimal form, the same on every machine ("2.5", "-3", "0.125").</summary>
    public static string FormatNumber(float val) => val.ToString(CultureInfo.InvariantCulture);

    // the text is made only for a label: bound sources push every frame, often to no target or a receiver
    static void Push<T>(SceneObject? bindWith, T value, Func<T, string> text, string notification)
    {
        if (bindWith == null || bindWith.IsDestroyed) return;
        if (bindWith.GetComponent<Text>() is { } label) label.text = text(value);
        else Messages.Send(bindWith, notification, value);
    }

    /// <summary>At content load: a binding target that neither shows text nor handles the notification is reported.</summary>
    public static void CheckTarget(ContentReferenceReport report, string field, SceneObject? bindWith, string notification)
    {
        if (bindWith == null || bindWith.GetComponent<Text>() != null) return;
        report.Receiver(field, bindWith, notification);
    }
}

/// <summary>A component that pushes values every frame; subclasses say which in <see cref="UpdateBindValues"/>.</summary>
public abstract class BindSourceBase : Behaviour
{
    protected override void Update() => UpdateBindValues();

    public virtual void UpdateBindValues() { }

    protected void UpdateBindValue(float val, SceneObject? bindWith) => BindingUtil.UpdateBindValue(val, bindWith);
    protected void UpdateBindValue(int val, SceneObject? bindWith) => BindingUtil.UpdateBindValue(val, bindWith);
    protected void UpdateBindValue(string? val, SceneObject? bindWith) => BindingUtil.UpdateBindValue(val, bindWith);
}
