namespace Halvek;

/// <summary>
/// Compares the last value bound to its object (the three binding notifications) with a configured one;
/// until a value has arrived there is nothing to test.
/// </summary>
public class BindingValueCheck : ValueCheckBase, IBindingReceiver
{
    [Platform.Content.RuntimeState] public bool haveValue;

    public void UpdateIntBindValue(int val) { bindInt = val; haveValue = true; }
    public void UpdateFloatBindValue(float val) { bindFloat = val; haveValue = true; }
    public void UpdateStringBindValue(string? val) { bindString = val ?? ""; haveValue = true; }

    public override void CheckCondition()
    {
        if (haveValue) TriggerActivation(CompareBoundValue());
    }
}
